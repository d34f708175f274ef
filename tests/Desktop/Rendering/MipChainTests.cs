using Cubeburst.Desktop.Rendering;

namespace Cubeburst.Tests.Desktop.Rendering;

/// <summary>The smaller levels made for the font atlas: their sizes, where they lie, and how a texel is rounded.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(2048, 2048, 12, (2048 * 2048 * 4 - 1) / 3 * 2)]
    // A side at one texel stays there while the other halves.
    [InlineData(8, 1, 4, (8 + 4 + 2 + 1) * 2)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 2)]
    public void CountsLevelsDownToOneTexelAndTheirBytes(int width, int height, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(bytes, MipChain.Bytes(width, height, 2));
    }

    [Theory]
    // Each pair across rounded up, then the two rows: 0 0 / 0 1 gives 1 where the plain mean (1/4) rounds to 0.
    [InlineData(2, 2, new byte[] { 0, 0, 0, 1 }, new byte[] { 1 })]
    [InlineData(2, 2, new byte[] { 1, 0, 0, 0 }, new byte[] { 1 })]
    [InlineData(2, 2, new byte[] { 10, 20, 30, 41 }, new byte[] { 26 })]
    [InlineData(2, 2, new byte[] { 255, 255, 255, 254 }, new byte[] { 255 })]
    // One row: each level from the pairs along it alone.
    [InlineData(4, 1, new byte[] { 10, 20, 30, 40 }, new byte[] { 15, 35, 25 })]
    // One column.
    [InlineData(1, 4, new byte[] { 0, 3, 200, 100 }, new byte[] { 2, 150, 76 })]
    // Odd sides: the last column and row fall away, as the halved size leaves no room for them.
    [InlineData(3, 3, new byte[] { 4, 8, 99, 12, 16, 99, 99, 99, 99 }, new byte[] { 10 })]
    public void EachTexelIsItsFourRoundedAcrossThenDown(int width, int height, byte[] first, byte[] rest)
    {
        var chain = new byte[MipChain.Bytes(width, height, 1)];
        first.CopyTo(chain, 0);
        MipChain.Fill(chain, width, height, 1);
        Assert.Equal(first.Concat(rest).ToArray(), chain);
    }

    [Fact]
    public void KeepsTheChannelsOfATexelApart()
    {
        // Two channels, as the font atlas has (grey and alpha): the grey all 255, the alpha a pattern.
        byte[] first = { 255, 0, 255, 0, 255, 0, 255, 1 };
        var chain = new byte[MipChain.Bytes(2, 2, 2)];
        first.CopyTo(chain, 0);
        MipChain.Fill(chain, 2, 2, 2);
        Assert.Equal(new byte[] { 255, 1 }, chain[8..]);
    }

    [Fact]
    public void RefusesAChainTooShortForItsLevels() =>
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[MipChain.Bytes(4, 4, 2) - 1], 4, 4, 2));
}
