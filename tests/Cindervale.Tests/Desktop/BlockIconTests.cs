/*
 * Decodes the block icon's PNG and samples single pixels at several sizes to check its look, then
 * compares the PNG with the raw pixels used for the window.
 */
using Cindervale.Desktop.Rendering;
using Cindervale.Tests.Window;
using Cindervale.services;

namespace Cindervale.Tests.Desktop;

public sealed class BlockIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public void The_icon_is_the_star_block_on_a_clear_ground_at_every_size(int size)
    {
        var png = PngDecoder.Decode(BlockIcon.Png(size));
        Assert.Equal((size, size), (png.Width, png.Height));
        // the rounded corners let the desktop show through
        Assert.Equal(0, png[0, 0].a);
        Assert.Equal(0, png[size - 1, size - 1].a);
        // the face in the star block's colour, left of the star; the tail darker below it
        var face = Bytes(Cindervale.services.ThemeManager.CurrentMode.BlockColor[20]);
        // Sample points scale with the size: at 48 this is pixel (4, 20), left of the star and
        // slightly above the middle.
        var left = png[size / 10, size / 2 - size / 10];
        Assert.Equal((face.r, face.g, face.b, (byte)255), left);
        var tail = png[size / 2, (int)(size * 0.93f)];
        // Darker is judged by the sum of the three channels, so the exact shade may change.
        Assert.True(tail.a == 255 && tail.r + tail.g + tail.b < face.r + face.g + face.b, $"tail {tail}");
        // gold in the middle
        var middle = png[size / 2, size / 2];
        Assert.True(middle.r > 200 && middle.g > 150 && middle.b < 160 && middle.a == 255, $"middle {middle}");
    }

    [Fact]
    public void The_window_icon_and_the_files_are_one_picture()
    {
        var rgba = BlockIcon.Rgba(32);
        var png = PngDecoder.Decode(BlockIcon.Png(32));
        // Compares byte for byte, so size, channel order and row order must all agree.
        Assert.Equal(rgba, png.Pixels);
    }

    /// <summary>
    /// Scales channels from 0..1 to 0..255 and rounds, so 0.5 gives 128.
    /// </summary>
    static (byte r, byte g, byte b) Bytes(Cindervale.Engine.Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
