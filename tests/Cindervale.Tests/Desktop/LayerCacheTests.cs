using Cindervale.Desktop.Rendering;
using EColor = Cindervale.Engine.Color;

namespace Cindervale.Tests.Desktop;

public sealed class LayerCacheTests
{
    public static TheoryData<string, (int, int, int, int)[]> RectSets => new()
    {
        { "apart", [(0, 0, 10, 10), (20, 0, 30, 10)] },
        { "touching edges do not overlap", [(0, 0, 10, 10), (10, 0, 20, 10)] },
        { "one inside another", [(0, 0, 100, 100), (10, 10, 20, 20)] },
        { "a chain: merging two makes the union meet a third", [(0, 0, 10, 10), (5, 5, 15, 15), (14, 20, 30, 30), (25, 0, 40, 12)] },
        { "a block's old and new place", [(100, 200, 185, 285), (100, 260, 185, 345), (300, 40, 340, 60)] },
        { "empty rects are left alone", [(0, 0, 0, 10), (5, 5, 9, 9)] },
    };

    [Theory]
    [MemberData(nameof(RectSets))]
    public void MergedRegionsAreDisjointAndCoverEveryInputPixel(string name, (int, int, int, int)[] input)
    {
        var rects = input.Select(r => new PixelRect(r.Item1, r.Item2, r.Item3, r.Item4)).ToList();
        var original = rects.ToList();
        PixelRect.MergeOverlapping(rects);

        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Intersects(rects[j]), $"{name}: {i} and {j} overlap");
        foreach (var r in original.Where(r => !r.IsEmpty))
            for (int y = r.y0; y < r.y1; y++)
                for (int x = r.x0; x < r.x1; x++)
                    Assert.True(rects.Any(m => x >= m.x0 && x < m.x1 && y >= m.y0 && y < m.y1), $"{name}: pixel ({x}, {y}) lost");
    }

    static Look Block(string face, float x = 100, float alpha = 1) => new()
    {
        kind = 2,
        center = new(x, 300),
        width = 85,
        height = 79,
        text = face,
        size = 70,
        unit = 1,
        color = new EColor(0, 0, 0, alpha),
    };

    [Fact]
    public void LooksMatchOnlyWhenEverythingDrawnIsTheSame()
    {
        // a text rebuilt as a new string with the same content draws the same pixels
        Assert.True(Block("12").Equals(Block(string.Concat("1", "2"))));
        Assert.False(Block("12").Equals(Block("13")));
        Assert.False(Block("12").Equals(Block("12", x: 100.5f)));
        Assert.False(Block("12").Equals(Block("12", alpha: 0.99f)));
        Assert.True(Look.Nothing.Equals(Look.Nothing));
        // particles and unknown kinds change every frame as far as the layer is concerned
        Assert.False(Look.Volatile.Equals(Look.Volatile));
    }
}
