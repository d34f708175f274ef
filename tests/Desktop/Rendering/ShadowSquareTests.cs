using System.Numerics;
using Cubeburst.Desktop.Rendering;

namespace Cubeburst.Tests.Desktop.Rendering;

public class ShadowSquareTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1, 0.5f));
    const float Radius = 14;
    const int Size = 1024;

    /// <summary>
    /// A square placed at (10, 20, 30), then a spot moved by (dx, dy, dz), or the same spot under another light, half
    /// side or map size: it stays within its slack (the map is kept) and follows beyond it or for any other map.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 0, 0, "", true)] // about a texel: a drifting camera
    [InlineData(-0.5f, 0.5f, 1, "", true)] // within 4 % of the half side (0.56) and 2 units along the light
    [InlineData(0.6f, 0, 0, "", false)]
    [InlineData(0, -0.6f, 0, "", false)]
    [InlineData(0, 0, 3, "", false)]
    [InlineData(0, 0, 0, "light", false)]
    [InlineData(0, 0, 0, "radius", false)]
    [InlineData(0, 0, 0, "size", false)]
    public void TheSquareStaysPutForASmallMoveAndFollowsAnythingElse(float dx, float dy, float dz, string change, bool kept)
    {
        var square = new ShadowSquare();
        square.Follow(10, 20, 30, Sun, Radius, Size);
        Assert.Equal((10f, 20f, 30f), (square.X, square.Y, square.Z));
        var light = change == "light" ? Vector3.Normalize(Sun + new Vector3(0.01f, 0, 0)) : Sun;
        square.Follow(10 + dx, 20 + dy, 30 + dz, light, change == "radius" ? Radius + 1 : Radius, change == "size" ? Size / 2 : Size);
        var want = kept ? (10f, 20f, 30f) : (10 + dx, 20 + dy, 30 + dz);
        Assert.Equal(want, (square.X, square.Y, square.Z));
    }

    [Fact]
    public void SmallStepsThatAddUpMoveTheSquareOnceTheyPassTheSlack()
    {
        var square = new ShadowSquare();
        float x = 0;
        int moves = 0;
        for (int i = 0; i < 100; i++)
        {
            x += 0.027f;
            float before = square.X;
            square.Follow(x, 0, 0, Sun, Radius, Size);
            if (square.X != before) moves++;
            // The square never lags the spot by more than its slack.
            Assert.True(MathF.Abs(square.X - x) <= Radius * ShadowSquare.SlackPart, $"step {i}: square at {square.X}, spot at {x}");
        }
        Assert.InRange(moves, 2, 10);
    }
}
