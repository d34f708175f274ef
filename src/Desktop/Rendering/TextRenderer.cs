using System.Numerics;
using Raylib_cs;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// Text in the bundled font, rasterised once at a large size with mipmaps so it stays crisp when drawn small.
/// Strings go to raylib as code points from a reused buffer: drawing text allocates nothing.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    public const int AtlasSize = 96;
    public const string DefaultFont = "fonts/DejaVuSans-Bold.ttf";

    readonly bool ownsFont;
    int[] codepoints = new int[256];
    readonly float[] advance = new float[512]; // by code point below 512; others asked from raylib
    Font font;

    /// <param name="rasterizing">The font already being rasterised (<see cref="StartRasterizing"/>) for this content; without it, done here.</param>
    public TextRenderer(string? contentRoot, Action<string> log, Task<FontAtlas?>? rasterizing = null)
    {
        var path = PathOf(contentRoot);
        if (path != null && File.Exists(path))
        {
            using var atlas = rasterizing != null ? rasterizing.GetAwaiter().GetResult() : FontAtlas.Rasterize(path, AtlasSize, Codepoints());
            font = atlas?.Upload() ?? default;
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                ownsFont = true;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                if (font.GlyphCount > 0) Raylib.UnloadFont(font);
                log("WARNING: cannot load the font " + path + "; using the built-in one");
                font = Raylib.GetFontDefault();
            }
        }
        else
        {
            rasterizing?.GetAwaiter().GetResult()?.Dispose();
            log("WARNING: font " + (path ?? DefaultFont) + " not found; using the built-in one");
            font = Raylib.GetFontDefault();
        }
        for (int c = 0; c < advance.Length; c++) advance[c] = -1;
    }

    static string? PathOf(string? contentRoot) => contentRoot == null ? null : Path.Combine(contentRoot, DefaultFont);

    /// <summary>Latin-1 plus a few signs a HUD may want.</summary>
    static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2026, 0x2013, 0x2014, 0x20AC, 0x00D7, 0x2022 });
        return cps.ToArray();
    }

    /// <summary>
    /// Rasterises the content's font on a pool thread (no GL), so that it is ready by the time the window is: hand the
    /// task to the constructor, which waits for it. A missing or broken font gives null, and the constructor says so.
    /// </summary>
    public static Task<FontAtlas?> StartRasterizing(string? contentRoot)
    {
        var path = PathOf(contentRoot);
        return Task.Run(() => path != null && File.Exists(path) ? FontAtlas.Rasterize(path, AtlasSize, Codepoints()) : null);
    }

    public Font Font => font;

    /// <summary>Spacing between glyphs: the built-in bitmap font needs some, the bundled one none.</summary>
    float Spacing(float size) => ownsFont ? 0f : size / 10f;

    float Advance(int cp)
    {
        if ((uint)cp < (uint)advance.Length && advance[cp] >= 0) return advance[cp];
        int gi = Raylib.GetGlyphIndex(font, cp);
        var g = font.Glyphs[gi];
        float a = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width;
        if ((uint)cp < (uint)advance.Length) advance[cp] = a;
        return a;
    }

    /// <summary>Decodes the text into the code point buffer; returns the count.</summary>
    int Decode(string text)
    {
        if (codepoints.Length < text.Length) codepoints = new int[Math.Max(text.Length, codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else codepoints[n++] = c;
        }
        return n;
    }

    float LineWidth(int start, int end, float size)
    {
        float scale = size / font.BaseSize, w = 0;
        for (int i = start; i < end; i++) w += Advance(codepoints[i]) * scale;
        return w + Math.Max(0, end - start - 1) * Spacing(size);
    }

    /// <summary>
    /// Draws the text in the current 2D space: lines of height <paramref name="size"/> stacked downwards,
    /// centred vertically on <paramref name="anchor"/>, which is their left end, middle or right end by the alignment.
    /// </summary>
    public void Draw(string text, Vector2 anchor, float size, TextAlignment alignment, Raylib_cs.Color tint) =>
        Draw(text, anchor, size, alignment, tint, 0f, default);

    /// <summary>
    /// The same with an outline <paramref name="outline"/> thick (in the units of <paramref name="size"/>) drawn
    /// under the text: the text stamped in <paramref name="outlineTint"/> around a ring, then once on top.
    /// </summary>
    public void Draw(string text, Vector2 anchor, float size, TextAlignment alignment, Raylib_cs.Color tint,
        float outline, Raylib_cs.Color outlineTint)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.01f) return;
        int n = Decode(text);
        if (outline > 0 && outlineTint.A > 0)
        {
            // Enough stamps that the ring has no gaps: eight for thin outlines, sixteen plus an inner ring for thick.
            int dirs = outline <= 1.6f ? 8 : 16;
            for (int d = 0; d < dirs; d++)
            {
                float a = d * MathF.Tau / dirs;
                var off = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline;
                Lines(n, anchor + off, size, alignment, outlineTint);
                if (dirs == 16 && outline > 3f && (d & 1) == 0) Lines(n, anchor + off * 0.5f, size, alignment, outlineTint);
            }
        }
        Lines(n, anchor, size, alignment, tint);
    }

    /// <summary>Width of the widest line of <paramref name="text"/> at line height <paramref name="size"/>.</summary>
    public float Width(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        int n = Decode(text);
        float widest = 0f;
        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && codepoints[i] != '\n') continue;
            widest = MathF.Max(widest, LineWidth(start, i, size));
            start = i + 1;
        }
        return widest;
    }

    /// <summary>Draws the decoded code points as lines.</summary>
    void Lines(int n, Vector2 anchor, float size, TextAlignment alignment, Raylib_cs.Color tint)
    {
        int lines = 1;
        for (int i = 0; i < n; i++) if (codepoints[i] == '\n') lines++;
        float y = anchor.Y - lines * size * 0.5f;
        int start = 0;
        fixed (int* cp = codepoints)
        {
            for (int i = 0; i <= n; i++)
            {
                if (i < n && codepoints[i] != '\n') continue;
                float w = LineWidth(start, i, size);
                float x = alignment switch
                {
                    TextAlignment.Left => anchor.X,
                    TextAlignment.Right => anchor.X - w,
                    _ => anchor.X - w * 0.5f,
                };
                if (i > start) Raylib.DrawTextCodepoints(font, cp + start, i - start, new Vector2(x, y), size, Spacing(size), tint);
                y += size;
                start = i + 1;
            }
        }
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}
