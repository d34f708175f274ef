using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Flow;

// The final sequence: the level's voxels poured into the reward figure, and its reveal at 100 percent.
public sealed partial class Game
{
    public const float DeployVoxelInterval = 0.02f;
    /// <summary>Deploy voxels leave from this far below the hero's camera.</summary>
    public const float DeployVoxelDrop = 1.5f;
    public const float FinalPourTail = 0.5f;
    public const float FinalWaitAfterPour = 1.5f;
    public const float RevealDuration = 3f;
    public const int RevealCoins = 20;
    public const float RevealCoinAngleStep = 18f;
    public const int FinalItemCount = 5;
    public const string RevealText = "AWESOME! +100$";
    /// <summary>The camera's jolt as the figure is revealed.</summary>
    public const float RevealShake = 0.5f;
    public const float RevealShakeDuration = 0.5f;

    [NotConfigured] public float deployVoxelTimer;
    [NotConfigured] public float deployVoxelInterval;
    [NotConfigured] public bool deployVoxelsStarted;
    [NotConfigured] public int finalVoxelIndex;
    [NotConfigured] public int finalVoxelLastIndex;
    [NotConfigured] public int finalItemIndex;
    [NotConfigured] public bool shouldRevealFinalItem;
    [NotConfigured] public int nFinalVoxelsPerDeployVoxel;

    void UpdateFinal1(bool entering)
    {
        var f = checkpoint?.finalItem;
        if (entering)
        {
            shootingEnabled = false;
            if (f == null)
            {
                Log.Write("WARNING: Game.Final1 - the last checkpoint has no final item: " + (checkpoint?.SceneObject.Name ?? SceneObject.Name));
                SwitchTo(State.Final2);
                return;
            }
            EnterFinal1(f);
        }
        if (f == null) return;
        if (deployVoxelsStarted)
        {
            deployVoxelTimer -= Time.Delta;
            if (deployVoxelTimer >= 0f) return;
            deployVoxelTimer += deployVoxelInterval;
            LaunchDeployVoxel(f);
            return;
        }
        if (stateTime > stateDuration) SwitchTo(State.Final2);
    }

    void EnterFinal1(FinalItem f)
    {
        StoredFinalItem.Repair(Prefs, Log, "Game.Final1");
        finalItemIndex = Prefs.GetInt(ProgressKeys.FinalItemIndex, 0);
        int p0 = Prefs.GetInt(ProgressKeys.FinalItemProgress(finalItemIndex), 0);
        int gain = 0;
        if (f.voxelsToReveal > 0) gain = Mathx.Ceiling(voxelsCollected * 100f / f.voxelsToReveal);
        else Log.Write("WARNING: Game.Final1 - voxelsToReveal is not positive, no progress: " + f.SceneObject.Name);
        int s = p0 + gain;
        int p1 = s < 100 ? s : 100;
        if (s >= 100) shouldRevealFinalItem = true;
        Prefs.SetInt(ProgressKeys.FinalItemProgress(finalItemIndex), p1);
        Prefs.Save();
        f.voxelsContainer?.SetActive(true);

        int n = f.voxels.Count;
        finalVoxelIndex = Mathx.RoundToNearest(p0 * n / 100f);
        finalVoxelLastIndex = Mathx.RoundToNearest(p1 * n / 100f);
        if (finalVoxelIndex == finalVoxelLastIndex) finalVoxelIndex = finalVoxelLastIndex - 1;
        InitDeployVoxels();
        for (int i = 0; i < deployVoxels.Count; i++) f.SetRandomColorToVoxel(deployVoxels[i]);
        deployVoxelTimer = DeployVoxelInterval;
        deployVoxelInterval = DeployVoxelInterval;
        deployVoxelsStarted = true;
        nFinalVoxelsPerDeployVoxel = Math.Max(1, Mathx.RoundToNearest(n / 200f));
        if (finalVoxelLastIndex <= 0 || deployVoxels.Count == 0)
        {
            // No cube to light (no progress, or too few cubes for it to show): no stream, only the wait.
            finalVoxelIndex = 0;
            deployVoxelsStarted = false;
            stateDuration = FinalWaitAfterPour;
        }
        float d = deployVoxelInterval * (finalVoxelLastIndex - finalVoxelIndex) / nFinalVoxelsPerDeployVoxel + FinalPourTail;
        ui?.voxels?.SetValue(0, d);
        if (f.percent != null)
        {
            f.percent.SceneObject.SetActive(true);
            f.percent.SetValue(p0);
            f.percent.SetValue(p1, d);
        }
    }

    void LaunchDeployVoxel(FinalItem f)
    {
        var dv = GetDeployVoxel();
        if (dv == null) return;
        var a = hero?.camera != null ? hero.camera.Transform.Position - new Vector3(0f, DeployVoxelDrop, 0f) : Vector3.Zero;
        var b = f.voxels[finalVoxelIndex].Transform.Position;
        dv.StartAnimation(a, b);
        for (int i = 0; i < nFinalVoxelsPerDeployVoxel; i++)
        {
            f.voxels[finalVoxelIndex].ShowAnimatedAfterDelay(dv.animDuration - 0.1f);
            finalVoxelIndex += 1;
            if (finalVoxelIndex == finalVoxelLastIndex)
            {
                deployVoxelsStarted = false;
                stateDuration = stateTime + FinalWaitAfterPour;
                break;
            }
        }
    }

    void UpdateFinal2(bool entering)
    {
        var f = checkpoint?.finalItem;
        if (entering)
        {
            if (shouldRevealFinalItem && f != null)
            {
                shouldRevealFinalItem = false;
                f.Reveal();
                if (f.percent?.text != null) f.percent.text.Text = RevealText;
                checkpoint!.finalCamera?.SetActive(true);
                Camera.Main?.Shake(RevealShake, RevealShakeDuration);
                var c = f.glassCube != null ? f.glassCube.Transform.Position : f.Transform.Position;
                float angle = 0f;
                for (int i = 0; i < RevealCoins; i++)
                {
                    var coin = GetCoin();
                    if (coin == null) break;
                    coin.SceneObject.SetActive(true);
                    coin.StartAnimation2(c, angle);
                    angle += RevealCoinAngleStep;
                }
                PlayConfetti();
                finalItemIndex = finalItemIndex + 1 == FinalItemCount ? 0 : finalItemIndex + 1;
                Prefs.SetInt(ProgressKeys.FinalItemIndex, finalItemIndex);
                Prefs.SetInt(ProgressKeys.FinalItemProgress(finalItemIndex), 0);
                Prefs.Save();
                return;
            }
            f?.percent?.SceneObject.SetActive(false);
            PlayConfetti();
            SwitchTo(State.LevelCompleted);
            return;
        }
        if (stateTime > RevealDuration)
        {
            f?.percent?.SceneObject.SetActive(false);
            SwitchTo(State.LevelCompleted);
        }
    }

    void PlayConfetti()
    {
        ui?.confetti1?.Play();
        ui?.confetti2?.Play();
    }
}
