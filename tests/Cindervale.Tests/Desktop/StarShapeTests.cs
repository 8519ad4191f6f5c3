/*
 * Checks the star's triangle fan, which Fill writes into a buffer owned by the caller: the centre,
 * ten outline points alternating between outer and inner radius, and the first outline point again
 * to close it. The tests cover winding, direction and buffer size.
 */
using System.Numerics;
using Cindervale.Desktop.Rendering;

namespace Cindervale.Tests.Desktop;

public sealed class StarShapeTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(36f)]
    [InlineData(-100f)]
    [InlineData(270f)]
    public void TheFanRunsCounterClockwiseOnScreen(float rotation)
    {
        var fan = new Vector2[StarShape.FanPointCount];
        var c = new Vector2(100, 200);
        StarShape.Fill(fan, c, 50, 20, rotation);

        Assert.Equal(c, fan[0]);
        Assert.Equal(fan[1], fan[11]);
        for (int i = 1; i <= 10; i++)
            Assert.Equal(i % 2 == 1 ? 50 : 20, Vector2.Distance(c, fan[i]), 3);

        // raylib culls clockwise triangles, so every triangle of the fan must be counter-clockwise
        for (int i = 1; i <= 10; i++)
            Assert.True(Shapes.Cross(fan[0], fan[i], fan[i + 1]) < 0, $"triangle {i} is clockwise at rotation {rotation}");
        // Takes only the ten outline points, without the centre and the closing point.
        Assert.True(StarShape.SignedArea(fan.AsSpan(1, 10)) < 0);
    }

    [Fact]
    public void AnUnturnedStarPointsUpAndTurnsCounterClockwise()
    {
        var fan = new Vector2[StarShape.FanPointCount];
        StarShape.Fill(fan, Vector2.Zero, 10, 4);
        Assert.Equal(0, fan[1].X, 4);
        Assert.Equal(-10, fan[1].Y, 4); // y down: up is negative

        StarShape.Fill(fan, Vector2.Zero, 10, 4, 90);
        Assert.Equal(-10, fan[1].X, 4); // a quarter turn counter-clockwise points the tip left
        Assert.Equal(0, fan[1].Y, 4);
    }

    [Fact]
    public void AShortBufferIsRefused() =>
        Assert.Throws<ArgumentException>(() => StarShape.Fill(new Vector2[11], Vector2.Zero, 1, 0.5f));
}
