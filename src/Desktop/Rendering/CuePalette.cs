using Raylib_cs;

namespace Cubeburst.Desktop.Rendering;

/// <summary>
/// The colour-blind-safe palette for the HUD: a strong red or green, the pair that tells danger from safety or a full
/// charge from an empty one by hue alone, becomes orange or sky blue, told apart by every common colour vision.
/// Greys, whites, yellows and blues stay as designed; lightness and alpha are kept.
/// </summary>
internal static class CuePalette
{
    static readonly Color Orange = new(230, 159, 0, 255);
    static readonly Color SkyBlue = new(86, 180, 233, 255);

    public static Color Remap(Color c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        if (max < 40 || max - min < max * 0.35f) return c;
        float hue = Hue(c.R, c.G, c.B, max, min);
        Color to;
        if (hue < 25f || hue >= 330f) to = Orange;
        else if (hue >= 75f && hue < 165f) to = SkyBlue;
        else return c;
        // As light as the designed colour, so text on it keeps its contrast.
        float k = max / 255f;
        return new Color((byte)(to.R * k), (byte)(to.G * k), (byte)(to.B * k), c.A);
    }

    static float Hue(int r, int g, int b, int max, int min)
    {
        float d = max - min;
        float h = max == r ? (g - b) / d : max == g ? 2f + (b - r) / d : 4f + (r - g) / d;
        h *= 60f;
        return h < 0 ? h + 360f : h;
    }
}
