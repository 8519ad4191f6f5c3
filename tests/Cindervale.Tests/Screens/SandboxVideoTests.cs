/*
 * Drives the sandbox video card inside the real play scene, with the sandbox switch set for each
 * test. One test asks through ScreenPlayServices, as a screen would, and the other opens the card
 * directly and leaves it in different ways. In both, the callback's answer starts as null, so "not
 * answered yet" can be told from "no reward".
 */
using Cindervale.platform;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

/// <summary>The developer's sandbox videos: off unless asked for; on, a card that pays only when watched to its end.</summary>
public sealed class SandboxVideoTests
{
    const string Card = SandboxVideoPopupHandler.PopupName + "/Window/Content/";

    static ScreenFixture WithSandbox(bool on)
    {
        var f = new ScreenFixture().Opened();
        PlatformServices.Current.sandboxVideos = on;
        return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_video_is_available_only_with_the_sandbox_videos_on(bool on)
    {
        var f = WithSandbox(on);
        var services = new ScreenPlayServices();
        Assert.Equal(on, services.IsPossibleToShowVideo());
        bool? got = null;
        services.ShowRewardedVideo("rewardad", r => got = r);
        // without it no card opens and the answer is "no reward" at once
        Assert.Equal(on ? null : false, got);
        // No frame has run since the request, so the card may still be opening. A busy popup
        // manager therefore counts as well as the card being on top.
        Assert.Equal(on, SimplePopupManager.top?.name == SandboxVideoPopupHandler.PopupName || !SimplePopupManager.isStable);
        Assert.Empty(f.errors);
    }

    // how the card is left, then: the reward earned
    [Theory]
    [InlineData("watched", true)]
    [InlineData("skip", false)]
    [InlineData("back", false)]
    public void The_card_pays_when_it_runs_to_its_end_and_never_when_closed_early(string how, bool rewarded)
    {
        var f = WithSandbox(true);
        bool? got = null;
        Assert.True(SandboxVideoPopupHandler.Show("rewardad", r => got = r));
        f.Settle();
        var h = f.Component<SandboxVideoPopupHandler>(SandboxVideoPopupHandler.PopupName);
        Assert.Equal("Reward in 4 s", f.TextAt(Card + "countdownText"));
        // Of the 4 s about 2.5 s are left, which the label shows as 3. The range allows for frame
        // steps.
        f.host.RunSeconds(1.5f);
        Assert.Null(got);
        Assert.InRange(h.remaining, 2.3f, 2.7f);
        Assert.Equal("Reward in 3 s", f.TextAt(Card + "countdownText"));
        switch (how)
        {
            case "skip": f.Press(Card + "skipButton"); break;
            case "back": SimplePopupManager.Back(); break;
            // Runs the full length again, which is more than the time left, so the countdown is
            // sure to end.
            default: f.host.RunSeconds(SandboxVideoPopupHandler.Length); break;
        }
        // Waits for both the answer and the end of the closing fade, whichever comes last.
        Assert.True(f.host.RunUntil(() => got != null && SimplePopupManager.isStable, 2f));
        Assert.Equal(rewarded, got);
        Assert.Empty(f.Stack());
        Assert.Empty(f.errors);
    }
}
