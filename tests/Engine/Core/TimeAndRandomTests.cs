/*
 * Checks the runtime's frame clock and the seeded random numbers. The clock tests feed chosen
 * frame lengths to Step and read rt.Time afterwards; the order of steps matters, as time left over
 * from one frame counts towards the next.
 */
using Cubeburst.Engine.Core;

namespace Cubeburst.Tests.Engine.Core;

public class TimeAndRandomTests
{
    [Fact]
    public void FrameOwesFixedStepsUpToEightAndCapsTheDelta()
    {
        var rt = LevelBuilder.NewRuntime();
        rt.Step(1f / 60f);
        Assert.Equal(1, rt.Time.StepsThisFrame);
        rt.Step(0.5f / 60f);
        Assert.Equal(0, rt.Time.StepsThisFrame);
        rt.Step(0.5f / 60f);
        Assert.Equal(1, rt.Time.StepsThisFrame);
        // A whole second is cut to a third, which is 20 sixtieths, and 8 steps are run for it.
        // With the 1 + 0 + 1 before, the running count is 10.
        rt.Step(1f);
        Assert.Equal(1f / 3f, rt.Time.Delta, 5);
        Assert.Equal(8, rt.Time.StepsThisFrame);
        Assert.Equal(10, rt.Time.FixedStepCount);
        rt.Step(1f / 60f);
        Assert.Equal(1, rt.Time.StepsThisFrame); // the rest was dropped
    }

    [Fact]
    public void ScaledAndUnscaledClocksPartWaysWithTheTimeScale()
    {
        var rt = LevelBuilder.NewRuntime();
        rt.Time.TimeScale = 0.5f;
        // Two frames of 0.1 at half speed add 0.05 each to Now but 0.1 each to UnscaledNow; Delta
        // is the scaled one.
        rt.Step(0.1f);
        rt.Step(0.1f);
        Assert.Equal(0.1f, rt.Time.Now, 5);
        Assert.Equal(0.2f, rt.Time.UnscaledNow, 5);
        Assert.Equal(0.05f, rt.Time.Delta, 5);
    }

    [Fact]
    public void SameSeedSameSequenceAndIntegerRangesExcludeTheTop()
    {
        var a = new Rng(42); var b = new Rng(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new Rng(7);
        var seen = new HashSet<int>();
        // Enough draws for all five values, 0 to 4, to turn up; an empty range such as 3 to 3
        // gives its lower bound.
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 5);
            Assert.InRange(v, 0, 4);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(3, r.Range(3, 3));
    }

    [Fact]
    public void FloatRangeStaysWithinBothBounds()
    {
        var r = new Rng(3);
        float lo = float.MaxValue, hi = float.MinValue;
        // Some 20 of the draws should fall within 0.0001 of either end, so the extremes show that
        // the whole range is reached.
        for (int i = 0; i < 100000; i++)
        {
            float v = r.Range(0.5f, 1f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        Assert.InRange(lo, 0.5f, 0.5001f);
        Assert.InRange(hi, 0.9999f, 1f);
    }
}
