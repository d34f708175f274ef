using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>One cube piece of an enemy or prop: grows into view, is knocked loose, then flies to the voxel counter or shrinks away.</summary>
public sealed class Voxel3 : Component
{
    public const float DetachedLifeMin = 0.5f;
    public const float DetachedLifeMax = 1.5f;
    public const float CollectDurationMin = 0.5f;
    public const float CollectDurationMax = 1.0f;
    public const float CollectOffsetXMax = 1f;
    public const float CollectOffsetYMin = 0.2f;
    public const float CollectOffsetYMax = 0.8f;
    public const float CollectRotationSpeedMin = 180f;
    public const float CollectRotationSpeedMax = 360f;
    public const float CollectScale = 0.3f;
    public const float CollectTargetBelowCamera = 1.5f;
    public const float ScalingDownDuration = 0.3f;

    Game? game;
    [NotConfigured] public Rigidbody? rigidbody;
    [NotConfigured] public BoxCollider? boxCollider;
    /// <summary>The target the piece belongs to: the nearest owner above it when it was created.</summary>
    [NotConfigured] public IPieceOwner? owner;
    [NotConfigured] public bool isScalingUp;
    float scalingUpTime;
    float scalingUpDuration;
    /// <summary>
    /// World position where the flight starts, taken in StartCollecting. It also stands in for the
    /// camera position when there is no hero or camera.
    /// </summary>
    Vector3 position0;
    /// <summary>
    /// Growth, flight and shrink all blend from this scale, so starting one of them overwrites what
    /// a running one still needs.
    /// </summary>
    Vector3 scale0;
    Vector3 scale1;
    [NotConfigured] public bool isDetached;
    int detachedVoxelLayer;
    bool isCollecting;
    float collectTime;
    float collectDuration;
    float collectOffsetX;
    float collectOffsetY;
    float collectRotationSpeed;
    /// <summary>
    /// Seconds left before a detached piece is collected or shrunk. It counts only while above
    /// zero, so a piece that was never detached stays put.
    /// </summary>
    float startCollectingTimer;
    bool isScalingDown;
    float scalingDownTime;
    float scalingDownDuration;
    /// <summary>
    /// Set when the flight or shrink starts and never cleared here, so a later blast cannot push a
    /// piece whose movement is scripted from then on.
    /// </summary>
    bool explodingDisabled;

    bool resolved;
    MeshRenderer? meshRenderer;

    // The owner seen as each shipped kind, for whoever asks after one.
    public Enemy? enemy => owner as Enemy;
    public Chest? chest => owner as Chest;
    public Box? box => owner as Box;
    public Tree? tree => owner as Tree;

    public bool IsCollecting => isCollecting;
    public bool IsScalingDown => isScalingDown;
    public float StartCollectingTimer => startCollectingTimer;
    public float CollectDuration => collectDuration;

    protected override void OnCreate() => Resolve();

    // Pieces start hidden, so their creation hook only runs when they are first shown. An owner may reach a piece
    // before that (a material handed over, a detach in a test or a blast); the owner and collider are found then,
    // while the piece still lies inside its owner's hierarchy.
    void Resolve()
    {
        if (resolved) return;
        resolved = true;
        game = FindService<Game>();
        owner = SceneObject.GetComponentInParent<IPieceOwner>();
        boxCollider = GetComponent<BoxCollider>();
        int voxelLayer = Runtime.LayerIndex("Voxel");
        if (voxelLayer >= 0) SceneObject.Layer = voxelLayer;
        detachedVoxelLayer = Runtime.LayerIndex("Detached Voxel");
    }

    public void Show(float duration)
    {
        if (isScalingUp) Log.Write("WARNING: Voxel3.Show - already scaling up: " + SceneObject.Name);
        SceneObject.SetActive(true);
        Resolve();
        isScalingUp = true;
        Resting = false;
        scalingUpTime = 0f;
        scalingUpDuration = duration;
        scale0 = Vector3.Zero;
        scale1 = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        owner?.OnPieceShowStarted();
    }

    public void ShowInstantly()
    {
        SceneObject.SetActive(true);
        Resolve();
    }

    public void FastForwardScalingUp()
    {
        isScalingUp = false;
        Transform.LocalScale = scale1;
        owner?.OnPieceShowFinished();
    }

    /// <summary>Makes the body the piece gets when knocked loose now, while its owner loads, so the knock allocates nothing.</summary>
    public void ReserveBody()
    {
        if (GetComponent<Rigidbody>() == null) SceneObject.Reserve<Rigidbody>();
    }

    /// <summary>
    /// Pieces that get their own body in one frame, counting every body joining the world in it. Joining costs some
    /// microseconds a piece; five enemies or a big prop bursting at once would join thousands in one frame. Pieces
    /// past the share are loose at once but keep their place and get their body (and the push they were given) in
    /// the next frames, a frame or two later than the rest: too soon for anyone to see them wait.
    /// </summary>
    public const int LoosenedPerFrame = 512;

    // Loose but still waiting for its body (see LoosenedPerFrame), and the push it is owed meanwhile.
    bool bodyPending;
    Vector3 pendingPush;

    public void Detach()
    {
        Resolve();
        if (isScalingUp) FastForwardScalingUp();
        isDetached = true;
        if (Runtime.Physics.BodiesJoinedThisFrame < LoosenedPerFrame) Loosen();
        else
        {
            bodyPending = true;
            pendingPush = Vector3.Zero;
        }
        Audio.Play("piece");
        owner?.OnPieceDetached(this);
        var settings = game?.globalSettings;
        float life = Random.Range(settings?.detachedLifeMin ?? DetachedLifeMin, settings?.detachedLifeMax ?? DetachedLifeMax);
        // The player's share of it (1 as designed, which leaves the time exactly as drawn).
        float share = Runtime.PlayerOptions.PieceLife;
        startCollectingTimer = share < 1f ? life * MathF.Max(share, 0.01f) : life;
        Resting = false;
        int cap = Runtime.PlayerOptions.LoosePieceCap(settings?.maxLoosePieces ?? 0);
        if (cap > 0 && startCollectingTimer > 0f) game?.loosePieces.Started(this, cap);
    }

    /// <summary>Counted among the pieces flying under a cap (<see cref="LoosePieces"/>).</summary>
    [NotConfigured] public bool isCounted;

    /// <summary>Ends the flight now: at its next tick the piece goes to the counter or shrinks away, as when its time is up.</summary>
    public void EndFlight()
    {
        if (!(startCollectingTimer > 0f)) return;
        startCollectingTimer = float.Epsilon;
        flightCut = true;
    }

    // Its flight was ended by the cap: one still waiting for its body never needs one.
    bool flightCut;

    /// <summary>Moves the piece out of its owner and gives it its own body.</summary>
    void Loosen()
    {
        bodyPending = false;
        var parent = game?.detachedVoxelsParent;
        Transform.SetParent(parent?.Transform, keepWorldPose: true);
        if (boxCollider != null) boxCollider.IsTrigger = false;
        rigidbody = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        if (detachedVoxelLayer >= 0) SceneObject.Layer = detachedVoxelLayer;
        if (pendingPush != Vector3.Zero)
        {
            rigidbody.AddForce(pendingPush, ForceMode.VelocityChange);
            pendingPush = Vector3.Zero;
        }
    }

    /// <summary>Moves the piece out of its owner without a body, for a flight that ends before it began.</summary>
    void LeaveOwner()
    {
        bodyPending = false;
        pendingPush = Vector3.Zero;
        Transform.SetParent(game?.detachedVoxelsParent?.Transform, keepWorldPose: true);
        if (detachedVoxelLayer >= 0) SceneObject.Layer = detachedVoxelLayer;
    }

    public void Explode(Vector3 p, float force, float radius, float upwardModifier)
    {
        if (explodingDisabled) return;
        if (bodyPending)
        {
            // The push its body will get, worked out where the piece is now, as the body would.
            var centre = boxCollider != null ? Transform.Position + Vector3.Transform(boxCollider.Center * Transform.LossyScale, Transform.Rotation) : Transform.Position;
            var mass = GetComponent<Rigidbody>()?.Mass ?? 1f;
            if (Rigidbody.ExplosionVelocityChange(force, p, radius, upwardModifier, centre, mass) is { } dv) pendingPush += dv;
            return;
        }
        rigidbody?.AddExplosionForce(force, p, radius, upwardModifier);
    }

    protected override void OnUpdate()
    {
        if (bodyPending && Runtime.Physics.BodiesJoinedThisFrame < LoosenedPerFrame) Loosen();
        float dt = Time.Delta;

        if (isScalingUp)
        {
            scalingUpTime += dt;
            float t = scalingUpTime / scalingUpDuration;
            if (t > 1f)
            {
                isScalingUp = false;
                owner?.OnPieceShowFinished();
                t = 1f;
            }
            Transform.LocalScale = Mathx.Lerp(scale0, scale1, t);
        }

        if (startCollectingTimer > 0f)
        {
            startCollectingTimer -= dt;
            if (startCollectingTimer < 0f)
            {
                if (isCounted) game?.loosePieces.Ended(this);
                int r = Random.Range(0, 100);
                if (r < (game?.globalSettings?.voxelsPercentToCollect ?? 0)) StartCollecting();
                else StartScalingDown();
            }
        }

        if (isCollecting)
        {
            collectTime += dt;
            float t = collectTime / collectDuration;
            if (t > 1f)
            {
                isCollecting = false;
                SceneObject.SetActive(false);
                game?.OnVoxelCollected(this);
                t = 1f;
            }
            var camera = game?.hero?.camera;
            var c = camera != null ? camera.Transform.Position : position0;
            var target = new Vector3(c.X, c.Y - CollectTargetBelowCamera, c.Z);
            var b = Mathx.Lerp(position0, target, t);
            float s = MathF.Sin(MathF.PI * t);
            Transform.Position = new Vector3(b.X + s * collectOffsetX, b.Y + s * collectOffsetY, b.Z);
            Transform.LocalScale = Mathx.Lerp(scale0, scale1, t);
            Transform.Rotate(Vector3.UnitY, collectRotationSpeed * dt, worldSpace: true);
        }

        if (isScalingDown)
        {
            scalingDownTime += dt;
            float t = scalingDownTime / scalingDownDuration;
            if (t > 1f)
            {
                isScalingDown = false;
                SceneObject.SetActive(false);
                t = 1f;
            }
            Transform.LocalScale = Mathx.Lerp(scale0, Vector3.Zero, t);
        }

        // A settled piece has nothing to do each frame (hundreds of them stand in every enemy); whatever starts
        // growing, the countdown, the flight or the shrink wakes it again.
        if (!isScalingUp && !(startCollectingTimer > 0f) && !isCollecting && !isScalingDown && !bodyPending) Resting = true;
    }

    /// <summary>
    /// Freezes the physics, then records the pose the flight starts from. A second call during the
    /// flight only warns, as restarting would make the path jump and announce the piece to the game
    /// twice.
    /// </summary>
    public void StartCollecting()
    {
        if (isCollecting)
        {
            Log.Write("WARNING: Voxel3.StartCollecting - already collecting: " + SceneObject.Name);
            return;
        }
        if (isScalingUp) Log.Write("WARNING: Voxel3.StartCollecting - still scaling up: " + SceneObject.Name);
        isCollecting = true;
        Resting = false;
        explodingDisabled = true;
        // The body must be kinematic before OnUpdate writes positions, otherwise the solver would
        // move the piece as well.
        StopPhysics();
        collectTime = 0f;
        collectDuration = Random.Range(CollectDurationMin, CollectDurationMax);
        collectOffsetX = Random.Range(-CollectOffsetXMax, CollectOffsetXMax);
        collectOffsetY = Random.Range(CollectOffsetYMin, CollectOffsetYMax);
        collectRotationSpeed = Random.Range(CollectRotationSpeedMin, CollectRotationSpeedMax);
        position0 = Transform.Position;
        scale0 = Transform.LocalScale;
        scale1 = scale0 * CollectScale;
        game?.OnVoxelCollectingStarted(this);
    }

    /// <summary>
    /// Collecting wins over shrinking: a piece already in flight is left alone, because both stages
    /// would write its scale each frame.
    /// </summary>
    public void StartScalingDown()
    {
        if (isCollecting)
        {
            Log.Write("WARNING: Voxel3.StartScalingDown - already collecting: " + SceneObject.Name);
            return;
        }
        if (isScalingUp) Log.Write("WARNING: Voxel3.StartScalingDown - still scaling up: " + SceneObject.Name);
        isScalingDown = true;
        Resting = false;
        explodingDisabled = true;
        StopPhysics();
        scalingDownTime = 0f;
        scalingDownDuration = ScalingDownDuration;
        scale0 = Transform.LocalScale;
    }

    void StopPhysics()
    {
        if (bodyPending && flightCut) LeaveOwner();
        else if (bodyPending) Loosen();
        if (boxCollider != null) boxCollider.Enabled = false;
        if (rigidbody != null) rigidbody.IsKinematic = true;
    }

    /// <summary>
    /// Finds the renderer itself instead of relying on Resolve, so an owner can hand a material to
    /// a piece that is still hidden.
    /// </summary>
    public void SetMaterial(Material? m)
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer != null) meshRenderer.SharedMaterial = m;
    }

    /// <summary>A short white flash that says the piece was hit.</summary>
    public void Flash()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        meshRenderer?.Flash();
    }

    /// <summary>
    /// The side is told by the object's exact name, so renaming a leg piece makes both leg checks
    /// answer false.
    /// </summary>
    public bool CheckIsLegL() => SceneObject.Name is "legL1" or "legL2";

    public bool CheckIsLegR() => SceneObject.Name is "legR1" or "legR2";

    protected override void OnTrigger(in Contact contact)
    {
        if (Bullet.Striking(contact) is not { } bullet) return;
        var q = bullet.Transform.Position;
        bool isCharged = bullet.isCharged;
        bullet.Hit();
        Flash();
        if (!isDetached) Detach();
        owner?.OnPieceStruck(this, q, isCharged);
    }

    protected override void OnContact(in Contact contact)
    {
        Bullet.Striking(contact, evenStopped: true)?.Hit();
    }
}
