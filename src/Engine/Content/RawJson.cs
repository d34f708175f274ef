using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Cubeburst.Engine.Content;

/// <summary>Reads keys and short strings as the bytes in the document, so the hot paths of a load allocate nothing.</summary>
internal static class RawJson
{
    public const int MaxChars = 256;

    /// <summary>The key's UTF-8 bytes; keys written with escapes (rare) are decoded.</summary>
    public static ReadOnlySpan<byte> Key(JsonProperty p)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(p);
        // Keys are a few bytes: a plain look costs less than setting up the vector search.
        foreach (byte b in raw)
            if (b == (byte)'\\') return Encoding.UTF8.GetBytes(p.Name);
        return raw;
    }

    /// <summary>
    /// A string value decoded into <paramref name="buffer"/> (at least <see cref="MaxChars"/> long) when it is short and
    /// has no escapes; otherwise a new string. <paramref name="e"/> must be a string.
    /// </summary>
    public static ReadOnlySpan<char> Chars(JsonElement e, Span<char> buffer)
    {
        var raw = JsonMarshal.GetRawUtf8Value(e);
        raw = raw.Slice(1, raw.Length - 2);
        if (raw.Length <= buffer.Length && !HasEscape(raw))
        {
            int n = Encoding.UTF8.GetChars(raw, buffer);
            return buffer.Slice(0, n);
        }
        return e.GetString();
    }

    static bool HasEscape(ReadOnlySpan<byte> raw)
    {
        if (raw.Length > 32) return raw.IndexOf((byte)'\\') >= 0;
        foreach (byte b in raw)
            if (b == (byte)'\\') return true;
        return false;
    }

    /// <summary>
    /// The numbers of an array of numbers, read from its text when each is a plain decimal of at most seven digits
    /// (as content writes them); false when the array holds anything else, or more than <paramref name="into"/> takes.
    /// </summary>
    // Optimized from the first call: a load runs these a hundred thousand times before tiering would get to them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryFloats(JsonElement array, Span<float> into, out int count)
    {
        count = 0;
        // The text between '[' and ']'; each number is read where it stands, in the one pass.
        var raw = JsonMarshal.GetRawUtf8Value(array);
        var body = raw.Slice(1, raw.Length - 2);
        int i = Spaces(body, 0);
        if (i == body.Length) return true;
        while (count < into.Length)
        {
            bool negative = body[i] == (byte)'-';
            if (negative) i++;
            int start = i, fraction = -1;
            uint whole = 0;
            for (; (uint)i < (uint)body.Length; i++)
            {
                byte c = body[i];
                uint d = (uint)(c - (byte)'0');
                if (d <= 9)
                {
                    whole = whole * 10 + d;
                    if (whole > 1 << 24) return false;
                    if (fraction >= 0) fraction++;
                }
                else if (c == (byte)'.' && fraction < 0) fraction = 0;
                else break;
            }
            if (i == start || fraction == 0 || fraction > 10) return false;
            float v = fraction > 0 ? whole / Tens[fraction] : whole;
            into[count++] = negative ? -v : v;
            i = Spaces(body, i);
            if (i == body.Length) return true;
            if (body[i] != (byte)',') return false;
            i = Spaces(body, i + 1);
            if (i == body.Length) return false;
        }
        return false;
    }

    /// <summary>The number of a JSON number element, as <see cref="TryFloats"/> reads one; false where the parser must.</summary>
    public static bool TryFloat(JsonElement number, out float value) => TryFloat(JsonMarshal.GetRawUtf8Value(number), out value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Spaces(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
        return i;
    }

    static readonly float[] Tens = { 1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f };

    /// <summary>
    /// "-12.345": digits and fraction as one whole number of at most 2^24 over a power of ten of at most 10^10. Both
    /// are exact in a float, so one division rounds correctly: the very float the full parser gives.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool TryFloat(ReadOnlySpan<byte> s, out float value)
    {
        value = 0;
        int i = 0;
        bool negative = s.Length > 0 && s[0] == (byte)'-';
        if (negative) i++;
        uint whole = 0;
        int digits = 0, fraction = -1;
        for (; i < s.Length; i++)
        {
            uint d = (uint)(s[i] - (byte)'0');
            if (d <= 9)
            {
                whole = whole * 10 + d;
                if (whole > 1 << 24) return false;
                digits++;
                if (fraction >= 0) fraction++;
            }
            else if (s[i] == (byte)'.' && fraction < 0) fraction = 0;
            else return false;
        }
        if (digits == 0 || fraction == 0 || fraction > 10) return false;
        value = fraction > 0 ? whole / Tens[fraction] : whole;
        if (negative) value = -value;
        return true;
    }
}
