/*
 * Checks how a Rigidbody moves, rests, sleeps and reacts to forces, and how bodies and colliders
 * enter and leave the physics world. The tests load small scenes and run frames of 1/60 second,
 * then compare the outcome with values worked out by hand. Resting bodies get ranges, because the
 * solver lets them sink in slightly, while computed velocities and positions go through
 * AssertNear. Calls made between Load and the next frame matter: some results must be visible at
 * once, others only after a step.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

public class RigidbodyTests
{
    [Fact]
    public void DroppedSmallBoxComesToRestOnTheFloorAndSleeps()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody();
        var box = Obj("Box", rb, Bodies.Box(0.2f)).At(0.3f, 1f, -0.2f);
        // The tilt makes the box land on a corner or edge, so it has to topple onto a face before
        // it can rest.
        box.Transform.LocalEulerAngles = new Vector3(20f, 30f, 10f);
        rt.Load("S", Bodies.Floor(), box);
        rt.Frames(240);
        var p = box.Transform.Position;
        Assert.InRange(p.Y, 0.095f, 0.101f);           // half the size, less a sliver of solver penetration
        Assert.InRange(rb.Velocity.Length(), 0f, 0.01f);
        Assert.True(rb.IsSleeping);
        var up = Vector3.Transform(Vector3.UnitY, box.Transform.Rotation);
        Assert.True(MathF.Abs(up.X) < 0.01f || MathF.Abs(up.X) > 0.99f, "rests on a face");
    }

    /// <summary>
    /// Three columns stand 0.5 apart, and each cube starts exactly on the one below, so any
    /// movement comes from the solver and not from a drop. Neighbouring columns have 0.3 of space
    /// between them and cannot prop each other up.
    /// </summary>
    [Fact]
    public void StacksOfSmallCubesStandStillAndSleep()
    {
        var rt = NewRuntime();
        var cubes = new List<SceneObject>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 4; y++)
                cubes.Add(Obj($"C{x}{y}", new Rigidbody(), Bodies.Box(0.2f)).At(x * 0.5f, 0.1f + y * 0.2f, 0f));
        var roots = new List<SceneObject> { Bodies.Floor() };
        roots.AddRange(cubes);
        rt.Load("S", roots.ToArray());
        rt.Frames(180);
        foreach (var c in cubes)
        {
            // The name carries the grid cell: "C12" is x = 1, y = 2, which started at (0.5, 0.5,
            // 0). This works only while both indices are single digits.
            int x = c.Name[1] - '0', y = c.Name[2] - '0';
            var drift = c.Transform.Position - new Vector3(x * 0.5f, 0.1f + y * 0.2f, 0f);
            Assert.True(drift.Length() < 0.01f, $"{c.Name} drifted {drift.Length()}");
            Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping, $"{c.Name} still awake");
        }
    }

    /// <summary>
    /// The heavy box has no ground to land on, so only the platform can hold it: the platform's top
    /// is at 0.6 and half the box is 0.2, which puts its centre near 0.8.
    /// </summary>
    [Fact]
    public void KinematicBodyIsMovedByNeitherContactsNorExplosionsButPushesAndCarries()
    {
        var rt = NewRuntime();
        var kin = new Rigidbody { IsKinematic = true };
        var platform = Obj("Platform", kin, Bodies.Box(new Vector3(2f, 0.2f, 2f))).At(0f, 0.5f, 0f);
        var dropped = Obj("Dropped", new Rigidbody { Mass = 50f }, Bodies.Box(0.4f)).At(0f, 1.5f, 0f);
        rt.Load("S", platform, dropped);
        rt.Frames(90);
        // Compared without tolerance, because a kinematic body must not give way at all, not even
        // under a mass of 50.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), platform.Transform.Position);
        Assert.InRange(dropped.Transform.Position.Y, 0.78f, 0.81f); // resting on the platform, not on the ground
        kin.AddExplosionForce(1000f, new Vector3(0f, 0f, 0f), 10f);
        kin.AddForce(new Vector3(0f, 1000f, 0f));
        rt.Frames(5);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), platform.Transform.Position);
        Assert.Equal(Vector3.Zero, kin.Velocity);

        // Moving the platform's transform moves its body, and what rests on it goes along.
        for (int i = 0; i < 30; i++) { platform.Transform.Position += new Vector3(0f, 0.01f, 0f); rt.Step(1f / 60f); }
        // Thirty moves of 0.01 raise the platform by 0.3, which takes the box from about 0.8 to
        // 1.1.
        Assert.InRange(dropped.Transform.Position.Y, 1.07f, 1.11f);
    }

    // force, centre, radius, upward modifier, body position, mass, expected Δv
    public static TheoryData<float, Vector3, float, float, Vector3, float, Vector3> ExplosionCases() => new()
    {
        { 10f, Vector3.Zero, 4f, 0f, new Vector3(2f, 0f, 0f), 2f, new Vector3(2.5f, 0f, 0f) },          // half way: half the force
        { 10f, Vector3.Zero, 5f, 4f, new Vector3(3f, 0f, 0f), 1f, new Vector3(2.4f, 3.2f, 0f) },        // lowered centre lifts; d from the real centre
        { 10f, Vector3.Zero, 5f, 0f, new Vector3(5f, 0f, 0f), 1f, Vector3.Zero },                        // on the radius: nothing
        { 10f, Vector3.Zero, 5f, 0f, new Vector3(0f, 0f, -9f), 1f, Vector3.Zero },                       // beyond: nothing
        { 7f, Vector3.Zero, 0f, 0f, new Vector3(0f, 0f, 100f), 1f, new Vector3(0f, 0f, 7f) },           // radius 0: full force at any distance
        { 6f, new Vector3(1f, 2f, 3f), 2f, 0f, new Vector3(1f, 2f, 3f), 3f, new Vector3(0f, 2f, 0f) },  // coinciding centres: world up
        { 8f, new Vector3(0f, 1f, 0f), 2f, 1f, Vector3.Zero, 1f, new Vector3(0f, 4f, 0f) },             // effective centre on the body: up
    };

    /// <summary>
    /// The expected change is force × (1 − d / radius) / mass, with d measured from the real centre
    /// to the body. The direction comes from the centre lowered by the upward modifier. In the
    /// second case d = 3 of 5 leaves 0.4 of 10, which is 4, and the direction from (0, -4, 0) to
    /// (3, 0, 0) is (0.6, 0.8, 0), giving (2.4, 3.2, 0). Without a direction the push goes straight
    /// up.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExplosionCases))]
    public void ExplosionChangesVelocityByTheDefinedImpulse(float force, Vector3 centre, float radius, float upward, Vector3 at, float mass, Vector3 expected)
    {
        var rt = NewRuntime();
        var rb = new Rigidbody { Mass = mass, UseGravity = false };
        var o = Obj("Body", rb, Bodies.Box(0.2f)).At(at.X, at.Y, at.Z);
        rt.Load("S", o);
        rt.Frames(1);
        rb.AddExplosionForce(force, centre, radius, upward);
        // The impulse shows in the velocity before any step runs; the step after it must neither
        // add it again nor lose it.
        AssertNear(expected, rb.Velocity);
        rt.Frames(1);
        AssertNear(expected, rb.Velocity);
        AssertNear(at + expected / 60f, o.Transform.Position);
    }

    /// <summary>
    /// The collider sits 1 unit from the object's origin, and the explosion is at that origin.
    /// Measured from the centre of mass, d = 1 of 2 halves the force to 2 along x; measured from
    /// the origin, the centres would coincide and the push would go up.
    /// </summary>
    [Fact]
    public void ExplosionMeasuresFromTheCentreOfMassOfAnOffsetCollider()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody { UseGravity = false };
        var o = Obj("Body", rb, new BoxCollider { Size = new Vector3(0.2f), Center = new Vector3(1f, 0f, 0f) });
        rt.Load("S", o);
        AssertNear(new Vector3(1f, 0f, 0f), rb.WorldCenterOfMass);
        rb.AddExplosionForce(4f, Vector3.Zero, 2f);
        AssertNear(new Vector3(2f, 0f, 0f), rb.Velocity);
    }

    /// <summary>
    /// The blast is 0.1 below the box's centre and loses little strength, so the upward change is
    /// about 4.8 units per second. Five frames are then enough to lift the box from 0.1 past 0.2.
    /// </summary>
    [Fact]
    public void ExplosionWakesASleepingBody()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody();
        var o = Obj("Box", rb, Bodies.Box(0.2f)).At(0f, 0.1f, 0f);
        rt.Load("S", Bodies.Floor(), o);
        rt.Frames(150);
        Assert.True(rb.IsSleeping);
        rb.AddExplosionForce(5f, new Vector3(0f, 0f, 0f), 3f, 1f);
        rt.Frames(5);
        Assert.False(rb.IsSleeping);
        Assert.True(o.Transform.Position.Y > 0.2f);
    }

    /// <summary>
    /// A plain force acts over one step: 6 × (1/60) / 2 = 0.05 along x.
    /// </summary>
    [Fact]
    public void AddForceOnceChangesVelocityByForceTimesStepOverMass()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody { Mass = 2f, UseGravity = false };
        rt.Load("S", Obj("Body", rb, Bodies.Ball(0.1f)));
        rb.AddForce(new Vector3(6f, 0f, -3f));
        rt.Frames(1);
        AssertNear(new Vector3(6f, 0f, -3f) * (1f / 60f) / 2f, rb.Velocity);
        rt.Frames(3); // used up by the one step
        AssertNear(new Vector3(6f, 0f, -3f) * (1f / 60f) / 2f, rb.Velocity);
        // An impulse is not scaled by the step and needs no frame: 4 / 2 = 2 is added to y at
        // once, on top of the earlier change.
        rb.AddForce(new Vector3(0f, 4f, 0f), ForceMode.Impulse);
        AssertNear(new Vector3(0.05f, 2f, -0.025f), rb.Velocity);
    }

    /// <summary>
    /// Sixty frames make one second, so a drag of 1 leaves exp(-1), about 0.37, of the speed and an
    /// angular drag of 2 leaves exp(-2), about 0.14. The tolerance of 0.01 leaves room for damping
    /// applied in steps.
    /// </summary>
    [Fact]
    public void DragIsDampingPerSecond()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody { UseGravity = false, Drag = 1f, AngularDrag = 2f };
        rt.Load("S", Obj("Body", rb, Bodies.Ball(0.1f)));
        rb.Velocity = new Vector3(1f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 1f, 0f);
        rt.Frames(60);
        Assert.InRange(rb.Velocity.X, MathF.Exp(-1f) - 0.01f, MathF.Exp(-1f) + 0.01f);
        Assert.InRange(rb.AngularVelocity.Y, MathF.Exp(-2f) - 0.01f, MathF.Exp(-2f) + 0.01f);
    }

    [Fact]
    public void BodyAddedAtRunTimeHasDefaultsAndPicksUpTheCollidersOfItsObject()
    {
        var rt = NewRuntime();
        // The lid's centre is at 0.125: half the crate, 0.1, plus half the lid's thickness, 0.025.
        // With the crate resting at 0.1, the lid should end near 0.225.
        var o = Obj("Crate", Bodies.Box(0.2f), Obj("Lid", new BoxCollider { Size = new Vector3(0.2f, 0.05f, 0.2f) }).At(0f, 0.125f, 0f)).At(0f, 2f, 0f);
        rt.Load("S", Bodies.Floor(), o);
        rt.Frames(10);
        Assert.Equal(new Vector3(0f, 2f, 0f), o.Transform.Position); // static until it gets a body
        var rb = o.AddComponent<Rigidbody>();
        Assert.Equal(1f, rb.Mass);
        Assert.True(rb.UseGravity);
        Assert.Equal(0f, rb.Drag);
        // Both colliders, on the object itself and on its child, belong to the new body before a
        // frame has run.
        Assert.Same(rb, o.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Same(rb, o.FindChild("Lid")!.GetComponent<BoxCollider>()!.AttachedRigidbody);
        rt.Frames(150);
        // Resting on the crate's bottom face: the lid is part of the body.
        Assert.InRange(o.Transform.Position.Y, 0.09f, 0.101f);
        Assert.InRange(o.FindChild("Lid")!.Transform.Position.Y, 0.21f, 0.226f);

        // Without its body the crate's colliders are static again, where it was left.
        rb.Enabled = false;
        o.Transform.Position = new Vector3(4f, 1f, 0f);
        rt.Frames(30);
        Assert.Equal(new Vector3(4f, 1f, 0f), o.Transform.Position);
        Assert.Null(o.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(rt.Physics.Raycast(new Vector3(4f, 3f, 0f), -Vector3.UnitY, 5f, -1, out var hit));
        // The ray comes from above and meets the lid's top at 1.15 before the crate's top at 1.1,
        // so a hit on the lid shows that the child's collider followed the moved object.
        Assert.Equal("Lid", hit.SceneObject!.Name);
        Assert.Equal(3, rt.Physics.StaticColliderCount); // floor, crate, lid
    }

    /// <summary>
    /// Position and velocity are both set between two steps. The next step must start from the new
    /// place, not the old one, and add 30 / 60 = 0.5 along z, with the transform and the body
    /// agreeing.
    /// </summary>
    [Fact]
    public void SettingTheWorldPositionOfADynamicBodyTeleportsIt()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody { UseGravity = false };
        var bullet = Obj("Bullet", rb, Bodies.Ball(0.05f));
        rt.Load("S", bullet);
        rt.Frames(1);
        bullet.Transform.Position = new Vector3(5f, 1f, 0f);
        rb.Velocity = new Vector3(0f, 0f, 30f);
        rt.Frames(1);
        AssertNear(new Vector3(5f, 1f, 0.5f), bullet.Transform.Position);
        AssertNear(new Vector3(5f, 1f, 0.5f), rb.WorldCenterOfMass);
    }

    /// <summary>
    /// Loading another scene ends the first one; the counts must be zero at once, before a frame
    /// runs.
    /// </summary>
    [Fact]
    public void SceneUnloadDropsEveryBodyAndCollider()
    {
        var rt = NewRuntime();
        rt.Load("A", Bodies.Floor(), Obj("Box", new Rigidbody(), Bodies.Box(0.2f)).At(0f, 1f, 0f));
        rt.Frames(5);
        Assert.Equal(1, rt.Physics.BodyCount);
        Assert.Equal(1, rt.Physics.StaticColliderCount);
        rt.Load("B");
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.Equal(0, rt.Physics.StaticColliderCount);
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, -1, out _));
        // Stepping the emptied world must not throw.
        rt.Frames(5);
    }

    /// <summary>
    /// The error must name the type and field, such as "BoxCollider.size", and the path of the
    /// object. The box case has only one zero axis, which is enough to be refused.
    /// </summary>
    [Theory]
    [InlineData("box", "size")]
    [InlineData("sphere", "radius")]
    [InlineData("body", "mass")]
    public void NonPositiveSizesAndMassAreContentErrors(string kind, string field)
    {
        Component c = kind switch
        {
            "box" => new BoxCollider { Size = new Vector3(1f, 0f, 1f) },
            "sphere" => new SphereCollider { Radius = -1f },
            _ => new Rigidbody { Mass = 0f },
        };
        var ctx = new ValidationContext("scenes/level1.json", "/Level/Crate", c.GetType().Name);
        var e = Assert.Throws<ContentException>(() => c.OnValidate(ctx));
        Assert.Equal(c.GetType().Name + "." + field, e.Field);
        Assert.Equal("/Level/Crate", e.ObjectPath);
        // Components with default values must pass, which they show by not throwing.
        new BoxCollider().OnValidate(ctx);
        new SphereCollider().OnValidate(ctx);
        new Rigidbody().OnValidate(ctx);
    }

    /// <summary>
    /// Measures the distance between the two points, not each axis, and accepts a distance equal to
    /// the tolerance. A NaN in either vector fails, since the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
