using Raylib_cs;
using Cubeburst.Engine.Content;

namespace Cubeburst.Desktop.Rendering;

/// <summary>Images from the content folder as textures, loaded once. A missing image is reported once and drawn plain white.</summary>
public sealed class TextureCache : IDisposable
{
    readonly string? contentRoot;
    readonly Action<string> log;
    readonly Dictionary<(string, bool), Texture2D> loaded = new();
    string? lastPath; bool lastSmooth; Texture2D lastTexture;

    public TextureCache(string? contentRoot, Action<string> log)
    {
        this.contentRoot = contentRoot;
        this.log = log;
    }

    /// <summary>The texture id for a content-relative path; the 1x1 white texture for null or a failed load.</summary>
    /// <param name="smooth">Bilinear with mipmaps (HUD pictures) rather than nearest texels (palettes on voxels).</param>
    public Texture2D Get(string? path, bool smooth)
    {
        if (path == null) return White;
        if (ReferenceEquals(path, lastPath) && smooth == lastSmooth) return lastTexture;
        if (!loaded.TryGetValue((path, smooth), out var tex))
        {
            tex = Load(path, smooth);
            loaded[(path, smooth)] = tex;
        }
        lastPath = path; lastSmooth = smooth; lastTexture = tex;
        return tex;
    }

    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    Texture2D Load(string path, bool smooth)
    {
        var full = contentRoot == null ? path : Path.Combine(contentRoot, path);
        if (!File.Exists(full))
        {
            log("WARNING: texture not found: " + full);
            return White;
        }
        var tex = path.EndsWith(VoxAssetNames.Extension, StringComparison.Ordinal) ? LoadPalette(full, path) : Raylib.LoadTexture(full);
        if (tex.Id == 0)
        {
            log("WARNING: cannot load texture: " + full);
            return White;
        }
        if (smooth)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        return tex;
    }

    /// <summary>A voxel model's palette as a 256 by 1 image: texel i is palette index i.</summary>
    unsafe Texture2D LoadPalette(string full, string path)
    {
        VoxModel model;
        try { model = VoxModel.Load(full, path); }
        catch (ContentException ex)
        {
            log("WARNING: cannot load palette: " + ex.Message);
            return default;
        }
        var pixels = new uint[256];
        Array.Copy(model.Palette, pixels, 256);
        pixels[0] = 0xFFFFFFFF;
        fixed (uint* p = pixels)
        {
            var img = new Image { Data = p, Width = 256, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    public void Dispose()
    {
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var t in loaded.Values) if (t.Id != white) Raylib.UnloadTexture(t);
        loaded.Clear();
    }
}
