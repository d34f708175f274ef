/*
 * Runs an Animator inside a stepped runtime and checks the state it reports and the transforms it
 * writes to the bones. Build makes the usual rig: a character with Idle and Wave states, switched
 * by the int parameter "state", and a gun parented to the arm bone. Tests set a parameter, advance
 * frames, then compare the state name, StateTime and arm or gun position with values worked out
 * from the clip keys. The last tests cover Play during creation and the validation of spoiled
 * content.
 */
using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Engine.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The length of one frame. The expected times rest on it, since Frames(30) has to bring
    /// StateTime to 0.5.
    /// </summary>
    const float Dt = 1f / 60f;

    // "idle" holds the arm at (0, 1, 0); "wave" slides it to (2, 1, 0) while turning it 90 degrees about y over one second.
    static AnimationClip Idle() => new()
    {
        Name = "idle", Length = 1, Loop = true,
        Tracks = new[] { new AnimationTrack { Bone = "Hips/Arm", Times = new[] { 0f }, Positions = new[] { new Vector3(0, 1, 0) } } },
    };

    /// <summary>
    /// Between its two keys the arm's x is 2 * t and its yaw 90 * t, which is how the tests turn a
    /// StateTime into a position. A different bone path lets a test point the track at a bone the
    /// rig lacks.
    /// </summary>
    static AnimationClip Wave(bool loop = true, string bone = "Hips/Arm") => new()
    {
        Name = "wave", Length = 1, Loop = loop,
        Tracks = new[]
        {
            new AnimationTrack
            {
                // The value arrays run parallel to Times, so a new key needs an entry in each of
                // them.
                Bone = bone, Times = new[] { 0f, 1f },
                Positions = new[] { new Vector3(0, 1, 0), new Vector3(2, 1, 0) },
                Rotations = new[] { new Vector3(0, 0, 0), new Vector3(0, 90, 0) },
            },
        },
    };

    sealed class Rig
    {
        public required Runtime Rt;
        public required Animator Animator;
        public required SceneObject Gun;
        /// <summary>
        /// Looked up from the animator's own object by the same relative path the clips use in
        /// Bone.
        /// </summary>
        public Transform Arm => Animator.SceneObject.FindChild("Hips/Arm")!.Transform;
    }

    /// <summary>A character at x = 10 with Hips/Arm bones and a gun held 1 unit in front of the arm.</summary>
    static Rig Build(AnimationClip? wave = null, float fade = 0f, Component? beside = null)
    {
        var rt = NewRuntime();
        // DefaultState is left unset and the rig starts in Idle, the first state listed. From "*",
        // state == 2 leads to Wave over the given fade; from Wave, state < 1 leads back to Idle
        // with no Duration, so that way is a cut. A value of 1 meets neither condition and leaves
        // the state alone.
        var animator = new Animator
        {
            States = new[] { new AnimatorState { Name = "Idle", Clip = Idle() }, new AnimatorState { Name = "Wave", Clip = wave ?? Wave() } },
            Parameters = new[] { new AnimatorParameter { Name = "state", Type = AnimatorParameterType.Int } },
            Transitions = new[]
            {
                new AnimatorTransition { From = "*", To = "Wave", Duration = fade, Conditions = new[] { new AnimatorCondition { Parameter = "state", Mode = AnimatorConditionMode.Equals, Value = 2 } } },
                new AnimatorTransition { From = "Wave", To = "Idle", Conditions = new[] { new AnimatorCondition { Parameter = "state", Mode = AnimatorConditionMode.Less, Value = 1 } } },
            },
        };
        // No clip has a track for the gun, so it moves only because its parent chain does.
        var gun = Obj("Gun");
        gun.Transform.LocalPosition = new Vector3(0, 0, 1);
        var parts = new List<object> { animator, Obj("Hips", Obj("Arm", gun)) };
        if (beside != null) parts.Insert(0, beside);
        var body = Obj("Enemy", parts.ToArray());
        // Away from the origin, world and local positions differ, so mixing them up would show in
        // the gun's expected position.
        body.Transform.LocalPosition = new Vector3(10, 0, 0);
        rt.Load("S", body);
        return new Rig { Rt = rt, Animator = animator, Gun = gun };
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers the three axes together and not each one
    /// separately.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// World position expected of the gun: the body's 10 plus the arm's slide, one unit up, then
    /// the gun's unit offset turned by the arm's yaw. GunAt(0, 0) is (10, 1, 1).
    /// </summary>
    static Vector3 GunAt(float x, float yawDegrees) =>
        new Vector3(10 + x, 1, 0) + Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, yawDegrees, 0));

    [Fact]
    public void ParameterSwitchesStateAndTheChildOfABoneFollowsTheNewClip()
    {
        var rig = Build();
        rig.Rt.Frames(3);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        AssertNear(GunAt(0, 0), rig.Gun.Transform.Position);

        rig.Animator.SetInteger("state", 2);
        Assert.Equal(2, rig.Animator.GetInteger("state"));
        rig.Rt.Frames(30);
        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        // 30 frames give exactly 0.5 s, so the step that takes the transition already counts
        // towards Wave. The "*" condition stays true throughout, yet Wave is not entered again, or
        // the time would have gone back to zero.
        Assert.Equal(0.5f, rig.Animator.StateTime, 4);
        // Half way: the arm has slid to x = 1 and turned 45 degrees, carrying the gun with it.
        AssertNear(GunAt(1, 45), rig.Gun.Transform.Position);

        // 0 is below 1, and with no fade on the way back a single step must show the whole Idle
        // pose.
        rig.Animator.SetInteger("state", 0);
        rig.Rt.Step(Dt);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        AssertNear(GunAt(0, 0), rig.Gun.Transform.Position);
    }

    [Fact]
    public void CrossFadeBlendsTheTwoPoses()
    {
        var rig = Build(fade: 0.5f);
        // Lets Idle become the current state first, so that there is a pose to fade from.
        rig.Rt.Step(Dt);
        rig.Animator.SetInteger("state", 2);
        rig.Rt.Frames(15);
        // A quarter second in: wave has the arm at x = 0.5, idle at 0, weighted half and half.
        Assert.True(rig.Animator.IsInTransition);
        Assert.Equal(0.25f, rig.Arm.LocalPosition.X, 3);
        // 31 frames make 0.517 s, one frame past the 0.5 s fade, so rounding in the summed steps
        // cannot decide the result. From here the arm follows Wave alone, at x = 2 * StateTime.
        rig.Rt.Frames(16);
        Assert.False(rig.Animator.IsInTransition);
        Assert.Equal(2f * rig.Animator.StateTime, rig.Arm.LocalPosition.X, 3);
    }

    [Fact]
    public void EvaluatingAndSwitchingStatesDoesNotAllocate()
    {
        // A fade of 0.1 s lasts about 6 frames, so each 10-frame stay in Wave runs both the
        // blended and the plain evaluation.
        var rig = Build(fade: 0.1f);
        void Cycle()
        {
            for (int i = 0; i < 40; i++)
            {
                // Sets 2 at i = 0 and 20, and 0 at i = 10 and 30. The cycle ends in Idle, so each
                // run starts from the same state as the one before.
                if (i % 10 == 0) rig.Animator.SetInteger("state", i % 20 == 0 ? 2 : 0);
                rig.Rt.Step(Dt);
            }
        }
        Cycle(); // first use of each path
        Assert.Equal(0, Allocations.Least(Cycle));
    }

    [Theory]
    [InlineData("speed")]
    [InlineData("disabled")]
    public void ZeroSpeedAndDisablingFreezeThePose(string how)
    {
        var rig = Build();
        rig.Animator.SetInteger("state", 2);
        // 12 frames are 0.2 s into Wave, with the arm at x = 0.4, so a frozen pose can be told
        // from both keys.
        rig.Rt.Frames(12);
        var held = rig.Gun.Transform.Position;
        float heldTime = rig.Animator.StateTime;

        if (how == "speed") rig.Animator.Speed = 0f;
        else
        {
            rig.Animator.Enabled = false;
            rig.Animator.SetInteger("state", 0); // would go back to Idle if it were evaluating
        }
        rig.Rt.Frames(20);
        // Compared without a tolerance, because a frozen animator must not shift the pose or the
        // time even slightly.
        Assert.Equal(held, rig.Gun.Transform.Position);
        Assert.Equal(heldTime, rig.Animator.StateTime);

        // Restores the value before the animator is enabled again; with 0 still set, its first
        // evaluation would leave for Idle. In the speed case the value is 2 already and this
        // changes nothing.
        rig.Animator.SetInteger("state", 2);
        if (how == "speed") rig.Animator.Speed = 2f; else rig.Animator.Enabled = true;
        rig.Rt.Frames(6);
        // From 0.2 s, six frames at double speed reach 0.4 s, and six at normal speed reach 0.3 s.
        // The 20 frozen frames must not be caught up.
        float expected = heldTime + 6 * Dt * (how == "speed" ? 2f : 1f);
        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        Assert.Equal(expected, rig.Animator.StateTime, 4);
        Assert.Equal(2f * expected, rig.Arm.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(true, 0.5f)]  // 1.25 s into a 1 s clip wraps round to 0.25
    [InlineData(false, 2f)]   // a clip that does not loop holds its last key
    public void LoopingWrapsAndNonLoopingHolds(bool loop, float armX)
    {
        var rig = Build(Wave(loop));
        rig.Animator.SetInteger("state", 2);
        rig.Rt.Frames(75);
        Assert.Equal(armX, rig.Arm.LocalPosition.X, 3);
    }

    /// <summary>
    /// Calls Play from its creation hook, so target has to be set before the scene is loaded.
    /// </summary>
    sealed class PlaysOnCreate : Component
    {
        public Animator? target;
        protected internal override void OnCreate() => target!.Play("Wave");
    }

    [Fact]
    public void PlayBeforeTheControllerIsCreatedSticksAndUnknownStateOnlyWarns()
    {
        // The parent's creation hook runs before the animator's (as a hostage plays its pose on creation).
        var player = new PlaysOnCreate();
        var animatorHolder = new Animator();
        var rt = NewRuntime();
        var log = new List<string>();
        rt.Log.AddSink(log.Add);
        var character = Obj("Character", animatorHolder, Obj("Hips", Obj("Arm")));
        // There are no transitions here, so only Play can bring the animator to Wave, and no
        // parameters, so SetBool has nothing to find.
        animatorHolder.States = new[] { new AnimatorState { Name = "Idle", Clip = Idle() }, new AnimatorState { Name = "Wave", Clip = Wave() } };
        player.target = animatorHolder;
        rt.Load("S", Obj("Hostage", player, character));
        rt.Step(Dt);
        // Creating the animator and stepping it must not put it back to its starting state, Idle.
        Assert.Equal("Wave", animatorHolder.CurrentStateName);

        animatorHolder.Play("Laying");
        animatorHolder.SetBool("saved", true);
        Assert.Equal("Wave", animatorHolder.CurrentStateName);
        // Matches a whole log line, ending in the name of the animator's object; the next check
        // compares only the beginning.
        Assert.Contains("WARNING: Animator.Play - no state 'Laying': Character", log);
        Assert.Contains(log, l => l.StartsWith("WARNING: Animator.SetBool - no parameter 'saved'"));
    }

    /// <summary>
    /// Each row holds an edit that breaks one thing, the field the error must name and a text its
    /// message must contain. Indexes count from zero: transitions[1] is Wave to Idle. Giving Idle's
    /// single-position track two key times yields "1 positions for 2 key times".
    /// </summary>
    public static TheoryData<Action<Animator>, string, string> BadContent => new()
    {
        { a => a.States[1].Clip = Wave(bone: "Hips/Tail"), "Animator.states[1].clip", "Hips/Tail" },
        { a => a.States[0].Clip!.Tracks[0].Times = new[] { 0f, 1f }, "Animator.states[0].clip", "1 positions for 2 key times" },
        { a => a.Transitions[1].To = "Run", "Animator.transitions[1].to", "Run" },
        { a => a.DefaultState = "Sleep", "Animator.defaultState", "Sleep" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadClipOrStateIsAContentErrorNamingTheField(Action<Animator> spoil, string field, string mention)
    {
        var rig = Build();
        // The untouched rig must pass first, which shows that the later exception comes from the
        // edit alone. Each row builds its own rig and clips, so the edits do not carry over.
        rig.Animator.OnValidate(new ValidationContext("scenes/Level1.json", "/Enemy", "Animator"));
        spoil(rig.Animator);
        var e = Assert.Throws<ContentException>(() => rig.Animator.OnValidate(new ValidationContext("scenes/Level1.json", "/Enemy", "Animator")));
        Assert.Equal(field, e.Field);
        Assert.Contains(mention, e.Message);
    }
}
