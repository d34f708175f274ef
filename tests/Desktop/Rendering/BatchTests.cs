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
    public void ArrangeOrdersByScreenCellThenDepthAndKeepsTheOrderOfEquals(int shift, int cellsX, int cells, int[] expected)
    {
        using var b = new Batch(new GpuMesh(), 1, transparent: false, emissive: false, perFrame: false, 0xFFFFFFFF);
        // More than the first buffer holds, so the order survives the batch growing; the first six are the table.
        for (int round = 0; round < 30; round++)
            for (int i = 0; i < Places.Length; i++)
                b.Append(Places[i].x, Places[i].y, Places[i].bin).Flash = round * Places.Length + i;
        b.Arrange(shift, cellsX, cells, 6, new int[cells * 6]);

        var order = b.Instances.ToArray().Select(d => (int)d.Flash).ToArray();
        Assert.Equal(expected, order.Where(f => f < Places.Length));
        // Every round lands in its key's run after the rounds before it.
        Assert.Equal(Enumerable.Range(0, order.Length).OrderBy(f => KeyOf(f % Places.Length, shift, cellsX)).ThenBy(f => f), order);
    }

    static int KeyOf(int tag, int shift, int cellsX)
    {
        var (x, y, bin) = Places[tag];
        return ((y >> shift) * cellsX + (x >> shift)) * 6 + bin;
    }
}
