using Cubeburst.Play.Flow;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>A tree at a checkpoint, shot for coins and voxels but never required.</summary>
public sealed class Tree : DestructibleProp
{
    public Tree() => coins = 5;

    public override int GatherOrder => 4;
    public override int VoxelReward(GlobalSettings? settings) => settings?.voxelsRewardPerTree ?? 0;
}
