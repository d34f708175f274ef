using System.Numerics;
using Cubeburst.Engine;

namespace Cubeburst.Game;

/// <summary>One cube piece of an enemy or prop: grows into view, is knocked loose, then flies to the voxel counter or shrinks away.</summary>
public sealed class Voxel3 : Component
{
    [NotConfigured] public Rigidbody? rigidbody;
    [NotConfigured] public BoxCollider? boxCollider;
    [NotConfigured] public Enemy? enemy;
    [NotConfigured] public Chest? chest;
    [NotConfigured] public Box? box;
    [NotConfigured] public Tree? tree;
    [NotConfigured] public bool isScalingUp;
    [NotConfigured] public bool isDetached;

    public void Show(float duration) { }

    public void ShowInstantly() { }

    public void FastForwardScalingUp() { }

    public void Detach() { }

    public void Explode(Vector3 p, float force, float radius, float upwardModifier) { }

    public void StartCollecting() { }

    public void StartScalingDown() { }

    public void SetMaterial(Material? m) { }

    public bool CheckIsLegL() => false;

    public bool CheckIsLegR() => false;
}
