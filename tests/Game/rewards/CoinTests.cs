/*
 * Checks the path of a reward coin: taken from a pool, thrown in a fan, pulled to the HUD icon,
 * then added to the balance and hidden again. Build loads the level that every test here starts
 * from, and the tests read the outcome from the pooled coins, the HUD text and the preferences
 * store. The store is passed to the runtime at the start, so a test sees exactly what the game has
 * saved.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Rewards;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Rewards;

public class CoinTests
{
    internal sealed record Level(Runtime Rt, Game Game, UI Ui, TextLabel CoinsText, PreferencesStore Prefs, SceneObject CoinSample);

    /// <summary>A level with a HUD coin counter and a coin sample, pools built by the lobby.</summary>
    internal static Level Build(bool disableTrail = false)
    {
        // The test keeps this reference so that it can read saved balances directly, apart from
        // the game's own counter.
        var prefs = new PreferencesStore();
        var rt = NewRuntime(seed: 0, prefs);
        var settings = new GlobalSettings { disableCoinTrail = disableTrail };
        var coinsText = new TextLabel();
        var icon = Obj("CoinIcon");
        icon.Transform.LocalPosition = new Vector3(0, 10, 0);
        var ui = new UI { coins = Obj("Coins", icon, Obj("Text", coinsText)), coinsIcon = icon.Transform, coinsText = coinsText };
        var coin = new Coin { model = Obj("Model"), trail = Obj("Trail") };
        var body = new Rigidbody { UseGravity = false };
        var sample = Obj("CoinSample", coin, body, new SphereCollider { Radius = 0.1f }, coin.model, coin.trail);
        var game = new Game { globalSettings = settings, ui = ui, coinSample = sample };
        rt.Load("L", Controller(game), Obj("UI", ui, ui.coins), sample);
        rt.Frames(1);
        return new Level(rt, game, ui, coinsText, prefs, sample);
    }

    /// <summary>
    /// Neighbours in the fan are 360 / 5 = 72 degrees apart, and both the sideways and the upward
    /// part of the speed are 3 × sin 45° ≈ 2.121. Coin 0 thus leaves at (-2.121, 2.121, 0) and coin
    /// 1 at about (-0.656, 2.121, 2.017).
    /// </summary>
    [Fact]
    public void FiveCoinsFanOutEvenlyAtSpeedThreeFortyFiveDegreesOffTheVertical()
    {
        var l = Build();
        l.Game.StartCoins(new Vector3(1, 2, 3), 5);
        var coins = l.Game.coins2.Take(5).ToList();
        for (int i = 0; i < 5; i++)
        {
            var v = coins[i].GetComponent<Rigidbody>()!.Velocity;
            float a = i * 72f * Mathx.Deg2Rad;
            float s = 3f * MathF.Sin(MathF.PI / 4f);
            var expected = new Vector3(-s * MathF.Cos(a), 3f * MathF.Cos(MathF.PI / 4f), s * MathF.Sin(a));
            Assert.True((expected - v).Length() < 1e-3f, $"coin {i}: {v} vs {expected}");
            Assert.Equal(new Vector3(1, 2, 3), coins[i].Transform.Position);
            Assert.True(coins[i].SceneObject.ActiveSelf);
        }
        Assert.False(l.Game.coins2[5].SceneObject.ActiveSelf);
        Assert.Equal(5, l.Game.coinIndex);
    }

    /// <summary>
    /// Zero and negative counts must leave both the pool and coinIndex untouched; a single coin is
    /// the smallest fan that throws anything.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void SmallFansThrowOneCoinOrNone(int n, int thrown)
    {
        var l = Build();
        l.Game.StartCoins(Vector3.Zero, n);
        Assert.Equal(thrown, l.Game.coins2.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(thrown, l.Game.coinIndex);
    }

    [Fact]
    public void EachArrivingCoinAddsItsValueAndSavesAtOnceFollowingTheIcon()
    {
        var l = Build();
        l.Game.StartCoins(Vector3.Zero, 3);
        var balances = new List<int>();
        var c0 = l.Game.coins2[0];
        for (int f = 0; f < 150; f++)
        {
            // The icon starts to drift only once the first coin is being pulled, so a coin that
            // had fixed its target at that moment would be heading for an old position.
            if (c0.IsPulling) l.Ui.coinsIcon!.Position = new Vector3(0, 10, f * 0.01f);
            l.Rt.Frames(1);
            int stored = l.Prefs.GetInt("coins");
            if (balances.Count == 0 || balances[^1] != stored) balances.Add(stored);
        }
        // Reading the store after every frame shows each intermediate balance. Coins that landed
        // together, or a save made only after the last one, would leave gaps in 0, 1, 2, 3.
        Assert.Equal(new[] { 0, 1, 2, 3 }, balances.Distinct());
        Assert.Equal(3, l.Game.coins);
        Assert.Equal("3", l.CoinsText.Text);
        Assert.All(l.Game.coins2.Take(3), c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.All(l.Game.coins2.Take(3), c => Assert.False(c.model!.ActiveSelf));
    }

    [Fact]
    public void AFinalItemCoinShrinksToAFifthAndIsBackAtItsThrowSizeWhenHidden()
    {
        var l = Build();
        var coin = l.Game.GetCoin()!;
        coin.SceneObject.SetActive(true);
        coin.StartAnimation2(Vector3.Zero, 18f);
        Assert.Equal(new Vector3(1.2f), coin.Transform.LocalScale);
        Assert.Equal(5, coin.CoinValue);
        while (!coin.IsPulling) l.Rt.Frames(1);
        // Starts above any scale the coin has, so the first reading replaces it. Readings are
        // taken only while the coin is active, because hiding puts its scale back to 1.2.
        float smallest = 10f;
        while (coin.SceneObject.ActiveSelf)
        {
            l.Rt.Frames(1);
            if (coin.SceneObject.ActiveSelf) smallest = MathF.Min(smallest, coin.Transform.LocalScale.X);
        }
        // A fifth of 1.2 is 0.24, and the coin must reach it while still visible.
        Assert.Equal(0.24f, smallest, 4);
        Assert.Equal(new Vector3(1.2f), coin.Transform.LocalScale);
        Assert.Equal(5, l.Prefs.GetInt("coins"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCoinTrailSettingHidesEveryPooledTrail(bool disable)
    {
        var l = Build(disable);
        Assert.Equal(20, l.Game.coins2.Count);
        Assert.All(l.Game.coins2, c => Assert.Equal(!disable, c.trail!.ActiveSelf));
        Assert.All(l.Game.coins2, c => Assert.Same(l.Game, c.game));
        Assert.False(l.CoinSample.ActiveSelf);
        Assert.Equal("Coins", l.Game.coins2[0].Transform.Parent!.SceneObject.Name);
    }

    /// <summary>
    /// In plain int arithmetic the first case, int.MaxValue - 5 + 10, would wrap to -2147483644.
    /// The sum is held at int.MaxValue instead, and the same capped number is saved.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(100, 25, 125)]
    public void ABalanceNearTheTopStaysThereInsteadOfWrapping(int stored, int added, int expected)
    {
        var l = Build();
        l.Game.coins = stored;
        l.Game.AddCoins(added);
        Assert.Equal(expected, l.Game.coins);
        Assert.Equal(expected, l.Prefs.GetInt("coins"));
    }
}
