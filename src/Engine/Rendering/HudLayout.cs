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

    static void LayoutTree(Canvas canvas, Transform t, HudRect parentRect)
    {
        if (t.SceneObject.GetComponent<Canvas>() != null) return; // a nested canvas lays out its own
        var el = t.SceneObject.GetComponent<HudElement>();
        var rect = parentRect;
        if (el != null)
        {
            rect = Place(el.Anchor, el.Offset, el.Size, parentRect, el.Fraction);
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
