/*
 * Plays the end of a level, where collected points fill a figure of cubes, and checks the stored
 * progress, the pour of deploy voxels, the reveal and the move to the next figure. The nested
 * Final class does the shared work: it seeds the preferences, builds a one-stop level, sets the
 * points and runs until the state is Final1. A test then steps frames by hand and reads the
 * controller's fields, the figure and the stored values. A full figure spends three seconds in
 * Final2, while any other passes through it to LevelCompleted within a frame.
 */
using System.Numerics;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Rewards;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Flow;

public class FinalSequenceTests
{
    /// <summary>
    /// Constructing one leaves the level on the frame where Final1 was first seen, so the new
    /// progress is already stored and the pour is only beginning.
    /// </summary>
    sealed class Final
    {
        public readonly TestLevel S;
        public readonly FinalItem Item;
        public readonly SceneObject Camera;
        public readonly PreferencesStore Prefs;

        /// <summary>A single-stop level whose figure of <paramref name="cubes"/> cubes starts at <paramref name="p0"/> percent.</summary>
        public Final(int cubes, int voxelsToReveal, int p0, int collected, int index = 0, Material[]? palette = null, PreferencesStore? prefs = null)
        {
            Prefs = prefs ?? new PreferencesStore();
            // The figure and its progress are stored before the level is built and loaded. The
            // index is written unchecked, so a test can plant one outside the five figures, such
            // as 7, whose progress then goes under finalItemProgress7.
            Prefs.SetInt("finalItemIndex", index);
            Prefs.SetInt("finalItemProgress" + index, p0);
            S = LevelBuilder.Play().WithPrefs(Prefs).Build();
            var (items, _) = FinalItems(cubes, voxelsToReveal, palette);
            Camera = Obj("FinalCamera");
            var cp = S.Stop(6, items, Camera);
            cp.finalItems = items;
            cp.finalCamera = Camera;
            S.Load();
            // The figure is read only after the load, when the checkpoint has its finalItem.
            Item = cp.finalItem!;
            // Points are set between load and tap, so that the walk ends in the final with exactly
            // this total. The counter is set to match, as the pour counts it down from there.
            S.Game.voxelsCollected = collected;
            S.Voxels.SetValue(collected);
            S.Tap();
            Assert.True(S.RunUntil(() => S.State == State.Final1));
        }
    }

    /// <summary>
    /// The gain is 100 times the points over the points to reveal, rounded up. 25 of 100 takes 40
    /// to 65; 50 of 100 would take 60 to 110 and stops at 100; 1 of 1000 is a tenth of a percent
    /// and still counts as 1. Reaching 100 is what marks the figure for the reveal.
    /// </summary>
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

    /// <summary>
    /// 40 percent of 500 cubes is 200 and 65 percent is 325, so 125 cubes remain to light. At two a
    /// launch that makes 62 launches of two and a last one for the single cube left over.
    /// </summary>
    [Fact]
    public void FortyPercentAndTwentyFivePointsLightCubesTwoHundredTo324TwoALaunchIn63Launches()
    {
        var f = new Final(500, 100, 40, 25);
        var g = f.S.Game;
        // Confetti plays on awake: stopped here, only the end of the final can start it again.
        f.S.Ui.confetti1!.Stop();
        f.S.Ui.confetti2!.Stop();
        Assert.Equal(2, g.nFinalVoxelsPerDeployVoxel);
        // An exclusive end: the cubes lit are those at indices 200 to 324.
        Assert.Equal(325, g.finalVoxelLastIndex);
        Assert.Equal(g.deployVoxelsSize, g.deployVoxels.Count);
        // One launch every 0.02 s of game time, at most one a frame.
        int launches = g.finalVoxelIndex > 200 ? 1 : 0;
        int last = g.finalVoxelIndex, lastStep = 0;
        int frames = 0;
        while (g.deployVoxelsStarted)
        {
            f.S.Frame();
            // A launch shows only as a step of finalVoxelIndex, so one step is counted as one
            // launch; lastStep keeps the size of the latest.
            if (g.finalVoxelIndex != last) { launches++; lastStep = g.finalVoxelIndex - last; last = g.finalVoxelIndex; }
            // 63 launches take 1.26 s, about 76 frames at 60 a second; the bound only keeps a
            // stuck pour from looping forever.
            Assert.True(++frames < 200);
        }
        Assert.Equal(63, launches);
        Assert.Equal(1, lastStep);
        Assert.Equal(325, g.finalVoxelIndex);
        Assert.Contains(g.deployVoxels, d => d.IsFlying);
        // Each cube pops up a tenth of a second before its deploy voxel lands.
        f.S.Frame(70);
        // Only the newly lit range is checked for being shown, and everything from 325 on for
        // staying dark.
        Assert.All(f.Item.voxels.Take(325).Skip(200), v => Assert.True(v.isVisible));
        Assert.All(f.Item.voxels.Skip(325), v => Assert.False(v.isVisible));
        // Then a second and a half after the last launch the figure is not complete: the level is.
        Assert.True(f.S.RunUntil(() => f.S.State != State.Final1, 120));
        // The first frame outside Final1 is already LevelCompleted with Final2 as the previous
        // state: without a reveal, Final2 is entered and left within one frame.
        Assert.Equal(State.LevelCompleted, f.S.State);
        Assert.Equal(State.Final2, f.S.Game.prevState);
        Assert.False(f.Item.percent!.SceneObject.ActiveSelf);
        Assert.True(f.S.Ui.confetti1!.IsPlaying);
        Assert.True(f.S.Ui.confetti2!.IsPlaying);
        // The final camera belongs to the reveal, so an incomplete figure leaves it off and keeps
        // the stored index where it was.
        Assert.False(f.Camera.ActiveSelf);
        Assert.Equal(0, f.Prefs.GetInt("finalItemIndex"));
    }

    /// <summary>
    /// A two hundredth of the cubes gives 0.5, 1.5, 2.5 and 3.5 here. The expected 2, 2 and 4 show
    /// that halves go to the even neighbour, and the 1 for a hundred cubes is the lower limit,
    /// without which no launch would light anything.
    /// </summary>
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
        // The start is set back one from the end, from 4 to 3, so that there is a cube to send the
        // deploy voxel to; the single launch brings it back to 4.
        Assert.Equal(3, g.finalVoxelIndex);
        Assert.True(f.S.RunUntil(() => !g.deployVoxelsStarted, 5));
        Assert.Equal(4, g.finalVoxelIndex);
        Assert.Single(g.deployVoxels, d => d.IsFlying);
    }

    [Fact]
    public void AFullFigureIsRevealedWithTwentyCoinsAndTheNextFigureWrapsRoundAfterTheFifth()
    {
        var f = new Final(100, 100, 90, 10, index: 4);
        // 90 plus 10 makes exactly 100, which is enough for the reveal.
        Assert.True(f.S.RunUntil(() => f.S.State == State.Final2, 300));
        var g = f.S.Game;
        Assert.Equal("AWESOME! +100$", f.Item.percent!.text!.Text);
        Assert.True(RenderWorld.Of(g.Runtime).MainCamera!.ShakeAmountAt(g.Runtime.Time.Now) > 0, "the reveal shakes the camera");
        Assert.True(f.Camera.ActiveSelf);
        Assert.False(f.Item.glassCube!.ActiveSelf);
        Assert.True(f.Item.model!.ActiveSelf);
        Assert.Equal(g.coinsSize, g.coins2.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(0, g.finalItemIndex);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Prefs.GetInt("finalItemIndex", -1));
        Assert.Equal(0, f.Prefs.GetInt("finalItemProgress0", -1));
        // The finished figure keeps its 100; only the one that follows is set to 0.
        Assert.Equal(100, f.Prefs.GetInt("finalItemProgress4", -1));
        Assert.False(g.shouldRevealFinalItem);
        // Three seconds of show, then the level is completed.
        int frames = 0;
        while (f.S.State == State.Final2) { f.S.Frame(); frames++; Assert.True(frames < 400); }
        // Three seconds are 180 frames at 60 a second, with a frame or two allowed for where the
        // state change falls.
        Assert.InRange(frames, 179, 182);
        Assert.Equal(State.LevelCompleted, f.S.State);
        Assert.False(f.Item.percent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePourCountsThePercentUpAndTheCounterDownOverItsTimeWithOneDeployVoxelAnIntervalInTheFiguresColours()
    {
        var palette = new[] { new Material { color = new Color(1, 0, 0) }, new Material { color = new Color(0, 0, 1) } };
        var f = new Final(500, 100, 40, 25, palette: palette);
        var g = f.S.Game;
        // 125 cubes, two a launch, a launch every 0.02 s, then the tail.
        float pour = 63 * Game.DeployVoxelInterval + Game.FinalPourTail;
        var label = f.Item.percent!.text!;
        Assert.Equal("40%", label.Text);
        Assert.Equal("25", f.S.VoxelsText.Text);
        var percent = new List<int>();
        var counter = new List<int>();
        int launching = 0;
        // 140 frames are about 2.3 s: long enough to pass the end of the pour, short enough to
        // stay in Final1, which is asserted below.
        for (int i = 0; i < 140; i++)
        {
            if (g.deployVoxelsStarted) launching++;
            f.S.Frame();
            percent.Add(int.Parse(label.Text.TrimEnd('%')));
            counter.Add(int.Parse(f.S.VoxelsText.Text));
        }
        Assert.Equal(State.Final1, f.S.State);
        // A launch each interval, not each frame: 63 launches take 1.26 s.
        Assert.InRange(launching * Dt, 62 * Game.DeployVoxelInterval, 64 * Game.DeployVoxelInterval);
        // Turns a fraction of the pour into an index of the two lists, which hold one sample a
        // frame.
        int PourFrame(float fraction) => (int)(pour * fraction / Dt);
        // The label counts from the old progress to the new one, the counter from the level's points to none, both over the pour.
        Assert.Equal(percent.Order(), percent);
        Assert.Equal(counter.OrderDescending(), counter);
        // Halfway, 40 to 65 stands near 52 and 25 to 0 near 12; the ranges leave room for rounding
        // and a few frames of shift.
        Assert.InRange(percent[PourFrame(0.5f)], 48, 57);
        Assert.InRange(counter[PourFrame(0.5f)], 9, 16);
        Assert.True(percent[PourFrame(0.9f)] < 65 && counter[PourFrame(0.9f)] > 0, "still counting near the end of the pour");
        // Two frames of slack past the computed end, then both labels must show their final values
        // exactly.
        Assert.Equal(65, percent[PourFrame(1f) + 2]);
        Assert.Equal(0, counter[PourFrame(1f) + 2]);
        // Every deploy voxel wears one of the figure's palette colours, and both colours come up.
        var worn = g.deployVoxels.Select(d => d.GetComponent<MeshRenderer>()!.SharedMaterial).ToList();
        Assert.All(worn, m => Assert.Contains(m, palette));
        Assert.Equal(2, worn.Distinct().Count());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 0)]
    public void ARevealMovesOnToTheNextFigureAndStartsItAtNothing(int index, int next)
    {
        var f = new Final(100, 100, 90, 10, index);
        // Planted after the final has begun, so the 0 read below can only come from the reveal
        // resetting it, not from a key that was empty anyway.
        f.Prefs.SetInt("finalItemProgress" + next, 30);
        Assert.True(f.S.RunUntil(() => f.S.State == State.Final2, 300));
        Assert.Equal(next, f.S.Game.finalItemIndex);
        Assert.Equal(next, f.Prefs.GetInt("finalItemIndex", -1));
        Assert.Equal(0, f.Prefs.GetInt("finalItemProgress" + next, -1));
        Assert.Equal(100, f.Prefs.GetInt("finalItemProgress" + index, -1));
    }

    [Fact]
    public void TheRevealSoundsThrowsItsCoinsFromTheFigureAndPlaysTheConfetti()
    {
        var f = new Final(100, 100, 90, 10);
        var audio = f.S.Runtime.Audio;
        foreach (var c in SoundFolder.Load(Cubeburst.Tests.Desktop.HostProcess.ShippedContent)) audio.AddClip(c);
        // Recording is switched on before the reveal, since the check below reads the sounds from
        // audio.Played.
        audio.Recording = true;
        // Confetti plays on awake: stopped here, only the reveal can start it again.
        f.S.Ui.confetti1!.Stop();
        f.S.Ui.confetti2!.Stop();
        Assert.True(f.S.RunUntil(() => f.S.State == State.Final2, 300));
        Assert.True(f.S.Ui.confetti1.IsPlaying);
        Assert.True(f.S.Ui.confetti2.IsPlaying);
        Assert.Single(audio.Played, p => p.Name == "reveal");
        var glass = f.Item.glassCube!.Transform.Position;
        var thrown = f.S.Game.coins2.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(Game.RevealCoins, thrown.Count);
        Assert.All(thrown, c => Assert.Equal(5, c.CoinValue));
        f.S.Frame(10);
        // Out of the figure and up, fanned round it.
        Assert.All(thrown, c => Assert.True(c.Transform.Position.Y > glass.Y + 0.1f, "thrown up"));
        // Headings round the figure are rounded to a tenth of a radian, about 6 degrees, so coins
        // thrown nearly the same way count as one direction. More than ten must remain of the
        // coins thrown.
        var headings = thrown.Select(c => MathF.Round(MathF.Atan2(c.Transform.Position.X - glass.X, c.Transform.Position.Z - glass.Z), 1)).Distinct().Count();
        Assert.True(headings > 10, $"fanned out, {headings} directions");
    }

    [Fact]
    public void ADeployVoxelFliesFromBelowTheHerosCameraToTheCubeItLights()
    {
        // 10 cubes, 40 to 41 percent: one launch, at the fourth cube.
        var f = new Final(10, 100, 40, 1);
        var g = f.S.Game;
        // Taken before the launch, from the camera on the hero and not from the final camera.
        var from = f.S.Camera.Transform.Position - new Vector3(0, Game.DeployVoxelDrop, 0);
        var to = f.Item.voxels[3].Transform.Position;
        var path = new List<Vector3>();
        var shown = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            f.S.Frame();
            // SingleOrDefault throws if two are in flight, so this line also checks that only one
            // deploy voxel is sent.
            var flying = g.deployVoxels.SingleOrDefault(d => d.IsFlying);
            // Frames before the launch and after the landing are left out, so the first and last
            // entries of path are the two ends of the flight.
            if (flying == null) continue;
            path.Add(flying.Transform.Position);
            shown.Add(f.Item.voxels[3].isVisible);
        }
        // The cube pops up a tenth of a second before its deploy voxel lands on it.
        int shownFor = shown.Count(x => x);
        // A tenth of a second is 6 frames. The fourth cube was earned earlier, yet it must be dark
        // for the rest of the flight, or this count would be as long as the path.
        Assert.InRange(shownFor, 4, 7);
        // The shown frames must be the last ones in a row: a cube that flickered on and off would
        // fail here.
        Assert.True(shown.Skip(shown.Count - shownFor).All(x => x));
        Assert.True(path.Count > 20, $"flew for {path.Count} frames");
        Assert.True(Vector3.Distance(from, path[0]) < 0.2f, $"left from {path[0]}, not {from}");
        Assert.True(Vector3.Distance(to, path[^1]) < 0.2f, $"ended at {path[^1]}, not {to}");
    }

    [Fact]
    public void TheNewProgressIsOnDiskAsThePourStartsAndTheNextFigureAsTheRevealShows()
    {
        var dir = Directory.CreateTempSubdirectory("final-").FullName;
        try
        {
            // A run ended mid-final (a crash, a closed window) keeps what the level earned.
            var f = new Final(100, 100, 90, 10, index: 2, prefs: new PreferencesStore(dir));
            // A second store opened on the same folder reads what was written to disk, not what
            // the running level holds in memory. The final has only just begun at this point.
            Assert.Equal(100, new PreferencesStore(dir).GetInt("finalItemProgress2", -1));
            Assert.True(f.S.RunUntil(() => f.S.State == State.Final2, 300));
            var disk = new PreferencesStore(dir);
            Assert.Equal(3, disk.GetInt("finalItemIndex", -1));
            Assert.Equal(0, disk.GetInt("finalItemProgress3", -1));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AFigureWithNothingToRevealWarnsAddsNoProgressAndStillCompletesTheLevel()
    {
        // With 0 points to reveal there is nothing to divide the gain by, so the 25 points leave
        // the 40 as it is.
        var f = new Final(10, 0, 40, 25);
        Assert.Contains(f.S.Warnings, w => w.StartsWith("WARNING: Game.Final1 - voxelsToReveal is not positive, no progress: "));
        Assert.Equal(40, f.Prefs.GetInt("finalItemProgress0"));
        Assert.False(f.S.Game.shouldRevealFinalItem);
        Assert.True(f.S.RunUntil(() => f.S.State == State.LevelCompleted, 300));
    }

    [Fact]
    public void WithNoCubeToLightTheFinalSendsNothingAndStillCompletesTheLevel()
    {
        // No points and no progress: unlike the gain from 40 to 41 percent, there is no cube
        // already shown to step back to, so the start and the end are both 0.
        var f = new Final(10, 100, 0, 0);
        var g = f.S.Game;
        Assert.Equal(0, g.finalVoxelLastIndex);
        Assert.False(g.deployVoxelsStarted);
        Assert.DoesNotContain(g.deployVoxels, d => d.IsFlying);
        Assert.True(f.S.RunUntil(() => f.S.State == State.LevelCompleted, 200));
        Assert.DoesNotContain(g.deployVoxels, d => d.IsFlying);
        Assert.Empty(f.S.Warnings);
    }

    /// <summary>
    /// Progress is brought into 0 to 100 before the gain of 10 is added: 150 becomes 100 and is
    /// revealed, -40 becomes 0 and ends at 10, and the largest int cannot overflow. The index wraps
    /// in both directions: 7 gives 2, 5 gives 0 and -1 gives 4. In those three cases the 30 sits
    /// under a key outside the five, so the figure used starts from 0.
    /// </summary>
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
        // The one warning names the value that was wrong: the progress if the index was good,
        // otherwise the index.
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
        // Moved well to the side, so that one frame's turn is limited by the speed and does not
        // reach the figure.
        f.Item.SceneObject.Transform.Position = new Vector3(5, 0, 12);
        var r0 = f.S.HeroObject.Transform.Rotation;
        f.S.Frame();
        float turned = Mathx.Angle(r0, f.S.HeroObject.Transform.Rotation);
        float step = Game.FinalTurnSpeed / 60f;
        Assert.InRange(turned, step * 0.95f, step * 1.05f);
    }
}
