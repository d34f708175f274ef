using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine;
using Camera = Cubeburst.Engine.Camera;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Paints the world labels after the scene, over it: a label is there to be read, so neither glass nor a target
/// in front of it may cover it. Each is outlined and sized in scene units.
/// </summary>
internal sealed class WorldLabelPainter
{
    readonly TextRenderer text;

    public WorldLabelPainter(TextRenderer text) => this.text = text;

    public void Draw(RenderWorld world, Camera cam, Matrix4x4 view, Matrix4x4 proj)
    {
        var labels = world.Labels;
        bool any = false;
        for (int i = 0; i < labels.Count; i++) if (labels[i].Space == LabelSpace.World && labels[i].Text.Length > 0) { any = true; break; }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        bool culling = true;
        var camRot = cam.Transform.Rotation;
        var camRight = Vector3.Transform(Vector3.UnitX, camRot);
        var camUp = Vector3.Transform(Vector3.UnitY, camRot);
        var camFwd = Vector3.Transform(Vector3.UnitZ, camRot);
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.Space != LabelSpace.World || string.IsNullOrEmpty(l.Text)) continue;
            // A label with a rotation of its own is not drawn from behind, where it would read mirrored.
            if (culling == l.FaceCamera)
            {
                Rlgl.DrawRenderBatchActive();
                culling = !l.FaceCamera;
                if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
            }
            Rlgl.PushMatrix();
            var model = Model(l, camRight, camUp, camFwd);
            if (l.FaceCamera) model = FitToView(model, l, cam.Transform.Position, camFwd, proj.M11);
            Rlgl.MultMatrixf(Matrix4x4.Transpose(model));
            float outline = l.OutlineWidth > 0 ? l.OutlineWidth * l.FontSize : 0f;
            text.Draw(l.Text, Vector2.Zero, l.FontSize, l.Alignment, SceneRenderer.ToRaylib(l.Color),
                outline, SceneRenderer.ToRaylib(l.EffectiveOutlineColor));
            Rlgl.PopMatrix();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Shrinks a label facing the camera that would be wider than most of the view: a caption that fits from
    /// the hero's place ("42%") can grow past the screen's edges when its text gets longer or a closer camera
    /// takes over, and a caption cut at both ends reads as nothing.
    /// </summary>
    Matrix4x4 FitToView(Matrix4x4 model, TextLabel l, Vector3 camPos, Vector3 camFwd, float projX)
    {
        const float MaxViewWidth = 0.9f;
        var at = new Vector3(model.M41, model.M42, model.M43);
        float depth = Vector3.Dot(at - camPos, camFwd);
        float worldWidth = text.Width(l.Text, l.FontSize) * new Vector3(model.M11, model.M12, model.M13).Length();
        if (depth <= 0f || worldWidth <= 0f) return model;
        // Across the view, -1 to 1, the label spans worldWidth * projX / depth.
        float fit = MaxViewWidth * 2f * depth / (worldWidth * projX);
        if (fit >= 1f) return model;
        var scale = Matrix4x4.CreateScale(fit);
        var moved = scale * model;
        moved.M41 = model.M41; moved.M42 = model.M42; moved.M43 = model.M43;
        return moved;
    }

    /// <summary>From the text's own plane (x right, y down, in points) to the world.</summary>
    static Matrix4x4 Model(TextLabel l, Vector3 camRight, Vector3 camUp, Vector3 camFwd)
    {
        const float k = TextLabel.WorldUnitsPerPoint;
        var m = l.Transform.LocalToWorld;
        if (!l.FaceCamera)
        {
            // Text runs along the object's −x and down its −y, so it reads right when its forward faces the viewer.
            return Matrix4x4.CreateScale(-k, -k, k) * m;
        }
        // Upright on the screen at the object's position, as large as the object's scale makes it.
        float s = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        var x = camRight * (k * s); var y = -camUp * (k * s); var z = camFwd * (k * s);
        return new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            m.M41, m.M42, m.M43, 1);
    }
}
