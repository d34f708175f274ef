namespace Cubeburst.Play.VoxelTargets;

/// <summary>A chest at a checkpoint; every chest must be broken for the stop to be won.</summary>
public sealed class Chest : DestructibleProp
{
    public const int Coins = 15;

    public override int CoinCount => Coins;
}
