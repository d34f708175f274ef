using System.Numerics;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Physics;

/// <summary>What a ray cast hit; the default value means no hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }

    public Collider? Collider { get; }
    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, facing the ray (the reversed ray direction when the ray starts inside).</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public bool HasHit => Collider != null;
    public SceneObject? SceneObject => Collider?.SceneObject;
    public Transform? Transform => Collider?.SceneObject.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
