/*
 * Runs an enemy from whole model to loose cubes. OnCreate sorts the cubes under body-part
 * containers and works out how many must come off to break the legs or kill. A bullet's contact
 * voxelizes the enemy: the cubes grow in, and once the last has finished the model is hidden and
 * the face moves onto a head cube. Later strikes arrive through OnPieceStruck and Hit, which
 * detach nearby cubes, and each detachment reported to OnVoxelDetached may start the limp, the
 * crawl or the death. The checkpoint drives the same object through ICheckpointTarget, where
 * isDead marks it finished.
 */
using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;

namespace Cubeburst.Play.VoxelTargets;

/// <summary>An animated enemy at a checkpoint that turns into cube pieces when shot, limps, crawls and dies as it loses them.</summary>
public sealed class Enemy : Component, IPieceOwner
{
    public enum Type
    {
        Standing = 0,
        Walking = 1,
    }

    public const float ShowDuration = 0.3f;
    public const float HitExplosionRadius = 2f;
    public const float HitUpwardModifier = 0f;
    public const float FaceSearchDistance = 99f;
    public const string StateParameter = "state";
    public const int StateIdle = 0;
    public const int StateStanding = 1;
    public const int StateWalking = 2;
    public const int StateJumping = 3;
    public const int StateCrawling = 4;
    /// <summary>Enemies come first among a stop's targets.</summary>
    public const int Order = 0;

    public Type type;
    /// <summary>
    /// A share of all the pieces. At most 100, so the resulting threshold is never above the number
    /// of pieces there are.
    /// </summary>
    [ValueRange(0, 100)] public int voxelsPercentToKill;
    [ValueRange(0, 100)] public int legVoxelsPercentToBreak;
    [ValueRange(0, 1000)] public float walkingSpeed;
    [ValueRange(-100, 100)] public float standingAnimationSpeed;
    [ValueRange(-100, 100)] public float walkingAnimationSpeed;
    [ValueRange(-100, 100)] public float jumpingAnimationSpeed;
    [ValueRange(-100, 100)] public float crawlingAnimationSpeed;
    /// <summary>
    /// Such an enemy stands in pieces from the start: OnStart shows its cubes at once, and it gets
    /// no face changes from Hit and no splat.
    /// </summary>
    public bool isBrann;
    public bool isTapOnCharacter;
    public Animator? animator;
    public SceneObject? skinnedMesh;
    public SceneObject? voxelsContainer;
    public SceneObject? angryFace;
    public SceneObject? surprisedFace;
    public SceneObject? hipsVoxels;
    public SceneObject? headVoxels;
    public SceneObject? chestTopVoxels;
    public SceneObject? chestBottomVoxels;
    public SceneObject? handR1Voxels;
    public SceneObject? handR2Voxels;
    public SceneObject? handL1Voxels;
    public SceneObject? handL2Voxels;
    public SceneObject? legR1Voxels;
    public SceneObject? legR2Voxels;
    public SceneObject? legL1Voxels;
    public SceneObject? legL2Voxels;

    Game? game;
    List<Voxel3> voxels = new();
    [NotConfigured] public bool isVoxelized;
    [NotConfigured] public bool isDead;
    bool animationStarted;
    /// <summary>
    /// Counts go on rising after death; OnVoxelDetached checks isDead only once it has counted.
    /// </summary>
    [NotConfigured] public int nDetachedVoxels;
    [NotConfigured] public int nDetachedVoxelsLeg1;
    [NotConfigured] public int nDetachedVoxelsLeg2;
    bool isJumping;
    bool isCrawling;
    /// <summary>
    /// Worked out once in OnCreate from the pieces found there.
    /// </summary>
    int nDetachedVoxelsToKill;
    int nLegDetachedVoxelsToBreak;
    [NotConfigured] public bool destructionRewarded;
    [NotConfigured] public bool headCheerHappened;
    bool voxelizeAnimationStarted;
    /// <summary>
    /// Pieces still growing in. It rises with each reported start and falls with each finish.
    /// </summary>
    int voxelsShowCountdown;
    float surprisedFaceTimer;
    readonly float surprisedFaceDuration = 1.0f;

    public IReadOnlyList<Voxel3> Voxels => voxels;
    public bool AnimationStarted => animationStarted;
    public bool IsJumping => isJumping;
    public bool IsCrawling => isCrawling;
    public bool VoxelizeAnimationStarted => voxelizeAnimationStarted;
    public int NDetachedVoxelsToKill => nDetachedVoxelsToKill;
    public int NLegDetachedVoxelsToBreak => nLegDetachedVoxelsToBreak;
    public float SurprisedFaceTimer => surprisedFaceTimer;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        voxels = new List<Voxel3>();
        voxelsContainer?.SetActive(true);

        if (voxelsContainer != null)
        {
            // These two kinds are searched to any depth, inactive pieces included; the others take
            // only the container's direct children. Gathering is finished before the loop below
            // starts moving pieces to new parents, which would change the child list while it was
            // being walked.
            if (isBrann || isTapOnCharacter) voxelsContainer.GetComponentsInChildren(voxels, includeInactive: true);
            else
            {
                var children = voxelsContainer.Transform.Children;
                for (int i = 0; i < children.Count; i++)
                {
                    var v = children[i].SceneObject.GetComponent<Voxel3>();
                    if (v != null) voxels.Add(v);
                }
            }
        }

        int legCount = 0;
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            var container = ContainerOf(v.SceneObject.Name);
            if (container != null)
            {
                // Keeping the world pose leaves the piece where it was modelled, while from now on
                // it moves with its body part. A piece whose name matches no container stays where
                // it is and is not counted as a leg piece.
                v.Transform.SetParent(container.Transform, keepWorldPose: true);
                if (v.CheckIsLegL() || v.CheckIsLegR()) legCount++;
            }
            v.SceneObject.SetActive(false);
            v.ReserveBody();
        }
        // Room for every head piece, so the face finds its piece without allocating when the model gives way,
        // and room on each piece for the faces that may be put under it then.
        if (headVoxels != null)
        {
            headVoxels.GetComponentsInChildren(faceCandidates, includeInactive: true);
            int faces = (angryFace != null ? 1 : 0) + (surprisedFace != null ? 1 : 0);
            for (int i = 0; i < faceCandidates.Count; i++)
                faceCandidates[i].Transform.ReserveChildren(faceCandidates[i].Transform.ChildCount + faces);
            faceCandidates.Clear();
        }

        if (!isBrann)
        {
            skinnedMesh?.SetActive(true);
            angryFace?.SetActive(true);
            surprisedFace?.SetActive(false);
        }

        game?.ReserveDetachedPieces(voxels.Count);
        // Whole-number division rounds down: 7 pieces at 50 percent give 350 / 100 = 3. A
        // threshold of 0 is met by the first piece that comes off.
        nDetachedVoxelsToKill = voxels.Count * voxelsPercentToKill / 100;
        // The threshold is for one leg, so the pieces of both are halved first, which assumes legs
        // of equal size: 40 leg pieces at 50 percent give 50 * 20 / 100 = 10 for each leg.
        nLegDetachedVoxelsToBreak = legVoxelsPercentToBreak * (legCount / 2) / 100;
    }

    /// <summary>The body-part container a piece of this name moves with, or null for a name outside the body.</summary>
    SceneObject? ContainerOf(string name) => name switch
    {
        "head" => headVoxels,
        "hips" => hipsVoxels,
        "chestTop" => chestTopVoxels,
        "chestBottom" => chestBottomVoxels,
        "handR1" => handR1Voxels,
        "handR2" => handR2Voxels,
        "handL1" => handL1Voxels,
        "handL2" => handL2Voxels,
        "legR1" => legR1Voxels,
        "legR2" => legR2Voxels,
        "legL1" => legL1Voxels,
        "legL2" => legL2Voxels,
        _ => null,
    };

    /// <summary>The model's own material, which the pieces and the splat wear.</summary>
    Material? ModelMaterial => skinnedMesh?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.SharedMaterial;

    protected override void OnStart()
    {
        if (!isBrann && !isTapOnCharacter)
        {
            var m = ModelMaterial;
            for (int i = 0; i < voxels.Count; i++) voxels[i].SetMaterial(m);
        }
        if (isBrann)
        {
            // Set directly rather than through Voxelize, so nothing grows in and
            // voxelizeAnimationStarted stays false, which makes the fast-forward in Hit return at
            // once.
            isVoxelized = true;
            MoveToVoxelizedLayer();
            for (int i = 0; i < voxels.Count; i++) voxels[i].ShowInstantly();
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.Delta;
        // The walk is moved by code along the enemy's own forward axis, in units per second, and
        // lasts as long as animationStarted. A limping or crawling walker therefore keeps
        // advancing at the same walkingSpeed.
        if (type == Type.Walking && animationStarted)
            Transform.Position += Transform.Forward * (walkingSpeed * dt);
        if (surprisedFaceTimer > 0f)
        {
            surprisedFaceTimer -= dt;
            if (surprisedFaceTimer < 0f)
            {
                surprisedFace?.SetActive(false);
                angryFace?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// With no animator this does nothing, yet the callers still set their own flags, so the limp,
    /// crawl and walk logic runs without one.
    /// </summary>
    void SetState(int state, float speed)
    {
        if (animator == null) return;
        animator.SetInteger(StateParameter, state);
        animator.Speed = speed;
    }

    void MoveToVoxelizedLayer()
    {
        int layer = Runtime.LayerIndex("Voxelized");
        if (layer >= 0) SceneObject.Layer = layer;
    }

    public void StartAnimation()
    {
        if (type == Type.Walking) SetState(StateWalking, walkingAnimationSpeed);
        else SetState(StateStanding, standingAnimationSpeed);
        animationStarted = true;
    }

    public void StopAnimation()
    {
        // A limping or crawling enemy keeps its clip at half speed instead of returning to an idle
        // stance on broken legs. Clearing animationStarted also ends the walking in OnUpdate.
        if (isJumping || isCrawling)
        {
            if (animator != null) animator.Speed *= 0.5f;
        }
        else SetState(StateIdle, 1f);
        animationStarted = false;
    }

    protected override void OnContact(in Contact contact)
    {
        if (Bullet.Striking(contact) is not { } bullet) return;
        bullet.Hit();
        // Remembered before the call because Voxelize sets the flag; only the strike that breaks
        // the model flashes the pieces.
        bool wasVoxelized = isVoxelized;
        Voxelize();
        if (!wasVoxelized) for (int i = 0; i < voxels.Count; i++) voxels[i].Flash();
    }

    public void Voxelize()
    {
        if (isVoxelized)
        {
            Log.Write("WARNING: Enemy.Voxelize - already voxelized: " + SceneObject.Name);
            return;
        }
        isVoxelized = true;
        MoveToVoxelizedLayer();
        for (int i = 0; i < voxels.Count; i++) voxels[i].Show(ShowDuration);
        voxelizeAnimationStarted = true;
        angryFace?.SetActive(false);
        surprisedFace?.SetActive(true);
        // Starts the countdown after which OnUpdate puts the angry face back.
        surprisedFaceTimer = surprisedFaceDuration;
    }

    public void OnVoxelShowStarted() => voxelsShowCountdown++;

    public void OnVoxelShowFinished()
    {
        voxelsShowCountdown--;
        // Reaching zero is taken to mean that the last piece is done, which relies on every start
        // being reported before the first finish. Until then the model stays visible, so no gap
        // shows between it and the cubes.
        if (voxelsShowCountdown == 0)
        {
            voxelizeAnimationStarted = false;
            skinnedMesh?.SetActive(false);
            AttachFaceToClosestVoxel();
        }
    }

    /// <summary>
    /// Scratch list kept between calls so that the search allocates nothing; it is empty outside
    /// the methods that use it.
    /// </summary>
    readonly List<Voxel3> faceCandidates = new();

    public void AttachFaceToClosestVoxel()
    {
        // Distances are measured from the surprised face, the one Voxelize has just shown, or from
        // the enemy itself if it has none.
        var f = surprisedFace != null ? surprisedFace.Transform.Position : Transform.Position;
        faceCandidates.Clear();
        headVoxels?.GetComponentsInChildren(faceCandidates);
        Voxel3? best = null;
        float bestDistance = FaceSearchDistance;
        for (int i = 0; i < faceCandidates.Count; i++)
        {
            float d = Vector3.Distance(faceCandidates[i].Transform.Position, f);
            // Only a strictly smaller distance wins, so the first of two equally near pieces is
            // kept, and a piece 99 units away or more is not considered.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = faceCandidates[i];
            }
        }
        faceCandidates.Clear();
        if (best != null)
        {
            // Both faces move, not just the visible one, since the timer may swap them later and
            // each has to sit on the same piece.
            angryFace?.Transform.SetParent(best.Transform, keepWorldPose: true);
            surprisedFace?.Transform.SetParent(best.Transform, keepWorldPose: true);
        }
        else
        {
            Log.Write("WARNING: Enemy.AttachFaceToClosestVoxel - no voxel found");
            angryFace?.SetActive(false);
            surprisedFace?.SetActive(false);
        }
    }

    public void FastForwardVoxelizeAnimation()
    {
        // Hit and Explode call this first so that pieces are full size before they are thrown. The
        // flag is cleared ahead of the loop, and only pieces still growing are hurried.
        if (!voxelizeAnimationStarted) return;
        voxelizeAnimationStarted = false;
        for (int i = 0; i < voxels.Count; i++)
            if (voxels[i].isScalingUp) voxels[i].FastForwardScalingUp();
    }

    public void Hit(Vector3 p, bool isCharged)
    {
        FastForwardVoxelizeAnimation();
        if (!isBrann)
        {
            angryFace?.SetActive(false);
            surprisedFace?.SetActive(true);
            surprisedFaceTimer = surprisedFaceDuration;
        }
        var settings = game?.globalSettings;
        // Without settings the radius is 0, and since no distance is below 0 the strike moves no
        // piece. This radius chooses the pieces; the push itself uses HitExplosionRadius.
        float radius = settings == null ? 0f : isCharged ? settings.weaponChargedHitRadius : settings.weaponHitRadius;
        float force = settings == null ? 0f : isCharged ? settings.weaponChargedHitForce : settings.weaponHitForce;
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            if (!(Vector3.Distance(v.Transform.Position, p) < radius)) continue;
            // Detaching can lead to Kill partway through this loop, which detaches the remaining
            // pieces too, so the flag is checked afresh for each one.
            if (!v.isDetached) v.Detach();
            v.Explode(p, force, HitExplosionRadius, HitUpwardModifier);
        }
        // The material can still be found after the model was hidden, because ModelMaterial
        // searches inactive objects as well.
        if (!isBrann) game?.StartSplat(p, ModelMaterial);
    }

    public void OnVoxelDetached(Voxel3 v)
    {
        nDetachedVoxels++;
        if (v.CheckIsLegL()) nDetachedVoxelsLeg1++;
        if (v.CheckIsLegR()) nDetachedVoxelsLeg2++;
        if (isDead) return;
        // Outcomes are tried from worst to mildest, one per piece: death, then crawling when both
        // legs are broken, then limping when one is. With a leg threshold of 10, counts of 10 and
        // 3 start the limp, and the crawl follows when the second leg reaches 10.
        if (nDetachedVoxels >= nDetachedVoxelsToKill)
        {
            Kill();
            return;
        }
        if (!isCrawling && nDetachedVoxelsLeg1 >= nLegDetachedVoxelsToBreak && nDetachedVoxelsLeg2 >= nLegDetachedVoxelsToBreak)
        {
            StartCrawling();
            return;
        }
        if (!isJumping && (nDetachedVoxelsLeg1 >= nLegDetachedVoxelsToBreak || nDetachedVoxelsLeg2 >= nLegDetachedVoxelsToBreak))
            StartJumping();
    }

    public void StartJumping()
    {
        SetState(StateJumping, jumpingAnimationSpeed);
        isJumping = true;
    }

    public void StartCrawling()
    {
        SetState(StateCrawling, crawlingAnimationSpeed);
        isCrawling = true;
    }

    public void Kill()
    {
        // Set before the loop below, so that detachments reported while it runs stop at the isDead
        // check in OnVoxelDetached instead of calling Kill again.
        isDead = true;
        Audio.Play("burst");
        for (int i = 0; i < voxels.Count; i++)
            if (!voxels[i].isDetached) voxels[i].Detach();
        if (animator != null) animator.Enabled = false;
        animationStarted = false;
        // Cancels the pending change back to the angry face, which Hit may have set just before
        // the pieces came off.
        surprisedFaceTimer = 0f;
    }

    /// <summary>
    /// Unlike Hit, this detaches every piece whatever its distance; the radius is only passed on to
    /// the push. With all pieces off, the count reaches the kill threshold and the enemy dies
    /// through OnVoxelDetached.
    /// </summary>
    public void Explode(Vector3 p, float force, float radius, float upwardModifier)
    {
        FastForwardVoxelizeAnimation();
        for (int i = 0; i < voxels.Count; i++)
        {
            var v = voxels[i];
            if (!v.isDetached) v.Detach();
            v.Explode(p, force, radius, upwardModifier);
        }
    }

    /// <summary>Where the enemy draws the look: its animated model.</summary>
    public Vector3 LookPoint => animator != null ? animator.Transform.Position : Transform.Position;

    // ---- as a piece owner and a checkpoint's target ----------------------------------------------------------------

    int ICheckpointTarget.GatherOrder => Order;
    bool ICheckpointTarget.IsFinished => isDead;
    bool ICheckpointTarget.HoldsStop => true;
    string ICheckpointTarget.Noun => "an enemy";
    string ICheckpointTarget.FinishedWord => "dead";
    bool IPieceOwner.IsVoxelized => isVoxelized;
    bool IPieceOwner.DestructionRewarded { get => destructionRewarded; set => destructionRewarded = value; }
    int IPieceOwner.Coins => 0;

    int IPieceOwner.VoxelReward(GlobalSettings? settings) => settings?.voxelsRewardPerEnemy ?? 0;

    /// <summary>
    /// Finishes the enemy for the checkpoint without Kill: no sound, no pieces thrown off, and the
    /// animator stays on. Pieces shot off afterwards are still counted but can no longer kill it.
    /// </summary>
    void ICheckpointTarget.GiveUp()
    {
        StopAnimation();
        isDead = true;
    }

    // A blast breaks only an enemy already in pieces; a whole one stands it.
    void ICheckpointTarget.TakeBlast(Checkpoint checkpoint, Barrel source, Vector3 p, float force, float radius, float upwardModifier)
    {
        if (isVoxelized) Explode(p, force, radius, upwardModifier);
    }

    bool ICheckpointTarget.SprayAim(out Vector3 aim, out bool inPieces)
    {
        // For a dead enemy the aim is only a placeholder, so a caller must check the returned
        // value before using it.
        aim = isDead ? default : DiscoBall.AimPoint(this);
        inPieces = isVoxelized;
        return !isDead;
    }

    bool ICheckpointTarget.DrawsLook(out Vector3 point, out bool byNearness)
    {
        point = LookPoint;
        byNearness = true;
        return !isDead;
    }

    void IPieceOwner.OnPieceShowStarted() => OnVoxelShowStarted();
    void IPieceOwner.OnPieceShowFinished() => OnVoxelShowFinished();
    void IPieceOwner.OnPieceDetached(Voxel3 piece) => OnVoxelDetached(piece);

    /// <summary>The hit goes to the enemy; a first strike on its head, that leaves it standing, is cheered.</summary>
    void IPieceOwner.OnPieceStruck(Voxel3 piece, Vector3 bulletAt, bool isCharged)
    {
        // The hit comes first so that isDead already reflects this strike: a head shot that kills
        // is not cheered. The blow is centred on the struck piece, while the cheer label appears
        // where the bullet was.
        Hit(piece.Transform.Position, isCharged);
        if (!isDead && !headCheerHappened && piece.SceneObject.Name == "head")
        {
            headCheerHappened = true;
            game?.StartCheerLabel(bulletAt, 0);
        }
    }
}
