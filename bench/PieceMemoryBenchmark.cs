using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Bench;

/// <summary>
/// What a voxel piece costs in memory, step by step: forty shipped enemies (about 15,000 pieces, a trigger box and a
/// Voxel3 on every one) built as a level load builds them, then made live (creation hooks, physics). Prints the managed
/// bytes a piece holds after each step and the bytes allocated a piece while building.
/// </summary>
public sealed class PieceMemoryBenchmark : IBenchmark
{
    public string Name => "piece-memory";

    const int Enemies = 40;

    public void Run(string[] args)
    {
        using var crowd = new EnemyCrowd();
        // Once to warm the code; then one enemy on the runtime measured, so that the content source holds it (and no
        // longer the first) and its model is read and meshed before the count starts.
        crowd.Build(new Scene(NewRuntime(), "Warm"), Enemies);
        var rt = NewRuntime();
        crowd.Build(new Scene(rt, "Install"), 1);
        var scene = new Scene(rt, "Pieces");
        long before = Settled();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int pieces = crowd.Build(scene, Enemies);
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

    static Runtime NewRuntime()
    {
        var rt = new Runtime(settings: ContentSceneSource.LoadProjectSettings(Path.Combine(AppContext.BaseDirectory, "content")), seed: 1);
        return rt;
    }

    static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
