/*
 * Checks that Color.TryParseHtml turns hex and named colours into the right bytes and returns
 * false for malformed text.
 */
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

public class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so the 8 in "#0f08" becomes 0x88, or 136. Without alpha
    /// digits alpha is 255, and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("#232041", 0x23, 0x20, 0x41, 0xff)]
    [InlineData("#FFFFFF", 255, 255, 255, 255)]
    [InlineData("#f5d55080", 0xf5, 0xd5, 0x50, 0x80)]
    [InlineData("#0f08", 0, 255, 0, 136)]
    [InlineData("#abc", 0xaa, 0xbb, 0xcc, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("  #3b98df ", 0x3b, 0x98, 0xdf, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("#12345")]
    [InlineData("#gggggg")]
    [InlineData("3b98df")]
    [InlineData("notacolour")]
    public void Invalid_texts_do_not_parse(string? text) => Assert.False(Color.TryParseHtml(text, out _));
}
