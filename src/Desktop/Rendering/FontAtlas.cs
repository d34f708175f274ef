using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// A font rasterised into its atlas with the atlas's smaller levels, all in memory: what raylib's LoadFontEx makes
/// before it reaches the GPU. Made on any thread (the window starts one while it opens), uploaded on the GL thread
/// by <see cref="Upload"/>. The smaller levels come from <see cref="MipChain"/> rather than the driver.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Padding around each glyph in the atlas, as raylib's own font loading leaves.</summary>
    const int GlyphPadding = 4;
    const int Channels = 2;

    readonly int size, count;
    GlyphInfo* glyphs;
    Rectangle* recs;
    Image atlas;
    byte* chain;

    FontAtlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas, byte* chain)
    {
        this.size = size; this.count = count; this.glyphs = glyphs; this.recs = recs;
        this.atlas = atlas; this.chain = chain;
    }

    /// <summary>The font file's glyphs for <paramref name="codepoints"/> at <paramref name="size"/> pixels; null when the file cannot be read, is not a font or cannot be rasterised.</summary>
    public static FontAtlas? Rasterize(string path, int size, int[] codepoints)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (!TablesInside(file)) return null;
        int n = codepoints.Length;
        GlyphInfo* glyphs;
        fixed (byte* f = file) fixed (int* cp = codepoints) glyphs = Raylib.LoadFontData(f, file.Length, size, cp, n, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, n, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, n);
            Raylib.MemFree(recs);
            return null;
        }
        int bytes = MipChain.Bytes(atlas.Width, atlas.Height, Channels);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)bytes);
        var levels = new Span<byte>(chain, bytes);
        new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * Channels).CopyTo(levels);
        MipChain.Fill(levels, atlas.Width, atlas.Height, Channels);
        // Each glyph's own picture cut from the atlas, as LoadFontEx leaves them.
        for (int i = 0; i < n; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontAtlas(size, n, glyphs, recs, atlas, chain);
    }

    /// <summary>
    /// Whether the file starts as a TrueType or OpenType font does and every table it lists lies inside it. The
    /// rasteriser trusts the table directory and reads wherever it points: a file that is not a font, or one cut short,
    /// would have it read past the end.
    /// </summary>
    internal static bool TablesInside(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12 + 16L * tables > file.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var entry = file.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length) return false;
        }
        return true;
    }

    /// <summary>
    /// The font with its atlas on the GPU, as LoadFontEx leaves it; the font owns the glyphs from here. Once only, on the thread that owns the GL context.
    /// </summary>
    public Font Upload()
    {
        if (chain == null) throw new InvalidOperationException("the font atlas was already uploaded");
        var texture = Raylib.LoadTextureFromImage(new Image
        {
            Data = chain, Width = atlas.Width, Height = atlas.Height, Format = atlas.Format,
            Mipmaps = MipChain.Levels(atlas.Width, atlas.Height),
        });
        var font = new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        glyphs = null; recs = null;
        Release();
        return font;
    }

    void Release()
    {
        if (chain != null) NativeMemory.Free(chain);
        chain = null;
        if (atlas.Data != null) Raylib.UnloadImage(atlas);
        atlas = default;
    }

    /// <summary>Frees what was not handed to a font.</summary>
    public void Dispose()
    {
        if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
        if (recs != null) Raylib.MemFree(recs);
        glyphs = null; recs = null;
        Release();
    }
}
