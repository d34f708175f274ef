using System.Numerics;
using Cubeburst.Engine.Core;

namespace Cubeburst.Engine.Rendering;

/// <summary>Where on its parent's box an element is pinned.</summary>
public enum HudAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch, Fraction }

/// <summary>
/// A box of the HUD, placed on its parent's box: the parent element's, or the whole canvas when no element is
/// above it. The point of the box named by <see cref="Anchor"/> (its top-left corner for TopLeft, its centre for
/// Center...) sits on the same point of the parent's box, moved by <see cref="Offset"/> (canvas units, x right,
/// y up). <see cref="HudAnchor.Stretch"/> covers the parent's box grown by <see cref="Size"/> (negative to inset).
/// <see cref="HudAnchor.Fraction"/> centres the box at <see cref="Fraction"/> of the parent's box ((0, 0) bottom left,
/// (1, 1) top right), moved by the offset: the element keeps its place in proportion to the screen whatever the aspect.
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
    Vector2 fraction = new(0.5f, 0.5f);
    bool cloned;

    public HudAnchor Anchor { get => anchor; set { anchor = value; LayoutIfLive(); } }
    [ValueRange(-100000, 100000)] public Vector2 Offset { get => offset; set { offset = value; LayoutIfLive(); } }
    [ValueRange(-100000, 100000)] public Vector2 Size { get => size; set { size = value; LayoutIfLive(); } }
    /// <summary>With <see cref="HudAnchor.Fraction"/>: where on the parent's box the centre goes, 0 to 1 left to right and bottom to top.</summary>
    public Vector2 Fraction { get => fraction; set { fraction = value; LayoutIfLive(); } }

    /// <summary>
    /// The box and everything in it grow with the player's text size (the captions with their panel), as far as the
    /// view has room; as designed at the designed size.
    /// </summary>
    public bool ScalesWithText { get => scalesWithText; set { scalesWithText = value; LayoutIfLive(); } }
    bool scalesWithText;

    /// <summary>The scale the last layout gave this box: 1, or the grown box's above it (see <see cref="ScalesWithText"/>).</summary>
    [NotConfigured] public float LayoutScale { get; internal set; } = 1f;

    /// <summary>Whether the last layout placed this box inside a box that grows with the text (or it is one).</summary>
    [NotConfigured] public bool InScaledBox { get; internal set; }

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
