/*
 * Reads a colour from a hex string or from an array of three or four floats, the string being
 * parsed in a stack buffer.
 */
using System.Text.Json;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Content.Readers;

sealed class ColorReader : FloatsReader<Color>
{
    public override Color Read(JsonElement e, BindContext c, Color existing)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            Span<char> buffer = stackalloc char[RawJson.MaxChars];
            var s = RawJson.Chars(e, buffer);
            return Hex(s, out var col) ? col : throw c.Fail($"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\"");
        }
        Span<float> f = stackalloc float[4];
        // Alpha is set beforehand because [r, g, b] is accepted and brings none.
        f[3] = 1f;
        Floats(e, c, f, 3, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]");
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>As <see cref="Color.TryParseHex"/>, without making a string.</summary>
    static bool Hex(ReadOnlySpan<char> s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.Slice(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get an opaque alpha byte: "#FF8000" parses to 0x00FF8000 and becomes
        // 0xFF8000FF, so red is 1, green 128/255, blue 0 and alpha 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
