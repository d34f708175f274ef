using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Desktop.Window;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;
using EColor = Cubeburst.Engine.Maths.Color;
using Material = Cubeburst.Engine.Rendering.Material;
using Mesh = Cubeburst.Engine.Rendering.Mesh;

namespace Cubeburst.Bench;

/// <summary>
/// Frames per second at 1280x720 without vsync. For N cubes: through the scene renderer (renderers in a scene,
/// eight materials, per-instance colours), through raylib's own DrawMeshInstanced of the same cubes with the
/// same lighting (one colour), and their ratio. Then the 10,000 cubes behind 200 glass panes (a wall of them
/// tiling the view, blended and sorted every frame) against the same cubes without; and 3,000 cubes with one
/// palette texture spread over 30 meshes, as voxel models use them, against the same cubes on one mesh, once with
/// the meshes copied from one cube and once with 30 cubes built apart. Then the look: the 10,000 cubes over a ground
/// with every effect of the render settings on (shadows, sky, fog, multisampling) against all off, and each effect
/// alone against all off, with the camera drifting a little every frame (every frame culls and fills anew; the
/// shadow map is kept while its square stays put); then with the block sliding a little every frame, as while pieces
/// fly (the shadow map redrawn every frame); and once more with everything still. Beside the bare reference, raylib's
/// DrawMeshInstanced with its default material, as a raylib user would write it. Then twenty whole enemies from the
/// shipped prefab: the still pieces of each part drawn as blocks against every piece drawn by itself. Then the
/// triangles and overdraw of the game's heaviest frame (see <see cref="HeaviestFrame"/>).
/// Needs a display (run under xvfb-run -a).
/// Arguments: [seconds per measurement, default 2] [parts to run: cubes, glass, palette, look, voxel-models, heaviest; default all].
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    const int Width = 1280, Height = 720;

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2.0;
        var only = args.Skip(1).ToHashSet(StringComparer.Ordinal);
        bool Part(string name) => only.Count == 0 || only.Contains(name);
        if (!DisplayProbe.TryOpen(out var problem))
        {
            Console.WriteLine("# render: skipped: " + problem);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint); // no vsync; multisampling there for the look to switch on; multisampling there for the look to switch on
        Raylib.InitWindow(Width, Height, "Cubeburst render benchmark");
        Raylib.SetTargetFPS(0);
        Console.WriteLine("# render-gl-renderer: " + GlInfo.Renderer);
        var renderer = new SceneRenderer(null, line => Console.Error.WriteLine(line));
        var bare = new BareInstancedDraw(Width, Height);
        foreach (int n in Part("cubes") ? new[] { 2000, 10000, 40000 } : Array.Empty<int>())
        {
            var rt = BuildScene(n, out var cam);
            rt.Step(1f / 60f);
            var transforms = RenderWorld.Of(rt).Renderers.Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld)).ToArray();
            var (ours, plain) = MeasurePair(seconds, () => renderer.Render(rt, Width, Height), () => bare.Draw(cam, transforms));
            var (plain2, raylibDefault) = MeasurePair(seconds / 2, () => bare.Draw(cam, transforms), () => bare.DrawDefault(cam, transforms));
            if (renderer.InstancesDrawn != n) Console.WriteLine($"# warning: drew {renderer.InstancesDrawn} of {n} cubes");
            Console.WriteLine($"# render-draw-calls-{n}: {renderer.DrawCalls}");
            Console.WriteLine($"render-fps-{n}: {ours:F1} fps");
            Console.WriteLine($"render-bare-fps-{n}: {plain:F1} fps");
            Console.WriteLine($"render-ratio-{n}: {ours / plain:F3} x");
            Console.WriteLine($"render-raylib-default-fps-{n}: {raylibDefault * plain / plain2:F1} fps");
        }
        bare.Dispose();
        renderer.Dispose();

        if (Part("glass"))
        {
            var plainScene = BuildScene(10000, out _);
            var glassScene = BuildScene(10000, out _, panes: 200);
            plainScene.Step(1f / 60f); glassScene.Step(1f / 60f);
            using var a = new SceneRenderer(null, _ => { });
            using var b = new SceneRenderer(null, _ => { });
            var (plain, glass) = MeasurePair(seconds, () => a.Render(plainScene, Width, Height), () => b.Render(glassScene, Width, Height));
            if (b.InstancesDrawn != 10200) Console.WriteLine($"# warning: drew {b.InstancesDrawn} of 10200 cubes and panes");
            Console.WriteLine($"# render-glass-draw-calls-10000: {b.DrawCalls}");
            Console.WriteLine($"render-glass-fps-10000: {glass:F1} fps");
            Console.WriteLine($"render-glass-plain-fps-10000: {plain:F1} fps");
            Console.WriteLine($"render-glass-ratio-10000: {glass / plain:F3} x");
        }

        // Voxel pieces: one palette texture, a cube mesh per palette index.
        var folder = Directory.CreateTempSubdirectory("cubeburst-bench-");
        try
        {
            if (Part("palette")) MeasurePalette(seconds, folder);
        }
        finally { folder.Delete(true); }
        if (Part("look")) MeasureLook(seconds);
        if (Part("voxel-models")) MeasureVoxelModels(seconds);
        if (Part("heaviest")) HeaviestFrame.Measure(Width, Height);
        Raylib.CloseWindow();
    }

    static void MeasurePalette(double seconds, DirectoryInfo folder)
    {
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "textures"));
            var palette = Raylib.GenImageChecked(32, 1, 1, 1, Raylib_cs.Color.Red, Raylib_cs.Color.SkyBlue);
            Raylib.ExportImage(palette, Path.Combine(folder.FullName, "textures", "palette.png"));
            Raylib.UnloadImage(palette);
            const int cubes = 3000;
            var one = BuildScene(cubes, out _, paletteMeshes: 1);
            var copies = BuildScene(cubes, out _, paletteMeshes: 30);
            var apart = BuildScene(cubes, out _, paletteMeshes: 30, meshesApart: true);
            one.Step(1f / 60f); copies.Step(1f / 60f); apart.Step(1f / 60f);
            using var r1 = new SceneRenderer(folder.FullName, _ => { });
            using var r2 = new SceneRenderer(folder.FullName, _ => { });
            using var r3 = new SceneRenderer(folder.FullName, _ => { });
            var (fOne, fCopies) = MeasurePair(seconds, () => r1.Render(one, Width, Height), () => r2.Render(copies, Width, Height));
            var (fOne2, fApart) = MeasurePair(seconds, () => r1.Render(one, Width, Height), () => r3.Render(apart, Width, Height));
            Console.WriteLine($"# render-palette-draw-calls-3000: one mesh {r1.DrawCalls}, 30 copied meshes {r2.DrawCalls}, 30 meshes apart {r3.DrawCalls}");
            Console.WriteLine($"render-palette-one-mesh-fps-3000: {(fOne + fOne2) / 2:F1} fps");
            Console.WriteLine($"render-palette-30-meshes-fps-3000: {fCopies:F1} fps");
            Console.WriteLine($"render-palette-30-meshes-ratio-3000: {fCopies / fOne:F3} x");
            Console.WriteLine($"render-palette-30-meshes-apart-fps-3000: {fApart:F1} fps");
            Console.WriteLine($"render-palette-30-meshes-apart-ratio-3000: {fApart / fOne2:F3} x");
        }
    }

    static void MeasureLook(double seconds)
    {
        const int n = 10000;
        RenderSettings Look(bool shadows, bool skyAndFog, bool msaa) => new()
        {
            Shadows = shadows, Sky = skyAndFog, Fog = skyAndFog, Antialiasing = msaa,
            FogStart = 8, FogEnd = 30,  SkyTopColor = new EColor(0.3f, 0.55f, 0.9f), SkyHorizonColor = new EColor(0.8f, 0.9f, 1f),
        };
        var off = BuildScene(n, out var offCam, look: Look(false, false, false));
        var on = BuildScene(n, out var onCam, look: Look(true, true, true));
        var parts = new (string name, Runtime rt, Camera cam)[]
        {
            ("shadows", BuildScene(n, out var c1, look: Look(true, false, false)), c1),
            ("sky-fog", BuildScene(n, out var c2, look: Look(false, true, false)), c2),
            ("msaa", BuildScene(n, out var c3, look: Look(false, false, true)), c3),
        };
        using var rOff = new SceneRenderer(null, _ => { });
        using var rOn = new SceneRenderer(null, _ => { });
        using var rPart = new SceneRenderer(null, _ => { });
        if (rOn.Samples <= 1) Console.WriteLine("# render-look: the window has no multisampling; smooth edges cost nothing here");
        int frame = 0;
        // A drift of a centimetre, the same for both, so every frame culls, fills and draws the shadow map anew.
        void Drift(Runtime rt, Camera cam)
        {
            var p = cam.Transform.LocalPosition;
            cam.Transform.LocalPosition = new Vector3(0.01f * MathF.Sin(++frame * 0.37f), p.Y, p.Z);
            rt.Step(0);
        }
        int shadowDraws = rOn.ShadowMapDraws, frames = 0;
        var (fOn, fOff) = MeasurePair(seconds, () => { Drift(on, onCam); rOn.Render(on, Width, Height); frames++; },
            () => { Drift(off, offCam); rOff.Render(off, Width, Height); });
        Console.WriteLine($"# render-look-shadow-map-draws-{n}: {rOn.ShadowMapDraws - shadowDraws} in {frames} frames with the camera drifting");
        // The block itself sliding a little every frame, as when pieces fly: every caster is drawn into the map anew.
        void Slide(Runtime rt)
        {
            var block = rt.ActiveScene.Roots[0].Transform;
            block.LocalPosition = new Vector3(0.01f * MathF.Sin(++frame * 0.37f), 0, 0);
            rt.Step(0);
        }
        var (mOn, mOff) = MeasurePair(seconds, () => { Slide(on); rOn.Render(on, Width, Height); }, () => { Slide(off); rOff.Render(off, Width, Height); });
        Console.WriteLine($"# render-look-draw-calls-{n}: on {rOn.DrawCalls}, off {rOff.DrawCalls}");
        Console.WriteLine($"render-look-fps-{n}: {fOn:F1} fps");
        Console.WriteLine($"render-look-off-fps-{n}: {fOff:F1} fps");
        Console.WriteLine($"render-look-ratio-{n}: {fOn / fOff:F3} x");
        Console.WriteLine($"render-look-moving-fps-{n}: {mOn:F1} fps");
        Console.WriteLine($"render-look-moving-ratio-{n}: {mOn / mOff:F3} x");
        foreach (var (name, rt, cam) in parts)
        {
            var (fPart, fOff2) = MeasurePair(seconds, () => { Drift(rt, cam); rPart.Render(rt, Width, Height); },
                () => { Drift(off, offCam); rOff.Render(off, Width, Height); });
            Console.WriteLine($"render-look-{name}-ratio-{n}: {fPart / fOff2:F3} x");
        }
        // Standing still the renderer keeps its instance buffers and the shadow map from the frame before.
        var (sOn, sOff) = MeasurePair(seconds, () => rOn.Render(on, Width, Height), () => rOff.Render(off, Width, Height));
        Console.WriteLine($"render-look-still-fps-{n}: {sOn:F1} fps");
        Console.WriteLine($"render-look-still-ratio-{n}: {sOn / sOff:F3} x");
        // Bytes the renderer allocates a frame with every effect on, a shake running and a hundred renderers flashing.
        onCam.Shake(1f, 1000f);
        var flashing = RenderWorld.Of(on).Renderers;
        for (int i = 0; i < 100; i++) flashing[i * 97 % flashing.Count].Flash(1000f, 1f);
        for (int i = 0; i < 10; i++) { on.Step(1f / 60f); Frame(() => rOn.Render(on, Width, Height)); }
        Console.WriteLine($"render-look-alloc-{n}: {BytesPerFrame(() => on.Step(1f / 60f), () => rOn.Render(on, Width, Height)):F0} bytes/frame");
    }

    /// <summary>
    /// Twenty enemies from the shipped prefab, voxelized and whole, their bones swaying a little every frame: the still
    /// pieces of each part drawn as one block against every piece drawn by itself (both instanced); then the same
    /// standing still, and the bytes a frame of the blocks allocates.
    /// </summary>
    static void MeasureVoxelModels(double seconds)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var source = new ContentSceneSource(content, typeof(Game).Assembly);
        var rt = new Runtime(new PreferencesStore(), source.LoadProjectSettings(), seed: 1);
        source.Install(rt);
        rt.Screen.Width = Width; rt.Screen.Height = Height;
        var sample = source.BuildPrefab(rt, "Enemy").Roots[0];
        var scene = new Scene(rt, "Bench");
        var camObj = new SceneObject("Camera");
        camObj.AddComponent(new Camera { FieldOfView = 60 });
        camObj.Transform.LocalPosition = new Vector3(0, 3.2f, -7.5f);
        camObj.Transform.LocalEulerAngles = new Vector3(15, 0, 0);
        scene.AddRootUnlive(camObj);
        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light());
        sun.Transform.LocalEulerAngles = new Vector3(45, 35, 0);
        scene.AddRootUnlive(sun);
        rt.SetScene(scene);
        var enemies = new List<Enemy>();
        for (int i = 0; i < 20; i++)
        {
            var o = rt.Instantiate(sample);
            o.SetActive(true);
            o.Transform.Position = new Vector3((i % 5 - 2) * 1.6f, 0, (i / 5) * 1.8f);
            o.Transform.Rotation = Mathx.Euler(0, 180 + i * 9, 0);
            enemies.Add(o.GetComponent<Enemy>()!);
        }
        rt.Step(1f / 60f);
        foreach (var e in enemies) e.Voxelize();
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        int pieces = 0;
        foreach (var e in enemies) pieces += e.Voxels.Count;
        // The bones of every enemy sway a little, as a standing one breathes: every piece's pose changes each frame.
        var bones = new List<Cubeburst.Engine.Core.Transform>();
        foreach (var e in enemies)
            foreach (var name in new[] { "Rig/hips", "Rig/hips/chestBottom/chestTop/head", "Rig/hips/chestBottom/chestTop/handL1", "Rig/hips/chestBottom/chestTop/handR1" })
                if (e.SceneObject.FindChild(name) is SceneObject b) bones.Add(b.Transform);
        int frame = 0;
        void Sway()
        {
            frame++;
            for (int i = 0; i < bones.Count; i++) bones[i].LocalRotation = Mathx.Euler(3 * MathF.Sin(frame * 0.1f + i), 0, 2 * MathF.Cos(frame * 0.13f + i));
            rt.Step(0);
        }
        using var blocks = new SceneRenderer(content, _ => { });
        using var apart = new SceneRenderer(content, _ => { }) { MergePieces = false };
        var (fBlocks, fApart) = MeasurePair(seconds, () => { Sway(); blocks.Render(rt, Width, Height); }, () => { Sway(); apart.Render(rt, Width, Height); });
        Console.WriteLine($"# render-voxel-models: {pieces} pieces; blocks: {blocks.PiecesMerged} pieces in {blocks.PieceBlocks} blocks, {blocks.DrawCalls} draw calls, {blocks.TrianglesDrawn} + {blocks.ShadowTrianglesDrawn} triangles in view and shadow;" +
            $" apart: {apart.InstancesDrawn} instances, {apart.DrawCalls} draw calls, {apart.TrianglesDrawn} + {apart.ShadowTrianglesDrawn} triangles");
        if (blocks.PiecesMerged < pieces * 9 / 10) Console.WriteLine($"# warning: only {blocks.PiecesMerged} of {pieces} pieces drawn in blocks");
        Console.WriteLine($"render-voxel-models-fps: {fBlocks:F1} fps");
        Console.WriteLine($"render-voxel-models-apart-fps: {fApart:F1} fps");
        Console.WriteLine($"render-voxel-models-ratio: {fBlocks / fApart:F3} x");
        // Frames per second carry the clearing and showing of the (multisampled) window, the same for both; the drawing alone, to the GPU's finish:
        var (dBlocks, dApart) = MeasureDrawPair(seconds, Sway, () => blocks.Render(rt, Width, Height), () => apart.Render(rt, Width, Height));
        Console.WriteLine($"render-voxel-models-draw-ms: {dBlocks:F2} ms");
        Console.WriteLine($"render-voxel-models-apart-draw-ms: {dApart:F2} ms");
        Console.WriteLine($"render-voxel-models-draw-ratio: {dApart / dBlocks:F3} x");
        var (sBlocks, sApart) = MeasurePair(seconds, () => blocks.Render(rt, Width, Height), () => apart.Render(rt, Width, Height));
        Console.WriteLine($"render-voxel-models-still-ratio: {sBlocks / sApart:F3} x");
        for (int i = 0; i < 10; i++) { Sway(); Frame(() => blocks.Render(rt, Width, Height)); }
        Console.WriteLine($"render-voxel-models-alloc: {BytesPerFrame(Sway, () => blocks.Render(rt, Width, Height)):F0} bytes/frame");
    }

    /// <summary>Bytes a frame of <paramref name="draw"/> allocates over 60 frames, <paramref name="before"/> each run outside the count.</summary>
    static double BytesPerFrame(Action before, Action draw)
    {
        long allocated = 0;
        for (int i = 0; i < 60; i++)
        {
            before();
            long at = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            allocated += GC.GetAllocatedBytesForCurrentThread() - at;
        }
        return allocated / 60.0;
    }

    /// <summary>Milliseconds of each frame's drawing to the GPU's finish (without clearing and showing the window), in alternating slices.</summary>
    /// <param name="before">Run before each frame's drawing, outside the timing.</param>
    static (double a, double b) MeasureDrawPair(double seconds, Action before, Action a, Action b)
    {
        for (int i = 0; i < 10; i++) { before(); Frame(a); before(); Frame(b); }
        const int slices = 8;
        double ta = 0, tb = 0; int fa = 0, fb = 0;
        for (int s = 0; s < slices; s++)
        {
            DrawSlice(before, a, seconds / slices, ref ta, ref fa);
            DrawSlice(before, b, seconds / slices, ref tb, ref fb);
        }
        return (ta / fa * 1000, tb / fb * 1000);
    }

    static void DrawSlice(Action before, Action draw, double seconds, ref double time, ref int frames)
    {
        before();
        Frame(draw);
        var total = Stopwatch.StartNew();
        var sw = new Stopwatch();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            before();
            Raylib.BeginDrawing();
            SceneRenderer.WaitForGpu();
            sw.Restart();
            draw();
            SceneRenderer.WaitForGpu();
            time += sw.Elapsed.TotalSeconds;
            frames++;
            Raylib.EndDrawing();
        }
    }

    /// <summary>Frames per second of each, measured in alternating slices so that load from elsewhere hits both alike.</summary>
    static (double a, double b) MeasurePair(double seconds, Action a, Action b)
    {
        for (int i = 0; i < 20; i++) { Frame(a); Frame(b); }
        const int slices = 8;
        double ta = 0, tb = 0; int fa = 0, fb = 0;
        for (int s = 0; s < slices; s++)
        {
            Slice(a, seconds / slices, ref ta, ref fa);
            Slice(b, seconds / slices, ref tb, ref fb);
        }
        return (fa / ta, fb / tb);
    }

    static void Slice(Action draw, double seconds, ref double time, ref int frames)
    {
        Frame(draw); // the first frame after a switch pays for the other's leftovers
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { Frame(draw); frames++; }
        time += sw.Elapsed.TotalSeconds;
    }

    static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// A block of cubes filling the view, a light and a camera; with <paramref name="panes"/>, a wall of that many
    /// glass panes between them tiling the view; with <paramref name="paletteMeshes"/>, the cubes on one palette
    /// material, each on one of that many meshes mapped to its own palette texel (copies of one cube, or built apart).
    /// </summary>
    static Runtime BuildScene(int n, out Camera cam, int panes = 0, int paletteMeshes = 0, bool meshesApart = false, RenderSettings? look = null)
    {
        var rt = new Runtime();
        rt.Screen.Width = Width; rt.Screen.Height = Height;
        var scene = new Scene(rt, "Bench");
        var cube = rt.Assets.Get<Mesh>("cube")!;
        var mats = Enumerable.Range(0, 8).Select(i => new Material { color = EColor.Lerp(new EColor(1, 0.3f, 0.2f), new EColor(0.2f, 0.5f, 1f), i / 7f) }).ToArray();
        var paletteMaterial = new Material { texture = "textures/palette.png" };
        var meshes = Enumerable.Range(0, paletteMeshes).Select(i =>
        {
            var m = meshesApart ? Mesh.CreateCube() : cube.Clone();
            var texel = new System.Numerics.Vector2((i + 0.5f) / 32f, 0.5f);
            m.Uv = Enumerable.Repeat(texel, m.VertexCount).ToArray();
            return m;
        }).ToArray();
        int side = (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f) * 1.6f);
        var root = new SceneObject("Voxels");
        for (int i = 0; i < n; i++)
        {
            int x = i % side, y = i / side % side, z = i / (side * side);
            var o = new SceneObject("v");
            o.AddComponent(paletteMeshes > 0
                ? new MeshRenderer { Mesh = meshes[i % meshes.Length], SharedMaterial = paletteMaterial }
                : new MeshRenderer { Mesh = cube, SharedMaterial = mats[(x + y + z) % mats.Length] });
            o.Transform.LocalPosition = new Vector3(x - side / 2f, y - side / 2f, z * 1.5f) * 0.3f;
            o.Transform.LocalScale = new Vector3(0.2f);
            o.Transform.LocalRotation = Mathx.Euler(i * 7 % 90, i * 13 % 90, 0);
            o.Transform.SetParent(root.Transform, false);
        }
        scene.AddRootUnlive(root);
        if (look != null)
        {
            // The block stands on a ground that takes its shadows.
            var ground = new SceneObject("Ground");
            ground.AddComponent(look);
            ground.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = new Material { color = new EColor(0.45f, 0.75f, 0.35f) } });
            ground.Transform.LocalPosition = new Vector3(0, -side * 0.15f - 0.3f, 0);
            ground.Transform.LocalScale = new Vector3(200, 0.1f, 200);
            scene.AddRootUnlive(ground);
        }
        float halfWidth = side * 0.3f * 0.5f;
        float camZ = -halfWidth / MathF.Tan(30 * Mathx.Deg2Rad) - 1f;
        if (panes > 0)
        {
            // Halfway between the camera and the block, as wide and high as the view there, a grid of panes.
            var glass = new Material { color = new EColor(0.66f, 0.86f, 0.94f, 0.35f), transparent = true };
            int cols = (int)MathF.Ceiling(MathF.Sqrt(panes * 16f / 9f)), rows = (int)MathF.Ceiling(panes / (float)cols);
            float zWall = camZ / 2, dist = zWall - camZ;
            float viewH = 2 * dist * MathF.Tan(30 * Mathx.Deg2Rad), viewW = viewH * Width / Height;
            var wall = new SceneObject("Panes");
            for (int i = 0; i < panes; i++)
            {
                int c = i % cols, r = i / cols;
                var o = new SceneObject("pane");
                o.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = glass });
                o.Transform.LocalPosition = new Vector3((c + 0.5f) / cols * viewW - viewW / 2, (r + 0.5f) / rows * viewH - viewH / 2, zWall + (i % 3) * 0.05f);
                o.Transform.LocalScale = new Vector3(viewW / cols * 0.96f, viewH / rows * 0.96f, 0.02f);
                o.Transform.SetParent(wall.Transform, false);
            }
            scene.AddRootUnlive(wall);
        }
        var camObj = new SceneObject("Camera");
        cam = new Camera { FieldOfView = 60 };
        camObj.AddComponent(cam);
        // Far enough back that the whole block is in view.
        camObj.Transform.LocalPosition = new Vector3(0, 0, camZ);
        scene.AddRootUnlive(camObj);
        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light());
        sun.Transform.LocalEulerAngles = new Vector3(45, 35, 0);
        scene.AddRootUnlive(sun);
        rt.SetScene(scene);
        return rt;
    }
}
