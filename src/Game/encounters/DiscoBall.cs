using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Encounters;

/// <summary>A spinning disco ball: a hero's bullet that strikes it sprays one bullet at every standing target of its checkpoint.</summary>
public sealed class DiscoBall : Component
{
    public const float SpinSpeed = -45f;
    /// <summary>How far back along the striking bullet's flight the spray starts.</summary>
    public const float SprayBackDistance = 0.7f;
    /// <summary>An enemy without a collider is aimed at this many times its local y scale above its position.</summary>
    public const float EnemyAimHeightScale = 3f;
    public const int CheerVariant = 2;

    public SceneObject? model;
    public ParticleEffect? bulletSplashPS;

    Game? game;
    [NotConfigured] public Checkpoint? checkpoint;
    [NotConfigured] public bool cheerHappened;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        checkpoint = SceneObject.GetComponentInParent<Checkpoint>();
    }

    protected override void OnUpdate() => model?.Transform.Rotate(Vector3.UnitY, SpinSpeed * Time.Delta, worldSpace: false);

    protected override void OnTrigger(in Contact contact)
    {
        if (Bullet.Striking(contact) is not { isFromHero: true } bullet) return;
        var p0 = bullet.Transform.Position - SprayBackDistance * bullet.Transform.Forward;
        bullet.Hit();
        if (!cheerHappened)
        {
            cheerHappened = true;
            game?.StartCheerLabel(p0, CheerVariant);
        }
        checkpoint?.ShootBulletsFromDiscoBall(p0);
        if (bulletSplashPS != null)
        {
            bulletSplashPS.Transform.Position = p0;
            var cam = game?.hero?.camera;
            if (cam != null) bulletSplashPS.Transform.Rotation = Mathx.LookRotation(cam.Transform.Position - p0);
            bulletSplashPS.Play();
        }
    }

    /// <summary>One bullet from <paramref name="p0"/> at every target of <paramref name="cp"/> still standing, in list order.</summary>
    public static void Spray(Checkpoint cp, Vector3 p0)
    {
        var scene = cp.SceneObject.Scene;
        var game = scene == null ? null : Game.Find(scene);
        if (game == null) return;
        var targets = cp.targets;
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].SprayAim(out var aim, out bool inPieces)) Fire(game, inPieces, p0, aim);
    }

    /// <summary>
    /// Where the spray aims at an enemy: the middle of its body, which is the middle of its collider. Three times the
    /// height scale above the feet is that middle only for a model six units tall at scale 1; ours are about two,
    /// and bullets aimed so high flew over their heads. An enemy without a collider keeps that older rule.
    /// </summary>
    public static Vector3 AimPoint(Enemy e)
    {
        var c = e.GetComponent<Collider>();
        if (c != null) return c.Transform.TransformPoint(c.Center);
        var t = e.Transform.Position;
        t.Y += EnemyAimHeightScale * e.Transform.LocalScale.Y;
        return t;
    }

    static void Fire(Game game, bool secondPool, Vector3 p0, Vector3 target)
    {
        var b = secondPool ? game.GetBullet2() : game.GetBullet1();
        b?.Shoot(p0, target);
    }
}
