using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Encounters;

/// <summary>An explosive barrel: any bullet sets it off, breaking the voxelized targets of its checkpoint and setting off the other barrels.</summary>
public sealed class Barrel : Component, ICheckpointTarget
{
    /// <summary>Intact props in a blast are pushed with this many times the barrel's force.</summary>
    public const float IntactPropForceFactor = 5f;
    public const int CheerVariant = 1;
    /// <summary>The camera's jolt at a blast: firm and short, so a chain reads as a rumble.</summary>
    public const float BlastShake = 0.7f;
    public const float BlastShakeDuration = 0.35f;
    /// <summary>Barrels come after the enemies among a stop's targets: a blast breaks the enemies before the chain goes on.</summary>
    public const int Order = 1;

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
        game = FindService<Game>();
        checkpoint = SceneObject.GetComponentInParent<Checkpoint>();
        model?.SetActive(true);
        collider = GetComponent<Collider>();
    }

    protected override void OnContact(in Contact contact)
    {
        if (isDestroyed || Bullet.Striking(contact) is not { } bullet) return;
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
        MainCamera?.Shake(BlastShake, BlastShakeDuration);
    }

    /// <summary>
    /// The blast of <paramref name="b"/> over the targets of <paramref name="cp"/>, kind by kind: voxelized enemies break
    /// apart, every other standing barrel goes off in turn (its whole blast first), then voxelized props break and
    /// intact ones are pushed.
    /// </summary>
    public static void Blast(Checkpoint? cp, Barrel b)
    {
        var p = b.Transform.Position;
        float f = b.explosionForce, r = b.explosionRadius, u = b.explosionUpwardModifier;
        b.Explode();
        if (cp == null) return;
        var targets = cp.targets;
        for (int i = 0; i < targets.Count; i++) targets[i].TakeBlast(cp, b, p, f, r, u);
    }

    // ---- as a checkpoint's target: a tool of the player's that never holds the stop ---------------------------------

    int ICheckpointTarget.GatherOrder => Order;
    bool ICheckpointTarget.IsFinished => isDestroyed;
    bool ICheckpointTarget.HoldsStop => false;

    // Never given up on: only what holds the stop is watched.
    void ICheckpointTarget.GiveUp() { }

    // Another barrel's blast sets this one off: the chain.
    void ICheckpointTarget.TakeBlast(Checkpoint checkpoint, Barrel source, Vector3 p, float force, float radius, float upwardModifier)
    {
        if (source != this && !isDestroyed) checkpoint.StartBarrelExplosion(this);
    }

    bool ICheckpointTarget.SprayAim(out Vector3 aim, out bool inPieces)
    {
        aim = Transform.Position;
        inPieces = false;
        return !isDestroyed;
    }

    bool ICheckpointTarget.DrawsLook(out Vector3 point, out bool byNearness)
    {
        point = default;
        byNearness = false;
        return false;
    }
}
