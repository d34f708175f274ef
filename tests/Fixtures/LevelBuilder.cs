using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Fixtures;

/// <summary>
/// The one way tests make a level. Say what it has — a controller and its settings, a hero (standing, or armed and
/// walking), the pools and HUD of play, a floor, targets and stops, code scenes served by name, or content scenes
/// loaded the way the program loads them — then <see cref="Build"/> a level to add to before loading, or
/// <see cref="Load"/> / <see cref="Open"/> one that runs. The static starting points are the mixes tests use most.
/// </summary>
public sealed partial class LevelBuilder
{
    enum HeroKit { None, Standing, Armed }

    PreferencesStore? prefs;
    int seed;
    bool shippedLayers;
    bool singleThreaded;
    float step = Dt;
    string sceneName = "Level";
    GlobalSettings? settings;
    Action<GlobalSettings>? tune;
    bool quietController;
    HeroKit hero;
    Vector3 heroAt;
    Vector3 cameraAt;
    bool targetPools;
    bool playKit;
    bool floor;
    bool firstFrame;
    string? contentDir;
    (string Name, string Json)? writtenScene;
    Func<string, string?>? sceneSupplier;
    string[]? tutorial;
    string[]? loop;
    readonly List<SceneObject> roots = new();

    /// <summary>
    /// The controller, its settings and a standing hero with a camera at <paramref name="heroAt"/>, stepped at 64 frames
    /// a second: for encounters that need a level around them but no pools or HUD.
    /// </summary>
    public static LevelBuilder Stage(Vector3 heroAt = default) =>
        new LevelBuilder().Named("Stage").WithSeed(1).WithStep(1f / 64f)
            .WithController(new GlobalSettings { tutorialLevels = new[] { "Stage" }, loopLevels = new[] { "Stage" } }, quiet: true)
            .WithHero(heroAt, camera: new Vector3(0, 1.5f, 0));

    /// <summary>
    /// Targets to shoot on the shipped layers: the controller with its bullet, coin, cheer and splat pools, a hero's
    /// camera behind the origin, a floor, repeatable physics; the lobby has run once it is loaded.
    /// </summary>
    public static LevelBuilder Targets(Action<GlobalSettings>? tune = null) =>
        new LevelBuilder().Named("L").WithSeed(3).WithShippedLayers().WithSingleThreadedPhysics()
            .WithController(new GlobalSettings
            {
                weaponHitRadius = 0.2f, weaponHitForce = 3f, weaponChargedHitRadius = 0.4f, weaponChargedHitForce = 6f,
                voxelsPercentToCollect = 50, voxelsRewardPerEnemy = 10, voxelsRewardPerBox = 3, voxelsRewardPerChest = 5, voxelsRewardPerTree = 4,
            }, tune: tune)
            .WithHero(default, camera: new Vector3(0, 2.5f, -6)).WithTargetPools().WithFloor().WithFirstFrame();

    /// <summary>
    /// A playable level: a walkable strip along z, the armed hero at its start, the HUD the play states touch, both
    /// bullet pools and the samples, and the stops added with <see cref="TestLevel.Stop"/>; the lobby opens in the first frame.
    /// </summary>
    public static LevelBuilder Play() =>
        new LevelBuilder().Named("Play")
            .WithController(new GlobalSettings
            {
                tutorialLevels = new[] { "Play" }, loopLevels = new[] { "Play" },
                weaponChargeHoldDuration = 0.5f, weaponAimRotationSpeed = 720f, weaponReturnToIdleDuration = 0.25f,
                voxelsRewardPerEnemy = 10, voxelsRewardPerChest = 8, voxelsRewardPerTree = 4, voxelsRewardPerBox = 3,
                levelCompletedReward = 50, voxelsPercentToCollect = 100,
            })
            .WithHero(default, camera: new Vector3(0, 1.6f, 0), armed: true).WithPlayKit().WithFirstFrame();

    /// <summary>
    /// Code scenes, served by name, for every tutorial and loop level and for "Entry" and "Elsewhere": each holds a
    /// controller with these lists. Start one with <see cref="TestLevel.Start"/>.
    /// </summary>
    public static LevelBuilder Flow(string[] tutorial, string[] loop) => new LevelBuilder().WithFlowScenes(tutorial, loop);

    /// <summary>
    /// A scene "Probe" of the shipped prefabs, in a copy of the shipped content: the controller, the settings, a stop
    /// far ahead and the hero at the origin, then <paramref name="objectsJson"/> (scene objects, comma separated).
    /// </summary>
    public static LevelBuilder Shipped(string objectsJson) =>
        new LevelBuilder { quietController = true }.WithScene("Probe", """
            { "objects": [
              { "name": "Game", "components": [ { "type": "Game", "globalSettings": "/Settings", "hero": "/Hero", "checkpoints": ["/ProbeStop"] } ] },
              { "prefab": "Settings" },
              { "prefab": "Checkpoint", "name": "ProbeStop", "position": [0, 0, -40] },
              { "prefab": "Hero" },
            """ + objectsJson + "\n] }");

    /// <summary>The content in <paramref name="dir"/>, loaded the way the program loads it; open a scene by name.</summary>
    public static LevelBuilder Content(string dir) => new LevelBuilder { contentDir = dir };

    /// <summary>
    /// A copy of the content (the shipped content unless <see cref="Content"/> named other) with the scene
    /// <paramref name="name"/> written into it; loading the level opens that scene, and disposing it deletes the copy.
    /// </summary>
    public LevelBuilder WithScene(string name, string json)
    {
        writtenScene = (name, json);
        return Named(name);
    }

    /// <summary>Code scenes served by name instead of one built scene: see <see cref="Flow"/>.</summary>
    public LevelBuilder WithFlowScenes(string[] tutorialLevels, string[] loopLevels)
    {
        tutorial = tutorialLevels;
        loop = loopLevels;
        return this;
    }

    /// <summary>Scenes the content folder lacks, asked of <paramref name="supplier"/> by name, as the host asks its level supply.</summary>
    public LevelBuilder WithSceneSupplier(Func<string, string?> supplier)
    {
        sceneSupplier = supplier;
        return this;
    }

    public LevelBuilder WithPrefs(PreferencesStore? store)
    {
        prefs = store;
        return this;
    }

    public LevelBuilder WithSeed(int value)
    {
        seed = value;
        return this;
    }

    /// <summary>The shipped layers and collision settings instead of the test layers.</summary>
    public LevelBuilder WithShippedLayers()
    {
        shippedLayers = true;
        return this;
    }

    /// <summary>Physics on one thread, as headless play runs it, so that runs repeat exactly.</summary>
    public LevelBuilder WithSingleThreadedPhysics()
    {
        singleThreaded = true;
        return this;
    }

    /// <summary>The step of the level's frames.</summary>
    public LevelBuilder WithStep(float dt)
    {
        step = dt;
        return this;
    }

    public LevelBuilder Named(string scene)
    {
        sceneName = scene;
        return this;
    }

    /// <summary>
    /// The controller under "Game" with <paramref name="global"/> under it, tuned by <paramref name="tune"/>. A quiet
    /// controller's warnings (of the pools and HUD it lacks) stay out of <see cref="TestLevel.Warnings"/>.
    /// </summary>
    public LevelBuilder WithController(GlobalSettings global, Action<GlobalSettings>? tune = null, bool quiet = false)
    {
        settings = global;
        this.tune = tune;
        quietController = quiet;
        return this;
    }

    /// <summary>The hero at <paramref name="at"/> with its camera; an armed hero also has a gun, a nav agent and walking speeds.</summary>
    public LevelBuilder WithHero(Vector3 at, Vector3 camera, bool armed = false)
    {
        hero = armed ? HeroKit.Armed : HeroKit.Standing;
        heroAt = at;
        cameraAt = camera;
        return this;
    }

    /// <summary>Slow, heavy bullets (so that they enter small pieces' triggers), coins, a cheer label and a splat.</summary>
    public LevelBuilder WithTargetPools()
    {
        targetPools = true;
        return this;
    }

    /// <summary>The HUD widgets, the bullet, coin, deploy-voxel and splat samples, and a walkable strip along z; the controller's stops are the level's.</summary>
    public LevelBuilder WithPlayKit()
    {
        playKit = true;
        return this;
    }

    /// <summary>A solid floor, 40 units square, whose top is at y = 0.</summary>
    public LevelBuilder WithFloor()
    {
        floor = true;
        return this;
    }

    /// <summary>Runs one frame as the scene loads, so that the lobby has started.</summary>
    public LevelBuilder WithFirstFrame()
    {
        firstFrame = true;
        return this;
    }

    public LevelBuilder With(params SceneObject[] more)
    {
        roots.AddRange(more);
        return this;
    }

    /// <summary>Builds and loads the level with <paramref name="more"/> roots; with a written scene, opens that.</summary>
    public TestLevel Load(params SceneObject[] more)
    {
        var level = Build();
        return writtenScene != null ? level.Start(sceneName) : level.Load(more);
    }

    /// <summary>Builds and opens the content or code scene <paramref name="scene"/>.</summary>
    public TestLevel Open(string scene) => Build().Start(scene);

    public TestLevel Build()
    {
        var rt = BuildRuntime(out var copied, out var scenes);
        var level = new TestLevel(this, rt, sceneName, step, firstFrame, quietController, copied, scenes);
        rt.Log.AddSink(level.Log.Add);
        if (scenes != null)
        {
            foreach (var name in tutorial!.Concat(loop!).Append("Entry").Append("Elsewhere")) level.AddScene(name);
        }
        else if (settings != null) Furnish(level);
        foreach (var r in roots) level.Add(r);
        return level;
    }

    internal Runtime BuildRuntime(out string? copied, out CodeScenes? scenes)
    {
        copied = null;
        scenes = null;
        var store = prefs ?? new PreferencesStore();
        Runtime rt;
        if (contentDir != null || writtenScene != null)
        {
            var dir = contentDir ?? Path.Combine(AppContext.BaseDirectory, "content");
            if (writtenScene is var (name, json))
            {
                copied = Directory.CreateTempSubdirectory("level-").FullName;
                dir = CopyWithScene(dir, Path.Combine(copied, "content"), name, json);
            }
            var source = new ContentSceneSource(dir, typeof(Game).Assembly) { SceneSupplier = sceneSupplier };
            rt = new Runtime(store, source.LoadProjectSettings(), seed);
            if (singleThreaded) rt.Physics.UseMultiThreading = false;
            source.Install(rt);
        }
        else
        {
            rt = new Runtime(store, shippedLayers ? ShippedProject() : TestLayers(), seed);
            if (singleThreaded) rt.Physics.UseMultiThreading = false;
            if (tutorial != null)
            {
                scenes = new CodeScenes();
                rt.SceneSource = scenes;
            }
        }
        return rt;
    }

    static string CopyWithScene(string from, string content, string name, string json)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(content, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
        File.WriteAllText(Path.Combine(content, "scenes", name + ".json"), json);
        return content;
    }

    /// <summary>A code scene of the flow: only the controller and its settings, for <paramref name="decorate"/> to add to.</summary>
    internal Func<Runtime, Scene> FlowScene(string name, Action<SceneObject>? decorate) => rt =>
    {
        var scene = new Scene(rt, name);
        var global = new GlobalSettings { tutorialLevels = tutorial!, loopLevels = loop!, levelCompletedReward = 50 };
        var game = new Game { globalSettings = global };
        var root = Controller(game);
        decorate?.Invoke(root);
        scene.AddRootUnlive(root);
        return scene;
    };
}
