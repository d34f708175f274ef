using System.Reflection;
using Cubeburst.Desktop.Content;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Flow.Validation;

namespace Cubeburst.Desktop.Validation;

/// <summary>
/// --validate: loads the entry scene, every level its settings list and every prefab of a content folder, each in a
/// runtime of its own with an empty store, and reports every problem one a line ("FILE: object PATH: what is wrong"),
/// then files nothing uses as warnings. Exit 0 when there are no problems (warnings allowed), 3 otherwise.
/// </summary>
public sealed class ContentValidator
{
    readonly ContentSceneSource source;
    readonly Assembly[] behaviours;
    /// <summary>What the levels are built from: the source, or one that takes scenes on trust when a listed one is missing.</summary>
    ContentSceneSource levelSource;
    readonly TextWriter output;
    readonly HashSet<string> said = new(StringComparer.Ordinal);
    bool usageUnknown;
    readonly Dictionary<Type, HashSet<string>> usedAssets = new();
    ProjectSettings? project;

    public ContentValidator(string contentDir, TextWriter output, params Assembly[] behaviours)
    {
        this.behaviours = behaviours.Length == 0 ? new[] { typeof(Game).Assembly } : behaviours;
        source = levelSource = new ContentSceneSource(contentDir, this.behaviours);
        this.output = output;
    }

    /// <summary>Scenes made rather than read (generated levels), as the game's scene source gets them.</summary>
    public Func<string, string?>? SceneSupplier { get => source.SceneSupplier; set => source.SceneSupplier = value; }

    /// <summary>
    /// The checks --validate makes of a listed level, of one scene alone: each problem is written as --validate
    /// writes it, and their count returned.
    /// </summary>
    public int CheckLevelScene(string name)
    {
        try { project ??= source.LoadProjectSettings(); }
        catch (ContentException e) { Problem(e.Message); return Problems; }
        CheckLevel(name, null);
        return Problems;
    }

    public int Problems { get; private set; }
    public int Warnings { get; private set; }

    public static int Run(string contentDir, TextWriter output)
    {
        var v = new ContentValidator(contentDir, output);
        int code = v.Run();
        output.Flush();
        return code;
    }

    public int Run()
    {
        if (!Directory.Exists(source.ContentFolder))
        {
            Problem($"{source.ContentFolder}: no such content folder");
            return ExitCode.ContentError;
        }
        try { project = source.LoadProjectSettings(); }
        catch (ContentException e)
        {
            // Without layers nothing else loads.
            Problem(e.Message);
            return Finish();
        }
        // Every scene is opened with the sounds installed: bad sound content would stop each of them alike.
        try
        {
            SoundFolder.Load(source.ContentFolder);
            SoundFolder.LoadMusic(source.ContentFolder);
        }
        catch (ContentException e)
        {
            Problem(e.Message);
            return Finish();
        }

        var (listed, listedIn, reportMissing) = CheckEntry();
        var levels = new List<string>();
        if (listed != null) levels = ListedLevels(listed, listedIn!, reportMissing);
        foreach (var name in levels) CheckLevel(name, listed);
        foreach (var name in source.FileNames("prefabs")) CheckPrefab(name);
        UnusedFiles(levels, listsKnown: listed != null);
        return Finish();
    }

    int Finish()
    {
        output.WriteLine(Problems == 0
            ? $"content {source.ContentFolder}: no problems" + (Warnings > 0 ? $", {Warnings} warning{(Warnings == 1 ? "" : "s")}" : "")
            : $"content {source.ContentFolder}: {Problems} problem{(Problems == 1 ? "" : "s")}" + (Warnings > 0 ? $", {Warnings} warning{(Warnings == 1 ? "" : "s")}" : ""));
        return Problems == 0 ? ExitCode.Ok : ExitCode.ContentError;
    }

    void Problem(string line)
    {
        if (!said.Add(line)) return;
        Problems++;
        output.WriteLine(line);
    }

    void Warning(string line)
    {
        if (!said.Add("warning: " + line)) return;
        Warnings++;
        output.WriteLine("warning: " + line);
    }

    void Report(string sceneFile, IEnumerable<LevelProblem> problems)
    {
        foreach (var p in problems)
        {
            var line = (p.File ?? sceneFile) + (p.ObjectPath != null ? ": object " + p.ObjectPath : "") + ": " + p.Text;
            if (p.IsWarning) Warning(line); else Problem(line);
        }
    }

    /// <summary>Reports what a check finds; a check that breaks on content it did not expect says so on a line of its own.</summary>
    void Checked(string file, Func<IEnumerable<LevelProblem>> check)
    {
        List<LevelProblem> found;
        try { found = check().ToList(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Problem($"{file}: the level checks could not finish: {e.GetType().Name}: {e.Message}");
            return;
        }
        Report(file, found);
    }

    /// <summary>A runtime of its own with an empty store in memory: nothing is read from or written to a data folder.</summary>
    Runtime NewRuntime(ContentSceneSource? over = null)
    {
        var runtime = new Runtime(new PreferencesStore(), project, 0, new DebugLog());
        (over ?? source).Install(runtime);
        return runtime;
    }

    /// <summary>Builds a scene and makes it active, as the game does; null with the problem reported when it cannot.</summary>
    Runtime? Open(string sceneName, ContentSceneSource? from = null)
    {
        var file = "scenes/" + sceneName + ".json";
        var runtime = NewRuntime(from);
        try
        {
            runtime.SetScene((from ?? source).Build(runtime, sceneName));
        }
        catch (ContentException e) { Problem(e.File != null ? e.Message : file + ": " + e.Message); return Failed(runtime); }
        catch (HookException e) { Problem($"{file}: a creation hook failed: {e.Message}"); return Failed(runtime); }
        catch (Exception e) { Problem($"{file}: the scene failed to open: {e.GetType().Name}: {e.Message}"); return Failed(runtime); }
        NoteAssets(runtime);
        return runtime;
    }

    static void Close(Runtime runtime) => runtime.Physics.Dispose();

    Runtime? Failed(Runtime runtime)
    {
        // What it would have used is unknown, so "nothing uses it" could not be told apart from "it did not load".
        usageUnknown = true;
        Close(runtime);
        return null;
    }

    void NoteAssets(Runtime runtime)
    {
        foreach (var type in new[] { typeof(Material), typeof(AnimationClip), typeof(Mesh), typeof(ParticleSettings), typeof(VoxModelAsset) })
        {
            if (!usedAssets.TryGetValue(type, out var set)) usedAssets[type] = set = new HashSet<string>(StringComparer.Ordinal);
            set.UnionWith(runtime.Assets.Names(type));
        }
    }

    /// <summary>
    /// The entry scene's checks, and the settings it loads levels by with the file they are read from; the last is
    /// false when the lists had to be read past a scene they name that is missing, which a load already reported.
    /// </summary>
    (GlobalSettings?, string?, bool) CheckEntry()
    {
        const string file = "scenes/" + GameSession.EntryScene + ".json";
        GlobalSettings? settings = null;
        string? from = null;
        int before = Problems;
        if (!source.Exists(GameSession.EntryScene))
            Problem($"{file}: missing: the game starts in the scene \"{GameSession.EntryScene}\"" + ContentNames.Suggest(GameSession.EntryScene, source.SceneNames()));
        else
        {
            var runtime = Open(GameSession.EntryScene);
            if (runtime != null)
            {
                Checked(file, () => LevelCheck.Entry(runtime).Concat(LevelCheck.MissingAssets(runtime.ActiveScene)));
                settings = Game.Find(runtime.ActiveScene)?.globalSettings;
                from = file;
                Close(runtime);
            }
        }
        if (settings != null) return (settings, from, true);
        // The entry scene cannot say (its line says why); read the lists again past any scene they name that is
        // missing, from the entry scene, else the shared settings prefab, so the levels that are there are still checked
        // and not taken for unlisted ones.
        var trusting = new ContentSceneSource(source.ContentFolder, behaviours) { TakesScenesOnTrust = true };
        var lenient = NewRuntime(trusting);
        try
        {
            if (source.Exists(GameSession.EntryScene))
            {
                var game = trusting.Build(lenient, GameSession.EntryScene).Roots.FirstOrDefault(r => r.Name == "Game")?.GetComponent<Game>();
                settings = game?.globalSettings;
                from = file;
            }
        }
        catch (ContentException) { }
        try
        {
            if (settings == null && source.FileNames("prefabs").Contains("Settings"))
            {
                settings = trusting.BuildPrefab(lenient, "Settings").Roots[0].GetComponent<GlobalSettings>();
                from = "prefabs/Settings.json";
            }
        }
        catch (ContentException) { } // reported with the other prefabs
        Close(lenient);
        // Every level would fail as the settings it holds did; the missing scene is reported once, the rest checked.
        if (settings != null) levelSource = trusting;
        if (settings == null && Problems == before) Problem($"{file}: no level list found: neither \"/Game\" of the entry scene nor prefabs/Settings.json gives GlobalSettings");
        return (settings, from, false);
    }

    /// <summary>Each scene the lists name once, in playing order, with a problem for every name that has no scene.</summary>
    List<string> ListedLevels(GlobalSettings settings, string file, bool reportMissing)
    {
        var levels = new List<string>();
        void Walk(string field, string[] names)
        {
            for (int i = 0; i < names.Length; i++)
            {
                var name = names[i];
                if (name == GameSession.EntryScene)
                    Problem($"{file}: object {settings.SceneObject.Path}: field GlobalSettings.{field}[{i}]: lists \"{name}\", the entry scene, as a level");
                else if (!source.Exists(name))
                {
                    if (reportMissing) Problem($"{file}: object {settings.SceneObject.Path}: field GlobalSettings.{field}[{i}]: no scene '{name}' (no scenes/{name}.json)"
                        + ContentNames.Suggest(name, source.SceneNames()));
                }
                else if (!levels.Contains(name)) levels.Add(name);
            }
        }
        Walk(nameof(GlobalSettings.tutorialLevels), settings.tutorialLevels);
        Walk(nameof(GlobalSettings.loopLevels), settings.loopLevels);
        return levels;
    }

    void CheckLevel(string name, GlobalSettings? listed)
    {
        var runtime = Open(name, levelSource);
        if (runtime == null) return;
        var file = "scenes/" + name + ".json";
        try { Checked(file, () => LevelCheck.Level(runtime, listed).Concat(LevelCheck.MissingAssets(runtime.ActiveScene))); }
        finally { Close(runtime); }
    }

    void CheckPrefab(string name)
    {
        var runtime = NewRuntime();
        try { Report("prefabs/" + name + ".json", LevelCheck.MissingAssets(source.BuildPrefab(runtime, name))); }
        catch (ContentException e) { Problem(e.Message); }
        catch (Exception e) when (e is not OutOfMemoryException) { Problem($"prefabs/{name}.json: the prefab failed to build: {e.GetType().Name}: {e.Message}"); }
        finally { Close(runtime); }
    }

    /// <summary>Warnings for scenes no list names, prefabs no checked scene uses, and assets nothing loaded.</summary>
    void UnusedFiles(List<string> levels, bool listsKnown)
    {
        var scenes = new HashSet<string>(levels, StringComparer.Ordinal) { GameSession.EntryScene };
        if (!listsKnown) Warning("scenes no level list names are not listed while the level lists do not load");
        else
            foreach (var s in source.SceneNames())
                if (!scenes.Contains(s)) Warning($"scenes/{s}.json: not listed in tutorialLevels or loopLevels: no level loads it");

        if (usageUnknown)
        {
            Warning("prefabs and assets nothing uses are not listed while a level fails to load");
            return;
        }
        var prefabs = ContentUse.PrefabsUsedBy(source.ContentFolder, scenes.Select(s => "scenes/" + s + ".json"));
        foreach (var p in source.FileNames("prefabs"))
            if (!prefabs.Contains(p)) Warning($"prefabs/{p}.json: no listed scene uses it");

        Unused(typeof(Material));
        Unused(typeof(AnimationClip));
        Unused(typeof(Mesh));
        Unused(typeof(ParticleSettings));
        var models = Used(typeof(VoxModelAsset));
        var dir = Path.Combine(source.ContentFolder, VoxModelAsset.Folder);
        if (Directory.Exists(dir))
            foreach (var f in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                var ext = Path.GetExtension(f);
                if (ext == VoxAssetNames.Extension && !models.Contains(name))
                    Warning($"{VoxModelAsset.Folder}/{name}{ext}: no listed scene uses the model");
                else if (ext == ".json" && !File.Exists(Path.Combine(dir, name + VoxAssetNames.Extension)))
                    Warning($"{VoxModelAsset.Folder}/{name}.json: regions for no model (there is no {VoxModelAsset.Folder}/{name}{VoxAssetNames.Extension})");
            }
    }

    HashSet<string> Used(Type type) => usedAssets.TryGetValue(type, out var s) ? s : new HashSet<string>();

    void Unused(Type type)
    {
        var folder = type.GetCustomAttribute<AssetAttribute>()?.Folder;
        if (folder == null) return;
        var used = Used(type);
        foreach (var name in source.FileNames(folder))
            if (!used.Contains(name)) Warning($"{folder}/{name}.json: no listed scene uses this {type.Name}");
    }
}
