using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Rendering;
using Transform = Cubeburst.Engine.Core.Transform;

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

    /// <summary>Every screen label the frame drew, where its glyphs went.</summary>
    public List<DrawnCaption> Captions { get; } = new();

    public void DrawCanvas(Canvas canvas, int width, int height)
    {
        float s = canvas.ScaleFactor(width, height);
        // Starts below the canvas object: its own components are not painted and its active flag
        // is not tested here.
        var ch = canvas.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawHudTree(canvas, ch[i], width, height, s);
    }

    void DrawHudTree(Canvas canvas, Transform t, int width, int height, float s)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        HudElement? el = null;
        // The first HUD element sizes the whole object, and counts even when disabled.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is HudElement e) { el = e; break; }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is HudImage img) DrawImage(canvas, t, el, img, width, height, s);
            else if (c is TextLabel label && label.Space == LabelSpace.Screen) DrawLabel(canvas, t, el, label, width, height, s);
        }
        var ch = t.Children;
        // A child with a canvas of its own is left out with its subtree, or it would be laid out
        // at this canvas's scale.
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
        if (img.Texture == null && img.Shape == HudShape.Circle)
        {
            if (MathF.Abs(size.X - size.Y) < 0.5f) Raylib.DrawCircleSector(centre, size.X * 0.5f, 0f, 360f, 48, tint);
            else Raylib.DrawEllipse((int)centre.X, (int)centre.Y, size.X * 0.5f, size.Y * 0.5f, tint);
        }
        else if (img.Texture == null) Raylib.DrawRectanglePro(dest, origin, rotation, tint);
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
        // The player's text size (inside a box that grew with it, the box's own scale, so the two keep their
        // proportions); the fit below keeps the larger caption inside the view.
        size *= el is { InScaledBox: true } ? el.LayoutScale : TextScale;
        var anchor = centre + local;
        // The glyphs' box, fitted into the view: a long caption on a narrow window shrinks rather than runs off.
        float textW = text.Width(label.Text, size), textH = Lines(label.Text) * size;
        float left = label.Alignment switch { TextAlignment.Left => anchor.X, TextAlignment.Right => anchor.X - textW, _ => anchor.X - textW * 0.5f };
        var glyphs = new ScreenRect(left, anchor.Y - textH * 0.5f, textW, textH);
        var (fit, shift) = CaptionFit.Fit(glyphs, width, height);
        if (fit < 1f || shift != Vector2.Zero)
        {
            anchor = glyphs.Center + shift + (anchor - glyphs.Center) * fit;
            local = anchor - centre;
            size *= fit;
            glyphs = CaptionFit.Apply(glyphs, fit, shift);
        }
        Captions.Add(new DrawnCaption(label.Text, glyphs));
        var tint = SceneRenderer.ToRaylib(label.Color);
        if (ColourBlindPalette) tint = CuePalette.Remap(tint);
        // At least a pixel of outline, so small print (the frame-rate readout) keeps its edge too.
        float outline = label.OutlineWidth > 0 ? MathF.Max(1f, label.OutlineWidth * size) : 0f;
        var outlineTint = SceneRenderer.ToRaylib(label.EffectiveOutlineColor);
        if (MathF.Abs(roll) < 0.01f) text.Draw(label.Text, anchor, size, label.Alignment, tint, outline, outlineTint);
        else
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(-roll, 0, 0, 1);
            text.Draw(label.Text, local, size, label.Alignment, tint, outline, outlineTint);
            Rlgl.PopMatrix();
        }
    }

    static int Lines(string s)
    {
        int n = 1;
        for (int i = 0; i < s.Length; i++) if (s[i] == '\n') n++;
        return n;
    }
}
