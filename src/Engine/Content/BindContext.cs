using System.Text;
using System.Text.Json;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>
/// The objects that came from one file: a scene file, or one instance of a prefab file. Object paths in
/// messages are given as that file spells them, so a prefab's own paths start at its own root.
/// </summary>
internal sealed class FileScope
{
    public FileScope(string file, string? rootName)
    {
        File = file; RootName = rootName;
    }

    /// <summary>Path relative to the content folder, e.g. "scenes/Level1.json".</summary>
    public string File { get; }

    /// <summary>The prefab's root name in its own file; null for a scene.</summary>
    public string? RootName { get; }

    /// <summary>The root object built for this prefab instance; null for a scene.</summary>
    public SceneObject? InstanceRoot { get; set; }

    public string PathOf(SceneObject? obj)
    {
        if (obj == null) return "";
        var parts = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == InstanceRoot) { parts.Add(RootName ?? t.SceneObject.Name); break; }
            parts.Add(t.SceneObject.Name);
        }
        var sb = new StringBuilder();
        for (int i = parts.Count - 1; i >= 0; i--) sb.Append('/').Append(parts[i]);
        return sb.ToString();
    }
}

/// <summary>Where a value is being bound: the file, the object holding it and the field trail, for messages and relative paths.</summary>
internal sealed class BindContext
{
    readonly List<string> trail = new();

    public BindContext(ContentSceneSource source, Runtime runtime)
    {
        Source = source; Runtime = runtime;
    }

    public ContentSceneSource Source { get; }
    public Runtime Runtime { get; }

    /// <summary>Roots of the scene being built, for absolute paths; null while binding an asset.</summary>
    public IReadOnlyList<SceneObject>? Roots { get; set; }

    /// <summary>A prefab built on its own: a path into a root object the scene would hold is left unset, not refused.</summary>
    public bool OutsidePathsUnset { get; set; }

    public FileScope Scope { get; set; } = null!;

    /// <summary>Set while binding a finished scene tree.</summary>
    public ChildIndex? Children { get; set; }

    /// <summary>The object that holds the component being bound; relative paths start here. Null in assets.</summary>
    public SceneObject? Holder { get; set; }

    /// <summary>Sets the place for the next value; the trail starts with <paramref name="first"/>.</summary>
    public void At(FileScope scope, SceneObject? holder, string first)
    {
        Scope = scope; Holder = holder;
        trail.Clear();
        trail.Add(first);
    }

    public void Push(string segment) => trail.Add(segment);
    public void Pop() => trail.RemoveAt(trail.Count - 1);

    public string Field => string.Concat(trail);

    /// <summary>The one exception of a failed load, naming this place.</summary>
    public ContentException Fail(string problem) => new(Scope.File, ObjectPath, Field, problem);

    public ContentException Fail(string problem, Exception inner) => new(Scope.File, ObjectPath, Field, problem, inner);

    string? ObjectPath => Holder == null ? null : Scope.PathOf(Holder);

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + Clip(e.GetString()!) + "\"",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    static string Clip(string s) => s.Length <= 40 ? s : s.Substring(0, 40) + "...";

    public ContentException Expected(string what, JsonElement got) => Fail($"expected {what}, got {Describe(got)}");
}
