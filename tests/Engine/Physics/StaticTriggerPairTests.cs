/*
 * Checks that trigger events between two bodiless colliders follow their overlap when one is moved
 * purely through its transform. A probe on each object records what it receives while frames run
 * between moves, and the counts must rise once per entry, whichever side is the trigger.
 */
using System.Numerics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

public class StaticTriggerPairTests
{
    /// <summary>Two colliders without bodies, one moved by its transform in, out and in again.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AStaticPairThatSeparatesLeavesAndEntersAgain(bool movingIsTrigger, bool restingIsTrigger)
    {
        var rt = NewRuntime();
        var restingProbe = new EventProbe();
        var resting = Obj("Resting", Bodies.Box(0.5f, restingIsTrigger), restingProbe).At(0f, 1f, 0f);
        var movingProbe = new EventProbe();
        var moving = Obj("Moving", Bodies.Box(0.5f, movingIsTrigger), movingProbe).At(3f, 1f, 0f);
        rt.Load("S", resting, moving);
        rt.Frames(5);
        Assert.Empty(restingProbe.Triggers);

        // Each box reaches 0.25 from its centre, so at 0.3 apart they overlap by 0.2. Five frames
        // of staying inside must still give one record.
        moving.Transform.Position = new Vector3(0.3f, 1f, 0f);
        rt.Frames(5);
        Assert.Single(restingProbe.Triggers);
        Assert.Same(resting, Assert.Single(movingProbe.Triggers).OtherObject);

        moving.Transform.Position = new Vector3(3f, 1f, 0f);
        rt.Frames(5);
        // Frames ran while the boxes were 3 apart, so the separation was noticed; this approach
        // from the other side therefore counts as a second entry.
        moving.Transform.Position = new Vector3(-0.3f, 1f, 0f);
        rt.Frames(5);
        Assert.Equal(2, restingProbe.Triggers.Count);
        Assert.Equal(2, movingProbe.Triggers.Count);
        Assert.Empty(restingProbe.Contacts);
    }
}
