using System.Numerics;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Keeps a caption inside the view: a box wider or taller than the view less a margin is shrunk about its centre,
/// and one that pokes out over an edge is moved in. A caption cut at both ends ("KABOOM" on a narrow phone) reads
/// as nothing, whatever the aspect the layout was made for.
/// </summary>
public static class CaptionFit
{
    /// <summary>Room kept free at each edge, as a share of the view's shorter side.</summary>
    public const float Margin = 0.02f;

    /// <summary>The scale (at most 1) about the box's centre and then the move, in pixels, that put the box inside the view.</summary>
    public static (float Scale, Vector2 Shift) Fit(ScreenRect box, int viewWidth, int viewHeight)
    {
        float m = Margin * Math.Min(viewWidth, viewHeight);
        float roomW = MathF.Max(1f, viewWidth - 2f * m), roomH = MathF.Max(1f, viewHeight - 2f * m);
        float s = 1f;
        if (box.Width > roomW) s = roomW / box.Width;
        if (box.Height * s > roomH) s = roomH / box.Height;
        var c = box.Center;
        float hw = box.Width * s * 0.5f, hh = box.Height * s * 0.5f;
        float dx = 0f, dy = 0f;
        if (c.X - hw < m) dx = m - (c.X - hw);
        else if (c.X + hw > viewWidth - m) dx = viewWidth - m - (c.X + hw);
        if (c.Y - hh < m) dy = m - (c.Y - hh);
        else if (c.Y + hh > viewHeight - m) dy = viewHeight - m - (c.Y + hh);
        return (s, new Vector2(dx, dy));
    }

    /// <summary>The box after <see cref="Fit"/>'s scale and move.</summary>
    public static ScreenRect Apply(ScreenRect box, float scale, Vector2 shift)
    {
        var c = box.Center + shift;
        float w = box.Width * scale, h = box.Height * scale;
        return new ScreenRect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }
}
