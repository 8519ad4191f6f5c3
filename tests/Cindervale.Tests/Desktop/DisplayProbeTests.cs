/*
 * Checks how the program explains that no window can open. WhyNoWindow decides whether to probe at
 * all, and WhyNot turns what a probe found into a reason; null means nothing stands in the way.
 */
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
        // The probe must run exactly when a display is named, not for null or an empty name.
        Assert.Equal(!string.IsNullOrEmpty(display), probed);
    }

    /// <summary>
    /// The second row is the least that passes: GLX 1.3 and one framebuffer. Where several things
    /// are missing the earliest check wins, so version 0.0 with no framebuffers is reported as too
    /// old.
    /// </summary>
    public static TheoryData<DisplayProbe.Display, string?> Displays => new()
    {
        { new(HasGlx: true, HasGlLibrary: true, GlxMajor: 1, GlxMinor: 4, WindowFramebuffers: 390), null },
        { new(true, true, 1, 3, 1), null },
        { new(false, false, 0, 0, 0), "the display has no GLX (OpenGL) extension" },
        { new(true, false, 0, 0, 0), "the OpenGL library (libGL.so.1) is not installed" },
        { new(true, true, 1, 2, 10), "the display's GLX is older than 1.3" },
        { new(true, true, 0, 0, 0), "the display's GLX is older than 1.3" },
        { new(true, true, 1, 4, 0), "the display offers no OpenGL framebuffer for a window" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void ADisplayIsRefusedForTheFirstThingAGLWindowWouldMiss(DisplayProbe.Display display, string? expected) =>
        Assert.Equal(expected, DisplayProbe.WhyNot(display));
}
