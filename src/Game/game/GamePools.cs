/*
 * Builds the level's reusable objects and hands them out in turn. The Init methods fill each list
 * through Build, and the getters take items through Next, which moves that list's own index.
 * Nothing is ever handed back: a caller may receive an item that is still in use, so items are
 * restarted when taken. Until its Init method has run, a list is empty and its getter returns
 * null. The cheer label is a single object outside this cycle.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Play.Flow;

/// <summary>
/// The level's pools of short-lived objects, cloned once from the controller's samples and handed out in a fixed
/// cycle, and the spawn services that use them. The controller owns one and forwards its pool operations here.
/// </summary>
public sealed class GamePools
{
    readonly Game game;
    List<Bullet> bullets1 = new();
    List<Bullet> bullets2 = new();
    List<Coin> coins = new();
    List<ParticleEffect> splats = new();
    List<DeployVoxel> deployVoxels = new();
    int bullet1Index;
    int bullet2Index;
    int coinIndex;
    int splatIndex;
    int deployVoxelIndex;

    /// <summary>
    /// Game calls this from its own constructor, before its samples and sizes can be set from
    /// outside, so only the reference is kept; the Init methods read those fields later.
    /// </summary>
    public GamePools(Game game) => this.game = game;

    public List<Bullet> Bullets1 => bullets1;
    public List<Bullet> Bullets2 => bullets2;
    public List<Coin> Coins => coins;
    public CheerLabel? CheerLabel { get; private set; }
    public List<ParticleEffect> Splats => splats;
    public List<DeployVoxel> DeployVoxels => deployVoxels;
    public int Bullet1Index => bullet1Index;
    public int Bullet2Index => bullet2Index;
    public int CoinIndex => coinIndex;
    public int SplatIndex => splatIndex;
    public int DeployVoxelIndex => deployVoxelIndex;

    /// <summary>Container at the root, sample hidden, then <paramref name="size"/> clones kept under the container.</summary>
    List<T> Build<T>(string containerName, SceneObject? sample, int size, Action<T>? setUp = null) where T : Component
    {
        var runtime = game.Runtime;
        var container = runtime.CreateObject(containerName);
        var list = new List<T>(size);
        if (sample == null)
        {
            runtime.Log.Write("WARNING: Game.BuildPool - no sample for " + containerName + ": " + game.SceneObject.Name);
            return list;
        }
        // The sample is hidden before it is cloned; StartCoins and StartSplat activate each item
        // as they take it.
        sample.SetActive(false);
        for (int i = 0; i < size; i++)
        {
            var clone = runtime.Instantiate(sample, container.Transform);
            var item = clone.GetComponent<T>();
            if (item == null)
            {
                runtime.Log.Write("WARNING: Game.BuildPool - the sample has no " + typeof(T).Name + ": " + sample.Name);
                // Every clone comes from the same sample, so one failure ends the loop with a
                // single warning instead of one per clone.
                break;
            }
            setUp?.Invoke(item);
            list.Add(item);
        }
        return list;
    }

    public void InitBullets1() => bullets1 = Build<Bullet>("Bullets1", game.bullet1Sample, game.bullets1Size, b => b.game = game);

    public void InitBullets2() => bullets2 = Build<Bullet>("Bullets2", game.bullet2Sample, game.bullets2Size, b => b.game = game);

    public void InitCoins()
    {
        bool hideTrail = game.globalSettings?.disableCoinTrail == true;
        coins = Build<Coin>("Coins", game.coinSample, game.coinsSize, c =>
        {
            c.game = game;
            if (hideTrail) c.trail?.SetActive(false);
        });
    }

    public void InitCheerLabels()
    {
        // The sample itself becomes the label, with no clones, so each new cheer restarts the same
        // object.
        var sample = game.cheerLabelSample;
        if (sample == null) return;
        sample.SetActive(false);
        CheerLabel = sample.GetComponent<CheerLabel>();
        if (CheerLabel != null) CheerLabel.game = game;
    }

    public void InitSplats()
    {
        splats = Build<ParticleEffect>("Splats", game.splatSample, game.splatsSize);
        splatIndex = 0;
    }

    public void InitDeployVoxels()
    {
        deployVoxels = Build<DeployVoxel>("Deploy Voxels", game.deployVoxelSample, game.deployVoxelsSize);
        deployVoxelIndex = 0;
    }

    /// <summary>The next item in the cycle; nothing from a pool that was built empty (its sample was missing).</summary>
    static T? Next<T>(List<T> pool, ref int index) where T : class
    {
        if (pool.Count == 0) return null;
        // A rebuilt list may be shorter than the one the index was counting through: index 12 with
        // 10 items starts again at 0.
        if (index >= pool.Count) index = 0;
        var item = pool[index];
        index++;
        // Wrapping here keeps the stored index within the list. With 15 items, the 15th call
        // returns item 14 and leaves 0, so the 16th returns the first item again, whether or not
        // it has finished.
        if (index >= pool.Count) index = 0;
        return item;
    }

    public Bullet? GetBullet1()
    {
        var b = Next(bullets1, ref bullet1Index);
        // The bullet may still carry state from its last shot, so it is reset before the caller
        // gets it.
        b?.Reset();
        return b;
    }

    public Bullet? GetBullet2()
    {
        var b = Next(bullets2, ref bullet2Index);
        b?.Reset();
        return b;
    }

    public Coin? GetCoin() => Next(coins, ref coinIndex);

    public ParticleEffect? GetSplat() => Next(splats, ref splatIndex);

    public DeployVoxel? GetDeployVoxel() => Next(deployVoxels, ref deployVoxelIndex);

    /// <summary>Throws <paramref name="n"/> coins from <paramref name="p"/>, spread evenly around the vertical axis.</summary>
    public void StartCoins(Vector3 p, int n)
    {
        // This rules out dividing by zero below, and a filled pool means GetCoin cannot return
        // null in the loop.
        if (n < 1 || coins.Count == 0) return;
        float angle = 0f;
        // The step is in degrees: 4 coins leave at 0, 90, 180 and 270. If n exceeds the pool size,
        // the cycle comes round and restarts coins thrown earlier in this same call.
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
        // The cycle can return a splat that is still playing, so it is cleared before it is moved,
        // given its new material and played.
        splat.Clear();
        splat.Transform.Position = p;
        splat.Material = m;
        splat.Play();
    }

    /// <summary>
    /// Does nothing while there is no label, either before InitCheerLabels or when the sample lacks
    /// the component.
    /// </summary>
    public void StartCheerLabel(Vector3 p, int i) => CheerLabel?.StartAnimation(p, i);
}
