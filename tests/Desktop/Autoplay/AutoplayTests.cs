/*
 * Runs a level with a bot as the sole input, then checks the run and what it saved. The loop feeds
 * the bot and steps the runtime until the scene changes, noting states and coins on the way. The
 * run's store and the one opened afterwards share a temporary folder, which Dispose deletes.
 */
using Cubeburst.Desktop.Autoplay;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Desktop.Autoplay;

/// <summary>Every shipped level played by the pointer alone, from the lobby's tap to the next level's scene.</summary>
public sealed class AutoplayTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("autoplay-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData("Tutorial1", 1)]
    [InlineData("Tutorial2", 2)]
    [InlineData("Tutorial3", 3)]
    [InlineData("Meadow", 4)]
    [InlineData("Canyon", 5)]
    public void TheBotPlaysTheLevelThroughAndTheStoreShowsTheLevelTheCoinsAndTheFigureGrown(string scene, int level)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // One solver thread, as headless runs use, so that the run is the same every time.
        var run = LevelBuilder.Content(content).WithPrefs(new PreferencesStore(data)).WithSeed(1).WithSingleThreadedPhysics().Open(scene);
        var rt = run.Runtime;
        var warnings = run.Warnings;
        var bot = new PointerBot(rt);
        var seen = new List<State>();
        int coinsAtPanel = -1, coinsAtEnd = -1, reward = 0;
        string? next = null;
        // Stops after 7200 steps, 120 simulated seconds, so a stuck bot fails the test instead of
        // hanging it.
        for (long f = 0; f < 60 * 120 && rt.ActiveSceneName == scene; f++)
        {
            bot.Feed(f);
            rt.Step(1f / 60f);
            var g = Game.Find(rt.ActiveScene);
            // The step may have switched scenes; skipping then keeps the next scene's game out of
            // the recorded states and coins.
            if (g == null || rt.ActiveSceneName != scene) continue;
            if (seen.Count == 0 || seen[^1] != g.state) seen.Add(g.state);
            if (g.state == State.LevelCompleted && coinsAtPanel < 0)
            {
                coinsAtPanel = g.coins;
                reward = g.globalSettings!.levelCompletedReward;
                next = LevelNumbering.SceneForLevel(g.globalSettings, level + 1, out _);
            }
            coinsAtEnd = g.coins;
        }
        // Called even when the assertion holds, since its message is built first, so it must cope
        // with a scene that has no game or checkpoint.
        string Where()
        {
            var g = Game.Find(rt.ActiveScene);
            var cp = g?.checkpoint;
            if (cp == null) return "";
            return string.Join("; ", cp.enemies.Where(e => !e.isDead).Select(e => e.SceneObject.Path + " at " + e.Transform.Position)
                .Concat(cp.chests.Where(c => !c.isDestroyed).Select(c => c.SceneObject.Path + " at " + c.Transform.Position + (c.isVoxelized ? " in pieces" : ""))));
        }
        Assert.True(coinsAtPanel >= 0, "never reached the completed panel; states: " + string.Join(" ", seen) + "; left standing: " + Where());
        Assert.DoesNotContain(State.LevelFailed, seen);
        Assert.Equal(next, rt.ActiveSceneName);
        rt.Step(1f / 60f);
        Assert.Equal(State.Lobby, Game.Find(rt.ActiveScene)!.state);

        // A second store on the same folder shows what was really written, not what the run held
        // in memory.
        var store = new PreferencesStore(data);
        Assert.Equal(level + 1, store.GetInt("level", 0));
        // The coins thrown by what the bot broke were picked up before the panel; the level's reward came on top.
        Assert.True(coinsAtPanel > 0, "no coin was picked up");
        Assert.Equal(coinsAtEnd, store.GetInt("coins", 0));
        Assert.True(coinsAtEnd >= coinsAtPanel + reward);
        // Progress counts either way: a first item already finished moves the index past 0, an
        // unfinished one leaves progress under item 0.
        int index = store.GetInt("finalItemIndex", 0);
        Assert.True(index > 0 || store.GetInt("finalItemProgress0", 0) > 0, "the figure took nothing in");
        Assert.True(bot.Shots > 0);
        Assert.DoesNotContain(warnings, w => w.StartsWith("WARNING: Game.", StringComparison.Ordinal));
    }
}
