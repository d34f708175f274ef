/*
 * Checks the danger cue and the level-failed panel by running a small built level frame by frame.
 * Build lays out two stops with one enemy at the first, wires a cue, an edge image and a panel
 * into the HUD, then taps and runs until the first stop is being solved, so the tests start from
 * that state. They then advance frames and read the cue's danger value, the edge, the recorded
 * sounds and the reason text.
 */
using System.Numerics;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Hud;

/// <summary>A walker closing in is announced before it ends the level, and the failed panel then says why.</summary>
public sealed class DangerCueTests
{
    sealed record Fixture(TestLevel S, DangerCue Cue, HudImage Edge, Enemy Enemy, LevelFailed Panel, TextLabel Reason);

    static Fixture Build(bool walking, float tooClose = 2f)
    {
        var s = LevelBuilder.Play().Build();
        var enemy = new Enemy { type = walking ? Enemy.Type.Walking : Enemy.Type.Standing, walkingSpeed = 1.5f };
        var eo = Obj("Enemy", enemy);
        eo.Transform.LocalPosition = new Vector3(0, 0, 8);
        eo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing the hero
        s.Stop(4, eo).tooCloseDistance = tooClose;
        s.Stop(20);
        var edge = new HudImage();
        var cue = new DangerCue { edges = new[] { edge } };
        var reason = new TextLabel();
        var panel = new LevelFailed { reasonText = reason };
        s.Ui.levelFailed = panel;
        s.Add(Obj("Hud", Obj("Danger", cue, Obj("Edge", edge)), Obj("Failed", panel, Obj("Reason", reason))));
        s.Load();
        // Clips and recording are set up before the tap, so a beep on the first frames of the stop
        // is already in the list the tests search.
        foreach (var c in SoundFolder.Load(Cubeburst.Tests.Desktop.HostProcess.ShippedContent)) s.Runtime.Audio.AddClip(c);
        s.Runtime.Audio.Recording = true;
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        return new Fixture(s, cue, edge, enemy, panel, reason);
    }

    [Fact]
    public void AWalkerGrowsTheCueAsItNearsBeepsAndTheFailedPanelSaysTooClose()
    {
        var f = Build(walking: true);
        f.S.Frame(2);
        float far = f.Cue.danger;
        Assert.Same(f.Enemy, f.Cue.nearest);
        Assert.True(f.Edge.SceneObject.ActiveSelf, "no red edge while a walker comes");
        // The second condition ends the wait if the level leaves the stop before danger has risen
        // by 0.3; the next assertion then tells growth from an early failure.
        Assert.True(f.S.RunUntil(() => f.Cue.danger > far + 0.3f || f.S.State != State.SolvingCheckpoint));
        Assert.Equal(State.SolvingCheckpoint, f.S.State);
        Assert.True(f.S.RunUntil(() => f.S.State == State.LevelFailed));
        Assert.Contains(f.S.Runtime.Audio.Played, p => p.Name == "danger");
        Assert.True(f.Panel.SceneObject.ActiveSelf);
        Assert.Equal(Game.FailReasonTooClose, f.Reason.Text);
        // The panel is up: the cue has done its work.
        f.S.Frame();
        Assert.Equal(0f, f.Cue.danger);
        Assert.False(f.Edge.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    public void TheCueIsFullJustAsTheStopsTooCloseDistanceFailsTheLevel(float tooClose)
    {
        var f = Build(walking: true, tooClose);
        float last = 0f;
        Assert.True(f.S.RunUntil(() =>
        {
            // The cue drops to zero once the level has failed, so the value is kept only while the
            // stop is being solved; what remains is the reading of the last such frame.
            if (f.S.State == State.SolvingCheckpoint) last = f.Cue.danger;
            return f.S.State == State.LevelFailed;
        }));
        float d = Vector3.Distance(f.Enemy.Transform.Position, f.S.Game.hero!.Transform.Position);
        // At speed 1.5 and 60 frames a second the walker covers 0.025 a frame, so failing on the
        // first frame inside the limit fits well within the 0.1 allowed.
        Assert.InRange(d, tooClose - 0.1f, tooClose);
        Assert.True(last > 0.98f, $"the cue stood at {last} on the frame before the level failed");
    }

    [Fact]
    public void AStandingGuardRaisesNoCueAndAHostageTouchFailsWithItsOwnReason()
    {
        var f = Build(walking: false);
        f.S.Frame(30);
        Assert.Equal(0f, f.Cue.danger);
        Assert.Null(f.Cue.nearest);
        Assert.False(f.Edge.SceneObject.ActiveSelf);
        Assert.DoesNotContain(f.S.Runtime.Audio.Played, p => p.Name == "danger");
        f.S.Game.OnEnemyCollisionWithHostage();
        Assert.Equal(Game.FailReasonHostage, f.Reason.Text);
    }

    [Fact]
    public void WithReducedMotionTheEdgesHoldSteadyWhileTheWalkerIsAsFar()
    {
        var f = Build(walking: true);
        f.S.Runtime.PlayerOptions.ReducedMotion = true;
        // Danger depends on distance, so the walker is stopped; a change in alpha over the next 60
        // frames could then come only from animation.
        f.Enemy.walkingSpeed = 0f;
        f.S.Frame(2);
        float alpha = f.Edge.Color.A;
        for (int i = 0; i < 60; i++)
        {
            f.S.Frame();
            Assert.Equal(alpha, f.Edge.Color.A, 3);
        }
    }
}
