using System.Numerics;
using Cubeburst.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

/// <summary>
/// Colliders without a rigid body that share a moving parent and a layer, carried by one kinematic solver body
/// that follows the parent: when the parent moves, one body moves instead of one per collider.
/// </summary>
internal sealed class ColliderGroup
{
    public ColliderGroup(Transform root, int layer) { Root = root; Layer = layer; }

    public readonly Transform Root;
    public readonly int Layer;
    public readonly List<Collider> Members = new();

    /// <summary>Colliders built under the root on the layer: room made for them with the scene.</summary>
    public int Room;
    /// <summary>A solver body made with the scene with room for every member's shape, for the group's first turn.</summary>
    public JRigidBody? Reserved;
    /// <summary>
    /// An empty shape list as roomy as the reserved body's, for the pooled body that stands in while the reserved
    /// one is still falling asleep when the group forms.
    /// </summary>
    public List<Jitter2.Collision.Shapes.RigidBodyShape>? SpareShapes;
    /// <summary>Whether the group is in the world's list of groups (it joins on its first member).</summary>
    public bool Listed;

    /// <summary>Null while the group has no members.</summary>
    public JRigidBody? Body;
    public int SyncedVersion;
    /// <summary>The root's <see cref="Transform.ChildrenVersion"/> when the members were last looked at.</summary>
    public int SyncedChildren = -1;
    public Vector3 SyncedScale;
    public bool Moving;
}
