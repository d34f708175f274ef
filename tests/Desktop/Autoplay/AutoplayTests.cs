using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine;
using State = Cubeburst.Game.Game.State;

namespace Cubeburst.Tests.Desktop.Autoplay;

public sealed class AutoplayTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("autoplay-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    public void TheBotPlaysEachLevelFromTheLobbyToTheNextLevel(string scene)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var source = new ContentSceneSource(content, typeof(Cubeburst.Game.Game).Assembly);
        var rt = new Runtime(new PreferencesStore(data), source.LoadProjectSettings(), seed: 1);
        source.Install(rt);
        rt.MakeCurrent();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        rt.Physics.UseMultiThreading = false;
        rt.LoadSceneNow(scene);
        var bot = new PointerBot(rt);
        var states = new List<string>();
        State last = State.None;
        long f = 0;
        for (; f < 60 * 120; f++)
        {
            int before = bot.Shots;
            bot.Feed(f);
            if (bot.Shots != before && bot.Shots % 50 == 0) states.Add("  shot " + bot.Shots + " at " + bot.LastAim);
            rt.Step(1f / 60f);
            var g = Cubeburst.Game.Game.Find();
            if (g != null && g.state != last) { last = g.state; states.Add(f + ":" + last + "@" + rt.ActiveSceneName); }
            if (rt.ActiveSceneName != scene) break;
            if (f >= 3000 && f < 3060 && g != null)
            {
                foreach (var b in g.bullets2) if (b.LifeTimer > 1.9f) states.Add($"  new bullet at {b.Transform.Position} fwd {b.Transform.Forward} f{f}");
                var bb = g.bullets2.OrderByDescending(b => b.LifeTimer).First();
                states.Add($"  track {bb.SceneObject.Name} {bb.Transform.Position} v={bb.GetComponent<Rigidbody>()!.Velocity} life={bb.LifeTimer} col={bb.GetComponent<SphereCollider>()!.Enabled}");
            }
        }
        if (rt.ActiveSceneName != scene) return;
        var gg = Cubeburst.Game.Game.Find()!;
        var cp = gg.checkpoint!;
        foreach (var e in cp.enemies) states.Add($"enemy {e.SceneObject.Path} dead={e.isDead} vox={e.isVoxelized} pos={e.Transform.Position} attached={e.SceneObject.GetComponentsInChildren<Cubeburst.Game.Voxel3>().Count(v => !v.isDetached)} layer={e.SceneObject.Layer}");
        foreach (var c in cp.chests) states.Add($"chest {c.SceneObject.Path} destroyed={c.isDestroyed} vox={c.isVoxelized} pos={c.Transform.Position}");
        foreach (var b in cp.barrels) states.Add($"barrel {b.SceneObject.Path} destroyed={b.isDestroyed} pos={b.Transform.Position}");
        foreach (var b in gg.bullets1.Concat(gg.bullets2)) if (b.LifeTimer > 0) states.Add($"bullet {b.Transform.Position} {b.GetComponent<Rigidbody>()!.Velocity}");
        states.Add("hero " + gg.hero!.Transform.Position + " " + gg.hero.Transform.Forward);
        var cam = gg.hero.camera!;
        foreach (var e in cp.enemies.Where(e => !e.isDead))
            foreach (var v in e.SceneObject.GetComponentsInChildren<Cubeburst.Game.Voxel3>().Where(v => !v.isDetached).Take(3))
            {
                var sp = cam.WorldToScreenPoint(v.Transform.Position);
                var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(sp.X, sp.Y));
                Physics.Raycast(ray.Origin, ray.Direction, 100, gg.raycastMask2, out var hit);
                states.Add($"  piece {v.SceneObject.Name} layer={v.SceneObject.Layer} at {v.Transform.Position} screen {sp} hit {hit.SceneObject?.Path} {hit.Point} trig={v.boxCollider?.IsTrigger} en={v.boxCollider?.Enabled}");
            }
        Assert.True(rt.ActiveSceneName != scene, string.Join("\n", states) + "\nshots " + bot.Shots + "\n" + string.Join("\n", log.Where(l => l.StartsWith("WARNING")).Take(20)));
    }
}
