using Cindervale.Desktop.Platform;

namespace Cindervale.Tests.Desktop;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is unset")]
    [InlineData("", null, "DISPLAY is unset")]
    [InlineData(":0", "the display has no GLX (OpenGL) extension", "the display has no GLX (OpenGL) extension")]
    [InlineData(":0", null, null)]
    public void TheDisplayIsOnlyProbedWhenOneIsNamed(string? display, string? probeSays, string? expected)
    {
        bool probed = false;
        var why = DisplayProbe.WhyNoWindow(display, () => { probed = true; return probeSays; });
        Assert.Equal(expected, why);
        Assert.Equal(!string.IsNullOrEmpty(display), probed);
    }
}
