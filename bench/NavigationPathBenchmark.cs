/*
 * Times two things on a generated maze floor: building the navigation mesh and answering 2,000
 * path queries. The floor goes live through SetScene first, then the mesh is read under a
 * stopwatch, and the queries run over endpoints picked beforehand so that picking costs nothing in
 * the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;

namespace Cubeburst.Bench;

/// <summary>Path queries across a 40 x 40 tile floor with walls of missing tiles.</summary>
sealed class NavigationPathBenchmark : IBenchmark
{
    public string Name => "navigation-path";

    public void Run(string[] args)
    {
        var rt = new Runtime(seed: 7);
        var tiles = new List<NavFloorBox>();
        // Column 3 keeps only z 36 to 39 and column 7 only z 0 to 3, so a path along x must
        // zigzag.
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
        // Only work done within this read counts as build time.
        var mesh = rt.Navigation.Mesh!;
        double buildMs = sw.Elapsed.TotalMilliseconds;

        var corners = new List<Vector3>(64);
        var rng = new Rng(3);
        // Points that miss the floor are drawn again, so this loops forever on an empty mesh.
        Vector3 Pick() { while (true) { var p = new Vector3(rng.Range(0f, 40f), 0, rng.Range(0f, 40f)); if (rt.Navigation.SamplePosition(p, 0.01f, out _)) return p; } }
        var pairs = new (Vector3, Vector3)[2000];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (Pick(), Pick());
        // Warms the query code and lets the shared corner list grow before allocation is counted.
        for (int i = 0; i < 200; i++) rt.Navigation.TryFindPath(pairs[i].Item1, pairs[i].Item2, corners);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int found = 0, cornerSum = 0;
        sw.Restart();
        foreach (var (a, b) in pairs)
            if (rt.Navigation.TryFindPath(a, b, corners)) { found++; cornerSum += corners.Count; }
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / pairs.Length;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Console.WriteLine($"navmesh-polygons: {mesh.PolygonCount} count");
        Console.WriteLine($"navmesh-build-ms: {buildMs:F2} ms");
        Console.WriteLine($"path-query-us: {us:F2} us");
        // With no path found the divisor becomes 1 and the mean prints as 0.0.
        Console.WriteLine($"path-corners: {(double)cornerSum / Math.Max(1, found):F1} count");
        Console.WriteLine($"path-bytes: {bytes / (double)pairs.Length:F1} B");
    }
}
