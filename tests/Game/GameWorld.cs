/*
 * Serves the runtime small scenes made in code and steps it, so the controller can be tested
 * without content files. The constructor registers a builder for each listed level plus Entry and
 * Elsewhere; the runtime then calls back through Exists and Build as scenes are asked for. Loaded
 * records the builds in order, so reloads show as repeated names.
 */
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Tests.Engine;

namespace Cubeburst.Tests.Play;

/// <summary>Level scenes built in code, served by name, for driving the controller headless.</summary>
public sealed class GameWorld : ISceneSource
{
    readonly Dictionary<string, Func<Runtime, Scene>> scenes = new(StringComparer.Ordinal);

    public GameWorld(string[] tutorial, string[] loop, PreferencesStore? prefs = null)
    {
        Tutorial = tutorial;
        Loop = loop;
        Log = new List<string>();
        Runtime = new Runtime(prefs ?? new PreferencesStore(), TestWorld.NewRuntime().Settings) { SceneSource = this };
        Runtime.MakeCurrent();
        Runtime.Log.AddSink(Log.Add);
        foreach (var name in tutorial.Concat(loop).Append("Entry").Append("Elsewhere")) Add(name);
    }

    public string[] Tutorial { get; }
    public string[] Loop { get; }
    public Runtime Runtime { get; }
    public List<string> Log { get; }
    public List<string> Loaded { get; } = new();

    /// <summary>
    /// Looked up on each read, because a scene load replaces the controller and a kept reference
    /// would point into the old scene.
    /// </summary>
    public Game Game => Runtime.Find("/Game")!.GetComponent<Game>()!;

    /// <summary>
    /// A later call with the same name replaces the builder, which is how a test decorates a listed
    /// level; do it before that scene is loaded.
    /// </summary>
    public void Add(string name, Action<SceneObject>? decorate = null)
    {
        scenes[name] = rt =>
        {
            var scene = new Scene(rt, name);
            var settings = new GlobalSettings { tutorialLevels = Tutorial, loopLevels = Loop, levelCompletedReward = 50 };
            var game = new Game { globalSettings = settings };
            var root = TestWorld.Obj("Game", game, TestWorld.Obj("Settings", settings));
            decorate?.Invoke(root);
            scene.AddRootUnlive(root);
            return scene;
        };
    }

    public bool Exists(string sceneName) => scenes.ContainsKey(sceneName);

    public Scene Build(Runtime runtime, string sceneName)
    {
        if (!scenes.TryGetValue(sceneName, out var make)) throw new ContentException($"scenes/{sceneName}.json: no such scene");
        Loaded.Add(sceneName);
        return make(runtime);
    }

    public GameWorld Start(string scene)
    {
        Runtime.LoadSceneNow(scene);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Frame(bool tap = false)
    {
        if (tap) Runtime.Input.Push(PointerEventKind.Down, 10, 10);
        Runtime.Step(1f / 60f);
        // Pushed after the step, so the release is seen in the next frame and the press lasts one.
        if (tap) Runtime.Input.Push(PointerEventKind.Up, 10, 10);
    }
}
