using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Flow;

// Pools of short-lived objects, cloned once per level and handed out in a fixed cycle, and the services that use them.
public sealed partial class Game
{
    public const int Bullets1Size = 15;
    public const int Bullets2Size = 15;
    public const int CoinsSize = 20;
    public const int SplatsSize = 10;
    public const int DeployVoxelsSize = 80;

    [NotConfigured] public List<Bullet> bullets1 = new();
    [NotConfigured] public List<Bullet> bullets2 = new();
    [NotConfigured] public List<Coin> coins2 = new();
    [NotConfigured] public CheerLabel? cheerLabel;
    [NotConfigured] public List<ParticleEffect> splats = new();
    [NotConfigured] public List<DeployVoxel> deployVoxels = new();
    [NotConfigured] public int bullet1Index;
    [NotConfigured] public int bullet2Index;
    [NotConfigured] public int coinIndex;
    [NotConfigured] public int splatIndex;
    [NotConfigured] public int deployVoxelIndex;

    /// <summary>Container at the root, sample hidden, then <paramref name="size"/> clones kept under the container.</summary>
    List<T> BuildPool<T>(string containerName, SceneObject? sample, int size, Action<T>? setUp = null) where T : Component
    {
        var container = Runtime.CreateObject(containerName);
        var list = new List<T>(size);
        if (sample == null)
        {
            Log.Write("WARNING: Game.BuildPool - no sample for " + containerName + ": " + SceneObject.Name);
            return list;
        }
        sample.SetActive(false);
        for (int i = 0; i < size; i++)
        {
            var clone = Runtime.Instantiate(sample, container.Transform);
            var item = clone.GetComponent<T>();
            if (item == null)
            {
                Log.Write("WARNING: Game.BuildPool - the sample has no " + typeof(T).Name + ": " + sample.Name);
                break;
            }
            setUp?.Invoke(item);
            list.Add(item);
        }
        return list;
    }

    public void InitBullets1() => bullets1 = BuildPool<Bullet>("Bullets1", bullet1Sample, Bullets1Size, b => b.game = this);

    public void InitBullets2() => bullets2 = BuildPool<Bullet>("Bullets2", bullet2Sample, Bullets2Size, b => b.game = this);

    public void InitCoins()
    {
        bool hideTrail = globalSettings?.disableCoinTrail == true;
        coins2 = BuildPool<Coin>("Coins", coinSample, CoinsSize, c =>
        {
            c.game = this;
            if (hideTrail) c.trail?.SetActive(false);
        });
    }

    public void InitCheerLabels()
    {
        if (cheerLabelSample == null) return;
        cheerLabelSample.SetActive(false);
        cheerLabel = cheerLabelSample.GetComponent<CheerLabel>();
        if (cheerLabel != null) cheerLabel.game = this;
    }

    public void InitSplats()
    {
        splats = BuildPool<ParticleEffect>("Splats", splatSample, SplatsSize);
        splatIndex = 0;
    }

    public void InitDeployVoxels()
    {
        deployVoxels = BuildPool<DeployVoxel>("Deploy Voxels", deployVoxelSample, DeployVoxelsSize);
        deployVoxelIndex = 0;
    }

    // Pieces the level's figures and props can lose: room for all of them under the detached pieces' parent.
    int detachablePieces;

    /// <summary>An owner loaded <paramref name="n"/> pieces that may be knocked loose later.</summary>
    public void ReserveDetachedPieces(int n)
    {
        detachablePieces += n;
        detachedVoxelsParent?.Transform.ReserveChildren(detachablePieces);
    }

    /// <summary>The next item in the cycle; nothing from a pool that was built empty (its sample was missing).</summary>
    static T? Next<T>(List<T> pool, ref int index) where T : class
    {
        if (pool.Count == 0) return null;
        if (index >= pool.Count) index = 0;
        var item = pool[index];
        index++;
        if (index >= pool.Count) index = 0;
        return item;
    }

    public Bullet? GetBullet1()
    {
        var b = Next(bullets1, ref bullet1Index);
        b?.Reset();
        return b;
    }

    public Bullet? GetBullet2()
    {
        var b = Next(bullets2, ref bullet2Index);
        b?.Reset();
        return b;
    }

    public Coin? GetCoin() => Next(coins2, ref coinIndex);

    public ParticleEffect? GetSplat() => Next(splats, ref splatIndex);

    public DeployVoxel? GetDeployVoxel() => Next(deployVoxels, ref deployVoxelIndex);

    /// <summary>Throws <paramref name="n"/> coins from <paramref name="p"/>, spread evenly around the vertical axis.</summary>
    public void StartCoins(Vector3 p, int n)
    {
        if (n < 1 || coins2.Count == 0) return;
        float angle = 0f;
        float step = 360f / n;
        for (int i = 0; i < n; i++)
        {
            var coin = GetCoin()!;
            coin.SceneObject.SetActive(true);
            coin.StartAnimation(p, angle);
            angle += step;
        }
    }

    public void StartSplat(Vector3 p, Material? m)
    {
        if (splats.Count == 0) return;
        var splat = GetSplat()!;
        splat.SceneObject.SetActive(true);
        splat.Clear();
        splat.Transform.Position = p;
        splat.Material = m;
        splat.Play();
    }

    public void StartCheerLabel(Vector3 p, int i) => cheerLabel?.StartAnimation(p, i);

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
