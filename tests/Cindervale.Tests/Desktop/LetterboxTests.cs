/*
 * Checks how a 720x1280 canvas is fitted into a window and how points move between three spaces:
 * window pixels, canvas units with y down, and layout units with y up. Each test gets a box from
 * Letterbox.Fit and asks it for sizes, mapped points or hits. A window with a zero side must give
 * an empty box that can still be asked.
 */
using System.Numerics;
using Cindervale.Desktop.Rendering;

namespace Cindervale.Tests.Desktop;

public sealed class LetterboxTests
{
    // window size -> scale and the canvas' top-left corner in the window
    [Theory]
    [InlineData(720, 1280, 1f, 0, 0)]
    [InlineData(540, 960, 0.75f, 0, 0)]
    [InlineData(1000, 700, 0.546875f, 303, 0)]   // wide: bars left and right
    [InlineData(400, 900, 0.5555556f, 0, 94)]    // narrow: bars above and below
    [InlineData(1600, 900, 0.703125f, 547, 0)]
    [InlineData(1080, 1920, 1.5f, 0, 0)]         // a logical HiDPI size
    [InlineData(1441, 2561, 2.0007813f, 0, 0)]   // odd sizes keep whole-pixel offsets
    public void FitsTheCanvasCentredAndWhole(int w, int h, float scale, float ox, float oy)
    {
        // The scale is the smaller of w/720 and h/1280. For 1000x700 that is 700/1280 = 0.546875,
        // the canvas is 393.75 wide, and half the remaining 606.25 is 303.125, giving offset 303.
        // For 1600x900 the half is 546.875 and gives 547, so offsets are rounded, not cut.
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((ox, oy), (box.OffsetX, box.OffsetY));
        Assert.True(box.Width <= w + 0.01f && box.Height <= h + 0.01f, "the canvas must fit inside the window");
        Assert.True(MathF.Abs(box.Width - w) < 0.01f || MathF.Abs(box.Height - h) < 0.01f, "one side must fill the window");
        // Rounding the offset makes the two bars differ slightly: 2 * 303 + 393.75 is 0.25 short
        // of 1000.
        Assert.True(MathF.Abs(box.OffsetX * 2 + box.Width - w) <= 1f && MathF.Abs(box.OffsetY * 2 + box.Height - h) <= 1f, "bars must be even");
    }

    public static TheoryData<int, int> WindowSizes => new() { { 720, 1280 }, { 1000, 700 }, { 400, 900 }, { 1600, 900 }, { 1080, 1920 }, { 333, 333 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void WindowAndCanvasMapBackAndForth(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Vector2[] canvasPoints = [new(0, 0), new(360, 640), new(719.5f, 1279.5f), new(12.25f, 1000)];
        foreach (var p in canvasPoints)
        {
            var back = box.WindowToCanvas(box.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
        }

        // layout units have y up: the canvas' top-left corner is (0, 1280) and its centre stays the centre
        var topLeft = box.WindowToLayout(new Vector2(box.OffsetX, box.OffsetY));
        Assert.Equal(0, topLeft.X, 3);
        Assert.Equal(1280, topLeft.Y, 3);
        var centre = box.WindowToLayout(box.CanvasToWindow(new Vector2(360, 640)));
        Assert.Equal(new Vector2(360, 640), centre);
        // Layout (100, 200) is canvas (100, 1080), so a flip of y missing in just one direction
        // shows here; at the centre it would not.
        var low = box.LayoutToWindow(new Vector2(100, 200));
        Assert.Equal(new Vector2(100, 200).X, box.WindowToLayout(low).X, 3);
        Assert.Equal(200, box.WindowToLayout(low).Y, 3);
    }

    [Fact]
    public void PressesOnTheBarsAreOutsideTheCanvas()
    {
        var wide = Letterbox.Fit(1000, 700);
        Assert.False(wide.Contains(new Vector2(10, 350)));
        Assert.False(wide.Contains(new Vector2(990, 350)));
        Assert.True(wide.Contains(new Vector2(500, 350)));
        // The left edge belongs to the canvas; half a pixel past the right edge does not.
        Assert.True(wide.Contains(new Vector2(wide.OffsetX, 0)));
        Assert.False(wide.Contains(new Vector2(wide.OffsetX + wide.Width + 0.5f, 10)));

        // The canvas spans y from 94 to about 805 here, so 20 and 880 fall on the bars.
        var tall = Letterbox.Fit(400, 900);
        Assert.False(tall.Contains(new Vector2(200, 20)));
        Assert.False(tall.Contains(new Vector2(200, 880)));
        Assert.True(tall.Contains(new Vector2(200, 450)));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 500)]
    [InlineData(500, 0)]
    public void AMinimisedWindowHasNoCanvas(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        Assert.True(box.IsEmpty);
        Assert.False(box.Contains(Vector2.Zero));
        // A scale of zero cannot be divided by, so the mapping has to answer with the origin.
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(3, 4)));
    }
}
