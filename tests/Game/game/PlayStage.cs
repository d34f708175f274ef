/*
 * Builds a small level in memory and steps the engine over it, so a test can play it without stage
 * files. The constructor makes the fixed objects and queues them as scene roots; Stop and Add
 * append more, and Load then hands the stops to the controller, passes the roots to the runtime
 * and runs the first frame. Everything the scene needs must be added before Load, since both lists
 * are copied there. After that, Tap, Press and Release only queue pointer events, and Frame or
 * RunUntil makes the game read them. Log gathers the runtime's messages for tests to search.
 */
using System.Numerics;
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
using Cubeburst.Tests.Engine;
using static Cubeburst.Tests.Engine.TestWorld;

namespace Cubeburst.Tests.Play.Flow;

/// <summary>
/// A playable level built in code: a walkable strip along z, the hero at its start with camera, gun and agent,
/// the HUD widgets the play states touch, both bullet pools, the coin and deploy-voxel samples, and the stops
/// a test adds with <see cref="Stop"/>.
/// </summary>
sealed class PlayStage
{
    /// <summary>
    /// Seconds passed to the runtime in one step, so 30 frames add up to the 0.5 s charge hold set
    /// below.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Root objects in the order they go to the runtime: the constructor's five first, then the
    /// stops and whatever Add brings.
    /// </summary>
    readonly List<SceneObject> roots = new();
    /// <summary>
    /// The order of the Stop calls is the order of play, because Load turns this list into the
    /// controller's checkpoint array.
    /// </summary>
    readonly List<Checkpoint> stops = new();

    public PlayStage(PreferencesStore? prefs = null)
    {
        // This first runtime only lends its settings; the one kept below joins them to the
        // caller's preferences, or to a new store when none is given.
        var settings = NewRuntime().Settings;
        Runtime = new Runtime(prefs ?? new PreferencesStore(), settings);
        Runtime.MakeCurrent();
        // The sink is attached before the scene loads, so messages logged during loading are in
        // Log too.
        Runtime.Log.AddSink(Log.Add);
        // The four voxel rewards differ (10, 8, 4 and 3), so a single payout tells which kind of
        // target gave it.
        Settings = new GlobalSettings
        {
            tutorialLevels = new[] { "Play" }, loopLevels = new[] { "Play" },
            weaponChargeHoldDuration = 0.5f, weaponAimRotationSpeed = 720f, weaponReturnToIdleDuration = 0.25f,
            voxelsRewardPerEnemy = 10, voxelsRewardPerChest = 8, voxelsRewardPerTree = 4, voxelsRewardPerBox = 3,
            levelCompletedReward = 50, voxelsPercentToCollect = 100,
        };
        Camera = new Camera();
        Gun = new Weapon();
        // The muzzle hangs under the gun, the gun under the camera and the camera under the hero,
        // so their offsets add up: with nothing turned, the muzzle is at (0.1, 1.4, 0.8) from the
        // hero's feet.
        var muzzle = Obj("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
        Gun.bulletStartPoint = muzzle.Transform;
        Gun.muzzlePS = new ParticleEffect();
        // With PlayOnAwake off, a playing glow means that something started it; the muzzle flash
        // keeps the default.
        Gun.chargePS = new ParticleEffect { PlayOnAwake = false };
        var gun = Obj("Gun", Gun, muzzle, Obj("Flash", Gun.muzzlePS), Obj("Glow", Gun.chargePS));
        gun.Transform.LocalPosition = new Vector3(0.1f, -0.2f, 0.5f);
        var cam = Obj("Camera", Camera, gun);
        cam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        Agent = new NavMeshAgent();
        Hero = new Hero { camera = Camera, weapon1 = Gun, speed = 6f, angularSpeed = 720f, acceleration = 40f };
        HeroObject = Obj("Hero", Hero, Agent, cam);

        TapToPlay = new TapToPlay();
        TapToShoot = new TapToShoot();
        VoxelsText = new TextLabel();
        Voxels = new Voxels { text = VoxelsText };
        Ui = new UI { tapToPlay = TapToPlay, tapToShoot = TapToShoot, voxels = Voxels, confetti1 = new ParticleEffect(), confetti2 = new ParticleEffect() };
        var ui = Obj("UI", Ui, Obj("TapToPlay", TapToPlay), Obj("TapToShoot", TapToShoot, false), Obj("Voxels", Voxels, Obj("Text", VoxelsText)),
            Obj("Confetti1", Ui.confetti1), Obj("Confetti2", Ui.confetti2));

        // The order of these children matters: the GetChild calls below pick the two bullets, the
        // coin, the deploy voxel and the splat by position, so a new sample belongs at the end.
        var samples = Obj("Samples", BulletSample("Bullet1"), BulletSample("Bullet2"),
            Obj("Coin", new Coin(), new Rigidbody { UseGravity = false, IsKinematic = true }, new SphereCollider { Radius = 0.1f }),
            Obj("DeployVoxel", new DeployVoxel(), new MeshRenderer()), Obj("Splat", new ParticleEffect()));
        // Parks the samples 50 units below the strip, out of the way of the hero and the targets.
        samples.Transform.LocalPosition = new Vector3(0, -50, 0);
        var s = samples.Transform;
        Game = new Game
        {
            globalSettings = Settings, ui = Ui, hero = Hero,
            bullet1Sample = s.GetChild(0).SceneObject, bullet2Sample = s.GetChild(1).SceneObject,
            coinSample = s.GetChild(2).SceneObject, deployVoxelSample = s.GetChild(3).SceneObject, splatSample = s.GetChild(4).SceneObject,
        };
        // The box is centred at y -0.05 and 0.1 thick, so its top is at y 0, where the stops
        // stand. It runs from x -3 to 3 and from z -10 to 50, and a stop outside that range has no
        // floor to walk on.
        var floor = new NavMeshSurface { Floors = new[] { new NavFloorBox(new Vector3(0, -0.05f, 20), new Vector3(6, 0.1f, 60)) } };
        roots.Add(Obj("Game", Game, Obj("Settings", Settings)));
        roots.Add(HeroObject);
        roots.Add(ui);
        roots.Add(samples);
        roots.Add(Obj("Ground", floor));
    }

    public Runtime Runtime { get; }
    public List<string> Log { get; } = new();
    public GlobalSettings Settings { get; }
    public Game Game { get; }
    public Hero Hero { get; }
    public SceneObject HeroObject { get; }
    public NavMeshAgent Agent { get; }
    public Camera Camera { get; }
    public Weapon Gun { get; }
    public UI Ui { get; }
    public TapToPlay TapToPlay { get; }
    public TapToShoot TapToShoot { get; }
    public Voxels Voxels { get; }
    public TextLabel VoxelsText { get; }
    public IReadOnlyList<Checkpoint> Stops => stops;

    /// <summary>
    /// Filters the log anew on each enumeration, so a query kept from earlier also sees later
    /// warnings.
    /// </summary>
    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal));

    /// <summary>
    /// The two effects are set as the bullet's fields and also hung under it as children, so both
    /// refer to the same instances. Gravity is off to keep the flight straight, and continuous
    /// collision detection keeps a small fast sphere from passing through a target between two
    /// steps.
    /// </summary>
    static SceneObject BulletSample(string name)
    {
        var b = new Bullet { projectilePS = new ParticleEffect(), impactPS = new ParticleEffect() };
        var o = Obj(name, b, new Rigidbody { Mass = 0.4f, UseGravity = false, Ccd = true }, new SphereCollider { Radius = 0.08f },
            Obj("Trail", b.projectilePS), Obj("Impact", b.impactPS));
        o.Tag = "Bullet";
        return o;
    }

    /// <summary>A stop whose hero stands at (0, 0, <paramref name="z"/>); its targets go under it.</summary>
    public Checkpoint Stop(float z, params SceneObject[] targets)
    {
        var cp = new Checkpoint();
        var stand = Obj("StandPoint", new StandPoint());
        stand.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The count is read before the stop is added, so names start at 1 while indices start at
        // 0: Checkpoint1 is index 0.
        var o = Obj("Checkpoint" + (stops.Count + 1), cp, stand);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        // Targets keep their local pose, so their positions count from the stop: one made at z 6
        // and given to Stop(4) ends up at world z 10.
        foreach (var t in targets) t.Transform.SetParent(o.Transform, keepWorldPose: false);
        stops.Add(cp);
        roots.Add(o);
        return cp;
    }

    /// <summary>
    /// Takes a root that is not a stop. It must come before Load, which copies the list.
    /// </summary>
    public void Add(SceneObject root) => roots.Add(root);

    /// <summary>A chest of <paramref name="pieces"/> cubes in a row, standing <paramref name="ahead"/> units in front of its stop.</summary>
    public static (SceneObject Obj, Chest Chest) ChestAt(float x, float ahead, int pieces = 4)
    {
        var chest = new Chest();
        var model = Obj("Model");
        model.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var container = Obj("Voxels");
        for (int i = 0; i < pieces; i++)
        {
            var v = Obj("Voxel" + i, new Voxel3(), new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(0.25f), IsTrigger = true });
            // Four cubes get x -0.375, -0.125, 0.125 and 0.375, touching one another and spanning
            // the same one unit as the chest's own box. Further cubes extend the row to the right
            // only, so a fifth sits at 0.625.
            v.Transform.LocalPosition = new Vector3(-0.375f + i * 0.25f, 0.5f, 0);
            v.Transform.SetParent(container.Transform, keepWorldPose: false);
        }
        chest.model = model;
        chest.voxelsContainer = container;
        // The box is one unit high with its centre 0.5 up, so the chest's position is the middle
        // of its base.
        var o = Obj("Chest", chest, new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(1f), Center = new Vector3(0, 0.5f, 0) }, model, container);
        o.Transform.LocalPosition = new Vector3(x, 0, ahead);
        return (o, chest);
    }

    /// <summary>
    /// A reward figure of <paramref name="cubes"/> cubes that fill at <paramref name="voxelsToReveal"/> points, under a last stop's
    /// figure list. The first cube is the palette's; with <paramref name="palette"/>, one palette cube wears each of its materials.
    /// </summary>
    public static (SceneObject Items, FinalItem Item) FinalItems(int cubes, int voxelsToReveal, Material[]? palette = null)
    {
        FinalItem? first = null;
        var items = Obj("FinalItems");
        // Makes five figures with the same settings at the same spot; the caller gets the first of
        // them and the parent of all five.
        for (int k = 0; k < 5; k++)
        {
            var container = Obj("Voxels");
            for (int i = 0; i < cubes; i++)
            {
                // Without a palette only cube 0 takes the palette name. With three materials,
                // cubes 0 to 2 take it and wear one each, and the rest are named from Cube3 on;
                // all materials show up only if there are at least as many cubes as materials.
                bool sample = palette == null ? i == 0 : i < palette.Length;
                var v = sample && palette != null
                    ? Obj(FinalItem.PaletteCubeName, new FinalVoxel(), new MeshRenderer { SharedMaterial = palette[i] })
                    : Obj(sample ? FinalItem.PaletteCubeName : "Cube" + i, new FinalVoxel());
                v.Transform.LocalPosition = new Vector3(0, i * 0.01f, 0);
                v.Transform.SetParent(container.Transform, keepWorldPose: false);
            }
            var label = new TextLabel();
            var percent = new FinalItemPercent { text = label };
            var glass = Obj("Glass");
            var item = new FinalItem { voxelsToReveal = voxelsToReveal, voxelsContainer = container, glassCube = glass, percent = percent, model = Obj("Model") };
            var o = Obj("Item" + k, item, container, glass, item.model, Obj("Percent", percent, label));
            o.Transform.LocalPosition = new Vector3(0, 0, 4);
            o.Transform.SetParent(items.Transform, keepWorldPose: false);
            first ??= item;
        }
        return (items, first!);
    }

    /// <summary>Loads the scene: the controller's stops are the ones added, in order, and the lobby opens in the first frame.</summary>
    public PlayStage Load()
    {
        // Copies the stops as they are now; a later Stop call would not reach the controller.
        Game.checkpoints = stops.ToArray();
        Runtime.Load("Play", roots.ToArray());
        Frame();
        return this;
    }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Dt);
    }

    /// <summary>A press and release queued together: the press shows in the next frame, the release in the one after.</summary>
    public void Tap(float x = 270, float y = 480)
    {
        // The move is queued first, so the pointer is already at the spot when the press is read.
        // Two frames after this call both press and release have been seen.
        Runtime.Input.Push(PointerEventKind.Move, x, y);
        Runtime.Input.Push(PointerEventKind.Down, x, y);
        Runtime.Input.Push(PointerEventKind.Up, x, y);
    }

    /// <summary>
    /// Leaves the pointer down until Release is called, which is how a test holds a shot to charge
    /// it.
    /// </summary>
    public void Press(float x = 270, float y = 480)
    {
        Runtime.Input.Push(PointerEventKind.Move, x, y);
        Runtime.Input.Push(PointerEventKind.Down, x, y);
    }

    public void Release(float x = 270, float y = 480) => Runtime.Input.Push(PointerEventKind.Up, x, y);

    /// <summary>Frames until <paramref name="done"/> holds, at most <paramref name="max"/>.</summary>
    public bool RunUntil(Func<bool> done, int max = 1200)
    {
        // The condition is tested before each frame, so one that already holds costs no frame, and
        // once more after the last. Running out returns false without throwing, so the caller has
        // to assert the result; the default 1200 frames are 20 s of play.
        for (int i = 0; i < max; i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public Game.State State => Game.state;
}
