using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>How a canvas's units grow with the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The shorter window side spans the shorter reference side.</summary>
    MatchShorterSide,
    /// <summary>Blend of matching the width (<see cref="Canvas.Match"/> 0) and the height (1), geometrically.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area fits in the window; the longer way gets more room.</summary>
    Fit,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a HUD. Its children are laid out in canvas units by <see cref="HudElement"/>s and drawn over the
/// scene in hierarchy order (parents first).
/// <para>
/// Canvas units: the canvas is <see cref="Size"/> units wide and high, origin at the centre of the screen,
/// x right, y up. One unit is <see cref="ScaleFactor"/> pixels.
/// </para>
/// <para>
/// World placement: so that scene objects can travel to a HUD widget, the canvas object stands
/// <see cref="PlaneDistance"/> units in front of its camera (the main camera unless <see cref="Camera"/> is set),
/// turned like the camera, and scaled so that one canvas unit spans exactly the scene units that fill one unit of
/// the screen at that distance. A HUD element's world position therefore projects onto the screen exactly where the
/// element is drawn. The engine re-places the canvas after the late ticks of every frame and after a scene load.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    Vector2 laidOutSize = new(-1, -1);
    float laidOutTextScale = 1f;

    [ValueRange(1, 100000)] public float ReferenceWidth { get; set; } = 1080f;
    [ValueRange(1, 100000)] public float ReferenceHeight { get; set; } = 1920f;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchShorterSide;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    [ValueRange(0, 1)] public float Match { get; set; } = 0.5f;

    /// <summary>Distance in front of the camera at which the canvas stands in the world.</summary>
    [ValueRange(0, 1e6, AboveMin = true)] public float PlaneDistance { get; set; } = 1f;

    /// <summary>Canvases are drawn in increasing order.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera the canvas stands in front of; the main camera when empty.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Pixels per canvas unit in a view of the given size.</summary>
    public float ScaleFactor(int viewportWidth, int viewportHeight)
    {
        float w = Math.Max(1, viewportWidth), h = Math.Max(1, viewportHeight);
        float rw = ReferenceWidth > 0 ? ReferenceWidth : 1, rh = ReferenceHeight > 0 ? ReferenceHeight : 1;
        switch (ScaleMode)
        {
            case CanvasScaleMode.MatchWidthOrHeight:
                float m = Mathx.Clamp01(Match);
                return MathF.Exp((1 - m) * MathF.Log(w / rw) + m * MathF.Log(h / rh));
            case CanvasScaleMode.Fit:
                return MathF.Min(w / rw, h / rh);
            case CanvasScaleMode.ConstantPixelSize:
                return 1f;
            default:
                return MathF.Min(w, h) / MathF.Min(rw, rh);
        }
    }

    /// <summary>Width and height in canvas units of a view of the given size.</summary>
    public Vector2 SizeFor(int viewportWidth, int viewportHeight)
    {
        float s = ScaleFactor(viewportWidth, viewportHeight);
        return new Vector2(Math.Max(1, viewportWidth) / s, Math.Max(1, viewportHeight) / s);
    }

    /// <summary>Width and height in canvas units of the current screen.</summary>
    public Vector2 Size => SizeFor(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Pixel (top-left origin, y down) of a point in canvas units.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint, int viewportWidth, int viewportHeight)
    {
        float s = ScaleFactor(viewportWidth, viewportHeight);
        return new Vector2(viewportWidth * 0.5f + canvasPoint.X * s, viewportHeight * 0.5f - canvasPoint.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 pixel, int viewportWidth, int viewportHeight)
    {
        float s = ScaleFactor(viewportWidth, viewportHeight);
        return new Vector2((pixel.X - viewportWidth * 0.5f) / s, (viewportHeight * 0.5f - pixel.Y) / s);
    }

    /// <summary>A world point in canvas units (x, y) and its distance off the canvas plane (z, in canvas units).</summary>
    public Vector3 WorldToCanvas(Vector3 world) => Transform.InverseTransformPoint(world);

    /// <summary>Places the canvas in front of its camera and lays its elements out again when the screen or the player's text size changed.</summary>
    public void Refresh()
    {
        if (!IsAttached) return;
        var size = Size;
        var cam = Camera != null && Camera.IsActive ? Camera : RenderWorld.Of(Runtime).MainCamera;
        if (cam != null) PlaceInFrontOf(cam, size);
        float textScale = Runtime.PlayerOptions.TextScale;
        if (size != laidOutSize || textScale != laidOutTextScale)
        {
            laidOutSize = size;
            laidOutTextScale = textScale;
            HudLayout.LayoutChildren(this, Transform, new HudRect(Vector2.Zero, size));
        }
    }

    /// <summary>Lays out every element again.</summary>
    public void Relayout()
    {
        laidOutSize = new Vector2(-1, -1);
        Refresh();
    }

    void PlaceInFrontOf(Camera cam, Vector2 size)
    {
        var ct = cam.Transform;
        float d = PlaneDistance > 0 ? PlaneDistance : 1f;
        float k = 2f * d * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f) / size.Y;
        var rot = ct.Rotation;
        var pos = ct.Position + Vector3.Transform(new Vector3(0, 0, d), rot);
        var t = Transform;
        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(k / NonZero(parentScale.X), k / NonZero(parentScale.Y), k / NonZero(parentScale.Z));
        if (!Mathx.Approximately(t.Position, pos)) t.Position = pos;
        if (Quaternion.Dot(t.Rotation, rot) < 0.9999999f) t.Rotation = rot;
        if (!Mathx.Approximately(t.LocalScale, local)) t.LocalScale = local;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1e-12f : v;

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).AddCanvas(this);

    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Canvases.Remove(this);
}

/// <summary>A rectangle in canvas units: centre and size, y up.</summary>
public readonly record struct HudRect(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size * 0.5f;
    public Vector2 Max => Center + Size * 0.5f;
}

/// <summary>A rectangle in screen pixels, origin top left, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}
