using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Encounters;

/// <summary>One stop of the hero: gathers the targets placed under it and answers whether the stop is won, lost and where to look.</summary>
public sealed class Checkpoint : Component
{
    /// <summary>An enemy nearer the look's reference point than this weighs as if it stood this far.</summary>
    public const float MinLookDistance = 0.001f;

    public SceneObject? finalCamera;
    public SceneObject? finalItems;
    /// <summary>An enemy this far from the look's reference point draws the look as much as a standing chest; one half as far, four times as much.</summary>
    [ValueRange(0, 100000)] public float lookWeightDistance = 5f;
    /// <summary>An enemy nearer the hero than this, dead or alive, fails the level; the danger cue warns of it.</summary>
    [ValueRange(0, 1000)] public float tooCloseDistance = 2f;

    Game? game;
    [NotConfigured] public List<Enemy> enemies = new();
    [NotConfigured] public List<Barrel> barrels = new();
    [NotConfigured] public List<Chest> chests = new();
    [NotConfigured] public List<Box> boxes = new();
    [NotConfigured] public List<Tree> trees = new();
    [NotConfigured] public List<GlassDoors> doors1 = new();
    [NotConfigured] public List<GlassDoor> doors2 = new();
    [NotConfigured] public Hostage? hostage;
    [NotConfigured] public Vector3 standPosition;
    [NotConfigured] public FinalItem? finalItem;
    /// <summary>Every target of the stop, kind by kind in their gather order, each kind in hierarchy order.</summary>
    [NotConfigured] public List<ICheckpointTarget> targets = new();

    bool warnedEnemyOnReference;

    /// <summary>A standing target out of reach this long, with nothing else to shoot at, no longer holds the stop.</summary>
    public const float OutOfReachTimeout = 10f;
    /// <summary>A target this far below where it stood has gone through the floor.</summary>
    public const float FallenDepth = 1f;
    /// <summary>A target this far from where it stood has been knocked out of the fight.</summary>
    public const float KnockedAwayDistance = 30f;

    // Where each target stood when the level began, and since when each has been out of reach (-1: it is not).
    Vector3[] targetStarts = Array.Empty<Vector3>();
    float[] targetOutSince = Array.Empty<float>();
    float noAimSince = -1f;
    int probe;

    protected override void OnCreate()
    {
        game = FindService<Game>();
        enemies = new List<Enemy>();
        barrels = new List<Barrel>();
        chests = new List<Chest>();
        boxes = new List<Box>();
        trees = new List<Tree>();
        doors1 = new List<GlassDoors>();
        doors2 = new List<GlassDoor>();
        var members = new List<Component>();
        Gather(this, members);
        Collect(members, enemies);
        Collect(members, barrels);
        Collect(members, chests);
        Collect(members, boxes);
        Collect(members, trees);
        Collect(members, doors1);
        Collect(members, doors2);
        targets = TargetsOf(members);
        var stand = First<StandPoint>(members);
        var problem = StandPointProblem(this, stand);
        if (problem != null) Log.Warning(problem);
        standPosition = stand != null ? stand.Transform.Position : Transform.Position;

        finalCamera?.SetActive(false);

        if (finalItems != null)
        {
            int stored = Prefs.GetInt(ProgressKeys.FinalItemIndex, 0);
            problem = FinalItemsProblem(this, stored, out int shown);
            if (problem != null) Log.Warning(problem);
            var items = finalItems.Transform;
            // Snapshot the children first: activating one runs its creation hooks, which may add objects.
            int count = items.ChildCount;
            var children = new SceneObject[count];
            for (int i = 0; i < count; i++) children[i] = items.GetChild(i).SceneObject;
            for (int i = 0; i < count; i++) children[i].SetActive(i == shown);
            finalItem = shown >= 0 ? children[shown].GetComponent<FinalItem>() : null;
        }
    }

    protected override void OnStart()
    {
        targetStarts = new Vector3[targets.Count];
        targetOutSince = new float[targets.Count];
        for (int i = 0; i < targets.Count; i++) { targetStarts[i] = targets[i].Transform.Position; targetOutSince[i] = -1f; }
        var facing = hostage != null ? hostage.Transform.Position : standPosition;
        for (int i = 0; i < enemies.Count; i++)
        {
            var t = enemies[i].Transform;
            var p = t.Position;
            var dir = new Vector3(facing.X - p.X, 0f, facing.Z - p.Z);
            // An enemy standing on the point keeps its authored facing.
            if (dir.LengthSquared() > 1e-12f) t.Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
        }
    }

    public void StartEnemiesAnimation()
    {
        for (int i = 0; i < enemies.Count; i++) enemies[i].StartAnimation();
    }

    public void StopEnemiesAnimation()
    {
        for (int i = 0; i < enemies.Count; i++) enemies[i].StopAnimation();
    }

    public void OpenDoors()
    {
        for (int i = 0; i < doors1.Count; i++) doors1[i].shouldStopInOpenedState = true;
        for (int i = 0; i < doors2.Count; i++) doors2[i].shouldStopInOpenedState = true;
    }

    public Vector3 GetLookTarget()
    {
        var r = hostage != null ? hostage.Transform.Position : HeroPosition();
        var s = Vector3.Zero;
        float w = 0f;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (!t.DrawsLook(out var p, out bool byNearness)) continue;
            float weight = 1f;
            if (byNearness)
            {
                float d = Vector3.Distance(p, r);
                if (d < MinLookDistance)
                {
                    // The weight grows without bound as the distance shrinks: such a target takes the look.
                    if (!warnedEnemyOnReference)
                    {
                        warnedEnemyOnReference = true;
                        Log.Warning(OnReferenceProblem("Checkpoint.GetLookTarget", t));
                    }
                    d = MinLookDistance;
                }
                float k = lookWeightDistance / d;
                weight = k * k;
            }
            s += p * weight;
            w += weight;
        }
        if (hostage != null)
        {
            s += hostage.Transform.Position;
            w += 1f;
        }
        return w > 0f ? s / w : s;
    }

    /// <summary>
    /// Called while this stop is being fought. A standing target that holds the stop, taken out of the fight by physics,
    /// sunk below the floor, knocked far away or out of every aim of the hero's camera while nothing else can be aimed at
    /// either, would hold the stop for ever: after <see cref="OutOfReachTimeout"/> it counts as finished, with a warning.
    /// </summary>
    public void WatchReach(Camera? camera, int aimMask)
    {
        float now = Time.Now;
        bool anyAimable = false;
        probe++;
        for (int i = 0; i < targets.Count && i < targetStarts.Length; i++)
        {
            var t = targets[i];
            if (!t.HoldsStop || t.IsFinished) continue;
            if (Watch(t, targetStarts[i], ref targetOutSince[i], now, camera, aimMask, ref anyAimable) is string why) Lose(t, why);
        }
        if (anyAimable) { noAimSince = -1f; return; }
        // Nothing standing can be aimed at: whatever is left is out of every aim.
        if (noAimSince < 0f) { noAimSince = now; return; }
        if (now - noAimSince <= OutOfReachTimeout) return;
        for (int i = 0; i < targets.Count && i < targetStarts.Length; i++)
            if (targets[i].HoldsStop && !targets[i].IsFinished) Lose(targets[i], Gone(targets[i].Transform.Position, targetStarts[i]) ?? "out of every aim");
    }

    /// <summary>
    /// One standing target: in place, it notes whether it can be aimed at; out of place, it starts its clock, and once that
    /// has run past <see cref="OutOfReachTimeout"/> says why it is out of the fight.
    /// </summary>
    string? Watch(ICheckpointTarget target, Vector3 start, ref float outSince, float now, Camera? camera, int aimMask, ref bool anyAimable)
    {
        var why = Gone(target.Transform.Position, start);
        if (why == null)
        {
            outSince = -1f;
            if (CanAim(camera, aimMask, target)) anyAimable = true;
            return null;
        }
        if (outSince < 0f) outSince = now;
        return now - outSince > OutOfReachTimeout ? why : null;
    }

    static string? Gone(Vector3 at, Vector3 start)
    {
        if (at.Y < start.Y - FallenDepth) return "fallen below the floor";
        var d = at - start;
        d.Y = 0f;
        return d.LengthSquared() > KnockedAwayDistance * KnockedAwayDistance ? "knocked far from its place" : null;
    }

    /// <summary>Whether the hero's aiming ray can meet the target: at its body while whole, at one of its pieces (a different one each call) once broken.</summary>
    bool CanAim(Camera? camera, int aimMask, ICheckpointTarget target)
    {
        if (camera == null) return true;
        Vector3 point;
        var owner = target as IPieceOwner;
        if (owner == null || !owner.IsVoxelized || owner.Voxels.Count == 0)
        {
            var c = target.SceneObject.GetComponent<Collider>();
            point = c != null ? c.Transform.TransformPoint(c.Center) : target.Transform.Position;
        }
        else
        {
            // The body's middle may be a hole by now; the pieces still attached are what a shot meets.
            var pieces = owner.Voxels;
            var v = pieces[probe % pieces.Count];
            for (int k = 1; k < pieces.Count && (v.isDetached || !v.SceneObject.ActiveInHierarchy); k++) v = pieces[(probe + k) % pieces.Count];
            point = v.Transform.Position;
        }
        var s = camera.WorldToScreenPoint(point);
        if (s.Z <= camera.Near || s.X < 0f || s.Y < 0f || s.X > Runtime.Screen.Width || s.Y > Runtime.Screen.Height) return false;
        var from = camera.Transform.Position;
        var d = point - from;
        float len = d.Length();
        if (len < 1e-4f) return true;
        if (!Runtime.Physics.Raycast(from, d / len, Game.RaycastDistance, aimMask, out var hit)) return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, target.Transform)) return true;
        return false;
    }

    void Lose(ICheckpointTarget t, string why)
    {
        if (t.IsFinished) return;
        Log.Warning("Checkpoint.WatchReach - " + t.Noun + " " + why + " for " + NumberText.Of((int)OutOfReachTimeout) + " s counts as "
            + t.FinishedWord + ": " + t.SceneObject.Name);
        t.GiveUp();
    }

    /// <summary>Won once every target that holds the stop (every enemy and chest) is finished.</summary>
    public bool CheckIsSolved()
    {
        for (int i = 0; i < targets.Count; i++)
            if (targets[i].HoldsStop && !targets[i].IsFinished) return false;
        return true;
    }

    public bool CheckEnemyIsTooClose()
    {
        var hero = game?.hero;
        if (hero == null) return false;
        var h = hero.Transform.Position;
        float limit = tooCloseDistance * tooCloseDistance;
        for (int i = 0; i < enemies.Count; i++)
            if (Vector3.DistanceSquared(enemies[i].Transform.Position, h) < limit) return true;
        return false;
    }

    Vector3 HeroPosition() => game?.hero != null ? game.hero.Transform.Position : standPosition;

    // ---- gathering and the checks a level validator shares ------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="members"/> with the components of the active objects whose nearest checkpoint is
    /// <paramref name="checkpoint"/>, in hierarchy order (a nested checkpoint keeps its own subtree): its targets,
    /// doors, hostage and stand point, whatever their kind.
    /// </summary>
    public static void Gather(Checkpoint checkpoint, List<Component> members) => Walk(checkpoint.SceneObject, checkpoint, members);

    static void Walk(SceneObject o, Checkpoint self, List<Component> members)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        // A nested checkpoint owns its whole subtree, its own object included.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Checkpoint other && !ReferenceEquals(other, self)) return;
        for (int i = 0; i < comps.Count; i++) members.Add(comps[i]);
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].SceneObject, self, members);
    }

    /// <summary>Adds the gathered members of one kind to <paramref name="into"/>, in their order.</summary>
    public static void Collect<T>(List<Component> members, List<T> into) where T : class
    {
        for (int i = 0; i < members.Count; i++)
            if (members[i] is T t) into.Add(t);
    }

    static T? First<T>(List<Component> members) where T : class
    {
        for (int i = 0; i < members.Count; i++)
            if (members[i] is T t) return t;
        return null;
    }

    /// <summary>The targets among the members, kind by kind in their gather order, in hierarchy order within a kind.</summary>
    static List<ICheckpointTarget> TargetsOf(List<Component> members)
    {
        var targets = new List<ICheckpointTarget>();
        Collect(members, targets);
        OrderByKind(targets);
        return targets;
    }

    static void OrderByKind(List<ICheckpointTarget> targets)
    {
        for (int i = 1; i < targets.Count; i++)
        {
            var t = targets[i];
            int j = i - 1;
            for (; j >= 0 && targets[j].GatherOrder > t.GatherOrder; j--) targets[j + 1] = targets[j];
            targets[j + 1] = t;
        }
    }

    /// <summary>The problem of a checkpoint whose search found no active stand point, or null.</summary>
    public static string? StandPointProblem(Checkpoint checkpoint, StandPoint? found) =>
        found != null ? null : "Checkpoint.Create - no active stand point; the hero stands at the checkpoint itself: " + checkpoint.SceneObject.Name;

    /// <summary>
    /// Which child of <c>finalItems</c> is shown for the stored index, and the problem when that is not simply the
    /// child at the index: too few children (the index wraps round them), none at all, or no figure on the child.
    /// </summary>
    public static string? FinalItemsProblem(Checkpoint checkpoint, int storedIndex, out int shownChild)
    {
        shownChild = -1;
        var items = checkpoint.finalItems;
        if (items == null) return null;
        int count = items.Transform.ChildCount;
        if (count == 0) return "Checkpoint.Create - finalItems has no children; the level has no final item: " + checkpoint.SceneObject.Name;
        string? problem = null;
        if (storedIndex >= 0 && storedIndex < count) shownChild = storedIndex;
        else
        {
            shownChild = ((storedIndex % count) + count) % count;
            problem = "Checkpoint.Create - finalItems has " + NumberText.Of(count) + " children, none for the stored final item index "
                + NumberText.Of(storedIndex) + "; showing child " + NumberText.Of(shownChild) + ": " + checkpoint.SceneObject.Name;
        }
        var child = items.Transform.GetChild(shownChild).SceneObject;
        if (child.GetComponent<FinalItem>() == null)
        {
            var missing = "Checkpoint.Create - child " + NumberText.Of(shownChild) + " of finalItems has no FinalItem: " + child.Name;
            problem = problem == null ? missing : problem + "; " + missing;
        }
        return problem;
    }

    static string OnReferenceProblem(string operation, ICheckpointTarget t) =>
        operation + " - " + t.Noun + " stands on the look's reference point; it takes the hero's look: " + t.SceneObject.Name;

    /// <summary>
    /// Every problem of a checkpoint's layout, as the warnings the game writes for them (without "WARNING: "), for a level
    /// validator: no active stand point, <c>finalItems</c> without a figure for <paramref name="storedIndex"/>, and an enemy
    /// placed on the look's reference point (the hostage when there is one, else the stand point where the hero will be).
    /// </summary>
    public static List<string> FindProblems(Checkpoint checkpoint, int storedIndex)
    {
        var problems = new List<string>();
        var members = new List<Component>();
        Gather(checkpoint, members);
        var targets = TargetsOf(members);
        var hostages = new List<Hostage>();
        Collect(members, hostages);
        var stand = First<StandPoint>(members);
        var p = StandPointProblem(checkpoint, stand);
        if (p != null) problems.Add(p);
        p = FinalItemsProblem(checkpoint, storedIndex, out _);
        if (p != null) problems.Add(p);
        var reference = hostages.Count > 0 ? hostages[^1].Transform.Position
            : stand != null ? stand.Transform.Position : checkpoint.Transform.Position;
        foreach (var t in targets)
            if (t.DrawsLook(out var look, out bool byNearness) && byNearness && Vector3.Distance(look, reference) < MinLookDistance)
                problems.Add(OnReferenceProblem("Checkpoint.Create", t));
        return problems;
    }

    public void StartBarrelExplosion(Barrel b) => Barrel.Blast(this, b);

    public void ShootBulletsFromDiscoBall(Vector3 p0) => DiscoBall.Spray(this, p0);
}
