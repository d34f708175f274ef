using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Encounters;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;
using Cubeburst.Desktop.Autoplay;
using static Cubeburst.Tests.Fixtures.LevelBuilder;

namespace Cubeburst.Tests.Fixtures;

/// <summary>
/// A level made by <see cref="LevelBuilder"/>: its runtime and log, the parts it was furnished with, and the ways a test
/// plays it — frames, taps and holds, shots, the bot's walk to the first stop.
/// </summary>
public sealed class TestLevel : IDisposable
{
    readonly LevelBuilder plan;
    readonly string sceneName;
    readonly float step;
    readonly bool firstFrame;
    readonly bool quietController;
    readonly string? copied;
    readonly CodeScenes? scenes;
    readonly List<SceneObject> roots = new();
    readonly List<Checkpoint> stops = new();
    Game? game;

    internal TestLevel(LevelBuilder plan, Runtime runtime, string sceneName, float step, bool firstFrame, bool quietController, string? copied, CodeScenes? scenes)
    {
        this.plan = plan;
        Runtime = runtime;
        this.sceneName = sceneName;
        this.step = step;
        this.firstFrame = firstFrame;
        this.quietController = quietController;
        this.copied = copied;
        this.scenes = scenes;
    }

    public Runtime Runtime { get; }
    public List<string> Log { get; } = new();

    /// <summary>The warnings logged so far; a quiet controller's own are left out.</summary>
    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal)
        && !(quietController && l.StartsWith("WARNING: Game.", StringComparison.Ordinal)));

    /// <summary>The controller the level was built with, or else the one of the loaded scene.</summary>
    public Game Game
    {
        get => game ?? Game.Find(Runtime.ActiveScene) ?? throw new InvalidOperationException("the loaded scene has no /Game controller");
        internal set => game = value;
    }

    public Game.State State => Game.state;

    /// <summary>For tests that drive the runtime and the controller directly: <c>var (rt, game) = level;</c></summary>
    public void Deconstruct(out Runtime runtime, out Game controller)
    {
        runtime = Runtime;
        controller = Game;
    }

    GlobalSettings? settings;
    Hero? hero;
    SceneObject? heroObject;
    Camera? camera;
    Weapon? gun;
    NavMeshAgent? agent;
    UI? ui;
    TapToPlay? tapToPlay;
    TapToShoot? tapToShoot;
    Voxels? voxels;
    TextLabel? voxelsText;
    SceneObject[]? cheerVariants;

    public GlobalSettings Settings { get => Part(settings); internal set => settings = value; }
    public Hero Hero { get => Part(hero); internal set => hero = value; }
    public SceneObject HeroObject { get => Part(heroObject); internal set => heroObject = value; }
    public Camera Camera { get => Part(camera); internal set => camera = value; }
    public Weapon Gun { get => Part(gun); internal set => gun = value; }
    public NavMeshAgent Agent { get => Part(agent); internal set => agent = value; }
    public UI Ui { get => Part(ui); internal set => ui = value; }
    public TapToPlay TapToPlay { get => Part(tapToPlay); internal set => tapToPlay = value; }
    public TapToShoot TapToShoot { get => Part(tapToShoot); internal set => tapToShoot = value; }
    public Voxels Voxels { get => Part(voxels); internal set => voxels = value; }
    public TextLabel VoxelsText { get => Part(voxelsText); internal set => voxelsText = value; }
    public SceneObject[] CheerVariants { get => Part(cheerVariants); internal set => cheerVariants = value; }

    static T Part<T>(T? part, [System.Runtime.CompilerServices.CallerMemberName] string name = "") where T : class =>
        part ?? throw new InvalidOperationException($"this level was built without a {name}; ask the builder for it");

    /// <summary>Whether loading hands the controller the stops added with <see cref="Stop"/>.</summary>
    internal bool StopsAreTheControllers { get; set; }

    public IReadOnlyList<Checkpoint> Stops => stops;

    /// <summary>The code scenes loaded so far, in order.</summary>
    public List<string> Loaded => (scenes ?? throw new InvalidOperationException("this level serves no code scenes")).Loaded;

    public void Add(SceneObject root) => roots.Add(root);

    /// <summary>A stop whose hero stands at (0, 0, <paramref name="z"/>); its targets go under it.</summary>
    public Checkpoint Stop(float z, params SceneObject[] targets)
    {
        var cp = new Checkpoint();
        var o = At(Obj("Checkpoint" + (stops.Count + 1), cp, Obj("StandPoint", new StandPoint())), 0, 0, z);
        foreach (var t in targets) t.Transform.SetParent(o.Transform, keepWorldPose: false);
        stops.Add(cp);
        roots.Add(o);
        return cp;
    }

    /// <summary>Serves the code scene <paramref name="name"/>: a controller, for <paramref name="decorate"/> to add to.</summary>
    public void AddScene(string name, Action<SceneObject>? decorate = null) =>
        (scenes ?? throw new InvalidOperationException("this level serves no code scenes")).Add(name, plan.FlowScene(name, decorate));

    /// <summary>Loads the code-built scene with <paramref name="more"/> roots after the ones added.</summary>
    public TestLevel Load(params SceneObject[] more)
    {
        if (StopsAreTheControllers) Game.checkpoints = stops.ToArray();
        Runtime.Load(sceneName, roots.Concat(more).ToArray());
        if (firstFrame) Frame();
        return this;
    }

    /// <summary>Loads the content or code scene <paramref name="scene"/> by name.</summary>
    public TestLevel Start(string scene)
    {
        Runtime.LoadSceneNow(scene);
        if (firstFrame) Frame();
        return this;
    }

    public SceneObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException("no " + path);

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public void Frames(int n, float? dt = null) => Runtime.Frames(n, dt ?? step);

    public void Frame(int n = 1) => Frames(n);

    /// <summary>One frame; with <paramref name="tap"/>, the pointer is pressed over it and let go after.</summary>
    public void Frame(bool tap)
    {
        if (tap) Runtime.Input.Push(PointerEventKind.Down, 10, 10);
        Runtime.Step(step);
        if (tap) Runtime.Input.Push(PointerEventKind.Up, 10, 10);
    }

    /// <summary>A press and release queued together: the press shows in the next frame, the release in the one after.</summary>
    public void Tap(float x = 270, float y = 480)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Press(float x = 270, float y = 480)
    {
        Runtime.Input.Push(PointerEventKind.Move, x, y);
        Runtime.Input.Push(PointerEventKind.Down, x, y);
    }

    public void Release(float x = 270, float y = 480) => Runtime.Input.Push(PointerEventKind.Up, x, y);

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="max"/>.</summary>
    public bool RunUntil(Func<bool> done, int max = 1200)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>Fires a pooled bullet from <paramref name="from"/> at <paramref name="to"/>.</summary>
    public Bullet Fire(Vector3 from, Vector3 to, bool charged = false)
    {
        var b = Game.GetBullet2() ?? throw new InvalidOperationException("the level has no bullet pool");
        b.isCharged = charged;
        b.Shoot(from, to);
        return b;
    }

    /// <summary>Runs frames until the bullet has stopped or the time is up.</summary>
    public void FlyUntilStopped(Bullet b, int maxFrames = 240)
    {
        for (int i = 0; i < maxFrames && b.LifeTimer > 0f; i++) Frame();
    }

    /// <summary>The pointer bot plays from the lobby to the first stop, and lets go there with the fight on.</summary>
    public void PlayToFirstStop()
    {
        var bot = new PointerBot(Runtime);
        for (long f = 0; f < 60 * 60 && State != Game.State.SolvingCheckpoint; f++)
        {
            bot.Feed(f);
            Runtime.Step(Dt);
        }
        Runtime.Input.Push(PointerEventKind.Up, 0, 0);
        Runtime.Step(Dt);
        Assert.Equal(Game.State.SolvingCheckpoint, State);
    }

    public void Dispose()
    {
        if (copied == null) return;
        try { Directory.Delete(copied, recursive: true); } catch (IOException) { }
    }
}
