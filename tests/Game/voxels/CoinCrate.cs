using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Play.VoxelTargets;

/// <summary>
/// A kind of target the game does not ship, written as content/README.md tells: a crate that holds its stop until
/// broken, pays its own reward and throws nine coins. Nothing outside this class knows of it.
/// </summary>
public sealed class CoinCrate : DestructibleProp
{
    [ValueRange(0, 100000)] public int voxelsReward = 7;

    public CoinCrate() => coins = 9;

    public override bool HoldsStop => true;
    public override int VoxelReward(GlobalSettings? settings) => voxelsReward;
}
