/*
 * Checks how VoxModel reads, writes and refuses single-model voxel files, using one small fixture
 * with known bytes. The good cases compare the parsed model with those bytes and send it through
 * Write and back. The bad cases take a name from BadFiles, let Broken damage a copy of the
 * fixture, and match the resulting ContentException. The offsets SizeAt, XyziAt and RgbaAt tie the
 * damage to the fixture's layout, so changing the fixture means updating them and the byte numbers
 * in the expected messages.
 */
using System.Buffers.Binary;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Tests.Engine.Content;

public class VoxModelTests
{
    internal static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "Engine", "Content", "Fixtures", "tiny.vox");
    /// <summary>
    /// Reads the file again on each access, so a test may overwrite the returned array without
    /// affecting another test.
    /// </summary>
    internal static byte[] Fixture => File.ReadAllBytes(FixturePath);

    [Fact]
    public void Fixture_reads_as_written_skipping_unknown_chunks()
    {
        var m = VoxModel.Read(Fixture, "models/tiny.vox");

        Assert.Equal(200, m.Version);
        Assert.Equal((3, 2, 4), (m.SizeX, m.SizeY, m.SizeZ));
        Assert.Equal(new[]
        {
            new VoxVoxel(0, 0, 0, 1), new VoxVoxel(2, 0, 0, 2), new VoxVoxel(1, 1, 0, 3),
            new VoxVoxel(0, 1, 3, 1), new VoxVoxel(2, 1, 2, 255),
        }, m.Voxels);
        // Colour i of the chunk is palette index i + 1; the chunk's last colour has no index.
        Assert.Equal(0u, m.Palette[0]);
        Assert.Equal(VoxModel.Rgba(255, 0, 0, 255), m.Palette[1]);
        Assert.Equal(VoxModel.Rgba(0, 128, 0, 255), m.Palette[2]);
        Assert.Equal(VoxModel.Rgba(16, 32, 48, 64), m.Palette[3]);
        Assert.Equal(0u, m.Palette[4]);
        Assert.Equal(VoxModel.Rgba(1, 2, 3, 4), m.Palette[255]);
        // ColorOf turns each packed byte into a fraction of 255, alpha included.
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 48 / 255f, 64 / 255f), m.ColorOf(3));
    }

    [Fact]
    public void Written_file_reads_back_the_same_model()
    {
        var m = VoxModel.Read(Fixture, "a");
        var back = VoxModel.Read(m.Write(), "b");
        Assert.Equal((m.SizeX, m.SizeY, m.SizeZ), (back.SizeX, back.SizeY, back.SizeZ));
        // The comparison covers order too, so Write has to keep the voxels in the sequence they
        // were read.
        Assert.Equal(m.Voxels, back.Voxels);
        Assert.Equal(m.Palette, back.Palette);
    }

    // Byte offsets in the fixture: MAIN at 8, PACK at 20, the unknown chunk at 36, SIZE at 67, XYZI at 91, RGBA at 127.
    const int SizeAt = 67, XyziAt = 91, RgbaAt = 127;

    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "not a voxel model" },
        { "wrong magic", "not a voxel model" },
        { "cut in MAIN header", "truncated: the MAIN chunk needs 12 header bytes" },
        { "cut in the voxels", "truncated: the MAIN chunk says 1143 bytes follow" },
        { "chunk longer than MAIN", "truncated: chunk 'XYZI' at byte 91" },
        { "voxel count too large", "lists 1000 voxels" },
        { "voxel outside", "voxel 1 at (9, 0, 0) lies outside the model size 3x2x4" },
        { "palette index 0", "voxel 0 at (0, 0, 0) has palette index 0" },
        { "same cell twice", "voxel 1 at (0, 0, 0) fills a cell that an earlier voxel fills" },
        { "size zero", "model size 0x2x4 is outside 1 to 256" },
        { "short palette", "chunk 'RGBA' at byte 127 holds 1000 bytes, expected 1024" },
        { "voxels before size", "chunk 'XYZI' at byte 67 comes before any 'SIZE' chunk" },
    };

    static byte[] Broken(string name)
    {
        var f = Fixture;
        // Overwrites four bytes in place, low byte first. A chunk starts with a 4-byte id, its
        // content size and its children's size, so +4 is the content size, +8 the children's size
        // and +12 the first content field.
        void Int(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at), v);
        switch (name)
        {
            case "empty": return Array.Empty<byte>();
            case "wrong magic": f[0] = (byte)'B'; return f;
            case "cut in MAIN header": return f[..14];
            // The file is 1163 bytes and MAIN announces the 1143 that follow its header at bytes 8
            // to 19; after this cut only 80 of them are left.
            case "cut in the voxels": return f[..100];
            case "chunk longer than MAIN": Int(XyziAt + 4, 5000); return f;
            case "voxel count too large": Int(XyziAt + 12, 1000); return f;
            // Voxel records start at +16, after the count, and take four bytes each: x, y, z and
            // colour. So +16+4 is the x of voxel 1, which is 2 in the fixture; 9 puts it outside a
            // width of 3.
            case "voxel outside": f[XyziAt + 16 + 4] = 9; return f;
            case "palette index 0": f[XyziAt + 16 + 3] = 0; return f;
            // Voxel 1 is at (2, 0, 0); with x set to 0 it lands on voxel 0 at (0, 0, 0).
            case "same cell twice": f[XyziAt + 16 + 4] = 0; return f;
            case "size zero": Int(SizeAt + 12, 0); return f;
            case "short palette":
                // The 24 bytes taken from the content are declared as children, so 1000 + 24 still
                // fills the chunk's 1024 bytes and only the palette size is wrong.
                Int(RgbaAt + 4, 1000); Int(RgbaAt + 8, 24);
                return f;
            case "voxels before size": "ZZZZ"u8.CopyTo(f.AsSpan(SizeAt)); "XYZI"u8.CopyTo(f.AsSpan(SizeAt)); return f;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_file_is_one_content_error_naming_the_file(string broken, string problem)
    {
        var ex = Assert.Throws<ContentException>(() => VoxModel.Read(Broken(broken), "models/Bad.vox"));
        Assert.Equal("models/Bad.vox", ex.File);
        Assert.Contains(problem, ex.Problem);
    }

    [Fact]
    public void A_file_without_a_palette_takes_the_format_default()
    {
        // Renaming the RGBA chunk makes it an unknown one that the reader skips, so the sizes stay
        // right while the palette disappears.
        var f = Fixture;
        "XXXX"u8.CopyTo(f.AsSpan(RgbaAt));
        var m = VoxModel.Read(f, "models/Plain.vox");
        Assert.True(m.UsesDefaultPalette);
        Assert.Equal(VoxDefaultPalette.Colours(), m.Palette);
        Assert.Equal(VoxModel.Read(Fixture, "a").Voxels, m.Voxels);
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_gives_a_model_or_a_content_error()
    {
        var f = Fixture;
        // Each prefix is shorter than the length MAIN declares, so none of them may yield a model.
        for (int n = 0; n < f.Length; n++)
            Assert.Throws<ContentException>(() => VoxModel.Read(f.AsSpan(0, n), "cut"));
        var rng = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            var g = (byte[])f.Clone();
            g[rng.Next(g.Length)] = (byte)rng.Next(256);
            // The palette fills 1024 of the 1163 bytes, so an even spread would seldom hit the
            // structure. This second change stays within the first 140 bytes, which hold the
            // headers, size and voxels.
            g[rng.Next(140)] = (byte)rng.Next(256);
            // Either outcome is accepted; an exception of another type escapes the catch and fails
            // the test.
            try { VoxModel.Read(g, "flipped"); }
            catch (ContentException) { }
        }
    }
}
