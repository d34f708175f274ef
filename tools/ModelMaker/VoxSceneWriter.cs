using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Cubeburst.Engine.Content;

namespace Cubeburst.Tools.ModelMaker;

/// <summary>
/// Writes a voxel file as editors save a scene: every model's SIZE and XYZI, then the scene graph (a root transform
/// 0 over a group, and below it a transform over each shape or group), a LAYR per layer, the RGBA palette unless
/// <see cref="Palette"/> is null, and a MATL per material given. Translations are in cells of the file's axes, the
/// centre of a model's box on its translation; rotations are packed "_r" bytes.
/// </summary>
public sealed class VoxSceneWriter
{
    readonly List<(int X, int Y, int Z, VoxVoxel[] Voxels)> models = new();
    readonly List<(string Name, bool Hidden)> layers = new();
    readonly List<(int Index, string Type)> materials = new();

    public VoxSceneWriter() => Root = new Group(this, (0, 0, 0), VoxRotation.Identity, -1, false);

    /// <summary>The group under the root transform; everything placed hangs below it.</summary>
    public Group Root { get; }

    /// <summary>Colours as <see cref="VoxModel.Palette"/> holds them; null writes no RGBA chunk (the default palette applies).</summary>
    public uint[]? Palette { get; set; } = VoxDefaultPalette.Colours();

    public int Version { get; set; } = 200;

    /// <summary>Adds a model (cells in the file's axes, z up) and returns its id.</summary>
    public int Model(int sizeX, int sizeY, int sizeZ, IEnumerable<VoxVoxel> voxels)
    {
        models.Add((sizeX, sizeY, sizeZ, voxels.ToArray()));
        return models.Count - 1;
    }

    /// <summary>Adds a layer and returns its id.</summary>
    public int Layer(string name, bool hidden = false)
    {
        layers.Add((name, hidden));
        return layers.Count - 1;
    }

    /// <summary>A MATL chunk for a palette index: type "_glass", "_emit", "_metal", "_diffuse"...</summary>
    public void Material(int index, string type) => materials.Add((index, type));

    public abstract class Node
    {
        protected Node((int, int, int) t, VoxRotation r, int layer, bool hidden) { Translation = t; Rotation = r; LayerId = layer; Hidden = hidden; }
        public (int X, int Y, int Z) Translation { get; }
        public VoxRotation Rotation { get; }
        public int LayerId { get; }
        public bool Hidden { get; }
    }

    public sealed class Shape : Node
    {
        internal Shape(int model, (int, int, int) t, VoxRotation r, int layer, bool hidden) : base(t, r, layer, hidden) => ModelId = model;
        public int ModelId { get; }
    }

    public sealed class Group : Node
    {
        readonly VoxSceneWriter owner;
        internal readonly List<Node> Children = new();
        internal Group(VoxSceneWriter owner, (int, int, int) t, VoxRotation r, int layer, bool hidden) : base(t, r, layer, hidden) => this.owner = owner;

        /// <summary>Shows a model, its transform moved by <paramref name="t"/>, turned by <paramref name="r"/> (identity when null), on a layer (0 when there are layers, else none).</summary>
        public Group Shape(int model, (int, int, int) t, VoxRotation? r = null, int layer = -2, bool hidden = false)
        {
            Children.Add(new Shape(model, t, r ?? VoxRotation.Identity, Layer(layer), hidden));
            return this;
        }

        /// <summary>A group below this one, under a transform of its own; returns the new group.</summary>
        public Group Add((int, int, int) t, VoxRotation? r = null, int layer = -2, bool hidden = false)
        {
            var g = new Group(owner, t, r ?? VoxRotation.Identity, Layer(layer), hidden);
            Children.Add(g);
            return g;
        }

        int Layer(int layer) => layer != -2 ? layer : owner.layers.Count > 0 ? 0 : -1;
    }

    public byte[] Write()
    {
        var body = new List<byte>();
        foreach (var (x, y, z, voxels) in models)
        {
            Chunk(body, "SIZE", w => { Int(w, x); Int(w, y); Int(w, z); });
            Chunk(body, "XYZI", w =>
            {
                Int(w, voxels.Length);
                foreach (var v in voxels) { w.Add(v.X); w.Add(v.Y); w.Add(v.Z); w.Add(v.ColorIndex); }
            });
        }
        int next = 0;
        WriteTransform(body, Root, ref next);
        for (int i = 0; i < layers.Count; i++)
        {
            var (name, hidden) = layers[i];
            int id = i;
            Chunk(body, "LAYR", w =>
            {
                Int(w, id);
                var attrs = new List<(string, string)> { ("_name", name) };
                if (hidden) attrs.Add(("_hidden", "1"));
                Dict(w, attrs);
                Int(w, -1);
            });
        }
        if (Palette is { } p) Chunk(body, "RGBA", w => { for (int i = 0; i < 256; i++) Int(w, (int)p[(i + 1) & 255]); });
        foreach (var (index, type) in materials)
            Chunk(body, "MATL", w => { Int(w, index); Dict(w, new() { ("_type", type), ("_weight", "1") }); });

        var file = new List<byte>();
        file.AddRange("VOX "u8.ToArray());
        Int(file, Version);
        file.AddRange("MAIN"u8.ToArray());
        Int(file, 0);
        Int(file, body.Count);
        file.AddRange(body);
        return file.ToArray();
    }

    // A transform node, then the node below it; ids in the order written, the root transform 0.
    void WriteTransform(List<byte> w, Node node, ref int next)
    {
        int me = next++, child = next;
        Chunk(w, "nTRN", c =>
        {
            Int(c, me);
            Dict(c, node.Hidden ? new() { ("_hidden", "1") } : new());
            Int(c, child);
            Int(c, -1);
            Int(c, node.LayerId);
            Int(c, 1);
            var frame = new List<(string, string)>();
            var t = node.Translation;
            if (t != (0, 0, 0)) frame.Add(("_t", string.Create(CultureInfo.InvariantCulture, $"{t.X} {t.Y} {t.Z}")));
            if (!node.Rotation.IsIdentity) frame.Add(("_r", node.Rotation.Pack().ToString(CultureInfo.InvariantCulture)));
            Dict(c, frame);
        });
        next++;
        if (node is Shape s)
        {
            Chunk(w, "nSHP", c => { Int(c, child); Dict(c, new()); Int(c, 1); Int(c, s.ModelId); Dict(c, new()); });
            return;
        }
        var g = (Group)node;
        // Children's ids are known only once each subtree is numbered, so the group is written after them.
        var kids = new List<int>();
        var below = new List<byte>();
        foreach (var k in g.Children)
        {
            kids.Add(next);
            WriteTransform(below, k, ref next);
        }
        Chunk(w, "nGRP", c => { Int(c, child); Dict(c, new()); Int(c, kids.Count); foreach (var k in kids) Int(c, k); });
        w.AddRange(below);
    }

    static void Chunk(List<byte> to, string id, Action<List<byte>> content)
    {
        var c = new List<byte>();
        content(c);
        to.AddRange(Encoding.ASCII.GetBytes(id));
        Int(to, c.Count);
        Int(to, 0);
        to.AddRange(c);
    }

    static void Int(List<byte> w, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        w.AddRange(b.ToArray());
    }

    static void Str(List<byte> w, string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        Int(w, b.Length);
        w.AddRange(b);
    }

    static void Dict(List<byte> w, List<(string Key, string Value)> d)
    {
        Int(w, d.Count);
        foreach (var (k, v) in d) { Str(w, k); Str(w, v); }
    }
}
