using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Play.Flow.Validation;

// The stops: where the hero stands, how it walks there, what it can aim at, and the figures of the last one.
public static partial class LevelCheck
{
    /// <summary>Whether a component is something the player shoots at: any kind of target, and the disco ball.</summary>
    static bool IsTarget(Component c) => c is ICheckpointTarget or DiscoBall;

    /// <summary>
    /// The active targets whose nearest checkpoint is <paramref name="stop"/> (a nested checkpoint keeps its own), in
    /// hierarchy order, and the first active stand point of the same search.
    /// </summary>
    static List<Component> Targets(Checkpoint stop, out StandPoint? stand)
    {
        var members = new List<Component>();
        Checkpoint.Gather(stop, members);
        var stands = new List<StandPoint>();
        Checkpoint.Collect(members, stands);
        stand = stands.Count > 0 ? stands[0] : null;
        members.RemoveAll(c => !IsTarget(c));
        return members;
    }

    /// <summary>Targets under no checkpoint: no stop counts them.</summary>
    static void StrayTargets(Runtime runtime, List<LevelProblem> problems)
    {
        foreach (var o in runtime.ActiveScene.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.GetComponentInParent<Checkpoint>() != null) continue;
            foreach (var c in o.Components)
                if (IsTarget(c))
                    problems.Add(new LevelProblem(o.Path, $"is a {c.GetType().Name} under no Checkpoint: no stop counts it", IsWarning: true));
        }
    }

    /// <summary>Every stop has a stand point the hero can walk to on the navigation mesh from where it was before.</summary>
    static void Walks(Runtime runtime, Hero hero, List<Checkpoint> stops, List<LevelProblem> problems)
    {
        var nav = runtime.Navigation;
        if (nav.Mesh == null)
        {
            if (stops.Count > 0) Add(problems, hero.SceneObject, "the level has no navigation mesh (no enabled NavMeshSurface): the hero cannot walk to its stops");
            return;
        }
        var corners = new List<Vector3>();
        bool OnMesh(Vector3 p) => nav.TryFindPath(p, p, corners);

        var from = hero.Transform.Position;
        string fromName = "the hero's start";
        bool fromOk = OnMesh(from);
        if (!fromOk) Add(problems, hero.SceneObject, $"starts off the navigation mesh at {P(from)}: the hero cannot walk to the first stop");
        foreach (var stop in stops)
        {
            Targets(stop, out var stand);
            if (stand == null)
            {
                // Layout() reports the missing stand point; the hero stands at the checkpoint itself.
                from = stop.Transform.Position;
                fromName = "the checkpoint " + stop.SceneObject.Path;
                fromOk = OnMesh(from);
                continue;
            }
            var to = stand.Transform.Position;
            bool toOk = OnMesh(to);
            if (!toOk) Add(problems, stand.SceneObject, $"is off the navigation mesh at {P(to)}: the hero cannot walk there");
            else if (fromOk && !nav.TryFindPath(from, to, corners))
                Add(problems, stand.SceneObject, $"cannot be reached on the navigation mesh from {fromName} at {P(from)}: the walkable ground between them does not connect");
            from = to;
            fromOk = toOk;
            fromName = "the stand point of " + stop.SceneObject.Path;
        }
    }

    /// <summary>
    /// Every target of a stop can be aimed at from its stand point: the aiming ray, cast from where the hero's camera
    /// will be towards the target, meets a collider on the layer "Raycast Wall" within reach.
    /// </summary>
    static void Aims(Runtime runtime, Hero hero, List<Checkpoint> stops, List<LevelProblem> problems)
    {
        var camera = hero.camera;
        int wallMask = runtime.Settings.Mask("Raycast Wall");
        if (camera == null || wallMask == 0) return;
        // The camera rides on the hero: the same offset wherever it stands, turned with it.
        var offset = Vector3.Transform(camera.Transform.Position - hero.Transform.Position, Quaternion.Inverse(hero.Transform.Rotation));
        foreach (var stop in stops)
        {
            var targets = Targets(stop, out var stand);
            if (stand == null || targets.Count == 0) continue;
            var standAt = stand.Transform.Position;
            var centre = Vector3.Zero;
            foreach (var t in targets) centre += AimPoint(t);
            centre /= targets.Count;
            // The hero turns about the vertical towards the fight.
            var facing = new Vector3(centre.X - standAt.X, 0f, centre.Z - standAt.Z);
            var turn = facing.LengthSquared() > 1e-8f ? Mathx.LookRotation(facing, Vector3.UnitY) : Quaternion.Identity;
            var eye = standAt + Vector3.Transform(offset, turn);
            foreach (var t in targets)
            {
                var towards = AimPoint(t) - eye;
                float distance = towards.Length();
                if (distance > RayLength)
                    Add(problems, t.SceneObject, $"is {distance:0.#} units from the hero's camera at the stand point of {stop.SceneObject.Path}; the aiming ray reaches {RayLength:0}");
                else if (!runtime.Physics.Raycast(eye, towards, RayLength, wallMask, out _))
                    Add(problems, t.SceneObject, $"cannot be aimed at from the stand point of {stop.SceneObject.Path}: no collider on the layer \"Raycast Wall\" lies on the line from the hero's camera at {P(eye)} through it");
            }
        }
    }

    /// <summary>The middle of a target's own colliders (its voxel pieces left out), or its position when it has none.</summary>
    static Vector3 AimPoint(Component target)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var c in OwnColliders(target))
        {
            sum += c.Transform.TransformPoint(c.Center);
            n++;
        }
        return n > 0 ? sum / n : target.Transform.Position;
    }

    /// <summary>The active colliders of a target's body, not those of its voxel pieces or of what it holds for later.</summary>
    static IEnumerable<Collider> OwnColliders(Component target)
    {
        foreach (var c in target.SceneObject.GetComponentsInChildren<Collider>())
            if (c.Enabled && c.GetComponent<Voxel3>() == null && c.GetComponent<FinalVoxel>() == null) yield return c;
    }

    /// <summary>An enemy placed closer than the stop's too-close distance to its stand point fails the level the moment the hero arrives.</summary>
    static void TooClose(List<Checkpoint> stops, List<LevelProblem> problems)
    {
        foreach (var stop in stops)
        {
            var targets = Targets(stop, out var stand);
            if (stand == null) continue;
            var at = stand.Transform.Position;
            float limit = stop.tooCloseDistance;
            foreach (var t in targets)
                if (t is Enemy && Vector3.DistanceSquared(t.Transform.Position, at) < limit * limit)
                    Add(problems, t.SceneObject, $"stands {Vector3.Distance(t.Transform.Position, at):0.##} units from the stand point of {stop.SceneObject.Path}; "
                        + $"an enemy closer than {limit:0.##} to the hero fails the level as soon as the hero arrives");
        }
    }

    /// <summary>What the checkpoint itself warns of at run time, for every final item index the store can hold.</summary>
    static void Layout(List<Checkpoint> stops, List<LevelProblem> problems)
    {
        foreach (var stop in stops)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int index = 0; index < FinalItemCount; index++)
                foreach (var p in Checkpoint.FindProblems(stop, index))
                    if (seen.Add(p)) Add(problems, stop.SceneObject, p);
        }
    }

    /// <summary>The last stop has the camera of the final sequence and five figures, each with palette cubes and a cost.</summary>
    static void FinalStop(List<Checkpoint> stops, List<LevelProblem> problems)
    {
        for (int i = 0; i < stops.Count - 1; i++)
            if (stops[i].finalItems != null)
                problems.Add(new LevelProblem(stops[i].SceneObject.Path, "field Checkpoint.finalItems: is set but this is not the last stop; only the last stop's figures are shown", IsWarning: true));
        var last = stops[^1];
        if (last.finalCamera == null)
            Add(problems, last.SceneObject, "field Checkpoint.finalCamera: is not set; the last stop needs the camera that shows the revealed figure");
        else if (last.finalCamera.GetComponent<Camera>() is not Camera camera)
            Add(problems, last.finalCamera, $"is the finalCamera of the last stop {last.SceneObject.Path} but has no Camera");
        else
        {
            // The checkpoint hides the camera's object until the reveal switches it on; that is all the reveal does.
            if (!camera.Enabled)
                Add(problems, last.finalCamera, "field Camera.enabled: is false; the reveal switches FinalCamera on, but a disabled camera shows nothing: leave it enabled");
            if (InactiveAbove(last.finalCamera, last.SceneObject) is SceneObject off)
                Add(problems, last.finalCamera, $"is below the inactive {off.Path}; the reveal switches FinalCamera on, but it stays hidden with what holds it");
        }
        var items = last.finalItems;
        if (items == null)
        {
            Add(problems, last.SceneObject, $"field Checkpoint.finalItems: is not set; the last stop needs the {FinalItemCount} reward figures of the final sequence");
            return;
        }
        // The checkpoint shows one figure by switching it on; the object holding them it leaves as it is.
        if (!items.ActiveInHierarchy)
        {
            Add(problems, items, "is inactive" + (InactiveAbove(items, null) is SceneObject above ? $" below {above.Path}" : "")
                + $"; the checkpoint switches on one of its figures, which stays hidden with it, so no reward figure ever shows");
            return;
        }
        // Too few children, or one without a figure, is what Layout() reports for each index.
        int count = items.Transform.ChildCount;
        if (count > FinalItemCount)
            Add(problems, items, $"has {count} children; the last stop shows one of {FinalItemCount} reward figures, one for each final item index 0 to {FinalItemCount - 1}, and never the rest");
        for (int i = 0; i < Math.Min(count, FinalItemCount); i++)
        {
            var child = items.Transform.GetChild(i).SceneObject;
            var item = child.GetComponent<FinalItem>();
            if (item == null) continue;
            if (!item.Enabled)
                Add(problems, child, "field FinalItem.enabled: is false; a disabled figure never hides its model or fills up, so the final sequence pours into nothing: leave it enabled");
            // The figure switches these on and off itself; something inactive between keeps them hidden all the same.
            foreach (var part in new[] { item.voxelsContainer, item.model, item.glassCube, item.percent?.SceneObject })
                if (part != null && InactiveAbove(part, child) is SceneObject off)
                    Add(problems, part, $"is below the inactive {off.Path}; the figure switches it on in the final sequence, but it stays hidden");
            if (item.voxelsToReveal <= 0)
                Add(problems, child, $"field FinalItem.voxelsToReveal: is {item.voxelsToReveal}; the reward points that fill the figure must be above 0");
            if (item.voxelsContainer == null)
                Add(problems, child, "field FinalItem.voxelsContainer: is not set; the figure has no cubes to fill");
            else if (!HasPaletteCube(item.voxelsContainer))
                Add(problems, item.voxelsContainer, $"holds no palette cube: no cube is named \"{FinalItem.PaletteCubeName}\" (give its voxels block \"sampleName\": \"{FinalItem.PaletteCubeName}\"), so the cubes poured into the figure have no colours");
        }
    }

    /// <summary>The nearest inactive object above <paramref name="o"/>, up to (not including) <paramref name="top"/>; null when all are active.</summary>
    static SceneObject? InactiveAbove(SceneObject o, SceneObject? top)
    {
        for (var t = o.Transform.Parent; t != null && t.SceneObject != top; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return t.SceneObject;
        return null;
    }

    static bool HasPaletteCube(SceneObject container)
    {
        foreach (var v in container.GetComponentsInChildren<FinalVoxel>(includeInactive: true))
            if (v.SceneObject.Name == FinalItem.PaletteCubeName) return true;
        return false;
    }
}
