using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Content;

/// <summary>Where a component's configured values came from, so a check can name the place.</summary>
public sealed class ValidationContext
{
    string? objectPath;
    readonly FileScope? scope;
    readonly SceneObject? holder;

    public ValidationContext(string file, string objectPath, string componentName)
    {
        File = file; this.objectPath = objectPath; ComponentName = componentName;
    }

    /// <summary>The place of a component being loaded; its path is spelled out only when a check asks for it (most never do).</summary>
    internal ValidationContext(FileScope scope, SceneObject holder, string componentName)
    {
        File = scope.File; this.scope = scope; this.holder = holder; ComponentName = componentName;
    }

    public string File { get; }
    public string ObjectPath => objectPath ??= scope!.PathOf(holder);
    public string ComponentName { get; }

    /// <summary>The content folder being loaded; null when the check runs outside a load (then every scene is taken to exist).</summary>
    internal ContentSceneSource? Source { get; init; }

    /// <summary>Whether "scenes/NAME.json" exists with exactly that spelling (always, for a source that takes scenes on trust).</summary>
    public bool SceneExists(string name) => Source == null || Source.TakesScenesOnTrust || Source.Exists(name);

    /// <summary>"; did you mean 'X'?" for the scene nearest to <paramref name="name"/>, or "".</summary>
    public string SuggestScene(string name) => Source == null ? "" : ContentNames.Suggest(name, Source.SceneNames());

    /// <summary>Stops the load with a message that names this place and <paramref name="field"/>.</summary>
    public void Fail(string field, string problem) =>
        throw new ContentException(File, ObjectPath, ComponentName + "." + field, problem);
}
