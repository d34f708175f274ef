/*
 * Checks a hostage from its first pose to being saved, and what touching it does to the level.
 * Build places a checkpoint with a stand point and a hostage below it, gives the hostage a bare
 * animator and two bubbles, and returns the pieces as a Scene. A frame has to run after Build
 * before the pose and the checkpoint's link can be read. The touch test then moves objects into
 * the hostage's trigger and steps one frame to register each contact.
 */
using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Encounters;

public class HostageTests
{
    sealed record Scene(TestLevel Stage, Hostage Hostage, SceneObject Fear, SceneObject Laying, Animator Animator, Checkpoint Checkpoint);

    /// <summary>
    /// With yaw 0 the hostage looks along +z, away from a hero at the origin; 180 makes it face
    /// him.
    /// </summary>
    static Scene Build(Hostage.Type type, Vector3 hostageAt, float yaw = 0f, params SceneObject[] more)
    {
        // The states have no transitions, so after saving the tests read the "saved" parameter
        // rather than expect a change of state.
        var animator = new Animator
        {
            States = new[] { new AnimatorState { Name = "Fear" }, new AnimatorState { Name = "Laying" }, new AnimatorState { Name = "Saved" } },
            Parameters = new[] { new AnimatorParameter { Name = "saved", Type = AnimatorParameterType.Bool } },
        };
        var character = Obj("Character", animator);
        var fear = Obj("FearBubble");
        // This bubble starts hidden and the fear one shown, so the laying pose has to switch both
        // to pass.
        var laying = Obj("LayingBubble", false);
        var hostage = new Hostage { type = type, character = character, fearBubble = fear, layingBubble = laying };
        var h = Obj("Hostage", hostage, new BoxCollider { Size = new Vector3(1f), IsTrigger = true }, character, fear, laying);
        h.Transform.LocalPosition = hostageAt;
        h.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        var checkpoint = new Checkpoint();
        // The hostage must be below the checkpoint, which picks it up from there; extra objects
        // are loaded beside it.
        var stage = LevelBuilder.Stage(Vector3.Zero).Load(new[] { Obj("Checkpoint", checkpoint, Obj("Stand", new StandPoint()), h) }.Concat(more).ToArray());
        return new Scene(stage, hostage, fear, laying, animator, checkpoint);
    }

    [Theory]
    [InlineData(Hostage.Type.CoveringInFear, "Fear")]
    [InlineData(Hostage.Type.LayingOnTheFloor, "Laying")]
    public void EachPoseStartsInItsStateWithOnlyItsBubbleAndSavingHidesOnlyThatBubble(Hostage.Type type, string state)
    {
        var x = Build(type, new Vector3(0, 0, 5));
        x.Stage.Frames(1);
        Assert.Same(x.Hostage, x.Checkpoint.hostage);
        Assert.Equal(state, x.Animator.CurrentStateName);
        var mine = type == Hostage.Type.CoveringInFear ? x.Fear : x.Laying;
        var other = type == Hostage.Type.CoveringInFear ? x.Laying : x.Fear;
        Assert.True(mine.ActiveSelf);
        Assert.False(other.ActiveSelf);

        other.SetActive(true); // so that hiding it would show
        x.Hostage.SetSaved();
        Assert.True(x.Hostage.isSaved);
        Assert.True(x.Animator.GetBool("saved"));
        Assert.False(mine.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void ASavedHostageFacingTheCameraHalfTurnsInOneSecondAndKeepsTheTargetItTookFirst()
    {
        // Hero (and camera) at the origin; the hostage 5 units ahead, looking back at it.
        var x = Build(Hostage.Type.CoveringInFear, new Vector3(0, 0, 5), yaw: 180f);
        x.Stage.Frames(1);
        x.Hostage.SetSaved();
        // Seen from here, facing away would mean -x. A target worked out again each frame would
        // end with a dot product near 0 against +z and fail the last check.
        x.Stage.Hero.Transform.Position = new Vector3(10, 0, 5); // later camera moves change nothing
        var forwards = new List<Vector3>();
        for (int i = 0; i < 64; i++)
        {
            x.Stage.Frames(1);
            forwards.Add(x.Hostage.Transform.Forward);
        }
        // A dot product below 0.2 means that more than 78 degrees are still to go.
        Assert.True(Vector3.Dot(forwards[30], Vector3.UnitZ) < 0.2f, "still turning half way through");
        // This allows less than one degree of error.
        Assert.True(Vector3.Dot(forwards[^1], Vector3.UnitZ) > 0.9999f, $"faces away at the end: {forwards[^1]}");
        Assert.True(Mathx.Angle(x.Hostage.TargetRotation, x.Hostage.Transform.Rotation) < 1e-3f);

        // One already facing away does not turn at all.
        var y = Build(Hostage.Type.LayingOnTheFloor, new Vector3(0, 0, 5));
        y.Stage.Frames(1);
        var before = y.Hostage.Transform.Rotation;
        y.Hostage.SetSaved();
        y.Stage.Frames(10);
        Assert.True(Mathx.Angle(before, y.Hostage.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void ABulletIsStoppedAndEveryEnemyTouchFailsTheLevelWhetherWaitingOrSaved()
    {
        // The three visitors start at least 20 units from the hostage, so each later move into the
        // trigger is a fresh entry.
        var (bulletObj, bullet, body) = StillBullet(20, 0, 5);
        var enemy = Walker("Enemy", "Enemy", -20, 0, 5);
        var friend = Walker("Friend", "Player", 20, 0, -20);
        var x = Build(Hostage.Type.CoveringInFear, new Vector3(0, 0, 5), more: new[] { bulletObj, enemy, friend });
        x.Stage.Frames(2);
        var game = x.Stage.Game;
        var before = game.state;
        // Without this, the later check for an unchanged state could pass on a level that had
        // already failed.
        Assert.NotEqual(State.LevelFailed, before);

        bulletObj.Transform.Position = new Vector3(0, 0, 5);
        // Bullet and friend enter in the same frame: the bullet is stopped, but neither saves the
        // hostage nor changes the game's state.
        friend.Transform.Position = new Vector3(0, 0, 5);
        x.Stage.Frames(1);
        Assert.True(body.IsKinematic);
        Assert.False(x.Hostage.isSaved);
        Assert.Equal(before, game.state);

        enemy.Transform.Position = new Vector3(0, 0, 5);
        x.Stage.Frames(1);
        Assert.Equal(State.LevelFailed, game.state);

        // Saved, the hostage still reports a second touch.
        x.Hostage.SetSaved();
        // The state is put back because the first touch left it at LevelFailed, which would
        // satisfy the last check without a second touch.
        game.state = State.SolvingCheckpoint;
        // The enemy has to be outside for a frame, so that its return counts as a new contact.
        enemy.Transform.Position = new Vector3(-20, 0, 5);
        x.Stage.Frames(1);
        enemy.Transform.Position = new Vector3(0, 0, 5);
        x.Stage.Frames(1);
        Assert.Equal(State.LevelFailed, game.state);
    }
}
