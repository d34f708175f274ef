using Cubeburst.Engine;

namespace Cubeburst.Bench;

/// <summary>
/// What a voxel piece costs in memory: a scene of shipped enemies (about 500 pieces each, a trigger box and a piece
/// behaviour on every one) built as a level load builds it, then made live (creation hooks, physics). Prints the
/// managed bytes a piece holds after each step and the bytes allocated a piece while building.
/// </summary>
public sealed class PieceMemoryBenchmark : IBenchmark
{
    public string Name => "piece-memory";

    const int Enemies = 40;

    public void Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "cubeburst-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Copy(Path.Combine(RepoRoot(), "content"), root);
            var enemies = string.Join(", ", Enumerable.Range(0, Enemies).Select(i => $$"""{ "prefab": "Enemy", "name": "Enemy{{i}}", "position": [{{i % 8 * 1.5f}}, 0, {{i / 8 * 2f}}] }"""));
            File.WriteAllText(Path.Combine(root, "scenes", "PieceMemory.json"), $$"""{ "objects": [ {{enemies}} ] }""");
            var source = new ContentSceneSource(root, typeof(Cubeburst.Game.Game).Assembly);

            // Once to read and mesh the model and warm the code; the figures come from a second runtime's build.
            Build(source, root, out _);
            long before = Settled();
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            var (rt, scene) = Build(source, root, out int pieces);
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            long built = Settled() - before;
            rt.SetScene(scene);
            long live = Settled() - before;
            GC.KeepAlive(rt);

            Console.WriteLine($"piece-count: {pieces} count");
            Console.WriteLine($"piece-bytes-built: {built / pieces} B");
            Console.WriteLine($"piece-bytes-live: {live / pieces} B");
            Console.WriteLine($"piece-bytes-allocated: {allocated / pieces} B");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static (Runtime, Scene) Build(ContentSceneSource source, string root, out int pieces)
    {
        var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(root), seed: 1);
        rt.MakeCurrent();
        source.Install(rt);
        var scene = source.Build(rt, "PieceMemory");
        pieces = 0;
        foreach (var r in scene.Roots) pieces += r.GetComponentsInChildren<BoxCollider>(includeInactive: true).Count(c => c.IsTrigger);
        return (rt, scene);
    }

    static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cubeburst.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the benchmark inside the repository");
    }
}
