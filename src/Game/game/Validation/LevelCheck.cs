/*
 * Checks the active scene and returns what it finds as a list of LevelProblem. Entry looks only
 * for the controller; Level does the same first and goes no further without one, because its other
 * checks read from it. Stops then turns the controller's checkpoints into the list that the
 * walking, aiming, layout, distance, final stop and layer checks share. Each check appends to the
 * one problem list and lets the next run, so a single pass can report many faults.
 */
using System.Globalization;
using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Encounters;

namespace Cubeburst.Play.Flow.Validation;

/// <summary>
/// What a level needs beyond what loading refuses. Runs on a scene that has just been made active (creation hooks
/// run, no frame yet), so the navigation mesh and the physics world are the ones the game will play on.
/// </summary>
public static partial class LevelCheck
{
    /// <summary>
    /// Goes into a problem's File when the fault lies in the project settings, such as a missing
    /// layer, and no scene object can be named.
    /// </summary>
    public const string ProjectFile = "project.json";

    /// <summary>How far the aiming and shot rays reach.</summary>
    public const float RayLength = Game.RaycastDistance;

    /// <summary>The reward figures of the last stop, one for each final item index.</summary>
    public const int FinalItemCount = Game.FinalItemCount;

    /// <summary>The entry scene: one "/Game" and nothing else it needs.</summary>
    public static List<LevelProblem> Entry(Runtime runtime)
    {
        var problems = new List<LevelProblem>();
        // The controller itself is dropped here; only the problems met while finding it count.
        FindGame(runtime, problems);
        return problems;
    }

    /// <summary>A level scene; <paramref name="listed"/> are the settings the entry scene loads levels by, if known.</summary>
    public static List<LevelProblem> Level(Runtime runtime, GlobalSettings? listed)
    {
        var problems = new List<LevelProblem>();
        var game = FindGame(runtime, problems);
        if (game == null) return problems;
        SameLists(game, listed, problems);
        RequiredReferences(game, problems);
        // Filters out empty and repeated entries but keeps the order, which matters: the walk
        // check measures each path from the stop before, and the final check takes the last entry.
        var stops = Stops(runtime, game, problems);
        StrayTargets(runtime, problems);
        var hero = game.hero;
        // A missing hero was already reported by RequiredReferences, so the two checks that start
        // from it are skipped.
        if (hero != null)
        {
            Walks(runtime, hero, stops, problems);
            Aims(runtime, hero, stops, problems);
        }
        Layout(stops, problems);
        TooClose(stops, problems);
        // FinalStop reads the last element and would throw on an empty list; Stops has already
        // reported an empty or unset array.
        if (stops.Count > 0) FinalStop(stops, problems);
        Layers(runtime, game, stops, problems);
        return problems;
    }

    /// <summary>
    /// Adds an error, since IsWarning stays false; a check that wants a warning builds its
    /// LevelProblem itself. With no object the path is null.
    /// </summary>
    static void Add(List<LevelProblem> problems, SceneObject? at, string text) => problems.Add(new LevelProblem(at?.Path, text));

    /// <summary>The Game on "/Game", with a problem for a scene that has none, several or one off the root.</summary>
    static Game? FindGame(Runtime runtime, List<LevelProblem> problems)
    {
        var roots = runtime.ActiveScene.Roots;
        SceneObject? first = null;
        int named = 0;
        // Keeps the first match in root order and counts them all, so a duplicate is reported
        // while the checks go on with the first.
        foreach (var r in roots)
            if (r.Name == "Game") { first ??= r; named++; }
        if (first == null)
        {
            problems.Add(new LevelProblem(null, "no root object is named \"Game\": a scene's controller is the Game component on its root object \"Game\"; add one with the Game component"));
            return null;
        }
        if (named > 1) Add(problems, first, $"{named} root objects are named \"Game\": keep one");
        var game = first.GetComponent<Game>();
        if (game == null) Add(problems, first, "has no Game component: the scene's behaviours have no controller; add one");
        // Runs even when the first object has no Game, so a misplaced component shows up in the
        // same pass. A second root "Game" carrying the component adds this problem on top of the
        // count above.
        foreach (var o in runtime.ActiveScene.AllObjects())
            if (o != first && o.GetComponent<Game>() != null)
                Add(problems, o, "carries a Game component but is not \"/Game\": a scene serves its behaviours one controller, the first in the hierarchy; remove this one");
        return game;
    }

    /// <summary>
    /// Compares the level lists by content and order, so [a, b] and [b, a] differ. It has nothing
    /// to compare when either settings object is missing or both are the same instance.
    /// </summary>
    static void SameLists(Game game, GlobalSettings? listed, List<LevelProblem> problems)
    {
        var own = game.globalSettings;
        if (listed == null || own == null || ReferenceEquals(own, listed)) return;
        void Compare(string field, string[] mine, string[] entry)
        {
            if (mine.AsSpan().SequenceEqual(entry)) return;
            Add(problems, own.SceneObject, $"field GlobalSettings.{field}: [{string.Join(", ", mine)}] differs from the entry scene's [{string.Join(", ", entry)}]; "
                + "level numbers agree only when every scene lists the same levels");
        }
        Compare(nameof(GlobalSettings.tutorialLevels), own.tutorialLevels, listed.tutorialLevels);
        Compare(nameof(GlobalSettings.loopLevels), own.loopLevels, listed.loopLevels);
    }

    static void RequiredReferences(Game game, List<LevelProblem> problems)
    {
        // Reports and carries on, so all unset references come out together; the nameof arguments
        // keep the messages in step with renamed fields.
        void Need(object? value, string field, string why)
        {
            if (value == null) Add(problems, game.SceneObject, $"field Game.{field}: is not set; {why}");
        }
        Need(game.hero, nameof(Game.hero), "a level needs the Hero the controller walks from stop to stop");
        Need(game.ui, nameof(Game.ui), "a level needs the UI root of its HUD");
        const string pool = "the controller builds a pool from it when the lobby opens";
        Need(game.bullet1Sample, nameof(Game.bullet1Sample), pool);
        Need(game.bullet2Sample, nameof(Game.bullet2Sample), pool);
        Need(game.coinSample, nameof(Game.coinSample), pool);
        Need(game.cheerLabelSample, nameof(Game.cheerLabelSample), pool);
        Need(game.deployVoxelSample, nameof(Game.deployVoxelSample), "the final sequence builds a pool from it");
        Need(game.splatSample, nameof(Game.splatSample), pool);
        // Looks inside the hero only when there is one, as its absence was reported above.
        if (game.hero != null && game.hero.camera == null)
            Add(problems, game.hero.SceneObject, "field Hero.camera: is not set; aiming casts its rays from the hero's camera");
    }

    /// <summary>The stops of <c>checkpoints</c> that can be checked further, with problems for empty, repeated and missing entries.</summary>
    static List<Checkpoint> Stops(Runtime runtime, Game game, List<LevelProblem> problems)
    {
        var stops = new List<Checkpoint>();
        var list = game.checkpoints ?? Array.Empty<Checkpoint>();
        if (list.Length == 0) Add(problems, game.SceneObject, "field Game.checkpoints: is empty; a level needs at least one stop, the last of which hosts the final sequence");
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c == null) { Add(problems, game.SceneObject, $"field Game.checkpoints[{i}]: is not set"); continue; }
            // IndexOf gives the first position of the checkpoint, so a first occurrence finds
            // itself. With [A, B, A], index 2 finds 0, which is smaller, and the entry is reported
            // and left out.
            int again = Array.IndexOf(list, c);
            if (again < i) { Add(problems, game.SceneObject, $"field Game.checkpoints[{i}]: {c.SceneObject.Path} is checkpoints[{again}] again; the hero visits each stop once"); continue; }
            // An inactive stop is reported yet still added, so the later checks cover it too.
            if (!c.SceneObject.ActiveInHierarchy) Add(problems, c.SceneObject, $"is checkpoints[{i}] of \"/Game\" but inactive: it never gathers its targets");
            stops.Add(c);
        }
        // The reverse search: active checkpoints in the scene that the array lacks. It looks in
        // the full array, not in the filtered stops.
        foreach (var o in runtime.ActiveScene.AllObjects())
        {
            var c = o.GetComponent<Checkpoint>();
            if (c != null && o.ActiveInHierarchy && Array.IndexOf(list, c) < 0)
                Add(problems, o, "is a Checkpoint but not in the checkpoints of \"/Game\": the hero never stops there");
        }
        return stops;
    }

    /// <summary>
    /// Rounds to at most two decimals, so 1.256 prints as 1.26. The invariant culture keeps the
    /// decimal mark a point, distinct from the commas between the coordinates.
    /// </summary>
    static string P(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
