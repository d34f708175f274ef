using Cubeburst.Desktop;

namespace Cubeburst.Tests.Desktop;

public class VsyncCheckTests
{
    [Theory]
    // vsync holding at 60 Hz: no cap
    [InlineData(60, "0.016667", 0)]
    // held, with a late frame now and then followed by an early one
    [InlineData(60, "0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.016667,0.026,0.0073", 0)]
    // slow drawing: frames are long anyway, no cap
    [InlineData(60, "0.1", 0)]
    // a virtual display running free: cap at the refresh
    [InlineData(60, "0.002", 60)]
    [InlineData(144, "0.001", 144)]
    // running free on a busy machine: most frames slow, some fast
    [InlineData(60, "0.03,0.02,0.05,0.003,0.04", 60)]
    // a display that does not say its refresh: 60
    [InlineData(0, "0.002", 60)]
    // a 144 Hz display held by vsync is not mistaken for free running
    [InlineData(144, "0.006944", 0)]
    public void CapsOnlyWhenFramesComeFarFasterThanTheDisplayRefreshes(int refresh, string frameSeconds, int expectedCap)
    {
        var cycle = frameSeconds.Split(',').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var check = new VsyncCheck(refresh);
        int cap = 0, decidedAt = -1;
        for (int i = 0; i < 200 && !check.Done; i++)
        {
            // a long first frame (loading) is not counted
            cap = check.Observe(i == 0 ? 2.0 : cycle[i % cycle.Length]);
            decidedAt = i;
        }
        Assert.True(check.Done);
        Assert.Equal(expectedCap, cap);
        Assert.Equal(VsyncCheck.Warmup + VsyncCheck.Measured - 1, decidedAt);
        Assert.Equal(0, check.Observe(0.0001));
    }
}
