using System.Numerics;
using Cubeburst.Engine;

namespace Cubeburst.Game;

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

    [NotConfigured] public bool isVoxelized;
    [NotConfigured] public bool isDestroyed;
    [NotConfigured] public Rigidbody? rigidbody;
    [NotConfigured] public bool destructionRewarded;

    /// <summary>Coins thrown when the prop is broken apart.</summary>
    public abstract int CoinCount { get; }

    public void Voxelize() { }

    public void Hit(Vector3 p, bool isCharged) { }

    public void Explode(Vector3 p, float force, float radius, float upwardModifier) { }
}
