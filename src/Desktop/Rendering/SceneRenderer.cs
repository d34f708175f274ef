using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Cubeburst.Engine;
using EColor = Cubeburst.Engine.Color;
using RColor = Raylib_cs.Color;
using Material = Cubeburst.Engine.Material;
using Mesh = Cubeburst.Engine.Mesh;
using Transform = Cubeburst.Engine.Transform;

namespace Cubeburst.Desktop.Rendering;


/// <summary>
/// Draws a runtime's render world through its main camera: the sky, then the mesh renderers grouped by shape,
/// texture and transparency into instanced draws over persistent per-group buffers (colour, texture coordinates,
/// glow and flash per instance), lit by the main light with its shadow map and faded into the fog, transparent
/// things after the opaque ones from far to near without writing depth (meshes both sides, the far faces first,
/// so a glass case shows its back walls), particles as camera-facing squares, world labels over the scene, then
/// the HUD canvases on top. The scene's <see cref="RenderSettings"/> say which of sky, fog, shadows, smooth edges,
/// flashes and camera shake are drawn. Meshes copied from one shape that differ only in texture coordinates
/// (a cube per palette texel) share one group. Call between BeginDrawing and EndDrawing.
/// Each renderer's instance is kept from frame to frame and rebuilt only when its pose, mesh or material
/// changed; while the view stays put, an opaque group none of whose renderers changed is neither refilled
/// nor sent to the GPU again.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly Action<string> log;
    readonly TextureCache textures;
    // Glowing particles without a picture of their own (sparks, trails, the charge glow) are soft round dots: a
    // square of flat colour reads as a pale box, worst on a bullet's trail right in front of the camera.
    readonly Texture2D softDot;
    readonly TextRenderer text;
    readonly HudPainter hud;
    readonly WorldLabelPainter labels;
    /// <summary>The surface variants by <see cref="Variant"/> (textured, glass, shadows, fog, flash, occlusion), each compiled when first needed.</summary>
    readonly SurfaceShader?[] surfaces = new SurfaceShader?[128];
    int frameNumber;
    bool fogVariants, shadowVariants, occlusionVariants;
    readonly ShadowMap shadow = new();
    readonly SkyPainter sky = new();
    FrameUniforms uniforms;
    bool shadowsOn, lastShadowsOn, castersChanged;
    int lastShadowGeneration;
    Frustum shadowFrustum;
    float flashNow, flashScale;
    int multisampleOn = -1;
    SurfaceShader? active;
    readonly Dictionary<Mesh, GpuMesh> gpuMeshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(GpuMesh, uint, bool, bool, bool, uint, bool), Batch> batchIndex = new();
    readonly List<Batch> batches = new();
    readonly Mesh quad = Mesh.CreateQuad();
    readonly HashSet<Mesh> warnedMeshes = new(ReferenceEqualityComparer.Instance);

    // Transparent things, sorted far to near each frame.
    TransparentItem[] transparent = new TransparentItem[256];
    DepthKey[] transparentKeys = new DepthKey[256];
    int transparentCount;
    readonly List<(Batch batch, int start, int count)> runs = new();

    // The last renderer's look, reused by the next when it is the same (runs of voxel pieces).
    Mesh? memoMesh; int memoMeshVersion; Material? memoMaterial; string? memoTexture; bool memoTransparent, memoEmissive, memoShade; EColor memoColor;
    Batch? memoBatch; Vector4 memoUv; float memoRadius; Vector3 memoCenter;

    Frustum frustum;
    const int CullFront = 0, CullBack = 1;

    /// <summary>What a registered renderer was drawn as, kept by its index in the render world's list.</summary>
    struct CachedRenderer
    {
        public MeshRenderer? Renderer;
        public Transform? Transform;
        public Mesh? Mesh;
        public Material? Material;
        public string? Texture;
        public Batch? Batch; // null when there is nothing to draw
        public int TransformVersion, MeshVersion, ShapeVersion;
        public EColor Color;
        public bool Transparent, Emissive;
        public float Flash;
        public Vector3 Centre;
        public float Radius;
        public InstanceData Data;
        /// <summary>A voxel piece drawn in its block this frame (it has no instance of its own then).</summary>
        public bool Merged;
        public PieceState? Piece;
    }

    readonly PieceMerger merger;
    readonly List<float> ones = new();
    readonly Func<Material, (uint Texture, uint Color)> pieceLook;
    bool merging = true;

    /// <summary>
    /// Draw the still pieces of each voxel model part as one block with the hidden faces left out (the default),
    /// rather than every piece by itself. The picture is the same either way.
    /// </summary>
    public bool MergePieces { get; set; } = true;

    /// <summary>Voxel pieces the last frame drew within blocks, and the blocks.</summary>
    public int PiecesMerged { get; private set; }
    public int PieceBlocks { get; private set; }

    CachedRenderer[] cache = new CachedRenderer[256];
    int cachedCount;
    Vector3 camPos, camFwd;

    // A kept batch's instances are ordered by the screen cell they are drawn in and, within a cell, near to far.
    // A software rasterizer walks each screen tile's triangles in the order they came, so it then finds a tile's
    // triangles of one draw side by side in memory instead of strewn over the frame (eight materials strewn over a
    // block of 40,000 cubes cost a tenth of its frame), and the near ones fill the depth buffer before the far are
    // shaded. The cells are as large as hold a few of the batch's instances each. A batch that needs cells larger
    // than half a rasterizer's tile for that keeps its order: its tiles hold too few of its triangles to gain, and a
    // cell's far ones drawn before the next cell's near ones cost about as much (2,000 cubes in eight materials).
    const int InstancesPerCell = 4;
    /// <summary>Fewer instances than this gain nothing from their order.</summary>
    const int MinArrange = 64;
    const int MaxCellPixels = 32;
    /// <summary>Depth bins within a cell, each twice as far as the one before: nearer than 2, 2 to 4, ... 32 and beyond.</summary>
    const int DepthBins = 6;
    Matrix4x4 placeProj;
    int placeWidth, placeHeight;
    int[] buckets = Array.Empty<int>();

    /// <summary>Far first; equal depths keep the order they were found in, so they do not swap from frame to frame.</summary>
    readonly record struct DepthKey(float Key, int Order) : IComparable<DepthKey>
    {
        public int CompareTo(DepthKey o) => Key != o.Key ? Key.CompareTo(o.Key) : Order.CompareTo(o.Order);
    }

    struct TransparentItem
    {
        public Batch Batch;
        public InstanceData Data;
    }

    public SceneRenderer(string? contentRoot, Action<string> log)
    {
        this.log = log;
        textures = new TextureCache(contentRoot, log);
        text = new TextRenderer(contentRoot, log);
        hud = new HudPainter(textures, text);
        pieceLook = mat => (textures.Get(mat.texture, smooth: false).Id, Pack(mat.color));
        merger = new PieceMerger(UploadBlock);
        labels = new WorldLabelPainter(text);
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.25f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
        // The plain ones at once, so that a shader this GPU cannot build fails here rather than in a frame.
        foreach (int extra in stackalloc[] { 0, 16, 32, 48, 64 }) for (int j = 0; j < 4; j++) Surface(extra | j);
        Samples = GlDirect.GetInteger(GlDirect.Samples);
        log(Samples > 1 ? $"smooth edges: {Samples}x multisampling" : "smooth edges: the window has no multisampling");
    }

    /// <summary>Samples per pixel of the window's buffer (0 or 1 without multisampling).</summary>
    public int Samples { get; }

    public TextRenderer Text => text;

    /// <summary>The HUD's text size and palette, as the player set them.</summary>
    public float HudTextScale { get => hud.TextScale; set => hud.TextScale = value; }
    public bool ColourBlindPalette { get => hud.ColourBlindPalette; set => hud.ColourBlindPalette = value; }

    /// <summary>The captions the last frame drew, world ones kept in view first, then the HUD's.</summary>
    public IEnumerable<DrawnCaption> Captions => labels.Captions.Concat(hud.Captions);

    /// <summary>Instanced draw calls issued by the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Frames so far that drew the shadow map anew (it is kept while nothing in it changed).</summary>
    public int ShadowMapDraws { get; private set; }

    /// <summary>Instances drawn by the last frame.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Sends what is drawn so far to the GPU and waits until it is done (for timing a frame's drawing alone).</summary>
    public static void WaitForGpu()
    {
        Rlgl.DrawRenderBatchActive();
        GlDirect.Finish();
    }

    /// <summary>Draws the frame into a view of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        var world = RenderWorld.Of(runtime);
        var cam = world.MainCamera;
        bulletLayer = runtime.Settings.LayerIndex("Bullet");
        var look = world.Look;
        Raylib.ClearBackground(cam != null ? ToRaylib(cam.ClearColor) : new RColor(0, 0, 0, 255));
        DrawCalls = 0; InstancesDrawn = 0;
        hud.Captions.Clear();
        labels.Captions.Clear();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        SetMultisampling(look.Antialiasing);
        if (cam != null)
        {
            float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
            float now = runtime.Time.Now;
            // The shake moves only the picture; culling and sorting keep to the camera's true pose.
            var view = look.CameraShake ? cam.DrawViewMatrix(now, look.CameraShakeStrength) : cam.ViewMatrix;
            var proj = cam.ProjectionMatrix(aspect);
            var viewProj = view * proj;
            flashNow = now;
            flashScale = look.HitFlash ? Math.Clamp(look.HitFlashStrength, 0f, 1f) : 0f;
            PrepareUniforms(world, look, cam, viewProj, Math.Max(width, height));
            placeWidth = Math.Clamp(width, 1, 255 * Batch.PlaceStep); placeHeight = Math.Clamp(height, 1, 255 * Batch.PlaceStep);
            placeProj = viewProj;
            Collect(world, cam, viewProj);
            Rlgl.DrawRenderBatchActive();
            UploadOpaque();
            if (shadowsOn && castersChanged) DrawShadowCasters(width, height);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            BeginSurfaces();
            DrawOpaque();
            if (look.Sky)
            {
                sky.Draw(view, cam.FieldOfView, aspect, Vec(look.SkyTopColor), Vec(look.SkyHorizonColor));
                if (active != null) Rlgl.EnableShader(active.Id);
            }
            DrawTransparent();
            EndSurfaces();
            labels.Draw(world, cam, view, proj, width, height);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
        }
        // The HUD in window pixels, origin top left.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        for (int i = 0; i < world.Canvases.Count; i++) hud.DrawCanvas(world.Canvases[i], width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    // ---------------------------------------------------------------- collection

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

    /// <summary>
    /// Sorts the voxel pieces into blocks and apart, takes the ones now in a block out of their batches, and places the
    /// blocks at their containers' poses. True when anything a shadow shows of them changed.
    /// </summary>
    bool TrackPieces(RenderWorld world, IReadOnlyList<MeshRenderer> renderers, int n)
    {
        bool changed = false;
        if (merging != MergePieces)
        {
            merging = MergePieces;
            for (int i = 0; i < n; i++) if (cache[i].Merged) { cache[i].Merged = false; cache[i].Renderer = null; }
            merger.Dispose();
            changed = true;
        }
        PiecesMerged = 0; PieceBlocks = 0;
        if (!merging) return changed;
        if (merger.BeginFrame(renderers, world.Version, flashScale))
        {
            for (int i = 0; i < n; i++) TrackPiece(renderers[i], i);
        }
        else
        {
            // Nothing came, went or changed its look: only the pieces drawn apart and those next to one that moved.
            var polls = merger.Polls;
            for (int k = 0; k < polls.Count; k++) TrackPiece(polls[k].Renderer, polls[k].Index);
        }
        changed |= merger.EndFrame(pieceLook);
        var groups = merger.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var b = g.Block;
            if (b == null || g.Members.Count == 0) { g.Visible = false; continue; }
            var t = g.Parent;
            if (t.Version != g.TransformVersion)
            {
                g.TransformVersion = t.Version;
                var m = t.LocalToWorld;
                var row0 = new Vector3(m.M11, m.M12, m.M13); var row1 = new Vector3(m.M21, m.M22, m.M23); var row2 = new Vector3(m.M31, m.M32, m.M33);
                var pos = new Vector3(m.M41, m.M42, m.M43);
                g.Centre = b.LocalCentre.X * row0 + b.LocalCentre.Y * row1 + b.LocalCentre.Z * row2 + pos;
                g.Radius = b.LocalRadius * MathF.Sqrt(MathF.Max(row0.LengthSquared(), MathF.Max(row1.LengthSquared(), row2.LengthSquared())));
                g.Data.SetTransform(row0, row1, row2, pos);
                g.Data.Color = b.Color;
                g.Data.UvTransform = new Vector4(1, 1, 0, 0);
                g.Data.Flash = 0;
                b.Dirty = true;
            }
            bool visible = frustum.Visible(g.Centre, g.Radius) || (shadowsOn && shadowFrustum.Visible(g.Centre, g.Radius));
            if (visible != g.Visible) { g.Visible = visible; b.Dirty = true; }
            if (visible) { PiecesMerged += g.Members.Count; PieceBlocks++; }
        }
        // Blocks whose groups moved, came, went or turned in or out of view gather their instances anew.
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++) if (blocks[i].Dirty) { blocks[i].Batch!.Count = 0; changed = true; }
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Visible && g.Block!.Dirty) g.Block.Batch!.Append() = g.Data;
        }
        return changed;
    }

    /// <summary>Whether a renderer is drawn in its block this frame: one that just went in leaves its batch, one that came out is refreshed as a renderer of its own.</summary>
    void TrackPiece(MeshRenderer r, int i)
    {
        ref var e = ref cache[i];
        bool inBlock = r.IsVoxelPiece && merger.Track(r, i, ref e.Piece, r.FlashAmountAt(flashNow) * flashScale);
        if (inBlock && !e.Merged)
        {
            e.Batch?.MarkDirty();
            e.Batch = null;
            e.Renderer = null;
            e.Merged = true;
        }
        else if (!inBlock && e.Merged)
        {
            e.Merged = false;
            e.Renderer = null;
        }
    }

    void UploadBlock(PieceBlock block, MergedPieceMesh mesh)
    {
        ones.Clear();
        for (int i = 0; i < mesh.Positions.Count; i++) ones.Add(1f);
        block.Gpu.Upload(CollectionsMarshal.AsSpan(mesh.Positions), CollectionsMarshal.AsSpan(mesh.Normals), CollectionsMarshal.AsSpan(mesh.Uvs),
            CollectionsMarshal.AsSpan(ones), CollectionsMarshal.AsSpan(mesh.Indices));
        block.Batch = new Batch(block.Gpu, block.TextureId, false, block.Emissive, perFrame: false, block.Color);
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
    /// also when it may throw a shadow into the view.
    /// </summary>
    void Place(ref CachedRenderer e)
    {
        if (!frustum.Visible(e.Centre, e.Radius) && (!shadowsOn || e.Batch!.Transparent || !shadowFrustum.Visible(e.Centre, e.Radius))) return;
        float depth = Vector3.Dot(e.Centre - camPos, camFwd);
        if (e.Batch!.Transparent)
        {
            ref var item = ref AddTransparent(depth);
            item.Batch = e.Batch;
            item.Data = e.Data;
        }
        else
        {
            PlaceOnScreen(e.Centre, depth, out int x, out int y, out int bin);
            e.Batch.Append(x, y, bin) = e.Data;
            if (e.Data.Flash != 0) e.Batch.AnyFlash = true;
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

    /// <summary>Orders a freshly filled batch by screen cell and depth where its instances crowd the screen enough to gain.</summary>
    void Arrange(Batch b)
    {
        // The cells that hold a few each over the part of the screen the batch covers.
        var (w, h) = b.PlaceExtent();
        float cellSide = MathF.Sqrt((float)w * h * Batch.PlaceStep * Batch.PlaceStep * InstancesPerCell / b.Count);
        int shift = Math.Max(0, (int)MathF.Round(MathF.Log2(cellSide / Batch.PlaceStep)));
        int side = Batch.PlaceStep << shift;
        if (side > MaxCellPixels) return;
        int cellsX = (placeWidth + side - 1) / side, cells = cellsX * ((placeHeight + side - 1) / side);
        if (buckets.Length < cells * DepthBins) buckets = new int[cells * DepthBins];
        b.Arrange(shift, cellsX, cells, DepthBins, buckets);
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

    ref TransparentItem AddTransparent(float depth)
    {
        if (transparentCount == transparent.Length)
        {
            Array.Resize(ref transparent, transparent.Length * 2);
            Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
        }
        transparentKeys[transparentCount] = new DepthKey(-depth, transparentCount); // far first
        return ref transparent[transparentCount++];
    }

    // ---------------------------------------------------------------- drawing surfaces

    static Vector3 Vec(EColor c) => new(c.R, c.G, c.B);

    /// <summary>The frame's camera, light, fog and shadow values; places the shadow map when shadows are drawn.</summary>
    void PrepareUniforms(RenderWorld world, RenderSettings look, Camera cam, Matrix4x4 viewProj, int viewSide)
    {
        var light = world.MainLight;
        Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var lc = light != null ? light.Color : EColor.White;
        float li = light?.Intensity ?? 1f;
        uniforms.ViewProj = viewProj;
        uniforms.ViewPos = cam.Transform.Position;
        uniforms.LightDir = dir;
        uniforms.LightColor = new Vector3(lc.R * li, lc.G * li, lc.B * li);
        uniforms.Ambient = Vec(look.AmbientColor);
        uniforms.FogColor = Vec(look.SkyHorizonColor);
        uniforms.Occlusion = look.AmbientOcclusion ? 1f : 0f;
        float fogDepth = look.FogEnd - look.FogStart;
        uniforms.FogRange = look.Fog && float.IsFinite(fogDepth) ? new Vector2(look.FogStart, 1f / MathF.Max(fogDepth, 0.01f)) : Vector2.Zero;
        // A map much finer than the view can show is wasted work: a small window gets a smaller one.
        int resolution = Math.Min(look.ShadowResolution, Math.Max(256, 2 * viewSide));
        shadowsOn = look.Shadows && light != null && look.ShadowStrength > 0
            && shadow.Fit(cam.Transform.Position, cam.Transform.Forward, dir, look.ShadowDistance, resolution);
        if (shadowsOn)
        {
            uniforms.LightViewProj = shadow.ViewProj;
            // Biases of about a texel: enough against speckles on lit faces, too little to lift a shadow off its caster.
            uniforms.ShadowParams = new Vector4(Math.Clamp(look.ShadowStrength, 0f, 1f), 1f / shadow.Size,
                shadow.TexelWorld * 0.5f * shadow.DepthPerUnit, shadow.TexelWorld * 1.5f);
        }
        else uniforms.ShadowParams = Vector4.Zero;
    }

    void SetMultisampling(bool on)
    {
        int want = on ? 1 : 0;
        if (want == multisampleOn || Samples <= 1) return;
        if (on) GlDirect.Enable(GlDirect.Multisample); else GlDirect.Disable(GlDirect.Multisample);
        multisampleOn = want;
    }

    /// <summary>The opaque groups from the light into the shadow map; particles and see-through things throw none.</summary>
    void DrawShadowCasters(int width, int height)
    {
        ShadowMapDraws++;
        shadow.Begin();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent || b.PerFrame || !b.CastsShadows) continue;
            b.Draw(0, b.Count);
            DrawCalls++;
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i].Batch!;
            if (b.Count == 0) continue;
            b.Draw(0, b.Count);
            DrawCalls++;
        }
        shadow.End(width, height);
    }

    void BeginSurfaces()
    {
        // A scene pays only for the effects it has: the variants without them leave them out.
        shadowVariants = uniforms.ShadowParams.X > 0;
        fogVariants = uniforms.FogRange.Y > 0;
        occlusionVariants = uniforms.Occlusion > 0;
        // Each variant is told the frame's values when first bound in it.
        frameNumber++;
        active = null;
        Rlgl.ActiveTextureSlot(SurfaceShader.ShadowSlot);
        Rlgl.EnableTexture(shadowsOn ? shadow.Texture : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Bit 1 textured, 2 glass, 4 shadows (never on glass, which takes none), 8 fog, 16 flash (some instance is
    /// tinted), 32 occlusion (the mesh has its own and the scene shows it).
    /// </summary>
    int Variant(int texturedAndGlass, bool flash = false, bool occlusion = false, bool instanceColor = false) =>
        texturedAndGlass | (shadowVariants && (texturedAndGlass & 2) == 0 ? 4 : 0) | (fogVariants ? 8 : 0)
        | (flash ? 16 : 0) | (occlusion && occlusionVariants ? 32 : 0) | (instanceColor ? 64 : 0);

    SurfaceShader Surface(int variant) => surfaces[variant] ??= new SurfaceShader(Shaders.Surface(
        textured: (variant & 1) != 0, glass: (variant & 2) != 0, shadows: (variant & 4) != 0, fog: (variant & 8) != 0, shadow.HardwareCompare,
        flash: (variant & 16) != 0, occlusion: (variant & 32) != 0, instanceColor: (variant & 64) != 0));

    void SetBatchState(Batch b)
    {
        bool white = b.TextureId == Rlgl.GetTextureIdDefault();
        // Glass is a see-through mesh that is lit; glowing and particle surfaces blend without its look.
        bool glass = b.Transparent && !b.Emissive && !b.PerFrame;
        var s = Surface(Variant((white ? 0 : 1) | (glass ? 2 : 0), b.AnyFlash, b.Mesh.HasOcclusion, b.PerFrame));
        if (s != active)
        {
            if (s.BegunFrame != frameNumber) { s.Begin(uniforms); s.BegunFrame = frameNumber; }
            else Rlgl.EnableShader(s.Id);
            active = s;
        }
        Rlgl.EnableTexture(b.TextureId);
        s.SetEmissive(b.Emissive);
        s.SetColor(b.Color);
    }

    void EndSurfaces()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(SurfaceShader.ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void UploadOpaque()
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent || !(b.NeedsUpload || b.PerFrame)) continue;
            if (!b.PerFrame && b.NeedsUpload && b.Count >= MinArrange) Arrange(b);
            b.Upload();
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (!b.Dirty) continue;
            if (b.Batch!.Count > 0) b.Batch.Upload();
            b.Dirty = false;
        }
    }

    void DrawOpaque()
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Count == 0 || b.Transparent) continue;
            SetBatchState(b);
            b.Draw(0, b.Count);
            DrawCalls++; InstancesDrawn += b.Count;
        }
        var blocks = merger.Blocks;
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i].Batch!;
            if (b.Count == 0) continue;
            SetBatchState(b);
            b.Draw(0, b.Count);
            DrawCalls++; InstancesDrawn += b.Count;
        }
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        // Copy in drawing order into each batch, noting runs of one batch that can go in one draw.
        runs.Clear();
        for (int i = 0; i < transparentCount; i++)
        {
            var b = transparent[i].Batch;
            int at = b.Count;
            b.Append() = transparent[i].Data;
            if (transparent[i].Data.Flash != 0) b.AnyFlash = true;
            // A run draws all its far faces before its near ones, which only looks right while its copies are alike.
            if (runs.Count > 0 && runs[^1].batch == b && transparent[i - 1].Data.Color == transparent[i].Data.Color)
                runs[^1] = (b, runs[^1].start, runs[^1].count + 1);
            else runs.Add((b, at, 1));
        }
        for (int i = 0; i < batches.Count; i++) if (batches[i].Transparent && batches[i].Count > 0) batches[i].Upload();
        // Tested against the opaque depth but never written, so one pane never hides another behind it.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (int i = 0; i < runs.Count; i++)
        {
            var (b, start, count) = runs[i];
            SetBatchState(b);
            if (!b.PerFrame)
            {
                // Solid shapes of glass show their far side through the near one: inner faces first.
                Rlgl.SetCullFace(CullFront);
                b.Draw(start, count);
                Rlgl.SetCullFace(CullBack);
                DrawCalls++;
            }
            b.Draw(start, count);
            DrawCalls++; InstancesDrawn += count;
        }
        Rlgl.EnableDepthMask();
        // Leave the sort array free of references into old frames' batches.
        Array.Clear(transparent, 0, transparentCount);
    }

    // ---------------------------------------------------------------- GPU resources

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

    public void Dispose()
    {
        merger.Dispose();
        foreach (var b in batches) b.Dispose();
        batches.Clear(); batchIndex.Clear();
        foreach (var g in gpuMeshes.Values) g.Dispose();
        gpuMeshes.Clear();
        foreach (var sh in surfaces) sh?.Dispose();
        shadow.Dispose();
        sky.Dispose();
        text.Dispose();
        Raylib.UnloadTexture(softDot);
        textures.Dispose();
    }
}
