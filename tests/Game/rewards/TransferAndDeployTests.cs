/*
 * Checks two flight animations that reward code uses. A transfer sends copies of an icon out in a
 * burst, lets them pause and then flies them to a target while a label counts up; a deploy voxel
 * flies a single arc and hides. Tests start a flight and step the runtime until isFinished or
 * IsFlying reports its end, checking positions, scales and text along the way.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Rewards;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Rewards;

public class TransferAndDeployTests
{
    sealed record Transfer(Runtime Rt, TransferAnimation T, TextLabel Label, SceneObject Icon, Transform Target);

    /// <summary>
    /// The sample, source and target value are set after the load but before any StartTransfer,
    /// which needs them. The label's "100" is the number the count rises from, towards 150. Without
    /// a parent the copies have no holder, and the transfer must find one itself.
    /// </summary>
    static Transfer BuildTransfer(int count, float d1, float d2, float d3, bool withParent = true)
    {
        var rt = NewRuntime();
        var label = new TextLabel();
        var icon = Obj("RewardIcon");
        icon.Transform.LocalPosition = new Vector3(0, -2, 0);
        icon.Transform.LocalScale = new Vector3(0.5f);
        var target = Obj("Target");
        target.Transform.LocalPosition = new Vector3(3, 4, 0);
        var parentObj = Obj("Flying");
        var t = new TransferAnimation
        {
            parent = withParent ? parentObj.Transform : null,
            target = target.Transform,
            duration1 = d1, duration2 = d2, duration3 = d3,
            count = count, radiusMin = 1, radiusMax = 2, scale = 0.8f, text = label,
        };
        rt.Load("S", Obj("Transfer", t), Obj("Label", label), icon, target, parentObj);
        label.Text = "100";
        t.sample = icon;
        t.source = icon.Transform;
        t.targetValue = 150;
        rt.Frames(1);
        return new Transfer(rt, t, label, icon, target.Transform);
    }

    [Fact]
    public void CopiesBurstPauseAndArriveWhileTheCountRoundsUp()
    {
        var x = BuildTransfer(count: 6, d1: 0.3f, d2: 0.2f, d3: 0.4f);
        x.T.StartTransfer();
        Assert.True(x.T.isStarted);
        Assert.Equal(6, x.T.Items.Count);
        foreach (var item in x.T.Items)
        {
            Assert.Equal(new Vector3(0, -2, 0), item.Position);
            // The copies start at the icon's own scale of 0.5, not at the transfer's scale of 0.8.
            Assert.Equal(new Vector3(0.5f), item.LocalScale);
            Assert.Equal("Flying", item.Parent!.SceneObject.Name);
        }
        var seen = new List<int>();
        int frames = 0;
        // The three phases last 0.9 s, about 54 frames; the limit of 200 makes a transfer that
        // never finishes fail instead of hanging.
        while (!x.T.isFinished && frames++ < 200)
        {
            x.Rt.Frames(1);
            seen.Add(int.Parse(x.Label.Text));
            if (x.T.CurrentState == TransferAnimation.State.Spread)
                foreach (var item in x.T.Items)
                {
                    float r = (item.Position - new Vector3(0, -2, 0)).Length();
                    Assert.InRange(r, 0f, 2.0001f);
                }
        }
        Assert.False(x.T.isStarted);
        Assert.All(x.T.Items, i => Assert.False(i.SceneObject.ActiveSelf));
        Assert.Equal(150, seen[^1]);
        // Equal to its own sorted copy, the list can never step down.
        Assert.Equal(seen.OrderBy(v => v), seen);
        // The count starts with the pause: its first written number is already above the start.
        Assert.Contains(seen, v => v > 100 && v < 150);
        Assert.DoesNotContain(seen, v => v < 100);
    }

    [Fact]
    public void CopiesMadeAheadAreHiddenUntilTheStartAndThenFlyAsNewOnesWould()
    {
        var x = BuildTransfer(count: 3, d1: 0.1f, d2: 0.1f, d3: 0.1f);
        x.T.MakeCopies(x.Icon);
        var made = x.T.Items.ToArray();
        Assert.Equal(3, made.Length);
        Assert.All(made, i => Assert.False(i.SceneObject.ActiveSelf));
        // The panel turned after the copies were made: they take the icon's turn at the start.
        x.Icon.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        // The second round proves that the copies are reused: the same transforms must be shown
        // again and put back to the icon's position, scale and turn after having flown to the
        // target.
        for (int round = 0; round < 2; round++)
        {
            x.T.StartTransfer();
            Assert.Equal(made, x.T.Items);
            foreach (var item in x.T.Items)
            {
                Assert.True(item.SceneObject.ActiveInHierarchy);
                Assert.Equal(new Vector3(0, -2, 0), item.Position);
                Assert.Equal(new Vector3(0.5f), item.LocalScale);
                Assert.Equal(x.Icon.Transform.Rotation, item.Rotation);
            }
            for (int f = 0; f < 100 && !x.T.isFinished; f++) x.Rt.Frames(1);
            Assert.True(x.T.isFinished);
            Assert.Equal("150", x.Label.Text);
            // Without this reset the second round would find "150" left over from the first and
            // prove nothing.
            x.Label.Text = "100";
        }
    }

    [Fact]
    public void AtOnePercentTheCountShowsTheNextNumberUp()
    {
        var x = BuildTransfer(count: 0, d1: 0f, d2: 0.5f, d3: 0.5f);
        x.T.StartTransfer();
        x.Rt.Step(1f / 60f); // Spread ends at once (duration 0)
        // 0.01 s is one percent of the 0.5 + 0.5 s of pause and arrival. The value is 100 + 50 ×
        // 0.01 = 100.5, which must be rounded up to 101.
        x.Rt.Step(0.01f);    // Delay's first frame: the count starts and takes its first step
        Assert.Equal("101", x.Label.Text);
    }

    [Fact]
    public void ZeroDurationsAndNoCopiesStillRunEveryState()
    {
        var x = BuildTransfer(count: 0, d1: 0f, d2: 0f, d3: 0f, withParent: false);
        x.T.StartTransfer();
        // With no parent given, StartTransfer falls back to the transfer's own transform.
        Assert.Same(x.T.Transform, x.T.parent);
        x.Rt.Frames(6);
        Assert.True(x.T.isFinished);
        Assert.Equal("150", x.Label.Text);
    }

    [Fact]
    public void ADeployVoxelArcsThroughTheRaisedMidpointAndVanishesWithoutALastMove()
    {
        var rt = NewRuntime();
        var dv = new DeployVoxel();
        var o = Obj("DV", dv, false);
        o.Transform.LocalScale = new Vector3(0.2f);
        rt.Load("S", o);
        var p0 = new Vector3(0, 0, 0); var p1 = new Vector3(0, 2, 8);
        dv.StartAnimation(p0, p1);
        Assert.True(o.ActiveSelf);
        Assert.Equal(new Vector3(0.1f), o.Transform.LocalScale);
        float d = dv.animDuration;
        Assert.InRange(d, 0.5f, 1f);
        // Two quarters bring the flight to its middle whatever duration was drawn. There Z is half
        // of 8, the scale is halfway between 0.1 and 0.2, and Y is the straight line's 1 plus a
        // lift of 0.2 to 0.8.
        rt.Step(d / 4f); rt.Step(d / 4f);
        var pos = o.Transform.Position;
        Assert.Equal(4f, pos.Z, 4);
        Assert.InRange(pos.X, -1.0001f, 1.0001f);
        Assert.InRange(pos.Y - 1f, 0.1999f, 0.8001f);
        Assert.Equal(0.15f, o.Transform.LocalScale.X, 4);
        var last = pos;
        // The position is noted before each step, so at the end it holds the last one in flight.
        // The step that ends the flight hides the voxel without moving it, which is why it never
        // stands on p1.
        while (dv.IsFlying) { last = o.Transform.Position; rt.Step(1f / 60f); }
        Assert.False(o.ActiveSelf);
        Assert.Equal(last, o.Transform.Position);
        Assert.NotEqual(p1, o.Transform.Position);
        Assert.Equal(new Vector3(0.2f), o.Transform.LocalScale);
    }

    [Fact]
    public void ARelaunchWarnsOnceAndLaterLaunchesStartAtHalfTheAuthoredSize()
    {
        var rt = NewRuntime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var dv = new DeployVoxel();
        var o = Obj("DV", dv);
        o.Transform.LocalScale = new Vector3(0.4f);
        rt.Load("S", o);
        dv.StartAnimation(Vector3.Zero, Vector3.One);
        rt.Frames(5);
        dv.StartAnimation(new Vector3(5, 0, 0), Vector3.One);
        Assert.Equal(new[] { "WARNING: DeployVoxel.StartAnimation - animation already started" }, log);
        Assert.Equal(new Vector3(5, 0, 0), o.Transform.Position);
        // Half of the authored 0.4. Had the relaunch halved the scale reached after five frames of
        // growth, the result would differ from 0.2.
        Assert.Equal(new Vector3(0.2f), o.Transform.LocalScale);
    }

    /// <summary>
    /// An authored scale of zero gives nothing to halve, so the scale found at launch is used
    /// instead: 2 before the second launch gives a start of 1. Other cubes keep to their authored
    /// size, as the relaunch test shows.
    /// </summary>
    [Fact]
    public void ACubeAuthoredAtZeroScaleTakesItsCurrentScaleAtEveryLaunch()
    {
        var rt = NewRuntime();
        var dv = new DeployVoxel();
        var o = Obj("DV", dv);
        o.Transform.LocalScale = Vector3.Zero;
        rt.Load("S", o);
        dv.StartAnimation(Vector3.Zero, Vector3.One);
        while (dv.IsFlying) rt.Frames(1);
        o.Transform.LocalScale = new Vector3(2f);
        dv.StartAnimation(Vector3.Zero, Vector3.One);
        Assert.Equal(new Vector3(1f), o.Transform.LocalScale);
    }
}
