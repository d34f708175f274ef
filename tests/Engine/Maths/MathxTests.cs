/*
 * Checks the rotation and number helpers in Mathx against hand-worked values and against
 * System.Numerics. Euler angles are given in degrees as pitch, yaw and roll about x, y and z.
 * Rotations are mostly compared by the angle between them or by what they do to a vector, because
 * different angles, or a quaternion and its negative, can stand for the same turn.
 */
using System.Numerics;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Tests.Engine.Maths;

public class MathxTests
{
    /// <summary>
    /// Passes when the distance between the points is under the tolerance, so the three axes share
    /// one allowance.
    /// </summary>
    static void Near(Vector3 e, Vector3 a, float tol = 1e-4f) => Assert.True((e - a).Length() < tol, $"expected {e}, got {a}");

    public static TheoryData<float, float, float, Vector3, Vector3> AxisRotations => new()
    {
        // about +y, forward turns to right
        { 0, 90, 0, Vector3.UnitZ, Vector3.UnitX },
        // about +x, forward tips down
        { 90, 0, 0, Vector3.UnitZ, -Vector3.UnitY },
        // about +z, right turns to up
        { 0, 0, 90, Vector3.UnitX, Vector3.UnitY },
    };

    [Theory, MemberData(nameof(AxisRotations))]
    public void EulerFollowsTheEngineAxes(float x, float y, float z, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Mathx.Euler(x, y, z)));

    [Fact]
    public void EulerIsYawTimesPitchTimesRoll()
    {
        var q = Mathx.Euler(30, 40, 50);
        // The rightmost factor acts first: roll by 50, then pitch by 30, then yaw by 40. Another
        // order gives another rotation.
        var composed = Mathx.AngleAxis(40, Vector3.UnitY) * Mathx.AngleAxis(30, Vector3.UnitX) * Mathx.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Mathx.Angle(q, composed) < 0.01f);
    }

    [Theory]
    [InlineData(30, 40, 50)]
    [InlineData(-30, 200, -10)]
    [InlineData(89, 10, 0)]
    [InlineData(-60, 359, 181)]
    public void EulerAnglesReadBackInRangeAndRebuildTheSameRotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // Angles come back from 0 up to 360, so a pitch of -30 reads as 330, which is why the
        // pitch check allows both ends of that range. The rebuilt rotation is compared, not the
        // angles.
        var e = Mathx.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        Assert.True(e.X <= 90.001f || e.X >= 269.999f, $"pitch {e.X} outside [-90, 90]");
        Assert.True(Mathx.Angle(q, Mathx.Euler(e)) < 0.05f);
    }

    [Theory]
    [InlineData(89.5f, 10, 20)]
    [InlineData(89.8f, 30, 60)]
    [InlineData(89.95f, 200, -45)]
    [InlineData(-89.9f, 10, 80)]
    [InlineData(89.999f, 0, 90)]
    [InlineData(90, 40, 0)]
    [InlineData(-90, 0, 30)]
    public void EulerAnglesNearThePolesRebuildTheRotationToWithinAThousandthOfADegree(float x, float y, float z)
    {
        // Near a pitch of 90 or -90, yaw and roll turn about almost the same line, so how they
        // share the turn is poorly fixed. What must survive is the rotation: 0.001 degrees lets an
        // axis tip move by about 0.0000175.
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // The turn between the two, read off how far the axes moved (small angles in radians).
        float worst = 0;
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            worst = MathF.Max(worst, Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, back)));
        Assert.True(worst * Mathx.Rad2Deg < 0.001f, $"off by {worst * Mathx.Rad2Deg} degrees");
    }

    [Fact]
    public void LookRotationPointsForwardWithUpNearWorldUp()
    {
        // Not of unit length, so the direction has to be normalised on the way. A level right axis
        // with up above the horizon means no roll.
        var d = new Vector3(1, 1, 0);
        var q = Mathx.LookRotation(d);
        Near(Vector3.Normalize(d), Mathx.Forward(q));
        Assert.True(Mathx.Right(q).Y is > -1e-5f and < 1e-5f);
        Assert.True(Mathx.Up(q).Y > 0f);
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero));
        // World up lies along the direction here and cannot settle the roll, so the test asks only
        // for the right forward and the same answer twice.
        var straightUp = Mathx.LookRotation(Vector3.UnitY);
        Near(Vector3.UnitY, Mathx.Forward(straightUp));
        Assert.Equal(straightUp, Mathx.LookRotation(Vector3.UnitY));
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheAngleAndNeverPasses()
    {
        var from = Quaternion.Identity;
        var to = Mathx.Euler(0, 90, 0);
        // The two are 90 degrees apart: a step of 30 is taken whole, 500 stops at the target, and
        // -10 backs off to 100.
        Assert.Equal(30f, Mathx.Angle(from, Mathx.RotateTowards(from, to, 30f)), 2);
        Assert.True(Mathx.Angle(to, Mathx.RotateTowards(from, to, 500f)) < 1e-3f);
        var away = Mathx.RotateTowards(from, to, -10f);
        Assert.Equal(100f, Mathx.Angle(away, to), 1);
    }

    [Fact]
    public void RotationLerpTakesTheShorterArcAndClamps()
    {
        var a = Mathx.Euler(0, 10, 0);
        // Blending towards the negated form without allowing for its sign would go the long way
        // round, through 210 degrees; the short way from 10 to 50 passes 30.
        var b = -Mathx.Euler(0, 50, 0); // same rotation, opposite sign
        var mid = Mathx.LerpRotation(a, b, 0.5f);
        Assert.Equal(30f, Mathx.ToEuler(mid).Y, 1);
        Assert.True(Mathx.Angle(b, Mathx.LerpRotation(a, b, 7f)) < 1e-3f);
        Assert.True(Mathx.Angle(a, Mathx.LerpRotation(a, b, -1f)) < 1e-3f);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Ceiling and truncation
    /// agree below zero, as for -2.7, and part above it.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 2)]
    [InlineData(3.5f, 4, 4, 3)]
    [InlineData(-2.5f, -2, -2, -2)]
    [InlineData(-2.7f, -3, -2, -2)]
    public void RoundingRules(float v, int nearest, int ceiling, int truncated)
    {
        Assert.Equal(nearest, Mathx.RoundToNearest(v));
        Assert.Equal(ceiling, Mathx.Ceiling(v));
        Assert.Equal(truncated, Mathx.Truncate(v));
    }

    [Fact]
    public void LerpClampsItsParameter()
    {
        // Parameters beyond the ends count as 1 or 0: 3 gives the end value and -2 the start.
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 3f));
        Near(Vector3.Zero, Mathx.Lerp(Vector3.Zero, Vector3.One, -2f));
        Assert.True(Mathx.Approximately(new Vector3(1, 0, 0), new Vector3(1 + 1e-6f, 0, 0)));
        Assert.False(Mathx.Approximately(new Vector3(1, 0, 0), new Vector3(1.001f, 0, 0)));
    }
}
