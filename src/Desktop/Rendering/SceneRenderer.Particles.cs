using System.Numerics;
using Cubeburst.Engine.Rendering;
using EColor = Cubeburst.Engine.Maths.Color;

namespace Cubeburst.Desktop.Rendering;

// The small bright things: particles as camera-facing dots, and bullets kept to a slug in front of the camera.
public sealed unsafe partial class SceneRenderer
{
    const float NearGlow = 1.5f;
    /// <summary>
    /// The widest a bullet is drawn, as its size over its distance (about 3 degrees): one leaving the muzzle right
    /// in front of the camera is a bright slug, not a disc over the view.
    /// </summary>
    const float BulletMaxAngle = 0.05f;
    /// <summary>How much longer than wide a bullet is drawn along its flight: a slug with a streak, not a ball.</summary>
    const float BulletStretch = 2.2f;
    int bulletLayer = -1;

    void ShapeBullet(ref Vector3 row0, ref Vector3 row1, ref Vector3 row2, Vector3 pos)
    {
        float d = MathF.Max(0f, Vector3.Dot(pos - camPos, camFwd));
        float size = MathF.Sqrt(MathF.Max(row0.LengthSquared(), row1.LengthSquared()));
        float k = size > 1e-6f ? MathF.Min(1f, BulletMaxAngle * d / size) : 1f;
        row0 *= k; row1 *= k; row2 *= k * BulletStretch;
    }

    void CollectParticles(IParticleRenderSource src, Vector3 right, Vector3 up, Vector3 fwd, Vector3 camPos)
    {
        var mat = src.SharedMaterial;
        if (mat == null) return;
        var positions = src.ParticlePositions; var sizes = src.ParticleSizes; var colors = src.ParticleColors;
        int n = Math.Min(positions.Length, Math.Min(sizes.Length, colors.Length));
        if (n == 0) return;
        var gpu = GetGpuMesh(quad);
        if (gpu == null) return;
        string? picture = mat.particleColor == null ? mat.texture : null;
        bool glow = picture == null && mat.transparent && mat.emissive;
        var batch = GetBatch(gpu, glow ? softDot.Id : textures.Get(picture, smooth: true).Id, mat.transparent, mat.emissive, perFrame: true, 0);
        var mc = mat.particleColor ?? mat.color;
        for (int i = 0; i < n; i++)
        {
            float s = sizes[i];
            var p = positions[i];
            if (s <= 0 || !frustum.Visible(p, s)) continue;
            if (glow)
            {
                // A spark right at the lens would fill the view: nearer than NearGlow it shrinks with its distance.
                float d = Vector3.Dot(p - camPos, fwd);
                if (d < NearGlow) s *= MathF.Max(0f, d) / NearGlow;
                if (s <= 0) continue;
            }
            var c = colors[i];
            var data = new InstanceData
            {
                Color = Pack(new EColor(c.R * mc.R, c.G * mc.G, c.B * mc.B, c.A * mc.A)),
                UvTransform = new Vector4(1, 1, 0, 0),
            };
            data.SetTransform(right * s, up * s, fwd * s, p);
            if (mat.transparent)
            {
                ref var item = ref AddTransparent(Vector3.Dot(p - camPos, fwd));
                item.Batch = batch; item.Data = data;
            }
            else batch.Append() = data;
        }
    }
}
