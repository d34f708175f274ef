using System.Diagnostics;
using System.Globalization;
using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine;

namespace Cubeburst.Bench;

/// <summary>
/// The heaviest shipped level (the most scene objects once loaded) played headless by the pointer bot, from the
/// lobby's tap to the next level's scene, on the fixed 1/60 s clock and one solver thread as headless runs go.
/// A first play warms up; the second is measured: the time of every frame's step, and the managed bytes a step
/// allocates besides the solver's own (frame-bytes, aim 0). The bot's own work is outside the measurement.
/// Options: --scene NAME plays that level instead; --trace lists the states as they come, the measured frames that allocated and the types allocated most (sampled); --script FILE writes the bot's pointer events as an input script
/// for a window run of the same size (--width, --height, default 540 by 960).
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    const float Dt = 1f / 60f;
    static AllocProbe? Probe;
    const int MaxFrames = 60 * 150;

    public void Run(string[] args)
    {
        string? scene = null, script = null;
        bool trace = args.Contains("--trace");
        int width = 540, height = 960;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = args[++i]; break;
                case "--script": script = args[++i]; break;
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
            }
        }
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        scene ??= Heaviest(content, out _);

        var warm = Play(content, scene, width, height, measure: false);
        using var probe = trace ? new AllocProbe() : null;
        Probe = probe;
        var run = Play(content, scene, width, height, measure: true, trace);
        if (!run.Completed) Console.WriteLine($"# {scene} was not completed in {MaxFrames} frames");
        var ms = run.FrameMs.ToArray();
        Array.Sort(ms);
        double mean = ms.Average();
        double p99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        Console.WriteLine($"frame-mean-ms: {mean:F3} ms");
        Console.WriteLine($"frame-p99-ms: {p99:F3} ms");
        Console.WriteLine($"frame-bytes: {run.Bytes / Math.Max(1, run.MeasuredFrames)} B");
        Console.WriteLine($"# {scene}: {ms.Length} frames from the lobby to the next level, {run.Shots} shots; max {ms[^1]:F3} ms;" +
            $" the solver's own step allocated {run.SolverBytes / Math.Max(1, run.MeasuredFrames)} B a frame on top;" +
            $" {run.LoadFrames} frames that loaded a scene or built the final's pool are left out of the bytes;" +
            $" the warm-up play took {warm.FrameMs.Count} frames");
        if (script != null) File.WriteAllText(script, run.Script);
        if (probe != null)
            foreach (var kv in probe.ByType.OrderByDescending(k => k.Value).Take(15))
                Console.WriteLine($"# sampled allocations of {kv.Key}: {kv.Value}");
    }

    /// <summary>The shipped level with the most scene objects once its scene is built.</summary>
    static string Heaviest(string content, out int objects)
    {
        var source = new ContentSceneSource(content, typeof(Cubeburst.Game.Game).Assembly);
        string best = "";
        objects = -1;
        foreach (var name in source.SceneNames())
        {
            if (!name.StartsWith("Level", StringComparison.Ordinal)) continue;
            var rt = new Runtime(new PreferencesStore(), source.LoadProjectSettings());
            source.Install(rt);
            rt.MakeCurrent();
            var s = source.Build(rt, name);
            int n = 0;
            foreach (var root in s.Roots) n += Count(root.Transform);
            if (n > objects) { objects = n; best = name; }
            rt.Physics.Dispose();
        }
        return best;
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    sealed class Result
    {
        public readonly List<double> FrameMs = new();
        public long Bytes, SolverBytes;
        public int MeasuredFrames, LoadFrames, Shots;
        public bool Completed;
        public string Script = "";
    }

    static Result Play(string content, string scene, int width, int height, bool measure, bool trace = false)
    {
        var data = Directory.CreateTempSubdirectory("bench-frame-").FullName;
        var result = new Result();
        try
        {
            var source = new ContentSceneSource(content, typeof(Cubeburst.Game.Game).Assembly);
            var rt = new Runtime(new PreferencesStore(data), source.LoadProjectSettings(), seed: 0);
            source.Install(rt);
            rt.MakeCurrent();
            rt.Physics.UseMultiThreading = false;
            rt.Screen.Width = width;
            rt.Screen.Height = height;
            rt.LoadSceneNow(scene);
            var bot = new PointerBot(rt);
            var sw = new Stopwatch();
            var lastState = Cubeburst.Game.Game.State.None;
            for (long f = 0; f < MaxFrames; f++)
            {
                bot.Feed(f);
                var game = Cubeburst.Game.Game.Find();
                int pool0 = game?.deployVoxels.Count ?? 0;
                bool loading = rt.PendingSceneLoad != null;
                long s0 = rt.Physics.SolverBytes;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                if (measure && Probe != null) Probe.On = f > 0 && !loading;
                sw.Restart();
                rt.Step(Dt);
                sw.Stop();
                if (Probe != null) Probe.On = false;
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                long solver = rt.Physics.SolverBytes - s0;
                result.FrameMs.Add(sw.Elapsed.TotalMilliseconds);
                // The first frame builds the lobby's pools, the final's first frame its deploy voxels: once a level each.
                bool loaded = f == 0 || loading || rt.ActiveSceneName != scene || (game?.deployVoxels.Count ?? 0) != pool0;
                if (loaded) result.LoadFrames++;
                else if (measure)
                {
                    if (trace && b1 - b0 - solver > 0) Console.WriteLine($"# frame {f} in {game?.state}: {b1 - b0 - solver} B");
                    result.Bytes += b1 - b0 - solver;
                    result.SolverBytes += solver;
                    result.MeasuredFrames++;
                }
                var after = Cubeburst.Game.Game.Find();
                if (trace && after != null && after.state != lastState) { lastState = after.state; Console.WriteLine($"# frame {f}: {lastState}"); }
                if (rt.ActiveSceneName != scene) { result.Completed = true; break; }
            }
            result.Shots = bot.Shots;
            result.Script = bot.ToScript();
            rt.Physics.Dispose();
        }
        finally { Directory.Delete(data, recursive: true); }
        return result;
    }
}
