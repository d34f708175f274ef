using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Tests.Engine;
using static Cubeburst.Tests.Engine.TestWorld;

namespace Cubeburst.Tests.Play.Encounters;

/// <summary>A level scene built in code: the controller, a hero with its camera, and whatever a test adds.</summary>
sealed class Stage
{
    public Stage(PreferencesStore? prefs = null)
    {
        Runtime = prefs == null ? NewRuntime() : new Runtime(prefs, NewRuntime().Settings);
        Runtime.MakeCurrent();
        Runtime.Log.AddSink(Log.Add);
        Camera = new Camera();
        Hero = new Hero { camera = Camera };
        Game = new Game
        {
            hero = Hero,
            globalSettings = new GlobalSettings { tutorialLevels = new[] { "Stage" }, loopLevels = new[] { "Stage" } },
        };
    }

    public Runtime Runtime { get; }
    public Game Game { get; }
    public Hero Hero { get; }
    public Camera Camera { get; }
    public List<string> Log { get; } = new();

    /// <summary>Warnings of everything but the controller, which misses the pools and HUD a real level gives it.</summary>
    public IEnumerable<string> Warnings => Log.Where(l => l.StartsWith("WARNING: ", StringComparison.Ordinal) && !l.StartsWith("WARNING: Game.", StringComparison.Ordinal));

    /// <summary>Loads the scene with the hero at <paramref name="heroAt"/> and runs no frame yet.</summary>
    public Stage Load(Vector3 heroAt, params SceneObject[] roots)
    {
        var hero = Obj("Hero", Hero, Obj("Camera", Camera));
        hero.Transform.LocalPosition = heroAt;
        Camera.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        Runtime.Load("Stage", new[] { Obj("Game", Game, Obj("Settings", Game.globalSettings!)), hero }.Concat(roots).ToArray());
        return this;
    }

    public void Frames(int n, float dt = 1f / 64f) => Runtime.Frames(n, dt);

    public static SceneObject At(SceneObject o, float x, float y, float z)
    {
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static SceneObject Tagged(SceneObject o, string tag)
    {
        o.Tag = tag;
        return o;
    }

    /// <summary>A bullet at rest, without gravity, that a trigger can stop.</summary>
    public static (SceneObject Obj, Bullet Bullet, Rigidbody Body) Bullet(float x, float y, float z)
    {
        var b = new Bullet();
        var rb = new Rigidbody { UseGravity = false };
        var o = Tagged(At(Obj("Bullet", b, rb, new SphereCollider { Radius = 0.1f }), x, y, z), "Bullet");
        return (o, b, rb);
    }

    /// <summary>A body moved by its transform, tagged as asked: what walks into door volumes and hostages.</summary>
    public static SceneObject Walker(string name, string tag, float x, float y, float z) =>
        Tagged(At(Obj(name, new Rigidbody { IsKinematic = true }, new BoxCollider { Size = new Vector3(0.4f) }), x, y, z), tag);
}
