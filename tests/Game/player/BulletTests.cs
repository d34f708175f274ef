/*
 * Tests how bullets are pooled, launched, timed out and hidden. Build loads a scene with a Game, a
 * hero with a camera and two sample bullets, and the loaded game fills its two pools from those
 * samples. The tests take bullets with GetBullet1, which resets them and hands them out in
 * rotation, call Shoot, then run frames and read the body, timer, effects or renderer. Launch
 * speed is read only after a frame, since the physics step turns the launch force into velocity.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Play.Player;

public class BulletTests
{
    internal sealed record Range(Runtime Rt, Game Game, Camera Camera);

    /// <summary>A level whose lobby builds both bullet pools from a sample with a sphere body.</summary>
    internal static Range Build(float mass = 0.5f, SceneObject? extra = null)
    {
        var rt = NewRuntime();
        var settings = new GlobalSettings();
        var camera = new Camera();
        var cam = Obj("Camera", camera);
        cam.Transform.LocalPosition = new Vector3(0, 1.5f, -3);
        var hero = new Hero { camera = camera };
        SceneObject Sample(string name)
        {
            // As the shipped samples have them: the bullet itself starts its effects.
            var bullet = new Bullet { projectilePS = new ParticleEffect { PlayOnAwake = false }, impactPS = new ParticleEffect { PlayOnAwake = false } };
            // Without gravity the launch force alone sets the velocity, so the tests can compare
            // it with force times step time over mass.
            var o = Obj(name, bullet, new Rigidbody { Mass = mass, UseGravity = false }, new SphereCollider { Radius = 0.1f },
                new MeshRenderer { Mesh = Mesh.CreateSphere(), SharedMaterial = new Material() },
                Obj("Trail", bullet.projectilePS), Obj("Impact", bullet.impactPS));
            o.Tag = "Bullet";
            o.Transform.LocalScale = new Vector3(0.3f);
            return o;
        }
        var sample = Sample("Bullet1");
        var sample2 = Sample("Bullet2");
        var game = new Game { globalSettings = settings, hero = hero, bullet1Sample = sample, bullet2Sample = sample2 };
        var roots = new List<SceneObject> { Controller(game), Obj("Hero", hero, cam), sample, sample2 };
        if (extra != null) roots.Add(extra);
        rt.Load("L", roots.ToArray());
        rt.Frames(1);
        return new Range(rt, game, camera);
    }

    [Fact]
    public void TheSixteenthBulletIsTheFirstAgainResetAndRelaunchedWhileFlying()
    {
        var r = Build();
        Assert.Equal(15, r.Game.bullets1.Count);
        Assert.Equal(15, r.Game.bullets2.Count);
        var first = r.Game.GetBullet1()!;
        first.Shoot(Vector3.Zero, new Vector3(0, 0, 10));
        first.isFromHero = true;
        // One bullet is already taken, so these 14 calls use up the rest of the 15 and the next
        // call wraps round to the first.
        for (int i = 1; i < 15; i++) r.Game.GetBullet1();
        r.Rt.Frames(3);
        Assert.True(first.Transform.Position.Z > 0.5f);
        var again = r.Game.GetBullet1()!;
        Assert.Same(first, again);
        Assert.False(again.isFromHero);
        again.Shoot(new Vector3(5, 0, 0), new Vector3(5, 0, 10));
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        r.Rt.Frames(1);
        var v = again.GetComponent<Rigidbody>()!.Velocity;
        // One step of 1/60 s on a mass of 0.5 gives LaunchForce / 30. The first shot also flew
        // along Z, so velocity left over from it would raise this value.
        Assert.Equal(Bullet.LaunchForce * (1f / 60f) / 0.5f, v.Z, 1);
        Assert.Equal(0f, v.X, 3);
    }

    [Fact]
    public void AChargedBulletIsTwiceTheSampleAndResetLeavesTheCharge()
    {
        var r = Build();
        var b = r.Game.GetBullet1()!;
        b.isCharged = true;
        b.Shoot(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new Vector3(0.6f), b.Transform.LocalScale);
        b = r.Game.GetBullet1()!;
        // With the call above, these 14 bring the rotation back to the charged bullet. Its charge
        // is still set, so code that fires a pooled bullet has to set isCharged itself before
        // Shoot.
        for (int i = 0; i < 14; i++) b = r.Game.GetBullet1()!;
        Assert.True(b.isCharged, "Reset keeps the charge of the last shot");
        b.isCharged = false;
        b.Shoot(Vector3.Zero, Vector3.UnitZ);
        // The scale is worked out from the sample's 0.3, not from the bullet's present 0.6, so
        // charges do not pile up.
        Assert.Equal(new Vector3(0.3f), b.Transform.LocalScale);
    }

    [Fact]
    public void ABulletThatTouchesNothingStopsAfterTwoSecondsFacingTheCamera()
    {
        var r = Build();
        var b = r.Game.GetBullet1()!;
        b.Shoot(new Vector3(0, 1, 0), new Vector3(10, 1, 0));
        Assert.True(b.projectilePS!.IsPlaying);
        // 119 frames are 1.98 s, just short of the two-second life; the two further frames below
        // make 2.02 s, just past it.
        r.Rt.Frames(119);
        Assert.True(b.LifeTimer > 0f);
        r.Rt.Frames(2);
        Assert.Equal(0f, b.LifeTimer);
        var body = b.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(b.GetComponent<SphereCollider>()!.Enabled);
        Assert.False(b.projectilePS.IsPlaying);
        Assert.True(b.impactPS!.IsPlaying);
        // The object has to stay active after the stop, because the impact effect that is now
        // playing is its child.
        Assert.True(b.SceneObject.ActiveSelf);
        var toCamera = Vector3.Normalize(r.Camera.Transform.Position - b.impactPS.Transform.Position);
        Assert.True(Vector3.Dot(toCamera, b.impactPS.Transform.Forward) > 0.9999f);
        var stopped = b.Transform.Position;
        r.Rt.Frames(10);
        Assert.Equal(stopped, b.Transform.Position);
    }

    [Fact]
    public void ABulletShotTwiceBeforeAStepFliesFromRestWithOneLaunchForce()
    {
        var r = Build();
        var b = r.Game.GetBullet1()!;
        b.Shoot(Vector3.Zero, new Vector3(0, 0, 10));
        // The second shot goes along Y, so force or velocity kept from the first, which went along
        // Z, would show up in Z.
        b.Shoot(new Vector3(1, 0, 0), new Vector3(1, 10, 0));
        r.Rt.Frames(1);
        var v = b.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(Bullet.LaunchForce * (1f / 60f) / 0.5f, v.Y, 1);
        Assert.Equal(0f, v.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStoppedBulletIsNotDrawnWhileItsImpactPlaysAndItsNextShotIsDrawnAgain(bool atTarget)
    {
        SceneObject? box = null;
        if (atTarget)
        {
            box = Obj("Box", new Box(), new BoxCollider());
            box.Transform.LocalPosition = new Vector3(0, 1, 3);
        }
        var r = Build(extra: box);
        var b = r.Game.GetBullet1()!;
        var renderer = b.GetComponent<MeshRenderer>()!;
        // The collection is fetched once and read again after later frames, so it has to follow
        // changes in the world and not be a snapshot.
        var drawn = RenderWorld.Of(r.Rt).Renderers;
        b.Shoot(new Vector3(0, 1, 0), new Vector3(0, 1, 10));
        r.Rt.Frames(1);
        Assert.Contains(renderer, drawn);
        // The box is reached within 30 frames; with nothing to hit, 125 frames outlast the 120 of
        // the bullet's life.
        r.Rt.Frames(atTarget ? 30 : 125);
        Assert.Equal(0f, b.LifeTimer);
        if (atTarget) Assert.InRange(b.Transform.Position.Z, 2f, 3f);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.True(b.impactPS!.IsPlaying);
        Assert.DoesNotContain(renderer, drawn);

        b.Shoot(new Vector3(5, 1, 0), new Vector3(5, 1, 10));
        r.Rt.Frames(1);
        Assert.Contains(renderer, drawn);
    }
}
