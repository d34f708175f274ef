using System.Globalization;
using Cubeburst.Desktop.Window;

namespace Cubeburst.Tests.Desktop.Window;

public class VsyncCheckTests
{
    /// <summary>
    /// Frame times as phases "SECONDS*COUNT" (a phase of several times cycles through them); the last phase repeats
    /// for two minutes of frames. A cap must come within two seconds of the phase where frames start running free.
    /// </summary>
    [Theory]
    // vsync holding at 60 Hz for two minutes: no cap
    [InlineData(60, "0.016667", 0, -1)]
    // held, with a late frame now and then followed by an early one
    [InlineData(60, "0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.026,0.0073", 0, -1)]
    // slow drawing: frames are long anyway, no cap
    [InlineData(60, "0.1", 0, -1)]
    // running a little fast (a display that says 60 and refreshes at 64) is left alone
    [InlineData(60, "0.0155", 0, -1)]
    // a 144 Hz display held by vsync is not mistaken for free running
    [InlineData(144, "0.006944", 0, -1)]
    // a virtual display running free: cap at the refresh
    [InlineData(60, "0.002", 60, 0)]
    [InlineData(144, "0.001", 144, 0)]
    // a display that does not say its refresh: 60
    [InlineData(0, "0.002", 60, 0)]
    // running free on a busy machine: uneven frames, about 85 a second
    [InlineData(60, "0.03,0.005,0.008,0.004,0.012", 60, 0)]
    // slow first frames (loading, a cold machine), then running free at 100 a second
    [InlineData(60, "2.0*1 0.05*60 0.01", 60, 2)]
    // held for a minute, then free (vsync turned off in the driver, the window moved to another display)
    [InlineData(60, "2.0*1 0.016667*3600 0.004", 60, 2)]
    public void CapsWhenASecondOfFramesRunsMoreThanATenthAboveTheRefresh(int refresh, string phases, int expectedCap, int freeFromPhase)
    {
        var frames = Phases(phases);
        var check = new VsyncCheck(refresh);
        int cap = 0;
        double clock = 0, cappedAt = -1;
        int cappedInPhase = -1;
        for (int i = 0; i < frames.Count && cap == 0; i++)
        {
            clock += frames[i].Seconds;
            cap = check.Observe(frames[i].Seconds);
            if (cap > 0) (cappedAt, cappedInPhase) = (clock - PhaseStart(frames, freeFromPhase), frames[i].Phase);
        }
        Assert.Equal(expectedCap, cap);
        Assert.Equal(expectedCap > 0, check.Done);
        if (expectedCap > 0)
        {
            Assert.True(cappedAt >= 0 && cappedAt <= 2 * VsyncCheck.Span, $"capped {cappedAt:F2} s after the frames ran free");
            Assert.Equal(freeFromPhase, cappedInPhase);
            Assert.Equal(0, check.Observe(0.0001));
        }
    }

    static double PhaseStart(List<(double Seconds, int Phase)> frames, int phase) =>
        frames.TakeWhile(f => f.Phase < phase).Sum(f => f.Seconds);

    static List<(double Seconds, int Phase)> Phases(string text)
    {
        var result = new List<(double, int)>();
        var parts = text.Split(' ');
        for (int p = 0; p < parts.Length; p++)
        {
            var (times, count) = parts[p].Split('*') is [var t, var c] ? (t, int.Parse(c, CultureInfo.InvariantCulture)) : (parts[p], -1);
            var cycle = times.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            double total = 0;
            for (int i = 0; count < 0 ? total < 120 : i < count; i++)
            {
                result.Add((cycle[i % cycle.Length], p));
                total += cycle[i % cycle.Length];
            }
        }
        return result;
    }
}
