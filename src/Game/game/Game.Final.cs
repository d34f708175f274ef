using Cubeburst.Engine;

namespace Cubeburst.Game;

// The final sequence: the level's voxels poured into the reward figure, and its reveal at 100 percent.
public sealed partial class Game
{
    [NotConfigured] public float deployVoxelTimer;
    [NotConfigured] public float deployVoxelInterval;
    [NotConfigured] public bool deployVoxelsStarted;
    [NotConfigured] public int finalVoxelIndex;
    [NotConfigured] public int finalVoxelLastIndex;
    [NotConfigured] public int finalItemIndex;
    [NotConfigured] public bool shouldRevealFinalItem;
    [NotConfigured] public int nFinalVoxelsPerDeployVoxel;

    void UpdateFinal1(bool entering) { }

    void UpdateFinal2(bool entering) { }
}
