using Cubeburst.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

/// <summary>
/// The one static solver body that carries the bodiless colliders of one object on one layer. The broad phase files
/// each new static body against every body it overlaps, so many colliders stacked on an object, each a body of its
/// own, cost time growing with their square; as shapes of one body they never meet and cost one filing each.
/// Hosts are made with the scene and reused, so a piece shown mid-level needs no new one.
/// </summary>
internal sealed class StaticHost
{
    public SceneObject? Owner;
    public int Layer;
    public JRigidBody? Body;
    public int Members;
    /// <summary>The collider that joined last, perhaps gone since: a contact's shape is checked against its own first.</summary>
    public Collider? LastJoined;
    /// <summary>The transform version the body's pose was last set from (the object's pose, not a collider's centre).</summary>
    public int SyncedVersion = -1;

    public void Take(SceneObject owner, int layer, JRigidBody body)
    {
        Owner = owner; Layer = layer; Body = body; Members = 0; LastJoined = null; SyncedVersion = -1;
    }

    public void Release() { Owner = null; Body = null; Members = 0; LastJoined = null; }
}
