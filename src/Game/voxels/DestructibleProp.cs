using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>A prop that stands whole until shot, then turns into cube pieces and bursts apart with coins at the next strike.</summary>
public abstract class DestructibleProp : Component, IPieceOwner
{
    public const float ShowDuration = 0.15f;
    public const float ModelHideDelay = 0.15f;
    public const float HitUpwardModifier = 0f;
    /// <summary>Props come after the enemies and barrels of a stop; a new kind of prop after the shipped ones.</summary>
    public const int PropOrder = 5;

    public SceneObject? model;
    public SceneObject? voxelsContainer;
    /// <summary>Coins thrown when the prop is broken apart; each kind sets its own in its constructor.</summary>
    [ValueRange(0, 1000)] public int coins;
    /// <summary>The push a strike on a piece gives the pieces, and how far it reaches, for a shot and a charged shot.</summary>
    [ValueRange(0, 1e6)] public float hitForce = 4f;
    [ValueRange(0, 1e6)] public float chargedHitForce = 8f;
    [ValueRange(0, 1000)] public float hitRadius = 0.5f;
    [ValueRange(0, 1000)] public float chargedHitRadius = 1f;

    Game? game;
    [NotConfigured] public bool isVoxelized;
    [NotConfigured] public bool isDestroyed;
    List<Voxel3> voxels = new();
    [NotConfigured] public Rigidbody? rigidbody;
    float modelHideTime;
    float modelHideDuration;
    [NotConfigured] public bool destructionRewarded;

    public IReadOnlyList<Voxel3> Voxels => voxels;

    /// <summary>Where the kind comes among a stop's targets (see <see cref="ICheckpointTarget.GatherOrder"/>).</summary>
    public virtual int GatherOrder => PropOrder;

    /// <summary>Whether every prop of the kind must be broken for its stop to be won.</summary>
    public virtual bool HoldsStop => false;

    /// <summary>The points the prop's destruction adds to the counter.</summary>
    public abstract int VoxelReward(GlobalSettings? settings);

    protected override void OnCreate()
    {
        game = FindService<Game>();
        model?.SetActive(true);
        voxelsContainer?.SetActive(true);
        voxels = new List<Voxel3>();
        voxelsContainer?.GetComponentsInChildren(voxels);
        for (int i = 0; i < voxels.Count; i++)
        {
            voxels[i].SceneObject.SetActive(false);
            voxels[i].ReserveBody();
        }
        rigidbody = GetComponent<Rigidbody>();
        game?.ReserveDetachedPieces(voxels.Count);
    }

    protected override void OnContact(in Contact contact)
    {
        if (isVoxelized) return;
        if (Bullet.Striking(contact) is not { } bullet) return;
        bullet.Hit();
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        Voxelize();
        for (int i = 0; i < voxels.Count; i++) voxels[i].Flash();
    }

    public void Voxelize()
    {
        isVoxelized = true;
        int layer = Runtime.LayerIndex("Voxelized");
        if (layer >= 0) SceneObject.Layer = layer;
        for (int i = 0; i < voxels.Count; i++) voxels[i].Show(ShowDuration);
        modelHideTime = 0f;
        // A duration above zero also marks the timer as running; OnUpdate sets it back to 0 once
        // the model is hidden.
        modelHideDuration = ModelHideDelay;
    }

    protected override void OnUpdate()
    {
        if (modelHideDuration > 0f)
        {
            modelHideTime += Time.Delta;
            if (modelHideTime > modelHideDuration)
            {
                model?.SetActive(false);
                modelHideDuration = 0f;
            }
        }
    }

    public void Hit(Vector3 p, bool isCharged)
    {
        if (isCharged) Explode(p, chargedHitForce, chargedHitRadius, HitUpwardModifier);
        else Explode(p, hitForce, hitRadius, HitUpwardModifier);
    }

    public void Explode(Vector3 p, float force, float radius, float upwardModifier)
    {
        var collider = GetComponent<Collider>();
        if (collider != null) collider.IsTrigger = true;
        if (rigidbody != null) rigidbody.IsKinematic = true;
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            if (!v.isDetached) v.Detach();
            v.Explode(p, force, radius, upwardModifier);
        }
        if (!isDestroyed)
        {
            isDestroyed = true;
            Audio.Play("burst");
            game?.StartCoins(p, coins);
        }
    }

    // ---- as a piece owner and a checkpoint's target ----------------------------------------------------------------

    bool ICheckpointTarget.IsFinished => isDestroyed;
    bool IPieceOwner.IsVoxelized => isVoxelized;
    bool IPieceOwner.DestructionRewarded { get => destructionRewarded; set => destructionRewarded = value; }
    int IPieceOwner.Coins => coins;

    void ICheckpointTarget.GiveUp() => isDestroyed = true;

    // A prop in pieces breaks apart however far off; a whole one is pushed, harder than pieces are.
    void ICheckpointTarget.TakeBlast(Checkpoint checkpoint, Barrel source, Vector3 p, float force, float radius, float upwardModifier)
    {
        if (isVoxelized) Explode(p, force, radius, upwardModifier);
        else rigidbody?.AddExplosionForce(Barrel.IntactPropForceFactor * force, p, radius, upwardModifier);
    }

    bool ICheckpointTarget.SprayAim(out Vector3 aim, out bool inPieces)
    {
        aim = Transform.Position;
        inPieces = isVoxelized;
        return !isDestroyed;
    }

    // A prop that holds the stop draws the look until it is broken, as much as an enemy five units off would.
    bool ICheckpointTarget.DrawsLook(out Vector3 point, out bool byNearness)
    {
        point = Transform.Position;
        byNearness = false;
        return HoldsStop && !isDestroyed;
    }

    void IPieceOwner.OnPieceStruck(Voxel3 piece, Vector3 bulletAt, bool isCharged) => Hit(piece.Transform.Position, isCharged);
}
