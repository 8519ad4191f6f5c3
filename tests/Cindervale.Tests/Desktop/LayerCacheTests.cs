/*
 * Checks the geometry and comparisons that decide which part of a cached layer is drawn again.
 * Three things are covered: merging overlapping pixel rectangles, telling whether two Look values
 * draw the same, and the reach that TextPlacement claims for a text. The last one rebuilds the
 * placement of each line with the same TextPlacement helpers and tests its corners against the
 * claimed reach. If any of these were wrong, stale pixels would stay on the screen or a piece of
 * text would be cut off.
 */
using System.Numerics;
using Cindervale.Desktop.Rendering;
using Cindervale.Engine;
using EColor = Cindervale.Engine.Color;

namespace Cindervale.Tests.Desktop;

public sealed class LayerCacheTests
{
    /// <summary>
    /// Each tuple holds two corners, x0, y0, x1, y1, not a width and height. The lower corner is
    /// inside and the upper one outside, so (0, 0, 10, 10) and (10, 0, 20, 10) share an edge but no
    /// pixel. In the old and new place of a block, rows 260 to 284 belong to both, so those two
    /// cannot remain as they are.
    /// </summary>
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
        // MergeOverlapping rewrites the list it is given, so the input is copied first for the
        // coverage check.
        var original = rects.ToList();
        PixelRect.MergeOverlapping(rects);

        // Every pair is compared once; two overlapping regions left over would have their shared
        // pixels drawn twice.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Intersects(rects[j]), $"{name}: {i} and {j} overlap");
        // Walks each input pixel by pixel. The merged regions may cover more than the inputs, as a
        // rectangle around two shifted ones must, but they may not lose a pixel.
        foreach (var r in original.Where(r => !r.IsEmpty))
            for (int y = r.y0; y < r.y1; y++)
                for (int x = r.x0; x < r.x1; x++)
                    Assert.True(rects.Any(m => x >= m.x0 && x < m.x1 && y >= m.y0 && y < m.y1), $"{name}: pixel ({x}, {y}) lost");
    }

    /// <summary>
    /// Builds a text look in which only the face, the horizontal place and the alpha vary, so each
    /// comparison below differs in exactly one drawn property.
    /// </summary>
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
        // Small differences count as well: half a pixel of movement or 0.01 of alpha already means
        // a redraw, so the comparison has no tolerance.
        Assert.False(Block("12").Equals(Block("13")));
        Assert.False(Block("12").Equals(Block("12", x: 100.5f)));
        Assert.False(Block("12").Equals(Block("12", alpha: 0.99f)));
        Assert.True(Look.Nothing.Equals(Look.Nothing));
        // particles and unknown kinds change every frame as far as the layer is concerned
        Assert.False(Look.Volatile.Equals(Look.Volatile));
    }

    // text, rect, size, unit (a pop tween scales it), alignment, turn, outline, wrapped by its max width
    public static TheoryData<string, string, float, float, float, float, TextAnchor, float, float, bool> Texts => new()
    {
        { "a block face", "20", 85, 79, 70, 1, TextAnchor.MiddleCenter, 0, 0, false },
        { "a caption at the top of a tall panel", "Statistics", 400, 400, 30, 1, TextAnchor.UpperCenter, 0, 0, false },
        { "a note at the bottom of a tall panel", "Tap to close", 400, 400, 24, 1, TextAnchor.LowerCenter, 0, 2, false },
        { "a face popping", "19", 85, 79, 70, 1.35f, TextAnchor.MiddleCenter, 0, 0, false },
        { "lines taller than their box, from the top", "Merge to 20!\nTap to continue\nor not", 300, 30, 36, 1, TextAnchor.UpperLeft, 0, 0, false },
        { "lines taller than their box, from the bottom", "Merge to 20!\nTap to continue\nor not", 300, 30, 36, 1, TextAnchor.LowerRight, 0, 0, false },
        { "wide glyphs in a narrow box", "@@%%WW@@%%WW", 40, 40, 40, 1, TextAnchor.LowerLeft, 0, 0, false },
        { "an outlined banner, turned", "COMBO x5", 260, 90, 80, 1, TextAnchor.MiddleCenter, 15, 6, false },
        { "turned upside down", "NEW BEST", 200, 60, 50, 1, TextAnchor.UpperRight, 180, 3, false },
        { "a wrapped label shrunk into its box", "Watch a video to continue\nthe game from here", 150, 120, 30, 1, TextAnchor.MiddleLeft, 0, 2, true },
        { "Hangul", "\uD55C\uAE00 \uD55C\uAE00", 120, 40, 40, 0.8f, TextAnchor.MiddleRight, 0, 0, false },
    };

    /// <summary>
    /// Each text runs through 18 combinations: three pixel scales, two weights and three atlases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void EveryTextLineDrawnStaysInsideWhatTheLayerRedraws(string name, string text, float w, float h, float size, float unit,
        TextAnchor alignment, float rotation, float outline, bool wrapped)
    {
        foreach (float pixelScale in new[] { 0.75f, 1f, 2f })
            foreach (bool bold in new[] { false, true })
            {
                var look = new Look
                {
                    kind = 2,
                    center = new(360, 640),
                    width = w,
                    height = h,
                    rotation = rotation,
                    text = text,
                    size = size,
                    unit = unit,
                    bold = bold,
                    alignment = (int)alignment,
                    outlineWidth = outline * unit,
                };
                // The reach is a half-extent around the label's centre, already including turn and
                // outline. The points below are relative to that centre too, which is why
                // look.center is never added to them.
                var reach = TextPlacement.Reach(look, pixelScale);
                int crisp = TextPlacement.AtlasPixels(size, pixelScale);
                // the atlas at the text's own size, another size, and raylib's built-in font
                foreach (var (atlas, builtIn) in new[] { (crisp, false), (crisp + 7, false), (10, true) })
                {
                    float drawSize = TextPlacement.DrawSize(look, atlas, builtIn, pixelScale);
                    float spacing = TextPlacement.Spacing(drawSize, builtIn);
                    // the faces' width model is what no drawn line exceeds
                    var lines = text.Split('\n');
                    // The gap goes between characters, so a line of n characters has n - 1 gaps:
                    // "COMBO x5" has 7. Counting runes keeps a surrogate pair as one character,
                    // and the lower bound of 0 keeps an empty line from getting a negative width.
                    float Width(string line, float at, float gap) =>
                        TextWidths.Measured.Width(line, at, bold) + gap * Math.Max(0, line.EnumerateRunes().Count() - 1);
                    float widest = lines.Max(l => Width(l, drawSize, spacing));
                    // A wrapped label whose widest line is too wide is shrunk as a whole. With a
                    // box 150 wide and a line of 200, both size and spacing are multiplied by
                    // 0.75; scaling just one would leave the line at the wrong width. The other
                    // texts may run past their box, and the reach must allow for that.
                    if (wrapped && widest > w)
                    {
                        spacing *= w / widest;
                        drawSize *= w / widest;
                    }
                    for (int i = 0; i < lines.Length; i++)
                    {
                        float lineWidth = Width(lines[i], drawSize, spacing);
                        // Called after any shrinking, because both the line's width and its height
                        // step depend on the final draw size.
                        var at = TextPlacement.LineOrigin(alignment, w, h, drawSize, lines.Length, i, lineWidth);
                        // the glyphs' boxes are the drawn size high
                        var corners = new[] { at, at + new Vector2(lineWidth, 0), at + new Vector2(0, drawSize), at + new Vector2(lineWidth, drawSize) };
                        foreach (var c in corners)
                            foreach (var o in TextPlacement.OutlineDirections.Append(Vector2.Zero))
                            {
                                // The offset is added before turning, so the outline's copies turn
                                // together with the label, and the outline width already contains
                                // the unit scale.
                                var p = Turn(c + o * look.outlineWidth, rotation);
                                Assert.True(MathF.Abs(p.X) <= reach.X && MathF.Abs(p.Y) <= reach.Y,
                                    $"{name} (scale {pixelScale}, bold {bold}, atlas {atlas}{(builtIn ? " built-in" : "")}): line {i} reaches {p}, the layer redraws {reach}");
                            }
                    }
                }
            }
    }

    /// <summary>
    /// Rotates a point about the origin, the label's centre. With y pointing down, positive degrees
    /// turn clockwise: (1, 0) at 90 degrees becomes (0, 1), and at 180 degrees both signs flip.
    /// </summary>
    static Vector2 Turn(Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos);
    }
}
