using System.Numerics;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Rendering;

/// <summary>Anchor arithmetic shared by the canvas and its elements.</summary>
internal static class HudLayout
{
    internal static void LayoutChildren(Canvas canvas, Transform parent, HudRect parentRect)
    {
        var ch = parent.Children;
        for (int i = 0; i < ch.Count; i++) LayoutTree(canvas, ch[i], parentRect);
    }

    static void LayoutTree(Canvas canvas, Transform t, HudRect parentRect, float scale = 1f, bool scaled = false)
    {
        if (t.SceneObject.GetComponent<Canvas>() != null) return; // a nested canvas lays out its own
        var el = t.SceneObject.GetComponent<HudElement>();
        var rect = parentRect;
        if (el != null)
        {
            if (el.ScalesWithText && !scaled)
            {
                scale = RoomFor(el, parentRect, canvas.Size, canvas.Runtime.PlayerOptions.TextScale);
                scaled = true;
            }
            rect = scaled ? Place(el.Anchor, el.Offset * scale, el.Size * scale, parentRect, el.Fraction)
                : Place(el.Anchor, el.Offset, el.Size, parentRect, el.Fraction);
            el.LayoutSize = rect.Size;
            el.LayoutScale = scaled ? scale : 1f;
            el.InScaledBox = scaled;
            var world = canvas.Transform.TransformPoint(new Vector3(rect.Center, 0f));
            if (!Mathx.Approximately(t.Position, world)) t.Position = world;
        }
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) LayoutTree(canvas, ch[i], rect, scale, scaled);
    }

    /// <summary>Room kept free at each edge of the view when a box grows with the text, as a share of the shorter side.</summary>
    public const float GrowMargin = 0.02f;

    /// <summary>
    /// The scale, up to <paramref name="want"/>, at which a box that grows with the text still lies inside the view
    /// (less <see cref="GrowMargin"/>) on every side it lay inside as designed, and inside the half of the view it lay
    /// in as designed (a panel beside the reward figure stays beside it); smaller than designed always fits. Anchor,
    /// offset and size scale alike, so every edge moves in a straight line with the scale.
    /// </summary>
    public static float RoomFor(HudElement el, HudRect parentRect, Vector2 view, float want)
    {
        if (!(want > 1f)) return want > 0f ? want : 1f;
        var one = Place(el.Anchor, el.Offset, el.Size, parentRect, el.Fraction);
        var big = Place(el.Anchor, el.Offset * want, el.Size * want, parentRect, el.Fraction);
        float m = GrowMargin * MathF.Min(view.X, view.Y);
        var lo = -view * 0.5f + new Vector2(m);
        var hi = view * 0.5f - new Vector2(m);
        if (one.Min.X >= 0f) lo.X = MathF.Max(lo.X, 0f);
        if (one.Max.X <= 0f) hi.X = MathF.Min(hi.X, 0f);
        if (one.Min.Y >= 0f) lo.Y = MathF.Max(lo.Y, 0f);
        if (one.Max.Y <= 0f) hi.Y = MathF.Min(hi.Y, 0f);
        float t = 1f;
        Limit(one.Min.X, big.Min.X, lo.X, low: true, ref t);
        Limit(one.Min.Y, big.Min.Y, lo.Y, low: true, ref t);
        Limit(one.Max.X, big.Max.X, hi.X, low: false, ref t);
        Limit(one.Max.Y, big.Max.Y, hi.Y, low: false, ref t);
        return 1f + (want - 1f) * t;
    }

    // How far (0 to 1) an edge may go from where it is as designed towards where it would be at full scale.
    static void Limit(float from, float to, float limit, bool low, ref float t)
    {
        bool insideNow = low ? from >= limit : from <= limit;
        bool insideThen = low ? to >= limit : to <= limit;
        if (!insideNow || insideThen || from == to) return;
        t = MathF.Min(t, (limit - from) / (to - from));
    }

    internal static void LayoutElementTree(Canvas canvas, HudElement el)
    {
        // The parent's box: the nearest element above, or the canvas.
        HudRect parentRect = new(Vector2.Zero, canvas.Size);
        for (var p = el.Transform.Parent; p != null && p != canvas.Transform; p = p.Parent)
        {
            var pe = p.SceneObject.GetComponent<HudElement>();
            if (pe != null)
            {
                parentRect = LayoutRect(canvas, p, pe);
                // Inside a box grown with the text, at its scale.
                if (pe.InScaledBox) { LayoutTree(canvas, el.Transform, parentRect, pe.LayoutScale, scaled: true); return; }
                break;
            }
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
    public static HudRect Place(HudAnchor anchor, Vector2 offset, Vector2 size, HudRect parent, Vector2 fraction = default)
    {
        if (anchor == HudAnchor.Stretch)
            return new HudRect(parent.Center + offset, Vector2.Max(Vector2.Zero, parent.Size + size));
        if (anchor == HudAnchor.Fraction)
            return new HudRect(parent.Center + (fraction - new Vector2(0.5f)) * parent.Size + offset, size);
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
