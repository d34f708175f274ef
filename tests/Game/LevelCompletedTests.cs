/*
 * Plays shipped levels through their lobby, walk and completed panel and checks the HUD, the saved
 * progress, the object pools and idle allocation. Each test has its own preferences directory, and
 * Stored reads it through a fresh store, so those asserts are about what is on disk. Scene changes
 * replace the controller, so GameOf is called again after one.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play;

/// <summary>The shipped level scenes, loaded from content the way the program loads them.</summary>
public sealed class LevelCompletedTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("level-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    Runtime OpenLevel(string scene)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        return LevelBuilder.Content(content).WithPrefs(new PreferencesStore(data)).Open(scene).Runtime;
    }

    static Game GameOf(Runtime rt) => rt.Find("/Game")!.GetComponent<Game>()!;

    /// <summary>
    /// The fallback of -1 separates a key that was not saved from a saved zero.
    /// </summary>
    int Stored(string key) => new PreferencesStore(data).GetInt(key, -1);

    [Fact]
    public void ATapPaysTheRewardAtOnceAndTheNextLevelLoadsOnlyAfterTheTransfer()
    {
        var rt = OpenLevel("Tutorial1");
        rt.Step(1f / 60f);
        var game = GameOf(rt);
        Assert.Equal(State.Lobby, game.state);
        Assert.Equal("LEVEL 1", game.ui!.levelText!.Text);
        Assert.True(game.ui.tapToPlay!.isVisible);

        // The state's entry code runs inside this call, so the panel, the hidden title and the
        // reward text can be checked before any step.
        game.StartState(State.LevelCompleted);
        var panel = game.ui.levelCompleted!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.False(game.ui.levelText.SceneObject.ActiveSelf);
        int reward = game.globalSettings!.levelCompletedReward;
        Assert.Equal(reward.ToString(), panel.rewardText!.Text);

        for (int i = 0; i < 31; i++) rt.Step(1f / 60f); // a tap counts once the panel has shown for half a second
        Assert.Equal(-1, Stored("coins"));
        rt.Input.Push(PointerEventKind.Down, 100, 100);
        rt.Step(1f / 60f);
        rt.Input.Push(PointerEventKind.Up, 100, 100);
        // The reward is saved in the frame of the tap, before the icons have flown, so leaving
        // during the animation does not lose it.
        Assert.Equal(reward, Stored("coins"));
        Assert.Equal(reward, game.coins);
        Assert.True(game.ui.transferAnimation!.isStarted);

        // Taps while the icons fly change nothing.
        int frames = 0;
        // Until the transfer ends, no level may be stored and no scene asked for, even with a
        // press pushed in each tenth frame. The bound of 300 frames, 5 s, turns a transfer that
        // hangs into a failure.
        while (!game.ui.transferAnimation.isFinished)
        {
            Assert.Equal(-1, Stored("level"));
            Assert.Null(rt.PendingSceneLoad);
            Assert.Equal("Tutorial1", rt.ActiveSceneName);
            if (frames % 10 == 0) rt.Input.Push(PointerEventKind.Down, 100, 100);
            rt.Step(1f / 60f);
            Assert.True(++frames < 300, "the transfer never finished");
        }
        Assert.Equal(reward, Stored("coins"));
        Assert.Equal(reward.ToString(), game.ui.coinsText!.Text);
        // The controller sees the finished transfer in its next tick: it stores the level, then asks for the scene.
        Assert.Equal(-1, Stored("level"));
        rt.Step(1f / 60f);
        Assert.Equal(2, Stored("level"));
        Assert.Equal("Tutorial2", rt.ActiveSceneName);
        rt.Step(1f / 60f);
        Assert.Equal(State.Lobby, GameOf(rt).state);
        Assert.Equal("LEVEL 2", GameOf(rt).ui!.levelText!.Text);
        // The new scene's counter shows the reward, so the total came over through the store and
        // not through the old HUD.
        Assert.Equal(reward.ToString(), GameOf(rt).ui!.coinsText!.Text);
    }

    [Fact]
    public void TheLevelsTitleFadesOnceTheWalkStartsAndShowsAgainOnTheNextLobby()
    {
        var rt = OpenLevel("Tutorial1");
        rt.Step(1f / 60f);
        var title = GameOf(rt).ui!.levelText!;
        // Two seconds without a tap: the fade must depend on leaving the lobby, not on time since
        // the scene loaded.
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f);
        Assert.True(title.SceneObject.ActiveSelf, "the title left the lobby before the tap");
        rt.Input.Push(PointerEventKind.Down, 100, 100);
        rt.Step(1f / 60f);
        rt.Input.Push(PointerEventKind.Up, 100, 100);
        for (int i = 0; i < 40; i++) rt.Step(1f / 60f);
        Assert.True(title.SceneObject.ActiveSelf);
        // About 0.7 s after the tap the title is partly transparent. The range leaves out 0 and 1,
        // so a title that vanishes at once or has not begun to fade fails.
        Assert.InRange(title.Color.A, 0.05f, 0.99f);
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        Assert.False(title.SceneObject.ActiveSelf);
        // Hiding the title also puts its alpha back to 1; otherwise it would be invisible the next
        // time it is switched on.
        Assert.Equal(1f, title.Color.A);
    }

    [Fact]
    public void TheLobbyBuildsEveryPoolFromTheLevelsSamples()
    {
        var rt = OpenLevel("Tutorial3");
        rt.Step(1f / 60f);
        var game = GameOf(rt);
        // The first lobby frame fills the pools, and these are their fixed sizes. The sample and
        // the pooled bullets stay inactive until one is handed out.
        Assert.Equal((15, 15, 20, 10), (game.bullets1.Count, game.bullets2.Count, game.coins2.Count, game.splats.Count));
        Assert.NotNull(game.cheerLabel);
        foreach (var name in new[] { "Bullets1", "Bullets2", "Coins", "Splats", "Detached Voxels" })
            Assert.NotNull(rt.Find("/" + name));
        Assert.False(game.bullet1Sample!.ActiveSelf);
        Assert.All(game.bullets1, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.Equal(3, game.level);

        // A shot from the muzzle reaches 15 units in well under half a second.
        var gun = game.hero!.weapon!;
        var start = gun.bulletStartPoint!.Position;
        var bullet = game.GetBullet1()!;
        // The target lies 15 units ahead of the muzzle and slightly up. Covering that in under 0.4
        // s needs more than 37.5 units a second; the 1 s limit ends the loop if the bullet stops
        // short.
        bullet.Shoot(start, start + new System.Numerics.Vector3(0, 0.5f, 15));
        float t = 0f;
        while ((bullet.Transform.Position - start).Length() < 15f && t < 1f) { rt.Step(1f / 60f); t += 1f / 60f; }
        Assert.True(t < 0.4f, $"took {t} s");
    }

    [Fact]
    public void AnIdleLobbyFrameAllocatesNothing()
    {
        var rt = OpenLevel("Tutorial2");
        // Two seconds of warm-up let one-time work, such as filling caches and compiling methods,
        // finish before the measured frames.
        for (int i = 0; i < 120; i++) rt.Step(1f / 60f);
        long bytes = Allocations.Least(() => { for (int i = 0; i < 120; i++) rt.Step(1f / 60f); }, () => rt.Physics.SolverBytes);
        Assert.Equal(0, bytes);
    }
}
