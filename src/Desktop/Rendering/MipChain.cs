namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// The smaller levels of a texture, made here instead of by the driver: each texel the mean of the two by two under
/// it, taken as a bilinear lookup half way between them rounds it (across first, then down, each half rounded up),
/// which is what Mesa's software driver gives for glGenerateMipmap, byte for byte. Asking the driver builds and runs
/// its blit shaders while the window opens: about 50 ms for the font atlas, against a few here.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels down to one texel: the full chain a trilinear lookup wants.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>Bytes of all the levels, one after the other, each half the size of the one before (never under one texel).</summary>
    public static int Bytes(int width, int height, int channels)
    {
        long total = 0;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += (long)width * height * channels;
            width = Math.Max(1, width / 2); height = Math.Max(1, height / 2);
        }
        return checked((int)total);
    }

    /// <summary>
    /// Fills the levels after the first, which <paramref name="chain"/> begins with: <paramref name="channels"/> bytes a
    /// texel, rows packed, the layout <see cref="Bytes"/> counts.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        if (chain.Length < Bytes(width, height, channels)) throw new ArgumentException("the chain is shorter than its levels", nameof(chain));
        int from = 0, levels = Levels(width, height);
        for (int level = 1; level < levels; level++)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int to = from + width * height * channels;
            // A side already one texel long takes its one texel twice.
            int dx = width > 1 ? channels : 0, dy = height > 1 ? width * channels : 0;
            var src = chain.Slice(from, width * height * channels);
            var dst = chain.Slice(to, w * h * channels);
            for (int y = 0; y < h; y++)
            {
                int row = (height > 1 ? 2 * y : 0) * width * channels, o = y * w * channels;
                for (int x = 0; x < w; x++)
                {
                    int i = row + (width > 1 ? 2 * x : 0) * channels;
                    for (int c = 0; c < channels; c++, i++)
                    {
                        int top = (src[i] + src[i + dx] + 1) >> 1, bottom = (src[i + dy] + src[i + dy + dx] + 1) >> 1;
                        dst[o++] = (byte)((top + bottom + 1) >> 1);
                    }
                }
            }
            from = to; width = w; height = h;
        }
    }
}
