using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Cubeburst.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

// Room made when a scene or clone is built, so bodies and colliders joining mid-level need no new memory.
public sealed partial class PhysicsWorld
{
    // Colliders and rigid bodies built for the scene so far; nothing is destroyed during a level.
    int expectedColliders, expectedBodies;

    // Solver bodies made for the scene so far: each rigid body and each collider needs at most one at a time.
    int madeBodies;
    // Made ahead and never used yet, in the order they were made.
    readonly List<Spare> freshBodies = new();
    readonly List<StaticHost> spareHosts = new();

    // Room made in the step's working lists so far, and the most they get ahead (a burst's worth of contacts).
    int reservedStepRoom;
    const int MaxStepRoom = 16384;

    /// <summary>Contact and trigger events of one step the world has room for from the start.</summary>
    const int EventRoom = 1024;

    /// <summary>Room for <paramref name="colliders"/> more colliders and <paramref name="bodies"/> more rigid bodies.</summary>
    internal void Reserve(int colliders, int bodies)
    {
        expectedColliders += colliders;
        expectedBodies += bodies;
        shapeOwners.EnsureCapacity(expectedColliders);
        statics.EnsureCapacity(expectedColliders);
        this.bodies.EnsureCapacity(expectedBodies);
        objectsWithBodies.EnsureCapacity(expectedBodies);
        dirty.EnsureCapacity(expectedBodies);
        joined.EnsureCapacity(expectedBodies);
        staticHosts.EnsureCapacity(expectedColliders);
        homeless.EnsureCapacity(expectedColliders);
        rescans.EnsureCapacity(expectedColliders);
        spareBodies.EnsureCapacity(expectedColliders + expectedBodies);
        freshBodies.EnsureCapacity(expectedColliders + expectedBodies);
        spareHosts.EnsureCapacity(expectedColliders);
        // A step's contacts and trigger overlaps: room for a burst's worth.
        int pairs = Math.Min(expectedColliders + expectedBodies, EventRoom);
        candidates.EnsureCapacity(pairs);
        recentFires.EnsureCapacity(pairs);
        events.EnsureCapacity(pairs);
        firedThisStep.EnsureCapacity(pairs);
        triggerHits.EnsureCapacity(pairs);
        overlapsBefore.EnsureCapacity(pairs);
        overlapsNow.EnsureCapacity(pairs);

        // A piece shown or knocked loose mid-level takes a body and a host made here, and a place in the broad phase.
        var w = EnsureWorld();
        SolverLists.ReserveProxies(w.DynamicTree, expectedColliders + groups.Count + 64);
        SolverLists.ReserveSweeping(w, expectedBodies);
        // A landed piece touches the floor and a neighbour or two.
        SolverLists.ReservePairRecords(w, 4 * expectedBodies);
        // Doubling, so reserving one body at a time makes room only now and then.
        int stepRoom = Math.Min(2 * expectedBodies, MaxStepRoom);
        if (stepRoom > reservedStepRoom)
        {
            reservedStepRoom = Math.Max(stepRoom, Math.Min(2 * reservedStepRoom, MaxStepRoom));
            SolverLists.ReserveStepLists(w, reservedStepRoom);
        }
        for (int i = madeBodies; i < expectedColliders + expectedBodies; i++)
        {
            var body = MakeBody();
            body.MotionType = MotionType.Static;
            freshBodies.Add(new Spare(body, stepCount));
        }
        for (int i = spareHosts.Count + staticHosts.Count; i < expectedColliders; i++) spareHosts.Add(new StaticHost());
    }

    /// <summary>A new solver body with room for its first shape and the few contacts of a landed piece.</summary>
    JRigidBody MakeBody()
    {
        madeBodies++;
        var body = world!.CreateRigidBody();
        SolverLists.ReserveShapes(body, 1);
        SolverLists.ReserveContacts(body, 4);
        return body;
    }

    // Groups noted since the last Reserve, to be sized once their members are counted.
    readonly List<ColliderGroup> sizing = new();

    /// <summary>
    /// Room taken once a loaded scene's creation hooks have run. For the groups its colliders may form: should a
    /// parent move the colliders under it, the group, its member list and its body's shapes have room for them all.
    /// And for pieces landing: each static collider gets room for a contact from every rigid body (made or
    /// reserved) that would come down on it (see ReserveLandingContacts), so a burst finds its floor ready.
    /// </summary>
    internal void SceneCreated(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++) NoteScene(roots[i]);
        SizeGroups();
        if (landers.Count > 0 && world != null) ReserveLandings();
        landers.Clear();
    }

    // Where the scene's rigid bodies start, while the scene is looked through (solver units).
    readonly List<JVector> landers = new();

    void NoteScene(SceneObject o)
    {
        var t = o.Transform;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider) { if (t.Parent is { } parent) NoteGroupMember(parent, o.Layer); }
            else if (comps[i] is Rigidbody) landers.Add(SolverUnits.ToSolver(t.Position));
        }
        if (o.Reserved is Rigidbody) landers.Add(SolverUnits.ToSolver(t.Position));
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) NoteScene(ch[i].SceneObject);
    }

    void ReserveLandings()
    {
        float reach = LandingReach * WorldScale;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var body = c.StaticBody;
            // A piece waiting to be knocked loose is no floor.
            if (body == null || c.Shape == null || c.TriggerCache || c.SceneObject.Reserved is Rigidbody) continue;
            var box = c.Shape.WorldBoundingBox;
            int n = 0;
            for (int k = 0; k < landers.Count; k++)
            {
                var p = landers[k];
                if (p.X >= box.Min.X - reach && p.X <= box.Max.X + reach && p.Z >= box.Min.Z - reach && p.Z <= box.Max.Z + reach
                    && p.Y + reach >= box.Min.Y) n++;
            }
            if (n > 4) SolverLists.ReserveContacts(body, n);
        }
    }

    void NoteGroupMember(Transform parent, int layer)
    {
        if (!groupByRoot.TryGetValue((parent, layer), out var g))
        {
            g = new ColliderGroup(parent, layer);
            groupByRoot.Add((parent, layer), g);
        }
        if (g.Room++ == 0) sizing.Add(g);
    }

    void SizeGroups()
    {
        if (sizing.Count == 0) return;
        groups.EnsureCapacity(groupByRoot.Count);
        EnsureWorld();
        for (int i = 0; i < sizing.Count; i++)
        {
            var g = sizing[i];
            g.Members.EnsureCapacity(g.Room);
            if (g.Reserved == null && g.Body == null && g.Room > 1)
            {
                var body = MakeBody();
                SolverLists.ReserveShapes(body, g.Room);
                body.MotionType = MotionType.Static;
                g.Reserved = body;
                g.SpareShapes = new(g.Room);
            }
        }
        sizing.Clear();
    }

    /// <summary>The group's body made ahead, once asleep (see TakeBody); null when it has none left.</summary>
    JRigidBody? TakeReserved(ColliderGroup g)
    {
        var body = g.Reserved;
        if (body == null || body.IsActive) return null;
        g.Reserved = null;
        return body;
    }

    StaticHost TakeHost()
    {
        int last = spareHosts.Count - 1;
        if (last < 0) return new StaticHost();
        var host = spareHosts[last];
        spareHosts.RemoveAt(last);
        return host;
    }
}
