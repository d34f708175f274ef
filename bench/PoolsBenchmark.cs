using System.Diagnostics;
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;

namespace Cubeburst.Bench;

/// <summary>
/// A shipped level in play: 15 bullets in flight and 20 coins pulled to the counter, again and again.
/// Prints the managed bytes a frame allocates outside the solver's own step, and the cost of building the pools.
/// </summary>
public sealed class PoolsBenchmark : IBenchmark
{
    public string Name => "pools";

    const float Dt = 1f / 60f;

    static (Runtime rt, Game game) Open(string dataDir)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var source = new ContentSceneSource(content, typeof(Game).Assembly);
        var rt = new Runtime(new PreferencesStore(dataDir), source.LoadProjectSettings());
        source.Install(rt);
        rt.LoadSceneNow("Tutorial1");
        return (rt, rt.Find("/Game")!.GetComponent<Game>()!);
    }

    public void Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("bench-pools-").FullName;
        try
        {
            Console.WriteLine($"pools-build-ms: {BuildMs(data):F3} ms");
            var (bytes, frames, solver) = FrameBytes(data);
            Console.WriteLine($"frame-bytes: {bytes} B");
            Console.WriteLine($"# {frames} frames measured; the solver's own step allocated {solver} B a frame on top");
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>Median over fresh loads of the five pool builds the lobby runs.</summary>
    static double BuildMs(string data)
    {
        var times = new List<double>();
        for (int i = 0; i < 23; i++)
        {
            var (rt, game) = Open(data);
            var sw = Stopwatch.StartNew();
            game.InitBullets1();
            game.InitBullets2();
            game.InitCoins();
            game.InitCheerLabels();
            game.InitSplats();
            sw.Stop();
            if (i >= 3) times.Add(sw.Elapsed.TotalMilliseconds);
            rt.Physics.Dispose();
        }
        times.Sort();
        return times[times.Count / 2];
    }

    static (long perFrame, int frames, long solverPerFrame) FrameBytes(string data)
    {
        var (rt, game) = Open(data);
        rt.Step(Dt); // the lobby builds the pools
        var rng = new Random(1);
        var targets = new Vector3[15];
        for (int i = 0; i < targets.Length; i++) targets[i] = new Vector3(rng.NextSingle() * 8f - 4f, rng.NextSingle() * 3f, 15f);
        var from = game.hero!.weapon!.bulletStartPoint!.Position;

        void Keep()
        {
            // Every bullet spent or never fired goes again; a fresh fan of coins when the last has landed.
            for (int i = 0; i < 15; i++)
            {
                var b = game.bullets1[i];
                if (b.LifeTimer <= 0f) { b.Reset(); b.Shoot(from, targets[i]); }
            }
            bool anyCoin = false;
            foreach (var c in game.coins2) anyCoin |= c.SceneObject.ActiveSelf;
            if (!anyCoin) game.StartCoins(new Vector3(0, 1, 6), 20);
        }

        for (int f = 0; f < 600; f++) { Keep(); rt.Step(Dt); }

        const int measured = 1200;
        long total = 0, solver = 0;
        for (int f = 0; f < measured; f++)
        {
            Keep();
            long s0 = rt.Physics.SolverBytes;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(Dt);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            long s = rt.Physics.SolverBytes - s0;
            solver += s;
            total += b1 - b0 - s;
        }
        return (total / measured, measured, solver / measured);
    }
}
