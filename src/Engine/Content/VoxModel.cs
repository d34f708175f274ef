/*
 * Turns the bytes of a voxel model into a checked model in memory, and back. Loading reads the
 * whole file and parses it in one pass over the chunks inside MAIN; a failed check ends in a
 * ContentException that carries the content name. SIZE has to come before XYZI, because voxels are
 * checked against the size, while RGBA may stand before or after either. Writing lays out just
 * those three chunks, and it undoes the shift of one palette place that parsing applies.
 */
using System.Buffers.Binary;
using System.Text;

namespace Cubeburst.Engine;

/// <summary>
/// A voxel model as voxel editors save it: "VOX " and a version, then a MAIN chunk whose children are
/// SIZE (cells along x, y, z; z is up in the file), XYZI (the filled cells with their palette index)
/// and RGBA (256 colours; colour i of the chunk is palette index i + 1). Other chunks are skipped.
/// A file with several models keeps the first. Coordinates stay in the file's axes here.
/// </summary>
public sealed class VoxModel
{
    /// <summary>
    /// With at most 256 cells on an axis, coordinates run from 0 to 255, exactly what the one-byte
    /// fields of a voxel can hold.
    /// </summary>
    public const int MaxSize = 256;
    const int DefaultVersion = 150;

    /// <summary>
    /// Keeps the two arrays themselves, without copying them. Sizes and voxels are taken as given
    /// here; Read has checked them by the time it calls this.
    /// </summary>
    public VoxModel(int sizeX, int sizeY, int sizeZ, VoxVoxel[] voxels, uint[] palette, int version = DefaultVersion)
    {
        if (palette.Length != 256) throw new ArgumentException("a palette has 256 entries", nameof(palette));
        SizeX = sizeX; SizeY = sizeY; SizeZ = sizeZ; Voxels = voxels; Palette = palette; Version = version;
    }

    public int Version { get; }
    public int SizeX { get; }
    public int SizeY { get; }
    public int SizeZ { get; }

    /// <summary>The filled cells in file order.</summary>
    public VoxVoxel[] Voxels { get; }

    /// <summary>Colour of each palette index as 0xAABBGGRR (red in the low byte, as the file stores it); entry 0 is unused.</summary>
    public uint[] Palette { get; }

    /// <summary>
    /// Unpacks from the low byte up: 0xFF0080FF gives red 1, green 128/255 (about 0.5), blue 0 and
    /// alpha 1. An index outside 0 to 255 throws from the array access.
    /// </summary>
    public Color ColorOf(int index)
    {
        uint c = Palette[index];
        return new Color((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f, (c >> 24) / 255f);
    }

    /// <summary>
    /// Packs in the order ColorOf unpacks, so Rgba(255, 128, 0) with the default alpha is
    /// 0xFF0080FF.
    /// </summary>
    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    /// <summary>Reads a file; <paramref name="name"/> (content-relative) names it in the message of a <see cref="ContentException"/>.</summary>
    public static VoxModel Load(string path, string name)
    {
        byte[] data;
        // The try covers the disk access alone, so a ContentException raised while parsing reaches
        // the caller with its own message.
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, null, null, "cannot read the model: " + ex.Message, ex);
        }
        return Read(data, name);
    }

    /// <summary>
    /// Returns a model only after all checks have passed. Lengths are tested before the slices that
    /// rely on them, so a short file gives a message with byte positions instead of a range error.
    /// </summary>
    public static VoxModel Read(ReadOnlySpan<byte> data, string name)
    {
        ContentException Bad(string problem) => new(name, null, null, problem);
        if (data.Length < 8 || !data.Slice(0, 4).SequenceEqual("VOX "u8))
            throw Bad("not a voxel model: a .vox file starts with \"VOX \" and a version");
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(4));
        if (data.Length < 20) throw Bad($"truncated: the MAIN chunk needs 12 header bytes at byte 8, the file has {data.Length} bytes");
        if (!data.Slice(8, 4).SequenceEqual("MAIN"u8)) throw Bad($"expected the MAIN chunk at byte 8, found '{Id(data.Slice(8, 4))}'");
        int mainContent = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(12));
        int mainChildren = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(16));
        if (mainContent < 0 || mainChildren < 0) throw Bad("the MAIN chunk has a negative size");
        // Summed as long, because two large sizes from the file could overflow an int. Bytes
        // beyond this end are not looked at.
        long end = 20L + mainContent + mainChildren;
        if (end > data.Length) throw Bad($"truncated: the MAIN chunk says {mainContent + (long)mainChildren} bytes follow at byte 20, only {data.Length - 20} do");

        int sx = 0, sy = 0, sz = 0;
        VoxVoxel[]? voxels = null;
        uint[]? palette = null;
        // Fits an int, since the test above has shown that it is no larger than the data length.
        // MAIN's own content is stepped over.
        int pos = 20 + mainContent;
        while (pos < end)
        {
            if (end - pos < 12) throw Bad($"truncated: a chunk header at byte {pos} needs 12 bytes, only {end - pos} are left");
            var id = data.Slice(pos, 4);
            int content = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4));
            int children = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 8));
            if (content < 0 || children < 0) throw Bad($"chunk '{Id(id)}' at byte {pos} has a negative size");
            // The chunk's end is then compared in long for the same reason as MAIN's: a wrapped,
            // negative sum would slip under the limit.
            int body = pos + 12;
            if (body + (long)content + children > end)
                throw Bad($"truncated: chunk '{Id(id)}' at byte {pos} says {content + (long)children} bytes follow, only {end - body} are left");
            var c = data.Slice(body, content);
            // A file of several models: the first SIZE and XYZI pair is the model, the others are skipped.
            if (id.SequenceEqual("SIZE"u8) && voxels == null && sx == 0)
            {
                if (content < 12) throw Bad($"chunk 'SIZE' at byte {pos} holds {content} bytes, expected 12");
                // sx also marks whether a size was read: it is 0 until here and at least 1 once
                // the range test passes. That is why later SIZE chunks are skipped and an early
                // XYZI is refused.
                sx = BinaryPrimitives.ReadInt32LittleEndian(c);
                sy = BinaryPrimitives.ReadInt32LittleEndian(c.Slice(4));
                sz = BinaryPrimitives.ReadInt32LittleEndian(c.Slice(8));
                if (sx < 1 || sy < 1 || sz < 1 || sx > MaxSize || sy > MaxSize || sz > MaxSize)
                    throw Bad($"model size {sx}x{sy}x{sz} is outside 1 to {MaxSize} on some axis");
            }
            else if (id.SequenceEqual("XYZI"u8) && voxels == null)
            {
                if (sx == 0) throw Bad($"chunk 'XYZI' at byte {pos} comes before any 'SIZE' chunk");
                if (content < 4) throw Bad($"chunk 'XYZI' at byte {pos} holds {content} bytes, expected at least 4");
                // The count comes from the file, so it is held against the chunk's length before
                // it sizes an array. Two voxels need 4 + 4 * 2 = 12 bytes; 4L keeps a huge count
                // from wrapping, and spare bytes after the list are ignored.
                int n = BinaryPrimitives.ReadInt32LittleEndian(c);
                if (n < 0 || 4 + 4L * n > content)
                    throw Bad($"truncated: chunk 'XYZI' at byte {pos} lists {n} voxels, which need {4 + 4L * n} bytes; it holds {content}");
                voxels = new VoxVoxel[n];
                // One flag a cell, at most 256 * 256 * 256 = 16,777,216, so neither this product
                // nor the cell index below overflows.
                var seen = new bool[sx * sy * sz];
                for (int i = 0; i < n; i++)
                {
                    var v = c.Slice(4 + 4 * i, 4);
                    var vox = new VoxVoxel(v[0], v[1], v[2], v[3]);
                    // Bytes cannot be negative, so the upper bounds are enough.
                    if (vox.X >= sx || vox.Y >= sy || vox.Z >= sz)
                        throw Bad($"voxel {i} at ({vox.X}, {vox.Y}, {vox.Z}) lies outside the model size {sx}x{sy}x{sz}");
                    if (vox.ColorIndex == 0) throw Bad($"voxel {i} at ({vox.X}, {vox.Y}, {vox.Z}) has palette index 0, which means empty");
                    // x runs fastest, then y, then z. In a 3x4x5 model the voxel (2, 1, 3) gets (3
                    // * 4 + 1) * 3 + 2 = 41, and the last cell gets 59.
                    int cell = (vox.Z * sy + vox.Y) * sx + vox.X;
                    if (seen[cell]) throw Bad($"voxel {i} at ({vox.X}, {vox.Y}, {vox.Z}) fills a cell that an earlier voxel fills");
                    seen[cell] = true;
                    voxels[i] = vox;
                }
            }
            else if (id.SequenceEqual("RGBA"u8))
            {
                if (content < 1024) throw Bad($"chunk 'RGBA' at byte {pos} holds {content} bytes, expected 1024 (256 colours)");
                palette = new uint[256];
                // File colour 0 lands in entry 1 and file colour 254 in entry 255. The file's last
                // colour has no index to go to and is dropped. If the chunk occurs again, the
                // later palette replaces this one.
                for (int i = 0; i < 255; i++) palette[i + 1] = BinaryPrimitives.ReadUInt32LittleEndian(c.Slice(4 * i));
            }
            // Steps over children without visiting them. A SIZE chunk at byte 20 with 12 content
            // bytes and no children has its body at 32 and the next chunk at 44.
            pos = body + content + children;
        }
        // Missing chunks can only be told once the loop has ended, as RGBA may be the last one.
        if (sx == 0) throw Bad("no 'SIZE' chunk: the file holds no model");
        if (voxels == null) throw Bad("no 'XYZI' chunk: the model has no voxel list");
        if (palette == null) throw Bad("no 'RGBA' chunk: save the model with its palette");
        return new VoxModel(sx, sy, sz, voxels, palette, version);
    }

    /// <summary>
    /// Makes a chunk id printable for messages: a byte outside printable ASCII becomes '?', so the
    /// bytes 0, 'A', 'B', 'C' read "?ABC".
    /// </summary>
    static string Id(ReadOnlySpan<byte> id)
    {
        var sb = new StringBuilder(4);
        foreach (var b in id) sb.Append(b is >= 32 and < 127 ? (char)b : '?');
        return sb.ToString();
    }

    /// <summary>The file bytes: MAIN with SIZE, XYZI and RGBA, as editors write a one-model file.</summary>
    public byte[] Write()
    {
        int xyzi = 4 + 4 * Voxels.Length;
        // Each chunk counts its 12 header bytes plus its content. With two voxels, xyzi is 12,
        // children is 24 + 24 + 1036 = 1084 and the file has 1104 bytes. These sums must match
        // what is written below, since the buffer does not grow.
        int children = (12 + 12) + (12 + xyzi) + (12 + 1024);
        var b = new byte[20 + children];
        var s = b.AsSpan();
        "VOX "u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(4), Version);
        int p = 8;
        // Writes a chunk header at p and moves p to the chunk's content. The span comes in as a
        // parameter because a local function cannot capture one.
        void Header(Span<byte> s, ReadOnlySpan<byte> id, int content, int kids)
        {
            id.CopyTo(s.Slice(p));
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p + 4), content);
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p + 8), kids);
            p += 12;
        }
        // MAIN has no content of its own; all that follows counts as its children.
        Header(s, "MAIN"u8, 0, children);
        Header(s, "SIZE"u8, 12, 0);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p), SizeX);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p + 4), SizeY);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p + 8), SizeZ);
        p += 12;
        Header(s, "XYZI"u8, xyzi, 0);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p), Voxels.Length);
        p += 4;
        foreach (var v in Voxels) { b[p] = v.X; b[p + 1] = v.Y; b[p + 2] = v.Z; b[p + 3] = v.ColorIndex; p += 4; }
        Header(s, "RGBA"u8, 1024, 0);
        // Moves each colour back one place, so entry 1 is written first. Entry 0 is left out, and
        // the 256th colour of the chunk stays zero, the value a new array starts with.
        for (int i = 0; i < 255; i++) BinaryPrimitives.WriteUInt32LittleEndian(s.Slice(p + 4 * i), Palette[i + 1]);
        return b;
    }
}
