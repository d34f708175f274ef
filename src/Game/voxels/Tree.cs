namespace Cubeburst.Play.VoxelTargets;

/// <summary>A tree at a checkpoint, shot for coins and voxels but never required.</summary>
public sealed class Tree : DestructibleProp
{
    public const int Coins = 5;

    public override int CoinCount => Coins;
}
