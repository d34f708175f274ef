/*
 * Runs the level controller without a window and checks its state machine: entry, lobby, first
 * walk, end panels and reload. Each test builds a world from the two level lists, starts a scene
 * by name and steps it in frames of 1/60 s, with taps pushed as pointer events. Results are read
 * from the live controller, the list of loaded scenes, the log and the preferences store. A reload
 * starts a new controller, so the tests read w.Game again after one instead of keeping a
 * reference.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Rewards;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play;

public class GameFlowTests
{
    static readonly string[] Tutorial = { "T1", "T2", "T3" };
    static readonly string[] Loop = { "L1", "L2" };
    /// <summary>Frames at 60 a second until an end panel takes taps.</summary>
    const int PanelFrames = 31;

    /// <summary>
    /// Both end panels keep the same rule, so one test covers them. What a tap does once it counts
    /// differs, and the last two asserts split on that.
    /// </summary>
    [Theory]
    [InlineData(State.LevelFailed)]
    [InlineData(State.LevelCompleted)]
    public void AnEndPanelIgnoresTheShotThatEndedTheLevelAndTapsInItsFirstHalfSecond(State panel)
    {
        var w = LevelBuilder.Flow(Tutorial, Loop).Build().Start("T1");
        w.Frame();
        var g = w.Game;
        // The flag isStarted shows whether a tap got through on the completed panel, because
        // accepting the tap starts this animation.
        var transfer = new TransferAnimation();
        g.ui = new UI { transferAnimation = transfer };
        g.SceneObject.AddComponent(transfer);
        // The press of a shot fired as the level ends comes in the very frame the panel shows.
        w.Runtime.Input.Push(PointerEventKind.Down, 10, 10);
        g.StartState(panel);
        w.Runtime.Step(1f / 60f);
        w.Runtime.Input.Push(PointerEventKind.Up, 10, 10);
        // Taps fall on i = 0, 5, 10, 15 and 20. With the step above, the panel has been up for 26
        // frames at the end, about 0.43 s, so none of them may count.
        for (int i = 0; i < 25; i++) w.Frame(tap: i % 5 == 0);
        Assert.Equal(new[] { "T1" }, w.Loaded);
        Assert.Equal(panel, g.state);
        Assert.False(transfer.isStarted, "the completed panel paid out before the player saw it");
        // Six more frames make 32 in all, about 0.53 s, which is past the half second, so the tap
        // that follows has to count.
        w.Frames(PanelFrames - 25);
        w.Frame(tap: true);
        if (panel == State.LevelFailed) Assert.Equal(new[] { "T1", "T1" }, w.Loaded);
        else Assert.True(transfer.isStarted);
    }

    /// <summary>
    /// The first frame lets the Entry controller choose a scene and make it active; the second is
    /// the first frame of T1, whose own controller enters the lobby. No level is stored, so the
    /// choice falls on level 1.
    /// </summary>
    [Fact]
    public void FirstStartInEntryLoadsTheFirstTutorialLevelWhoseGameGoesToTheLobby()
    {
        var w = LevelBuilder.Flow(Tutorial, Loop).Build().Start("Entry");
        w.Frame();
        Assert.Equal("T1", w.Runtime.ActiveSceneName);
        Assert.Contains("analytics: initialize", w.Log);
        Assert.Contains("social: initialize", w.Log);
        w.Frame();
        Assert.Equal(State.Lobby, w.Game.state);
        Assert.Equal(State.None, w.Game.prevState);
        Assert.Equal(1, w.Game.level);
        // Counted after the second scene's controller has started too, so an initialisation
        // repeated for each scene would give 2.
        Assert.Equal(1, w.Log.Count(l => l == "analytics: initialize"));
        // The social SDK is initialised once per process; later scenes only report activation.
        Assert.Equal(1, w.Log.Count(l => l == "social: initialize"));
        Assert.Contains("social: app activated", w.Log);
    }

    /// <summary>
    /// The number comes from the scene's place in the lists: T3 is third, L2 is 3 tutorials + 2 =
    /// 5, and a name in neither list gets one past the end, 3 + 2 + 1 = 6. The stored 9 must be
    /// neither used nor overwritten.
    /// </summary>
    [Theory]
    [InlineData("T3", 3)]
    [InlineData("T1", 1)]
    [InlineData("L2", 5)]
    [InlineData("Elsewhere", 6)]
    public void AProcessStartedInALevelSceneTakesItsLevelFromTheNameWithoutStoringIt(string scene, int level)
    {
        var prefs = new PreferencesStore();
        prefs.SetInt("level", 9);
        var w = LevelBuilder.Flow(Tutorial, Loop).WithPrefs(prefs).Build().Start(scene);
        w.Frame();
        Assert.Equal(State.Lobby, w.Game.state);
        Assert.Equal(level, w.Game.level);
        Assert.Equal(9, prefs.GetInt("level"));
    }

    [Fact]
    public void AStoredLevelIsUsedFromEntryAndAReloadGoesStraightToTheLobby()
    {
        var prefs = new PreferencesStore();
        prefs.SetInt("level", 7);
        var w = LevelBuilder.Flow(Tutorial, Loop).WithPrefs(prefs).Build().Start("Entry");
        w.Frame();
        Assert.Equal("L2", w.Runtime.ActiveSceneName); // (7 - 1 - 3) mod 2 = 1
        w.Frame();
        w.Game.StartState(State.LevelFailed);
        w.Frames(PanelFrames);
        w.Frame(tap: true);
        w.Frame();
        // Entry appears once: the reload after a failure builds L2 again directly and does not
        // pass through Entry.
        Assert.Equal(new[] { "Entry", "L2", "L2" }, w.Loaded);
        Assert.Equal(State.Lobby, w.Game.state);
        Assert.Equal(State.None, w.Game.prevState);
        Assert.Equal(7, w.Game.level);
    }

    /// <summary>
    /// The press is queued before the first step, so one frame both enters the lobby and leaves it.
    /// prevState being Lobby shows that the lobby was passed through and not skipped.
    /// </summary>
    [Fact]
    public void ATapInTheFrameTheLobbyIsEnteredStartsTheLevelAtOnce()
    {
        var w = LevelBuilder.Flow(Tutorial, Loop).Build().Start("T1");
        w.Frame(tap: true);
        Assert.Equal(State.MovingToFirstCheckpoint, w.Game.state);
        Assert.Equal(State.Lobby, w.Game.prevState);
        Assert.NotNull(w.Runtime.Find("/Detached Voxels"));
    }

    [Fact]
    public void TheLobbyWaitsForATapAndComputesTheRayMasks()
    {
        var w = LevelBuilder.Flow(Tutorial, Loop).Build().Start("T1");
        w.Frame();
        w.Frame();
        Assert.Equal(State.Lobby, w.Game.state);
        var s = w.Runtime.Settings;
        // A mask has one bit for each layer, at the layer's index. The expected values are built
        // from layer names, so reordering the layers in the settings does not break the test.
        Assert.Equal(1 << s.LayerIndex("Raycast Wall"), w.Game.raycastMask1);
        Assert.Equal((1 << s.LayerIndex("Default")) | (1 << s.LayerIndex("Voxel")), w.Game.raycastMask2);
        w.Frame(tap: true);
        Assert.Equal(State.MovingToFirstCheckpoint, w.Game.state);
    }

    [Fact]
    public void AFailedLevelReloadsTheSameSceneOnTheNextTapKeepingTheStore()
    {
        var prefs = new PreferencesStore();
        prefs.SetInt("coins", 30);
        var w = LevelBuilder.Flow(Tutorial, Loop).WithPrefs(prefs).Build().Start("T2");
        w.Frame();
        w.Game.StartState(State.LevelFailed);
        Assert.False(w.Game.shootingEnabled);
        // No tap is given in these frames, so the asserts below show that the panel does not
        // reload the scene by itself.
        w.Frames(PanelFrames);
        Assert.Equal("T2", w.Runtime.ActiveSceneName);
        Assert.Equal(State.LevelFailed, w.Game.state);
        w.Frame(tap: true);
        Assert.Equal(new[] { "T2", "T2" }, w.Loaded);
        w.Frame();
        Assert.Equal(State.Lobby, w.Game.state);
        // A reload reads the stored level (absent here), not the scene's place in the lists.
        Assert.Equal(1, w.Game.level);
        Assert.Equal(30, w.Game.coins);
    }

    /// <summary>
    /// Runs whatever the test puts in onUpdate, so controller calls can be made from another
    /// object's tick in the middle of a frame.
    /// </summary>
    sealed class Caller : Component
    {
        public Action? onUpdate;
        protected internal override void OnUpdate() => onUpdate?.Invoke();
    }

    /// <summary>
    /// The switch must not be queued for the controller's next tick: straight after the call the
    /// new state is in place, nextState is empty again and stateTime is zero.
    /// </summary>
    [Fact]
    public void ASwitchRequestedFromAnotherObjectsTickHappensInsideThatCallWithStateTimeZero()
    {
        var w = LevelBuilder.Flow(Tutorial, Loop).Build();
        var caller = new Caller();
        w.AddScene("T1", root => root.AddComponent(caller));
        w.Start("T1");
        w.Frame();
        w.Frame();
        Game? seen = null;
        caller.onUpdate = () =>
        {
            var g = w.Game;
            g.OnEnemyCollisionWithHostage();
            Assert.Equal(State.LevelFailed, g.state);
            Assert.Equal(State.Lobby, g.prevState);
            Assert.Equal(State.None, g.nextState);
            Assert.Equal(0f, g.stateTime);
            // Set after the asserts above, so a non-null value later proves that the callback ran
            // to its end. It also keeps the controller whose state time is checked one frame on.
            seen = g;
            caller.onUpdate = null;
        };
        w.Frame();
        Assert.NotNull(seen);
        w.Frame();
        Assert.True(seen!.stateTime > 0f);
    }

    /// <summary>
    /// With writeBehind, Save can return before the file is written, so loading a scene has to wait
    /// for the pending write. Otherwise the next scene could play while the disk still holds the
    /// old level.
    /// </summary>
    [Fact]
    public void ASaveWrittenBehindIsOnDiskBeforeTheSceneItAskedForPlaysAFrame()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-load-").FullName;
        try
        {
            var w = LevelBuilder.Flow(Tutorial, Loop).WithPrefs(new PreferencesStore(dir, writeBehind: true)).Build();
            var caller = new Caller();
            w.AddScene("T1", root => root.AddComponent(caller));
            w.Start("T1");
            w.Frame();
            // As a completed level does: store the next level, save, ask for its scene, all in one tick.
            caller.onUpdate = () =>
            {
                caller.onUpdate = null;
                var rt = w.Runtime;
                rt.Prefs.SetInt("level", 2);
                rt.Prefs.Save();
                rt.LoadScene("T2");
            };
            w.Frame();
            Assert.Equal("T2", w.Runtime.ActiveSceneName);
            // A second store on the same directory reads the file, not the first store's memory.
            Assert.Equal(2, new PreferencesStore(dir).GetInt("level"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The touch does not look at the current state: it fails a completed level, and it enters the
    /// failed state again when already there. The second entry shows in prevState, which becomes
    /// LevelFailed, and in shootingEnabled, which the test turns back on and the entry turns off.
    /// </summary>
    [Fact]
    public void AHostageTouchRerunsTheFailedEntryAndFailsACompletedLevel()
    {
        var w = LevelBuilder.Flow(Tutorial, Loop).Build().Start("T1");
        w.Frame();
        var g = w.Game;
        g.StartState(State.LevelCompleted);
        g.shootingEnabled = true;
        g.OnEnemyCollisionWithHostage();
        Assert.Equal(State.LevelFailed, g.state);
        Assert.Equal(State.LevelCompleted, g.prevState);
        Assert.False(g.shootingEnabled);
        g.shootingEnabled = true;
        g.OnEnemyCollisionWithHostage();
        Assert.Equal(State.LevelFailed, g.state);
        Assert.Equal(State.LevelFailed, g.prevState);
        Assert.False(g.shootingEnabled);
    }
}
