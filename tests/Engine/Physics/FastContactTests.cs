using System.Numerics;
using Cubeburst.Engine;
using static Cubeburst.Tests.Engine.TestWorld;

namespace Cubeburst.Tests.Engine.Physics;

public class FastContactTests
{
    /// <summary>
    /// A shot-fast ball that strikes a wall at a slant bounces off within one step and is clear of the wall by its end;
    /// the strike must still be reported, or a bullet would glance off a target without ever hitting it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFastBallThatBouncesOffWithinAStepIsReportedOnce(bool kinematicWall)
    {
        var rt = NewRuntime();
        var probe = new EventProbe();
        var wall = kinematicWall
            ? Obj("Wall", Bodies.Box(new Vector3(1f)), new Rigidbody { IsKinematic = true }, probe).At(2f, 1.6f, 10f)
            : Obj("Wall", Bodies.Box(new Vector3(1f)), probe).At(2f, 1.6f, 10f);
        var rb = new Rigidbody { Mass = 0.4f, UseGravity = false, Ccd = true };
        var ball = Obj("Ball", rb, Bodies.Ball(0.08f)).At(0.1f, 1.4f, 4.7f);
        rt.Load("S", wall, ball);
        rt.Frames(1);
        rb.Velocity = Vector3.Normalize(new Vector3(1.9f, 0.2f, 4.8f)) * 42f;
        rt.Frames(30);
        Assert.True(ball.Transform.Position.Z < 9.5f, "the ball bounced off the face");
        Assert.Single(probe.Contacts);
        Assert.Same(ball, probe.Contacts[0].OtherObject);
    }
}
