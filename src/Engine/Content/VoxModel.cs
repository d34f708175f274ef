/*
 * Turns the bytes of a voxel file into one merged model, and writes such a model back as a
 * one-model file. Load fetches the bytes and passes them to Read, which checks the header, then
 * walks the children of MAIN once, collecting models, scene nodes, layers, materials and the
 * palette. Node, layer and material chunks are decoded through VoxChunkCursor, which refuses a
 * field that runs past its chunk. Scene nodes name each other by id, so VoxSceneBuilder places and
 * merges the models only after the walk has seen every chunk. Malformed content ends in a
 * ContentException that carries the file's name.
 */
using System.Buffers.Binary;
using System.Text;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Content;

/// <summary>
/// A voxel model as voxel editors save it: "VOX " and a version, then a MAIN chunk whose children are
/// SIZE (cells along x, y, z; z is up in the file), XYZI (the filled cells with their palette index),
/// RGBA (256 colours; colour i of the chunk is palette index i + 1; without it the format's default palette),
/// and an editor's scene: nTRN, nGRP, nSHP nodes placing the models, LAYR layers, MATL materials.
/// The shown models are merged into one (see <see cref="VoxSceneBuilder"/>); other chunks are skipped.
/// Coordinates stay in the file's axes here.
/// </summary>
public sealed class VoxModel
{
    /// <summary>
    /// An XYZI chunk stores each coordinate in one byte (0 to 255), so a longer axis could not be
    /// addressed. Read applies the limit to each SIZE chunk, which also caps its per-model cell
    /// table at 256 * 256 * 256 = 16,777,216 entries.
    /// </summary>
    public const int MaxSize = 256;
    const int DefaultVersion = 150;

    /// <summary>
    /// Checks only the palette's length. The arrays are kept, not copied, so a later change by the
    /// caller shows in the model, and keeping the voxels inside the given size is up to the caller.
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

    /// <summary>Every model of the file, placed or left out, in the order the scene shows them.</summary>
    public IReadOnlyList<VoxPart> Parts { get; init; } = Array.Empty<VoxPart>();

    public IReadOnlyList<VoxLayer> Layers { get; init; } = Array.Empty<VoxLayer>();

    /// <summary>Cells that more than one placed model fills; the one placed later keeps the cell.</summary>
    public int OverlappingCells { get; init; }

    /// <summary>The file saved no palette, so the format's default one colours it.</summary>
    public bool UsesDefaultPalette { get; init; }

    /// <summary>Palette indices whose MATL material is not diffuse, and its type ("glass", "emit", "metal"...); read, not drawn.</summary>
    public IReadOnlyDictionary<int, string> Materials { get; init; } = new Dictionary<int, string>();

    /// <summary>
    /// The index must be 0 to 255. Each byte is scaled to 0..1, red from the lowest: 0xFF0000FF
    /// gives (1, 0, 0, 1), opaque red.
    /// </summary>
    public Color ColorOf(int index)
    {
        uint c = Palette[index];
        return new Color((c & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, ((c >> 16) & 0xFF) / 255f, (c >> 24) / 255f);
    }

    /// <summary>
    /// Rgba(0x11, 0x22, 0x33) gives 0xFF332211. The casts to uint come before the shifts because an
    /// alpha of 128 or more shifted as an int would turn negative.
    /// </summary>
    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    /// <summary>Reads a file; <paramref name="name"/> (content-relative) names it in the message of a <see cref="ContentException"/>.</summary>
    public static VoxModel Load(string path, string name)
    {
        byte[] data;
        // Only the disk access is inside the try: a ContentException from Read, with its byte
        // offsets, reaches the caller unwrapped.
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, null, null, "cannot read the model: " + ex.Message, ex);
        }
        return Read(data, name);
    }

    public static VoxModel Read(ReadOnlySpan<byte> data, string name)
    {
        ContentException Bad(string problem) => new(name, null, null, problem);
        if (data.Length < 8 || !data.Slice(0, 4).SequenceEqual("VOX "u8))
            throw Bad("not a voxel model: a .vox file starts with \"VOX \" and a version");
        // The version is carried along for Write but not checked, so any value is accepted.
        int version = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(4));
        // 20 bytes are the 8 of the file header plus the 12 of MAIN's own header (id, content
        // size, children size). This must hold before the slices below.
        if (data.Length < 20) throw Bad($"truncated: the MAIN chunk needs 12 header bytes at byte 8, the file has {data.Length} bytes");
        if (!data.Slice(8, 4).SequenceEqual("MAIN"u8)) throw Bad($"expected the MAIN chunk at byte 8, found '{Id(data.Slice(8, 4))}'");
        int mainContent = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(12));
        int mainChildren = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(16));
        if (mainContent < 0 || mainChildren < 0) throw Bad("the MAIN chunk has a negative size");
        // Summed as long, since two sizes that each fit an int can overflow one together. Bytes
        // after this end are ignored.
        long end = 20L + mainContent + mainChildren;
        if (end > data.Length) throw Bad($"truncated: the MAIN chunk says {mainContent + (long)mainChildren} bytes follow at byte 20, only {data.Length - 20} do");

        var models = new List<VoxSceneBuilder.Model>();
        (int X, int Y, int Z, int At)? size = null;
        var nodes = new Dictionary<int, VoxNode>();
        var layers = new List<VoxLayer>();
        var materials = new SortedDictionary<int, string>();
        uint[]? palette = null;
        // MAIN's own content is skipped; the walk starts at its first child.
        int pos = 20 + mainContent;
        while (pos < end)
        {
            if (end - pos < 12) throw Bad($"truncated: a chunk header at byte {pos} needs 12 bytes, only {end - pos} are left");
            var id = data.Slice(pos, 4);
            int content = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4));
            int children = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 8));
            if (content < 0 || children < 0) throw Bad($"chunk '{Id(id)}' at byte {pos} has a negative size");
            int body = pos + 12;
            // The long sum keeps huge sizes from wrapping past the check. Once it passes, the
            // slice below and the int step to the next chunk stay within the data.
            if (body + (long)content + children > end)
                throw Bad($"truncated: chunk '{Id(id)}' at byte {pos} says {content + (long)children} bytes follow, only {end - body} are left");
            var c = data.Slice(body, content);
            if (id.SequenceEqual("SIZE"u8))
            {
                // A size stays pending until the next XYZI takes it, so models are strict SIZE,
                // XYZI pairs; other chunks may stand between the two.
                if (size != null) throw Bad($"chunk 'SIZE' at byte {pos} follows the 'SIZE' chunk at byte {size.Value.At} with no 'XYZI' chunk between");
                if (content < 12) throw Bad($"chunk 'SIZE' at byte {pos} holds {content} bytes, expected 12");
                int sx = BinaryPrimitives.ReadInt32LittleEndian(c);
                int sy = BinaryPrimitives.ReadInt32LittleEndian(c.Slice(4));
                int sz = BinaryPrimitives.ReadInt32LittleEndian(c.Slice(8));
                if (sx < 1 || sy < 1 || sz < 1 || sx > MaxSize || sy > MaxSize || sz > MaxSize)
                    throw Bad($"model size {sx}x{sy}x{sz} is outside 1 to {MaxSize} on some axis");
                size = (sx, sy, sz, pos);
            }
            else if (id.SequenceEqual("XYZI"u8))
            {
                if (size == null)
                    throw Bad(models.Count == 0 ? $"chunk 'XYZI' at byte {pos} comes before any 'SIZE' chunk" : $"chunk 'XYZI' at byte {pos} has no 'SIZE' chunk of its own before it");
                var (sx, sy, sz, _) = size.Value;
                size = null;
                if (content < 4) throw Bad($"chunk 'XYZI' at byte {pos} holds {content} bytes, expected at least 4");
                int n = BinaryPrimitives.ReadInt32LittleEndian(c);
                // The L matters: for n = 1,073,741,824 an int product 4 * n would wrap to 0 and
                // pass. Checking before the allocation below also bounds the array by the bytes
                // really present.
                if (n < 0 || 4 + 4L * n > content)
                    throw Bad($"truncated: chunk 'XYZI' at byte {pos} lists {n} voxels, which need {4 + 4L * n} bytes; it holds {content}");
                var voxels = new VoxVoxel[n];
                var seen = new bool[sx * sy * sz];
                // The model is added only after its voxels are read, so models.Count is its own
                // zero-based index here. The first model's messages leave the index out.
                string Which(int i) => models.Count == 0 ? $"voxel {i}" : $"model {models.Count}: voxel {i}";
                for (int i = 0; i < n; i++)
                {
                    var v = c.Slice(4 + 4 * i, 4);
                    var vox = new VoxVoxel(v[0], v[1], v[2], v[3]);
                    if (vox.X >= sx || vox.Y >= sy || vox.Z >= sz)
                        throw Bad($"{Which(i)} at ({vox.X}, {vox.Y}, {vox.Z}) lies outside the model size {sx}x{sy}x{sz}");
                    if (vox.ColorIndex == 0) throw Bad($"{Which(i)} at ({vox.X}, {vox.Y}, {vox.Z}) has palette index 0, which means empty");
                    // x runs fastest, then y, then z: in a 4x3x2 model the voxel (1, 2, 1) is cell
                    // (1 * 3 + 2) * 4 + 1 = 21 of 0 to 23. The bounds check has to come first, or
                    // (4, 0, 0) would count as the cell of (0, 1, 0).
                    int cell = (vox.Z * sy + vox.Y) * sx + vox.X;
                    if (seen[cell]) throw Bad($"{Which(i)} at ({vox.X}, {vox.Y}, {vox.Z}) fills a cell that an earlier voxel fills");
                    seen[cell] = true;
                    voxels[i] = vox;
                }
                models.Add(new VoxSceneBuilder.Model(sx, sy, sz, voxels, pos));
            }
            else if (id.SequenceEqual("RGBA"u8))
            {
                if (content < 1024) throw Bad($"chunk 'RGBA' at byte {pos} holds {content} bytes, expected 1024 (256 colours)");
                palette = new uint[256];
                // Stops at 255 because the chunk's last colour would land on index 256. Entry 0
                // keeps its zero, and a later RGBA chunk replaces the whole palette.
                for (int i = 0; i < 255; i++) palette[i + 1] = BinaryPrimitives.ReadUInt32LittleEndian(c.Slice(4 * i));
            }
            else if (id.SequenceEqual("nTRN"u8) || id.SequenceEqual("nGRP"u8) || id.SequenceEqual("nSHP"u8))
            {
                // The second letter of the chunk id tells the kinds apart: 'T' transform, 'G'
                // group, 'S' shape.
                var node = ReadNode(new VoxChunkCursor(c, name, Id(id), pos), (char)id[1], pos);
                if (nodes.TryGetValue(node.Id, out var twin)) throw Bad($"chunk '{Id(id)}' at byte {pos}: node {node.Id} is also the node at byte {twin.At}");
                nodes[node.Id] = node;
            }
            else if (id.SequenceEqual("LAYR"u8))
            {
                var r = new VoxChunkCursor(c, name, "LAYR", pos);
                int layer = r.Int("the layer id");
                var attrs = r.Dict("layer attributes");
                // A missing name becomes "", and only the exact value "1" hides a layer.
                layers.Add(new VoxLayer(layer, attrs.GetValueOrDefault("_name") ?? "", attrs.GetValueOrDefault("_hidden") == "1"));
            }
            else if (id.SequenceEqual("MATL"u8))
            {
                // Read to the end so a damaged one is refused; the type is kept for --inspect, nothing draws with it yet.
                var r = new VoxChunkCursor(c, name, "MATL", pos);
                int index = r.Int("the material id");
                var attrs = r.Dict("material properties");
                // "_glass" is kept as "glass". Diffuse materials and ids outside 1 to 255 are read
                // but not recorded.
                if (attrs.TryGetValue("_type", out var type) && type != "_diffuse" && index is >= 1 and <= 255) materials[index] = type.TrimStart('_');
            }
            // Children of a chunk are stepped over, not walked. Each pass moves on by at least the
            // 12 header bytes, so the loop ends.
            pos = body + content + children;
        }
        // Tested before the empty list below, because a file with a lone SIZE chunk has no models
        // either and would get the wrong message.
        if (size != null) throw Bad(models.Count == 0 ? "no 'XYZI' chunk: the model has no voxel list" : $"the 'SIZE' chunk at byte {size.Value.At} has no 'XYZI' chunk after it");
        if (models.Count == 0) throw Bad("no 'SIZE' chunk: the file holds no model");
        var built = VoxSceneBuilder.Build(models, nodes, layers, name);
        // Colours() hands out a copy, so changing this model's palette leaves the shared default
        // alone.
        return new VoxModel(built.SizeX, built.SizeY, built.SizeZ, built.Voxels, palette ?? VoxDefaultPalette.Colours(), version)
        {
            Parts = built.Parts,
            Layers = layers,
            OverlappingCells = built.Overlaps,
            UsesDefaultPalette = palette == null,
            Materials = materials,
        };
    }

    /// <summary>
    /// Reads one node. The cursor moves only by reading, so fields must be taken in file order,
    /// even those whose value is dropped.
    /// </summary>
    static VoxNode ReadNode(VoxChunkCursor r, char kind, int at)
    {
        int id = r.Int("the node id");
        var attrs = r.Dict("node attributes");
        bool hidden = attrs.GetValueOrDefault("_hidden") == "1";
        if (kind == 'G')
        {
            int n = r.Count("the number of children", 4);
            var kids = new int[n];
            for (int i = 0; i < n; i++) kids[i] = r.Int("a child node id");
            return new VoxNode(kind, id, at, hidden, kids);
        }
        if (kind == 'S')
        {
            // A model entry takes at least 8 bytes: its id and the count of its attributes. Only
            // the first model's id is kept; a shape that lists none gets -1.
            int n = r.Count("the number of models", 8);
            int model = -1;
            for (int i = 0; i < n; i++)
            {
                int m = r.Int("a model id");
                r.Dict("model attributes");
                if (i == 0) model = m;
            }
            return new VoxNode(kind, id, at, hidden, Array.Empty<int>()) { ModelId = model };
        }
        // What is left is a transform. Without "_t" or "_r" in its first frame it keeps zero
        // translation and the identity rotation.
        int child = r.Int("the child node id");
        r.Int("the reserved id");
        int layer = r.Int("the layer id");
        int frames = r.Count("the number of frames", 4);
        (int, int, int) t = default;
        var rot = VoxRotation.Identity;
        for (int i = 0; i < frames; i++)
        {
            var f = r.Dict("frame attributes");
            // The dictionary is read before this skip, so a damaged later frame is still refused.
            if (i > 0) continue;
            // Later frames are animation; the first is the pose.
            if (f.TryGetValue("_t", out var ts))
            {
                var parts = ts.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Each number must lie within 1,048,576 of zero. The cast to long is needed
                // because Math.Abs throws on int.MinValue.
                if (parts.Length != 3 || !int.TryParse(parts[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int x)
                    || !int.TryParse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int y)
                    || !int.TryParse(parts[2], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int z)
                    || Math.Abs((long)x) > 1 << 20 || Math.Abs((long)y) > 1 << 20 || Math.Abs((long)z) > 1 << 20)
                    throw r.Bad($"node {id}: translation _t \"{ts}\" is not three whole numbers \"x y z\"");
                t = (x, y, z);
            }
            // NumberStyles.None takes digits only, so a sign or a space is refused and the packed
            // value is never negative.
            if (f.TryGetValue("_r", out var rs) &&
                (!int.TryParse(rs, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int packed) || !VoxRotation.TryUnpack(packed, out rot)))
                throw r.Bad($"node {id}: rotation _r \"{rs}\" packs no rotation (two rows name one column, or a column is 3)");
        }
        return new VoxNode(kind, id, at, hidden, new[] { child }) { Translation = t, Rotation = rot, LayerId = layer };
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', so a damaged id stays readable in a message: 0x00
    /// 'A' 'B' 'C' gives "?ABC".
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
        // Sizes are worked out first because MAIN's header, written first, states the total. With
        // 2 voxels, XYZI holds 12 bytes, the children take 24 + 24 + 1036 = 1084 and the file
        // 1104. Parts, layers and materials are not written.
        int xyzi = 4 + 4 * Voxels.Length;
        int children = (12 + 12) + (12 + xyzi) + (12 + 1024);
        var b = new byte[20 + children];
        var s = b.AsSpan();
        "VOX "u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s.Slice(4), Version);
        int p = 8;
        // Leaves p at the first content byte, where the caller goes on writing. The span is a
        // parameter because a local function cannot capture one.
        void Header(Span<byte> s, ReadOnlySpan<byte> id, int content, int kids)
        {
            id.CopyTo(s.Slice(p));
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p + 4), content);
            BinaryPrimitives.WriteInt32LittleEndian(s.Slice(p + 8), kids);
            p += 12;
        }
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
        // Mirrors the shift in Read: index i + 1 goes to colour i. The chunk's last colour stays
        // zero from the new array, and Palette[0] is not saved. As the chunk is always written, a
        // model that used the default palette reads back with UsesDefaultPalette false.
        for (int i = 0; i < 255; i++) BinaryPrimitives.WriteUInt32LittleEndian(s.Slice(p + 4 * i), Palette[i + 1]);
        return b;
    }
}
