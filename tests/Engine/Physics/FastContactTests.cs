using System.Numerics;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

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

public class MissedSweepTests
{
    /// <summary>
    /// A swept ball that the solver lets through a listening body, with no contact and no sweep hit, is put back at
    /// the body's face and the contact reported once: what a player aims at, a bullet reaches. The solver is made to
    /// miss by filing the body's solver shape under a layer the ball never meets, while the body itself stays on one
    /// that it does.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABallTheSolverLetsThroughAListeningBodyIsReportedAtItsFace(bool solverMisses)
    {
        var rt = LevelBuilder.NewRuntime();
        rt.Settings.SetCollision(0, 1, false);
        var probe = new EventProbe();
        var box = Bodies.Box(new Vector3(1f, 1f, 0.6f));
        var target = LevelBuilder.Obj("Target", box, new Rigidbody { Mass = 40f, UseGravity = false }, probe).At(0f, 1f, 5f);
        var rb = new Rigidbody { Mass = 0.4f, UseGravity = false, Ccd = true };
        var ball = LevelBuilder.Obj("Ball", rb, Bodies.Ball(0.08f)).At(0f, 1f, 0f);
        rt.Load("S", target, ball);
        rt.Frames(1);
        if (solverMisses)
        {
            // The solver's own copy of the layer, which its pair filter reads.
            var shape = typeof(Collider).GetField("Shape", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(box)!;
            shape.GetType().GetField("Layer")!.SetValue(shape, 1);
        }
        Vector3? at = null;
        probe.OnAny = _ => at ??= ball.Transform.Position;
        rb.Velocity = new Vector3(0f, 0f, 42f);
        rt.Frames(30);
        var contact = Assert.Single(probe.Contacts);
        Assert.Same(ball, contact.OtherObject);
        Assert.InRange(at!.Value.Z, 4.4f, 4.7f);
        Assert.Equal(solverMisses ? 1 : 0, rt.Physics.MissedSweeps);
    }
}

public class DebrisSweepTests
{
    /// <summary>
    /// Small debris is swept only where a step could carry it through something: falling fast onto a thin plate it
    /// must land on it, and thrown hard sideways at a thin wall it must not pass through, though debris rising or
    /// drifting slowly is left to the cheaper discrete test.
    /// </summary>
    [Theory]
    [InlineData(0f, -40f, 0f, 0.3f)]    // falling onto a thin plate below
    [InlineData(60f, 0f, 3f, 1.5f)]     // thrown sideways at a thin upright wall
    public void ThrownDebrisDoesNotPassThroughThinThings(float vx, float vy, float wallX, float wallY)
    {
        var rt = LevelBuilder.NewRuntime();
        bool upright = wallX != 0f;
        var wall = LevelBuilder.Obj("Plate", Bodies.Box(upright ? new Vector3(0.05f, 3f, 3f) : new Vector3(3f, 0.05f, 3f))).At(wallX, wallY, 0f);
        var rb = new Rigidbody { Mass = 1f, UseGravity = !upright };
        var piece = LevelBuilder.Obj("Piece", rb, Bodies.Box(0.11f)).At(0f, upright ? 1.5f : 3f, 0f);
        rt.Load("S", wall, piece);
        rt.Frames(1);
        rb.Velocity = new Vector3(vx, vy, 0f);
        rt.Frames(30);
        var p = piece.Transform.Position;
        if (upright) Assert.True(p.X < wallX, $"the piece went through the wall: {p}");
        else Assert.True(p.Y > wallY, $"the piece went through the plate: {p}");
    }
}
