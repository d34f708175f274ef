using System.Numerics;
using Cubeburst.Engine;
using Cubeburst.Tests.Desktop;
using Cubeburst.Tests.Game.Rewards;

namespace Cubeburst.Tests.Game;

/// <summary>Which sounds game events play, read from the audio service's record with the shipped clips.</summary>
public class SoundTests
{
    static void ShippedClips(Runtime rt)
    {
        foreach (var c in SoundFolder.Load(HostProcess.ShippedContent)) rt.Audio.AddClip(c);
        rt.Audio.Recording = true;
    }

    [Fact]
    public void EachCoinLandingInTheCounterChimesOnTheFrameItPays()
    {
        var l = CoinTests.Build();
        ShippedClips(l.Rt);
        l.Game.StartCoins(Vector3.Zero, 3);
        var paidAt = new List<long>();
        int coins = l.Game.coins;
        for (int f = 0; f < 150; f++)
        {
            l.Rt.Step(1f / 60f);
            if (l.Game.coins != coins) { paidAt.Add(l.Rt.Time.FrameCount); coins = l.Game.coins; }
        }
        var chimes = l.Rt.Audio.Played.Where(p => p.Name == "coin").Select(p => p.Frame).ToList();
        Assert.Equal(3, chimes.Count);
        Assert.Equal(paidAt.Distinct(), chimes.Distinct());
        Assert.DoesNotContain(l.Rt.Audio.Played, p => p.Name != "coin");
    }
}
