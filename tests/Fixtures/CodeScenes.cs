using Cubeburst.Engine;

namespace Cubeburst.Tests.Fixtures;

/// <summary>Level scenes built in code and served by name, so that the controller can load one level after another.</summary>
public sealed class CodeScenes : ISceneSource
{
    readonly Dictionary<string, Func<Runtime, Scene>> scenes = new(StringComparer.Ordinal);

    public List<string> Loaded { get; } = new();

    public void Add(string name, Func<Runtime, Scene> make) => scenes[name] = make;

    public bool Exists(string sceneName) => scenes.ContainsKey(sceneName);

    public Scene Build(Runtime runtime, string sceneName)
    {
        if (!scenes.TryGetValue(sceneName, out var make)) throw new ContentException($"scenes/{sceneName}.json: no such scene");
        Loaded.Add(sceneName);
        return make(runtime);
    }
}
