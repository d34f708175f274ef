using System.Numerics;
using Cubeburst.Engine.Animation;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Hud;
using Cubeburst.Play.Player;
using Cubeburst.Play.Rewards;
using Cubeburst.Play.VoxelTargets;
using Cubeburst.Tests.Engine;
using static Cubeburst.Tests.Engine.TestWorld;

namespace Cubeburst.Tests.Play.VoxelTargets;

/// <summary>
/// A level built in code on the shipped layers and collision settings: the controller with its pools, a hero's
/// camera, a floor, and whatever targets a test adds. The lobby has run once it is returned.
/// </summary>
public sealed class VoxelWorld
{
    public const float PieceSize = 0.1f;
    public const float PieceSpacing = 0.14f;

    public Runtime Rt { get; }
    public Game Game { get; }
    public GlobalSettings Settings { get; }
    public Camera Camera { get; }
    public SceneObject[] CheerVariants { get; }
    public List<string> Log { get; } = new();

    public static ProjectSettings ShippedProject() =>
        ContentSceneSource.LoadProjectSettings(Path.Combine(AppContext.BaseDirectory, "content"));

    public VoxelWorld(Action<GlobalSettings>? tune = null, params SceneObject[] targets)
    {
        Rt = new Runtime(settings: ShippedProject(), seed: 3);
        Rt.MakeCurrent();
        // Repeatable runs, as headless play is.
        Rt.Physics.UseMultiThreading = false;
        Rt.Log.AddSink(Log.Add);
        Settings = new GlobalSettings
        {
            weaponHitRadius = 0.2f, weaponHitForce = 3f, weaponChargedHitRadius = 0.4f, weaponChargedHitForce = 6f,
            voxelsPercentToCollect = 50, voxelsRewardPerEnemy = 10, voxelsRewardPerBox = 3, voxelsRewardPerChest = 5, voxelsRewardPerTree = 4,
        };
        tune?.Invoke(Settings);
        Camera = new Camera();
        var cam = Obj("Camera", Camera);
        cam.Transform.LocalPosition = new Vector3(0, 2.5f, -6);
        var hero = new Hero { camera = Camera };
        CheerVariants = new[] { Obj("Great"), Obj("Good") };
        var cheer = Obj("Cheer", new CheerLabel { variants = CheerVariants }, CheerVariants[0], CheerVariants[1]);
        var coinSample = Obj("Coin", new Coin(), new Rigidbody { Mass = 0.1f }, new SphereCollider { Radius = 0.1f });
        coinSample.Layer = Rt.LayerIndex("Coin");
        var splat = Obj("Splat", new ParticleEffect { PlayOnAwake = false, Preset = Cubeburst.Tests.Engine.Particles.ShippedParticles.Get("Splat") });
        Game = new Game
        {
            globalSettings = Settings, hero = hero, bullet1Sample = BulletSample("Bullet1"), bullet2Sample = BulletSample("Bullet2"),
            coinSample = coinSample, cheerLabelSample = cheer, splatSample = splat,
        };
        var floor = Obj("Floor", new BoxCollider { Size = new Vector3(40, 1, 40) });
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var roots = new List<SceneObject>
        {
            Obj("Game", Game, Obj("Settings", Settings)), Obj("Hero", hero, cam), Game.bullet1Sample!, Game.bullet2Sample!, coinSample, cheer, splat, floor,
        };
        roots.AddRange(targets);
        Rt.Load("L", roots.ToArray());
        Rt.Frames(1);
    }

    /// <summary>A slow, heavy shot, so that it enters small pieces' triggers rather than passing them in one step.</summary>
    SceneObject BulletSample(string name)
    {
        var bullet = new Bullet();
        var o = Obj(name, bullet, new Rigidbody { Mass = 10f, UseGravity = false, Ccd = true }, new SphereCollider { Radius = 0.5f });
        o.Tag = "Bullet";
        o.Layer = Rt.LayerIndex("Bullet");
        o.Transform.LocalScale = new Vector3(0.06f);
        return o;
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
        for (int i = 0; i < maxFrames && b.LifeTimer > 0f; i++) Rt.Frames(1);
    }

    public void Frames(int n) => Rt.Frames(n);

    /// <summary>A piece as content authors it: cube mesh, trigger box collider, name, size.</summary>
    public static SceneObject Piece(string name, Vector3 position, Material? material = null)
    {
        var o = Obj(name, new Voxel3(), new MeshRenderer { Mesh = null, SharedMaterial = material }, new BoxCollider { IsTrigger = true });
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(PieceSize);
        return o;
    }

    /// <summary>A prop at <paramref name="at"/> with a solid one-unit collider and a grid of pieces filling it.</summary>
    public static SceneObject Prop<T>(string name, Vector3 at, int perSide = 3) where T : DestructibleProp, new()
    {
        var model = Obj("Model", new MeshRenderer());
        var container = Obj("Voxels");
        float step = 0.3f;
        for (int x = 0; x < perSide; x++)
            for (int y = 0; y < perSide; y++)
                for (int z = 0; z < perSide; z++)
                    Piece("voxel", new Vector3((x - (perSide - 1) / 2f) * step, (y - (perSide - 1) / 2f) * step, (z - (perSide - 1) / 2f) * step))
                        .Transform.SetParent(container.Transform, keepWorldPose: false);
        var prop = new T { model = model, voxelsContainer = container };
        var o = Obj(name, prop, new Rigidbody { Mass = 5f }, new BoxCollider { Size = Vector3.One }, model, container);
        o.Transform.LocalPosition = at;
        return o;
    }
}

/// <summary>An enemy built in code: a model, two faces, the twelve body-part containers and columns of named pieces.</summary>
public sealed class EnemyFixture
{
    public static readonly string[] Parts =
        { "hips", "head", "chestTop", "chestBottom", "handR1", "handR2", "handL1", "handL2", "legR1", "legR2", "legL1", "legL2" };

    public SceneObject Root { get; }
    public Enemy Enemy { get; }
    public Material Skin { get; } = new() { color = new Color(0.9f, 0.3f, 0.2f) };
    public SceneObject Model { get; }
    public Animator Animator { get; }
    public Dictionary<string, List<SceneObject>> PiecesByPart { get; } = new();

    /// <summary>
    /// Each part's pieces stand in a column of their own, half a unit from the next part's, so a hit radius
    /// below that reaches one part only. The head column is at the enemy's origin, next to the faces.
    /// </summary>
    public EnemyFixture(IEnumerable<(string part, int count)> pieces, Action<Enemy>? configure = null, Vector3 at = default)
    {
        Model = Obj("Model", new MeshRenderer { SharedMaterial = Skin });
        var angry = Obj("Angry");
        var surprised = Obj("Surprised");
        angry.Transform.LocalPosition = surprised.Transform.LocalPosition = new Vector3(0, 0.2f, -0.1f);
        Animator = new Animator { Parameters = new[] { new AnimatorParameter { Name = "state", Type = AnimatorParameterType.Int } } };
        var container = Obj("Voxels");
        var containers = Parts.ToDictionary(p => p, p => Obj(p + "Voxels"));
        int column = 0;
        foreach (var (part, count) in pieces)
        {
            float x = part == "head" ? 0f : (++column) * 0.5f;
            var list = PiecesByPart.TryGetValue(part, out var l) ? l : PiecesByPart[part] = new List<SceneObject>();
            for (int i = 0; i < count; i++)
            {
                var piece = VoxelWorld.Piece(part, new Vector3(x, 0.2f + i * VoxelWorld.PieceSpacing, 0));
                piece.Transform.SetParent(container.Transform, keepWorldPose: false);
                list.Add(piece);
            }
        }
        Enemy = new Enemy
        {
            voxelsPercentToKill = 60, legVoxelsPercentToBreak = 50, walkingSpeed = 1f,
            standingAnimationSpeed = 0.9f, walkingAnimationSpeed = 1.1f, jumpingAnimationSpeed = 1.3f, crawlingAnimationSpeed = 0.7f,
            animator = Animator, skinnedMesh = Model, voxelsContainer = container, angryFace = angry, surprisedFace = surprised,
            hipsVoxels = containers["hips"], headVoxels = containers["head"], chestTopVoxels = containers["chestTop"],
            chestBottomVoxels = containers["chestBottom"], handR1Voxels = containers["handR1"], handR2Voxels = containers["handR2"],
            handL1Voxels = containers["handL1"], handL2Voxels = containers["handL2"], legR1Voxels = containers["legR1"],
            legR2Voxels = containers["legR2"], legL1Voxels = containers["legL1"], legL2Voxels = containers["legL2"],
        };
        configure?.Invoke(Enemy);
        var collider = new BoxCollider { Size = new Vector3(1, 2, 1), Center = new Vector3(0, 1, 0) };
        var parts = new List<object> { Enemy, collider, Animator, Model, angry, surprised, container };
        parts.AddRange(containers.Values);
        Root = Obj("Enemy", parts.ToArray());
        Root.Tag = "Enemy";
        Root.Transform.LocalPosition = at;
    }

    /// <summary>The standard body: 200 pieces, 15 on each leg.</summary>
    public static (string, int)[] Body200 =>
        new[]
        {
            ("head", 20), ("hips", 20), ("chestTop", 30), ("chestBottom", 30), ("handR1", 15), ("handR2", 15),
            ("handL1", 20), ("handL2", 20), ("legR1", 8), ("legR2", 7), ("legL1", 8), ("legL2", 7),
        };

    public List<SceneObject> this[string part] => PiecesByPart[part];
}
