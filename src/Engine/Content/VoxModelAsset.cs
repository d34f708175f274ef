using System.Numerics;
using System.Text.Json;
using Cubeburst.Engine.Maths;
using Cubeburst.Engine.Rendering;

namespace Cubeburst.Engine.Content;

/// <summary>
/// A model from "models/NAME.vox" made ready for a runtime: its cells in the engine's axes (file x, z, y
/// become x, y, z: the file's z is up), its named regions from the optional "models/NAME.json", one palette
/// material, one cube mesh per palette index and the solid meshes, each made once and shared.
/// Meshes are in cells (one unit a voxel) around the model's pivot, the bottom centre of its box, or around
/// a region's own pivot.
/// </summary>
public sealed class VoxModelAsset
{
    public const string Folder = "models";
    const int PaletteWidth = 256;

    readonly byte[] cells;
    readonly Mesh?[] cubes = new Mesh?[256];
    readonly Dictionary<string, Mesh> solids = new(StringComparer.Ordinal);
    List<Mesh>? blocks;
    readonly Mesh cubeShape;

    VoxModelAsset(string name, VoxModel model, List<VoxRegion> regions, Mesh cubeShape)
    {
        Name = name;
        Model = model;
        Width = model.SizeX; Height = model.SizeZ; Depth = model.SizeY;
        cells = new byte[Width * Height * Depth];
        foreach (var v in model.Voxels) cells[Index(v.X, v.Z, v.Y)] = v.ColorIndex;
        Regions = regions;
        this.cubeShape = cubeShape;
        Pivot = new Vector3(Width * 0.5f, 0, Depth * 0.5f);
        // The renderer draws it from the palette image it makes of this file.
        Material = new Material { color = Color.White, texture = File, particleColor = MainColor(model) };
    }

    // The colour most of the model is made of: what a splat of it looks like.
    static Color MainColor(VoxModel model)
    {
        Span<int> counts = stackalloc int[256];
        foreach (var v in model.Voxels) counts[v.ColorIndex]++;
        int best = 1;
        for (int i = 2; i < 256; i++) if (counts[i] > counts[best]) best = i;
        return model.ColorOf(best);
    }

    public string Name { get; }
    public string File => Folder + "/" + Name + ".vox";
    public VoxModel Model { get; }
    public int Width { get; }
    public int Height { get; }
    public int Depth { get; }
    public Vector3 Pivot { get; }
    public IReadOnlyList<VoxRegion> Regions { get; }

    /// <summary>The one material of everything made from this model: white, textured with its palette.</summary>
    public Material Material { get; }

    int Index(int x, int y, int z) => (y * Depth + z) * Width + x;

    /// <summary>Palette index of a cell in the engine's axes; 0 for empty or outside.</summary>
    public int CellAt(int x, int y, int z) =>
        x < 0 || y < 0 || z < 0 || x >= Width || y >= Height || z >= Depth ? 0 : cells[Index(x, y, z)];

    public VoxRegion? Region(string name)
    {
        foreach (var r in Regions) if (r.Name == name) return r;
        return null;
    }

    /// <summary>Where palette index <paramref name="index"/> sits in the palette image.</summary>
    public static Vector2 TexelUv(int index) => new((index + 0.5f) / PaletteWidth, 0.5f);

    /// <summary>The unit cube coloured with one palette index; cubes of every index share one shape, so they draw together.</summary>
    public Mesh Cube(int index)
    {
        if (index is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(index));
        var m = cubes[index];
        if (m != null) return m;
        m = cubeShape.Clone();
        var uv = new Vector2[m.VertexCount];
        Array.Fill(uv, TexelUv(index));
        m.Uv = uv;
        m.Name = Name + ".vox@" + index;
        return cubes[index] = m;
    }

    /// <summary>The surface of the whole model (<paramref name="region"/> null) or of one region.</summary>
    public Mesh Solid(VoxRegion? region)
    {
        var key = region?.Name ?? "";
        if (solids.TryGetValue(key, out var m)) return m;
        m = VoxMesher.Build(this, region, region?.Pivot ?? Pivot);
        m.Name = Name + ".vox" + (region == null ? "" : "#" + region.Name);
        solids[key] = m;
        return m;
    }

    /// <summary>The most vertices a mesh may have to be drawn (its indices are 16-bit).</summary>
    public const int MaxMeshVertices = 65536;

    /// <summary>
    /// The surface of the whole model cut into boxes whose meshes each draw (at most <see cref="MaxMeshVertices"/>
    /// vertices), all around the model's pivot: the model's own solid mesh when it fits, else its box halved along the
    /// longest side until every part does. The parts meet without faces between them.
    /// </summary>
    public IReadOnlyList<Mesh> SolidBlocks()
    {
        if (blocks != null) return blocks;
        blocks = new List<Mesh>();
        // The whole surface is kept as the model's solid mesh only when it can be drawn.
        if (!solids.TryGetValue("", out var whole))
        {
            whole = VoxMesher.Build(this, null, Pivot);
            whole.Name = Name + ".vox";
            if (whole.VertexCount <= MaxMeshVertices) solids[""] = whole;
        }
        if (whole.VertexCount <= MaxMeshVertices) blocks.Add(whole);
        else Split((0, 0, 0), (Width - 1, Height - 1, Depth - 1));
        return blocks;

        void Split((int X, int Y, int Z) min, (int X, int Y, int Z) max)
        {
            var box = new VoxRegion("", min, max, Pivot);
            var mesh = VoxMesher.Build(this, box, Pivot, outsideIsOpen: false);
            if (mesh.VertexCount <= MaxMeshVertices)
            {
                if (mesh.IndexCount == 0) return;
                mesh.Name = $"{Name}.vox block {blocks!.Count}";
                blocks.Add(mesh);
                return;
            }
            int ex = max.X - min.X, ey = max.Y - min.Y, ez = max.Z - min.Z;
            if (ex >= ey && ex >= ez) { int m = min.X + ex / 2; Split(min, (m, max.Y, max.Z)); Split((m + 1, min.Y, min.Z), max); }
            else if (ey >= ez) { int m = min.Y + ey / 2; Split(min, (max.X, m, max.Z)); Split((min.X, m + 1, min.Z), max); }
            else { int m = min.Z + ez / 2; Split(min, (max.X, max.Y, m)); Split((min.X, min.Y, m + 1), max); }
        }
    }

    /// <summary>A model file by itself, outside any content folder and without regions: what a designer inspects.</summary>
    public static VoxModelAsset Open(string path, string name) =>
        new(Path.GetFileNameWithoutExtension(path), VoxModel.Load(path, name), new List<VoxRegion>(), new Mesh());

    /// <summary>Reads "models/NAME.vox" and "models/NAME.json" of a content folder.</summary>
    internal static VoxModelAsset Load(string contentFolder, string name, Mesh cubeShape)
    {
        var rel = Folder + "/" + name + ".vox";
        var refusal = ContentNames.Refusal(name);
        if (refusal != null) throw new ContentException(rel, null, null, $"model name '{name}' refused: {refusal}");
        var dir = Path.Combine(contentFolder, Folder);
        var known = Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.vox").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order(StringComparer.Ordinal).ToList()
            : new List<string>();
        if (!known.Contains(name))
            throw new ContentException(rel, null, null, "no such model" + ContentNames.Suggest(name, known));
        if (ContentNames.Escapes(contentFolder, rel) is string escapes) throw new ContentException(rel, null, null, escapes);
        var model = VoxModel.Load(Path.Combine(dir, name + ".vox"), rel);
        var regions = new List<VoxRegion>();
        var regionFile = Path.Combine(dir, name + ".json");
        if (System.IO.File.Exists(regionFile)) ReadRegions(contentFolder, Folder + "/" + name + ".json", model, regions);
        return new VoxModelAsset(name, model, regions, cubeShape);
    }

    /// <summary>{ "regions": { "head": { "min": [x, y, z], "max": [x, y, z], "pivot": [x, y, z] }, ... } }</summary>
    static void ReadRegions(string contentFolder, string rel, VoxModel model, List<VoxRegion> into)
    {
        using var doc = ContentJson.Parse(contentFolder, rel, rootIsObject: false);
        var root = doc.RootElement;
        ContentException Bad(string? field, string problem) => new(rel, null, field, problem);
        if (root.ValueKind != JsonValueKind.Object) throw Bad(null, "expected an object { \"regions\": { \"NAME\": { \"min\": [x, y, z], \"max\": [x, y, z] } } }");
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "regions") throw Bad(p.Name, "unknown key" + ContentNames.Suggest(p.Name, new[] { "regions" }));
            if (p.Value.ValueKind != JsonValueKind.Object) throw Bad("regions", "expected an object of named regions");
            foreach (var r in p.Value.EnumerateObject())
            {
                var field = "regions." + r.Name;
                if (r.Name.Length == 0 || r.Name.IndexOfAny(new[] { '/', ':', '#', '@' }) >= 0)
                    throw Bad(field, "a region name is non-empty without '/', ':', '#' or '@'");
                if (into.Exists(x => x.Name == r.Name)) throw Bad(field, "a second region of that name");
                if (r.Value.ValueKind != JsonValueKind.Object) throw Bad(field, "expected { \"min\": [x, y, z], \"max\": [x, y, z] }");
                (int, int, int)? min = null, max = null;
                Vector3? pivot = null;
                foreach (var q in r.Value.EnumerateObject())
                {
                    var f = field + "." + q.Name;
                    if (q.Name == "min") min = Cell(q.Value, f);
                    else if (q.Name == "max") max = Cell(q.Value, f);
                    else if (q.Name == "pivot") pivot = Point(q.Value, f);
                    else throw Bad(f, "unknown key" + ContentNames.Suggest(q.Name, new[] { "min", "max", "pivot" }));
                }
                if (min == null || max == null) throw Bad(field, "a region needs both \"min\" and \"max\"");
                var (x0, y0, z0) = min.Value; var (x1, y1, z1) = max.Value;
                if (x1 < x0 || y1 < y0 || z1 < z0) throw Bad(field, "\"max\" is below \"min\" on some axis");
                into.Add(new VoxRegion(r.Name, min.Value, max.Value,
                    pivot ?? new Vector3((x0 + x1 + 1) * 0.5f, y0, (z0 + z1 + 1) * 0.5f)));
            }
        }

        (int, int, int) Cell(JsonElement e, string f)
        {
            var v = Point(e, f);
            if (v.X != MathF.Floor(v.X) || v.Y != MathF.Floor(v.Y) || v.Z != MathF.Floor(v.Z))
                throw Bad(f, "expected whole cell numbers [x, y, z]");
            return ((int)v.X, (int)v.Y, (int)v.Z);
        }

        Vector3 Point(JsonElement e, string f)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Bad(f, "expected [x, y, z] in cells (x right, y up, z forward)");
            Span<float> xyz = stackalloc float[3];
            int i = 0;
            foreach (var n in e.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Number) throw Bad(f, "expected numbers [x, y, z]");
                xyz[i++] = n.GetSingle();
            }
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }
    }
}
