using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Engine.Core;

/// <summary>
/// The engine of one process (or one test): clocks, input, log, random, store, project settings,
/// the active scene and the services. <see cref="Step"/> runs one frame in the fixed order.
/// Components reach it through their scene, so several runtimes can run side by side, on one thread or many.
/// </summary>
public sealed class Runtime
{
    readonly List<EngineSystem> systems = new();
    string? pendingScene;

    public Runtime(PreferencesStore? prefs = null, ProjectSettings? settings = null, int seed = 0, DebugLog? log = null)
    {
        Log = log ?? new DebugLog();
        Prefs = prefs ?? new PreferencesStore();
        Settings = settings ?? new ProjectSettings();
        Random = new Rng(seed);
        Audio = new AudioService(this);
        DebugRays = new DebugRays(this);
        Lifecycle = new Lifecycle(this);
        ActiveScene = new Scene(this, "") { IsLive = true };
        AddSystem(Physics = new PhysicsWorld(this));
        AddSystem(Navigation = new NavigationSystem(this));
        AddSystem(Animation = new AnimationSystem(this));
        AddSystem(Particles = new ParticleSystemManager(this));
        foreach (var name in Mesh.BuiltinNames) Assets.Register(name, Mesh.CreateBuiltin(name));
    }

    public GameTime Time { get; } = new();
    public PointerInput Input { get; } = new();
    /// <summary>The player's reduced motion, tap-to-charge and palette choices.</summary>
    public PlayerOptions PlayerOptions { get; } = new();
    public DebugLog Log { get; }
    public Screen Screen { get; } = new();
    public Rng Random { get; }
    public PreferencesStore Prefs { get; }
    public ProjectSettings Settings { get; set; }
    internal Lifecycle Lifecycle { get; }
    public PhysicsWorld Physics { get; }
    public AssetLibrary Assets { get; } = new();
    public ProcessValues ProcessValues { get; } = new();
    /// <summary>Services that live as long as the runtime; each scene's own registry falls back on these.</summary>
    public ServiceRegistry Services { get; } = new("the process");
    public ISceneSource? SceneSource { get; set; }
    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    public string? PendingSceneLoad => pendingScene;
    public IReadOnlyList<EngineSystem> Systems => systems;
    public NavigationSystem Navigation { get; }
    public AnimationSystem Animation { get; }
    public ParticleSystemManager Particles { get; }
    public AudioService Audio { get; }
    /// <summary>The last aiming and shot rays, for the debug overlay.</summary>
    public DebugRays DebugRays { get; }

    /// <summary>
    /// While paused a frame only moves the unscaled clock: no hooks, no physics, no scene load, and pointer
    /// presses are swallowed, so the game clock, tweens and timers hold exactly where they were.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Raised after a scene has replaced the previous one and its creation hooks have run.</summary>
    public event Action<Scene>? SceneLoaded;

    public void AddSystem(EngineSystem system)
    {
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    public SceneObject? Find(string path) => ActiveScene.Find(path);

    public int LayerIndex(string name) => Settings.LayerIndex(name);

    /// <summary>A new empty object, active, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent == null) { o.SetSceneRecursive(ActiveScene); ActiveScene.AddRoot(o); }
        else { o.SetSceneRecursive(parent.SceneObject.Scene); parent.AttachChildUnchecked(o.Transform); }
        if (o.ActiveInHierarchy) Lifecycle.Activate(o);
        return o;
    }

    /// <summary>
    /// Clones a sample's subtree. The copy goes under <paramref name="parent"/> (world pose kept) or to the root.
    /// A copy of a sample that is not active in hierarchy starts inactive.
    /// </summary>
    public SceneObject Instantiate(SceneObject sample, Transform? parent = null)
    {
        var copy = Cloner.CloneTree(sample);
        bool sampleActive = sample.ActiveInHierarchy;
        if (!sampleActive) copy.SetActiveUnchecked(false);
        // Place with the sample's world pose, as a re-parent that keeps it would.
        var st = sample.Transform;
        copy.SetSceneRecursive(ActiveScene);
        if (parent == null) ActiveScene.AddRoot(copy);
        else parent.AttachChildUnchecked(copy.Transform);
        copy.Transform.SetWorldPose(st.Position, st.Rotation, st.LossyScale);
        Preparation.Run(this, copy);
        if (copy.ActiveInHierarchy) Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>Asks for a scene to replace the current one after this frame.</summary>
    public void LoadScene(string sceneName) => pendingScene = sceneName;

    /// <summary>Builds and switches to a scene at once (start-up, tests). Throws <see cref="ContentException"/> on bad content, leaving the current scene.</summary>
    public void LoadSceneNow(string sceneName)
    {
        if (SceneSource == null)
            throw new InvalidOperationException($"cannot load scene '{sceneName}': this runtime has no scene source; install one first (ContentSceneSource.Install, or set Runtime.SceneSource)");
        SetScene(SceneSource.Build(this, sceneName));
    }

    /// <summary>Replaces the active scene with a built one and runs the creation hooks of its active objects, depth first.</summary>
    public void SetScene(Scene scene)
    {
        if (scene.Runtime != this) throw new ArgumentException($"scene '{scene.Name}' was built for another runtime; build it with this one");
        var old = ActiveScene;
        foreach (var s in systems) s.SceneUnloading(old);
        old.IsLive = false;
        Lifecycle.Clear();
        DebugRays.Clear();
        ActiveScene = scene;
        scene.IsLive = true;
        var roots = scene.Roots;
        Preparation.Run(this, roots);
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf) Lifecycle.Activate(roots[i]);
        // Creation hooks may have moved colliders under other parents (pieces onto bones) and hidden pieces.
        Physics.SceneCreated(roots);
        Navigation.Prepare();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>One frame of <paramref name="realDelta"/> seconds: input, first-frame hooks, physics steps, frame ticks, agents and animation, late ticks, a pending scene load, then the music's fades (which also run while paused).</summary>
    public void Step(float realDelta)
    {
        if (Paused)
        {
            Time.BeginPausedFrame(realDelta);
            Input.Swallow();
            Audio.TickMusic(Time.UnscaledDelta);
            return;
        }
        Time.BeginFrame(realDelta);
        Input.Sample();
        Lifecycle.RunStarts();
        for (int s = 0; s < Time.StepsThisFrame; s++)
        {
            Time.CountFixedStep();
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(Time.FixedDelta);
        }
        Lifecycle.RunUpdates();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterUpdate(Time.Delta);
        Lifecycle.RunLateUpdates();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterLateUpdate(Time.Delta);
        if (pendingScene != null)
        {
            var name = pendingScene;
            pendingScene = null;
            LoadSceneNow(name);
            // The save that ended the level was written while the next one was built; it is on disk before that level's first frame.
            Prefs.Flush();
        }
        Audio.TickMusic(Time.UnscaledDelta);
    }
}
