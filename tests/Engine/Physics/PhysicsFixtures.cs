/*
 * Gives the physics tests a component that records events and short builders for colliders, layers
 * and a static floor. The extension methods change the object and return it, so placement can be
 * chained inside a scene's construction.
 */
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;

namespace Cubeburst.Tests.Engine.Physics;

/// <summary>Records the contact and trigger events its object receives.</summary>
sealed class EventProbe : Component
{
    public readonly List<Contact> Contacts = new();
    public readonly List<Contact> Triggers = new();
    public readonly List<long> ContactSteps = new();
    public Action<Contact>? OnAny;
    /// <summary>
    /// Both lists grow together, so ContactSteps[i] is the fixed step in which Contacts[i] arrived.
    /// OnAny runs last, so a handler already finds its event recorded.
    /// </summary>
    protected internal override void OnContact(in Contact contact) { Contacts.Add(contact); ContactSteps.Add(Runtime.Time.FixedStepCount); OnAny?.Invoke(contact); }
    protected internal override void OnTrigger(in Contact contact) { Triggers.Add(contact); OnAny?.Invoke(contact); }
}

static class Bodies
{
    /// <summary>
    /// Sets the local position: the world position for a root, an offset from the parent for a
    /// child.
    /// </summary>
    public static SceneObject At(this SceneObject o, float x, float y, float z) { o.Transform.LocalPosition = new Vector3(x, y, z); return o; }
    public static SceneObject OnLayer(this SceneObject o, int layer) { o.Layer = layer; return o; }

    public static BoxCollider Box(float size, bool trigger = false) => new() { Size = new Vector3(size), IsTrigger = trigger };
    public static BoxCollider Box(Vector3 size) => new() { Size = size };
    public static SphereCollider Ball(float radius, bool trigger = false) => new() { Radius = radius, IsTrigger = trigger };

    /// <summary>A wide static floor whose top is at y = 0.</summary>
    public static SceneObject Floor(string name = "Floor") =>
        LevelBuilder.Obj(name, Box(new Vector3(20f, 1f, 20f)), new EventProbe()).At(0f, -0.5f, 0f);
}
