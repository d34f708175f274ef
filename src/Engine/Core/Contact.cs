/*
 * Holds one side's view of a touch or overlap, which Lifecycle.SendContact hands by read-only
 * reference to a component's OnTrigger or OnContact.
 */
using System.Numerics;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Engine.Core;

/// <summary>What a contact or trigger event tells one side about the other.</summary>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        Self = self; Other = other; Point = point; Normal = normal;
    }

    public Collider Self { get; }
    public Collider Other { get; }
    public SceneObject OtherObject => Other.SceneObject;
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;
    /// <summary>
    /// Read through Other at each access, so a layer changed by an earlier hook shows here, while
    /// Point and Normal stay as constructed.
    /// </summary>
    public int OtherLayer => Other.SceneObject.Layer;
    public string OtherTag => Other.SceneObject.Tag;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
