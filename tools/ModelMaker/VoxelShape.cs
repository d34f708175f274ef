using System.Globalization;
using System.Numerics;
using System.Text;
using Cubeburst.Engine.Content;

namespace Cubeburst.Tools.ModelMaker;

/// <summary>A model being drawn in the engine's axes (x right, y up, z forward: the front faces +z), with its palette and regions.</summary>
sealed class VoxelShape
{
    readonly Dictionary<(int X, int Y, int Z), byte> cells = new();
    readonly List<(string Name, (int, int, int) Min, (int, int, int) Max, Vector3 Pivot)> regions = new();
    readonly uint[] palette = new uint[256];
    readonly Dictionary<uint, byte> indexOf = new();

    public VoxelShape(string name) => Name = name;

    public string Name { get; }
    public int Count => cells.Count;

    /// <summary>The palette index of "#RRGGBB", given in order of first use.</summary>
    public byte Colour(string hex)
    {
        uint v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        uint rgba = VoxModel.Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        if (indexOf.TryGetValue(rgba, out var i)) return i;
        i = (byte)(indexOf.Count + 1);
        indexOf[rgba] = i;
        palette[i] = rgba;
        return i;
    }

    public void Set(int x, int y, int z, string hex) => cells[(x, y, z)] = Colour(hex);

    public void Clear(int x, int y, int z) => cells.Remove((x, y, z));

    public bool Has(int x, int y, int z) => cells.ContainsKey((x, y, z));

    /// <summary>Fills every cell from one corner to the other, both included.</summary>
    public void Box(int x0, int y0, int z0, int x1, int y1, int z1, string hex)
    {
        var c = Colour(hex);
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) cells[(x, y, z)] = c;
    }

    /// <summary>Recolours the filled cells of a box, leaving empty ones empty.</summary>
    public void Paint(int x0, int y0, int z0, int x1, int y1, int z1, string hex)
    {
        var c = Colour(hex);
        for (int y = y0; y <= y1; y++)
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) if (cells.ContainsKey((x, y, z))) cells[(x, y, z)] = c;
    }

    public void Region(string name, (int, int, int) min, (int, int, int) max, Vector3 pivot) => regions.Add((name, min, max, pivot));

    /// <summary>The file, moved so the lowest cell is 0 on every axis; the file's axes are x, z, y of ours (its z is up).</summary>
    public (VoxModel Model, (int X, int Y, int Z) Shift) Build()
    {
        int minX = cells.Keys.Min(k => k.X), minY = cells.Keys.Min(k => k.Y), minZ = cells.Keys.Min(k => k.Z);
        int maxX = cells.Keys.Max(k => k.X), maxY = cells.Keys.Max(k => k.Y), maxZ = cells.Keys.Max(k => k.Z);
        var voxels = cells
            .OrderBy(k => k.Key.Y).ThenBy(k => k.Key.Z).ThenBy(k => k.Key.X)
            .Select(k => new VoxVoxel((byte)(k.Key.X - minX), (byte)(k.Key.Z - minZ), (byte)(k.Key.Y - minY), k.Value))
            .ToArray();
        return (new VoxModel(maxX - minX + 1, maxZ - minZ + 1, maxY - minY + 1, voxels, (uint[])palette.Clone()), (minX, minY, minZ));
    }

    /// <summary>The regions file, shifted as <see cref="Build"/> shifts the cells; null when there are no regions.</summary>
    public string? RegionsJson((int X, int Y, int Z) shift)
    {
        if (regions.Count == 0) return null;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        sb.Append("{\n  // Cells x right, y up, z forward, both corners included; pivot: the joint a region's mesh is built around.\n");
        sb.Append("  \"regions\": {\n");
        for (int i = 0; i < regions.Count; i++)
        {
            var (name, (x0, y0, z0), (x1, y1, z1), p) = regions[i];
            sb.Append($"    \"{name}\": {{ \"min\": [{x0 - shift.X}, {y0 - shift.Y}, {z0 - shift.Z}], \"max\": [{x1 - shift.X}, {y1 - shift.Y}, {z1 - shift.Z}], ");
            sb.Append($"\"pivot\": [{F(p.X - shift.X)}, {F(p.Y - shift.Y)}, {F(p.Z - shift.Z)}] }}{(i + 1 < regions.Count ? "," : "")}\n");
        }
        sb.Append("  }\n}\n");
        return sb.ToString();
    }
}
