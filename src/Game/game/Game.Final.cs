using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Flow;

// The final sequence's timings and state, kept by FinalSequence: the level's voxels poured into the reward figure, and its reveal.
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

    readonly FinalSequence final;

    public float deployVoxelTimer => final.DeployVoxelTimer;
    public float deployVoxelInterval => final.DeployVoxelInterval;
    public bool deployVoxelsStarted => final.DeployVoxelsStarted;
    public int finalVoxelIndex => final.FinalVoxelIndex;
    public int finalVoxelLastIndex => final.FinalVoxelLastIndex;
    public int finalItemIndex => final.FinalItemIndex;
    public bool shouldRevealFinalItem => final.ShouldRevealFinalItem;
    public int nFinalVoxelsPerDeployVoxel => final.NFinalVoxelsPerDeployVoxel;

    void UpdateFinal1(bool entering) => final.UpdateFinal1(entering);

    void UpdateFinal2(bool entering) => final.UpdateFinal2(entering);
}
