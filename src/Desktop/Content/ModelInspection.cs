/*
 * Turns one voxel model file into a short text report and an exit code. Run opens the file first
 * and writes to the output only once that has worked, so a file that does not read leaves the
 * output empty. Facts is a lazy iterator: each line is worked out as Run writes it, and the solid
 * mesh is asked for only when the last two lines are reached. Ranges shortens the list of palette
 * indices for the colours line. Nothing is kept between calls.
 */
using System.Globalization;
using Cubeburst.Engine.Content;

namespace Cubeburst.Desktop.Content;

/// <summary>
/// --inspect FILE.vox: what a voxel model is and what it would cost, one "name: value" fact a line, for a designer
/// deciding between pieces and scenery. A file that does not read is its one content error (on standard error) and exit 3.
/// </summary>
public static class ModelInspection
{
    // What a solid mesh holds a vertex (position, normal, uv, occlusion) and an index, in memory and on the GPU.
    const int VertexBytes = 12 + 12 + 8 + 4, IndexBytes = 4, GpuIndexBytes = 2;

    /// <summary>The facts on <paramref name="output"/> and 0, or the content error on <paramref name="error"/> and 3.</summary>
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        VoxModelAsset asset;
        try { asset = VoxModelAsset.Open(path, path); }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
            error.Flush();
            return ExitCode.ContentError;
        }
        foreach (var line in Facts(asset, path)) output.WriteLine(line);
        output.Flush();
        return ExitCode.Ok;
    }

    /// <summary>
    /// The file name is only echoed in the first line; the other facts come from the asset, which
    /// is already open.
    /// </summary>
    public static IEnumerable<string> Facts(VoxModelAsset asset, string file)
    {
        static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
        // Units are binary: 1,572,864 bytes gives "1.5 MB", while anything under 1,048,576 shows
        // as whole kB.
        static string Mb(long bytes) => bytes < 1024 * 1024
            ? (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " kB"
            : (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
        var m = asset.Model;
        yield return "file: " + file;
        yield return $"size: {asset.Width} x {asset.Height} x {asset.Depth} cells (x right, y up, z forward; {m.SizeX} x {m.SizeY} x {m.SizeZ} in the file, z up)";
        yield return "voxels: " + N(m.Voxels.Length);
        // Distinct and ascending, as Ranges needs to find its runs.
        var used = m.Voxels.Select(v => (int)v.ColorIndex).Distinct().Order().ToList();
        yield return $"colours: {used.Count} ({Ranges(used)})";
        yield return "palette: " + (m.UsesDefaultPalette ? "the format's default (the file saves none)" : "saved in the file");
        int shown = m.Parts.Count(p => p.LeftOut == null);
        yield return $"models: {shown} of {m.Parts.Select(p => p.ModelId).Distinct().Count()} shown";
        foreach (var p in m.Parts)
        {
            var layer = p.LayerId < 0 ? "" : $", layer {p.LayerId}";
            // A null LeftOut means the part is shown, so its place is given, with the rotation
            // only when it turns something; otherwise the reason stands there instead.
            var place = p.LeftOut == null ? $", at ({p.Offset.X}, {p.Offset.Y}, {p.Offset.Z}){(p.Rotation.IsIdentity ? "" : ", turned " + p.Rotation)}" : ": left out, " + p.LeftOut;
            yield return $"model {p.ModelId}: {p.SizeX} x {p.SizeY} x {p.SizeZ} in the file, {N(p.VoxelCount)} voxels{layer}{place}";
        }
        yield return "layers: " + (m.Layers.Count == 0 ? "none"
            : string.Join(", ", m.Layers.Select(l => $"{l.Id} '{l.Name}'{(l.Hidden ? " (hidden)" : "")}")));
        yield return "overlapping cells: " + N(m.OverlappingCells) + (m.OverlappingCells > 0 ? " (the model placed later keeps each)" : "");
        yield return "materials: " + (m.Materials.Count == 0 ? "none"
            : string.Join(", ", m.Materials.Select(kv => $"{kv.Key} {kv.Value}")) + " (read, drawn as plain colours)");

        // One piece a voxel; a model exactly at the limit still counts as within it.
        int pieces = m.Voxels.Length;
        string fits = pieces > VoxelPieceBudget.MaxPiecesPerModel
            ? $"past the {N(VoxelPieceBudget.MaxPiecesPerModel)} one model may make: use it as scenery"
            : $"within the {N(VoxelPieceBudget.MaxPiecesPerModel)} one model may make; a scene may have {N(VoxelPieceBudget.MaxPiecesPerScene)}";
        yield return $"pieces: {N(pieces)} ({fits})";
        // The cast comes before the multiplication, so the product is 64-bit and a large model
        // cannot overflow an int.
        yield return $"memory as pieces: about {Mb((long)pieces * VoxelPieceBudget.BytesPerPiece)} ({N(VoxelPieceBudget.BytesPerPiece)} B a piece with the enemy's template)";
        var blocks = asset.SolidBlocks();
        long vertices = blocks.Sum(b => (long)b.VertexCount), indices = blocks.Sum(b => (long)b.IndexCount);
        yield return $"solid mesh: {N(vertices)} vertices, {N(indices / 3)} triangles, in {blocks.Count} block{(blocks.Count == 1 ? "" : "s")} of at most {N(VoxModelAsset.MaxMeshVertices)} vertices";
        // Vertices cost the same in both places, hence the doubling; indices take 4 bytes in
        // memory and 2 on the GPU. So 24 vertices and 36 indices make 24 x 36 x 2 + 36 x 6 = 1,944
        // bytes, shown as "2 kB".
        yield return $"memory as scenery: about {Mb(vertices * VertexBytes * 2 + indices * (IndexBytes + GpuIndexBytes))} (the mesh in memory and on the GPU)";
    }

    /// <summary>"1-5, 9, 12-13".</summary>
    static string Ranges(List<int> sorted)
    {
        var parts = new List<string>();
        // The header has no step because the body moves i past the whole run it has just written.
        for (int i = 0; i < sorted.Count;)
        {
            // j ends on the last index of the run from i: for 1, 2, 3, 9 it stops at 3, giving
            // "1-3", and then 9 stands alone.
            int j = i;
            while (j + 1 < sorted.Count && sorted[j + 1] == sorted[j] + 1) j++;
            parts.Add(j == i ? sorted[i].ToString(CultureInfo.InvariantCulture) : $"{sorted[i]}-{sorted[j]}");
            i = j + 1;
        }
        return "palette " + (sorted.Count == 1 ? "index " : "indices ") + string.Join(", ", parts);
    }
}
