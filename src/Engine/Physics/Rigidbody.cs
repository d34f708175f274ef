using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the next fixed step: Δv = force × step ÷ mass.</summary>
    Force,
    /// <summary>An impulse now: Δv = impulse ÷ mass.</summary>
    Impulse,
    /// <summary>A velocity change now, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration over the next fixed step, whatever the mass: Δv = acceleration × step.</summary>
    Acceleration,
}

/// <summary>
/// A dynamic or kinematic body made of the colliders on its object and on descendants that have no rigid body
/// of their own. Dynamic bodies write their object's world pose after each step; kinematic bodies follow their
/// transform and are never moved by contacts, forces or explosions. Angular values are in radians per second.
/// Setting the object's world pose teleports the body there.
/// </summary>
public sealed class Rigidbody : Component
{
    bool isKinematic;
    float mass = 1f;
    float drag;
    float angularDrag;
    bool useGravity = true;
    bool ccd;
    Vector3 velocity, angularVelocity;

    /// <summary>Moved only by its transform; pushes dynamic bodies but nothing pushes it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set { if (isKinematic == value) return; isKinematic = value; World?.BodyTypeChanged(this); }
    }

    [ValueRange(0, 1e6, AboveMin = true)]
    public float Mass
    {
        get => mass;
        set { if (mass == value) return; mass = value; World?.BodyMassChanged(this); }
    }

    /// <summary>Linear damping per second: with no other force, speed falls as e^(−Drag·t).</summary>
    [ValueRange(0, 1e6)]
    public float Drag
    {
        get => drag;
        set { if (drag == value) return; drag = value; World?.BodyDampingChanged(this); }
    }

    /// <summary>Angular damping per second: spin falls as e^(−AngularDrag·t).</summary>
    [ValueRange(0, 1e6)]
    public float AngularDrag
    {
        get => angularDrag;
        set { if (angularDrag == value) return; angularDrag = value; World?.BodyDampingChanged(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>
    /// Always use continuous collision. Without it, continuous collision still switches on by itself for any
    /// step in which the body moves further than its own smallest extent.
    /// </summary>
    public bool Ccd
    {
        get => ccd;
        set => ccd = value;
    }

    /// <summary>Linear velocity in scene units per second (world space).</summary>
    [NotConfigured]
    public Vector3 Velocity
    {
        get => Body != null ? SolverUnits.ToScene(Body.Velocity) : velocity;
        set
        {
            velocity = value;
            if (Body != null && !isKinematic) { Body.Velocity = SolverUnits.ToSolver(value); Body.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity in radians per second (world space, axis × rate).</summary>
    [NotConfigured]
    public Vector3 AngularVelocity
    {
        get => Body != null ? SolverUnits.V(Body.AngularVelocity) : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body != null && !isKinematic) { Body.AngularVelocity = SolverUnits.J(value); Body.SetActivationState(true); }
        }
    }

    /// <summary>World position of the centre of mass (the object's position when it has no colliders).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body != null) { World!.FlushBody(this); return SolverUnits.ToScene(Body.Position); }
            return Transform.Position;
        }
    }

    /// <summary>True while the body rests and the solver skips it.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive && !Joining;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>A force applied during the next fixed step: Δv = force × step ÷ mass.</summary>
    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    /// <summary>Drops the forces added since the last fixed step (a body sent off anew must not keep them).</summary>
    public void ClearForces() => PendingForce = Vector3.Zero;

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force / SafeMass; break;
            case ForceMode.Acceleration: PendingForce += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / SafeMass); break;
            case ForceMode.VelocityChange: ChangeVelocity(force); break;
        }
    }

    /// <summary>
    /// An explosion impulse. The effective centre is <paramref name="centre"/> lowered by
    /// <paramref name="upwardModifier"/>; d is the distance from <paramref name="centre"/> to the centre of mass.
    /// Beyond a positive radius nothing happens; otherwise the velocity changes by force × (1 − d/radius) ÷ mass
    /// (force ÷ mass for radius 0) along the direction from the effective centre (world up when they coincide).
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardModifier = 0f)
    {
        if (isKinematic || Body == null) return;
        var dv = ExplosionVelocityChange(force, centre, radius, upwardModifier, WorldCenterOfMass, SafeMass);
        if (dv is { } v) ChangeVelocity(v);
    }

    /// <summary>
    /// The velocity change <see cref="AddExplosionForce"/> gives a body of <paramref name="mass"/> whose centre of mass
    /// is at <paramref name="com"/>; null when the explosion does not reach it.
    /// </summary>
    public static Vector3? ExplosionVelocityChange(float force, Vector3 centre, float radius, float upwardModifier, Vector3 com, float mass)
    {
        float d = Vector3.Distance(centre, com);
        if (radius > 0f && d >= radius) return null;
        var effective = new Vector3(centre.X, centre.Y - upwardModifier, centre.Z);
        var dir = com - effective;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        float magnitude = radius > 0f ? force * (1f - d / radius) : force;
        return dir * (magnitude / (mass > 0f ? mass : 1f));
    }

    void ChangeVelocity(Vector3 dv)
    {
        if (Body == null) { velocity += dv; return; }
        Body.Velocity += SolverUnits.ToSolver(dv);
        Body.SetActivationState(true);
    }

    float SafeMass => mass > 0f ? mass : 1f;

    protected internal override void OnValidate(ValidationContext context)
    {
        if (!(mass > 0)) context.Fail("mass", $"must be positive, got {mass}");
        if (!(drag >= 0)) context.Fail("drag", $"must not be negative, got {drag}");
        if (!(angularDrag >= 0)) context.Fail("angularDrag", $"must not be negative, got {angularDrag}");
    }

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);

    // The lists' room, made with the body instead of when it first joins: one place for each collider below it
    // (a box of a hundred pieces joins with them all).
    internal override void Prepare()
    {
        int n = IsAttached ? Math.Max(4, CollidersBelow(Transform)) : 4; // a reserved body: a piece of one collider
        Colliders.EnsureCapacity(n);
        Shapes.EnsureCapacity(n);
    }

    static int CollidersBelow(Transform t)
    {
        int n = 0;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider) n++;
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) n += CollidersBelow(ch[i]);
        return n;
    }

    protected internal override void OnDisable() => Runtime.Physics.RemoveBody(this);

    // State kept by the physics world while the body takes part.
    internal JRigidBody? Body;
    internal Transform? Tf;
    internal int ListenCount = -1;
    internal bool Listening;
    internal int Index = -1;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();
    internal bool ShapesDirty;
    internal Vector3 ComOffset;          // object origin to centre of mass, in the object's rotated frame, scene units
    internal float MinExtent = float.MaxValue;
    internal int SyncedVersion;
    internal Vector3 SyncedScale;
    internal bool WasAwake;
    internal bool Joining;               // joined since the last step: awake, though a reused solver body says otherwise until the step
    internal bool CcdOn;
    internal bool KinematicMoving;
    internal Vector3 PendingForce;       // Δv per second of the next step (force ÷ mass)
    internal Vector3 SweepFrom;          // a continuous-collision body's centre before the step, scene units
    internal bool SweepArmed;

    internal float BodyMass => SafeMass;

    /// <summary>Velocity kept while the body is out of the world; applied when it joins.</summary>
    internal Vector3 StoredVelocity { get => velocity; set => velocity = value; }
    internal Vector3 StoredAngularVelocity { get => angularVelocity; set => angularVelocity = value; }

    PhysicsWorld? World => Body != null ? SceneObject.Runtime?.Physics : null;
}
