using System.Numerics;

namespace Cubeburst.Engine;

/// <summary>
/// A perspective view from its object along the forward axis. Screen points are in pixels of the view,
/// origin top left, y down. Of the active cameras the one with the highest <see cref="Depth"/> is the main
/// camera; among equal depths the one activated last.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    [ValueRange(0, 180, AboveMin = true, BelowMax = true)] public float FieldOfView { get; set; } = 60f;
    [ValueRange(0, 1e6, AboveMin = true)] public float Near { get; set; } = 0.1f;
    [ValueRange(0, 1e7, AboveMin = true)] public float Far { get; set; } = 1000f;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public int Depth { get; set; }

    /// <summary>Takes part in rendering: active in hierarchy and enabled.</summary>
    public bool IsActive => IsActiveAndEnabled;

    /// <summary>The main camera of the runtime whose hooks run on this thread.</summary>
    public static Camera? Main => Runtime.Current == null ? null : RenderWorld.Of(Runtime.Current).MainCamera;

    /// <summary>World to view space: the camera at the origin looking along +z, y up (row vectors).</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>View to clip space for a view of the given aspect (width / height), depth −1 at near to 1 at far.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float n = Near, fa = Far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2f * fa * n / (fa - n), 0);
    }

    public Matrix4x4 ViewProjectionMatrix(float aspect) => ViewMatrix * ProjectionMatrix(aspect);

    /// <summary>The ray from the near plane through a pixel of a view of the given size.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixels, int viewportWidth, int viewportHeight)
    {
        float w = Math.Max(1, viewportWidth), h = Math.Max(1, viewportHeight);
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float x = (2f * screenPixels.X / w - 1f) * t * (w / h);
        float y = (1f - 2f * screenPixels.Y / h) * t;
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(new Vector3(x, y, 1f), rot);
        return new Ray(Transform.Position + dir * Near, dir);
    }

    /// <summary>The ray through a pixel of the current screen.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixels) => ScreenPointToRay(screenPixels, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Pixel position (x, y) of a world point in a view of the given size; z is its depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int viewportWidth, int viewportHeight)
    {
        float w = Math.Max(1, viewportWidth), h = Math.Max(1, viewportHeight);
        var v = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float z = MathF.Abs(v.Z) < 1e-12f ? 1e-12f : v.Z;
        float nx = v.X / (z * t * (w / h)), ny = v.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Runtime.Screen.Width, Runtime.Screen.Height);

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Cameras.Remove(this);
}
