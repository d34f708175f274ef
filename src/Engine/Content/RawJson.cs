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
        return raw.IndexOf((byte)'\\') < 0 ? raw : Encoding.UTF8.GetBytes(p.Name);
    }

    /// <summary>
    /// A string value decoded into <paramref name="buffer"/> (at least <see cref="MaxChars"/> long) when it is short and
    /// has no escapes; otherwise a new string. <paramref name="e"/> must be a string.
    /// </summary>
    public static ReadOnlySpan<char> Chars(JsonElement e, Span<char> buffer)
    {
        var raw = JsonMarshal.GetRawUtf8Value(e);
        raw = raw.Slice(1, raw.Length - 2);
        if (raw.Length <= buffer.Length && raw.IndexOf((byte)'\\') < 0)
        {
            int n = Encoding.UTF8.GetChars(raw, buffer);
            return buffer.Slice(0, n);
        }
        return e.GetString();
    }
}
