/*
 * Maps scene names to factories and runs the matching factory on each build, recording the name
 * first. Scenes must be added before they are asked for; an unknown name throws and is not
 * recorded.
 */
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Fixtures;

/// <summary>Level scenes built in code and served by name, so that the controller can load one level after another.</summary>
public sealed class CodeScenes : ISceneSource
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive.
    /// </summary>
    readonly Dictionary<string, Func<Runtime, Scene>> scenes = new(StringComparer.Ordinal);

    public List<string> Loaded { get; } = new();

    /// <summary>
    /// Adding an existing name replaces its factory.
    /// </summary>
    public void Add(string name, Func<Runtime, Scene> make) => scenes[name] = make;

    public bool Exists(string sceneName) => scenes.ContainsKey(sceneName);

    public Scene Build(Runtime runtime, string sceneName)
    {
        if (!scenes.TryGetValue(sceneName, out var make)) throw new ContentException($"scenes/{sceneName}.json: no such scene");
        // Recorded before the factory runs, so a failing build is listed too.
        Loaded.Add(sceneName);
        return make(runtime);
    }
}
