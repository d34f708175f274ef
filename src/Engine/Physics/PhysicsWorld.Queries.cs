using System.Numerics;
using Jitter2.Collision;
using static Cubeburst.Engine.Physics.SolverUnits;

namespace Cubeburst.Engine.Physics;

// Ray casts against the world as the scene stands now.
public sealed partial class PhysicsWorld
{
    /// <summary>A layer mask of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// The nearest hit along a ray among enabled colliders of active objects on layers in <paramref name="layerMask"/>,
    /// within <paramref name="maxDistance"/>; triggers count unless <paramref name="includeTriggers"/> is false.
    /// A zero direction, a non-positive distance or an empty world hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true) =>
        Cast(origin, direction, maxDistance, layerMask, out hit, includeTriggers, sync: true);

    /// <summary>
    /// As <see cref="Raycast"/>, but against the bodies as the last step left them, for a tool that watches the game
    /// (a test bot) and must not change how it runs. Bringing bodies in line with moved transforms teleports a
    /// kinematic body that the next step would have swept, and forgets its contacts: a run with the watcher's casts
    /// would part from the same run without them.
    /// </summary>
    public bool RaycastAsStepped(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true) =>
        Cast(origin, direction, maxDistance, layerMask, out hit, includeTriggers, sync: false);

    bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers, bool sync)
    {
        hit = default;
        var w = world;
        if (w == null || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        if (sync) SyncForQuery();
        var dir = direction / len;
        float maxLambda = maxDistance >= float.MaxValue * ToSceneFactor ? float.MaxValue : maxDistance * WorldScale;
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        if (!w.DynamicTree.RayCast(ToSolver(origin), J(dir), maxLambda, rayPre, null, out var proxy, out var normal, out float lambda))
            return false;
        var c = OwnerOf(proxy);
        if (c == null) return false;
        var n = V(normal);
        if (n == Vector3.Zero) n = -dir;
        float distance = lambda * ToSceneFactor;
        hit = new RaycastHit(c, origin + dir * distance, n, distance);
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        return c != null && ReferenceEquals(c.Shape, proxy)
            && (rayIgnore == null || !ReferenceEquals(c.Shape.RigidBody, rayIgnore))
            && (rayMask & (1 << c.LayerCache)) != 0
            && (rayTriggers || !c.TriggerCache);
    }
}
