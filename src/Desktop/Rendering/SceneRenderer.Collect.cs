using System.Numerics;
using Cubeburst.Engine.Rendering;
using Material = Cubeburst.Engine.Rendering.Material;
using Mesh = Cubeburst.Engine.Rendering.Mesh;

namespace Cubeburst.Desktop.Rendering;

// Collecting what to draw: the renderers in view (or throwing a shadow into it), each kept from frame to frame and rebuilt when it changed, sorted into instanced groups.
public sealed unsafe partial class SceneRenderer
{
    void Collect(RenderWorld world, Camera cam, Matrix4x4 viewProj)
    {
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].Transparent || batches[i].PerFrame) { batches[i].Count = 0; batches[i].AnyFlash = false; }
        transparentCount = 0;
        memoMesh = null; memoMaterial = null; memoBatch = null;
        var lastFrustum = frustum;
        var lastShadowFrustum = shadowFrustum;
        frustum = Frustum.FromViewProjection(viewProj);
        shadowFrustum = shadowsOn ? shadow.Frustum : default;
        camPos = cam.Transform.Position;
        camFwd = cam.Transform.Forward;

        var renderers = world.Renderers;
        int n = renderers.Count;
        if (cache.Length < n) Array.Resize(ref cache, Math.Max(n, cache.Length * 2));
        // Renderers gone since the last frame: their batches lose them.
        for (int i = n; i < cachedCount; i++)
        {
            cache[i].Batch?.MarkDirty();
            cache[i] = default;
        }
        bool someGone = n < cachedCount;
        cachedCount = n;

        bool piecesChanged = TrackPieces(world, renderers, n);

        bool sameShadow = shadowsOn == lastShadowsOn && shadowFrustum.Equals(lastShadowFrustum) && shadow.Generation == lastShadowGeneration;
        bool sameView = frustum.Equals(lastFrustum) && sameShadow;
        lastShadowsOn = shadowsOn;
        lastShadowGeneration = shadow.Generation;
        // Every caster inside the map's square is drawn whatever the camera sees, so the map is kept while the
        // square stays put and no renderer changed, however the camera turns.
        castersChanged = !sameShadow || someGone || piecesChanged;
        if (!sameView)
        {
            // Everything is culled anew: one pass refreshes, culls and fills.
            for (int i = 0; i < batches.Count; i++) if (!batches[i].Transparent && !batches[i].PerFrame) batches[i].Rebuild();
            for (int i = 0; i < n; i++)
            {
                ref var e = ref cache[i];
                if (e.Merged) continue;
                var r = renderers[i];
                if (!IsCurrent(ref e, r)) { Refresh(ref e, r); castersChanged = true; }
                if (e.Batch != null) Place(ref e);
            }
        }
        else
        {
            // Opaque batches keep last frame's instances unless one of their renderers changed.
            bool anyDirty = false;
            for (int i = 0; i < n; i++)
            {
                ref var e = ref cache[i];
                if (e.Merged) continue;
                var r = renderers[i];
                if (!IsCurrent(ref e, r))
                {
                    e.Batch?.MarkDirty();
                    Refresh(ref e, r);
                    e.Batch?.MarkDirty();
                    anyDirty = true;
                }
                if (e.Batch != null && e.Batch.Transparent) Place(ref e);
            }
            for (int i = 0; i < batches.Count && !anyDirty; i++) anyDirty = batches[i].Dirty;
            castersChanged |= anyDirty;
            if (anyDirty)
            {
                for (int i = 0; i < batches.Count; i++) if (batches[i].Dirty) batches[i].Rebuild();
                for (int i = 0; i < n; i++)
                {
                    ref var e = ref cache[i];
                    if (e.Batch != null && !e.Batch.Transparent && e.Batch.Rebuilding) Place(ref e);
                }
            }
        }
        for (int i = 0; i < batches.Count; i++) batches[i].EndRebuild();

        var particles = world.Particles;
        if (particles.Count > 0)
        {
            var rot = cam.Transform.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot); var up = Vector3.Transform(Vector3.UnitY, rot);
            for (int p = 0; p < particles.Count; p++) CollectParticles(particles[p], right, up, camFwd, camPos);
        }
    }

    /// <summary>Whether a renderer's cached instance still matches its pose, mesh, material and flash.</summary>
    bool IsCurrent(ref CachedRenderer e, MeshRenderer r)
    {
        if (!ReferenceEquals(e.Renderer, r) || e.Transform!.Version != e.TransformVersion) return false;
        if (r.FlashAmountAt(flashNow) * flashScale != e.Flash) return false;
        var mesh = r.Mesh; var mat = r.SharedMaterial;
        if (!ReferenceEquals(mesh, e.Mesh) || !ReferenceEquals(mat, e.Material)) return false;
        if (mesh == null || mat == null) return true;
        if (mesh.Version != e.MeshVersion || mesh.Shape.Version != e.ShapeVersion) return false;
        var c = mat.color; var k = e.Color;
        return c.R == k.R && c.G == k.G && c.B == k.B && c.A == k.A && ReferenceEquals(mat.texture, e.Texture)
            && mat.transparent == e.Transparent && mat.emissive == e.Emissive;
    }

    /// <summary>Builds a renderer's instance: batch, world matrix, colour, texture mapping and bounding sphere.</summary>
    void Refresh(ref CachedRenderer e, MeshRenderer r)
    {
        var t = r.Transform;
        var mesh = r.Mesh; var mat = r.SharedMaterial;
        e.Renderer = r; e.Transform = t; e.TransformVersion = t.Version;
        e.Mesh = mesh; e.Material = mat; e.Batch = null;
        e.Flash = r.FlashAmountAt(flashNow) * flashScale;
        if (mesh == null || mat == null) return;
        e.MeshVersion = mesh.Version; e.ShapeVersion = mesh.Shape.Version;
        e.Color = mat.color; e.Texture = mat.texture; e.Transparent = mat.transparent; e.Emissive = mat.emissive;
        // Bullets throw none either: a shadow under a shot reads as a smudge, not as a bullet.
        bool shade = r.CastShadows && !(bulletLayer >= 0 && r.SceneObject.Layer == bulletLayer);
        if (!ReferenceEquals(mesh, memoMesh) || mesh.Version != memoMeshVersion || !ReferenceEquals(mat, memoMaterial)
            || !ReferenceEquals(mat.texture, memoTexture) || mat.transparent != memoTransparent || mat.emissive != memoEmissive
            || !SameColor(mat.color, memoColor) || shade != memoShade)
        {
            if (!Resolve(mesh, mat, shade)) { memoMesh = null; return; }
        }
        e.Batch = memoBatch;
        var m = t.LocalToWorld;
        var row0 = new Vector3(m.M11, m.M12, m.M13); var row1 = new Vector3(m.M21, m.M22, m.M23); var row2 = new Vector3(m.M31, m.M32, m.M33);
        var pos = new Vector3(m.M41, m.M42, m.M43);
        if (r.SceneObject.Layer == bulletLayer && bulletLayer >= 0) ShapeBullet(ref row0, ref row1, ref row2, pos);
        e.Centre = memoCenter.X * row0 + memoCenter.Y * row1 + memoCenter.Z * row2 + pos;
        float scale = MathF.Sqrt(MathF.Max(row0.LengthSquared(), MathF.Max(row1.LengthSquared(), row2.LengthSquared())));
        e.Radius = memoRadius * scale;
        e.Data.SetTransform(row0, row1, row2, pos);
        e.Data.Color = Pack(mat.color);
        e.Data.UvTransform = memoUv;
        e.Data.Flash = e.Flash;
    }

    /// <summary>
    /// Adds a cached instance to its batch, or to the sort list when transparent, if it is in view; an opaque one
    /// also when it may throw a shadow into the view, noting which of the two passes draw it.
    /// </summary>
    void Place(ref CachedRenderer e)
    {
        bool inView = frustum.Visible(e.Centre, e.Radius);
        var b = e.Batch!;
        bool inShadow = shadowsOn && !b.Transparent && b.CastsShadows && shadowFrustum.Visible(e.Centre, e.Radius);
        if (!inView && !inShadow) return;
        float depth = Vector3.Dot(e.Centre - camPos, camFwd);
        if (b.Transparent)
        {
            ref var item = ref AddTransparent(depth);
            item.Batch = b;
            item.Data = e.Data;
        }
        else
        {
            PlaceOnScreen(e.Centre, depth, out int x, out int y, out int bin);
            b.Append(x, y, bin, !inView ? Batch.InShadow : inShadow ? Batch.InBoth : Batch.InView) = e.Data;
            if (inView) { b.DepthSum += depth + e.Radius; b.DepthCount++; }
            if (e.Data.Flash != 0) b.AnyFlash = true;
        }
    }

    /// <summary>Where on the screen (in steps of <see cref="Batch.PlaceStep"/> pixels) and in which depth bin a point is drawn; the corner when behind the camera.</summary>
    void PlaceOnScreen(Vector3 p, float depth, out int x, out int y, out int bin)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), placeProj);
        x = y = bin = 0;
        if (!(c.W > 1e-6f)) return;
        float inv = 0.5f / c.W;
        x = (int)Math.Clamp((c.X * inv + 0.5f) * placeWidth, 0f, placeWidth - 1) / Batch.PlaceStep;
        y = (int)Math.Clamp((c.Y * inv + 0.5f) * placeHeight, 0f, placeHeight - 1) / Batch.PlaceStep;
        bin = Math.Clamp(MathF.ILogB(depth), 0, DepthBins - 1);
    }

    /// <summary>
    /// Orders a freshly filled batch into the ranges the view and the shadow map draw, and, with <paramref name="byPlace"/>
    /// (a kept group whose instances were placed on the screen), by screen cell and depth where its instances crowd the
    /// screen enough to gain.
    /// </summary>
    void Arrange(Batch b, bool byPlace)
    {
        b.Depth = b.DepthCount > 0 ? (float)(b.DepthSum / b.DepthCount) : float.MaxValue;
        int cellsX = 1, cells = 1, shift = 0;
        bool byCell = false;
        if (byPlace && b.Count >= MinArrange)
        {
            // The cells that hold a few each over the part of the screen the batch covers.
            var (w, h) = b.PlaceExtent();
            float cellSide = MathF.Sqrt((float)w * h * Batch.PlaceStep * Batch.PlaceStep * InstancesPerCell / b.Count);
            shift = Math.Max(0, (int)MathF.Round(MathF.Log2(cellSide / Batch.PlaceStep)));
            int side = Batch.PlaceStep << shift;
            if (side <= MaxCellPixels)
            {
                byCell = true;
                cellsX = (placeWidth + side - 1) / side;
                cells = cellsX * ((placeHeight + side - 1) / side);
            }
        }
        if (buckets.Length < 3 * cells * DepthBins) buckets = new int[3 * cells * DepthBins];
        b.Order(byCell, shift, cellsX, cells, DepthBins, buckets, HalfCubes);
    }

    /// <summary>Finds the batch and texture mapping for a mesh and material, leaving them in the memo.</summary>
    bool Resolve(Mesh mesh, Material mat, bool shade)
    {
        var shape = mesh.TryGetUvTransform(out var uv) ? mesh.Shape : mesh;
        if (ReferenceEquals(shape, mesh)) uv = new Vector4(1, 1, 0, 0);
        var gpu = GetGpuMesh(shape);
        if (gpu == null) return false;
        var tex = textures.Get(mat.texture, smooth: false);
        var batch = GetBatch(gpu, tex.Id, mat.transparent, mat.emissive, perFrame: false, Pack(mat.color), shade);
        var bounds = shape.Bounds;
        memoShade = shade;
        memoMesh = mesh; memoMeshVersion = mesh.Version; memoMaterial = mat; memoTexture = mat.texture;
        memoTransparent = mat.transparent; memoEmissive = mat.emissive; memoColor = mat.color;
        memoBatch = batch; memoUv = uv; memoCenter = bounds.Center; memoRadius = bounds.Radius;
        return true;
    }
}
