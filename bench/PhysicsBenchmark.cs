using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Bench;

/// <summary>
/// 2,000 loose 0.2-unit cubes thrown outwards from a figure-sized block onto a floor, 90 steps (1.5 s):
/// through the engine, in a bare solver world with the same settings, and in a bare world at the solver's
/// defaults, all on the game thread alone (worker threads make the ratio noise). Then 1,000 ray casts against
/// 5,000 colliders.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    const int Steps = 90;
    const float Dt = 1f / 60f;
    const int Repeats = 7;

    readonly record struct Piece(Vector3 Position, Vector3 Velocity, Vector3 Spin);

    /// <summary>
    /// A 10 × 20 × 10 block at 0.21 spacing (the tightest packing of 2,000 such cubes, about 2 × 4 × 2 units)
    /// standing on the floor, each piece flying away from the block's centre with some spin.
    /// </summary>
    static Piece[] Pieces()
    {
        var rng = new Random(7);
        var list = new Piece[2000];
        var centre = new Vector3(0f, 0.6f + 9.5f * 0.21f, 0f);
        int n = 0;
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 20; y++)
                for (int z = 0; z < 10; z++)
                {
                    var p = new Vector3((x - 4.5f) * 0.21f, 0.6f + y * 0.21f, (z - 4.5f) * 0.21f);
                    var dir = Vector3.Normalize(p - centre);
                    float speed = 3f + (float)rng.NextDouble() * 5f;
                    var spin = new Vector3((float)rng.NextDouble() * 10f - 5f, (float)rng.NextDouble() * 10f - 5f, (float)rng.NextDouble() * 10f - 5f);
                    list[n++] = new Piece(p, dir * speed + new Vector3(0f, 2f, 0f), spin);
                }
        return list;
    }

    public void Run(string[] args)
    {
        int part = Array.IndexOf(args, "--part");
        if (part >= 0 && part + 1 < args.Length) { RunPart(args[part + 1]); return; }

        // Each world is measured in a process of its own. The solver's broad phase calls a filter through a
        // delegate, the runtime's profile-guided tier specialises that call for the filter it saw most, and in one
        // process that is whichever world happened to run while it was profiling: 0.95 one run, 1.10 the next.
        var layer = new List<double>(); var bare = new List<double>(); var plain = new List<double>(); var ordered = new List<double>();
        long bytes = 0, solverBytes = 0;
        for (int r = 0; r < Processes; r++)
        {
            var l = Child("layer");
            layer.Add(l["layer"]);
            bytes = Math.Max(bytes, (long)l["bytes"]);
            solverBytes = Math.Max(solverBytes, (long)l["solver-bytes"]);
            var b = Child("bare");
            bare.Add(b["bare"]);
            plain.Add(b["default"]);
            ordered.Add(b["deterministic"]);
        }
        double layerMs = Median(layer), bareMs = Median(bare), defaultMs = Median(plain), orderedMs = Median(ordered);
        Console.WriteLine($"physics-layer-ms: {layerMs:F3} ms");
        Console.WriteLine($"physics-bare-ms: {bareMs:F3} ms");
        Console.WriteLine($"physics-overhead-ratio: {layerMs / bareMs:F3} x");
        // The engine runs the solver in its deterministic mode (repeatable runs), which the bare world above does not:
        // the same bare world in that mode tells the mode's own cost from the layer's.
        Console.WriteLine($"physics-bare-deterministic-ms: {orderedMs:F3} ms");
        Console.WriteLine($"physics-overhead-vs-deterministic-ratio: {layerMs / orderedMs:F3} x");
        Console.WriteLine($"physics-default-ms: {defaultMs:F3} ms");
        Console.WriteLine($"physics-vs-default-ratio: {layerMs / defaultMs:F3} x");
        Console.WriteLine($"raycast-1000-ms: {Raycasts():F3} ms");
        Console.WriteLine($"physics-bytes-per-step: {bytes} B");
        Console.WriteLine($"physics-solver-bytes-per-step: {solverBytes} B");
    }

    // Pairs of processes: which way the profile-guided tier goes differs from process to process by a few per cent,
    // so the figures are medians over five of each.
    const int Processes = 5;

    /// <summary>Runs "physics --part NAME" in a new process of this program and reads its "name: value" lines.</summary>
    static Dictionary<string, double> Child(string name)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the benchmark cannot find its own program");
        var info = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the program is its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") info.ArgumentList.Add(typeof(PhysicsBenchmark).Assembly.Location);
        foreach (var a in new[] { "physics", "--part", name }) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        var result = new Dictionary<string, double>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && double.TryParse(line.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture, out double v))
                result[line[..colon]] = v;
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"physics --part {name} exited with {p.ExitCode}");
        return result;
    }

    /// <summary>One world's figures, medians of several runs after two to warm up, one "name: value" a line.</summary>
    static void RunPart(string name)
    {
        var pieces = Pieces();
        var a = new List<double>(); var b = new List<double>(); var c = new List<double>();
        long bytes = 0, solverBytes = 0;
        for (int r = -2; r < Repeats; r++)
        {
            // Each run starts from a collected heap, so a collection left over from the last one lands in neither.
            Settle();
            if (name == "layer")
            {
                double ms = Layer(pieces, Steps, out long by, out long sb);
                if (r < 0) continue;
                a.Add(ms);
                bytes = Math.Max(bytes, by);
                solverBytes = Math.Max(solverBytes, sb);
            }
            else
            {
                double tuned = Bare(pieces, Steps, tuned: true);
                Settle();
                double plainMs = Bare(pieces, Steps, tuned: false);
                Settle();
                double orderedMs = Bare(pieces, Steps, tuned: true, deterministic: true);
                if (r < 0) continue;
                a.Add(tuned);
                b.Add(plainMs);
                c.Add(orderedMs);
            }
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (name == "layer")
        {
            Console.WriteLine("layer: " + Median(a).ToString(inv));
            Console.WriteLine("bytes: " + bytes.ToString(inv));
            Console.WriteLine("solver-bytes: " + solverBytes.ToString(inv));
        }
        else
        {
            Console.WriteLine("bare: " + Median(a).ToString(inv));
            Console.WriteLine("default: " + Median(b).ToString(inv));
            Console.WriteLine("deterministic: " + Median(c).ToString(inv));
        }
    }

    static double Median(List<double> v) { v.Sort(); return v[v.Count / 2]; }

    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Mean frame time through the engine (one fixed step per frame); bytes allocated per step on the game thread after warm-up.</summary>
    static double Layer(Piece[] pieces, int steps, out long bytesPerStep, out long solverBytesPerStep)
    {
        var rt = new Runtime(seed: 1);
        rt.Physics.UseMultiThreading = false;
        var scene = new Scene(rt, "Bench");
        var floor = new SceneObject("Floor");
        floor.AddComponent(new BoxCollider { Size = new Vector3(30f, 1f, 30f) });
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        scene.AddRootUnlive(floor);
        var bodies = new Rigidbody[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var o = new SceneObject("Piece");
            o.Transform.LocalPosition = pieces[i].Position;
            o.AddComponent(new BoxCollider { Size = new Vector3(0.2f) });
            o.AddComponent(bodies[i] = new Rigidbody());
            scene.AddRootUnlive(o);
        }
        rt.SetScene(scene);
        for (int i = 0; i < pieces.Length; i++)
        {
            bodies[i].Velocity = pieces[i].Velocity;
            bodies[i].AngularVelocity = pieces[i].Spin;
        }

        var sw = new Stopwatch();
        double total = 0;
        int warm = Math.Min(30, steps / 3);
        long before = 0, solverBefore = 0;
        for (int s = 0; s < steps; s++)
        {
            if (s == warm) { before = GC.GetAllocatedBytesForCurrentThread(); solverBefore = rt.Physics.SolverBytes; }
            sw.Restart();
            rt.Step(Dt);
            total += sw.Elapsed.TotalMilliseconds;
        }
        // Ours: everything the frame allocated on the game thread, less what the solver's own step allocated.
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        long solver = rt.Physics.SolverBytes - solverBefore;
        bytesPerStep = (all - solver) / (steps - warm);
        solverBytesPerStep = solver / (steps - warm);
        var ph = rt.Physics;
        double f = 1000.0 / Stopwatch.Frequency / steps;
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null) Console.Error.WriteLine($"layer: {ph.Stats}");
        rt.LoadScene("");
        rt.SetScene(new Scene(rt, "Empty"));
        return total / steps;
    }

    /// <summary>The same bodies stepped directly: with the engine's settings (in the regular or the deterministic solve), or at the solver's defaults on one thread.</summary>
    static double Bare(Piece[] pieces, int steps, bool tuned, bool deterministic = false)
    {
        float s = tuned ? PhysicsWorld.WorldScale : 1f;
        var probe = new PhysicsWorld(new Runtime());
        using var world = new World();
        if (tuned)
        {
            world.SubstepCount = probe.Substeps;
            world.SolverIterations = probe.SolverIterations;
            world.AllowDeactivation = probe.AllowSleeping;
            world.CcdIterations = PhysicsWorld.CcdPasses;
            if (deterministic) world.SolveMode = SolveMode.Deterministic;
        }
        world.Gravity = new JVector(0f, -9.81f * s, 0f);
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(30f * s, 1f * s, 30f * s));
        floor.Position = new JVector(0f, -0.5f * s, 0f);
        var bodies = new RigidBody[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.2f * s));
            b.SetMassInertia(1f);
            if (tuned) b.Damping = (0f, 0f);
            var p = pieces[i];
            b.Position = new JVector(p.Position.X * s, p.Position.Y * s, p.Position.Z * s);
            b.Velocity = new JVector(p.Velocity.X * s, p.Velocity.Y * s, p.Velocity.Z * s);
            b.AngularVelocity = new JVector(p.Spin.X, p.Spin.Y, p.Spin.Z);
            bodies[i] = b;
        }
        var sw = new Stopwatch();
        double total = 0;
        for (int step = 0; step < steps; step++)
        {
            sw.Restart();
            if (tuned)
            {
                // The engine's own rule for which bodies get continuous collision this step.
                for (int i = 0; i < bodies.Length; i++)
                {
                    var b = bodies[i];
                    if (!b.IsActive) continue;
                    bool want = PhysicsWorld.NeedsSweep(b.Velocity, 0.2f * s, Dt * Dt);
                    if (b.EnableCcd != want) b.EnableCcd = want;
                }
                world.Step(Dt, false);
            }
            else world.Step(Dt, false);
            total += sw.Elapsed.TotalMilliseconds;
        }
        return total / steps;
    }

    /// <summary>Total milliseconds for 1,000 casts against 5,000 static boxes and spheres.</summary>
    static double Raycasts()
    {
        var rt = new Runtime(seed: 3);
        var scene = new Scene(rt, "Rays");
        var rng = new Random(11);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 5000; i++)
        {
            var o = new SceneObject("C");
            o.Transform.LocalPosition = new Vector3(R(-40f, 40f), R(0f, 10f), R(-40f, 40f));
            o.Transform.LocalEulerAngles = new Vector3(R(0f, 360f), R(0f, 360f), R(0f, 360f));
            o.Layer = i % 4;
            if (i % 3 == 0) o.AddComponent(new SphereCollider { Radius = R(0.1f, 0.6f), IsTrigger = i % 10 == 0 });
            else o.AddComponent(new BoxCollider { Size = new Vector3(R(0.2f, 1.2f), R(0.2f, 1.2f), R(0.2f, 1.2f)) });
            scene.AddRootUnlive(o);
        }
        rt.SetScene(scene);
        rt.Step(Dt);
        var origins = new Vector3[1000]; var dirs = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            origins[i] = new Vector3(R(-40f, 40f), R(0f, 10f), R(-40f, 40f));
            dirs[i] = new Vector3(R(-1f, 1f), R(-0.3f, 0.3f), R(-1f, 1f));
        }
        int hits = 0;
        for (int i = 0; i < 1000; i++) if (rt.Physics.Raycast(origins[i], dirs[i], 30f, ~(1 << 3), out _)) hits++;
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) if (rt.Physics.Raycast(origins[i], dirs[i], 30f, ~(1 << 3), out _)) hits++;
        double ms = sw.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (Environment.GetEnvironmentVariable("BENCH_DEBUG") != null)
        {
            var tree = rt.Physics.SolverWorld!.DynamicTree;
            sw.Restart();
            for (int i = 0; i < 1000; i++)
            {
                var d = Vector3.Normalize(dirs[i]);
                tree.RayCast(new JVector(origins[i].X * 5, origins[i].Y * 5, origins[i].Z * 5), new JVector(d.X, d.Y, d.Z), 150f, null, null, out _, out _, out _);
            }
            Console.Error.WriteLine($"bare tree casts: {sw.Elapsed.TotalMilliseconds:F3} ms");
        }
        if (bytes != 0) Console.Error.WriteLine($"warning: ray casts allocated {bytes} B");
        if (hits == 0) Console.Error.WriteLine("warning: no ray hit anything");
        return ms;
    }
}
