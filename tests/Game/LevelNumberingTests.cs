/*
 * Checks the mapping between level numbers, which count from 1, and scene names: tutorials first,
 * then the loop, repeated without end. The last two tests run the controller on a bad stored level
 * and check that it logs a warning and still reaches a playable scene.
 */
using Cubeburst.Play.Flow;

namespace Cubeburst.Tests.Play;

public class LevelNumberingTests
{
    /// <summary>
    /// Lists(3, 4) gives T0 to T2 and L0 to L3, so a name's digit is its index and its level in the
    /// tutorials is one more.
    /// </summary>
    static GlobalSettings Lists(int t, int c) => new()
    {
        tutorialLevels = Enumerable.Range(0, t).Select(i => "T" + i).ToArray(),
        loopLevels = Enumerable.Range(0, c).Select(i => "L" + i).ToArray(),
    };

    /// <summary>
    /// Past the tutorials the loop index is (level - 1 - t) mod c: for level 8 that is 4 mod 4 = 0,
    /// so L0, and with no tutorials level 6 gives 5 mod 4 = 1, so L1.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1, "T0")]
    [InlineData(3, 4, 3, "T2")]
    [InlineData(3, 4, 4, "L0")]
    [InlineData(3, 4, 7, "L3")]
    [InlineData(3, 4, 8, "L0")]
    [InlineData(3, 4, 12, "L0")]
    [InlineData(0, 4, 1, "L0")]
    [InlineData(0, 4, 6, "L1")]
    public void LevelToScene(int t, int c, int level, string scene)
    {
        Assert.Equal(scene, LevelNumbering.SceneForLevel(Lists(t, c), level, out var warning));
        Assert.Null(warning);
    }

    /// <summary>
    /// Gives the first level that plays the scene, so L0 is 4 although level 8 plays it too. Names
    /// are case-sensitive: t0 counts as unknown and gets 8, one past both lists.
    /// </summary>
    [Theory]
    [InlineData("T0", 1)]
    [InlineData("T2", 3)]
    [InlineData("L0", 4)]
    [InlineData("L3", 7)]
    [InlineData("Other", 8)]
    [InlineData("t0", 8)]
    public void SceneToLevel(string scene, int level) => Assert.Equal(level, LevelNumbering.LevelForScene(Lists(3, 4), scene));

    /// <summary>
    /// Levels below 1 play the first scene there is; levels past the tutorials with an empty loop
    /// stay on the last tutorial.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, "T0")]
    [InlineData(3, 4, -5, "T0")]
    [InlineData(0, 2, -1, "L0")]
    [InlineData(3, 0, 4, "T2")]
    [InlineData(3, 0, 40, "T2")]
    public void LevelsWithNoSceneFallBackWithAWarning(int t, int c, int level, string scene)
    {
        Assert.Equal(scene, LevelNumbering.SceneForLevel(Lists(t, c), level, out var warning));
        Assert.NotNull(warning);
    }

    [Fact]
    public void EmptyListsGiveNoScene()
    {
        Assert.Null(LevelNumbering.SceneForLevel(Lists(0, 0), 1, out var warning));
        Assert.NotNull(warning);
    }

    [Fact]
    public void TheControllerLogsTheFallbackAndKeepsRunning()
    {
        var prefs = new Cubeburst.Engine.Storage.PreferencesStore();
        prefs.SetInt("level", 9);
        var w = LevelBuilder.Flow(new[] { "T1", "T2" }, Array.Empty<string>()).WithPrefs(prefs).Build().Start("Entry");
        w.Frame();
        Assert.Equal("T2", w.Runtime.ActiveSceneName);
        Assert.Contains(w.Log, l => l.StartsWith("WARNING: Game.LoadSceneForCurrentLevel - level 9 is past the 2 tutorial levels"));
        w.Frame();
        Assert.Equal(Game.State.Lobby, w.Game.state);
    }

    [Fact]
    public void ADamagedStoredLevelBelowOnePlaysLevelOneWithAWarning()
    {
        var prefs = new Cubeburst.Engine.Storage.PreferencesStore();
        prefs.SetInt("level", -4);
        var w = LevelBuilder.Flow(new[] { "T1", "T2" }, new[] { "L1" }).WithPrefs(prefs).Build().Start("Entry");
        w.Frame();
        Assert.Equal("T1", w.Runtime.ActiveSceneName);
        Assert.Contains(w.Log, l => l.StartsWith("WARNING: Game.Start - the stored level -4 is below 1"));
        w.Frame();
        Assert.Equal(1, w.Game.level);
        // The level is corrected in memory for play; the damaged value in the store stays as it
        // was.
        Assert.Equal(-4, prefs.GetInt("level"));
    }
}
