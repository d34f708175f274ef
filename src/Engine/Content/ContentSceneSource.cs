using System.Reflection;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Content.Binding;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Content;

/// <summary>
/// Scenes, prefabs and assets from a content folder: "project.json", "scenes/NAME.json",
/// "prefabs/NAME.json" and "FOLDER/NAME.json" for asset types marked <see cref="AssetAttribute"/>.
/// Component types are found by simple class name in the engine and the given assemblies.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    readonly HashSet<(Type, string)> loadingAssets = new();
    Runtime? loaderRuntime;
    Func<Type, string, object?>? loader;

    /// <param name="contentFolder">The folder that holds project.json, scenes/ and prefabs/.</param>
    /// <param name="assemblies">Where component types live besides the engine (the game, tests).</param>
    public ContentSceneSource(string contentFolder, params Assembly[] assemblies)
    {
        ContentFolder = Path.GetFullPath(contentFolder);
        var all = new List<Assembly> { typeof(Component).Assembly };
        all.AddRange(assemblies);
        Catalog = new TypeCatalog(all);
    }

    /// <summary>
    /// Objects one scene build may make, prefab copies and voxel pieces included: more than ten times the largest
    /// shipped level (under 8,000), and about half a gigabyte once live (a piece holds some 4 kB with its physics). A
    /// scene past it is refused while it is built, before it can take the machine's memory.
    /// </summary>
    public const int MaxSceneObjects = 100_000;

    public string ContentFolder { get; }

    /// <summary>
    /// Whether a component's check takes every scene it names to exist: set to read level lists that name a missing
    /// scene, which a source without it refuses (and reports).
    /// </summary>
    public bool TakesScenesOnTrust { get; init; }

    /// <summary>A check of every scene once built and validated, before it goes live: a message refuses the scene with it.</summary>
    public Func<Scene, string?>? SceneCheck { get; set; }

    /// <summary>
    /// Scenes the host makes rather than reads: the text of a scene by name, or null for a name it does not make.
    /// A file in scenes/ of the same name wins, so a designer can write one out, edit it and play the edit.
    /// </summary>
    public Func<string, string?>? SceneSupplier { get; set; }

    internal TypeCatalog Catalog { get; }

    /// <summary>Reads "project.json" of a content folder: layers, tags and the collision matrix.</summary>
    public static ProjectSettings LoadProjectSettings(string contentFolder) => ProjectFile.Load(Path.GetFullPath(contentFolder));

    public ProjectSettings LoadProjectSettings() => ProjectFile.Load(ContentFolder);

    /// <summary>Makes this the runtime's scene source and content asset loader, and gives it the sound clips and music. Throws <see cref="ContentException"/> on a bad sound file.</summary>
    public void Install(Runtime runtime)
    {
        runtime.SceneSource = this;
        runtime.Assets.Loader = LoaderFor(runtime);
        foreach (var clip in SoundFolder.Load(ContentFolder)) runtime.Audio.AddClip(clip);
        runtime.Audio.SetMusic(SoundFolder.LoadMusic(ContentFolder));
    }

    /// <summary>Scene names present in the content folder, sorted.</summary>
    public IReadOnlyList<string> SceneNames() => ContentNames.List(ContentFolder, "scenes");

    public bool Exists(string sceneName) =>
        ContentNames.Refusal(sceneName) == null
        && (ContentNames.ExactFile(ContentFolder, "scenes", sceneName) != null || SceneSupplier?.Invoke(sceneName) != null);

    /// <summary>Builds "scenes/NAME.json" into a scene that is not live yet; hooks run when it is set as the active scene.</summary>
    public Scene Build(Runtime runtime, string sceneName)
    {
        var refusal = ContentNames.Refusal(sceneName);
        if (refusal != null) throw new ContentException($"scene name '{sceneName}' refused: {refusal}; a scene is named by its file name in scenes/ without \".json\"");
        System.Text.Json.JsonDocument? supplied = null;
        if (ContentNames.ExactFile(ContentFolder, "scenes", sceneName) == null)
        {
            var text = SceneSupplier?.Invoke(sceneName);
            if (text == null)
                throw new ContentException($"unknown scene '{sceneName}' (no scenes/{sceneName}.json)" + ContentNames.Suggest(sceneName, SceneNames()));
            supplied = ContentJson.Parse(System.Text.Encoding.UTF8.GetBytes(text), "scenes/" + sceneName + ".json", rootIsObject: false);
        }
        runtime.Assets.Loader = LoaderFor(runtime);
        var scene = new SceneBuild(this, runtime).Build(sceneName, suppliedScene: supplied);
        if (SceneCheck?.Invoke(scene) is string problem) throw new ContentException($"scenes/{sceneName}.json", null, null, problem);
        return scene;
    }

    /// <summary>
    /// Builds a scene that holds one instance of "prefabs/NAME.json" and nothing else, not live, so a prefab can be
    /// checked on its own; faults name the prefab's file.
    /// </summary>
    public Scene BuildPrefab(Runtime runtime, string prefabName)
    {
        var refusal = ContentNames.Refusal(prefabName);
        if (refusal != null) throw new ContentException($"prefab name '{prefabName}' refused: {refusal}");
        if (ContentNames.ExactFile(ContentFolder, "prefabs", prefabName) == null)
            throw new ContentException($"unknown prefab '{prefabName}' (no prefabs/{prefabName}.json)" + ContentNames.Suggest(prefabName, ContentNames.List(ContentFolder, "prefabs")));
        runtime.Assets.Loader = LoaderFor(runtime);
        using var doc = System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonSerializer.Serialize(new { objects = new[] { new { prefab = prefabName } } }));
        return new SceneBuild(this, runtime).Build(prefabName, doc);
    }

    /// <summary>Names of the "*.json" files of a content folder's subfolder, sorted.</summary>
    public IReadOnlyList<string> FileNames(string folder) => ContentNames.List(ContentFolder, folder);

    Func<Type, string, object?> LoaderFor(Runtime runtime)
    {
        if (loaderRuntime != runtime || loader == null)
        {
            loaderRuntime = runtime;
            loader = (t, n) => LoadAsset(runtime, t, n);
        }
        return loader;
    }

    /// <summary>Loads "FOLDER/NAME.json" for an asset type; null when there is no such file.</summary>
    internal object? LoadAsset(Runtime runtime, Type type, string name)
    {
        if (type == typeof(VoxModelAsset)) return VoxModelAsset.Load(ContentFolder, name, runtime.Assets.Get<Mesh>("cube") ?? Mesh.CreateCube());
        if (type == typeof(Mesh) || type == typeof(Material))
        {
            var model = VoxAssetNames.Resolve(runtime, type, name);
            if (model != null) return model;
        }
        var folder = TypeCatalog.AssetFolder(type);
        if (folder == null || ContentNames.Refusal(name) != null) return null;
        if (ContentNames.ExactFile(ContentFolder, folder, name) == null) return null;
        var rel = folder + "/" + name + ".json";
        if (!loadingAssets.Add((type, name))) throw new ContentException(rel, null, null, $"asset '{name}' refers back to itself");
        try
        {
            using var doc = ContentJson.Parse(ContentFolder, rel, rootIsObject: false);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new ContentException(rel, null, null, $"expected an object with the fields of {type.Name}");
            object asset;
            try { asset = Activator.CreateInstance(type)!; }
            catch (Exception ex) { throw new ContentException(rel, null, null, $"{type.Name} could not be created: {(ex.InnerException ?? ex).Message}", ex); }
            var ctx = new BindContext(this, runtime);
            ctx.At(new FileScope(rel, null), null, type.Name);
            TypeBinder.For(type).Bind(asset, doc.RootElement, ctx);
            if (asset is ICheckedAsset checkedAsset && checkedAsset.Check() is (string field, string problem))
                throw new ContentException(rel, null, field, problem);
            return asset;
        }
        finally { loadingAssets.Remove((type, name)); }
    }
}
