using System.Diagnostics;
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Bench;

/// <summary>
/// Five characters of trigger pieces under moving bones, headless and single-thread: frames with the pieces
/// attached (and the pieces' own frame ticks within them), the frame that knocks them all loose, and the debris
/// falling. Then how the attached frame grows from about 750 to 15,000 pieces. The crowd is the shipped enemy
/// prefab (<see cref="EnemyCrowd"/>); <c>--blocky</c> measures the characters built in code instead (<see cref="BlockyCrowd"/>), and
/// <c>--rounds N</c> runs N levels in one runtime for a profiler; <c>--loose-cap N</c> and <c>--piece-life SHARE</c> set the
/// player's quality choices for loose pieces. BENCH_DEBUG=1 prints each frame after the kill.
/// </summary>
public sealed class VoxelsBenchmark : IBenchmark
{
    public string Name => "voxels";

    const float Dt = 1f / 60f;
    const int Settle = 60, Attached = 120, After = 30, Debris = 60;

    public void Run(string[] args)
    {
        bool threads = args.Contains("--threads");
        if (int.TryParse(ArgAfter(args, "--loose-cap"), out int cap)) looseCap = cap;
        if (float.TryParse(ArgAfter(args, "--piece-life"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float life)) pieceLife = life;
        using var enemies = new EnemyCrowd();
        Func<IVoxelCrowd> crowd = args.Contains("--blocky") ? () => new BlockyCrowd() : () => enemies;
        int profile = Array.IndexOf(args, "--rounds");
        if (profile >= 0 && profile + 1 < args.Length && int.TryParse(args[profile + 1], out int rounds))
        {
            // Round after round in one runtime, for a profiler to sample the kill and the frames after it.
            var prt = NewRuntime(threads);
            for (int i = 0; i < rounds; i++)
            {
                var rr = Round(prt, crowd(), 5);
                Console.WriteLine($"# round {i}: kill {rr.KillMs:F2} ms, worst after {rr.WorstAfterMs:F2} ms, attached {rr.AttachedMs:F3} ms, {rr.FrameBytes} B");
            }
            return;
        }
        // The JIT's turn: twice, then a pause, so methods reach their final tier before the measured run
        // (the runtime stops every thread for a moment when it promotes a batch of methods).
        Measure(crowd, 5, threads);
        Thread.Sleep(1000);
        var r = Measure(crowd, 5, threads);
        Console.WriteLine($"voxels-pieces: {r.Pieces} count");
        Console.WriteLine($"voxels-attached-frame-ms: {r.AttachedMs:F3} ms");
        Console.WriteLine($"voxels-attached-ticks-ms: {r.TicksMs:F4} ms");
        Console.WriteLine($"voxels-kill-frame-ms: {r.KillMs:F3} ms");
        Console.WriteLine($"voxels-hitch-ratio: {r.WorstAfterMs / r.AttachedMs:F3} x");
        Console.WriteLine($"voxels-debris-frame-ms: {r.DebrisMs:F3} ms");
        // The frame where they all die against the frames of falling debris that follow it (aim 2).
        Console.WriteLine($"voxels-kill-debris-ratio: {r.KillMs / r.DebrisMs:F2} x");
        Console.WriteLine($"voxels-frame-bytes: {r.FrameBytes} B");
        Console.WriteLine($"voxels-kill-bytes: {r.KillBytes} B");

        // Bigger bursts: some 2,000 and 5,000 pieces knocked loose in one frame. The worst frame of the kill and the
        // half second after it against the mean of those frames (aim 2), and the bytes the kill frame allocates.
        foreach (int n in new[] { 6, 14 })
        {
            Measure(crowd, n, threads);
            var b = Measure(crowd, n, threads);
            double worst = Math.Max(b.KillMs, b.WorstAfterMs);
            double mean = (b.KillMs + b.DebrisMs * After) / (After + 1);
            Console.WriteLine($"voxels-burst-{b.Pieces}-worst-ms: {worst:F3} ms");
            Console.WriteLine($"voxels-burst-{b.Pieces}-worst-ratio: {worst / mean:F2} x");
            Console.WriteLine($"voxels-burst-{b.Pieces}-kill-bytes: {b.KillBytes} B");
        }

        // From about 1,000 to 16,000 pieces: enemies have about 380, the characters built in code about 500.
        var xs = new List<double>(); var ys = new List<double>();
        long scalingBytes = 0;
        foreach (int n in args.Contains("--blocky") ? new[] { 2, 4, 8, 16, 32 } : new[] { 3, 6, 12, 24, 42 })
        {
            var s = MeasureAttached(crowd(), n, threads, frames: n >= 16 ? 20 : 60);
            xs.Add(Math.Log(s.Pieces)); ys.Add(Math.Log(s.Ms));
            scalingBytes = Math.Max(scalingBytes, s.Bytes);
            Console.WriteLine($"voxels-scaling-{s.Pieces}-ms: {s.Ms:F3} ms");
        }
        Console.WriteLine($"voxels-scaling-exponent: {Slope(xs, ys):F2}");
        // The most any size allocated a frame, the pieces attached.
        Console.WriteLine($"voxels-scaling-frame-bytes: {scalingBytes} B");
    }

    public readonly record struct Result(int Pieces, double AttachedMs, double KillMs, double WorstAfterMs, double DebrisMs, long FrameBytes, double TicksMs, long KillBytes);

    // The player's quality choices for loose pieces (--loose-cap N, --piece-life SHARE); as designed without them.
    static int looseCap;
    static float pieceLife = 1f;

    static Runtime NewRuntime(bool threads)
    {
        var rt = new Runtime(settings: ContentSettings(), seed: 9);
        rt.Physics.UseMultiThreading = threads;
        rt.PlayerOptions.LoosePieces = looseCap;
        rt.PlayerOptions.PieceLife = pieceLife;
        return rt;
    }

    static string? ArgAfter(string[] args, string flag)
    {
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The shipped project settings (layers and which collide), so the benchmark sees the game's choice.</summary>
    static ProjectSettings ContentSettings()
    {
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "content"), "content", "../content" })
            if (File.Exists(Path.Combine(dir, "project.json"))) return Cubeburst.Engine.Content.ContentSceneSource.LoadProjectSettings(dir);
        throw new FileNotFoundException("content/project.json not found next to the benchmark or in the working folder");
    }

    static Scene Stage(Runtime rt, IVoxelCrowd crowd, int characters, out int pieces)
    {
        var scene = new Scene(rt, "Voxels");
        var floor = new SceneObject("Floor");
        floor.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f) });
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        scene.AddRootUnlive(floor);
        pieces = crowd.Build(scene, characters);
        return scene;
    }

    /// <summary>Knocks the crowd loose inside the frame tick of the frame it is armed for.</summary>
    sealed class Trigger : Component
    {
        public IVoxelCrowd Crowd = null!;
        public bool Armed;
        protected internal override void OnUpdate()
        {
            if (!Armed) return;
            Armed = false;
            Crowd.KillAll();
        }
    }

    /// <summary>Notes the clock at its frame tick: one created before the pieces and one after bracket their ticks.</summary>
    sealed class Stamp : Component
    {
        public long At;
        protected internal override void OnUpdate() => At = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// One level's worth twice in the same runtime, the second measured: a level after the first finds the
    /// physics world's pools (bodies, pairs, contacts) grown, as a player's second burst does.
    /// </summary>
    public static Result Measure(Func<IVoxelCrowd> make, int characters, bool threads)
    {
        var rt = NewRuntime(threads);
        Round(rt, make(), characters);
        var r = Round(rt, make(), characters);
        Release(rt);
        return r;
    }

    static Result Round(Runtime rt, IVoxelCrowd crowd, int characters)
    {
        var scene = Stage(rt, crowd, characters, out int pieces);
        var trigger = new Trigger { Crowd = crowd };
        var killer = new SceneObject("Killer");
        killer.AddComponent(trigger);
        scene.AddRootUnlive(killer);
        var first = new Stamp();
        var last = new Stamp();
        var firstObj = new SceneObject("First");
        firstObj.AddComponent(first);
        scene.AddRootUnlive(firstObj);
        var lastObj = new SceneObject("Last");
        lastObj.AddComponent(last);
        lastObj.SetActive(false);
        scene.AddRootUnlive(lastObj);
        rt.SetScene(scene);

        var sw = new Stopwatch();
        for (int f = 0; f < Settle; f++) rt.Step(Dt);
        // Created now, after every piece: its tick comes after all of theirs.
        lastObj.SetActive(true);
        rt.Step(Dt);
        double attached = 0, ticks = 0;
        for (int f = 0; f < Attached; f++)
        {
            sw.Restart(); rt.Step(Dt); attached += sw.Elapsed.TotalMilliseconds;
            ticks += (last.At - first.At) * 1000.0 / Stopwatch.Frequency;
        }
        attached /= Attached;
        ticks /= Attached;
        var beforeKill = rt.Physics.Stats;

        trigger.Armed = true;
        long kb0 = GC.GetAllocatedBytesForCurrentThread();
        var ks0 = rt.Physics.Stats;
        sw.Restart();
        rt.Step(Dt);
        double kill = sw.Elapsed.TotalMilliseconds;
        long killBytes = GC.GetAllocatedBytesForCurrentThread() - kb0 - (rt.Physics.Stats.SolverBytes - ks0.SolverBytes);

        double worst = 0, debris = 0;
        long bytes = 0;
        for (int f = 0; f < Debris; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var s0 = rt.Physics.Stats; int gc0 = GC.CollectionCount(0);
            sw.Restart();
            rt.Step(Dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            long fb = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (f >= 1) bytes += fb;
            if (f < After) { worst = Math.Max(worst, ms); debris += ms; }
            if (f < After && f % 5 == 0) Debug("  solver: " + SolverTimings(rt));
            if (f < After || fb > 0) Debug($"after {f}: {ms:F2} ms {fb} B gc {GC.CollectionCount(0) - gc0}, {rt.Physics.RefiledLastStep} re-filed, {Since(rt.Physics.Stats, s0)}");
        }
        debris /= After;
        Debug($"attached: {Since(beforeKill, default)}");
        Debug($"after kill: {Since(rt.Physics.Stats, beforeKill)}");
        return new Result(pieces, attached, kill, worst, debris, bytes / (Debris - 1), ticks, killBytes);
    }

    public readonly record struct Scaling(int Pieces, double Ms, long Bytes);

    public static Scaling MeasureAttached(IVoxelCrowd crowd, int characters, bool threads, int frames)
    {
        var rt = NewRuntime(threads);
        var scene = Stage(rt, crowd, characters, out int pieces);
        rt.SetScene(scene);
        // Past the pieces' appearing (enemies show them over 0.3 s once voxelized).
        for (int f = 0; f < 40; f++) rt.Step(Dt);
        var s0 = rt.Physics.Stats;
        var sw = new Stopwatch();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int f = 0; f < frames; f++) rt.Step(Dt);
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        // Rounded up: a single allocation in the run shows.
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - b0 + frames - 1) / frames;
        Debug($"  {pieces} pieces: {Since(rt.Physics.Stats, s0)}");
        Release(rt);
        return new Scaling(pieces, ms, bytes);
    }

    static void Release(Runtime rt)
    {
        rt.SetScene(new Scene(rt, "Empty"));
        rt.Physics.Dispose();
    }

    static PhysicsStats Since(PhysicsStats now, PhysicsStats then)
    {
        now.Steps -= then.Steps; now.SolverBytes -= then.SolverBytes;
        now.BeforeTicks -= then.BeforeTicks; now.SolverTicks -= then.SolverTicks; now.AfterTicks -= then.AfterTicks;
        now.EventTicks -= then.EventTicks; now.DeliverTicks -= then.DeliverTicks;
        now.TriggerEvents -= then.TriggerEvents; now.ContactEvents -= then.ContactEvents;
        return now;
    }

    internal static double Slope(List<double> x, List<double> y)
    {
        double mx = x.Average(), my = y.Average(), num = 0, den = 0;
        for (int i = 0; i < x.Count; i++) { num += (x[i] - mx) * (y[i] - my); den += (x[i] - mx) * (x[i] - mx); }
        return num / den;
    }

    static string SolverTimings(Runtime rt)
    {
        var w = rt.Physics.SolverWorld!;
        var sb = new System.Text.StringBuilder();
        var names = Enum.GetNames<Jitter2.World.Timings>();
        for (int i = 0; i < names.Length && i < w.DebugTimings.Length; i++) sb.Append($"{names[i]} {w.DebugTimings[i]:F2} ");
        sb.Append("| tree ");
        var tn = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
        for (int i = 0; i < tn.Length && i < w.DynamicTree.DebugTimings.Length; i++) sb.Append($"{tn[i]} {w.DynamicTree.DebugTimings[i]:F2} ");
        return sb.ToString();
    }

    static void Debug(string line)
    {
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null) Console.Error.WriteLine(line);
    }
}
