using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine;

/// <summary>
/// The rigid-body world of the running scene. Before each fixed step kinematic bodies and static colliders follow
/// their transforms (and moved dynamic bodies are teleported); after it dynamic bodies write their object's pose and
/// the step's contact and trigger events are delivered on the game thread.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    /// <summary>
    /// The solver is tuned for bodies of about one unit and uses fixed tolerances (allowed penetration, contact
    /// break distance, broad-phase margins, sleep speeds) in its own units; our voxel pieces are 0.2 units, so the
    /// solver world is this many times larger than the scene. Everything public stays in scene units.
    /// </summary>
    public const float WorldScale = 5f;
    const float ToSceneFactor = 1f / WorldScale;

    /// <summary>Two solid colliders count as touching once they are closer than this (scene units).</summary>
    public const float ContactEpsilon = 0.005f;

    /// <summary>Below this many awake bodies a step runs on the game thread alone; waking workers costs more than it saves.</summary>
    public const int MultiThreadThreshold = 64;

    /// <summary>A kinematic body that jumps further than this in one step is teleported rather than swept.</summary>
    const float KinematicSweepLimit = 1f;

    World? world;
    readonly BroadPhase broadPhase;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly Action<Arbiter> onBeginCollide;

    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Rigidbody> dirty = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly List<Collider> scratch = new();
    readonly List<Collider> rehome = new();
    // Solver bodies of rigid bodies and static colliders that left, parked (static, shapeless) for the next to join:
    // making a solver body costs a few hundred bytes, and pooled bullets and coins leave and join all the time.
    readonly List<Spare> spareBodies = new();
    long stepCount;

    readonly struct Spare
    {
        public Spare(JRigidBody body, long parkedAt) { Body = body; ParkedAt = parkedAt; }
        public readonly JRigidBody Body;
        public readonly long ParkedAt;
    }

    // Contacts: pairs the solver has begun (perhaps only predicted) and that have not yet really touched.
    readonly List<Candidate> candidates = new();
    readonly HashSet<(ulong, ulong)> firedThisStep = new();

    // Triggers: overlaps found by the broad-phase filter (worker threads), then compared with the last step's.
    readonly object triggerLock = new();
    List<(Collider, Collider)> triggerHits = new();
    Dictionary<long, (Collider A, Collider B)> overlapsBefore = new();
    Dictionary<long, (Collider A, Collider B)> overlapsNow = new();

    readonly List<PendingEvent> events = new();

    ProjectSettings collision;
    float stepDt = 1f / 60f;
    float dampingDt;
    int nextColliderId;
    int syncedStamp = -1;
    int rayMask;
    bool rayTriggers;
    Vector3 gravity = new(0f, -9.81f, 0f);
    int substeps = 2;
    (int, int) iterations = (2, 1);
    bool allowSleeping = true;

    public PhysicsWorld(Runtime runtime) : base(runtime)
    {
        collision = runtime.Settings;
        broadPhase = new BroadPhase(this);
        rayPre = RayPre;
        onBeginCollide = OnBeginCollide;
    }

    /// <summary>Frees the solver's unmanaged memory (about 2 MB a world); the runtime owning this world is done with it.</summary>
    public void Dispose()
    {
        var w = world;
        world = null;
        if (w != null && !w.IsDisposed) w.Dispose();
        GC.SuppressFinalize(this);
    }

    // Runtimes in tests and tools are simply dropped; do not leak the solver's buffers with them.
    ~PhysicsWorld()
    {
        try { world?.Dispose(); } catch { }
    }

    // ---- settings ---------------------------------------------------------------------------------------------

    /// <summary>Gravity in scene units per second squared.</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; if (world != null) world.Gravity = ToSolver(value); }
    }

    /// <summary>Solver substeps per fixed step. Two substeps of few iterations keep flying debris from sinking into floors more cheaply than one substep of many.</summary>
    public int Substeps
    {
        get => substeps;
        set { substeps = Math.Max(1, value); if (world != null) world.SubstepCount = substeps; }
    }

    /// <summary>Contact solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => iterations;
        set { iterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation)); if (world != null) world.SolverIterations = iterations; }
    }

    /// <summary>Resting bodies go to sleep and cost nothing until something wakes them.</summary>
    public bool AllowSleeping
    {
        get => allowSleeping;
        set { allowSleeping = value; if (world != null) world.AllowDeactivation = value; }
    }

    /// <summary>Steps with many awake bodies use the solver's worker threads.</summary>
    public bool UseMultiThreading { get; set; } = true;

    /// <summary>Bodies and static colliders taking part (for tools and tests).</summary>
    public int BodyCount => bodies.Count;
    public int StaticColliderCount => statics.Count;

    /// <summary>Managed bytes the solver itself allocated on the game thread during steps (not ours to remove).</summary>
    internal long SolverBytes;
    internal long SolverTicks, BeforeTicks, AfterTicks, EventTicks, DeliverTicks;
    internal World? SolverWorld => world;

    World EnsureWorld()
    {
        if (world != null) return world;
        var w = new World
        {
            Gravity = ToSolver(gravity),
            SubstepCount = substeps,
            SolverIterations = iterations,
            AllowDeactivation = allowSleeping,
            BroadPhaseFilter = broadPhase,
        };
        world = w;
        return w;
    }

    // ---- unit conversion ----------------------------------------------------------------------------------------

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JVector ToSolver(Vector3 v) => new(v.X * WorldScale, v.Y * WorldScale, v.Z * WorldScale);
    internal static Vector3 ToScene(in JVector v) => new(v.X * ToSceneFactor, v.Y * ToSceneFactor, v.Z * ToSceneFactor);
    static JQuaternion JQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        BoxPart b => b.Owner,
        SpherePart s => s.Owner,
        OffsetPart o => o.Owner,
        _ => null,
    };

    // ---- bodies and colliders joining and leaving -----------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        EnsureWorld();
        var body = TakeBody();
        body.Tag = rb;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.BeginCollide += onBeginCollide;
        var t = rb.Transform;
        body.Position = ToSolver(t.Position);
        body.Orientation = JQ(t.Rotation);
        rb.Body = body;
        rb.Tf = t;
        rb.Index = bodies.Count;
        bodies.Add(rb);
        rb.WasAwake = true;
        rb.Joining = true;
        rb.CcdOn = false;
        rb.KinematicMoving = false;
        rb.ComOffset = Vector3.Zero;
        ApplyDamping(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = ToSolver(rb.StoredVelocity);
            body.AngularVelocity = J(rb.StoredAngularVelocity);
        }

        // Colliders below that already take part now belong to this body.
        scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.Registered || NearestBody(c) != rb) continue;
            Detach(c);
            Attach(c, rb);
        }
        scratch.Clear();
        MarkDirty(rb);
        Rebuild(rb); // a body is usable (pose, mass, casts) as soon as it is enabled
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        if (!rb.IsKinematic)
        {
            rb.StoredVelocity = ToScene(body.Velocity);
            rb.StoredAngularVelocity = V(body.AngularVelocity);
        }
        body.BeginCollide -= onBeginCollide;
        Disturb(body, clearContacts: false);
        TakeOffShapes(rb);
        ParkBody(body);
        rb.Body = null;
        RemoveAt(bodies, rb.Index);
        rb.Index = -1;
        rb.ShapesDirty = false;

        // Its colliders fall back to an ancestor's body or become static; those leaving with it just drop out.
        rehome.Clear();
        rehome.AddRange(rb.Colliders);
        rb.Colliders.Clear();
        for (int i = 0; i < rehome.Count; i++)
        {
            var c = rehome[i];
            c.Attached = null;
            c.Shape = null;
            if (!c.Registered) continue;
            if (!c.IsActiveAndEnabled) { c.Registered = false; continue; }
            var other = NearestBody(c);
            if (other != null) Attach(c, other); else CreateStatic(c);
        }
        rehome.Clear();
    }

    JRigidBody TakeBody()
    {
        // The solver puts a parked body to sleep over two steps; woken between them it falls asleep anyway.
        // So a spare is taken before any step has run since it was parked, or once it is asleep.
        for (int i = spareBodies.Count - 1; i >= 0; i--)
        {
            var spare = spareBodies[i];
            if (spare.ParkedAt != stepCount && spare.Body.IsActive) continue;
            int last = spareBodies.Count - 1;
            spareBodies[i] = spareBodies[last];
            spareBodies.RemoveAt(last);
            return spare.Body;
        }
        return world!.CreateRigidBody();
    }

    /// <summary>Takes a shapeless body out of the simulation and keeps it for reuse.</summary>
    void ParkBody(JRigidBody body)
    {
        body.Tag = null;
        if (body.MotionType != MotionType.Static)
        {
            body.EnableCcd = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        spareBodies.Add(new Spare(body, stepCount));
    }

    /// <summary>Removes all of a body's solver shapes (and with them its contacts).</summary>
    void TakeOffShapes(Rigidbody rb)
    {
        var body = rb.Body!;
        var shapes = rb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            var shape = shapes[i];
            shapeOwners.Remove(shape.ShapeId);
            if (ReferenceEquals(shape.RigidBody, body)) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        shapes.Clear();
    }

    static void RemoveAt(List<Rigidbody> list, int index)
    {
        int last = list.Count - 1;
        if (index != last) { list[index] = list[last]; list[index].Index = index; }
        list.RemoveAt(last);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        EnsureWorld();
        c.Registered = true;
        c.Id = ++nextColliderId;
        c.LayerCache = c.SceneObject.Layer;
        c.TriggerCache = c.IsTrigger;
        var rb = NearestBody(c);
        if (rb != null) Attach(c, rb);
        else CreateStatic(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Detach(c);
    }

    static Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.Body != null) return r;
        }
        return null;
    }

    void Attach(Collider c, Rigidbody rb)
    {
        rb.Colliders.Add(c);
        c.Attached = rb;
        c.Shape = null;
        MarkDirty(rb);
    }

    void Detach(Collider c)
    {
        var rb = c.Attached;
        if (rb != null)
        {
            rb.Colliders.Remove(c);
            // Its shape leaves the body now, so it is free to join another before this one is rebuilt.
            var shape = c.Shape;
            if (shape != null && rb.Shapes.Remove(shape))
            {
                shapeOwners.Remove(shape.ShapeId);
                if (rb.Body != null && ReferenceEquals(shape.RigidBody, rb.Body)) rb.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            MarkDirty(rb);
            c.Attached = null;
            c.Shape = null;
        }
        else if (c.StaticBody != null) RemoveStatic(c);
    }

    void CreateStatic(Collider c)
    {
        var body = TakeBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        c.StaticIndex = statics.Count;
        statics.Add(c);
        SetStaticShape(c);
    }

    void SetStaticShape(Collider c)
    {
        var body = c.StaticBody!;
        if (c.Shape != null)
        {
            shapeOwners.Remove(c.Shape.ShapeId);
            body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        var t = c.Transform;
        var s = t.LossyScale;
        var shape = c.ShapeFor(s);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
        PlaceStatic(c, t, s);
    }

    static void PlaceStatic(Collider c, Transform t, Vector3 s)
    {
        var rot = t.Rotation;
        var body = c.StaticBody!;
        // Setting the pose also drops the solver's cached contacts, as a teleport should.
        body.Position = ToSolver(t.Position + Vector3.Transform(c.Center * s, rot));
        body.Orientation = JQ(rot);
        c.SyncedVersion = t.Version;
        c.SyncedScale = s;
    }

    void RemoveStatic(Collider c)
    {
        var body = c.StaticBody!;
        Disturb(body, clearContacts: false);
        if (c.Shape != null)
        {
            shapeOwners.Remove(c.Shape.ShapeId);
            if (ReferenceEquals(c.Shape.RigidBody, body)) body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }
        ParkBody(body);
        int i = c.StaticIndex, last = statics.Count - 1;
        if (i != last) { statics[i] = statics[last]; statics[i].StaticIndex = i; }
        statics.RemoveAt(last);
        c.StaticIndex = -1;
        c.StaticBody = null;
        c.Shape = null;
    }

    void MarkDirty(Rigidbody rb)
    {
        if (rb.ShapesDirty || rb.Body == null) return;
        rb.ShapesDirty = true;
        dirty.Add(rb);
    }

    /// <summary>Rebuilds the shapes of bodies whose colliders changed (batched, so a figure of many voxels builds once).</summary>
    internal void Flush()
    {
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var rb = dirty[i];
            if (rb.ShapesDirty && rb.Body != null) Rebuild(rb);
            rb.ShapesDirty = false;
        }
        dirty.Clear();
    }

    void Rebuild(Rigidbody rb)
    {
        var body = rb.Body!;
        rb.ShapesDirty = false;
        TakeOffShapes(rb); // one by one: clearing them all at once copies the list

        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var cols = rb.Colliders;
        rb.MinExtent = float.MaxValue;
        if (cols.Count == 1 && cols[0].SceneObject == rb.SceneObject)
        {
            // The common case: one collider on the body's own object, the body sits at its centre.
            var c = cols[0];
            var s = t.LossyScale;
            rb.ComOffset = c.Center * s;
            AddPart(rb, c, c.ShapeFor(s));
            rb.MinExtent = c.MinExtent(s);
        }
        else if (cols.Count > 0)
        {
            var inv = Quaternion.Conjugate(rot);
            Vector3 sum = Vector3.Zero;
            float volume = 0f;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                var ct = c.Transform;
                var s = ct.LossyScale;
                var local = Vector3.Transform(ct.Position + Vector3.Transform(c.Center * s, ct.Rotation) - pos, inv);
                float v = MathF.Max(c.Volume(s), 1e-9f);
                sum += local * v;
                volume += v;
            }
            var com = sum / volume;
            rb.ComOffset = com;
            for (int i = 0; i < cols.Count; i++)
            {
                var c = cols[i];
                var ct = c.Transform;
                var s = ct.LossyScale;
                var local = Vector3.Transform(ct.Position + Vector3.Transform(c.Center * s, ct.Rotation) - pos, inv);
                var relRot = Quaternion.Normalize(inv * ct.Rotation);
                var m = JMatrix.CreateFromQuaternion(JQ(relRot));
                AddPart(rb, c, c.OffsetShapeFor(s, ToSolver(local - com), m));
                rb.MinExtent = MathF.Min(rb.MinExtent, c.MinExtent(s));
            }
        }
        else rb.ComOffset = Vector3.Zero;

        if (!rb.IsKinematic) body.SetMassInertia(rb.BodyMass);
        body.Position = ToSolver(pos + Vector3.Transform(rb.ComOffset, rot));
        body.Orientation = JQ(rot);
        rb.SyncedVersion = t.Version;
        rb.SyncedScale = t.LossyScale;
    }

    void AddPart(Rigidbody rb, Collider c, RigidBodyShape shape)
    {
        rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.Shapes.Add(shape);
        c.Shape = shape;
        shapeOwners[shape.ShapeId] = c;
    }

    // ---- changes of configured values at run time ----------------------------------------------------------------

    internal void BodyTypeChanged(Rigidbody rb)
    {
        var body = rb.Body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.EnableCcd = false;
        rb.CcdOn = false;
        rb.KinematicMoving = false;
        if (!rb.IsKinematic) { body.SetMassInertia(rb.BodyMass); body.SetActivationState(true); }
    }

    internal void BodyMassChanged(Rigidbody rb)
    {
        if (!rb.IsKinematic && !rb.ShapesDirty) rb.Body!.SetMassInertia(rb.BodyMass);
    }

    internal void BodyDampingChanged(Rigidbody rb) => ApplyDamping(rb);

    void ApplyDamping(Rigidbody rb)
    {
        // Velocity falls as e^(-drag t) whatever the step; the solver takes a factor lost per step.
        float dt = Runtime.Time.FixedDelta;
        dampingDt = dt;
        float lin = rb.Drag > 0f ? 1f - MathF.Exp(-rb.Drag * dt) : 0f;
        float ang = rb.AngularDrag > 0f ? 1f - MathF.Exp(-rb.AngularDrag * dt) : 0f;
        rb.Body!.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    internal void ColliderShapeChanged(Collider c)
    {
        if (c.Attached != null) MarkDirty(c.Attached);
        else if (c.StaticBody != null) SetStaticShape(c);
    }

    internal void ColliderTriggerChanged(Collider c)
    {
        c.TriggerCache = c.IsTrigger;
        Disturb(c.Shape?.RigidBody, clearContacts: true);
    }

    internal void ColliderLayerChanged(Collider c)
    {
        c.LayerCache = c.SceneObject.Layer;
        // Contacts made under the old layer must not linger, and sleepers resting on them must notice.
        Disturb(c.Shape?.RigidBody, clearContacts: true);
    }

    /// <summary>Wakes a body and everything touching it, so a change of what collides is seen by sleeping neighbours.</summary>
    static void Disturb(JRigidBody? body, bool clearContacts)
    {
        if (body == null) return;
        var connections = body.Connections;
        for (int i = 0; i < connections.Count; i++)
        {
            var other = connections[i];
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        if (clearContacts) body.ClearContactCache();
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
    }

    // ---- the step -----------------------------------------------------------------------------------------------

    public override void FixedStep(float dt)
    {
        var w = world;
        if (w == null || !(dt > 0f)) return;
        Flush();
        collision = Runtime.Settings;
        stepDt = dt;
        if (dt != dampingDt) for (int i = 0; i < bodies.Count; i++) ApplyDamping(bodies[i]);

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BeforeStep(dt);
        bool threads = UseMultiThreading && w.RigidBodies.ActiveCount >= MultiThreadThreshold;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        w.Step(dt, threads);
        stepCount++;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        SolverBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        AfterStep();
        syncedStamp = Transform.ChangeStamp;
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        ProcessTriggers();
        ProcessContacts();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Deliver();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        SolverTicks += t2 - t1; BeforeTicks += t1 - t0; AfterTicks += t3 - t2; EventTicks += t4 - t3; DeliverTicks += t5 - t4;
    }

    void BeforeStep(float dt)
    {
        float dt2 = dt * dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.Tf!.Version != rb.SyncedVersion) FollowTransform(rb, dt, swept: true);
            else if (rb.KinematicMoving)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
            if (rb.IsKinematic) continue;

            if (rb.PendingForce != Vector3.Zero)
            {
                body.Velocity += ToSolver(rb.PendingForce * dt);
                rb.PendingForce = Vector3.Zero;
                body.SetActivationState(true);
            }
            ref var data = ref body.Data;
            if (data.IsActive || rb.Joining) // a reused solver body wakes only as the step begins
            {
                // Continuous collision only for steps that move a body further than its own size: it is costly in piles.
                float ext = rb.MinExtent * WorldScale;
                bool want = rb.Ccd || data.Velocity.LengthSquared() * dt2 > ext * ext;
                if (want != rb.CcdOn) { body.EnableCcd = want; rb.CcdOn = want; }
            }
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.Transform.Version != c.SyncedVersion) FollowStatic(c);
        }
    }

    void FollowTransform(Rigidbody rb, float dt, bool swept)
    {
        var t = rb.Transform;
        if (t.LossyScale != rb.SyncedScale) { Rebuild(rb); return; }
        var body = rb.Body!;
        var rot = t.Rotation;
        var target = ToSolver(t.Position + Vector3.Transform(rb.ComOffset, rot));
        if (rb.IsKinematic && swept)
        {
            // Sweep a kinematic body to its new pose over the step, so what it pushes is pushed with its speed.
            var delta = target - body.Position;
            var dq = rot * Quaternion.Conjugate(Q(body.Orientation));
            if (dq.W < 0f) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sinHalf = axis.Length();
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            if (delta.Length() <= KinematicSweepLimit * WorldScale && angle < 1f)
            {
                body.Velocity = delta * (1f / dt);
                body.AngularVelocity = sinHalf > 1e-7f ? J(axis * (angle / (sinHalf * dt))) : JVector.Zero;
                rb.KinematicMoving = true;
                rb.SyncedVersion = t.Version;
                return;
            }
        }
        // Teleport. Setting the pose makes the solver drop the body's cached contacts.
        body.Position = target;
        body.Orientation = JQ(rot);
        if (rb.IsKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.KinematicMoving = false;
        }
        else body.SetActivationState(true);
        rb.SyncedVersion = t.Version;
    }

    void FollowStatic(Collider c)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        if (s != c.SyncedScale) SetStaticShape(c);
        else PlaceStatic(c, t, s);
    }

    void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            rb.Joining = false;
            if (rb.IsKinematic) continue;
            ref var data = ref rb.Body!.Data;
            bool awake = data.IsActive;
            if (awake || rb.WasAwake)
            {
                var rot = Q(data.Orientation);
                var pos = ToScene(data.Position);
                if (rb.ComOffset != Vector3.Zero) pos -= Vector3.Transform(rb.ComOffset, rot);
                var t = rb.Tf!;
                t.SetWorldPose(pos, rot);
                rb.SyncedVersion = t.Version;
            }
            rb.WasAwake = awake;
        }
    }

    /// <summary>Brings bodies in line with transforms moved since the last step, so a query sees the scene as it is now.</summary>
    void SyncForQuery()
    {
        Flush();
        if (Transform.ChangeStamp == syncedStamp) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Tf!.Version != rb.SyncedVersion) FollowTransform(rb, stepDt, swept: false);
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.Transform.Version != c.SyncedVersion) FollowStatic(c);
        }
        syncedStamp = Transform.ChangeStamp;
    }

    // ---- contact events ----------------------------------------------------------------------------------------

    readonly struct Candidate
    {
        public Candidate(Arbiter arbiter, ulong key1, ulong key2) { Arbiter = arbiter; Key1 = key1; Key2 = key2; }
        public readonly Arbiter Arbiter;
        public readonly ulong Key1, Key2;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        // Raised on the game thread, for each body of the pair, also for predicted contacts that do not touch yet.
        int n = candidates.Count;
        if (n > 0 && ReferenceEquals(candidates[n - 1].Arbiter, arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        // Most debris has nobody listening; such pairs are not worth watching.
        if (!shapeOwners.TryGetValue(k1, out var c1) || !shapeOwners.TryGetValue(k2, out var c2)) return;
        if (!Listens(c1) && !Listens(c2)) return;
        candidates.Add(new Candidate(arbiter, k1, k2));
    }

    readonly Dictionary<Type, bool> handlesContacts = new();

    /// <summary>Whether a component on the collider's object (or its body's object) handles contacts; cached until components are added.</summary>
    bool Listens(Collider c)
    {
        var obj = c.SceneObject;
        if (c.ListenCount != obj.Components.Count) { c.ListenCount = obj.Components.Count; c.Listening = AnyHandles(obj); }
        if (c.Listening) return true;
        var rb = c.Attached;
        if (rb == null || rb.SceneObject == obj) return false;
        var robj = rb.SceneObject;
        if (rb.ListenCount != robj.Components.Count) { rb.ListenCount = robj.Components.Count; rb.Listening = AnyHandles(robj); }
        return rb.Listening;
    }

    bool AnyHandles(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var type = comps[i].GetType();
            if (!handlesContacts.TryGetValue(type, out bool yes))
            {
                var m = type.GetMethod(nameof(Component.OnContact), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
                yes = m != null && m.DeclaringType != typeof(Component);
                handlesContacts[type] = yes;
            }
            if (yes) return true;
        }
        return false;
    }

    void ProcessContacts()
    {
        var w = world!;
        for (int i = 0; i < candidates.Count;)
        {
            var cand = candidates[i];
            bool keep = false;
            if (w.GetArbiter(cand.Key1, cand.Key2, out var arbiter) && ReferenceEquals(arbiter, cand.Arbiter)
                && shapeOwners.TryGetValue(cand.Key1, out var c1) && shapeOwners.TryGetValue(cand.Key2, out var c2)
                && c1.Shape != null && c2.Shape != null)
            {
                if (Touching(c1.Shape, c2.Shape))
                {
                    if (firedThisStep.Add((cand.Key1, cand.Key2))) QueueContact(arbiter, c1, c2);
                }
                else keep = true;
            }
            if (keep) i++;
            else
            {
                int last = candidates.Count - 1;
                candidates[i] = candidates[last];
                candidates.RemoveAt(last);
            }
        }
        firedThisStep.Clear();
    }

    static bool Touching(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (!NarrowPhase.Distance(a, b, oa, ob, pa, pb, out _, out _, out _, out float distance)) return true; // overlapping
        return distance <= ContactEpsilon * WorldScale;
    }

    void QueueContact(Arbiter arbiter, Collider c1, Collider c2)
    {
        ref var data = ref arbiter.Handle.Data;
        var b1 = arbiter.Body1;
        Vector3 point, normal;
        uint used = (uint)data.UsageMask & 0xFu;
        if (used != 0)
        {
            var contact = (used & 1u) != 0 ? data.Contact0
                : (used & 2u) != 0 ? data.Contact1
                : (used & 4u) != 0 ? data.Contact2 : data.Contact3;
            point = ToScene(b1.Position + contact.RelativePosition1);
            normal = -V(contact.Normal); // the solver's normal points from body 1 towards body 2
        }
        else
        {
            var p1 = V(arbiter.Body1.Position); var p2 = V(arbiter.Body2.Position);
            point = (p1 + p2) * (0.5f * ToSceneFactor);
            normal = p1 - p2;
            normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY;
        }
        if (!ReferenceEquals(c1.Shape!.RigidBody, b1)) normal = -normal;
        events.Add(new PendingEvent(c1, c2, point, normal, trigger: false));
    }

    // ---- trigger events ----------------------------------------------------------------------------------------

    /// <summary>Layer matrix for every pair; trigger pairs are tested here, queued, and never reach the solver.</summary>
    sealed class BroadPhase : IBroadPhaseFilter
    {
        readonly PhysicsWorld owner;
        public BroadPhase(PhysicsWorld owner) => this.owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a == null || b == null) return true;
            if (!owner.collision.Collides(a.LayerCache, b.LayerCache)) return false;
            if (!a.TriggerCache && !b.TriggerCache) return true;
            if (Overlapping((RigidBodyShape)proxyA, (RigidBodyShape)proxyB, owner.stepDt))
                lock (owner.triggerLock) owner.triggerHits.Add((a, b));
            return false;
        }
    }

    static bool Overlapping(RigidBodyShape a, RigidBodyShape b, float dt)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) return true;
        if (dt <= 0f) return false;
        // A fast body can cross a small trigger within one step: sweep the step's motion.
        var va = ba.MotionType == MotionType.Static ? JVector.Zero : ba.Velocity;
        var vb = bb.MotionType == MotionType.Static ? JVector.Zero : bb.Velocity;
        var rel = va - vb;
        if (rel.LengthSquared() * dt * dt < 1e-6f) return false;
        return NarrowPhase.Sweep(a, b, oa, ob, pa, pb, va, vb, out _, out _, out _, out float lambda) && lambda <= dt;
    }

    void ProcessTriggers()
    {
        // No lock needed: the step that filled the list has finished.
        var hits = triggerHits;
        for (int i = 0; i < hits.Count; i++)
        {
            var (a, b) = hits[i];
            if (!a.Registered || !b.Registered) continue;
            long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
            if (overlapsNow.TryAdd(key, (a, b)) && !overlapsBefore.ContainsKey(key))
                events.Add(new PendingEvent(a, b, Midpoint(a, b), Vector3.Zero, trigger: true));
        }
        hits.Clear();
        // The solver skips pairs that sleep, and may skip a pair in the step it wakes: check those before calling them over.
        foreach (var kv in overlapsBefore)
        {
            if (overlapsNow.ContainsKey(kv.Key)) continue;
            var (a, b) = kv.Value;
            if (!a.Registered || !b.Registered || a.Shape == null || b.Shape == null) continue;
            if ((!Awake(a) && !Awake(b)) || Overlapping(a.Shape, b.Shape, 0f)) overlapsNow.Add(kv.Key, kv.Value);
        }
        (overlapsBefore, overlapsNow) = (overlapsNow, overlapsBefore);
        overlapsNow.Clear();
    }

    static bool Awake(Collider c)
    {
        var b = c.Shape?.RigidBody;
        return b != null && b.MotionType != MotionType.Static && b.IsActive;
    }

    static Vector3 Midpoint(Collider a, Collider b)
    {
        if (a.Shape == null || b.Shape == null) return a.Transform.Position;
        return (V(a.Shape.WorldBoundingBox.Center) + V(b.Shape.WorldBoundingBox.Center)) * (0.5f * ToSceneFactor);
    }

    // ---- delivery ----------------------------------------------------------------------------------------------

    readonly struct PendingEvent
    {
        public PendingEvent(Collider a, Collider b, Vector3 point, Vector3 normalForA, bool trigger)
        {
            A = a; B = b; Point = point; NormalForA = normalForA; Trigger = trigger;
        }
        public readonly Collider A, B;
        public readonly Vector3 Point, NormalForA;
        public readonly bool Trigger;
    }

    void Deliver()
    {
        // Handlers may switch objects and colliders off (or load a scene); each side is checked just before its turn.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            DeliverSide(e.A, e.B, e.Point, e.NormalForA, e.Trigger);
            DeliverSide(e.B, e.A, e.Point, -e.NormalForA, e.Trigger);
        }
        events.Clear();
    }

    static void DeliverSide(Collider self, Collider other, Vector3 point, Vector3 normal, bool trigger)
    {
        if (!self.Registered || !self.IsActiveAndEnabled) return;
        var contact = new Contact(self, other, point, normal);
        var obj = self.SceneObject;
        SendTo(obj, in contact, trigger);
        var rb = self.Attached;
        if (rb != null && rb.IsAttached && rb.SceneObject != obj && rb.IsActiveAndEnabled) SendTo(rb.SceneObject, in contact, trigger);
    }

    static void SendTo(SceneObject obj, in Contact contact, bool trigger)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            var c = comps[i];
            if (!c.Enabled) continue;
            Lifecycle.SendContact(c, in contact, trigger);
        }
    }

    // ---- queries -----------------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest hit along a ray among enabled colliders of active objects on layers in <paramref name="layerMask"/>,
    /// within <paramref name="maxDistance"/>; triggers count unless <paramref name="includeTriggers"/> is false.
    /// A zero direction, a non-positive distance or an empty world hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
    {
        hit = default;
        var w = world;
        if (w == null || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        SyncForQuery();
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
            && (rayMask & (1 << c.LayerCache)) != 0
            && (rayTriggers || !c.TriggerCache);
    }

    // ---- scene change ------------------------------------------------------------------------------------------

    public override void SceneUnloading(Scene scene)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            for (int k = 0; k < rb.Colliders.Count; k++) Reset(rb.Colliders[k]);
            rb.Colliders.Clear();
            rb.Shapes.Clear();
            rb.Body = null;
            rb.Index = -1;
            rb.ShapesDirty = false;
        }
        for (int i = 0; i < statics.Count; i++) Reset(statics[i]);
        bodies.Clear();
        statics.Clear();
        dirty.Clear();
        shapeOwners.Clear();
        candidates.Clear();
        triggerHits.Clear();
        overlapsBefore.Clear();
        overlapsNow.Clear();
        events.Clear();
        spareBodies.Clear();
        world?.Clear();
    }

    static void Reset(Collider c)
    {
        c.ForgetShapes();
        c.Registered = false;
        c.Attached = null;
        c.Shape = null;
        c.StaticBody = null;
        c.StaticIndex = -1;
    }
}
