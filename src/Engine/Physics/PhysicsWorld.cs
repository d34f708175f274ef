using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Cubeburst.Engine.Core;
using static Cubeburst.Engine.Physics.SolverUnits;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Cubeburst.Engine.Physics;

/// <summary>
/// The rigid-body world of the running scene. Before each fixed step kinematic bodies and static colliders follow
/// their transforms (and moved dynamic bodies are teleported); after it dynamic bodies write their object's pose and
/// the step's contact and trigger events are delivered on the game thread.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IDisposable
{
    /// <summary>
    /// The solver is tuned for bodies of about one unit and uses fixed tolerances (allowed penetration, contact
    /// break distance, broad-phase margins, sleep speeds) in its own units; our voxel pieces are 0.2 units, so the
    /// solver world is this many times larger than the scene. Everything public stays in scene units.
    /// </summary>
    public const float WorldScale = SolverUnits.Scale;

    /// <summary>Two solid colliders count as touching once they are closer than this (scene units).</summary>
    public const float ContactEpsilon = 0.02f;

    /// <summary>Below this many awake bodies a step runs on the game thread alone; waking workers costs more than it saves.</summary>
    public const int MultiThreadThreshold = 64;

    /// <summary>Continuous-collision passes a step: one sweeps a burst's fast debris against the ground once.</summary>
    internal const int CcdPasses = 1;

    /// <summary>A kinematic body that jumps further than this in one step is teleported rather than swept.</summary>
    const float KinematicSweepLimit = 1f;

    World? world;
    readonly BroadPhase broadPhase;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly Action<Arbiter> onBeginCollide;

    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly Dictionary<(SceneObject, int), StaticHost> staticHosts = new();
    readonly List<ColliderGroup> groups = new();
    readonly List<Collider> homeless = new();
    readonly Dictionary<(Transform, int), ColliderGroup> groupByRoot = new();
    readonly List<Rigidbody> dirty = new();
    readonly Dictionary<ulong, Collider> shapeOwners = new();
    readonly List<Collider> scratch = new();
    readonly List<Collider> rehome = new();
    // Solver bodies of rigid bodies and static colliders that left, parked (static, shapeless) for the next to join:
    // making a solver body costs a few hundred bytes, and pooled bullets and coins leave and join all the time.
    readonly List<Spare> spareBodies = new();
    // Dynamic bodies that joined during this frame, for the end of the frame (see AfterLateUpdate).
    readonly List<Rigidbody> joined = new();
    // Colliders whose broad-phase pairs are looked up again before the next step (see Rescan).
    readonly List<Collider> rescans = new();
    int joinTurn;
    long stepCount;
    // Set once a trigger takes part, until the scene unloads: without triggers the broad phase passes every pair,
    // and the solver then skips its call for each pair of each step (debris makes tens of thousands a second).
    bool anyTrigger;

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
    Dictionary<long, (Collider A, Collider B)> overlapsBefore = new(PairKey.Comparer);
    Dictionary<long, (Collider A, Collider B)> overlapsNow = new(PairKey.Comparer);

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
    /// <summary>Colliders without a body, on their own or moving with their parent's group.</summary>
    public int StaticColliderCount => statics.Count + GroupedColliderCount;

    /// <summary>Colliders without a body that move with their parent as one kinematic solver body.</summary>
    public int GroupedColliderCount
    {
        get { int n = 0; for (int i = 0; i < groups.Count; i++) n += groups[i].Members.Count; return n; }
    }

    /// <summary>Solver bodies carrying the colliders without a body that stand still: one per object and layer, plus one per trigger that may not share.</summary>
    public int StaticBodyCount
    {
        get { int n = staticHosts.Count; for (int i = 0; i < statics.Count; i++) if (statics[i].StaticHost == null) n++; return n; }
    }

    /// <summary>Groups that have members, each one solver body.</summary>
    public int ColliderGroupCount
    {
        get { int n = 0; for (int i = 0; i < groups.Count; i++) if (groups[i].Members.Count > 0) n++; return n; }
    }

    /// <summary>What the steps so far cost, for benchmarks and tests.</summary>
    internal PhysicsStats Stats => stats;
    PhysicsStats stats;

    /// <summary>Managed bytes the solver itself allocated on the game thread during steps (not ours to remove).</summary>
    internal long SolverBytes => stats.SolverBytes;
    internal World? SolverWorld => world;

    /// <summary>Solver bodies awake: each costs every step, whatever it carries.</summary>
    internal int AwakeBodyCount => world?.RigidBodies.ActiveCount ?? 0;

    /// <summary>Broad-phase entries re-filed in the last step because their body left its box.</summary>
    internal int RefiledLastStep => world?.DynamicTree.UpdatedProxyCount ?? 0;

    World EnsureWorld()
    {
        if (world != null) return world;
        var w = new World
        {
            Gravity = ToSolver(gravity),
            SubstepCount = substeps,
            SolverIterations = iterations,
            AllowDeactivation = allowSleeping,
            BroadPhaseFilter = anyTrigger ? broadPhase : null,
            // The regular solver takes contacts in the order the broad phase found them, and that order follows a
            // hash seeded afresh by every process: the same inputs would not give the same run twice.
            SolveMode = SolveMode.Deterministic,
            CcdIterations = CcdPasses,
        };
        // Pairs of layers that never meet are kept out of the broad phase's pair list altogether: thousands of
        // loose or attached pieces packed together would otherwise be tens of thousands of pairs tested every step.
        w.DynamicTree.Filter = TreeFilter;
        world = w;
        reservedStepRoom = 0;
        return w;
    }

    /// <summary>A trigger takes part: from now on the broad phase hands trigger pairs to us instead of the solver.</summary>
    void NoteTrigger(Collider c)
    {
        if (!c.TriggerCache || anyTrigger) return;
        anyTrigger = true;
        if (world != null) world.BroadPhaseFilter = broadPhase;
    }

    bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        int la = LayerOf(a);
        int lb = LayerOf(b);
        if (la < 0 || lb < 0) return World.DefaultDynamicTreeFilter(a, b);
        // Both are our shapes, so both are solver shapes: two of one body never meet.
        if (ReferenceEquals(System.Runtime.CompilerServices.Unsafe.As<RigidBodyShape>(a).RigidBody,
                System.Runtime.CompilerServices.Unsafe.As<RigidBodyShape>(b).RigidBody)) return false;
        return collision.Collides(la, lb);
    }

    /// <summary>The layer of the collider owning one of our shapes; -1 for anything else.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int LayerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        BoxPart b => b.Layer,
        SpherePart s => s.Layer,
        OffsetPart o => o.Layer,
        _ => -1,
    };

    /// <summary>1 for a trigger's shape, 0 for a solid collider's, -1 for anything not ours.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int TriggerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        BoxPart b => b.Trigger ? 1 : 0,
        SpherePart s => s.Trigger ? 1 : 0,
        OffsetPart o => o.Trigger ? 1 : 0,
        _ => -1,
    };

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        BoxPart b => b.Owner,
        SpherePart s => s.Owner,
        OffsetPart o => o.Owner,
        _ => null,
    };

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
        for (int i = 0; i < groups.Count; i++)
        {
            var members = groups[i].Members;
            for (int k = 0; k < members.Count; k++) Reset(members[k]);
            members.Clear();
            groups[i].Body = null;
        }
        sizing.Clear();
        bodies.Clear();
        objectsWithBodies.Clear();
        statics.Clear();
        groups.Clear();
        groupByRoot.Clear();
        staticHosts.Clear();
        spareHosts.Clear();
        freshBodies.Clear();
        madeBodies = 0;
        homeless.Clear();
        dirty.Clear();
        shapeOwners.Clear();
        candidates.Clear();
        triggerHits.Clear();
        overlapsBefore.Clear();
        overlapsNow.Clear();
        events.Clear();
        spareBodies.Clear();
        joined.Clear();
        expectedColliders = expectedBodies = 0;
        for (int i = 0; i < rescans.Count; i++) rescans[i].RescanPending = false;
        rescans.Clear();
        anyTrigger = false;
        if (world != null) { world.Clear(); world.BroadPhaseFilter = null; }
    }

    static void Reset(Collider c)
    {
        c.ForgetShapes();
        c.Registered = false;
        c.Attached = null;
        c.Shape = null;
        c.StaticBody = null;
        c.StaticHost = null;
        c.StaticIndex = -1;
        c.Group = null;
        c.GroupIndex = -1;
        c.Homeless = false;
    }
}
