/*
 * Gives engine tests a short way to build and run a scene. A test creates a runtime, composes
 * objects from components and children, loads them as roots and then steps frames.
 */
using Cubeburst.Engine.Core;

namespace Cubeburst.Tests.Engine;

/// <summary>Small builders for engine tests: a runtime with a scene built in code.</summary>
public static class TestWorld
{
    public static Runtime NewRuntime(int seed = 1)
    {
        var settings = new ProjectSettings();
        settings.SetLayer(1, "Voxel");
        settings.SetLayer(2, "Raycast Wall");
        settings.SetLayer(3, "Detached Voxel");
        settings.SetLayer(4, "Voxelized");
        var rt = new Runtime(settings: settings, seed: seed);
        // Creating a second runtime in one test makes that one current, so code relying on the
        // current runtime then sees the newer.
        rt.MakeCurrent();
        return rt;
    }

    /// <summary>Builds a live scene from root objects made with <see cref="Obj"/>.</summary>
    public static Scene Load(this Runtime rt, string name, params SceneObject[] roots)
    {
        var scene = new Scene(rt, name);
        foreach (var r in roots) scene.AddRootUnlive(r);
        rt.SetScene(scene);
        return scene;
    }

    /// <summary>
    /// Parts are handled by their runtime type, in the order given; null matches no case and throws
    /// like an unsupported type.
    /// </summary>
    public static SceneObject Obj(string name, params object[] parts)
    {
        var o = new SceneObject(name);
        foreach (var p in parts)
        {
            switch (p)
            {
                case Component c: o.AddComponent(c); break;
                // The child's local pose is kept, so a position set beforehand becomes its offset
                // from the parent.
                case SceneObject child: child.Transform.SetParent(o.Transform, keepWorldPose: false); break;
                case bool active: o.SetActive(active); break;
                default: throw new ArgumentException($"cannot add {p}");
            }
        }
        return o;
    }

    public static void Frames(this Runtime rt, int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) rt.Step(dt);
    }
}
