using Cubeburst.Desktop.Rendering;

namespace Cubeburst.Tests.Desktop.Rendering;

/// <summary>The order a kept batch draws its instances in.</summary>
public class BatchTests
{
    // Screen place (x, y in steps) and depth bin of six instances, appended in this order.
    static readonly (int x, int y, int bin)[] Places = { (3, 0, 1), (0, 2, 0), (1, 1, 2), (2, 1, 1), (0, 0, 2), (1, 0, 0) };

    [Theory]
    // Cells a step square, four a row: by cell, then by depth bin.
    [InlineData(0, 4, 12, new[] { 4, 5, 0, 2, 3, 1 })]
    // Cells two steps square: instances sharing a cell and a bin keep the order they came in.
    [InlineData(1, 2, 4, new[] { 5, 2, 4, 0, 3, 1 })]
    // One cell over the whole screen: near to far alone, ties in the order they came.
    [InlineData(7, 1, 1, new[] { 1, 5, 0, 3, 2, 4 })]
    public void OrdersByScreenCellThenDepthAndKeepsTheOrderOfEquals(int shift, int cellsX, int cells, int[] expected)
    {
        using var b = new Batch(new GpuMesh(), 1, transparent: false, emissive: false, perFrame: false, 0xFFFFFFFF);
        // More than the first buffer holds, so the order survives the batch growing; the first six are the table.
        for (int round = 0; round < 30; round++)
            for (int i = 0; i < Places.Length; i++)
                b.Append(Places[i].x, Places[i].y, Places[i].bin, Batch.InBoth).Flash = round * Places.Length + i;
        b.Order(byCell: true, shift, cellsX, cells, 6, new int[3 * cells * 6]);

        var order = b.Instances.ToArray().Select(d => (int)d.Flash).ToArray();
        Assert.Equal(expected, order.Where(f => f < Places.Length));
        // Every round lands in its key's run after the rounds before it.
        Assert.Equal(Enumerable.Range(0, order.Length).OrderBy(f => KeyOf(f % Places.Length, shift, cellsX)).ThenBy(f => f), order);
        Assert.Equal((order.Length, 0), (b.ViewEnd, b.ShadowStart));
    }

    [Theory]
    // V: the view alone draws it, B: the view and the shadow map, S: the shadow map alone.
    [InlineData("VBSBVS", true)]
    [InlineData("SSBVVB", false)]
    [InlineData("VVVV", false)]
    [InlineData("SSS", true)]
    [InlineData("BSB", false)]
    public void EachPassDrawsOneRangeHoldingExactlyTheInstancesItWants(string parts, bool byCell)
    {
        using var b = new Batch(new GpuMesh(), 1, transparent: false, emissive: false, perFrame: false, 0xFFFFFFFF);
        for (int i = 0; i < parts.Length; i++)
        {
            var (x, y, bin) = Places[i % Places.Length];
            b.Append(x, y, bin, parts[i] switch { 'V' => Batch.InView, 'B' => Batch.InBoth, _ => Batch.InShadow }).Flash = i;
        }
        b.Order(byCell, 0, 4, 12, 6, new int[3 * 12 * 6]);

        var drawn = b.Instances.ToArray().Select(d => (int)d.Flash).ToArray();
        Assert.Equal(Enumerable.Range(0, parts.Length), drawn.Order());
        Assert.Equal(Tags(parts, "VB"), drawn[..b.ViewEnd].Order());
        Assert.Equal(Tags(parts, "BS"), drawn[b.ShadowStart..].Order());
    }

    static IEnumerable<int> Tags(string parts, string wanted) => Enumerable.Range(0, parts.Length).Where(i => wanted.Contains(parts[i]));

    static int KeyOf(int tag, int shift, int cellsX)
    {
        var (x, y, bin) = Places[tag];
        return ((y >> shift) * cellsX + (x >> shift)) * 6 + bin;
    }
}
