using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine;
using Transform = Cubeburst.Engine.Transform;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Paints the HUD canvases in window pixels (origin top left): images and screen labels of each canvas's subtree,
/// laid out by their HUD elements, skipping inactive objects and disabled components.
/// </summary>
internal sealed class HudPainter
{
    readonly TextureCache textures;
    readonly TextRenderer text;

    /// <summary>The player's text size, 1 as designed; a caption that was inside the view stays inside it.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Reds and greens drawn in the colour-blind-safe palette (<see cref="CuePalette"/>).</summary>
    public bool ColourBlindPalette { get; set; }

    public HudPainter(TextureCache textures, TextRenderer text)
    {
        this.textures = textures;
        this.text = text;
    }

    public void DrawCanvas(Canvas canvas, int width, int height)
    {
        float s = canvas.ScaleFactor(width, height);
        var ch = canvas.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawHudTree(canvas, ch[i], width, height, s);
    }

    void DrawHudTree(Canvas canvas, Transform t, int width, int height, float s)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        HudElement? el = null;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is HudElement e) { el = e; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is HudImage img) DrawImage(canvas, t, el, img, width, height, s);
            else if (c is TextLabel label && label.Space == LabelSpace.Screen) DrawLabel(canvas, t, el, label, width, height, s);
        }
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].SceneObject.GetComponent<Canvas>() == null) DrawHudTree(canvas, ch[i], width, height, s);
    }

    static readonly Vector2 DefaultBox = new(100, 100);

    void DrawImage(Canvas canvas, Transform t, HudElement? el, HudImage img, int width, int height, float s)
    {
        var r = HudLayout.CurrentRect(canvas, t, el?.LayoutSize ?? DefaultBox);
        var centre = canvas.CanvasToScreen(r.Center, width, height);
        var size = r.Size * s;
        if (size.X < 0.01f || size.Y < 0.01f) return;
        float rotation = -HudLayout.Roll(canvas, t);
        var tint = SceneRenderer.ToRaylib(img.Color);
        if (ColourBlindPalette) tint = CuePalette.Remap(tint);
        var dest = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        var origin = size * 0.5f;
        if (img.Texture == null) Raylib.DrawRectanglePro(dest, origin, rotation, tint);
        else
        {
            var tex = textures.Get(img.Texture, smooth: true);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, origin, rotation, tint);
        }
    }

    void DrawLabel(Canvas canvas, Transform t, HudElement? el, TextLabel label, int width, int height, float s)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var box = el?.LayoutSize ?? Vector2.Zero;
        var r = HudLayout.CurrentRect(canvas, t, box);
        var unitScale = HudLayout.CurrentRect(canvas, t, Vector2.One).Size.Y;
        float size = label.FontSize * unitScale * s;
        if (size < 0.5f) return;
        var centre = canvas.CanvasToScreen(r.Center, width, height);
        float halfW = r.Size.X * s * 0.5f;
        var local = label.Alignment switch
        {
            TextAlignment.Left => new Vector2(-halfW, 0),
            TextAlignment.Right => new Vector2(halfW, 0),
            _ => Vector2.Zero,
        };
        float roll = HudLayout.Roll(canvas, t);
        if (TextScale != 1f && MathF.Abs(roll) < 0.01f) Enlarge(label, ref centre, ref local, ref size, width, height);
        var tint = SceneRenderer.ToRaylib(label.Color);
        if (ColourBlindPalette) tint = CuePalette.Remap(tint);
        // At least a pixel of outline, so small print (the frame-rate readout) keeps its edge too.
        float outline = label.OutlineWidth > 0 ? MathF.Max(1f, label.OutlineWidth * size) : 0f;
        var outlineTint = SceneRenderer.ToRaylib(label.EffectiveOutlineColor);
        if (MathF.Abs(roll) < 0.01f) text.Draw(label.Text, centre + local, size, label.Alignment, tint, outline, outlineTint);
        else
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(-roll, 0, 0, 1);
            text.Draw(label.Text, local, size, label.Alignment, tint, outline, outlineTint);
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Scales a caption by <see cref="TextScale"/> about its anchor; one that was inside the view as designed is then
    /// narrowed to the view's width and moved back inside it (one sliding in from outside is left to slide).
    /// </summary>
    void Enlarge(TextLabel label, ref Vector2 centre, ref Vector2 local, ref float size, int width, int height)
    {
        const float Margin = 4f;
        var anchor = centre + local;
        float designed = text.Width(label.Text, size);
        int lines = 1;
        foreach (char c in label.Text) if (c == '\n') lines++;
        float left0 = LeftOf(anchor.X, designed, label.Alignment);
        bool inside = left0 >= -0.5f && left0 + designed <= width + 0.5f
            && anchor.Y - lines * size / 2f >= -0.5f && anchor.Y + lines * size / 2f <= height + 0.5f;
        size *= TextScale;
        if (!inside) return;
        float w = designed * TextScale;
        float room = width - 2 * Margin;
        if (w > room) { size *= room / w; w = room; }
        float tall = lines * size, roomY = height - 2 * Margin;
        if (tall > roomY) { size *= roomY / tall; w *= roomY / tall; tall = roomY; }
        float left = LeftOf(anchor.X, w, label.Alignment);
        float dx = left < Margin ? Margin - left : left + w > width - Margin ? width - Margin - (left + w) : 0f;
        float top = anchor.Y - tall / 2f;
        float dy = top < Margin ? Margin - top : top + tall > height - Margin ? height - Margin - (top + tall) : 0f;
        centre += new Vector2(dx, dy);
    }

    static float LeftOf(float x, float w, TextAlignment a) => a switch
    {
        TextAlignment.Left => x,
        TextAlignment.Right => x - w,
        _ => x - w / 2f,
    };
}
