using System.Buffers.Binary;
using System.Text;

namespace Cubeburst.Engine.Content;

/// <summary>
/// Reads the content of one chunk of a voxel file field by field (32-bit ints, strings, dictionaries of strings);
/// a field that runs past the chunk is a <see cref="ContentException"/> naming the file, the chunk and its byte offset.
/// </summary>
internal ref struct VoxChunkCursor
{
    readonly ReadOnlySpan<byte> content;
    readonly string file, chunk;
    readonly int at;
    int pos;

    public VoxChunkCursor(ReadOnlySpan<byte> content, string file, string chunk, int at)
    {
        this.content = content; this.file = file; this.chunk = chunk; this.at = at; pos = 0;
    }

    public readonly ContentException Bad(string problem) => new(file, null, null, $"chunk '{chunk}' at byte {at}: {problem}");

    public int Int(string what)
    {
        if (content.Length - pos < 4) throw Bad($"cut short: {what} needs 4 bytes at byte {at + 12 + pos}, {content.Length - pos} are left");
        int v = BinaryPrimitives.ReadInt32LittleEndian(content.Slice(pos));
        pos += 4;
        return v;
    }

    /// <summary>A count of items of at least <paramref name="itemBytes"/> bytes each, refused when the chunk cannot hold them.</summary>
    public int Count(string what, int itemBytes)
    {
        int n = Int(what);
        if (n < 0 || (long)n * itemBytes > content.Length - pos) throw Bad($"{what} is {n}, more than the {content.Length - pos} bytes left can hold");
        return n;
    }

    public string String(string what)
    {
        int n = Count(what + "'s length", 1);
        var s = Encoding.UTF8.GetString(content.Slice(pos, n));
        pos += n;
        return s;
    }

    public Dictionary<string, string> Dict(string what)
    {
        int n = Count("the number of " + what, 8);
        var d = new Dictionary<string, string>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var key = String(what + " key");
            d[key] = String(what + " '" + key + "'");
        }
        return d;
    }
}
