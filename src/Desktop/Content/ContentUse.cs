using System.Reflection;
using System.Text.Json;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;

namespace Cubeburst.Desktop.Content;

/// <summary>Which content files a scene is made of: its own file, the prefabs it instantiates, the assets it loaded.</summary>
public static class ContentUse
{
    static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The prefabs the given scene or prefab files ("scenes/NAME.json") instantiate, through other prefabs too.</summary>
    public static HashSet<string> PrefabsUsedBy(string contentFolder, IEnumerable<string> files)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        foreach (var f in files) Collect(contentFolder, f, todo);
        while (todo.Count > 0)
        {
            var p = todo.Pop();
            if (used.Add(p)) Collect(contentFolder, "prefabs/" + p + ".json", todo);
        }
        return used;
    }

    /// <summary>
    /// The files, relative to the content folder with '/', that the active scene of <paramref name="runtime"/> was built
    /// from: a change to any of them changes what a reload builds.
    /// </summary>
    public static HashSet<string> FilesOfActiveScene(Runtime runtime, string contentFolder)
    {
        var scene = "scenes/" + runtime.ActiveSceneName + ".json";
        var files = new HashSet<string>(StringComparer.Ordinal) { scene };
        foreach (var p in PrefabsUsedBy(contentFolder, new[] { scene })) files.Add("prefabs/" + p + ".json");
        foreach (var (type, name) in runtime.Assets.FromContent)
        {
            int vox = name.IndexOf(VoxAssetNames.Extension, StringComparison.Ordinal);
            if (type == typeof(VoxModelAsset) || vox > 0)
            {
                var model = vox > 0 ? name[..vox] : name;
                files.Add($"{VoxModelAsset.Folder}/{model}{VoxAssetNames.Extension}");
                files.Add($"{VoxModelAsset.Folder}/{model}.json");
            }
            else if (type.GetCustomAttribute<AssetAttribute>()?.Folder is string folder)
                files.Add($"{folder}/{name}.json");
        }
        return files;
    }

    static void Collect(string contentFolder, string file, Stack<string> into)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentFolder, file)), JsonOptions); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return; } // loading reports it
        using (doc) Collect(doc.RootElement, into);
    }

    static void Collect(JsonElement e, Stack<string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.NameEquals("prefab") && p.Value.ValueKind == JsonValueKind.String) into.Push(p.Value.GetString()!);
                else Collect(p.Value, into);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Collect(x, into);
    }
}
