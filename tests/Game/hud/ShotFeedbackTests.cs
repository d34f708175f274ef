/*
 * Follows one shot from press to impact and checks the on-screen feedback at each stage. A built
 * level puts a voxel chest in front of a trigger wall with a guard off to the side, and a HUD
 * holds the marker, charge fill, charged label and hit mark that ShotFeedback drives. The steps
 * build on one another: the press starts the charge, the hold completes it, and the release fires
 * the shot that must strike the chest.
 */
using System.Numerics;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Hud;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play.Hud;

/// <summary>A held finger shows where it aims and how far the charge has come; a shot that strikes leaves a short mark.</summary>
public sealed class ShotFeedbackTests
{
    [Fact]
    public void TheMarkerFollowsTheHeldFingerTheMeterFillsOverTheChargeTimeAndAStrikeShowsAMark()
    {
        var s = LevelBuilder.Play().Build();
        var (block, _) = ChestAt(0f, 6f);
        block.Transform.LocalPosition = new Vector3(0, 1.1f, 6);
        foreach (var v in block.GetComponentsInChildren<Voxel3>()) v.SceneObject.Layer = 1;
        var wall = Obj("Wall", new RaycastWall(), new BoxCollider { Size = new Vector3(6, 4, 0.2f), IsTrigger = true });
        wall.Layer = 2;
        wall.Transform.LocalPosition = new Vector3(0, 1.6f, 10);
        var guard = Obj("Enemy", new Enemy());
        guard.Transform.LocalPosition = new Vector3(-2.5f, 0, 9);
        s.Stop(4, block, wall, guard);
        s.Stop(14);
        var fill = Obj("Fill", new HudElement { Size = new Vector2(100, 10) });
        var marker = Obj("Marker", fill);
        var charged = Obj("Charged");
        var hit = Obj("Hit");
        var feedback = new ShotFeedback { marker = marker, chargeFill = fill.Transform, chargedLabel = charged, hitMarker = hit };
        var canvas = new Canvas { Camera = s.Camera };
        s.Add(Obj("Hud", canvas, Obj("Shot", feedback, marker, charged, hit)));
        s.Load();
        s.Tap();
        Assert.True(s.RunUntil(() => s.State == State.SolvingCheckpoint));
        // The hero is turned to face straight along +Z, so the chest and wall lie ahead whichever
        // way it faced on reaching the stop.
        s.HeroObject.Transform.Rotation = Quaternion.Identity;
        s.Frame();
        Assert.False(marker.ActiveSelf);

        var p = s.Camera.WorldToScreenPoint(new Vector3(0, 1.6f, 10));
        s.Press(p.X, p.Y);
        s.Frame(6);
        Assert.True(marker.ActiveSelf);
        // The marker's local position is in canvas units, so the finger's pixel position is
        // converted before the two are compared.
        var c = canvas.ScreenToCanvas(new Vector2(p.X, p.Y), s.Runtime.Screen.Width, s.Runtime.Screen.Height);
        Assert.Equal(c.X, marker.Transform.LocalPosition.X, 2);
        Assert.Equal(c.Y, marker.Transform.LocalPosition.Y, 2);
        // Six frames are 0.1 s of the 0.5 s charge, about 0.2; the range leaves room for a few
        // frames either way.
        Assert.InRange(feedback.charge, 0.05f, 0.3f);
        Assert.InRange(fill.Transform.LocalScale.X, 0.05f, 0.3f);
        Assert.False(charged.ActiveSelf);
        s.Frame(30); // past the half second of the charge
        Assert.Equal(1f, feedback.charge);
        Assert.True(charged.ActiveSelf);

        s.Release(p.X, p.Y);
        s.Frame();
        Assert.False(marker.ActiveSelf);
        Assert.True(s.RunUntil(() => hit.ActiveSelf, 60), "no mark where the shot struck the chest");
        // The duration is turned into whole frames, and two more make up for the fraction the cast
        // drops.
        s.Frame((int)(ShotFeedback.HitMarkerDuration * 60) + 2);
        Assert.False(hit.ActiveSelf);
    }
}
