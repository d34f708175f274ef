using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Physics;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Desktop.Reports;

/// <summary>
/// Notes the frames in which the main camera sits inside something drawn while the hero walks between stops: a
/// level whose walk passes through a target or a prop shows the player the inside of it. The hero's own meshes
/// (the weapon), the voxel pieces (loose ones fly past the camera into the counter), see-through ones and those on a
/// body that shots and blasts push about are left out.
/// </summary>
public sealed class CameraClipWatch
{
    /// <summary>One thing the camera went into: the level's scene, the object's path and for how many frames.</summary>
    public readonly record struct Clip(string Scene, string Object, int Frames);

    readonly Runtime runtime;
    readonly Dictionary<(string, string), int> frames = new();
    readonly List<(string, string)> order = new();

    public CameraClipWatch(Runtime runtime) => this.runtime = runtime;

    /// <summary>Everything the camera went into so far, in the order first seen.</summary>
    public IEnumerable<Clip> Clips => order.Select(k => new Clip(k.Item1, k.Item2, frames[k]));

    /// <summary>Call after a frame in which the hero walked.</summary>
    public void Observe(Transform hero)
    {
        var world = RenderWorld.Of(runtime);
        var cam = world.MainCamera;
        if (cam == null) return;
        var p = cam.Transform.Position;
        float margin = cam.Near;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || r.IsVoxelPiece || r.SharedMaterial is not { transparent: false }) continue;
            var t = r.Transform;
            var (centre, radius) = mesh.Bounds;
            var m = t.LocalToWorld;
            // The length of each local axis in the world.
            var axes = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            float reach = radius * MathF.Max(axes.X, MathF.Max(axes.Y, axes.Z)) + margin;
            if (Vector3.DistanceSquared(Vector3.Transform(centre, m), p) > reach * reach) continue;
            if (Under(t, hero) || Pushed(t) || !Matrix4x4.Invert(m, out var inverse)) continue;
            var local = Vector3.Transform(p, inverse);
            var (min, max) = mesh.Box;
            // The near plane's reach, in the mesh's own units along each axis.
            var pad = new Vector3(margin) / Vector3.Max(axes, new Vector3(1e-6f));
            if (Vector3.Clamp(local, min - pad, max + pad) != local) continue;
            var key = (runtime.ActiveSceneName ?? "", r.SceneObject.Path);
            if (frames.TryGetValue(key, out int n)) frames[key] = n + 1;
            else { frames[key] = 1; order.Add(key); }
        }
    }

    /// <summary>On a body that play moves (a prop knocked by a shot or a blast): where it ends up is not the level's doing.</summary>
    static bool Pushed(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false }) return true;
        return false;
    }

    static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (ReferenceEquals(x, root)) return true;
        return false;
    }
}
