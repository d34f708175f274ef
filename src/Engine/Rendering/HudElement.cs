using System.Numerics;

namespace Cubeburst.Engine;

/// <summary>Where on its parent's box an element is pinned.</summary>
public enum HudAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>
/// A box of the HUD, placed on its parent's box: the parent element's, or the whole canvas when no element is
/// above it. The point of the box named by <see cref="Anchor"/> (its top-left corner for TopLeft, its centre for
/// Center...) sits on the same point of the parent's box, moved by <see cref="Offset"/> (canvas units, x right,
/// y up). <see cref="HudAnchor.Stretch"/> covers the parent's box grown by <see cref="Size"/> (negative to inset).
/// <para>
/// Layout writes the object's position (at creation, when these values change and when the screen changes size);
/// between layouts the transform is free to move, and the box is drawn where the transform is, scaled by the
/// object's scale relative to the canvas.
/// </para>
/// </summary>
public sealed class HudElement : Component
{
    HudAnchor anchor = HudAnchor.Center;
    Vector2 offset;
    Vector2 size = new(100, 100);
    bool cloned;

    public HudAnchor Anchor { get => anchor; set { anchor = value; LayoutIfLive(); } }
    public Vector2 Offset { get => offset; set { offset = value; LayoutIfLive(); } }
    public Vector2 Size { get => size; set { size = value; LayoutIfLive(); } }

    /// <summary>Size of the box from the last layout, canvas units.</summary>
    [NotConfigured] public Vector2 LayoutSize { get; internal set; } = new(100, 100);

    /// <summary>The canvas above this element.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The box as it is now (after any movement or scaling), in canvas units.</summary>
    public HudRect CanvasRect
    {
        get
        {
            var canvas = Canvas;
            if (canvas == null) return new HudRect(new Vector2(Transform.Position.X, Transform.Position.Y), LayoutSize);
            return HudLayout.CurrentRect(canvas, Transform, LayoutSize);
        }
    }

    /// <summary>The box as it is now in pixels of a view of the given size.</summary>
    public ScreenRect GetScreenRect(int viewportWidth, int viewportHeight)
    {
        var canvas = Canvas;
        var r = CanvasRect;
        float s = canvas?.ScaleFactor(viewportWidth, viewportHeight) ?? 1f;
        var c = canvas?.CanvasToScreen(r.Center, viewportWidth, viewportHeight) ?? r.Center;
        return new ScreenRect(c.X - r.Size.X * s * 0.5f, c.Y - r.Size.Y * s * 0.5f, r.Size.X * s, r.Size.Y * s);
    }

    public ScreenRect ScreenRect => GetScreenRect(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Places this element (and the elements under it) from its anchor now.</summary>
    public void Layout()
    {
        var canvas = Canvas;
        if (canvas == null) return;
        HudLayout.LayoutElementTree(canvas, this);
    }

    void LayoutIfLive()
    {
        if (IsCreated && IsAttached) Layout();
    }

    protected internal override void OnCloned(Component source) => cloned = true;

    protected internal override void OnCreate()
    {
        // A copy keeps the pose it was cloned with; anything else added to a live HUD is placed now.
        if (!cloned && SceneObject.Scene is { IsLive: true } && Canvas is { IsCreated: true }) Layout();
    }
}

/// <summary>Draws a coloured (optionally textured) box of the HUD: icons and panels.</summary>
public sealed class HudImage : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Content-relative image path, or null for a plain box.</summary>
    public string? Texture { get; set; }
}

/// <summary>Anchor arithmetic shared by the canvas and its elements.</summary>
public static class HudLayout
{
    internal static void LayoutChildren(Canvas canvas, Transform parent, HudRect parentRect)
    {
        var ch = parent.Children;
        for (int i = 0; i < ch.Count; i++) LayoutTree(canvas, ch[i], parentRect);
    }

    static void LayoutTree(Canvas canvas, Transform t, HudRect parentRect)
    {
        if (t.SceneObject.GetComponent<Canvas>() != null) return; // a nested canvas lays out its own
        var el = t.SceneObject.GetComponent<HudElement>();
        var rect = parentRect;
        if (el != null)
        {
            rect = Place(el.Anchor, el.Offset, el.Size, parentRect);
            el.LayoutSize = rect.Size;
            var world = canvas.Transform.TransformPoint(new Vector3(rect.Center, 0f));
            if (!Mathx.Approximately(t.Position, world)) t.Position = world;
        }
        LayoutChildren(canvas, t, rect);
    }

    internal static void LayoutElementTree(Canvas canvas, HudElement el)
    {
        // The parent's box: the nearest element above, or the canvas.
        HudRect parentRect = new(Vector2.Zero, canvas.Size);
        for (var p = el.Transform.Parent; p != null && p != canvas.Transform; p = p.Parent)
        {
            var pe = p.SceneObject.GetComponent<HudElement>();
            if (pe != null) { parentRect = LayoutRect(canvas, p, pe); break; }
        }
        LayoutTree(canvas, el.Transform, parentRect);
    }

    /// <summary>The box of an element where it sits now, without the scale of its animations.</summary>
    static HudRect LayoutRect(Canvas canvas, Transform t, HudElement el)
    {
        var c = canvas.Transform.InverseTransformPoint(t.Position);
        return new HudRect(new Vector2(c.X, c.Y), el.LayoutSize);
    }

    /// <summary>Centre and size of a box anchored on a parent box.</summary>
    public static HudRect Place(HudAnchor anchor, Vector2 offset, Vector2 size, HudRect parent)
    {
        if (anchor == HudAnchor.Stretch)
            return new HudRect(parent.Center + offset, Vector2.Max(Vector2.Zero, parent.Size + size));
        var (ax, ay) = Factors(anchor);
        // The anchor point of the parent box, then the same point of the child box sits on it.
        var parentPoint = parent.Center + new Vector2(ax * parent.Size.X, ay * parent.Size.Y) * 0.5f;
        var centre = parentPoint + offset - new Vector2(ax * size.X, ay * size.Y) * 0.5f;
        return new HudRect(centre, size);
    }

    /// <summary>−1, 0 or 1 along x (left to right) and y (bottom to top).</summary>
    static (float, float) Factors(HudAnchor a) => a switch
    {
        HudAnchor.TopLeft => (-1, 1),
        HudAnchor.Top => (0, 1),
        HudAnchor.TopRight => (1, 1),
        HudAnchor.Left => (-1, 0),
        HudAnchor.Right => (1, 0),
        HudAnchor.BottomLeft => (-1, -1),
        HudAnchor.Bottom => (0, -1),
        HudAnchor.BottomRight => (1, -1),
        _ => (0, 0),
    };

    /// <summary>Where a transform's box is now, in canvas units, scaled by its scale relative to the canvas.</summary>
    public static HudRect CurrentRect(Canvas canvas, Transform t, Vector2 layoutSize)
    {
        var ct = canvas.Transform;
        var c = ct.InverseTransformPoint(t.Position);
        var cs = ct.LossyScale; var ts = t.LossyScale;
        float sx = MathF.Abs(cs.X) > 1e-12f ? ts.X / cs.X : 1f;
        float sy = MathF.Abs(cs.Y) > 1e-12f ? ts.Y / cs.Y : 1f;
        return new HudRect(new Vector2(c.X, c.Y), new Vector2(layoutSize.X * MathF.Abs(sx), layoutSize.Y * MathF.Abs(sy)));
    }

    /// <summary>Roll of an element on the screen, degrees counter-clockwise, from where its up axis points on the canvas.</summary>
    public static float Roll(Canvas canvas, Transform t)
    {
        var up = Vector3.Transform(t.Up, Quaternion.Inverse(canvas.Transform.Rotation));
        if (up.X * up.X + up.Y * up.Y < 1e-8f) return 0f;
        return MathF.Atan2(-up.X, up.Y) * Mathx.Rad2Deg;
    }
}
