/*
 * Gives FontAtlas.TablesInside the shipped font and damaged copies of it, and expects only the
 * whole font to pass. Each row of Files names a case, and the switch in the test builds its bytes
 * in memory, so the font on disk is not changed.
 */
using System.Buffers.Binary;
using Cubeburst.Desktop.Rendering;

namespace Cubeburst.Tests.Desktop.Rendering;

/// <summary>The check that keeps a file that is not a whole font from the rasteriser, which reads wherever its tables point.</summary>
public class FontAtlasTests
{
    static byte[] Shipped() => File.ReadAllBytes(Path.Combine(HostProcess.ShippedContent, TextRenderer.DefaultFont));

    public static TheoryData<string, bool> Files => new()
    {
        { "the shipped font", true },
        { "cut after its table directory", false },
        { "its first header alone", false },
        { "another kind of file", false },
        { "no tables", false },
        { "a table running one byte past the end", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void PassesOnlyAFontWhoseTablesLieInsideIt(string file, bool passes)
    {
        var f = Shipped();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        // A font starts with a 12-byte header, then 16 bytes for each table: with 10 tables the
        // directory ends at byte 172. The last arm takes any name not listed, so a new row needs
        // an arm of its own.
        byte[] bytes = file switch
        {
            "the shipped font" => f,
            "cut after its table directory" => f[..(12 + 16 * tables)],
            "its first header alone" => f[..12],
            "another kind of file" => "\x89PNG\r\n\x1a\n"u8.ToArray().Concat(f[8..]).ToArray(),
            "no tables" => Zeroed(f, 4, 2),
            _ => LastTableLonger(f, tables),
        };
        Assert.Equal(passes, FontAtlas.TablesInside(bytes));
    }

    static byte[] Zeroed(byte[] f, int at, int count)
    {
        var g = (byte[])f.Clone();
        Array.Clear(g, at, count);
        return g;
    }

    /// <summary>The table lying furthest into the file listed one byte longer than the file holds.</summary>
    static byte[] LastTableLonger(byte[] f, int tables)
    {
        var g = (byte[])f.Clone();
        // Within a table's 16-byte entry the offset is at byte 8 and the length at byte 12, both
        // big-endian.
        int last = Enumerable.Range(0, tables).MaxBy(i => BinaryPrimitives.ReadUInt32BigEndian(g.AsSpan(12 + 16 * i + 8)));
        var entry = g.AsSpan(12 + 16 * last);
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
        // Makes offset plus length one more than the file: in 1000 bytes, a table at 900 gets
        // length 101 and ends at 1001.
        BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)g.Length - offset + 1);
        return g;
    }
}
