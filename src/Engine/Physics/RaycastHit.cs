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

/// <summary>Queries against the physics world of the running engine.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The nearest hit along a ray among enabled colliders of active objects on layers in <paramref name="layerMask"/>,
    /// within <paramref name="maxDistance"/>. A zero direction or a non-positive distance hits nothing.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        var rt = Runtime.Current;
        if (rt == null) { hit = default; return false; }
        return rt.Physics.Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, AllLayers, out hit);
}
