namespace Cubeburst.Engine;

// Room made when a scene or clone is built, so bodies and colliders joining mid-level need no new memory.
public sealed partial class PhysicsWorld
{
    // Colliders and rigid bodies built for the scene so far; nothing is destroyed during a level.
    int expectedColliders, expectedBodies;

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
    }
}
