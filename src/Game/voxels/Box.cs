using Cubeburst.Play.Flow;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>A crate at a checkpoint, shot for coins and voxels but never required.</summary>
public sealed class Box : DestructibleProp
{
    public Box() => coins = 5;

    public override int GatherOrder => 3;
    public override int VoxelReward(GlobalSettings? settings) => settings?.voxelsRewardPerBox ?? 0;
}
