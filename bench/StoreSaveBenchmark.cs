using System.Diagnostics;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Bench;

/// <summary>
/// What a save of the store costs the thread that asks for it, as coins landing ask: written there and then (temporary
/// file, flush, rename, folder flush) against written behind. 300 saves of a store of a game's size, a few a frame's
/// worth apart; per save on the caller: median and worst, the bytes, and how long the last one took to reach the disk.
/// </summary>
public sealed class StoreSaveBenchmark : IBenchmark
{
    public string Name => "store-save";

    const int Saves = 300;

    public void Run(string[] args)
    {
        foreach (bool behind in new[] { false, true })
        {
            var dir = Directory.CreateTempSubdirectory("bench-store-").FullName;
            try
            {
                var store = new PreferencesStore(dir, writeBehind: behind);
                store.SetInt("level", 7);
                for (int i = 0; i < 5; i++) store.SetInt("finalItemProgress" + i, 40);
                store.SetInt("finalItemIndex", 2);
                // Warm: the first save makes the file and the writer's buffers.
                store.SetInt("coins", 0);
                store.Save();
                store.Flush();
                var ms = new double[Saves];
                long bytes = 0;
                var sw = new Stopwatch();
                for (int i = 0; i < Saves; i++)
                {
                    store.SetInt("coins", i + 1);
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    store.Save();
                    sw.Stop();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                    ms[i] = sw.Elapsed.TotalMilliseconds;
                    // Coins land a frame or so apart.
                    if (i % 3 == 2) Thread.Sleep(16);
                }
                sw.Restart();
                store.Flush();
                double flush = sw.Elapsed.TotalMilliseconds;
                if (new PreferencesStore(dir).GetInt("coins") != Saves) throw new InvalidOperationException("the last save is not on disk after the flush");
                Array.Sort(ms);
                string name = behind ? "store-save-behind" : "store-save";
                Console.WriteLine($"{name}-median-ms: {ms[Saves / 2]:F3} ms");
                Console.WriteLine($"{name}-max-ms: {ms[^1]:F3} ms");
                Console.WriteLine($"{name}-bytes: {bytes / Saves} B");
                if (behind) Console.WriteLine($"{name}-flush-ms: {flush:F3} ms");
            }
            finally { Directory.Delete(dir, recursive: true); }
        }
    }
}
