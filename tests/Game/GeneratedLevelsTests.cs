/*
 * Completes or resumes levels in the real content and checks which scene follows and what is
 * saved. A fake supply stands in for the service that hands out seeds for generated levels, so a
 * test decides when a seed is ready and can count the requests. Open registers it and sets the
 * settings flag, CompleteLevel plays the end panel through, and Stored reads the progress back
 * from disk.
 */
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Levels;
using Cubeburst.Play.Flow;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play;

/// <summary>What comes after the last listed level: the loop again, or generated levels when the settings ask.</summary>
public sealed class GeneratedLevelsTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one starts with an empty
    /// store, and Dispose removes it.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("generated-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>Hands out one seed a level once <see cref="Ready"/>, as the host's proofs would.</summary>
    sealed class Supply : IGeneratedLevels
    {
        public bool Ready = true;
        public int Seed = 7;
        public int Asked;
        /// <summary>
        /// Counts requests that get no seed as well, so zero means the supply was not consulted at
        /// all.
        /// </summary>
        public int? ProvenSeed(int level) { Asked++; return Ready ? Seed : null; }
        public string SceneName(int level, int seed) => Generator.SceneName(level, seed);
        public bool TryParse(string sceneName, out int level, out int seed) => Generator.TryParse(sceneName, out level, out seed);
    }

    Runtime Open(string scene, bool generated, Supply? supply)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var level = LevelBuilder.Content(content).WithSceneSupplier(Cubeburst.Desktop.GeneratedLevels.GeneratedLevelSupply.Text)
            .WithPrefs(new PreferencesStore(data)).WithFirstFrame().Build();
        var rt = level.Runtime;
        // Registered before the scene is started, so the controller can find it from its first
        // frame on.
        if (supply != null) rt.Services.Register<IGeneratedLevels>(supply);
        level.Start(scene);
        Game(rt).globalSettings!.generatedLevels = generated;
        return rt;
    }

    static Game Game(Runtime rt) => rt.Find("/Game")!.GetComponent<Game>()!;

    /// <summary>
    /// Opens a new store on the directory, so it sees what has been saved and not what the running
    /// game holds in memory. The result -1 means the key was not written.
    /// </summary>
    int Stored(string key) => new PreferencesStore(data).GetInt(key, -1);

    /// <summary>Completes the level on show: the panel, a tap, the transfer, then steps until <paramref name="until"/> or a bound.</summary>
    static void CompleteLevel(Runtime rt, Func<bool> until)
    {
        var game = Game(rt);
        game.StartState(State.LevelCompleted);
        for (int i = 0; i < 31; i++) rt.Step(1f / 60f); // a tap counts once the panel has shown for half a second
        rt.Input.Push(PointerEventKind.Down, 100, 100);
        rt.Step(1f / 60f);
        rt.Input.Push(PointerEventKind.Up, 100, 100);
        // The bound of 400 frames is about 6.7 s. Running into it does not fail here, so callers
        // assert the outcome themselves.
        for (int frames = 0; !until() && frames < 400; frames++) rt.Step(1f / 60f);
    }

    /// <summary>
    /// Volcano is level 12, so 13 comes next in both cases. With the flag on, the scene name is
    /// made of that level and the supply's seed: Endless-13-7.
    /// </summary>
    [Theory]
    [InlineData(false, "Meadow")]
    [InlineData(true, "Endless-13-7")]
    public void AfterTheLastListedLevelComesTheLoopOrAGeneratedLevel(bool generated, string next)
    {
        var supply = new Supply();
        var rt = Open("Volcano", generated, supply);
        Assert.Equal(12, Game(rt).level);
        CompleteLevel(rt, () => rt.ActiveSceneName != "Volcano");
        Assert.Equal(next, rt.ActiveSceneName);
        Assert.Equal(13, Stored(ProgressKeys.Level));
        // Left off, nothing of the generated levels is asked for or stored: the loop exactly as before.
        Assert.Equal(generated ? 13 : -1, Stored(ProgressKeys.GeneratedLevel));
        Assert.Equal(generated ? 7 : -1, Stored(ProgressKeys.GeneratedSeed));
        if (!generated) Assert.Equal(0, supply.Asked);
        rt.Step(1f / 60f);
        Assert.Equal(State.Lobby, Game(rt).state);
        Assert.Equal(13, Game(rt).level);
    }

    [Fact]
    public void TheFieldLeftOffKeepsTheLoopForEveryLevel()
    {
        var s = new GlobalSettings { tutorialLevels = new[] { "T" }, loopLevels = new[] { "A", "B" } };
        for (int level = 1; level <= 40; level++)
        {
            Assert.False(LevelNumbering.IsGenerated(s, level));
            // One tutorial puts the loop's start at level 2, so even levels play A and odd levels
            // from 3 on play B.
            Assert.Equal(level == 1 ? "T" : level % 2 == 0 ? "A" : "B", LevelNumbering.SceneForLevel(s, level, out _));
        }
        s.generatedLevels = true;
        // Three levels are listed, 1 + 2, so level 3 still comes from the lists and level 4 is the
        // first generated one.
        Assert.False(LevelNumbering.IsGenerated(s, 3));
        Assert.True(LevelNumbering.IsGenerated(s, 4));
    }

    /// <summary>
    /// Without a seed the finished level stays on show and its title tells the player why. Level 13
    /// is already stored by then but the seed is not, so the progress is kept even if the player
    /// quits while waiting.
    /// </summary>
    [Fact]
    public void ThePanelWaitsForTheProofAndSaysSo()
    {
        var supply = new Supply { Ready = false };
        var rt = Open("Volcano", true, supply);
        CompleteLevel(rt, () => Game(rt).waitingForLevel);
        Assert.True(Game(rt).waitingForLevel);
        for (int i = 0; i < 30; i++) rt.Step(1f / 60f);
        Assert.Equal("Volcano", rt.ActiveSceneName);
        Assert.Equal(13, Stored(ProgressKeys.Level));
        Assert.Equal(-1, Stored(ProgressKeys.GeneratedSeed));
        Assert.Equal("CHECKING\nLEVEL 13", Game(rt).ui!.levelText!.Text);
        Assert.True(Game(rt).ui!.levelText!.SceneObject.ActiveSelf);
        supply.Ready = true;
        // The supply is asked again while waiting, so one step after the seed is ready the scene
        // has changed.
        rt.Step(1f / 60f);
        Assert.Equal("Endless-13-7", rt.ActiveSceneName);
        rt.Step(1f / 60f);
        Assert.Equal(13, Game(rt).level);
    }

    /// <summary>
    /// The stored seed belongs to the stored level, so the player gets the same level back. The
    /// supply would give seed 1, so a scene name with 4242 and a request count of zero show that it
    /// was left out.
    /// </summary>
    [Fact]
    public void ARestartResumesTheStoredGeneratedLevel()
    {
        var store = new PreferencesStore(data);
        store.SetInt(ProgressKeys.Level, 20);
        store.SetInt(ProgressKeys.GeneratedLevel, 20);
        store.SetInt(ProgressKeys.GeneratedSeed, 4242);
        // Open makes its own store from the directory, so the values must be on disk before it is
        // called.
        store.Save();
        var supply = new Supply { Seed = 1 };
        var rt = Open("Entry", true, supply);
        for (int i = 0; i < 3 && rt.ActiveSceneName == "Entry"; i++) rt.Step(1f / 60f);
        Assert.Equal("Endless-20-4242", rt.ActiveSceneName);
        Assert.Equal(0, supply.Asked);
        rt.Step(1f / 60f);
        Assert.Equal(20, Game(rt).level);
        Assert.Equal("LEVEL 20", Game(rt).ui!.levelText!.Text);
    }
}
