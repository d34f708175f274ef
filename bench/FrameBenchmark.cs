using System.Diagnostics;
using System.Globalization;
using Cubeburst.Desktop;
using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Bench;

/// <summary>
/// Every listed level played headless by the game's own pointer bot, as `--autoplay --levels all` plays them: from
/// "Entry" with a fresh store, on the fixed 1/60 s clock and one solver thread. A first play of the whole list warms
/// up; the second is measured: each frame's step time and the managed bytes it allocates besides the solver's own.
/// Frames that load a scene or build a level's pools are left out of both (they happen behind the panels) and
/// printed apart. Per level: mean, 99th percentile and worst frame; then the worst level's p99 and max against its
/// own mean (frame-p99-ratio, aim 2; frame-max-ratio, aim 5) and the bytes a frame over all levels (aim 0).
/// Options: --levels N plays the first N; --trace prints the frames that allocated and the frames over 8 ms (--slow MS
/// prints those over MS alone, without the allocation probe's cost, or with --trace instead of 8 ms). On a busy
/// machine the runtime's background recompiles put a few KB on hot frames now and then, varying run to run; run the
/// trace with DOTNET_TieredCompilation=0 to see only the game's own bytes.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";

    const float Dt = 1f / 60f;
    const int FramesPerLevel = 60 * 300;

    public void Run(string[] args)
    {
        bool trace = args.Contains("--trace");
        int? levels = null;
        double slow = trace ? 8 : double.PositiveInfinity;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--levels") levels = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--slow") slow = double.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var content = Path.Combine(AppContext.BaseDirectory, "content");

        Play(content, levels, trace: false, double.PositiveInfinity);
        var run = Play(content, levels, trace, slow);
        if (run.Incomplete != null) Console.WriteLine($"# {run.Incomplete} was not completed in {FramesPerLevel} frames");

        Level? worstP99 = null, worstMax = null;
        foreach (var level in run.Levels)
        {
            var ms = level.FrameMs.ToArray();
            if (ms.Length == 0) continue;
            Array.Sort(ms);
            level.Mean = ms.Average();
            level.P99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
            level.Max = ms[^1];
            Console.WriteLine($"frame-{level.Scene}-mean-ms: {level.Mean:F3} ms");
            Console.WriteLine($"frame-{level.Scene}-p99-ms: {level.P99:F3} ms");
            Console.WriteLine($"frame-{level.Scene}-max-ms: {level.Max:F3} ms");
            Console.WriteLine($"frame-{level.Scene}-bytes: {level.Bytes / Math.Max(1, ms.Length)} B");
            if (worstP99 == null || level.P99 / level.Mean > worstP99.P99 / worstP99.Mean) worstP99 = level;
            if (worstMax == null || level.Max / level.Mean > worstMax.Max / worstMax.Mean) worstMax = level;
        }
        long frames = run.Levels.Sum(l => l.FrameMs.Count);
        if (worstP99 != null && worstMax != null)
        {
            Console.WriteLine($"frame-p99-ratio: {worstP99.P99 / worstP99.Mean:F2} x");
            Console.WriteLine($"frame-max-ratio: {worstMax.Max / worstMax.Mean:F2} x");
            Console.WriteLine($"# worst p99 in {worstP99.Scene} ({worstP99.P99:F3} ms against a mean of {worstP99.Mean:F3} ms), worst frame in {worstMax.Scene} ({worstMax.Max:F3} ms against {worstMax.Mean:F3} ms)");
        }
        Console.WriteLine($"frame-mean-ms: {run.Levels.Sum(l => l.FrameMs.Sum()) / Math.Max(1, frames):F3} ms");
        Console.WriteLine($"frame-bytes: {run.Levels.Sum(l => l.Bytes) / Math.Max(1, frames)} B");
        Console.WriteLine($"frame-load-max-ms: {run.LoadMax:F3} ms");
        Console.WriteLine($"# {run.Levels.Count} levels in {frames} measured frames, {run.LoadFrames} loading frames left out, {run.Shots} shots;" +
            $" the solver's own step allocated {run.SolverBytes / Math.Max(1, frames)} B a frame on top");
    }

    /// <summary>Where a slow frame's time went: milliseconds of each physics phase, and the rest of the frame.</summary>
    static string PhysicsSince(PhysicsStats now, PhysicsStats then, double frameMs)
    {
        static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        static string F(double ms) => ms.ToString("F2", CultureInfo.InvariantCulture);
        double flush = Ms(now.FlushTicks - then.FlushTicks), before = Ms(now.BeforeTicks - then.BeforeTicks), solver = Ms(now.SolverTicks - then.SolverTicks);
        double after = Ms(now.AfterTicks - then.AfterTicks), events = Ms(now.EventTicks - then.EventTicks), deliver = Ms(now.DeliverTicks - then.DeliverTicks);
        double rest = frameMs - flush - before - solver - after - events - deliver;
        return $"{now.Steps - then.Steps} steps, flush {F(flush)} before {F(before)} solver {F(solver)} after {F(after)} events {F(events)} deliver {F(deliver)} ms" +
            $" ({now.ContactEvents - then.ContactEvents} contacts); outside physics {F(rest)} ms";
    }

    sealed class Level
    {
        public Level(string scene) => Scene = scene;
        public readonly string Scene;
        public readonly List<double> FrameMs = new();
        public long Bytes;
        public double Mean, P99, Max;
    }

    sealed class Result
    {
        public readonly List<Level> Levels = new();
        public long SolverBytes;
        public int LoadFrames, Shots;
        public double LoadMax;
        public string? Incomplete;
    }

    static Result Play(string content, int? levelCount, bool trace, double slow)
    {
        var data = Directory.CreateTempSubdirectory("bench-frame-").FullName;
        var result = new Result();
        using var probe = trace ? new AllocProbe() : null;
        try
        {
            var session = GameSession.Open(content, data, seed: 0, scene: null, logSink: _ => { });
            var rt = session.Runtime;
            rt.Physics.UseMultiThreading = false;
            // The headless host keeps every sound played for its checks; the game in a window keeps none, and that
            // list's doublings (24 kB to 200 kB in one frame, late in a run) are no cost a player's frames carry.
            rt.Audio.Recording = false;
            var bot = new PointerBot(rt, seed: 0);
            var sw = new Stopwatch();
            Level? level = null;
            Scene? lastScene = null;
            int listed = -1;
            long sinceLevel = 0;
            for (long f = 0; ; f++)
            {
                var game = session.Game;
                if (listed < 0 && game?.globalSettings is { } gs)
                    listed = Math.Min(levelCount ?? int.MaxValue, gs.tutorialLevels.Length + gs.loopLevels.Length);
                bot.Feed(f);
                var scene = rt.ActiveScene;
                string name = rt.ActiveSceneName;
                bool isLevel = name != GameSession.EntryScene;
                // A failed level reloads under the same name and goes on counting as that level.
                if (isLevel && level?.Scene != name)
                {
                    if (result.Levels.Count == listed) break;
                    level = new Level(name);
                    result.Levels.Add(level);
                    sinceLevel = 0;
                }
                // A scene's first frame builds its pools, the final's first frame its deploy voxels; a load swaps scenes.
                bool load = !isLevel || rt.PendingSceneLoad != null || !ReferenceEquals(scene, lastScene);
                lastScene = scene;
                int pool0 = game?.deployVoxels.Count ?? 0;
                long s0 = rt.Physics.SolverBytes;
                if (probe != null) probe.On = !load;
                int gc0 = GC.CollectionCount(0);
                var st0 = rt.Physics.Stats;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                rt.Step(Dt);
                sw.Stop();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                if (probe != null) probe.On = false;
                long solver = rt.Physics.SolverBytes - s0;
                double ms = sw.Elapsed.TotalMilliseconds;
                load |= (session.Game?.deployVoxels.Count ?? 0) != pool0;
                if (load || level == null)
                {
                    result.LoadFrames++;
                    result.LoadMax = Math.Max(result.LoadMax, ms);
                }
                else
                {
                    long bytes = b1 - b0 - solver;
                    level.FrameMs.Add(ms);
                    level.Bytes += bytes;
                    result.SolverBytes += solver;
                    if (trace && bytes > 0) Console.WriteLine($"# {name} frame {sinceLevel} in {session.Game?.state}: {bytes} B (physics layer {rt.Physics.Stats.OwnBytes - st0.OwnBytes} B)");
                    if (ms > slow) Console.WriteLine($"# {name} frame {sinceLevel} in {session.Game?.state}: {ms:F2} ms{(GC.CollectionCount(0) != gc0 ? ", a collection ran" : "")}; physics {PhysicsSince(rt.Physics.Stats, st0, ms)}, {rt.Physics.BodyCount} bodies");
                }
                if (++sinceLevel > FramesPerLevel) { result.Incomplete = name; break; }
            }
            result.Shots = bot.Shots;
            rt.Physics.Dispose();
        }
        finally { Directory.Delete(data, recursive: true); }
        if (probe != null)
            foreach (var kv in probe.ByType.OrderByDescending(k => k.Value).Take(15))
                Console.WriteLine($"# sampled allocations of {kv.Key}: {kv.Value}");
        return result;
    }
}
