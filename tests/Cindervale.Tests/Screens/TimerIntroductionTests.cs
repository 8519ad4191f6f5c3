using System.Numerics;

namespace Cindervale.Tests.Screens;

/// <summary>The row timer's entrance at the tutorial's end, and a new game that starts during it.</summary>
public sealed class TimerIntroductionTests
{
    [Fact]
    public void A_new_game_during_the_timers_entrance_keeps_the_bar_hidden_as_it_asked()
    {
        var f = new ScreenFixture().Opened();
        var view = f.play.view;
        var bar = view.frame.timerBar;
        bool introduced = false;
        view.IntroduceTimer(() => introduced = true);
        f.host.RunSeconds(0.3f);
        // a restart into the tutorial hides the bar; the entrance must not bring it back later
        view.ShowTimerBar(false);
        f.host.RunSeconds(3f);
        Assert.Equal(Vector3.Zero, bar.localScale);
        Assert.False(introduced);
    }
}
