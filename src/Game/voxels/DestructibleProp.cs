using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>A prop that stands whole until shot, then turns into cube pieces and bursts apart with coins at the next strike.</summary>
public abstract class DestructibleProp : Component
{
    public const float ShowDuration = 0.15f;
    public const float ModelHideDelay = 0.15f;
    public const float HitForce = 4f;
    public const float ChargedHitForce = 8f;
    public const float HitRadius = 0.5f;
    public const float ChargedHitRadius = 1f;
    public const float HitUpwardModifier = 0f;

    public SceneObject? model;
    public SceneObject? voxelsContainer;

    Game? game;
    [NotConfigured] public bool isVoxelized;
    [NotConfigured] public bool isDestroyed;
    List<Voxel3> voxels = new();
    [NotConfigured] public Rigidbody? rigidbody;
    float modelHideTime;
    float modelHideDuration;
    [NotConfigured] public bool destructionRewarded;

    /// <summary>Coins thrown when the prop is broken apart.</summary>
    public abstract int CoinCount { get; }

    public IReadOnlyList<Voxel3> Voxels => voxels;

    protected override void OnCreate()
    {
        game = Game.Find();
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
        // A bullet that has already stopped at something else this step strikes nothing more.
        if (contact.OtherTag != "Bullet" || !contact.Other.Enabled) return;
        contact.OtherObject.GetComponent<Bullet>()?.Hit();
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
        if (isCharged) Explode(p, ChargedHitForce, ChargedHitRadius, HitUpwardModifier);
        else Explode(p, HitForce, HitRadius, HitUpwardModifier);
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
            game?.StartCoins(p, CoinCount);
        }
    }
}
