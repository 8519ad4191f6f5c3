/*
 * Puts a DesktopExt with recording and in-memory helpers into the fixture's PlatformServices, then
 * asks for alerts, links and shares from popups or directly through NativeInterface. A link ends
 * at the RecordingOpener, a copied text in the MemoryClipboard, and an alert on the popup stack as
 * NativeAlertPopup, which is where the tests look for the outcome. Game has to run first in a
 * test, because it replaces the platform side of a world that is already open. What a test changes
 * on the services afterwards still counts, as the store page tests rely on.
 */
using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.screens;
using Cindervale.Tests.Platform;
using Quorvane;
using Quorvane.Native;

namespace Cindervale.Tests.Screens;

/// <summary>The native bridge's alerts and links reached from the popups of the real main scene.</summary>
public sealed class NativeBridgePopupTests
{
    static (ScreenFixture f, RecordingOpener opener) Game() => Game(new MemoryClipboard());

    /// <summary>
    /// Callers that read the clipboard later pass their own; the opener comes back so that a test
    /// can read what was opened or make it unavailable.
    /// </summary>
    static (ScreenFixture f, RecordingOpener opener) Game(MemoryClipboard clipboard)
    {
        var f = new ScreenFixture().Opened();
        var opener = new RecordingOpener();
        // StorePage is a function that asks the services at the time of the call, so a
        // storePageFormat set after Game has returned still decides the address.
        var ext = new DesktopExt(new DesktopExtSetup
        {
            BundleVersion = "1.0",
            BundleIdentifier = "cindervale",
            Opener = opener,
            Alerts = new PopupAlertPresenter(),
            Clipboard = clipboard,
            Screen = new FixedScreenInfo(),
            Network = new FakeNetwork(),
            StorePage = id => f.world.Service<PlatformServices>().StorePage(id),
        });
        var services = f.world.Service<PlatformServices>();
        services.wallClock = new FixedWallClock(PlatformWorld.Start);
        services.ext = ext;
        PlatformContext.Ensure(f.world);
        // This opener is static and not part of the world, so it is set again for each game.
        RatePopupHandler.opener = new PlatformRateOpener();
        return (f, opener);
    }

    [Fact]
    public void The_continue_share_names_the_highest_face_and_the_store_link_on_the_clipboard()
    {
        var clipboard = new MemoryClipboard();
        var (f, _) = Game(clipboard);
        f.Open("ContinuePopup", 9);
        f.Press("ContinuePopup/Window/Content/Status/shareButton");
        Assert.Equal("Make 10!! #Cindervale " + Cindervale.screens.PlayScreens.StoreLink, clipboard.text);
        // the desktop says where the text went, over the offer
        Assert.Equal("NativeAlertPopup", f.Stack()[0]);
    }

    [Fact]
    public void The_result_s_help_sends_the_feedback_mail_and_best_games_opens_the_statistics()
    {
        var (f, opener) = Game();
        f.Open("ResultPopup", new Cindervale.puzzle.FinishedGame(120, 300, false, 9, 3, 1, 4, 65, 2, -30));
        // The result brings its buttons in after its figures; enabling them by hand lets the
        // presses below work without waiting for that.
        foreach (var b in f.Component<ResultPopupHandler>("ResultPopup").btns) b.interactable = true;
        f.Press("ResultPopup/Window/Small2/helpButton");
        // Single fails on no link as well as on two, so the button must have asked for exactly
        // one. In the address %5B is an escaped opening bracket, the first character of the
        // subject.
        var (url, point) = Assert.Single(opener.opened);
        Assert.StartsWith("mailto:" + PlatformServices.DefaultSupportMailAddress + "?subject=%5B", url);
        Assert.Equal("support", point);
        f.Press("ResultPopup/Window/Small2/leaderboardButton");
        // The stack lists the top popup first: the statistics lie over the result, which stays
        // open.
        Assert.Equal(new[] { "StatisticsPopup", "ResultPopup" }, f.Stack());
        // a player gets no developer figures
        Assert.False(f.Shown("ResultPopup/Window/devStatsText"));
    }

    [Fact]
    public void The_alert_s_buttons_stand_centred_side_by_side_whatever_their_number_from_one_alert_to_the_next()
    {
        var (f, _) = Game();
        // The counts go 3, 1, 2, 3, down and up again, so a button left showing or out of place
        // from the alert before would be caught.
        foreach (var labels in new[] { new[] { "A", "B", "C" }, new[] { "OK" }, new[] { "Yes", "No" }, new[] { "A", "B", "C" } })
        {
            NativeAlertPopupHandler.Show("T", "M", labels, null);
            f.Settle();
            var shown = f.Find("NativeAlertPopup/Window/Content/Buttons").Children.Where(c => c.activeSelf)
                .Select(c => (x: c.localPosition.X, w: c.GetComponent<RectTransform>()!.sizeDelta.X)).OrderBy(b => b.x).ToArray();
            Assert.Equal(labels.Length, shown.Length);
            // The middle between the row's left and right edges must be 0. As an example, two
            // buttons 200 wide at -110 and 110 have outer edges at -210 and 210, middle 0, and
            // inner edges at -10 and 10, a gap of 20.
            Assert.Equal(0f, (shown[0].x - shown[0].w / 2 + shown[^1].x + shown[^1].w / 2) / 2, 2);
            // A single button has no neighbour, so the loop is skipped and just the centring is
            // checked.
            for (int i = 1; i < shown.Length; i++)
                Assert.Equal(NativeAlertPopupHandler.Gap, shown[i].x - shown[i].w / 2 - (shown[i - 1].x + shown[i - 1].w / 2), 2);
            SimplePopupManager.PopPopup();
            f.Settle();
        }
    }

    /// <summary>
    /// The first label given to ShowAlert lands on button3 and answers true, the second on button2
    /// and answers false.
    /// </summary>
    [Theory]
    [InlineData("button3", true)]
    [InlineData("button2", false)]
    public void An_alert_of_the_bridge_opens_as_a_popup_and_its_buttons_answer_the_callback(string press, bool positive)
    {
        var (f, _) = Game();
        // Answers are gathered in a list so that a callback called twice for one press would show
        // as a second entry.
        var answers = new List<bool>();
        NativeInterface.ShowAlert("Update", "A new version is out.", "Get it", "Later", answers.Add);
        f.Settle();
        Assert.Equal(new[] { "NativeAlertPopup" }, f.Stack());
        Assert.Equal("Update", f.Find("NativeAlertPopup/Window/Content/titleText").GetComponent<Text>()!.text);
        Assert.Equal("Get it", f.Find("NativeAlertPopup/Window/Content/Buttons/button3/Label").GetComponent<Text>()!.text);
        Assert.Equal("Later", f.Find("NativeAlertPopup/Window/Content/Buttons/button2/Label").GetComponent<Text>()!.text);

        f.host.RunSeconds(0.6f);
        f.Press("NativeAlertPopup/Window/Content/Buttons/" + press);
        Assert.Equal(new[] { positive }, answers);
        Assert.Empty(f.Stack());

        // the bridge is free for the next alert
        NativeInterface.ShowAlert("Again", "Text", "OK", null, answers.Add);
        f.Settle();
        Assert.Equal(new[] { "NativeAlertPopup" }, f.Stack());
    }

    [Fact]
    public void An_alert_that_cannot_show_while_a_popup_opens_is_answered_as_dismissed_and_frees_the_bridge()
    {
        var (f, _) = Game();
        var answers = new List<bool>();
        // The push is not settled, so the popup is still opening when the alert is asked for; that
        // is the state in which the alert cannot show.
        SimplePopupManager.PushPopup("TutorialPopup");
        NativeInterface.ShowAlert("Busy", "Text", "OK", null, answers.Add);
        // The answer is checked before any frame runs: the refusal comes within the call itself.
        // The stack after settling shows that the alert was not kept for later either.
        Assert.Equal(new[] { false }, answers);
        f.Settle();
        Assert.Equal(new[] { "TutorialPopup" }, f.Stack());
        SimplePopupManager.PopPopup();
        f.Settle();
        NativeInterface.ShowAlert("Later", "Text", "OK", null, answers.Add);
        f.Settle();
        Assert.Equal(new[] { "NativeAlertPopup" }, f.Stack());
    }

    [Fact]
    public void The_rate_prompts_rating_step_opens_the_store_page_through_the_bridge()
    {
        var (f, opener) = Game();
        // Parameter 2 opens the prompt at the step whose button2 leads to the store page.
        f.Open("RatePopup", 2);
        f.host.RunSeconds(0.6f);
        f.Press("RatePopup/Window/Content/Buttons/button2");
        f.host.RunSeconds(0.3f);
        var (url, _) = Assert.Single(opener.opened);
        Assert.Contains("cindervale", url);
    }

    /// <summary>A link or mail asked for from a screen, and what the player is given when nothing opens it.</summary>
    public static TheoryData<string, string, string> Links => new()
    {
        // the settings popup's Contact Us and the pause popup's Help write to the support address
        { "SettingPopup", "SettingPopup/Window/Content/contactButton", "care@cindervale.example" },
        { "PausePopup", "PausePopup/Window/Content/helpButton", "care@cindervale.example" },
        // the rate prompt's last step: the store page, an address of this build's settings
        { "RatePopup", "RatePopup/Window/Content/Buttons/button2", "https://store.cindervale.example/games/cindervale" },
    };

    /// <summary>
    /// The rows give the popup, the path of its button and the address expected. An @ in the
    /// address also decides whether the mail wording or the link wording is expected in the alert.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_that_nothing_opens_shows_its_address_in_an_alert_and_copies_it_to_the_clipboard(string popup, string button, string address)
    {
        var clipboard = new MemoryClipboard();
        var (f, opener) = Game(clipboard);
        var services = f.world.Service<PlatformServices>();
        services.supportMailAddress = "care@cindervale.example";
        services.storePageFormat = "https://store.cindervale.example/games/{0}";
        // An unavailable opener still records the request, which is why one entry is expected
        // below although nothing opened.
        opener.available = false;
        f.Open(popup, popup == "RatePopup" ? 2 : null);
        f.host.RunSeconds(0.6f);
        f.Press(button);
        // The rate prompt asks for its page a moment after the press, so time runs on after the
        // first settling, and the second lets an alert that came up meanwhile finish opening.
        f.Settle();
        f.host.RunSeconds(0.3f);
        f.Settle();

        Assert.Single(opener.opened);
        Assert.Equal(address, clipboard.text);
        Assert.Contains("NativeAlertPopup", f.Stack());
        var title = f.Find("NativeAlertPopup/Window/Content/titleText").GetComponent<Text>()!.text;
        Assert.Equal(address.Contains('@') ? DesktopExt.MailNotOpenedTitle : DesktopExt.LinkNotOpenedTitle, title);
        var message = f.Find("NativeAlertPopup/Window/Content/messageText").GetComponent<Text>()!;
        Assert.Equal((address.Contains('@') ? DesktopExt.MailNotOpenedText : DesktopExt.LinkNotOpenedText) + "\n" + address, message.text);
        // the sentence and the address wrap inside the alert's window
        var (min, max) = EveryScreenTests.Bounds(f.Find("NativeAlertPopup/Window"));
        Assert.Empty(EveryScreenTests.LabelsLeaving(f.Find("NativeAlertPopup"), min, max));
        // the player never left the window
        Assert.Null(Quorvane.Platform.RecoverPoint);
    }

    [Fact]
    public void The_store_page_is_the_builds_setting_wherever_it_is_asked_for()
    {
        var (f, opener) = Game();
        f.world.Service<PlatformServices>().storePageFormat = "https://store.cindervale.example/games/{0}";
        // The name given here replaces {0} in the format. StoreLink fills the same format with the
        // bundle identifier, so both follow the one setting.
        NativeInterface.OpenReviewPage("cindervale");
        Assert.Equal("https://store.cindervale.example/games/cindervale", Assert.Single(opener.opened).url);
        Assert.Equal("https://store.cindervale.example/games/" + GameRoot.BundleIdentifier, PlayScreens.StoreLink);
        Assert.Empty(f.Stack());
    }
}
