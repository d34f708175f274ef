/*
 * Two independent benchmarks, one for path queries and one for particle frames. Each creates its
 * own seeded Runtime, makes it current, fills a scene and hands it over with SetScene before
 * measuring. Both run an untimed warm-up, then take the elapsed time and the bytes allocated by
 * the calling thread over a fixed amount of work, and print averages per query or per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Cubeburst.Engine;

namespace Cubeburst.Bench;

/// <summary>Path queries across a 40 x 40 tile floor with walls of missing tiles.</summary>
sealed class NavigationPathBenchmark : IBenchmark
{
    public string Name => "navigation-path";

    public void Run(string[] args)
    {
        var rt = new Runtime(seed: 7);
        rt.MakeCurrent();
        var tiles = new List<NavFloorBox>();
        // Column 3 keeps only z 36 to 39 and column 7 only z 0 to 3, so a path along x has to
        // zigzag. Thirty full columns and ten walls with four tiles each give 1,240 tiles.
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 40; z++)
                // Every fourth column is a wall with a gap at alternate ends.
                if (!(x % 4 == 3 && (x / 4 % 2 == 0 ? z < 36 : z >= 4)))
                    tiles.Add(new NavFloorBox(new Vector3(x + 0.5f, 0, z + 0.5f), new Vector3(1, 0, 1)));
        var ground = new SceneObject("Ground");
        ground.AddComponent(new NavMeshSurface { Floors = tiles.ToArray() });
        var scene = new Scene(rt, "Bench");
        scene.AddRootUnlive(ground);
        rt.SetScene(scene);

        var sw = Stopwatch.StartNew();
        // The build figure covers just this first read of Mesh; whatever SetScene did earlier is
        // outside it.
        var mesh = rt.Navigation.Mesh!;
        double buildMs = sw.Elapsed.TotalMilliseconds;

        var corners = new List<Vector3>(64);
        var rng = new Rng(3);
        // Redraws until SamplePosition accepts the point, so points over missing tiles are
        // rejected. It would never return on a mesh without floor.
        Vector3 Pick() { while (true) { var p = new Vector3(rng.Range(0f, 40f), 0, rng.Range(0f, 40f)); if (rt.Navigation.SamplePosition(p, 0.01f, out _)) return p; } }
        var pairs = new (Vector3, Vector3)[2000];
        // Drawn before the clock starts, so the cost of picking points stays out of the query
        // time.
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (Pick(), Pick());
        // Warms up on the first 200 pairs with the same corners list, so its early growth is not
        // counted later.
        for (int i = 0; i < 200; i++) rt.Navigation.TryFindPath(pairs[i].Item1, pairs[i].Item2, corners);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int found = 0, cornerSum = 0;
        sw.Restart();
        foreach (var (a, b) in pairs)
            if (rt.Navigation.TryFindPath(a, b, corners)) { found++; cornerSum += corners.Count; }
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / pairs.Length;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Console.WriteLine($"navmesh polygons: {mesh.PolygonCount} count");
        Console.WriteLine($"navmesh build: {buildMs:F2} ms");
        Console.WriteLine($"path query: {us:F2} us");
        // Averages over successful queries only; Max keeps the divisor at 1 when none succeeds,
        // which prints 0.0 instead of NaN.
        Console.WriteLine($"path corners: {(double)cornerSum / Math.Max(1, found):F1} count");
        Console.WriteLine($"path allocated: {bytes / (double)pairs.Length:F1} bytes");
    }
}

/// <summary>Frames of 50 looping emitters of 200 particles each.</summary>
sealed class ParticlesStepBenchmark : IBenchmark
{
    public string Name => "particles-step";

    public void Run(string[] args)
    {
        var rt = new Runtime(seed: 7);
        rt.MakeCurrent();
        var scene = new Scene(rt, "Bench");
        var effects = new List<ParticleEffect>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("Fx" + i);
            // Even emitters simulate in world space and odd ones in local space, so the frame time
            // mixes 25 of each.
            var fx = new ParticleEffect
            {
                Loop = true, Duration = 1f, EmissionRate = 200f, Lifetime = new(0.8f, 1f), StartSpeed = new(1f, 3f),
                Gravity = 1f, Shape = ParticleShape.Cone, MaxParticles = 200,
                SimulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local,
                SizeOverLife = new[] { new FloatKey(0, 1), new FloatKey(1, 0) },
                ColorOverLife = new[] { new ColorKey(0, Color.White), new ColorKey(1, Color.Clear) },
            };
            o.AddComponent(fx);
            effects.Add(fx);
            scene.AddRootUnlive(o);
        }
        rt.SetScene(scene);
        // Two simulated seconds, twice the longest lifetime of 1 s, so the measured frames start
        // after the initial build-up of particles.
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f);

        const int frames = 600;
        var sw = new Stopwatch();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < frames; i++) rt.Step(1f / 60f);
        // Converts total milliseconds to microseconds per frame: 300 ms over 600 frames is 500 us.
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // A snapshot after the last timed frame, not an average over the run.
        int alive = 0;
        foreach (var fx in effects) alive += fx.ParticleCount;

        Console.WriteLine($"particles alive: {alive} count");
        Console.WriteLine($"particles frame: {us:F1} us");
        Console.WriteLine($"particles allocated: {bytes / (double)frames:F1} bytes");
    }
}
