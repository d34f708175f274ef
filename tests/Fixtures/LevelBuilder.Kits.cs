/*
 * Fills a test level with the objects its builder options ask for. One method creates the game
 * object and its settings, then runs the chosen kits, each of which adds roots to the level and
 * stores references in the game and the level. The kits share that one game instance, so fields
 * filled later are visible to the controller root made first. The order of the kits matters both
 * for the order of roots and for which samples the game ends up holding.
 */
using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;

namespace Cubeburst.Tests.Fixtures;

/// <summary>The parts a code-built level is furnished with, in the order its roots load.</summary>
public sealed partial class LevelBuilder
{
    void Furnish(TestLevel level)
    {
        // The settings must have been assigned before this runs. The tune callback changes that
        // same instance, so the game and the level both see its changes.
        var global = settings!;
        tune?.Invoke(global);
        var game = new Game { globalSettings = global };
        level.Settings = global;
        level.Game = game;
        level.Add(Controller(game));
        if (hero != HeroKit.None) level.Add(MakeHero(level, game));
        if (playKit) AddPlayKit(level, game);
        // With both kits on, this one comes second and replaces the bullet, coin and splat
        // samples, while the deploy voxel sample from the play kit remains.
        if (targetPools) AddTargetPools(level, game);
        // The box is 1 high and centred at -0.5, which puts its top face at height 0.
        if (floor) level.Add(At(Obj("Floor", new BoxCollider { Size = new Vector3(40, 1, 40) }), 0, -0.5f, 0));
        level.StopsAreTheControllers = playKit;
    }

    SceneObject MakeHero(TestLevel level, Game game)
    {
        var camera = new Camera();
        var h = new Hero { camera = camera };
        level.Camera = camera;
        level.Hero = game.hero = h;
        SceneObject o;
        // Only the armed hero gets a weapon and a navigation agent; otherwise the level's gun and
        // agent are not set here.
        if (hero == HeroKit.Armed)
        {
            var gun = new Weapon();
            var muzzle = At(Obj("Muzzle"), 0, 0, 0.3f);
            gun.bulletStartPoint = muzzle.Transform;
            gun.muzzlePS = new ParticleEffect();
            gun.chargePS = new ParticleEffect { PlayOnAwake = false };
            // The gun hangs under the camera and so follows its view. The muzzle's 0.3 adds to the
            // gun's 0.5, putting it 0.8 ahead in the camera's space.
            var gunObj = At(Obj("Gun", gun, muzzle, Obj("Flash", gun.muzzlePS), Obj("Glow", gun.chargePS)), 0.1f, -0.2f, 0.5f);
            var agent = new NavMeshAgent();
            h.weapon1 = gun;
            h.speed = 6f;
            h.angularSpeed = 720f;
            h.acceleration = 40f;
            level.Gun = gun;
            level.Agent = agent;
            o = Obj("Hero", h, agent, Obj("Camera", camera, gunObj));
        }
        else o = Obj("Hero", h, Obj("Camera", camera));
        // The camera is a child of the hero, so this is an offset from the hero's position and not
        // a place in the world.
        camera.Transform.LocalPosition = cameraAt;
        o.Transform.LocalPosition = heroAt;
        level.HeroObject = o;
        return o;
    }

    static void AddPlayKit(TestLevel level, Game game)
    {
        var tapToPlay = new TapToPlay();
        var tapToShoot = new TapToShoot();
        var text = new TextLabel();
        var voxels = new Voxels { text = text };
        var ui = new UI { tapToPlay = tapToPlay, tapToShoot = tapToShoot, voxels = voxels, confetti1 = new ParticleEffect(), confetti2 = new ParticleEffect() };
        // The false makes the shooting prompt start inactive, while the tap-to-play prompt starts
        // active.
        level.Add(Obj("UI", ui, Obj("TapToPlay", tapToPlay), Obj("TapToShoot", tapToShoot, false), Obj("Voxels", voxels, Obj("Text", text)),
            Obj("Confetti1", ui.confetti1), Obj("Confetti2", ui.confetti2)));
        level.Ui = game.ui = ui;
        level.TapToPlay = tapToPlay;
        level.TapToShoot = tapToShoot;
        level.Voxels = voxels;
        level.VoxelsText = text;

        // The samples sit under one parent 50 units down, away from the play area at height 0.
        var samples = At(Obj("Samples", LightBullet("Bullet1"), LightBullet("Bullet2"),
            Obj("Coin", new Coin(), new Rigidbody { UseGravity = false, IsKinematic = true }, new SphereCollider { Radius = 0.1f }),
            Obj("DeployVoxel", new DeployVoxel(), new MeshRenderer()), Obj("Splat", new ParticleEffect())), 0, -50, 0);
        var s = samples.Transform;
        // Children are fetched by position, so these indexes must match the order in the list
        // above; inserting a sample in the middle would shift the later ones.
        game.bullet1Sample = s.GetChild(0).SceneObject;
        game.bullet2Sample = s.GetChild(1).SceneObject;
        game.coinSample = s.GetChild(2).SceneObject;
        game.deployVoxelSample = s.GetChild(3).SceneObject;
        game.splatSample = s.GetChild(4).SceneObject;
        level.Add(samples);
        var strip = new NavMeshSurface { Floors = new[] { new NavFloorBox(new Vector3(0, -0.05f, 20), new Vector3(6, 0.1f, 60)) } };
        level.Add(Obj("Ground", strip));
    }

    static SceneObject LightBullet(string name)
    {
        // Each effect is both referenced by the bullet and attached to a child object, so the
        // bullet controls effects that are part of its own hierarchy.
        var b = new Bullet { projectilePS = new ParticleEffect(), impactPS = new ParticleEffect() };
        return Tagged(Obj(name, b, new Rigidbody { Mass = 0.4f, UseGravity = false, Ccd = true }, new SphereCollider { Radius = 0.08f },
            Obj("Trail", b.projectilePS), Obj("Impact", b.impactPS)), "Bullet");
    }

    static void AddTargetPools(TestLevel level, Game game)
    {
        var rt = level.Runtime;
        var variants = new[] { Obj("Great"), Obj("Good") };
        // The variants are passed twice on purpose: the label needs the array to refer to them,
        // and the object needs them as children.
        var cheer = Obj("Cheer", new CheerLabel { variants = variants }, variants[0], variants[1]);
        var coin = Obj("Coin", new Coin(), new Rigidbody { Mass = 0.1f }, new SphereCollider { Radius = 0.1f });
        coin.Layer = rt.LayerIndex("Coin");
        var splat = Obj("Splat", new ParticleEffect { PlayOnAwake = false, Preset = Cubeburst.Tests.Engine.Particles.ShippedParticles.Get("Splat") });
        game.bullet1Sample = HeavyBullet(rt, "Bullet1");
        game.bullet2Sample = HeavyBullet(rt, "Bullet2");
        game.coinSample = coin;
        game.cheerLabelSample = cheer;
        game.splatSample = splat;
        level.CheerVariants = variants;
        // These samples are roots of their own, with no parent that parks them below the level as
        // in the play kit.
        foreach (var o in new[] { game.bullet1Sample, game.bullet2Sample, coin, cheer, splat }) level.Add(o);
    }

    /// <summary>A slow, heavy shot, so that it enters small pieces' triggers rather than passing them in one step.</summary>
    static SceneObject HeavyBullet(Runtime rt, string name)
    {
        var o = Tagged(Obj(name, new Bullet(), new Rigidbody { Mass = 10f, UseGravity = false, Ccd = true }, new SphereCollider { Radius = 0.5f }), "Bullet");
        o.Layer = rt.LayerIndex("Bullet");
        // At this scale a local length of 0.5, the collider's radius, becomes 0.03.
        o.Transform.LocalScale = new Vector3(0.06f);
        return o;
    }
}
