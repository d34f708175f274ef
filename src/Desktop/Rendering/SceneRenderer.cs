using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using EColor = Cubeburst.Engine.Maths.Color;
using RColor = Raylib_cs.Color;
using Material = Cubeburst.Engine.Rendering.Material;
using Mesh = Cubeburst.Engine.Rendering.Mesh;
using Transform = Cubeburst.Engine.Core.Transform;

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
public sealed unsafe partial class SceneRenderer : IDisposable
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

    /// <summary>
    /// Draw cubes of one colour by the three faces that face the camera (and into the shadow map by the three turned
    /// away from the light), the default, rather than by all six. The picture is the same either way.
    /// </summary>
    public bool HalfCubes { get; set; } = true;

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

    /// <param name="text">The content's text, when the window already made it (to draw the title before the rest); it is the renderer's from here.</param>
    public SceneRenderer(string? contentRoot, Action<string> log, TextRenderer? text = null)
    {
        this.log = log;
        textures = new TextureCache(contentRoot, log);
        this.text = text ?? new TextRenderer(contentRoot, log);
        hud = new HudPainter(textures, this.text);
        pieceLook = mat => (textures.Get(mat.texture, smooth: false).Id, Pack(mat.color));
        merger = new PieceMerger(UploadBlock);
        labels = new WorldLabelPainter(this.text);
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.25f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
        // The plainest at once, so that a GPU without the GLSL it needs fails here rather than in a frame; the others
        // when a frame first needs them, since a level draws only a few of them (compiling all cost a start 6 ms, and 50 ms
        // with the driver's shader cache empty).
        Surface(0);
        Samples = GlDirect.GetInteger(GlDirect.Samples);
        log(Samples > 1 ? $"smooth edges: {Samples}x multisampling" : "smooth edges: the window has no multisampling");
    }

    /// <summary>Samples per pixel of the window's buffer (0 or 1 without multisampling).</summary>
    public int Samples { get; }

    public TextRenderer Text => text;

    /// <summary>The HUD's text size and palette, as the player set them.</summary>
    public float HudTextScale { get => hud.TextScale; set => hud.TextScale = value; }
    public bool ColourBlindPalette { get => hud.ColourBlindPalette; set => hud.ColourBlindPalette = value; }

    /// <summary>The player's quality: off takes the scene's shadows or smooth edges away, on leaves the scene's look.</summary>
    public bool Shadows { get; set; } = true;
    public bool SmoothEdges { get; set; } = true;

    /// <summary>The captions the last frame drew, world ones kept in view first, then the HUD's.</summary>
    public IEnumerable<DrawnCaption> Captions => labels.Captions.Concat(hud.Captions);

    /// <summary>Instanced draw calls issued by the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Frames so far that drew the shadow map anew (it is kept while nothing in it changed).</summary>
    public int ShadowMapDraws { get; private set; }

    /// <summary>Instances drawn by the last frame.</summary>
    public int InstancesDrawn { get; private set; }

    /// <summary>Triangles the last frame sent to draw the view (the shadow map's are apart).</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Triangles the last frame sent into the shadow map (none when the map was kept).</summary>
    public long ShadowTrianglesDrawn { get; private set; }

    /// <summary>
    /// Count the samples the view's surfaces, sky and particles shade (those that pass the depth test), for
    /// <see cref="Overdraw"/>. It waits for the GPU at the end of each frame: for measuring, not for play.
    /// </summary>
    public bool CountShading { get; set; }

    /// <summary>
    /// With <see cref="CountShading"/>, the samples the last frame shaded over the samples of the view: 1 when every
    /// pixel was shaded once, more when some were shaded again over what was drawn before. NaN where the GPU
    /// cannot count them.
    /// </summary>
    public double Overdraw { get; private set; } = double.NaN;

    uint shadingQuery;

    /// <summary>Whether this GPU can count shaded samples (<see cref="CountShading"/>).</summary>
    public static bool CanCountShading => GlDirect.Queries;

    /// <summary>
    /// Send everything as usual but rasterize nothing: the triangle counts of a frame for the cost of collecting
    /// and sending it (for measuring many frames).
    /// </summary>
    public bool ShadeNothing { get; set; }

    /// <summary>Sends what is drawn so far to the GPU and waits until it is done (for timing a frame's drawing alone).</summary>
    public static void WaitForGpu()
    {
        Rlgl.DrawRenderBatchActive();
        GlDirect.Finish();
    }

    /// <summary>Draws the frame into a view of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Render(Runtime runtime, int width, int height)
    {
        if (ShadeNothing) GlDirect.Enable(GlDirect.RasterizerDiscard);
        var world = RenderWorld.Of(runtime);
        var cam = world.MainCamera;
        bulletLayer = runtime.Settings.LayerIndex("Bullet");
        var look = world.Look;
        // The sky paints every pixel nothing opaque covers, so under it the colour needs no clearing.
        if (cam == null || !look.Sky || !GlDirect.ClearDepth())
            Raylib.ClearBackground(cam != null ? ToRaylib(cam.ClearColor) : new RColor(0, 0, 0, 255));
        DrawCalls = 0; InstancesDrawn = 0; TrianglesDrawn = 0; ShadowTrianglesDrawn = 0;
        hud.Captions.Clear();
        labels.Captions.Clear();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        SetMultisampling(look.Antialiasing && SmoothEdges);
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
            PrepareUniforms(world, look, cam, view, viewProj, Math.Max(width, height));
            placeWidth = Math.Clamp(width, 1, 255 * Batch.PlaceStep); placeHeight = Math.Clamp(height, 1, 255 * Batch.PlaceStep);
            placeProj = viewProj;
            Collect(world, cam, viewProj);
            Rlgl.DrawRenderBatchActive();
            UploadOpaque();
            if (shadowsOn && castersChanged) DrawShadowCasters(width, height);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            if (CountShading) BeginCounting();
            BeginSurfaces();
            DrawOpaque();
            if (look.Sky)
            {
                sky.Draw(view, cam.FieldOfView, aspect, Vec(look.SkyTopColor), Vec(look.SkyHorizonColor));
                if (active != null) Rlgl.EnableShader(active.Id);
            }
            DrawTransparent();
            EndSurfaces();
            if (CountShading) EndCounting(width, height);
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
        if (ShadeNothing) GlDirect.Disable(GlDirect.RasterizerDiscard);
    }

    void BeginCounting()
    {
        Rlgl.DrawRenderBatchActive();
        if (shadingQuery == 0) shadingQuery = GlDirect.NewQuery();
        GlDirect.BeginQuery(GlDirect.SamplesPassed, shadingQuery);
    }

    void EndCounting(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        GlDirect.EndQuery(GlDirect.SamplesPassed);
        int samples = Math.Max(1, Samples);
        Overdraw = shadingQuery == 0 ? double.NaN : GlDirect.QueryResultOf(shadingQuery) / ((double)Math.Max(1, width) * Math.Max(1, height) * samples);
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
