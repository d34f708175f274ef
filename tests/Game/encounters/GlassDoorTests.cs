/*
 * Steps glass doors frame by frame and checks the cycle they run: phase 1 waits closed, 2 slides
 * open, 3 waits open, 4 slides back, and 0 is at rest. SingleDoor builds a turned door with one
 * pane and a trigger volume at the origin; the double-door test builds its own tree. Tests either
 * count frames and compare phase and pane offset with worked numbers, or move an object from afar
 * into the volume and step one frame so the contact registers. Contact tests that expect an
 * opening use a 100 s closed delay, so that only contact can cause it.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Encounters;

public class GlassDoorTests
{
    // Frames of 1/8 s keep every sum of frame times exact.
    const float Dt = 0.125f;

    /// <summary>
    /// With the default timings a full cycle takes 28 frames: a 0.5 s wait takes 4 frames plus the
    /// one that leaves it, and a 1 s slide takes 8 plus one, so 5 + 9 + 5 + 9.
    /// </summary>
    static (TestLevel Stage, GlassDoor Door, SceneObject Glass) SingleDoor(GlassDoor.MoveDirection dir = GlassDoor.MoveDirection.Right,
        float duration = 1f, float closed = 0.5f, float opened = 0.5f, bool keep = false, params SceneObject[] more)
    {
        // The pane starts away from the root's origin, so a slide that forgot to add its offset to
        // the closed position would show.
        var glass = At(Obj("Glass"), 1, 2, 3);
        var door = new GlassDoor
        {
            moveDirection = dir, moveDistance = 2f, moveDuration = duration, delayClosed = closed, delayOpened = opened,
            keepOpenedOnCollisionWithEnemy = keep, glass = glass,
        };
        // The door is turned: a single door slides along the world's axes all the same.
        var root = Obj("Door", door, glass, At(Obj("Volume", new BoxCollider { Size = new Vector3(2f), IsTrigger = true }, new GlassDoorCollider()), 0, 0, 0));
        root.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        // The hero stands at z = -20, well outside the 2-unit volume, and cannot touch it.
        var stage = LevelBuilder.Stage(new Vector3(0, 0, -20)).Load(more.Prepend(root).ToArray());
        return (stage, door, glass);
    }

    [Fact]
    public void OneCycleWaitsSlidesWaitsAndSlidesBackPlacingThePaneExactlyAtEachEnd()
    {
        var (stage, door, glass) = SingleDoor();
        // Taken before any frame runs, so later offsets are measured from the true closed
        // position.
        var closed = glass.Transform.Position;
        var trace = new List<(int Phase, float X)>();
        for (int i = 0; i < 28; i++)
        {
            stage.Frames(1, Dt);
            trace.Add((door.Phase, glass.Transform.Position.X - closed.X));
        }
        // 4 frames make exactly the closed delay: still waiting; the fifth starts the opening.
        Assert.Equal(1, trace[3].Phase);
        // The wait ends only once its time exceeds the delay: 0.625 s on frame 5. The excess is
        // not carried into the slide, which starts at time 0 with the pane unmoved.
        Assert.Equal(2, trace[4].Phase);
        Assert.Equal(0f, trace[4].X);
        // The slide is linear: 2 units over 1 s is 0.25 for each 0.125 s frame.
        Assert.Equal(0.25f, trace[5].X, 5);
        Assert.Equal(0.5f, trace[6].X, 5);
        // The slide reaches t = 1 on frame 13 and is over on frame 14: exactly open, the overshoot dropped.
        Assert.Equal(2, trace[12].Phase);
        Assert.Equal(3, trace[13].Phase);
        // Compared without tolerance, because the end position must be set outright and then held
        // through the open wait, indexes 13 to 17.
        Assert.True(trace.Skip(13).Take(5).All(f => f.X == 2f));
        Assert.Equal(3, trace[17].Phase);
        Assert.Equal(4, trace[18].Phase);
        Assert.Equal(4, trace[26].Phase);
        Assert.Equal(1, trace[27].Phase);
        AssertNear(closed, glass.Transform.Position);
    }

    [Fact]
    public void WithZeroTimingsEachPhaseTakesOneFrame()
    {
        // With zero delays the first frame's 0.125 s already exceeds every limit, so each frame
        // moves on one phase.
        var (stage, door, glass) = SingleDoor(GlassDoor.MoveDirection.Up, duration: 0f, closed: 0f, opened: 0f);
        var closed = glass.Transform.Position;
        var phases = new List<int>();
        var ys = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            stage.Frames(1, Dt);
            phases.Add(door.Phase);
            ys.Add(glass.Transform.Position.Y - closed.Y);
        }
        Assert.Equal(new[] { 2, 3, 4, 1, 2, 3, 4, 1 }, phases);
        // The pane reaches an end in the same frame that leaves the slide: offset 2 first appears
        // with phase 3, and 0 again with phase 1. Rounding removes the noise of the subtraction.
        Assert.Equal(new[] { 0f, 2f, 2f, 0f, 0f, 2f, 2f, 0f }, ys.Select(y => MathF.Round(y, 4)));
    }

    /// <summary>
    /// A waiting closed door starts its slide from time 0, an opening or open one keeps its phase
    /// and time, and a closing one turns round where it is.
    /// </summary>
    [Theory]
    // phase before, time in it, phase after, time after
    [InlineData(1, 0.25f, 2, 0f)]
    [InlineData(2, 0.25f, 2, 0.25f)]
    [InlineData(3, 0.25f, 3, 0.25f)]
    [InlineData(4, 0.25f, 2, 0.75f)]
    public void AForcedOpeningActsOnlyWhileClosedOrClosing(int phase, float into, int phaseAfter, float timeAfter)
    {
        var (stage, door, glass) = SingleDoor(duration: 1f, closed: 0.5f, opened: 0.5f);
        var closed = glass.Transform.Position.X;
        // Run to the wanted phase, then the wanted time into it.
        int guard = 0;
        // The guard fails the test after 100 frames instead of looping for ever if the phase is
        // not reached.
        while (door.Phase != phase) { stage.Frames(1, Dt); Assert.True(++guard < 100); }
        while (door.PhaseTime < into) stage.Frames(1, Dt);
        float x = glass.Transform.Position.X - closed;
        door.ForceOpen();
        Assert.Equal(phaseAfter, door.Phase);
        // For the closing case, 0.25 s into a 1 s slide leaves the pane three quarters open, so
        // the opening takes over at 1 - 0.25 = 0.75 s. One more frame brings it to 0.875, an
        // offset of 1.75.
        Assert.Equal(timeAfter, door.PhaseTime, 5);
        // Forcing alone does not ask the door to stay open; that takes the flag or a checkpoint.
        Assert.False(door.shouldStopInOpenedState);
        if (phase == 4)
        {
            // 0.25 s into the closing the pane is at 1.5; the opening resumes there, without a jump.
            Assert.Equal(1.5f, x, 5);
            stage.Frames(1, Dt);
            Assert.Equal(2f * 0.875f, glass.Transform.Position.X - closed, 5);
        }
    }

    [Fact]
    public void ADoorThatDoesNotMoveIgnoresForcingAndStopRequests()
    {
        // Zero timings would move a sliding door on a phase each frame, so 20 frames spent in
        // phase 0 show that direction None keeps it out of the cycle.
        var (stage, door, glass) = SingleDoor(GlassDoor.MoveDirection.None, duration: 0f, closed: 0f, opened: 0f, keep: true);
        var at = glass.Transform.Position;
        door.ForceOpen();
        door.shouldStopInOpenedState = true;
        stage.Frames(20, Dt);
        Assert.Equal(0, door.Phase);
        Assert.Equal(at, glass.Transform.Position);
    }

    [Fact]
    public void AStopRequestWaitsForTheOpenWaitAndThenTheDoorStaysOpenForGood()
    {
        var (stage, door, glass) = SingleDoor(duration: 0.5f, closed: 1f, opened: 0.25f);
        var checkpoint = new Checkpoint();
        // The checkpoint sits on the door's own object, and a frame has to run before its door
        // list is read.
        stage.Runtime.Find("/Door")!.AddComponent(checkpoint);
        stage.Frames(1, Dt);
        Assert.Same(door, Assert.Single(checkpoint.doors2));
        checkpoint.OpenDoors();
        Assert.True(door.shouldStopInOpenedState);
        // That makes 7 frames, 0.875 s of the 1 s closed wait: the request does not cut this wait
        // short.
        stage.Frames(6, Dt);
        Assert.Equal(1, door.Phase); // still in its closed wait
        // Frame 9 starts the slide, frame 13 reaches its end and frame 14 enters the open wait.
        stage.Frames(2 + 5, Dt);
        Assert.Equal(3, door.Phase);
        // The open wait lasts 0.25 s, yet one frame of 0.125 s is enough: a pending request ends
        // it at once and is cleared when used.
        stage.Frames(1, Dt);
        Assert.Equal(0, door.Phase);
        Assert.False(door.shouldStopInOpenedState);
        var open = glass.Transform.Position;
        stage.Frames(100, Dt);
        Assert.Equal(open, glass.Transform.Position);
    }

    [Fact]
    public void AnEnemyInTheVolumeForcesAClosedDoorOpenAndWithTheFlagKeepsItOpen()
    {
        var enemy = Walker("Enemy", "Enemy", 10, 0, 0);
        var (stage, door, glass) = SingleDoor(duration: 0.5f, closed: 100f, opened: 0.25f, keep: true, more: enemy);
        var closed = glass.Transform.Position;
        stage.Frames(2, Dt);
        Assert.Equal(1, door.Phase);
        enemy.Transform.Position = new Vector3(0, 0, 0);
        stage.Frames(1, Dt);
        Assert.Equal(2, door.Phase);
        Assert.True(door.shouldStopInOpenedState);
        // These 5 s outlast the slide and the open wait. Without the flag the door would be back
        // in phase 1 by now, not at rest.
        stage.Frames(40, Dt);
        Assert.Equal(0, door.Phase);
        AssertNear(closed + new Vector3(2, 0, 0), glass.Transform.Position);
    }

    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Barrel", true)]
    [InlineData("Box", true)]
    [InlineData("Tree", true)]
    [InlineData("Chest", false)]
    [InlineData("Untagged", false)]
    public void OnlyEnemiesBarrelsBoxesAndTreesForceTheDoor(string tag, bool forces)
    {
        var walker = Walker("Walker", tag, 10, 0, 0);
        var (stage, door, _) = SingleDoor(closed: 100f, more: walker);
        stage.Frames(1, Dt);
        walker.Transform.Position = Vector3.Zero;
        stage.Frames(1, Dt);
        Assert.Equal(forces ? 2 : 1, door.Phase);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheVolumeStopsABulletInEveryPhase(int phase)
    {
        var (bullet, b, body) = StillBullet(50, 0, 0);
        // Short timings bring round all four phases within 16 frames.
        var (stage, door, _) = SingleDoor(duration: 0.5f, closed: 0.25f, opened: 0.25f, more: bullet);
        while (door.Phase != phase) stage.Frames(1, Dt);
        // Shows that the bullet was still live before it entered, so the volume is what stops it.
        Assert.False(body.IsKinematic);
        bullet.Transform.Position = Vector3.Zero;
        stage.Frames(1, Dt);
        Assert.True(body.IsKinematic);
        Assert.False(bullet.GetComponent<SphereCollider>()!.Enabled);
        Assert.Equal(0f, b.LifeTimer);
    }

    [Fact]
    public void ADoubleDoorPartsItsPanesAlongItsFramesAxesAndAVolumeBelowItForcesIt()
    {
        var glass1 = At(Obj("Left"), -0.5f, 1, 0);
        var glass2 = At(Obj("Right"), 0.5f, 1, 0);
        var doors = new GlassDoors
        {
            moveDirection = GlassDoors.MoveDirection.Horizontal, moveDistance = 1f, moveDuration = 0.5f, delayClosed = 100f, delayOpened = 100f,
            glass1 = glass1, glass2 = glass2,
        };
        // The volume lies three levels below the object that holds the door component, so a
        // contact has to find its door up through Sensors and Frame.
        var frame = Obj("Frame", glass1, glass2, Obj("Sensors", At(Obj("Volume", new BoxCollider { Size = new Vector3(2f), IsTrigger = true }, new GlassDoorCollider()), 0, 0, 0)));
        var root = Obj("Doors", doors, frame);
        // The frame is turned a quarter about y and doubled: the panes part along world z, two units each.
        frame.Transform.LocalRotation = Mathx.Euler(0, 90, 0);
        frame.Transform.LocalScale = new Vector3(2f);
        var box = Walker("Box", "Box", 10, 0, 0);
        var stage = LevelBuilder.Stage(new Vector3(0, 0, -20)).Load(root, box);
        var a0 = glass1.Transform.Position;
        var b0 = glass2.Transform.Position;
        stage.Frames(1, Dt);
        box.Transform.Position = Vector3.Zero;
        // The 0.5 s slide needs four frames; the other two cover the touch and the change to phase
        // 3.
        stage.Frames(6, Dt);
        Assert.Equal(3, doors.Phase);
        AssertNear(a0 + new Vector3(0, 0, 2), glass1.Transform.Position);
        AssertNear(b0 + new Vector3(0, 0, -2), glass2.Transform.Position);
        // In the frame's own space each pane moves by the plain distance of 1, from 0.5 to 1.5 off
        // centre; the doubled scale makes that 2 in the world.
        Assert.Equal(new Vector3(-1.5f, 1, 0), glass1.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1, 0), glass2.Transform.LocalPosition);
    }

    /// <summary>
    /// The tolerance absorbs rounding from turned and scaled parents, where exact equality could
    /// fail.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
}
