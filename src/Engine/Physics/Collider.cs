using System.Numerics;
using Jitter2.Collision.Shapes;
using Cubeburst.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

/// <summary>
/// Base of box and sphere colliders: solid or trigger, and can be disabled. The world scale of the object
/// applies. A collider takes part only while it is enabled and its object is active in hierarchy; without a
/// rigid body on its object or an ancestor it is static and follows its transform when that moves.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;

    /// <summary>A trigger reports overlaps (trigger events) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; World?.ColliderTriggerChanged(this); }
    }

    /// <summary>Centre of the shape in the object's local frame (scaled with the object).</summary>
    [ValueRange(-1e4, 1e4)]
    public Vector3 Center
    {
        get => center;
        set { if (center == value) return; center = value; World?.ColliderShapeChanged(this); }
    }

    /// <summary>The rigid body that carries this collider, or null when it is static (or not taking part).</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    // State kept by the physics world while the collider takes part.
    internal bool Registered;
    internal Rigidbody? Attached;
    internal RigidBodyShape? Shape;
    internal JRigidBody? StaticBody;
    internal StaticHost? StaticHost;
    internal int StaticIndex = -1;
    internal int Id;
    // Layer and trigger flag as the world last took them; the solver shapes carry copies, so the broad phase's
    // filters, called for every pair it meets, read them off the shapes without visiting the collider.
    internal int LayerCache { get => layerCache; set { layerCache = value; Stamp(ownShape); Stamp(offsetShape); } }
    internal bool TriggerCache { get => triggerCache; set { triggerCache = value; Stamp(ownShape); Stamp(offsetShape); } }
    int layerCache;
    bool triggerCache;
    internal int SyncedVersion;
    internal int ListenCount = -1;
    internal bool Listening;
    internal Vector3 SyncedScale;
    // The local pose and parent last seen, to tell a move of the parent (the collider may join the parent's group)
    // from a move of its own.
    internal Transform? SyncedParent;
    internal Vector3 SyncedLocalPosition, SyncedLocalScale;
    internal Quaternion SyncedLocalRotation;
    internal ColliderGroup? Group;
    internal int GroupIndex = -1;
    internal bool Homeless;
    internal bool RescanPending;

    PhysicsWorld? World => Registered && IsAttached ? SceneObject.Runtime?.Physics : null;

    // The solver shapes are kept for the collider's life: re-enabling, rescaling or moving it to another body
    // resizes them instead of making new ones. At most one of them is in the solver at a time.
    RigidBodyShape? ownShape;
    OffsetPart? offsetShape;

    /// <summary>The collider's solver shape centred on the body origin, sized for the given world scale, in solver units.</summary>
    internal RigidBodyShape ShapeFor(Vector3 worldScale)
    {
        var shape = Fit(ownShape, worldScale);
        ownShape = shape;
        Stamp(shape);
        return shape;
    }

    /// <summary>The collider's shape placed at an offset from the body's centre of mass (solver units).</summary>
    internal RigidBodyShape OffsetShapeFor(Vector3 worldScale, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
    {
        var inner = ShapeFor(worldScale);
        if (offsetShape == null || !ReferenceEquals(offsetShape.OriginalShape, inner))
        {
            offsetShape = new OffsetPart(this, inner, translation, rotation);
            Stamp(offsetShape);
        }
        else
        {
            offsetShape.Translation = translation;
            offsetShape.Transformation = rotation;
        }
        return offsetShape;
    }

    // Both kept shapes are made with the object, so a collider shown for the first time mid-level allocates nothing.
    internal override void Prepare()
    {
        if (offsetShape != null) return;
        ownShape = Fit(null, Transform.LossyScale);
        offsetShape = new OffsetPart(this, ownShape, Jitter2.LinearMath.JVector.Zero, Jitter2.LinearMath.JMatrix.Identity);
        Stamp(ownShape);
        Stamp(offsetShape);
    }

    void Stamp(RigidBodyShape? shape)
    {
        switch (shape)
        {
            case BoxPart b: b.Layer = layerCache; b.Trigger = triggerCache; break;
            case SpherePart p: p.Layer = layerCache; p.Trigger = triggerCache; break;
            case OffsetPart o: o.Layer = layerCache; o.Trigger = triggerCache; break;
        }
    }

    /// <summary>Drops the kept shapes; the solver world they were made for has been cleared.</summary>
    internal void ForgetShapes()
    {
        ownShape = null;
        offsetShape = null;
    }

    /// <summary>A solver shape sized for the given world scale: <paramref name="reuse"/> resized when it is one of ours, else a new one.</summary>
    internal abstract RigidBodyShape Fit(RigidBodyShape? reuse, Vector3 worldScale);

    /// <summary>Volume at the given world scale, to weigh centres of mass of several colliders.</summary>
    internal abstract float Volume(Vector3 worldScale);

    /// <summary>Smallest extent in scene units, to decide when a body is fast enough to need continuous collision.</summary>
    internal abstract float MinExtent(Vector3 worldScale);

    protected internal override void OnEnable() => Runtime.Physics.AddCollider(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveCollider(this);

    protected internal override void OnLayerChanged() => World?.ColliderLayerChanged(this);

    /// <summary>Something about the shape changed; the world rebuilds it before the next step or cast.</summary>
    protected void ShapeChanged() => World?.ColliderShapeChanged(this);

    internal static float Abs(float v) => MathF.Abs(v);
}
