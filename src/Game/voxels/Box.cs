namespace Cubeburst.Play.VoxelTargets;

/// <summary>A crate at a checkpoint, shot for coins and voxels but never required.</summary>
public sealed class Box : DestructibleProp
{
    public const int Coins = 5;

    public override int CoinCount => Coins;
}
