using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Cubeburst.Desktop;
using Cubeburst.Desktop.Rendering;
using Cubeburst.Engine;
using EColor = Cubeburst.Engine.Color;
using Material = Cubeburst.Engine.Material;
using Mesh = Cubeburst.Engine.Mesh;

namespace Cubeburst.Bench;

/// <summary>
/// Frames per second for N cubes at 1280x720 without vsync: through the scene renderer (renderers in a scene,
/// eight materials, per-instance colours), and through raylib's own DrawMeshInstanced of the same cubes with the
/// same lighting (one colour), and their ratio. Needs a display (run under xvfb-run -a).
/// Arguments: [seconds per measurement, default 2].
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    const int Width = 1280, Height = 720;

    public void Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 2.0;
        if (!DisplayProbe.TryOpen(out var problem))
        {
            Console.WriteLine("# render: skipped: " + problem);
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no vsync
        Raylib.InitWindow(Width, Height, "Cubeburst render benchmark");
        Raylib.SetTargetFPS(0);
        Console.WriteLine("# render-gl-renderer: " + GlInfo.Renderer);
        var renderer = new SceneRenderer(null, line => Console.Error.WriteLine(line));
        var bare = new BareInstancedDraw(Width, Height);
        foreach (int n in new[] { 2000, 10000, 40000 })
        {
            var rt = BuildScene(n, out var cam);
            rt.Step(1f / 60f);
            var transforms = RenderWorld.Of(rt).Renderers.Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld)).ToArray();
            var (ours, plain) = MeasurePair(seconds, () => renderer.Render(rt, Width, Height), () => bare.Draw(cam, transforms));
            if (renderer.InstancesDrawn != n) Console.WriteLine($"# warning: drew {renderer.InstancesDrawn} of {n} cubes");
            Console.WriteLine($"# render-draw-calls-{n}: {renderer.DrawCalls}");
            Console.WriteLine($"render-fps-{n}: {ours:F1} fps");
            Console.WriteLine($"render-bare-fps-{n}: {plain:F1} fps");
            Console.WriteLine($"render-ratio-{n}: {ours / plain:F3} x");
        }
        bare.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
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

    /// <summary>A block of cubes filling the view, a light and a camera.</summary>
    static Runtime BuildScene(int n, out Camera cam)
    {
        var rt = new Runtime();
        rt.MakeCurrent();
        rt.Screen.Width = Width; rt.Screen.Height = Height;
        var scene = new Scene(rt, "Bench");
        var cube = rt.Assets.Get<Mesh>("cube")!;
        var mats = Enumerable.Range(0, 8).Select(i => new Material { color = EColor.Lerp(new EColor(1, 0.3f, 0.2f), new EColor(0.2f, 0.5f, 1f), i / 7f) }).ToArray();
        int side = (int)MathF.Ceiling(MathF.Pow(n, 1f / 3f) * 1.6f);
        var root = new SceneObject("Voxels");
        for (int i = 0; i < n; i++)
        {
            int x = i % side, y = i / side % side, z = i / (side * side);
            var o = new SceneObject("v");
            o.AddComponent(new MeshRenderer { Mesh = cube, SharedMaterial = mats[(x + y + z) % mats.Length] });
            o.Transform.LocalPosition = new Vector3(x - side / 2f, y - side / 2f, z * 1.5f) * 0.3f;
            o.Transform.LocalScale = new Vector3(0.2f);
            o.Transform.LocalRotation = Mathx.Euler(i * 7 % 90, i * 13 % 90, 0);
            o.Transform.SetParent(root.Transform, false);
        }
        scene.AddRootUnlive(root);
        var camObj = new SceneObject("Camera");
        cam = new Camera { FieldOfView = 60 };
        camObj.AddComponent(cam);
        // Far enough back that the whole block is in view.
        float half = side * 0.3f * 0.5f;
        camObj.Transform.LocalPosition = new Vector3(0, 0, -half / MathF.Tan(30 * Mathx.Deg2Rad) - 1f);
        scene.AddRootUnlive(camObj);
        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light());
        sun.Transform.LocalEulerAngles = new Vector3(45, 35, 0);
        scene.AddRootUnlive(sun);
        rt.SetScene(scene);
        return rt;
    }
}
