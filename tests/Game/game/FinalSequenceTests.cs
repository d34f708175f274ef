using System.Numerics;
using Cubeburst.Engine;
using Cubeburst.Game;
using static Cubeburst.Tests.Engine.TestWorld;
using State = Cubeburst.Game.Game.State;

namespace Cubeburst.Tests.Game.Flow;

public class FinalSequenceTests
{
    sealed class Final
    {
        public readonly PlayStage S;
        public readonly FinalItem Item;
        public readonly SceneObject Camera;
        public readonly PreferencesStore Prefs = new();

        /// <summary>A single-stop level whose figure of <paramref name="cubes"/> cubes starts at <paramref name="p0"/> percent.</summary>
        public Final(int cubes, int voxelsToReveal, int p0, int collected, int index = 0)
        {
            Prefs.SetInt("finalItemIndex", index);
            Prefs.SetInt("finalItemProgress" + index, p0);
            S = new PlayStage(Prefs);
            var (items, _) = PlayStage.FinalItems(cubes, voxelsToReveal);
            Camera = Obj("FinalCamera");
            var cp = S.Stop(6, items, Camera);
            cp.finalItems = items;
            cp.finalCamera = Camera;
            S.Load();
            Item = cp.finalItem!;
            S.Game.voxelsCollected = collected;
            S.Tap();
            Assert.True(S.RunUntil(() => S.State == State.Final1));
        }
    }

    [Theory]
    [InlineData(40, 25, 100, 65, false)]
    [InlineData(90, 10, 100, 100, true)]
    [InlineData(60, 50, 100, 100, true)]
    [InlineData(0, 1, 1000, 1, false)] // the ceiling of a tenth of a percent
    public void TheGainIsTheCeilingOfThePointsOverTheFigureAndProgressStopsAtAHundred(int p0, int collected, int toReveal, int stored, bool reveal)
    {
        var f = new Final(500, toReveal, p0, collected);
        Assert.Equal(stored, f.Prefs.GetInt("finalItemProgress0"));
        Assert.Equal(reveal, f.S.Game.shouldRevealFinalItem);
        Assert.False(f.S.Game.shootingEnabled);
        Assert.True(f.Item.voxelsContainer!.ActiveSelf);
        Assert.True(f.Item.percent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void FortyPercentAndTwentyFivePointsLightCubesTwoHundredTo324TwoALaunchIn63Launches()
    {
        var f = new Final(500, 100, 40, 25);
        var g = f.S.Game;
        Assert.Equal(2, g.nFinalVoxelsPerDeployVoxel);
        Assert.Equal(325, g.finalVoxelLastIndex);
        Assert.Equal(Cubeburst.Game.Game.DeployVoxelsSize, g.deployVoxels.Count);
        // One launch every 0.02 s of game time, at most one a frame.
        int launches = g.finalVoxelIndex > 200 ? 1 : 0;
        int last = g.finalVoxelIndex, lastStep = 0;
        int frames = 0;
        while (g.deployVoxelsStarted)
        {
            f.S.Frame();
            if (g.finalVoxelIndex != last) { launches++; lastStep = g.finalVoxelIndex - last; last = g.finalVoxelIndex; }
            Assert.True(++frames < 200);
        }
        Assert.Equal(63, launches);
        Assert.Equal(1, lastStep);
        Assert.Equal(325, g.finalVoxelIndex);
        Assert.Contains(g.deployVoxels, d => d.IsFlying);
        // Each cube pops up a tenth of a second before its deploy voxel lands.
        f.S.Frame(70);
        Assert.All(f.Item.voxels.Take(325).Skip(200), v => Assert.True(v.isVisible));
        Assert.All(f.Item.voxels.Skip(325), v => Assert.False(v.isVisible));
        // Then a second and a half after the last launch the figure is not complete: the level is.
        Assert.True(f.S.RunUntil(() => f.S.State != State.Final1, 120));
        Assert.Equal(State.LevelCompleted, f.S.State);
        Assert.Equal(State.Final2, f.S.Game.prevState);
        Assert.False(f.Item.percent!.SceneObject.ActiveSelf);
        Assert.True(f.S.Ui.confetti1!.IsPlaying);
        Assert.True(f.S.Ui.confetti2!.IsPlaying);
        Assert.False(f.Camera.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt("finalItemIndex"));
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(300, 2)]
    [InlineData(500, 2)]
    [InlineData(700, 4)]
    public void EachDeployVoxelLightsTheNearestOfATwoHundredthOfTheCubesAndAtLeastOne(int cubes, int perLaunch)
    {
        var f = new Final(cubes, 100, 10, 20);
        Assert.Equal(perLaunch, f.S.Game.nFinalVoxelsPerDeployVoxel);
    }

    [Fact]
    public void AGainThatAddsNoCubeStillSendsOneDeployVoxelAtTheLastCubeShown()
    {
        // 10 cubes: 40 and 41 percent both round to 4 cubes.
        var f = new Final(10, 100, 40, 1);
        var g = f.S.Game;
        Assert.Equal(4, g.finalVoxelLastIndex);
        Assert.Equal(3, g.finalVoxelIndex);
        Assert.True(f.S.RunUntil(() => !g.deployVoxelsStarted, 5));
        Assert.Equal(4, g.finalVoxelIndex);
        Assert.Single(g.deployVoxels, d => d.IsFlying);
    }

    [Fact]
    public void AFullFigureIsRevealedWithTwentyCoinsAndTheNextFigureWrapsRoundAfterTheFifth()
    {
        var f = new Final(100, 100, 90, 10, index: 4);
        Assert.True(f.S.RunUntil(() => f.S.State == State.Final2, 300));
        var g = f.S.Game;
        Assert.Equal("AWESOME! +100$", f.Item.percent!.text!.Text);
        Assert.True(RenderWorld.Of(g.Runtime).MainCamera!.ShakeAmountAt(g.Runtime.Time.Now) > 0, "the reveal shakes the camera");
        Assert.True(f.Camera.ActiveSelf);
        Assert.False(f.Item.glassCube!.ActiveSelf);
        Assert.True(f.Item.model!.ActiveSelf);
        Assert.Equal(Cubeburst.Game.Game.CoinsSize, g.coins2.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(0, g.finalItemIndex);
        Assert.Equal(0, f.Prefs.GetInt("finalItemIndex", -1));
        Assert.Equal(0, f.Prefs.GetInt("finalItemProgress0", -1));
        Assert.Equal(100, f.Prefs.GetInt("finalItemProgress4", -1));
        Assert.False(g.shouldRevealFinalItem);
        // Three seconds of show, then the level is completed.
        int frames = 0;
        while (f.S.State == State.Final2) { f.S.Frame(); frames++; Assert.True(frames < 400); }
        Assert.InRange(frames, 179, 182);
        Assert.Equal(State.LevelCompleted, f.S.State);
        Assert.False(f.Item.percent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WithNoCubeToLightTheFinalSendsNothingAndStillCompletesTheLevel()
    {
        var f = new Final(10, 100, 0, 0);
        var g = f.S.Game;
        Assert.Equal(0, g.finalVoxelLastIndex);
        Assert.False(g.deployVoxelsStarted);
        Assert.DoesNotContain(g.deployVoxels, d => d.IsFlying);
        Assert.True(f.S.RunUntil(() => f.S.State == State.LevelCompleted, 200));
        Assert.DoesNotContain(g.deployVoxels, d => d.IsFlying);
        Assert.Empty(f.S.Warnings);
    }

    [Theory]
    [InlineData(0, 150, 0, 100)] // past full: revealed
    [InlineData(2, -40, 2, 10)]
    [InlineData(0, int.MaxValue, 0, 100)]
    [InlineData(7, 30, 2, 10)] // the figure shown for it; its own progress key is not one of the five
    [InlineData(5, 30, 0, 10)]
    [InlineData(-1, 30, 4, 10)]
    public void AStoredFigureOutOfRangeIsBroughtBackWithOneWarningAndTheLevelCompletes(int index, int p0, int usedIndex, int progress)
    {
        var f = new Final(100, 100, p0, 10, index);
        Assert.True(f.S.RunUntil(() => f.S.State == State.LevelCompleted, 600), $"stuck in {f.S.State}");
        var warning = Assert.Single(f.S.Warnings);
        Assert.Contains("the stored " + (index == usedIndex ? "finalItemProgress" + index : "finalItemIndex"), warning);
        // Five figures and their five progress keys: the index wraps, it never walks on past them.
        bool revealed = progress == 100;
        int next = revealed ? (usedIndex + 1) % 5 : usedIndex;
        Assert.Equal(next, f.Prefs.GetInt("finalItemIndex", -1));
        Assert.Equal(progress, f.Prefs.GetInt("finalItemProgress" + usedIndex, -1));
        Assert.All(Enumerable.Range(0, 5), i => Assert.InRange(f.Prefs.GetInt("finalItemProgress" + i), 0, 100));
    }

    [Fact]
    public void DuringTheFinalTheHeroTurnsTowardsTheFigureAtTheFinalTurnSpeed()
    {
        var f = new Final(100, 100, 10, 50);
        f.Item.SceneObject.Transform.Position = new Vector3(5, 0, 12);
        var r0 = f.S.HeroObject.Transform.Rotation;
        f.S.Frame();
        float turned = Mathx.Angle(r0, f.S.HeroObject.Transform.Rotation);
        float step = Cubeburst.Game.Game.FinalTurnSpeed / 60f;
        Assert.InRange(turned, step * 0.95f, step * 1.05f);
    }
}
