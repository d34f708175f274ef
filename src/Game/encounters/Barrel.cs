using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Encounters;

/// <summary>An explosive barrel: any bullet sets it off, breaking the voxelized targets of its checkpoint and setting off the other barrels.</summary>
public sealed class Barrel : Component
{
    /// <summary>Intact props in a blast are pushed with this many times the barrel's force.</summary>
    public const float IntactPropForceFactor = 5f;
    public const int CheerVariant = 1;
    /// <summary>The camera's jolt at a blast: firm and short, so a chain reads as a rumble.</summary>
    public const float BlastShake = 0.7f;
    public const float BlastShakeDuration = 0.35f;

    [ValueRange(0, 1e6)] public float explosionForce;
    [ValueRange(0, 1000)] public float explosionRadius;
    [ValueRange(-100, 100)] public float explosionUpwardModifier;
    public SceneObject? model;
    public SceneObject? explosion;

    Game? game;
    [NotConfigured] public Checkpoint? checkpoint;
    [NotConfigured] public bool isDestroyed;
    Collider? collider;

    protected override void OnCreate()
    {
        game = Game.Find();
        checkpoint = SceneObject.GetComponentInParent<Checkpoint>();
        model?.SetActive(true);
        collider = GetComponent<Collider>();
    }

    protected override void OnContact(in Contact contact)
    {
        // A bullet already stopped by something else in this step sets nothing off.
        if (isDestroyed || contact.OtherTag != "Bullet" || !contact.Other.Enabled) return;
        var bullet = contact.OtherObject.GetComponent<Bullet>();
        if (bullet == null) return;
        var q = bullet.Transform.Position;
        bullet.Hit();
        if (collider != null) collider.Enabled = false;
        if (checkpoint != null) checkpoint.StartBarrelExplosion(this);
        else Blast(null, this);
        game?.StartCheerLabel(q, CheerVariant);
    }

    /// <summary>
    /// The model goes, the explosion shows. The collider goes too, for barrels set off by a chain as well: an exploded
    /// barrel would otherwise stand invisible in the scene and stop bullets for nothing.
    /// </summary>
    public void Explode()
    {
        Audio.Play("blast");
        model?.SetActive(false);
        explosion?.SetActive(true);
        isDestroyed = true;
        if (collider != null) collider.Enabled = false;
        Camera.Main?.Shake(BlastShake, BlastShakeDuration);
    }

    /// <summary>
    /// The blast of <paramref name="b"/> over the targets of <paramref name="cp"/>: voxelized enemies break apart, every other
    /// standing barrel goes off in turn (its whole blast first), then voxelized props break and intact ones are pushed.
    /// </summary>
    public static void Blast(Checkpoint? cp, Barrel b)
    {
        var p = b.Transform.Position;
        float f = b.explosionForce, r = b.explosionRadius, u = b.explosionUpwardModifier;
        b.Explode();
        if (cp == null) return;
        var enemies = cp.enemies;
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].isVoxelized) enemies[i].Explode(p, f, r, u);
        var barrels = cp.barrels;
        for (int i = 0; i < barrels.Count; i++)
            if (barrels[i] != b && !barrels[i].isDestroyed) cp.StartBarrelExplosion(barrels[i]);
        BlastProps(cp.chests, p, f, r, u);
        BlastProps(cp.boxes, p, f, r, u);
        BlastProps(cp.trees, p, f, r, u);
    }

    static void BlastProps<T>(List<T> props, Vector3 p, float f, float r, float u) where T : DestructibleProp
    {
        for (int i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            if (prop.isVoxelized) prop.Explode(p, f, r, u);
            else prop.rigidbody?.AddExplosionForce(IntactPropForceFactor * f, p, r, u);
        }
    }
}
