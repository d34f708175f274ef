using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine;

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

    /// <summary>Room for <paramref name="colliders"/> more colliders and <paramref name="bodies"/> more rigid bodies.</summary>
    internal void Reserve(int colliders, int bodies)
    {
        expectedColliders += colliders;
        expectedBodies += bodies;
        shapeOwners.EnsureCapacity(expectedColliders);
        statics.EnsureCapacity(expectedColliders);
        this.bodies.EnsureCapacity(expectedBodies);
        dirty.EnsureCapacity(expectedBodies);
        joined.EnsureCapacity(expectedBodies);
        staticHosts.EnsureCapacity(expectedColliders);
        homeless.EnsureCapacity(expectedColliders);
        rescans.EnsureCapacity(expectedColliders);
        spareBodies.EnsureCapacity(expectedColliders + expectedBodies);
        freshBodies.EnsureCapacity(expectedColliders + expectedBodies);
        spareHosts.EnsureCapacity(expectedColliders);

        // A piece shown or knocked loose mid-level takes a body and a host made here.
        EnsureWorld();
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

    StaticHost TakeHost()
    {
        int last = spareHosts.Count - 1;
        if (last < 0) return new StaticHost();
        var host = spareHosts[last];
        spareHosts.RemoveAt(last);
        return host;
    }
}
