/*
 * Runs small scenes through the physics world and checks which contact and trigger events reach
 * the components on each side. A test builds a runtime, places objects with the Bodies helpers,
 * hooks up its EventProbe components, then calls Load and runs frames, each advancing one step of
 * 1/60 second. Frame counts are therefore times: 60 frames give a body one second to fall, land or
 * pass through. The probes collect events in lists, and the tests judge those lists together with
 * final positions, since a missing event and a body that went the wrong way are separate failures.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Physics;

public class PhysicsEventTests
{
    /// <summary>
    /// The box's bottom starts 0.5 above the floor's top, so touching begins during the run and not
    /// at load. Single on both lists demands exactly one event per side, even if the box bounces
    /// slightly or stays in contact for many steps.
    /// </summary>
    [Fact]
    public void ContactArrivesOnceWhenTouchingStartsOnBothSidesNamingTheOther()
    {
        var rt = NewRuntime();
        rt.Settings.AddTag("Crate");
        var boxProbe = new EventProbe();
        var box = Obj("Box", new Rigidbody(), Bodies.Box(0.2f), boxProbe).At(0f, 0.6f, 0f);
        box.Tag = "Crate";
        box.Layer = 1;
        var floor = Bodies.Floor();
        var floorProbe = floor.GetComponent<EventProbe>()!;
        // NaN sorts below every number, so the range check on this value cannot pass unless the
        // handler ran.
        float gapAtEvent = float.NaN;
        // Half the box's height, 0.1, is taken from its centre, which gives the height of its
        // bottom face above the floor's top at y = 0. It is read inside the handler because the
        // box may have moved on by the time the frames are done.
        boxProbe.OnAny = _ => gapAtEvent = box.Transform.Position.Y - 0.1f;
        rt.Load("S", floor, box);
        rt.Frames(120); // falls, lands, may bounce a little, rests

        var onBox = Assert.Single(boxProbe.Contacts);
        var onFloor = Assert.Single(floorProbe.Contacts);
        Assert.Same(floor, onBox.OtherObject);
        Assert.Same(floor.GetComponent<BoxCollider>(), onBox.Other);
        Assert.Same(box.GetComponent<BoxCollider>(), onBox.Self);
        Assert.Equal("Untagged", onBox.OtherTag);
        Assert.Same(box, onFloor.OtherObject);
        Assert.Equal("Crate", onFloor.OtherTag);
        Assert.Equal(1, onFloor.OtherLayer);
        // The normal points from the other collider towards the receiver, so the two sides of one
        // contact get opposite signs: up for the box, down for the floor.
        Assert.True(onBox.Normal.Y > 0.9f, $"box is pushed up, got {onBox.Normal}");
        Assert.True(onFloor.Normal.Y < -0.9f);
        Assert.InRange(onBox.Point.Y, -0.02f, 0.02f);
        // Delivered when the box really reached the floor, not when the solver first predicted it would.
        Assert.InRange(gapAtEvent, -0.02f, PhysicsWorld.ContactEpsilon + 0.001f);
        Assert.Empty(boxProbe.Triggers);
    }

    /// <summary>
    /// The ball starts with its centre one radius above the floor, so it touches from the beginning
    /// and the first event needs no fall. Thrown up at 3 units per second, it has 1.5 seconds to
    /// leave and come back. A count of exactly 2 also rules out repeats while it rests.
    /// </summary>
    [Fact]
    public void ContactStartsAgainAfterTheBodiesPartAndMeetAgain()
    {
        var rt = NewRuntime();
        var rb = new Rigidbody();
        var probe = new EventProbe();
        var ball = Obj("Ball", rb, Bodies.Ball(0.1f), probe).At(0f, 0.1f, 0f);
        rt.Load("S", Bodies.Floor(), ball);
        rt.Frames(30);
        Assert.Single(probe.Contacts);
        rb.Velocity = new Vector3(0f, 3f, 0f);
        rt.Frames(90);
        Assert.Equal(2, probe.Contacts.Count);
    }

    /// <summary>
    /// The zone spans y = 1.5 to 2.5 and the ball's lowest point starts at 2.9, so it enters from
    /// outside, crosses the whole zone and ends on the floor with its centre at its radius, 0.1.
    /// </summary>
    [Fact]
    public void TriggerEventArrivesOnceOnBothSidesAndTheTriggerDoesNotBlock()
    {
        var rt = NewRuntime();
        var zoneProbe = new EventProbe();
        var zone = Obj("Zone", Bodies.Box(1f, trigger: true), zoneProbe).At(0f, 2f, 0f);
        var ballProbe = new EventProbe();
        var ball = Obj("Ball", new Rigidbody(), Bodies.Ball(0.1f), ballProbe).At(0f, 3f, 0f);
        rt.Load("S", Bodies.Floor(), zone, ball);
        rt.Frames(120);
        var onZone = Assert.Single(zoneProbe.Triggers);
        var onBall = Assert.Single(ballProbe.Triggers);
        Assert.Same(ball, onZone.OtherObject);
        Assert.Same(zone, onBall.OtherObject);
        Assert.True(onBall.Other.IsTrigger);
        Assert.Empty(zoneProbe.Contacts);
        Assert.Single(ballProbe.Contacts); // the floor, below the zone
        Assert.InRange(ball.Transform.Position.Y, 0.09f, 0.11f);
    }

    /// <summary>
    /// Both cases begin with no active trigger in the world and gain one after frames have run, by
    /// changing a live collider or by activating a hidden object. The ball must then fall through
    /// the zone and both sides must hear of it once.
    /// </summary>
    [Theory]
    [InlineData(true)]  // a solid box the ball rests on is made a trigger
    [InlineData(false)] // a trigger appears under the falling ball
    public void TheFirstTriggerOfASceneThatHadNoneReportsAndLetsThrough(bool madeTrigger)
    {
        var rt = NewRuntime();
        var zoneProbe = new EventProbe();
        var zone = Obj("Zone", Bodies.Box(1f, trigger: !madeTrigger), zoneProbe).At(0f, 2f, 0f);
        // Done before Load, so the scene starts without an active trigger.
        if (!madeTrigger) zone.SetActive(false);
        var ballProbe = new EventProbe();
        var ball = Obj("Ball", new Rigidbody(), Bodies.Ball(0.1f), ballProbe).At(0f, madeTrigger ? 2.6f : 4f, 0f);
        rt.Load("S", Bodies.Floor(), zone, ball);
        // The solid zone's top is at 2.5, so 60 frames let the ball settle there with its centre
        // near 2.6. In the other case 10 frames are a sixth of a second, far too short to fall the
        // 1.4 units from the ball's underside to the zone, so the trigger still appears below it.
        rt.Frames(madeTrigger ? 60 : 10);
        if (madeTrigger)
        {
            Assert.InRange(ball.Transform.Position.Y, 2.55f, 2.65f); // resting on it
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        }
        else zone.SetActive(true);
        rt.Frames(120);
        Assert.Same(ball, Assert.Single(zoneProbe.Triggers).OtherObject);
        Assert.Same(zone, Assert.Single(ballProbe.Triggers).OtherObject);
        Assert.InRange(ball.Transform.Position.Y, 0.09f, 0.11f); // on the floor, through the zone
    }

    /// <summary>
    /// The box starts inside the zone, which spans y = 0 to 1, and comes to rest there with its
    /// centre near 0.1. The overlap must be remembered through sleep and waking: if waking made the
    /// pair look new, the zone would record a second trigger.
    /// </summary>
    [Fact]
    public void Resting_inside_a_trigger_does_not_repeat_the_event_while_asleep()
    {
        var rt = NewRuntime();
        var zoneProbe = new EventProbe();
        var zone = Obj("Zone", Bodies.Box(1f, trigger: true), zoneProbe).At(0f, 0.5f, 0f);
        var rb = new Rigidbody();
        rt.Load("S", Bodies.Floor(), zone, Obj("Box", rb, Bodies.Box(0.2f)).At(0f, 0.3f, 0f));
        rt.Frames(200);
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        rt.Frames(30);
        Assert.Single(zoneProbe.Triggers);
    }

    /// <summary>
    /// Only the pair of layers 1 and 3 is separated. The floor and the zone are on 3 and the ghosts
    /// on 1, while the solid box keeps its initial layer and lands, which shows that the floor
    /// itself still works.
    /// </summary>
    [Fact]
    public void LayerMatrixSuppressesContactsAndTriggersAndLayerChangesTakeEffect()
    {
        var rt = NewRuntime();
        rt.Settings.SetCollision(1, 3, false);
        var floor = Bodies.Floor().OnLayer(3);
        var zoneProbe = new EventProbe();
        var zone = Obj("Zone", Bodies.Box(1f, trigger: true), zoneProbe).At(5f, 2f, 0f).OnLayer(3);
        var probe = new EventProbe();
        var ghost = Obj("Ghost", new Rigidbody(), Bodies.Box(0.2f), probe).At(0f, 0.5f, 0f).OnLayer(1);
        var probe2 = new EventProbe();
        var ghost2 = Obj("Ghost2", new Rigidbody(), Bodies.Box(0.2f), probe2).At(5f, 3f, 0f).OnLayer(1);
        var solid = Obj("Solid", new Rigidbody(), Bodies.Box(0.2f)).At(2f, 0.5f, 0f);
        rt.Load("S", floor, zone, ghost, ghost2, solid);
        rt.Frames(60);
        Assert.True(ghost.Transform.Position.Y < -1f, "falls through a floor it does not collide with");
        Assert.True(ghost2.Transform.Position.Y < -1f);
        Assert.Empty(probe.Contacts);
        Assert.Empty(probe2.Triggers);
        Assert.Empty(zoneProbe.Triggers);
        Assert.InRange(solid.Transform.Position.Y, 0.09f, 0.11f);

        // Moved to a layer that collides, it stops on the floor (and reports it).
        ghost.Transform.Position = new Vector3(0f, 0.5f, 0f);
        ghost.Layer = 0;
        rt.Frames(60);
        Assert.InRange(ghost.Transform.Position.Y, 0.09f, 0.11f);
        // The list was empty before the move, so this one contact belongs to the landing after the
        // layer change.
        Assert.Single(probe.Contacts);

        // And a collider switched to a separated layer stops taking part at once.
        solid.Layer = 1;
        // The box has been lying on the floor, so it falls only if the layer change also breaks a
        // contact that already holds it up.
        rt.Frames(60);
        Assert.True(solid.Transform.Position.Y < -1f);
    }

    /// <summary>
    /// Covers three ways of being switched off: a collider, a whole object and a listening
    /// component. Each must be silent by itself, and the floor must work again once its collider is
    /// enabled.
    /// </summary>
    [Fact]
    public void DisabledColliderInactiveObjectAndDisabledComponentTakeNoPart()
    {
        var rt = NewRuntime();
        var floor = Bodies.Floor();
        var floorCollider = floor.GetComponent<BoxCollider>()!;
        // The inactive zone spans y = 0 to 2 around x = 3, so the ball at 1.5 starts inside it and
        // would set it off at once if it counted.
        var hiddenZone = Obj("Hidden", Bodies.Box(2f, trigger: true), new EventProbe(), false).At(3f, 1f, 0f);
        var muted = new EventProbe { Enabled = false };
        var listening = new EventProbe();
        var ball = Obj("Ball", new Rigidbody(), Bodies.Ball(0.1f), muted, listening).At(3f, 1.5f, 0f);
        rt.Load("S", floor, hiddenZone, ball);
        // Comes after Load, so the collider has to leave a scene that is already loaded.
        floorCollider.Enabled = false;
        rt.Frames(60);
        Assert.True(ball.Transform.Position.Y < -1f, "falls through the disabled floor");
        Assert.Empty(listening.Triggers);
        Assert.Empty(listening.Contacts);
        Assert.Empty(muted.Contacts);
        Assert.Empty(hiddenZone.GetComponent<EventProbe>()!.Triggers);
        Assert.False(rt.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, -1, out _));
        // The ray runs from y = 5 down to 0.5 and would meet the hidden zone's top at 2 after 3
        // units. The ball is below -1 by now, so it cannot be hit by mistake. The mask -1 has all
        // bits set and leaves out no layer.
        Assert.False(rt.Physics.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, 4.5f, -1, out _));

        // Back on: the floor holds again; only the enabled component hears about it.
        floorCollider.Enabled = true;
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        // Clears the speed gained in the long fall, so that the ball drops from rest.
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        rt.Frames(90);
        Assert.InRange(ball.Transform.Position.Y, 0.09f, 0.11f);
        Assert.Single(listening.Contacts);
        Assert.Empty(muted.Contacts);
    }

    /// <summary>
    /// Three boxes start at the same height over one floor, so they reach it together and several
    /// events can be due in one step. The first handler switches off the other receivers while
    /// delivery is under way.
    /// </summary>
    [Fact]
    public void HandlersMayDeactivateObjectsAndSwitchCollidersDuringDelivery()
    {
        var rt = NewRuntime();
        var floor = Bodies.Floor();
        var a = Obj("A", new Rigidbody(), Bodies.Box(0.2f), new EventProbe()).At(0f, 0.3f, 0f);
        var b = Obj("B", new Rigidbody(), Bodies.Box(0.2f), new EventProbe()).At(1f, 0.3f, 0f);
        var c = Obj("C", new Rigidbody(), Bodies.Box(0.2f), new EventProbe()).At(2f, 0.3f, 0f);
        // Whoever hears first switches the others off and the floor collider too.
        foreach (var o in new[] { a, b, c })
            o.GetComponent<EventProbe>()!.OnAny = _ =>
            {
                // The lambda captures its own o, so the box that hears first stays active and
                // turns off the other two. Events still due to those two must be dropped, or the
                // total below would exceed 1.
                foreach (var other in new[] { a, b, c }) if (other != o) other.SetActive(false);
                floor.GetComponent<BoxCollider>()!.Enabled = false;
            };
        rt.Load("S", floor, a, b, c);
        rt.Frames(60);
        int heard = new[] { a, b, c }.Sum(o => o.GetComponent<EventProbe>()!.Contacts.Count);
        Assert.Equal(1, heard);
        Assert.Single(new[] { a, b, c }, o => o.ActiveSelf);
        Assert.True(new[] { a, b, c }.Single(o => o.ActiveSelf).Transform.Position.Y < -0.5f, "falls once the floor is gone");
        // The floor's disabled collider no longer counts as static, and of the three boxes only
        // the active one counts as a body.
        Assert.Equal(0, rt.Physics.StaticColliderCount);
        Assert.Equal(1, rt.Physics.BodyCount);
        // Back on, a switched-off one is a body again.
        new[] { a, b, c }.First(o => !o.ActiveSelf).SetActive(true);
        // No frame runs in between, so activation must register the body at once.
        Assert.Equal(2, rt.Physics.BodyCount);
    }

    /// <summary>
    /// At 60 units per second the sphere moves 1 unit per step, so its centre would stand at z =
    /// 2.55 and then 3.55. It overlaps the cube only between 2.8 and 3.2, so testing positions at
    /// step ends would miss it; the path between them has to be checked.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastSmallSphereDoesNotPassASmallCubeWithoutItsEvent(bool trigger)
    {
        var rt = NewRuntime();
        var cubeProbe = new EventProbe();
        var cube = Obj("Cube", Bodies.Box(0.2f, trigger), cubeProbe).At(0f, 1f, 3f);
        var rb = new Rigidbody { UseGravity = false };
        var ballProbe = new EventProbe();
        // Not aligned with a step boundary: at 1 unit per step the sphere is never inside the cube at a step's end.
        var ball = Obj("Ball", rb, Bodies.Ball(0.1f), ballProbe).At(0f, 1f, 0.55f);
        rt.Load("S", cube, ball);
        rb.Velocity = new Vector3(0f, 0f, 60f);
        rt.Frames(6);
        var events = trigger ? cubeProbe.Triggers : cubeProbe.Contacts;
        var got = Assert.Single(events);
        Assert.Same(ball, got.OtherObject);
        Assert.Single(trigger ? ballProbe.Triggers : ballProbe.Contacts);
        // A solid cube's near face is at 2.9, which stops the sphere's centre near 2.8; the limit
        // of 2.95 lies short of the cube's centre at 3.
        if (trigger) Assert.True(ball.Transform.Position.Z > 4f, "passes through a trigger");
        else Assert.True(ball.Transform.Position.Z < 2.95f, "stopped by the solid cube");
    }

    /// <summary>
    /// Events must follow the order in which colliders joined the scene, so that the same scene
    /// gives handlers the same sequence.
    /// </summary>
    [Fact]
    public void EventsOfOneStepArriveInTheOrderTheCollidersJoinedNotInTheSolversHashOrder()
    {
        var rt = NewRuntime();
        // Eight zones the plank falls into in one step, then eight posts it lands on in one step; each set joins
        // in an order that is not their order along the plank.
        int[] order = { 5, 2, 7, 0, 3, 6, 1, 4 };
        var roots = new List<SceneObject>();
        // Index k gives x from -0.875 to 0.875 in steps of 0.25. Zones and posts are 0.2 wide, so
        // neighbours stay 0.05 apart, and the plank, reaching 1.1 to each side, covers them all.
        // Equal heights make a level plank meet a whole set together.
        foreach (int k in order) roots.Add(Obj("Zone" + k, new BoxCollider { Size = new Vector3(0.2f, 0.1f, 0.2f), IsTrigger = true }).At(-0.875f + 0.25f * k, 0.6f, 0f));
        foreach (int k in order) roots.Add(Obj("Post" + k, Bodies.Box(0.2f)).At(-0.875f + 0.25f * k, 0.1f, 0f));
        var probe = new EventProbe();
        roots.Add(Obj("Plank", new Rigidbody(), Bodies.Box(new Vector3(2.2f, 0.1f, 0.3f)), probe).At(0f, 1f, 0f));
        rt.Load("S", roots.ToArray());
        rt.Frames(90);

        var expectedZones = order.Select(k => "Zone" + k).ToArray();
        var expectedPosts = order.Select(k => "Post" + k).ToArray();
        // Comparing whole arrays checks the order and also that no name is missing or repeated.
        Assert.Equal(expectedZones, probe.Triggers.Select(c => c.OtherObject.Name).ToArray());
        Assert.Equal(expectedPosts, probe.Contacts.Select(c => c.OtherObject.Name).ToArray());
        Assert.Single(probe.ContactSteps.Distinct()); // all in one step, or the test shows nothing
    }
}
