/*
 * Checks that outgoing mail becomes a mailto link with an escaped subject, and that the recover
 * point is passed along with it.
 */
using Cindervale.platform;
using Cindervale.Tests.Engine.Logging;
using Quorvane;

namespace Cindervale.Tests.Platform;

[Collection(GlobalLogCollection.Name)]
public sealed class FeedbackMailTests
{
    [Theory]
    [InlineData("[cindervale/1.0/Linux]", "%5Bcindervale%2F1.0%2FLinux%5D")]
    // nothing in a subject can add a recipient, a field or a line
    [InlineData("hi&cc=x@evil.example", "hi%26cc%3Dx%40evil.example")]
    [InlineData("a b\r\nBcc: x@evil.example", "a%20b%0D%0ABcc%3A%20x%40evil.example")]
    [InlineData("?#%", "%3F%23%25")]
    public void A_mail_leaves_with_its_subject_escaped_and_its_recover_point_set(string subject, string escaped)
    {
        // Create this before sending: its opener records the link and recover point that the
        // assertions read.
        var w = new PlatformWorld();
        NativeInterface.SendMail("help@cindervale.example", subject, "support");
        Assert.Equal(("mailto:help@cindervale.example?subject=" + escaped, (string?)"support"), Assert.Single(w.opener.opened));
    }

    [Fact]
    public void The_feedback_mail_goes_to_the_support_address_with_the_app_version_and_platform()
    {
        var w = new PlatformWorld(version: "2.3.1");
        // Set after the platform world is built, so the address must be looked up when the mail is
        // sent.
        PlatformServices.Current.supportMailAddress = "care@cindervale.example";
        NativeInterface.SendFeedbackMail();
        var (url, point) = Assert.Single(w.opener.opened);
        // The platform name depends on where the tests run, so the expected link is assembled here
        // instead of being a fixed text.
        Assert.Equal("mailto:care@cindervale.example?subject=" + Uri.EscapeDataString("[cindervale/2.3.1/" + NativeInterface.PlatformName + "]"), url);
        Assert.Equal("support", point);
        Assert.Equal("support", Quorvane.Platform.RecoverPoint);
    }
}
