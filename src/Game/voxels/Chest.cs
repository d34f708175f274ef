using Cubeburst.Play.Flow;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>A chest at a checkpoint; every chest must be broken for the stop to be won.</summary>
public sealed class Chest : DestructibleProp
{
    public Chest() => coins = 15;

    public override int GatherOrder => 2;
    public override bool HoldsStop => true;
    public override int VoxelReward(GlobalSettings? settings) => settings?.voxelsRewardPerChest ?? 0;
}
