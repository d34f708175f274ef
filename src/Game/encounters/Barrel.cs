using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>An explosive barrel: any bullet sets it off, breaking the voxelized targets of its checkpoint and setting off the other barrels.</summary>
public sealed class Barrel : Component
{
    /// <summary>Intact props in a blast are pushed with this many times the barrel's force.</summary>
    public const float IntactPropForceFactor = 5f;
    public const int CheerVariant = 1;

    public float explosionForce;
    public float explosionRadius;
    public float explosionUpwardModifier;
    public SceneObject? model;
    public SceneObject? explosion;

    [NotConfigured] public Checkpoint? checkpoint;
    [NotConfigured] public bool isDestroyed;

    public void Explode() { }
}
