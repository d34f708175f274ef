using System.Numerics;
using Cubeburst.Engine;
namespace Cubeburst.Bench;
public sealed class AllocProbe : IBenchmark
{
    public string Name => "allocprobe";
    public void Run(string[] args)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var source = new ContentSceneSource(content, typeof(Cubeburst.Game.Game).Assembly);
        var rt = new Runtime(new PreferencesStore(), source.LoadProjectSettings());
        source.Install(rt); rt.MakeCurrent(); rt.LoadSceneNow("Level1");
        var game = rt.Find("/Game")!.GetComponent<Cubeburst.Game.Game>()!;
        rt.Step(1f/60f);
        var from = game.hero!.weapon!.bulletStartPoint!.Position;
        void Keep() {
            for (int i = 0; i < 15; i++) { var b = game.bullets1[i]; if (b.LifeTimer <= 0f) { b.Reset(); b.Shoot(from, new Vector3(i - 7, 1, 15)); } }
            bool any = false; foreach (var c in game.coins2) any |= c.SceneObject.ActiveSelf;
            if (!any) game.StartCoins(new Vector3(0, 1, 6), 20);
        }
        for (int f = 0; f < 600; f++) { Keep(); rt.Step(1f/60f); }
        var names = new List<string>(); var sums = new Dictionary<string,long>();
        void Add(string k, long v) { sums[k] = sums.GetValueOrDefault(k) + v; }
        for (int f = 0; f < 600; f++) {
            Keep();
            long a = GC.GetAllocatedBytesForCurrentThread();
            rt.Time.BeginFrame(1f/60f); rt.Input.Sample(); rt.Lifecycle.RunStarts();
            long b = GC.GetAllocatedBytesForCurrentThread(); Add("begin", b - a);
            for (int s = 0; s < rt.Time.StepsThisFrame; s++) foreach (var sys in rt.Systems) { long c = GC.GetAllocatedBytesForCurrentThread(); sys.FixedStep(rt.Time.FixedDelta); Add("fixed " + sys.GetType().Name, GC.GetAllocatedBytesForCurrentThread() - c); }
            long d = GC.GetAllocatedBytesForCurrentThread(); rt.Lifecycle.RunUpdates(); Add("updates", GC.GetAllocatedBytesForCurrentThread() - d);
            foreach (var sys in rt.Systems) { long c = GC.GetAllocatedBytesForCurrentThread(); sys.AfterUpdate(rt.Time.Delta); Add("after " + sys.GetType().Name, GC.GetAllocatedBytesForCurrentThread() - c); }
            d = GC.GetAllocatedBytesForCurrentThread(); rt.Lifecycle.RunLateUpdates(); Add("late", GC.GetAllocatedBytesForCurrentThread() - d);
            foreach (var sys in rt.Systems) { long c = GC.GetAllocatedBytesForCurrentThread(); sys.AfterLateUpdate(rt.Time.Delta); Add("afterlate " + sys.GetType().Name, GC.GetAllocatedBytesForCurrentThread() - c); }
        }
        foreach (var kv in sums) Console.WriteLine($"{kv.Key}: {kv.Value / 600} B");
        Console.WriteLine("solver " + rt.Physics.SolverBytes);
    }
}
