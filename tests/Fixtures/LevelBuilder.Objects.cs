using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Navigation;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Storage;
using Cubeburst.Play.Flow;
using Cubeburst.Play.Player;
using Cubeburst.Play.VoxelTargets;

namespace Cubeburst.Tests.Fixtures;

/// <summary>Runtimes and scene objects made in code, for the builder and for tests that need no level around them.</summary>
public sealed partial class LevelBuilder
{
    /// <summary>The step of every frame a test runs unless it says otherwise.</summary>
    public const float Dt = 1f / 60f;

    /// <summary>The layers game code asks for by name, without loading any content.</summary>
    public static ProjectSettings TestLayers()
    {
        var settings = new ProjectSettings();
        settings.SetLayer(1, "Voxel");
        settings.SetLayer(2, "Raycast Wall");
        settings.SetLayer(3, "Detached Voxel");
        settings.SetLayer(4, "Voxelized");
        return settings;
    }

    /// <summary>The shipped layers and collision settings.</summary>
    public static ProjectSettings ShippedProject() =>
        ContentSceneSource.LoadProjectSettings(Path.Combine(AppContext.BaseDirectory, "content"));

    /// <summary>A bare runtime on the test layers, with no scene: load one with <see cref="LevelSteps.Load"/>.</summary>
    public static Runtime NewRuntime(int seed = 1, PreferencesStore? prefs = null) =>
        new LevelBuilder().WithSeed(seed).WithPrefs(prefs).BuildRuntime(out _, out _);

    public static SceneObject Obj(string name, params object[] parts)
    {
        var o = new SceneObject(name);
        foreach (var p in parts)
        {
            switch (p)
            {
                case Component c: o.AddComponent(c); break;
                case SceneObject child: child.Transform.SetParent(o.Transform, keepWorldPose: false); break;
                case bool active: o.SetActive(active); break;
                default: throw new ArgumentException($"cannot add {p}");
            }
        }
        return o;
    }

    /// <summary>The controller's object, "Game", with its settings under it as "Settings".</summary>
    public static SceneObject Controller(Game game) => Obj("Game", game, Obj("Settings", game.globalSettings!));

    /// <summary>A controller with only <paramref name="settings"/>, under "Game".</summary>
    public static SceneObject Controller(GlobalSettings settings) => Controller(new Game { globalSettings = settings });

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
    public static (SceneObject Obj, Bullet Bullet, Rigidbody Body) StillBullet(float x, float y, float z)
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
