/*
 * Plays the end of a level in two stages, each driven by an update method whose entering flag
 * marks the first call in its state. Entering the first stage saves the new percentage and turns
 * the old and new percentages into a range of figure voxels. Later calls launch a pooled deploy
 * voxel per interval until that range is used up, then wait out the controller's stateDuration.
 * The second stage depends on ShouldRevealFinalItem, left set by the first: it either reveals the
 * figure and moves the stored index to the next one, or goes straight on to LevelCompleted.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Flow;

/// <summary>
/// The level's end: its reward points poured into the figure as a stream of deploy voxels (the controller's
/// <see cref="Game.State.Final1"/>), then the figure revealed at 100 percent (<see cref="Game.State.Final2"/>).
/// The controller owns one and forwards both states' steps here.
/// </summary>
public sealed class FinalSequence
{
    readonly Game game;

    public FinalSequence(Game game) => this.game = game;

    public float DeployVoxelTimer { get; private set; }
    public float DeployVoxelInterval { get; private set; }
    public bool DeployVoxelsStarted { get; private set; }
    public int FinalVoxelIndex { get; private set; }
    public int FinalVoxelLastIndex { get; private set; }
    public int FinalItemIndex { get; private set; }
    public bool ShouldRevealFinalItem { get; private set; }
    public int NFinalVoxelsPerDeployVoxel { get; private set; }

    DebugLog Log => game.Runtime.Log;
    PreferencesStore Prefs => game.Runtime.Prefs;

    public void UpdateFinal1(bool entering)
    {
        var f = game.checkpoint?.finalItem;
        if (entering)
        {
            game.shootingEnabled = false;
            // Without a figure there is nothing to pour; Final2 then finds no figure either and
            // passes on to LevelCompleted.
            if (f == null)
            {
                Log.Write("WARNING: Game.Final1 - the last checkpoint has no final item: " + (game.checkpoint?.SceneObject.Name ?? game.SceneObject.Name));
                game.SwitchTo(Game.State.Final2);
                return;
            }
            EnterFinal1(f);
        }
        if (f == null) return;
        if (DeployVoxelsStarted)
        {
            DeployVoxelTimer -= game.Runtime.Time.Delta;
            if (DeployVoxelTimer >= 0f) return;
            // Adding the interval instead of resetting keeps the overshoot, so the average rate
            // holds; a call still launches one at most.
            DeployVoxelTimer += DeployVoxelInterval;
            LaunchDeployVoxel(f);
            return;
        }
        if (game.stateTime > game.stateDuration) game.SwitchTo(Game.State.Final2);
    }

    void EnterFinal1(FinalItem f)
    {
        StoredFinalItem.Repair(Prefs, Log, "Game.Final1");
        FinalItemIndex = Prefs.GetInt(ProgressKeys.FinalItemIndex, 0);
        int p0 = Prefs.GetInt(ProgressKeys.FinalItemProgress(FinalItemIndex), 0);
        int gain = 0;
        // Rounding up gives any collected voxel at least one percent: 30 of 400 is 7.5, so 8.
        if (f.voxelsToReveal > 0) gain = Mathx.Ceiling(game.voxelsCollected * 100f / f.voxelsToReveal);
        else Log.Write("WARNING: Game.Final1 - voxelsToReveal is not positive, no progress: " + f.SceneObject.Name);
        int s = p0 + gain;
        // Surplus is dropped, not carried to the next figure: 95 + 8 is stored as 100.
        int p1 = s < 100 ? s : 100;
        if (s >= 100) ShouldRevealFinalItem = true;
        Prefs.SetInt(ProgressKeys.FinalItemProgress(FinalItemIndex), p1);
        // Saved before the stream plays, so quitting during it loses no progress.
        Prefs.Save();
        f.voxelsContainer?.SetActive(true);

        int n = f.voxels.Count;
        // With 600 voxels, going from 40 to 48 percent lights indexes 240 up to, but not
        // including, 288.
        FinalVoxelIndex = Mathx.RoundToNearest(p0 * n / 100f);
        FinalVoxelLastIndex = Mathx.RoundToNearest(p1 * n / 100f);
        // The launch loop advances before it tests for the end, so an empty range would run past
        // it; stepping back one replays a single voxel.
        if (FinalVoxelIndex == FinalVoxelLastIndex) FinalVoxelIndex = FinalVoxelLastIndex - 1;
        game.InitDeployVoxels();
        var deployVoxels = game.deployVoxels;
        for (int i = 0; i < deployVoxels.Count; i++) f.SetRandomColorToVoxel(deployVoxels[i]);
        DeployVoxelTimer = Game.DeployVoxelInterval;
        DeployVoxelInterval = Game.DeployVoxelInterval;
        DeployVoxelsStarted = true;
        // A whole figure takes about 200 launches: 600 voxels go 3 at a time.
        NFinalVoxelsPerDeployVoxel = Math.Max(1, Mathx.RoundToNearest(n / 200f));
        if (FinalVoxelLastIndex <= 0 || deployVoxels.Count == 0)
        {
            // No cube to light (no progress, or too few cubes for it to show): no stream, only the wait.
            FinalVoxelIndex = 0;
            DeployVoxelsStarted = false;
            game.stateDuration = Game.FinalWaitAfterPour;
        }
        // Matches the counters to the stream: 48 voxels at 3 per launch take 16 intervals, 0.32 s,
        // plus the 0.5 s tail.
        float d = DeployVoxelInterval * (FinalVoxelLastIndex - FinalVoxelIndex) / NFinalVoxelsPerDeployVoxel + Game.FinalPourTail;
        game.ui?.voxels?.SetValue(0, d);
        if (f.percent != null)
        {
            f.percent.SceneObject.SetActive(true);
            f.percent.SetValue(p0);
            f.percent.SetValue(p1, d);
        }
    }

    void LaunchDeployVoxel(FinalItem f)
    {
        var dv = game.GetDeployVoxel();
        // The index has not moved yet, so the same voxels are tried again after the next interval.
        if (dv == null) return;
        var camera = game.hero?.camera;
        var a = camera != null ? camera.Transform.Position - new Vector3(0f, Game.DeployVoxelDrop, 0f) : Vector3.Zero;
        var b = f.voxels[FinalVoxelIndex].Transform.Position;
        dv.StartAnimation(a, b);
        for (int i = 0; i < NFinalVoxelsPerDeployVoxel; i++)
        {
            // The whole batch appears just before the deploy voxel lands on its first member.
            f.voxels[FinalVoxelIndex].ShowAnimatedAfterDelay(dv.animDuration - 0.1f);
            FinalVoxelIndex += 1;
            if (FinalVoxelIndex == FinalVoxelLastIndex)
            {
                DeployVoxelsStarted = false;
                // stateTime already includes the pour, so the wait is counted from the last
                // launch.
                game.stateDuration = game.stateTime + Game.FinalWaitAfterPour;
                break;
            }
        }
    }

    public void UpdateFinal2(bool entering)
    {
        var checkpoint = game.checkpoint;
        var f = checkpoint?.finalItem;
        if (entering)
        {
            if (ShouldRevealFinalItem && f != null)
            {
                ShouldRevealFinalItem = false;
                f.Reveal();
                if (f.percent?.text != null) f.percent.text.Text = Game.RevealText;
                checkpoint!.finalCamera?.SetActive(true);
                Camera.MainOf(game.Runtime)?.Shake(Game.RevealShake, Game.RevealShakeDuration);
                var c = f.glassCube != null ? f.glassCube.Transform.Position : f.Transform.Position;
                float angle = 0f;
                for (int i = 0; i < Game.RevealCoins; i++)
                {
                    var coin = game.GetCoin();
                    if (coin == null) break;
                    coin.SceneObject.SetActive(true);
                    coin.StartAnimation2(c, angle);
                    // 20 coins at 18 degrees close a full circle.
                    angle += Game.RevealCoinAngleStep;
                }
                PlayConfetti();
                FinalItemIndex = FinalItemIndex + 1 == Game.FinalItemCount ? 0 : FinalItemIndex + 1;
                Prefs.SetInt(ProgressKeys.FinalItemIndex, FinalItemIndex);
                // After the index wraps from 4 to 0, that figure still has its old 100 stored, so
                // it must restart from zero.
                Prefs.SetInt(ProgressKeys.FinalItemProgress(FinalItemIndex), 0);
                Prefs.Save();
                return;
            }
            f?.percent?.SceneObject.SetActive(false);
            PlayConfetti();
            game.SwitchTo(Game.State.LevelCompleted);
            return;
        }
        // Reached only after a reveal, since the other branch has already switched state on
        // entering.
        if (game.stateTime > Game.RevealDuration)
        {
            f?.percent?.SceneObject.SetActive(false);
            game.SwitchTo(Game.State.LevelCompleted);
        }
    }

    void PlayConfetti()
    {
        game.ui?.confetti1?.Play();
        game.ui?.confetti2?.Play();
    }
}
