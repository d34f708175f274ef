using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Flow;

// Pools of short-lived objects and their spawn services, kept by GamePools; the coin balance they pay into.
public sealed partial class Game
{
    readonly GamePools pools;

    public List<Bullet> bullets1 => pools.Bullets1;
    public List<Bullet> bullets2 => pools.Bullets2;
    public List<Coin> coins2 => pools.Coins;
    public CheerLabel? cheerLabel => pools.CheerLabel;
    public List<ParticleEffect> splats => pools.Splats;
    public List<DeployVoxel> deployVoxels => pools.DeployVoxels;
    public int bullet1Index => pools.Bullet1Index;
    public int bullet2Index => pools.Bullet2Index;
    public int coinIndex => pools.CoinIndex;
    public int splatIndex => pools.SplatIndex;
    public int deployVoxelIndex => pools.DeployVoxelIndex;

    public void InitBullets1() => pools.InitBullets1();
    public void InitBullets2() => pools.InitBullets2();
    public void InitCoins() => pools.InitCoins();
    public void InitCheerLabels() => pools.InitCheerLabels();
    public void InitSplats() => pools.InitSplats();
    public void InitDeployVoxels() => pools.InitDeployVoxels();

    // Pieces the level's figures and props can lose: room for all of them under the detached pieces' parent.
    int detachablePieces;

    /// <summary>An owner loaded <paramref name="n"/> pieces that may be knocked loose later.</summary>
    public void ReserveDetachedPieces(int n)
    {
        detachablePieces += n;
        detachedVoxelsParent?.Transform.ReserveChildren(detachablePieces);
    }

    public Bullet? GetBullet1() => pools.GetBullet1();
    public Bullet? GetBullet2() => pools.GetBullet2();
    public Coin? GetCoin() => pools.GetCoin();
    public ParticleEffect? GetSplat() => pools.GetSplat();
    public DeployVoxel? GetDeployVoxel() => pools.GetDeployVoxel();

    /// <summary>Throws <paramref name="n"/> coins from <paramref name="p"/>, spread evenly around the vertical axis.</summary>
    public void StartCoins(Vector3 p, int n) => pools.StartCoins(p, n);
    public void StartSplat(Vector3 p, Material? m) => pools.StartSplat(p, m);
    public void StartCheerLabel(Vector3 p, int i) => pools.StartCheerLabel(p, i);

    public void AddCoins(int addon)
    {
        // A balance near the top of the stored range stays there instead of wrapping round.
        coins = (int)Math.Clamp((long)coins + addon, int.MinValue, int.MaxValue);
        Prefs.SetInt(ProgressKeys.Coins, coins);
        Prefs.Save();
    }

    public void UpdateCoinsText()
    {
        if (ui?.coinsText != null) ui.coinsText.Text = NumberText.Of(coins);
    }
}
