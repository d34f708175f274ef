/*
 * Pins down what physics raycasts answer, using small scenes whose hit distances can be worked out
 * by hand. The first tests share one row of targets along +z and vary the layer mask, trigger
 * switch, reach and ray; later ones move a collider without a body, scale a parent, and cast
 * during a running simulation. Each test builds its own runtime, so objects must be loaded into it
 * before a cast can find them. The last test plays one scene twice and compares digests, because a
 * query must not influence the simulation.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

public class RaycastTests
{
    /// <summary>
    /// Each target's front face is its centre minus half its depth, which gives the distances the
    /// tests expect: zone 2 - 0.5 = 1.5, near box 4 - 0.1 = 3.9, wall 6 - 0.1 = 5.9, ball 8 - 0.5 =
    /// 7.5. Moving or resizing one changes those numbers.
    /// </summary>
    static Runtime Range(out SceneObject wall, out SceneObject zone, out SceneObject near)
    {
        var rt = NewRuntime();
        // Along +z from the origin: a trigger zone at 2, a small box at 4 (layer 1), a wall at 6 (layer 2), a ball body at 8.
        zone = Obj("Zone", Bodies.Box(1f, trigger: true)).At(0f, 0f, 2f);
        near = Obj("Near", Bodies.Box(0.2f)).At(0f, 0f, 4f).OnLayer(1);
        wall = Obj("Wall", Bodies.Box(new Vector3(4f, 4f, 0.2f))).At(0f, 0f, 6f).OnLayer(2);
        // The ball is the only target with a Rigidbody, so the row covers casts against bodies as
        // well as bodiless colliders. Being kinematic, it isn't pulled off the line by gravity.
        var ball = Obj("Ball", new Rigidbody { IsKinematic = true }, Bodies.Ball(0.5f)).At(0f, 0f, 8f);
        rt.Load("S", zone, near, wall, ball);
        return rt;
    }

    /// <summary>
    /// Every row removes nearer targets until the expected one is first. Mask 1 &lt;&lt; 0 without
    /// triggers skips the zone, near box and wall, leaving the ball at 7.5; a reach of 5.8 stops
    /// just short of the wall's face at 5.9.
    /// </summary>
    [Theory]
    // mask, include triggers, max distance, expected object ("" for none), expected distance
    [InlineData(-1, true, 100f, "Zone", 1.5f)]
    [InlineData(-1, false, 100f, "Near", 3.9f)]
    [InlineData(~(1 << 1), false, 100f, "Wall", 5.9f)]
    [InlineData(1 << 0, false, 100f, "Ball", 7.5f)]
    [InlineData(1 << 2, true, 100f, "Wall", 5.9f)]
    [InlineData(1 << 2, true, 5.8f, "", 0f)]
    [InlineData(0, true, 100f, "", 0f)]
    [InlineData(-1, true, 1.4f, "", 0f)]
    public void NearestHitRespectsMaskTriggersAndDistance(int mask, bool triggers, float maxDistance, string expected, float distance)
    {
        var rt = Range(out _, out _, out _);
        // The direction has length 2 on purpose: distances must come back in world units, so the
        // zone is at 1.5 and not at 0.75 direction lengths.
        bool got = rt.Physics.Raycast(Vector3.Zero, new Vector3(0f, 0f, 2f), maxDistance, mask, out var hit, triggers);
        Assert.Equal(expected != "", got);
        Assert.Equal(got, hit.HasHit);
        // On a miss the hit must carry no collider, and the checks below would dereference a null
        // scene object.
        if (!got) { Assert.Null(hit.Collider); return; }
        Assert.Equal(expected, hit.SceneObject!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        RigidbodyTests.AssertNear(new Vector3(0f, 0f, distance), hit.Point);
        RigidbodyTests.AssertNear(new Vector3(0f, 0f, -1f), hit.Normal);
        Assert.Same(rt.Physics, rt.Physics); // keeps rt alive for the static call
    }

    [Fact]
    public void EmptyOrDegenerateCastsAnswerFalse()
    {
        var empty = NewRuntime();
        Assert.False(empty.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, -1, out var none));
        Assert.False(none.HasHit);
        var rt = Range(out _, out _, out _);
        // A zero direction, a zero or negative reach and a NaN origin must each give false without
        // throwing, even though targets stand on the line.
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.Zero, 10f, -1, out _));
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 0f, -1, out _));
        Assert.False(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -5f, -1, out _));
        Assert.False(rt.Physics.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, 10f, -1, out _));
        // Infinity is a valid reach, unlike the values above. The opposite direction then shows
        // that an unlimited ray still finds nothing behind its origin.
        Assert.True(rt.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, -1, out _));
        Assert.False(rt.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, float.PositiveInfinity, -1, out _));
    }

    [Fact]
    public void MovedStaticColliderIsHitWhereItNowIs()
    {
        var rt = Range(out var wall, out _, out _);
        var down = new Vector3(0f, -1f, 0f);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 5f, 6f), down, 10f, 1 << 2, out var hit));
        // The wall is 4 high and centred at y = 0, so its top is at 2 and a ray from y = 5 travels
        // 3.
        Assert.Equal(3f, hit.Distance, 3);
        wall.Transform.Position = new Vector3(10f, 0f, 6f);
        wall.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        // At once, before any step ...
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 5f, 6f), down, 10f, 1 << 2, out _));
        Assert.True(rt.Physics.Raycast(new Vector3(10f, 5f, 6f), down, 10f, 1 << 2, out hit));
        // ... and after steps, turned with its object: 0.2 thick along x now, 4 wide along z.
        rt.Frames(3);
        // The turned wall reaches 2 either side of z = 6, so its face is at 4; unturned it would
        // be at 5.9.
        Assert.True(rt.Physics.Raycast(new Vector3(10f, 0f, 0f), Vector3.UnitZ, 10f, 1 << 2, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        // Half the thickness is 0.1, so x = 10.2 is just past the side. Without the turn the wall
        // would reach x = 12 and this ray would hit.
        Assert.False(rt.Physics.Raycast(new Vector3(10.2f, 5f, 6f), down, 10f, 1 << 2, out _));
    }

    [Fact]
    public void WorldScaleOfTheObjectApplies()
    {
        var rt = NewRuntime();
        var parent = Obj("Parent", Obj("Ball", Bodies.Ball(0.5f)).At(0f, 0f, 1f));
        // Only the parent is scaled, so both the child's offset of 1 and its radius of 0.5 have to
        // double through the hierarchy.
        parent.Transform.LocalScale = new Vector3(2f);
        rt.Load("S", parent);
        Assert.True(rt.Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 20f, -1, out var hit));
        Assert.Equal(6f, hit.Distance, 3); // centre at z = 2, radius 1
        Assert.Equal("Ball", hit.SceneObject!.Name);
    }

    [Fact]
    public void AWatchersCastsAgainstTheSteppedBodiesLeaveTheRunAsItWas()
    {
        // A kinematic paddle moved between frames sweeps a box along the floor; a watcher casts at it every frame.
        ulong Play(bool watched)
        {
            var rt = NewRuntime();
            var paddle = Obj("Paddle", new Rigidbody { IsKinematic = true }, Bodies.Box(new Vector3(0.1f, 0.4f, 0.6f))).At(-0.5f, 0.2f, 0f);
            rt.Load("S", Bodies.Floor(), paddle, Obj("Box", new Rigidbody(), Bodies.Box(0.2f)).At(0f, 0.1f, 0f));
            rt.Frames(10);
            for (int f = 0; f < 60; f++)
            {
                paddle.Transform.Position += new Vector3(0.03f, 0f, 0f);
                if (watched)
                {
                    // The transform is already 0.03 ahead of the body, since no step has run after
                    // the move; subtracting it aims at the stepped pose. Coming from z = -3, the
                    // ray meets the paddle's face at -0.3 before it could reach the box.
                    var from = new Vector3(paddle.Transform.Position.X - 0.03f, 0.2f, -3f);
                    Assert.True(rt.Physics.RaycastAsStepped(from, Vector3.UnitZ, 10f, PhysicsWorld.AllLayers, out var hit));
                    Assert.Equal("Paddle", hit.SceneObject!.Name); // where the last step left it
                }
                rt.Step(1f / 60f);
            }
            return rt.Physics.StateDigest();
        }
        // Both runs make the same moves and steps and differ only in the casts, so any difference
        // in digest comes from casting.
        Assert.Equal(Play(watched: false), Play(watched: true));
    }
}

