/*
 * Checks that VoxModel flattens a scene of placed models into one voxel box, and that it refuses
 * damaged scene data with a precise error. Tests build a scene with VoxSceneWriter, turn it into
 * bytes and read it back through Read, so writer and reader are exercised together. The merged box
 * is shifted so that its lowest cell is at 0, which is why expected cells differ from the
 * translations given. The damage tests start from the bytes of Sample and use Find and
 * LastChunkBefore to locate the fields to overwrite and the chunk the error should name.
 */
using System.Buffers.Binary;
using Cubeburst.Engine.Content;
using Cubeburst.Tools.ModelMaker;

namespace Cubeburst.Tests.Engine.Content;

/// <summary>Files as editors save a scene, written by our ModelMaker: several models placed by transforms and groups.</summary>
public class VoxSceneTests
{
    /// <summary>
    /// In 17, bits 0-1 hold 1, so the first row uses column 1; bits 2-3 hold 0, so the second row
    /// uses column 0; bit 4 negates the first row. The third row takes the column left over, so z
    /// is unchanged.
    /// </summary>
    static readonly VoxRotation QuarterTurnAboutZ = Rotation(17); // x' = -y, y' = x

    /// <summary>
    /// Throws on a byte that packs no rotation, so a mistyped constant fails the test instead of
    /// passing as some default.
    /// </summary>
    static VoxRotation Rotation(int packed) => VoxRotation.TryUnpack(packed, out var r) ? r : throw new ArgumentException("not a rotation");

    /// <summary>A bar of <paramref name="length"/> cells along x, coloured 1, 2, 3... from its low end.</summary>
    static int Bar(VoxSceneWriter w, int length) =>
        w.Model(length, 1, 1, Enumerable.Range(0, length).Select(i => new VoxVoxel((byte)i, 0, 0, (byte)(i + 1))));

    static int Cube(VoxSceneWriter w, int edge, byte colour)
    {
        var cells = new List<VoxVoxel>();
        for (int z = 0; z < edge; z++) for (int y = 0; y < edge; y++) for (int x = 0; x < edge; x++) cells.Add(new VoxVoxel((byte)x, (byte)y, (byte)z, colour));
        return w.Model(edge, edge, edge, cells);
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so calling this also proves that no two voxels share
    /// a cell.
    /// </summary>
    static Dictionary<(int, int, int), int> Cells(VoxModel m) => m.Voxels.ToDictionary(v => ((int)v.X, (int)v.Y, (int)v.Z), v => (int)v.ColorIndex);

    static VoxModel Read(VoxSceneWriter w) => VoxModel.Read(w.Write(), "models/Scene.vox");

    [Fact]
    public void Two_models_side_by_side_merge_into_one_box_each_centred_on_its_translation()
    {
        var w = new VoxSceneWriter();
        var cube = Cube(w, 2, 9);
        var bar = Bar(w, 3);
        w.Root.Shape(cube, (0, 0, 0)).Shape(bar, (5, 0, 0));
        var m = Read(w);

        // The cube's centre at 0 puts its cells at -1 and 0; the bar's cells at 4, 5, 6 on x and 0 on y and z.
        Assert.Equal((8, 2, 2), (m.SizeX, m.SizeY, m.SizeZ));
        var cells = Cells(m);
        Assert.Equal(8 + 3, cells.Count);
        foreach (var (x, y, z) in new[] { (0, 0, 0), (1, 1, 1), (0, 1, 0) }) Assert.Equal(9, cells[(x, y, z)]);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { cells[(5, 1, 1)], cells[(6, 1, 1)], cells[(7, 1, 1)] });
        // Offsets are measured in the merged box: the lowest cell was at -1 on each axis, so
        // everything moves up by 1 and the bar's first cell goes from (4, 0, 0) to (5, 1, 1).
        Assert.Equal(new[] { (0, 0, 0), (5, 1, 1) }, m.Parts.Select(p => p.Offset));
        Assert.All(m.Parts, p => Assert.Null(p.LeftOut));
        Assert.Equal(0, m.OverlappingCells);
    }

    [Fact]
    public void A_rotated_model_and_a_model_in_a_rotated_group_are_turned_with_their_translation()
    {
        var w = new VoxSceneWriter();
        var bar = Bar(w, 3);
        var dot = w.Model(1, 1, 1, new[] { new VoxVoxel(0, 0, 0, 7) });
        w.Root.Shape(dot, (0, 0, 0)).Shape(bar, (0, 0, 3), QuarterTurnAboutZ);
        // A group turned a quarter about z: its child's translation along x comes out along y.
        w.Root.Add((0, 0, 0), QuarterTurnAboutZ).Shape(dot, (4, 0, 0));
        var m = Read(w);

        // The bar now runs along y, its first cell lowest; the dot sent along x lands at y = 4.
        Assert.Equal((1, 6, 4), (m.SizeX, m.SizeY, m.SizeZ));
        var cells = Cells(m);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { cells[(0, 0, 3)], cells[(0, 1, 3)], cells[(0, 2, 3)] });
        // The turned bar reaches down to y = -1, so the box shifts y by 1: the dot at the origin
        // ends at 1 and the group's dot goes from 4 to 5.
        Assert.Equal(7, cells[(0, 1, 0)]);
        Assert.Equal(7, cells[(0, 5, 0)]);
        Assert.Equal(5, cells.Count);
    }

    [Fact]
    public void Rotation_bytes_unpack_as_the_format_describes_and_pack_back()
    {
        // The format's own example: rows (0 1 0), (0 0 -1), (-1 0 0).
        var r = Rotation(1 | 2 << 2 | 1 << 5 | 1 << 6);
        // The byte is 105. Row by row, (1, 2, 3) gives y = 2, then -z = -3, then -x = -1.
        Assert.Equal((2, -3, -1), r.Apply((1, 2, 3)));
        // Identity has its first row in column 0 and its second in column 1, and 1 shifted left by
        // 2 is 4.
        Assert.Equal(4, VoxRotation.Identity.Pack());
        int valid = 0;
        for (int b = 0; b < 256; b++)
        {
            if (!VoxRotation.TryUnpack(b, out var x)) continue;
            valid++;
            // The round trip must give back the same byte, so two different bytes cannot stand for
            // one rotation.
            Assert.Equal(b, x.Pack());
            // A rotation and its inverse (the transpose) undo each other.
            var inverse = Enumerable.Range(0, 256).Select(i => VoxRotation.TryUnpack(i, out var y) ? y : (VoxRotation?)null)
                .First(y => y is { } q && q.Then(x).IsIdentity);
            // The search only tested the inverse followed by x; this tests the opposite order.
            Assert.True(x.Then(inverse!.Value).IsIdentity);
        }
        // Three rows can take the three columns in 6 orders, each with 8 sign choices: 6 x 8 = 48.
        // Mirrored axes are therefore included, and bytes with the top bit set are refused, as
        // they would double the count.
        Assert.Equal(48, valid);
    }

    [Fact]
    public void Hidden_layers_and_hidden_nodes_leave_their_models_out()
    {
        var w = new VoxSceneWriter();
        int front = w.Layer("Front"), back = w.Layer("Back", hidden: true);
        var cube = Cube(w, 2, 5);
        var bar = Bar(w, 3);
        w.Root.Shape(cube, (0, 0, 0), layer: front)
            .Shape(bar, (10, 0, 0), layer: back)
            .Shape(bar, (0, 10, 0), layer: front, hidden: true);
        // Only the group is hidden here; its child has no flag of its own and must inherit the
        // state.
        w.Root.Add((0, 0, 20), hidden: true).Shape(bar, (0, 0, 0));
        var m = Read(w);

        // The models left out sat at 10 and 20 cells away, so a box of 2 shows that they do not
        // widen it.
        Assert.Equal((2, 2, 2), (m.SizeX, m.SizeY, m.SizeZ));
        Assert.All(m.Voxels, v => Assert.Equal(5, v.ColorIndex));
        // Parts keeps an entry for each placed model, with null meaning it was used. The root
        // takes nodes 0 and 1 and each shape takes a transform and a shape node, so the hidden bar
        // is node 6. The last bar is reported under node 8, the hidden group above it, not under
        // its own node.
        Assert.Equal(new[] { null, "hidden layer 'Back'", "hidden node 6", "hidden node 8" }, m.Parts.Select(p => p.LeftOut));
        Assert.Equal(new[] { new VoxLayer(0, "Front", false), new VoxLayer(1, "Back", true) }, m.Layers);
    }

    [Fact]
    public void A_group_inside_another_adds_up_the_translations()
    {
        var w = new VoxSceneWriter();
        var dot = w.Model(1, 1, 1, new[] { new VoxVoxel(0, 0, 0, 3) });
        var empty = w.Model(4, 4, 4, Array.Empty<VoxVoxel>());
        w.Root.Shape(dot, (0, 0, 0)).Shape(empty, (-30, 0, 0));
        w.Root.Add((10, 0, 0)).Add((0, 5, 0)).Shape(dot, (1, 0, 2));
        var m = Read(w);

        // The empty model is skipped: it neither widens the box nor fills a cell.
        Assert.Equal((12, 6, 3), (m.SizeX, m.SizeY, m.SizeZ));
        // The translations add up to (10 + 0 + 1, 0 + 5 + 0, 0 + 0 + 2) = (11, 5, 2).
        Assert.Equal(new[] { new VoxVoxel(0, 0, 0, 3), new VoxVoxel(11, 5, 2, 3) }, m.Voxels);
        Assert.Equal("empty", m.Parts[1].LeftOut);
    }

    [Fact]
    public void A_file_without_a_palette_takes_the_default_one()
    {
        var w = new VoxSceneWriter { Palette = null };
        var bar = Bar(w, 3);
        w.Root.Shape(bar, (0, 0, 0));
        var m = Read(w);

        Assert.True(m.UsesDefaultPalette);
        // Entries as the format lists them (0xAABBGGRR): white, pure red at the cube's corner, the ramps' ends.
        var p = m.Palette;
        // Index 0 means an empty cell, so it has no colour; the colours proper start at 1.
        Assert.Equal(0u, p[0]);
        Assert.Equal(0xffffffffu, p[1]);
        Assert.Equal(0xffccffffu, p[2]);
        Assert.Equal(0xff0000ffu, p[36]);
        Assert.Equal(0xffffffccu, p[37]);
        Assert.Equal(0xff330000u, p[215]);
        // The colour cube ends at 215. Four ramps of ten follow, starting at 216, 226, 236 and
        // 246, which brings the last index to 255.
        Assert.Equal(0xff0000eeu, p[216]);
        Assert.Equal(0xff00ee00u, p[226]);
        Assert.Equal(0xffee0000u, p[236]);
        Assert.Equal(0xffeeeeeeu, p[246]);
        Assert.Equal(0xff111111u, p[255]);
        Assert.Equal(255, p.Skip(1).Distinct().Count());
        // A writer whose Palette is left alone stores one in the file, so the flag must be false.
        Assert.False(VoxModel.Read(WithBar(), "x").UsesDefaultPalette);
    }

    static byte[] WithBar()
    {
        var w = new VoxSceneWriter();
        w.Root.Shape(Bar(w, 2), (0, 0, 0));
        return w.Write();
    }

    [Fact]
    public void Overlapping_models_keep_one_voxel_a_cell_the_later_one()
    {
        var w = new VoxSceneWriter();
        var red = Cube(w, 1, 1);
        var blue = Cube(w, 3, 2);
        // The 3-cell cube covers 0 to 2 on each axis. It replaces the first red cell at (1, 1, 1),
        // and the last red cell then replaces one of its cells at (0, 1, 1), which makes two
        // overlaps in 27 cells.
        w.Root.Shape(red, (1, 1, 1)).Shape(blue, (1, 1, 1)).Shape(red, (0, 1, 1));
        var m = Read(w);

        Assert.Equal(27, m.Voxels.Length);
        Assert.Equal(2, m.OverlappingCells);
        var cells = Cells(m);
        Assert.Equal(2, cells[(1, 1, 1)]);
        Assert.Equal(1, cells[(0, 1, 1)]);
    }

    [Fact]
    public void Materials_are_read_and_kept_by_palette_index()
    {
        var w = new VoxSceneWriter();
        w.Root.Shape(Bar(w, 3), (0, 0, 0));
        w.Material(2, "_glass");
        w.Material(3, "_emit");
        w.Material(1, "_diffuse");
        var m = Read(w);
        // The names lose their leading underscore, and the plain diffuse material gets no entry.
        // The materials are written out of order to show that the index decides, not the position.
        Assert.Equal(new Dictionary<int, string> { [2] = "glass", [3] = "emit" }, m.Materials);
    }

    /// <summary>A scene of two shapes, one in a group, with a layer and a material: the file every damage below starts from.</summary>
    static byte[] Sample()
    {
        var w = new VoxSceneWriter();
        w.Layer("Main");
        var bar = Bar(w, 3);
        w.Root.Shape(bar, (0, 0, 0)).Add((2, 0, 0), QuarterTurnAboutZ).Shape(bar, (0, 4, 0));
        w.Material(1, "_glass");
        return w.Write();
    }

    static int Find(byte[] f, string id, int nth = 0)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(id);
        // n counts matches only, because the right side of && runs only when the bytes are equal.
        // nth is zero-based, and a search that runs out throws, which LastChunkBefore uses to end
        // its loop.
        for (int i = 0, n = 0; i + bytes.Length <= f.Length; i++)
            if (f.AsSpan(i, bytes.Length).SequenceEqual(bytes) && n++ == nth) return i;
        throw new ArgumentException(id);
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "a child that is not there", "node 1 names child node 99, which the file does not hold" },
        { "a shape of a model that is not there", "shows model 7; the file holds models 0 to 0" },
        { "a rotation that is none", "rotation _r \"15\" packs no rotation" },
        { "a translation that is not numbers", "translation _t" },
        { "a dictionary longer than its chunk", "the number of node attributes is 1000" },
        { "a node that holds itself", "lies below itself" },
        { "no root", "no node 0" },
        { "a cut material", "chunk 'MATL' at byte" },
        { "two nodes of one id", "node 0 is also the node at byte" },
        { "a node with two parents", "is the child of two nodes" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_scene_chunk_is_refused_naming_the_file_and_its_byte(string damage, string problem)
    {
        var f = Sample();
        void Int(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), v);
        // at is the byte the error must name. It starts as the first group chunk; cases that
        // damage another chunk replace it, and -1 means that no byte is checked.
        int grp = Find(f, "nGRP"), shp = Find(f, "nSHP"), trn = Find(f, "nTRN"), at = grp;
        switch (damage)
        {
            // nGRP: id, empty dict, count, children...
            case "a child that is not there": Int(grp + 12 + 12, 99); break;
            // nSHP: id, empty dict, count, model id
            case "a shape of a model that is not there": Int(shp + 12 + 12, 7); at = shp; break;
            case "a rotation that is none":
            {
                // A dictionary string is a 4-byte length followed by its characters, so the
                // value's text starts 2 + 4 bytes after the key's first letter.
                int r = Find(f, "_r");
                // "17" becomes "15": columns 3 and 3.
                f[r + 2 + 4 + 1] = (byte)'5';
                // The error names the start of the chunk that holds the string, not the string's
                // own position.
                at = LastChunkBefore(f, r);
                break;
            }
            case "a translation that is not numbers":
            {
                int t = Find(f, "_t");
                f[t + 2 + 4] = (byte)'x';
                at = LastChunkBefore(f, t);
                break;
            }
            // The node id comes first in the content, so the attribute count is 4 bytes further
            // on.
            case "a dictionary longer than its chunk": Int(trn + 12 + 4, 1000); at = trn; break;
            // Node 1 is this group itself, so its first child entry now points back at it.
            case "a node that holds itself": Int(grp + 12 + 12, 1); break;
            // Giving the root transform the id 50 leaves no node 0 for the scene to start from.
            case "no root": Int(trn + 12, 50); at = -1; break;
            // Past the 12-byte header come the material id and the entry count, 4 bytes each, so
            // this overwrites the length of the first key with more bytes than the chunk has.
            case "a cut material": Int(Find(f, "MATL") + 4 + 8 + 8, 1000); at = Find(f, "MATL"); break;
            // The group lists its first child twice.
            case "a node with two parents": Int(grp + 12 + 12 + 4, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(grp + 12 + 12))); at = -1; break;
            case "two nodes of one id": Int(Find(f, "nTRN", 1) + 12, 0); at = Find(f, "nTRN", 1); break;
        }
        var ex = Assert.Throws<ContentException>(() => VoxModel.Read(f, "models/Bad.vox"));
        Assert.Equal("models/Bad.vox", ex.File);
        Assert.Contains(problem, ex.Problem);
        if (at >= 0) Assert.Contains($"at byte {at}", ex.Problem);
    }

    /// <summary>
    /// Returns the start of the last node chunk that begins before pos, or -1 if there is none. It
    /// goes through each id's matches in turn and keeps the highest position below pos.
    /// </summary>
    static int LastChunkBefore(byte[] f, int pos)
    {
        int best = -1;
        foreach (var id in new[] { "nTRN", "nGRP", "nSHP" })
            for (int n = 0; ; n++)
            {
                int i;
                try { i = Find(f, id, n); } catch (ArgumentException) { break; }
                if (i < pos && i > best) best = i;
            }
        return best;
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_of_a_scene_gives_a_model_or_a_content_error()
    {
        var f = Sample();
        // Two bars of 3 cells that do not overlap give 6. Without this check, a sample that never
        // loads would still pass both loops below.
        Assert.Equal(6, VoxModel.Read(f, "whole").Voxels.Length);
        for (int n = 0; n < f.Length; n++)
            Assert.Throws<ContentException>(() => VoxModel.Read(f.AsSpan(0, n), "cut"));
        var rng = new Random(5);
        for (int i = 0; i < 3000; i++)
        {
            var g = (byte[])f.Clone();
            // Three positions are drawn at random and may coincide, so up to three bytes change.
            for (int k = 0; k < 3; k++) g[rng.Next(g.Length)] = (byte)rng.Next(256);
            try { VoxModel.Read(g, "flipped"); }
            catch (ContentException) { }
        }
    }
}
