using EColor = Cubeburst.Engine.Maths.Color;
using RColor = Raylib_cs.Color;
using Mesh = Cubeburst.Engine.Rendering.Mesh;

namespace Cubeburst.Desktop.Rendering;

// GPU meshes and instanced groups, made once and kept; colours packed for them.
public sealed unsafe partial class SceneRenderer
{
    GpuMesh? GetGpuMesh(Mesh shape)
    {
        if (gpuMeshes.TryGetValue(shape, out var g))
        {
            if (g.Version != shape.Version) g.Upload(shape);
            return g.IndexCount > 0 ? g : null;
        }
        if (shape.VertexCount > ushort.MaxValue + 1 || shape.IndexCount == 0)
        {
            if (warnedMeshes.Add(shape)) log($"WARNING: mesh '{shape}' cannot be drawn: {(shape.IndexCount == 0 ? "no triangles" : "more than 65536 vertices")}");
            return null;
        }
        g = new GpuMesh();
        g.Upload(shape);
        gpuMeshes[shape] = g;
        return g;
    }

    /// <param name="perFrame">Filled anew every frame (particles) rather than kept while its renderers stay put.</param>
    /// <param name="color">The colour of every instance of a kept batch; particles bring their own.</param>
    Batch GetBatch(GpuMesh mesh, uint textureId, bool transparentBatch, bool emissive, bool perFrame, uint color, bool castsShadows = true)
    {
        var key = (mesh, textureId, transparentBatch, emissive, perFrame, perFrame ? 0u : color, castsShadows || perFrame);
        if (!batchIndex.TryGetValue(key, out var b))
        {
            b = new Batch(mesh, textureId, transparentBatch, emissive, perFrame, perFrame ? 0u : color, castsShadows || perFrame);
            batchIndex[key] = b;
            batches.Add(b);
        }
        return b;
    }

    static bool SameColor(EColor a, EColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    static uint Pack(EColor c)
    {
        static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }

    public static RColor ToRaylib(EColor c)
    {
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new RColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }
}
