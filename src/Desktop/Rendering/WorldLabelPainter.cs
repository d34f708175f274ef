using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Rendering;
using Camera = Cubeburst.Engine.Rendering.Camera;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Paints the world labels after the scene, over it: a label is there to be read, so neither glass nor a target
/// in front of it may cover it. Each is outlined and sized in scene units.
/// </summary>
internal sealed class WorldLabelPainter
{
    readonly TextRenderer text;

    public WorldLabelPainter(TextRenderer text) => this.text = text;

    /// <summary>The captions (labels kept in view) the frame drew, where their glyphs went on the screen.</summary>
    public List<DrawnCaption> Captions { get; } = new();

    public void Draw(RenderWorld world, Camera cam, Matrix4x4 view, Matrix4x4 proj, int width, int height)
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
            if (l.KeepInView) model = KeepInView(model, l, view * proj, proj, cam.Transform.Position, camRight, camUp, camFwd, width, height);
            else if (l.FaceCamera) model = FitToView(model, l, cam.Transform.Position, camFwd, proj.M11);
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

    /// <summary>
    /// A caption is shrunk and moved so that its glyphs lie inside the view whatever the window's aspect; the
    /// box it ends in is kept in <see cref="Captions"/>.
    /// </summary>
    Matrix4x4 KeepInView(Matrix4x4 model, TextLabel l, Matrix4x4 viewProj, Matrix4x4 proj, Vector3 camPos,
        Vector3 camRight, Vector3 camUp, Vector3 camFwd, int width, int height)
    {
        if (!Project(model, l, viewProj, width, height, out var box)) return model;
        var (fit, shift) = CaptionFit.Fit(box, width, height);
        if (fit < 1f)
        {
            var at = new Vector3(model.M41, model.M42, model.M43);
            model = Matrix4x4.CreateScale(fit) * model;
            model.M41 = at.X; model.M42 = at.Y; model.M43 = at.Z;
            if (!Project(model, l, viewProj, width, height, out box)) return model;
            (_, shift) = CaptionFit.Fit(box, width, height);
        }
        if (shift != Vector2.Zero)
        {
            // A pixel at the label's depth spans depth / (projection scale × half the view) scene units.
            var at = new Vector3(model.M41, model.M42, model.M43);
            float depth = MathF.Max(1e-3f, Vector3.Dot(at - camPos, camFwd));
            at += camRight * (shift.X * 2f / width * depth / proj.M11) - camUp * (shift.Y * 2f / height * depth / proj.M22);
            model.M41 = at.X; model.M42 = at.Y; model.M43 = at.Z;
            Project(model, l, viewProj, width, height, out box);
        }
        Captions.Add(new DrawnCaption(l.Text, box));
        return model;
    }

    /// <summary>The screen box (pixels, y down) of a label's glyphs; false when part of it is behind the camera.</summary>
    bool Project(Matrix4x4 model, TextLabel l, Matrix4x4 viewProj, int width, int height, out ScreenRect box)
    {
        box = default;
        float w = text.Width(l.Text, l.FontSize);
        int lines = 1;
        foreach (char c in l.Text) if (c == '\n') lines++;
        float h = lines * l.FontSize;
        float x0 = l.Alignment switch { TextAlignment.Left => 0f, TextAlignment.Right => -w, _ => -w * 0.5f };
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var m = model * viewProj;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector4.Transform(new Vector4(x0 + ((i & 1) != 0 ? w : 0f), (i & 2) != 0 ? h * 0.5f : -h * 0.5f, 0f, 1f), m);
            if (p.W <= 1e-4f) return false;
            float sx = (p.X / p.W + 1f) * 0.5f * width, sy = (1f - p.Y / p.W) * 0.5f * height;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        box = new ScreenRect(minX, minY, maxX - minX, maxY - minY);
        return true;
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
