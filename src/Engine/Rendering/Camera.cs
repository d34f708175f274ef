using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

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

    /// <summary>The main camera of <paramref name="runtime"/>, null when none is active.</summary>
    public static Camera? MainOf(Runtime runtime) => RenderWorld.Of(runtime).MainCamera;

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

    float shakeStart, shakeDuration, shakeStrength;

    /// <summary>
    /// Shakes the drawn view for <paramref name="duration"/> seconds, fading out; a strength of 1 sways it by up to
    /// about 0.06 units and 0.8 degrees. Only the picture moves: rays and positions keep the camera's true pose.
    /// A weaker shake does not cut short a stronger one still running; none at all with reduced motion on.
    /// </summary>
    public void Shake(float strength, float duration)
    {
        if (!(strength > 0) || !(duration > 0) || Runtime.PlayerOptions.ReducedMotion) return;
        float now = Runtime.Time.Now;
        if (ShakeAmountAt(now) > strength) return;
        shakeStart = now; shakeDuration = duration; shakeStrength = strength;
    }

    /// <summary>The strength of the shake at a time of the game clock, 0 when none runs.</summary>
    public float ShakeAmountAt(float now)
    {
        if (shakeDuration <= 0) return 0;
        float t = (now - shakeStart) / shakeDuration;
        if (t < 0 || t >= 1) return 0;
        return shakeStrength * (1 - t) * (1 - t);
    }

    /// <summary>
    /// The view matrix as drawn at a time of the game clock: the true view swayed by the running shake, scaled by
    /// <paramref name="scale"/>. The sway follows fixed waves of the time since the shake began, so a run repeats exactly.
    /// </summary>
    public Matrix4x4 DrawViewMatrix(float now, float scale)
    {
        var view = ViewMatrix;
        float a = ShakeAmountAt(now) * scale;
        if (a <= 0) return view;
        float t = now - shakeStart;
        float wx = MathF.Sin(t * 47f) + 0.5f * MathF.Sin(t * 83f + 1.3f);
        float wy = MathF.Sin(t * 53f + 2.1f) + 0.5f * MathF.Sin(t * 71f + 0.4f);
        float wr = MathF.Sin(t * 41f + 4.2f);
        const float Sway = 0.04f, Turn = 0.55f * Mathx.Deg2Rad;
        // Applied in view space: a small turn, then a small slide of the picture.
        return view * Matrix4x4.CreateFromYawPitchRoll(wx * a * Turn, wy * a * Turn, wr * a * Turn)
            * Matrix4x4.CreateTranslation(wx * a * Sway, wy * a * Sway, 0);
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Cameras.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Cameras.Remove(this);
}
