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

    bool warnedEnemyOnReference;

    /// <summary>A standing target out of reach this long, with nothing else to shoot at, no longer holds the stop.</summary>
    public const float OutOfReachTimeout = 10f;
    /// <summary>A target this far below where it stood has gone through the floor.</summary>
    public const float FallenDepth = 1f;
    /// <summary>A target this far from where it stood has been knocked out of the fight.</summary>
    public const float KnockedAwayDistance = 30f;

    // Where each enemy and chest stood when the level began, and since when each has been out of reach (-1: it is not).
    Vector3[] enemyStarts = Array.Empty<Vector3>();
    Vector3[] chestStarts = Array.Empty<Vector3>();
    float[] enemyOutSince = Array.Empty<float>();
    float[] chestOutSince = Array.Empty<float>();
    float noAimSince = -1f;
    int probe;

    protected override void OnCreate()
    {
        game = Game.Find();
        enemies = new List<Enemy>();
        barrels = new List<Barrel>();
        chests = new List<Chest>();
        boxes = new List<Box>();
        trees = new List<Tree>();
        doors1 = new List<GlassDoors>();
        doors2 = new List<GlassDoor>();
        var stand = Gather(this, enemies, barrels, chests, boxes, trees, doors1, doors2);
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
        enemyStarts = new Vector3[enemies.Count];
        enemyOutSince = new float[enemies.Count];
        for (int i = 0; i < enemies.Count; i++) { enemyStarts[i] = enemies[i].Transform.Position; enemyOutSince[i] = -1f; }
        chestStarts = new Vector3[chests.Count];
        chestOutSince = new float[chests.Count];
        for (int i = 0; i < chests.Count; i++) { chestStarts[i] = chests[i].Transform.Position; chestOutSince[i] = -1f; }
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
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e.isDead) continue;
            var p = LookPoint(e);
            float d = Vector3.Distance(p, r);
            if (d < MinLookDistance)
            {
                // The weight grows without bound as the distance shrinks: such an enemy takes the look.
                if (!warnedEnemyOnReference)
                {
                    warnedEnemyOnReference = true;
                    Log.Warning(EnemyOnReferenceProblem("Checkpoint.GetLookTarget", e));
                }
                d = MinLookDistance;
            }
            float k = 5f / d;
            float weight = k * k;
            s += p * weight;
            w += weight;
        }
        for (int i = 0; i < chests.Count; i++)
        {
            if (chests[i].isDestroyed) continue;
            s += chests[i].Transform.Position;
            w += 1f;
        }
        if (hostage != null)
        {
            s += hostage.Transform.Position;
            w += 1f;
        }
        return w > 0f ? s / w : s;
    }

    /// <summary>
    /// Called while this stop is being fought. A standing enemy or chest that physics took out of the fight, sunk below
    /// the floor, knocked far away or out of every aim of the hero's camera while nothing else can be aimed at either,
    /// would hold the stop for ever: after <see cref="OutOfReachTimeout"/> it counts as dead or destroyed, with a warning.
    /// </summary>
    public void WatchReach(Camera? camera, int aimMask)
    {
        float now = Time.Now;
        bool anyAimable = false;
        probe++;
        for (int i = 0; i < enemies.Count && i < enemyStarts.Length; i++)
        {
            var e = enemies[i];
            if (e.isDead) continue;
            if (Watch(e, e.Voxels, e.isVoxelized, enemyStarts[i], ref enemyOutSince[i], now, camera, aimMask, ref anyAimable) is string why) Lose(e, why);
        }
        for (int i = 0; i < chests.Count && i < chestStarts.Length; i++)
        {
            var c = chests[i];
            if (c.isDestroyed) continue;
            if (Watch(c, c.Voxels, c.isVoxelized, chestStarts[i], ref chestOutSince[i], now, camera, aimMask, ref anyAimable) is string why) Lose(c, why);
        }
        if (anyAimable) { noAimSince = -1f; return; }
        // Nothing standing can be aimed at: whatever is left is out of every aim.
        if (noAimSince < 0f) { noAimSince = now; return; }
        if (now - noAimSince <= OutOfReachTimeout) return;
        for (int i = 0; i < enemies.Count && i < enemyStarts.Length; i++)
            if (!enemies[i].isDead) Lose(enemies[i], Gone(enemies[i].Transform.Position, enemyStarts[i]) ?? "out of every aim");
        for (int i = 0; i < chests.Count && i < chestStarts.Length; i++)
            if (!chests[i].isDestroyed) Lose(chests[i], Gone(chests[i].Transform.Position, chestStarts[i]) ?? "out of every aim");
    }

    /// <summary>
    /// One standing target: in place, it notes whether it can be aimed at; out of place, it starts its clock, and once that
    /// has run past <see cref="OutOfReachTimeout"/> says why it is out of the fight.
    /// </summary>
    string? Watch(Component target, IReadOnlyList<Voxel3> pieces, bool broken, Vector3 start, ref float outSince, float now,
        Camera? camera, int aimMask, ref bool anyAimable)
    {
        var why = Gone(target.Transform.Position, start);
        if (why == null)
        {
            outSince = -1f;
            if (CanAim(camera, aimMask, target, pieces, broken)) anyAimable = true;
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
    bool CanAim(Camera? camera, int aimMask, Component target, IReadOnlyList<Voxel3> pieces, bool broken)
    {
        if (camera == null) return true;
        Vector3 point;
        if (!broken || pieces.Count == 0)
        {
            var c = target.GetComponent<Collider>();
            point = c != null ? c.Transform.TransformPoint(c.Center) : target.Transform.Position;
        }
        else
        {
            // The body's middle may be a hole by now; the pieces still attached are what a shot meets.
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
        if (!Physics.Raycast(from, d / len, Game.RaycastDistance, aimMask, out var hit)) return false;
        for (var t = hit.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, target.Transform)) return true;
        return false;
    }

    void Lose(Enemy e, string why)
    {
        if (e.isDead) return;
        Log.Warning("Checkpoint.WatchReach - an enemy " + why + " for " + NumberText.Of((int)OutOfReachTimeout) + " s counts as dead: " + e.SceneObject.Name);
        e.StopAnimation();
        e.isDead = true;
    }

    void Lose(Chest c, string why)
    {
        if (c.isDestroyed) return;
        Log.Warning("Checkpoint.WatchReach - a chest " + why + " for " + NumberText.Of((int)OutOfReachTimeout) + " s counts as destroyed: " + c.SceneObject.Name);
        c.isDestroyed = true;
    }

    public bool CheckIsSolved()
    {
        for (int i = 0; i < enemies.Count; i++)
            if (!enemies[i].isDead) return false;
        for (int i = 0; i < chests.Count; i++)
            if (!chests[i].isDestroyed) return false;
        return true;
    }

    public bool CheckEnemyIsTooClose()
    {
        var hero = game?.hero;
        if (hero == null) return false;
        var h = hero.Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
            if (Vector3.DistanceSquared(enemies[i].Transform.Position, h) < 4.0f) return true;
        return false;
    }

    Vector3 HeroPosition() => game?.hero != null ? game.hero.Transform.Position : standPosition;

    /// <summary>Where an enemy draws the look: its animated model.</summary>
    static Vector3 LookPoint(Enemy e) => e.animator != null ? e.animator.Transform.Position : e.Transform.Position;

    // ---- gathering and the checks a level validator shares ------------------------------------------------------

    /// <summary>
    /// Fills the lists with the active targets whose nearest checkpoint is <paramref name="checkpoint"/>, in hierarchy
    /// order (a nested checkpoint keeps its own subtree), and returns the first active stand point of the same search.
    /// Any list may be null when the caller does not need it.
    /// </summary>
    public static StandPoint? Gather(Checkpoint checkpoint, List<Enemy>? enemies, List<Barrel>? barrels, List<Chest>? chests,
        List<Box>? boxes, List<Tree>? trees, List<GlassDoors>? doors1, List<GlassDoor>? doors2, List<Hostage>? hostages = null)
    {
        StandPoint? stand = null;
        Walk(checkpoint.SceneObject, checkpoint, ref stand, enemies, barrels, chests, boxes, trees, doors1, doors2, hostages);
        return stand;
    }

    static void Walk(SceneObject o, Checkpoint self, ref StandPoint? stand, List<Enemy>? enemies, List<Barrel>? barrels,
        List<Chest>? chests, List<Box>? boxes, List<Tree>? trees, List<GlassDoors>? doors1, List<GlassDoor>? doors2, List<Hostage>? hostages)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        // A nested checkpoint owns its whole subtree, its own object included.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Checkpoint other && !ReferenceEquals(other, self)) return;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Enemy e: enemies?.Add(e); break;
                case Barrel b: barrels?.Add(b); break;
                case Chest c: chests?.Add(c); break;
                case Box b: boxes?.Add(b); break;
                case Tree t: trees?.Add(t); break;
                case GlassDoors d: doors1?.Add(d); break;
                case GlassDoor d: doors2?.Add(d); break;
                case Hostage h: hostages?.Add(h); break;
                case StandPoint s: stand ??= s; break;
            }
        }
        var ch = o.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].SceneObject, self, ref stand, enemies, barrels, chests, boxes, trees, doors1, doors2, hostages);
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

    static string EnemyOnReferenceProblem(string operation, Enemy e) =>
        operation + " - an enemy stands on the look's reference point; it takes the hero's look: " + e.SceneObject.Name;

    /// <summary>
    /// Every problem of a checkpoint's layout, as the warnings the game writes for them (without "WARNING: "), for a level
    /// validator: no active stand point, <c>finalItems</c> without a figure for <paramref name="storedIndex"/>, and an enemy
    /// placed on the look's reference point (the hostage when there is one, else the stand point where the hero will be).
    /// </summary>
    public static List<string> FindProblems(Checkpoint checkpoint, int storedIndex)
    {
        var problems = new List<string>();
        var enemies = new List<Enemy>();
        var hostages = new List<Hostage>();
        var stand = Gather(checkpoint, enemies, null, null, null, null, null, null, hostages);
        var p = StandPointProblem(checkpoint, stand);
        if (p != null) problems.Add(p);
        p = FinalItemsProblem(checkpoint, storedIndex, out _);
        if (p != null) problems.Add(p);
        var reference = hostages.Count > 0 ? hostages[^1].Transform.Position
            : stand != null ? stand.Transform.Position : checkpoint.Transform.Position;
        foreach (var e in enemies)
            if (Vector3.Distance(LookPoint(e), reference) < MinLookDistance)
                problems.Add(EnemyOnReferenceProblem("Checkpoint.Create", e));
        return problems;
    }

    public void StartBarrelExplosion(Barrel b) => Barrel.Blast(this, b);

    public void ShootBulletsFromDiscoBall(Vector3 p0) => DiscoBall.Spray(this, p0);
}
