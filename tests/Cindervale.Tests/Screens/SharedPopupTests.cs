/*
 * Checks the rating prompt, the booster explanation, the alert popup, the press animation of
 * buttons, the ring of an armed item and the start banner. Apart from the test of page sorting,
 * each test opens a ScreenFixture, acts through its host or the world's pointer input, and lets
 * simulated time pass before asserting. RatePopupHandler.opener is static, so the rating tests
 * replace it after building the fixture and before opening the prompt. The prompt is opened with a
 * step number, and the button pressed on the first step decides what the second one asks.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

public sealed class SharedPopupTests
{
    /// <summary>
    /// Logs one word per call, so the list tells which way the prompt went and that it went there
    /// once.
    /// </summary>
    sealed class RecordingOpener : IRateOpener
    {
        public readonly List<string> opened = new();
        public void SendFeedbackMail() => opened.Add("mail");
        public void OpenReviewPage() => opened.Add("review");
    }

    static string Shown(ScreenFixture f, string child) =>
        f.Find("RatePopup/Window/Content/" + child).GetComponent<Text>()!.text;

    static string Caption(ScreenFixture f, string button) =>
        f.Find("RatePopup/Window/Content/Buttons/" + button + "/Label").GetComponent<Text>()!.text;

    // button presses from the first step on, what the prompt shows after each, and what was opened at the end
    public static TheoryData<string[], string[], string[]> RateWalks => new()
    {
        { new[] { "button2", "button2" }, new[] { "Rate Us!" }, new[] { "review" } },
        { new[] { "button1", "button2" }, new[] { "Give Us Feedback?" }, new[] { "mail" } },
        { new[] { "button1", "button1" }, new[] { "Give Us Feedback?" }, new string[0] },
        { new[] { "button2", "button1" }, new[] { "Rate Us!" }, new string[0] },
    };

    [Theory]
    [MemberData(nameof(RateWalks))]
    public void The_rate_prompt_walks_its_steps_and_only_a_yes_on_the_second_opens_the_mail_or_the_store(string[] presses, string[] titles, string[] opened)
    {
        var f = new ScreenFixture().Opened();
        var opener = new RecordingOpener();
        RatePopupHandler.opener = opener;
        f.Open("RatePopup", 0);
        Assert.Equal(("Having Fun?", "Are you enjoying the game?"), (Shown(f, "titleText"), Shown(f, "midText")));
        Assert.Equal(("Not really", "Love it!"), (Caption(f, "button1"), Caption(f, "button2")));

        f.host.RunSeconds(0.6f);
        f.Press("RatePopup/Window/Content/Buttons/" + presses[0]);
        f.Settle();
        Assert.Equal(new[] { "RatePopup" }, f.Stack());
        Assert.Equal(titles[0], Shown(f, "titleText"));
        Assert.Equal(("No thanks", "Sure!"), (Caption(f, "button1"), Caption(f, "button2")));
        // Even "Love it!" opens nothing yet; it only leads to the question whose yes does.
        Assert.Empty(opener.opened);

        f.host.RunSeconds(0.6f);
        f.Press("RatePopup/Window/Content/Buttons/" + presses[1]);
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.Equal(opened, opener.opened);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_rate_step_that_does_not_exist_shows_no_text_and_its_buttons_do_nothing_but_close()
    {
        var f = new ScreenFixture().Opened();
        var opener = new RecordingOpener();
        RatePopupHandler.opener = opener;
        f.Open("RatePopup", 7);
        Assert.Equal("", Shown(f, "titleText"));
        f.host.RunSeconds(0.6f);
        // On a real second step this is the button that opens the mail or the review page, so it
        // is the one worth pressing on a step that is missing.
        f.Press("RatePopup/Window/Content/Buttons/button2");
        f.host.RunSeconds(0.5f);
        Assert.Empty(f.Stack());
        Assert.Empty(opener.opened);
    }

    [Fact]
    public void The_first_press_of_a_ready_booster_explains_it_in_TutorialPopup_and_the_next_arms_it()
    {
        var f = new ScreenFixture().Opened();
        Assert.False(f.tessary.isStarTutorialCleared);
        // One gained star makes the booster ready. Until it has been explained, the badge shows a
        // question mark in place of the count.
        f.tessary.SetGainedStarCount(1);
        Assert.Equal("?", f.play.view.bottom.badgeText!.text);
        f.host.Tap(f.play.view.bottom.rotateButton.sceneObject);
        f.Settle();
        Assert.Equal(new[] { "TutorialPopup" }, f.Stack());
        // the opening callback marks the explanation given and the badge shows the count
        Assert.True(f.tessary.isStarTutorialCleared);
        Assert.Equal("1", f.play.view.bottom.badgeText.text);
        Assert.False(f.tessary.isUsedStarGauge);

        // the booster under the popup takes no press while it is up
        f.host.Tap(f.play.view.bottom.rotateButton.sceneObject);
        Assert.False(f.tessary.isUsedStarGauge);

        f.host.Key(KeyCode.Escape);
        f.Settle();
        f.host.RunSeconds(0.3f);
        f.host.Tap(f.play.view.bottom.rotateButton.sceneObject);
        Assert.True(f.tessary.isUsedStarGauge);
        // Arming spends the star, taking the count from 1 to 0; the earlier press, which only
        // explained, left it alone.
        Assert.Equal(0, f.tessary.gainedStarCount);
    }

    [Fact]
    public void Tutorial_pages_are_ordered_by_the_number_of_their_names()
    {
        // Sorting the names as text would give 1, 10, 2, so the 10 shows whether they are compared
        // as numbers. The list is sorted in place.
        var pages = new List<TutorialPopupHandler.Page> { new("10", "c"), new("2", "b"), new("1", "a") };
        TutorialPopupHandler.SortSprites(pages);
        Assert.Equal(new[] { "1", "2", "10" }, pages.Select(p => p.name));
    }

    /// <summary>
    /// An empty list of buttons still yields one OK button, and pressing it answers 0.
    /// </summary>
    public static TheoryData<string[], int, int> AlertCases => new()
    {
        // buttons asked for, button pressed (slot from the left of those shown), index the callback gets
        { new[] { "OK" }, 0, 0 },
        { new[] { "Cancel", "Open" }, 1, 1 },
        { new[] { "No", "Later", "Yes" }, 0, 0 },
        { new string[0], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AlertCases))]
    public void An_alert_shows_its_title_text_and_buttons_and_answers_with_the_pressed_one(string[] buttons, int press, int expected)
    {
        var f = new ScreenFixture().Opened();
        var answers = new List<int>();
        // The list's own Add is the callback, so an alert that answered twice would leave two
        // entries and fail.
        NativeAlertPopupHandler.Show("Notice", "Something happened.", buttons, answers.Add);
        f.Settle();
        Assert.Equal("Notice", f.Find("NativeAlertPopup/Window/Content/titleText").GetComponent<Text>()!.text);
        var row = f.Find("NativeAlertPopup/Window/Content/Buttons");
        // The row can hold buttons that this alert does not use. They are inactive, so they are
        // left out before captions are compared or a slot is pressed.
        var shown = row.Children.Where(c => c.activeSelf).ToArray();
        var expectedCaptions = buttons.Length == 0 ? new[] { "OK" } : buttons;
        Assert.Equal(expectedCaptions, shown.Select(b => b.GetComponentInChildren<Text>()!.text));
        // the shown buttons sit centred in the row
        Assert.Equal(0f, shown.Average(b => b.localPosition.X), 2);

        f.host.RunSeconds(0.6f);
        f.host.Tap(shown[press]);
        f.Settle();
        Assert.Equal(new[] { expected }, answers);
        Assert.Empty(f.Stack());
    }

    [Fact]
    public void An_alert_closed_by_the_back_key_answers_minus_one()
    {
        var f = new ScreenFixture().Opened();
        var answers = new List<int>();
        NativeAlertPopupHandler.Show("Notice", "Text", new[] { "A", "B" }, answers.Add);
        f.Settle();
        f.host.Key(KeyCode.Escape);
        f.Settle();
        // Minus one matches no button index, so the caller can tell a dismissal from a press of
        // the first button.
        Assert.Equal(new[] { -1 }, answers);
    }

    [Fact]
    public void A_button_tapped_again_and_again_only_ever_rests_pressed_down_or_up()
    {
        var f = new ScreenFixture().Opened();
        var drop = f.play.view.bottom.dropButton.sceneObject;
        var tweener = drop.GetComponent<ButtonTweener>()!;
        Assert.Equal(Vector3.One, tweener.onUpScale);
        // Holds the button for 1, 2 and 3 frames in turn, twice over, with one frame between
        // presses, so new presses arrive while a tween may still be running. A tween that took the
        // scale of the moment as its resting scale would drift away from it.
        for (int i = 0; i < 6; i++)
        {
            f.world.input.PointerDownWorld(drop.position);
            f.host.Frame(1 + i % 3);
            f.world.input.PointerUpWorld(drop.position);
            f.host.Frame(1);
        }
        f.host.RunSeconds(0.3f);
        Assert.False(tweener.internalTweenInProgress);
        Assert.Equal(tweener.onUpScale, drop.localScale);

        // The same has to hold for the pressed state: after all those taps, a long hold must still
        // settle on the down scale.
        f.world.input.PointerDownWorld(drop.position);
        f.host.RunSeconds(0.3f);
        Assert.Equal(tweener.onDownScale.X, drop.localScale.X, 4);
        f.world.input.PointerUpWorld(drop.position);
        f.host.RunSeconds(0.3f);
    }

    [Fact]
    public void The_armed_item_wears_its_ring_from_the_press_until_it_is_spent()
    {
        var f = new ScreenFixture().Opened();
        // The ring is the outline of the button's graphic, so a width of 0 means no ring.
        float Ring(int i) => ((Image)f.play.view.bottom.itemButtons[i].targetGraphic!).outlineWidth;
        f.host.RunSeconds(1.5f);
        f.host.Tap(f.play.view.bottom.itemButtons[Tessary.ItemBomb].sceneObject);
        Assert.True(Ring(Tessary.ItemBomb) > 0);
        Assert.Equal(0f, Ring(Tessary.ItemMerge));
        // Uses the armed bomb on a block. No frame is run afterwards, so the ring has to go within
        // the call.
        f.tessary.HandleItem(f.tessary.blocks[0]);
        Assert.Equal(0f, Ring(Tessary.ItemBomb));
    }
    [Fact]
    public void The_start_banner_appears_after_a_beat_with_its_sound_swells_fades_and_is_gone_after_one_and_a_half_seconds()
    {
        var f = new ScreenFixture().Opened();
        f.host.RunSeconds(2f);
        var banner = f.play.view.fx.LetsGo!;
        var o = banner.sceneObject;
        Assert.False(o.activeSelf);
        int Starts() => f.audio.played.Count(p => p.clip == "start");
        // The screen may have played this sound already, so the checks count from here.
        int before = Starts();

        banner.Create();
        Assert.True(o.activeSelf);
        Assert.Equal(0f, banner.group.alpha);
        Assert.Equal(LetsGoTween.orgScale, o.localScale);

        // The banner is active from the call on but stays unseen and silent at 0.25 s; by 0.35 s
        // it is fully visible and its sound has played once.
        f.host.RunSeconds(0.25f);
        Assert.Equal((0f, before), (banner.group.alpha, Starts()));
        f.host.RunSeconds(0.1f);
        Assert.Equal((1f, before + 1), (banner.group.alpha, Starts()));
        f.host.RunSeconds(0.25f);
        Assert.Equal(1.2f, o.localScale.X, 3);
        Assert.Equal(1f, banner.group.alpha);
        // The steps add up to 1.35 s here, inside the fade, and to 1.6 s after the next one, when
        // the object must be inactive.
        f.host.RunSeconds(0.75f);
        Assert.True(o.activeSelf, "still fading at 1.35 s");
        Assert.InRange(banner.group.alpha, 0.01f, 0.99f);
        f.host.RunSeconds(0.25f);
        Assert.False(o.activeSelf);
        Assert.Equal(0f, banner.group.alpha);

        // a second start while one runs begins again rather than hiding half way
        banner.Create();
        f.host.RunSeconds(1.0f);
        banner.Create();
        // This is 1.8 s after the first Create, past that run's end, but only 0.8 s into the
        // second. A first run left alive would have hidden the banner by now.
        f.host.RunSeconds(0.8f);
        Assert.True(o.activeSelf);
        Assert.Equal(1f, banner.group.alpha);
    }
}
