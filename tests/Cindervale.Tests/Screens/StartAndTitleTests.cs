/*
 * Starts the game from its loading bar and follows it to the first screen, then works the title by
 * taps on scene paths. A StartFixture is given the stored settings, and Started runs it up to the
 * first screen; StartFixture.Returning seeds a player who lands on the title. Payments go to a
 * purse that records them, unless wallet: true brings in the real wallet with its coin strip.
 * Director, the scene and popup managers and Tessary are read through static members, so they
 * speak for the fixture built last. Scene changes take time, so tests wait with RunUntil for both
 * the screen and its board.
 */
using System.Text.Json;
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Tests.Screens;

/// <summary>From launch to the first screen, and the title screen's level choice, prices, back key and mail.</summary>
public sealed class StartAndTitleTests
{
    public static TheoryData<bool, bool, string, int> FirstScreens => new()
    {
        // tutorial cleared, saved game, first screen, level of the game (0: none)
        { false, false, "PlayScene", 5 },
        { false, true, "PlayScene", 5 },
        { true, true, "PlayScene", 10 },
        { true, false, "TitleScene", 0 },
    };

    [Theory]
    [MemberData(nameof(FirstScreens))]
    public void The_director_opens_play_from_5_before_the_tutorial_the_saved_game_after_it_else_the_title(bool cleared, bool saved, string scene, int level)
    {
        var f = new StartFixture(s =>
        {
            // The flags are written only when true, so the false rows cover keys that were never
            // stored.
            if (cleared) s.SetInt(Director.TUTORIAL_CLEARED_KEY, 1);
            if (saved) s.SetInt(Director.HAS_INSTANCE_DATA_KEY, 1);
            // Level 10 is stored and unlocked in every row, so a 5 can only come from the rule for
            // players before the tutorial, not from falling back off a locked level.
            s.SetInt("SelectedLevel", 10);
            s.SetInt("didAchieveLv10", 1);
        }).Started();

        Assert.Equal(scene, f.Current);
        // Asks the decision itself as well, apart from the run. The title carries no level, so 0
        // in the row stands for null there.
        Assert.Equal((scene, level == 0 ? null : (int?)level), Director.FirstScreen(cleared, saved, 10));
        if (level > 0) Assert.Equal(level, Tessary.currentSelectedLevel);
        // the title clears the saved game; a game started before the tutorial stores 5
        if (scene == "TitleScene") Assert.Equal(0, f.store.GetInt(Director.HAS_INSTANCE_DATA_KEY, 0));
        if (!cleared) Assert.Equal(5, f.store.GetInt("SelectedLevel", 0));
        // before the tutorial the game from 5 is the tutorial, which leaves the flag alone until its end
        f.host.Frame(2);
        Assert.Equal(cleared ? 1 : 0, f.store.GetInt(Director.TUTORIAL_CLEARED_KEY, 0));
        if (!cleared)
        {
            Assert.True(f.host.RunUntil(() => Tessary.tessary!.isTutorialRunning, 10f), "the first game did not start the tutorial");
            Assert.False(f.store.HasKey(Director.TUTORIAL_CLEARED_KEY) && f.store.GetInt(Director.TUTORIAL_CLEARED_KEY, 0) == 1);
        }
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_tutorial_button_over_the_title_closes_the_popup_and_plays_the_tutorial_again_from_5(bool skipTutorial)
    {
        // a developer's run that skips the tutorial still plays it when the player asks for it
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("SelectedLevel", 10);
            s.SetInt("didAchieveLv10", 1);
        }), services: p => p.skipTutorial = skipTutorial).Started();
        Assert.Equal("TitleScene", f.Current);
        f.Tap("TitleScene/Menu/SettingButton");
        // Waits for the popup to be on top and for the manager to be stable, so the tap does not
        // land in an opening animation.
        Assert.True(f.host.RunUntil(() => SimplePopupManager.top?.name == "SettingPopup" && SimplePopupManager.isStable, 3f));
        f.host.RunSeconds(0.6f);
        f.Tap("SettingPopup/Window/Content/tutorialButton");
        Assert.True(f.host.RunUntil(() => f.Current == "PlayScene" && SimpleSceneManager.isStable, 5f), $"still on {f.Current}");
        Assert.Empty(SimplePopupManager.popupStack);
        // The fallback is 1, so a missing key would fail: the replay must really store a 0.
        Assert.Equal(0, f.store.GetInt(Director.TUTORIAL_CLEARED_KEY, 1));
        Assert.Equal(5, Tessary.currentSelectedLevel);
        Assert.True(f.host.RunUntil(() => Tessary.tessary!.isTutorialRunning, 10f), "the tutorial did not start");
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_loading_bar_fills_over_two_seconds_before_the_first_screen_opens()
    {
        var f = new StartFixture(StartFixture.Returning());
        var bar = f.world.Find("LoadingScene")!.GetComponent<LoadingSceneManager>()!.progressBar;
        // About half of the two seconds, so the bar should stand near 0.53. No scene and no
        // director exist yet at this point.
        f.host.RunSeconds(1.05f);
        Assert.InRange(bar.fillAmount, 0.4f, 0.6f);
        Assert.Null(SimpleSceneManager.current);
        Assert.Null(Director.director);
        // At 2.15 s in all the bar is done: its object is gone and the director has taken over.
        f.host.RunSeconds(1.1f);
        Assert.Null(f.world.Find("LoadingScene"));
        Assert.NotNull(Director.director);
        // Called only now, because it would have run past the loading bar that the checks above
        // look at.
        f.Started();
        Assert.Equal("TitleScene", f.Current);
    }

    public static TheoryData<bool, bool> Locks => new() { { false, false }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_level_is_offered_once_reached_and_a_locked_one_says_so_and_keeps_the_selection(bool reached10, bool reached15)
    {
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            if (reached10) s.SetInt("didAchieveLv10", 1);
            if (reached15) s.SetInt("didAchieveLv15", 1);
        })).Started();
        var sl = f.startLevel;
        // Each lock must be active exactly while its level has not been reached.
        Assert.Equal(!reached10, sl.lv10Lock.activeSelf);
        Assert.Equal(!reached15, sl.lv15Lock.activeSelf);
        // BlockColor counts from zero, so index 9 is the tenth colour; a locked level wears grey
        // instead.
        Assert.Equal(reached10 ? ThemeManager.CurrentMode.BlockColor[9] : ThemeManager.ParseColor("#d8d8d8", 1), ((Image)sl.lv10.targetGraphic!).color);

        foreach (var (level, reached, cost) in new[] { (10, reached10, CVConst.lv10Cost), (15, reached15, CVConst.lv15Cost) })
        {
            // Goes back to 5 before each level, so a refused tap always has the same selection to
            // keep. Without it, a locked 15 tapped after a reached 10 would leave 10 selected.
            f.Tap("TitleScene/StartLevel/Levels/lv5");
            f.Tap($"TitleScene/StartLevel/Levels/lv{level}");
            var strip = MessageHandler.current!;
            if (reached)
            {
                Assert.Equal(level, sl.SelectedLevel);
                Assert.Equal(level, f.store.GetInt("SelectedLevel", 0));
                Assert.Equal(sl.checker.position, (level == 10 ? sl.lv10 : sl.lv15).sceneObject.position);
                Assert.True(sl.coinLabel.activeSelf);
                Assert.Equal("-" + cost, sl.coinLabelText.text);
                // The logo state is the level in two digits, which is why 5 reads 05 in the other
                // branch.
                Assert.Equal(level.ToString("00"), f.title.logoState);
            }
            else
            {
                Assert.Equal(5, sl.SelectedLevel);
                Assert.Equal(5, f.store.GetInt("SelectedLevel", 0));
                Assert.Equal(sl.checker.position, sl.lv5.sceneObject.position);
                Assert.False(sl.coinLabel.activeSelf);
                Assert.True(strip.sceneObject.activeSelf);
                // the strip reads as a sentence: "Reach 10 to unlock"
                Assert.Equal($"Reach {level} to unlock", strip.message.text);
                Assert.Equal("05", f.title.logoState);
            }
        }
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_stored_level_that_is_locked_opens_the_title_on_5_and_plays_no_logo_for_it()
    {
        var f = new StartFixture(StartFixture.Returning(s => s.SetInt("SelectedLevel", 15))).Started();
        Assert.Equal("", f.title.logoState);
        Assert.Equal(5, f.startLevel.SelectedLevel);
        // The locked 15 is corrected in the store too, not only on the screen, and without showing
        // the message strip a tap on a locked level brings.
        Assert.Equal(5, f.store.GetInt("SelectedLevel", 0));
        Assert.False(MessageHandler.current!.sceneObject.activeSelf);
    }

    /// <summary>
    /// The rows sit on both sides of each price: 2 coins are enough for 10 and 1 is not, 4 are
    /// enough for 15 and 3 are not. Level 5 costs nothing.
    /// </summary>
    public static TheoryData<int, int, bool> Prices => new()
    {
        // level, coins, the game starts
        { 5, 0, true },
        { 10, 2, true },
        { 10, 1, false },
        { 15, 4, true },
        { 15, 3, false },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Play_from_10_or_15_costs_its_price_through_the_coin_animation_and_too_few_coins_open_the_store(int level, int coins, bool starts)
    {
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("didAchieveLv10", 1);
            s.SetInt("didAchieveLv15", 1);
            s.SetInt("SelectedLevel", level);
        }), coins).Started();
        int price = level switch { 10 => CVConst.lv10Cost, 15 => CVConst.lv15Cost, _ => 0 };

        // pressed twice while the coins fly: paid once
        f.host.Tap(f.Find("TitleScene/PlayButton"));
        f.host.Tap(f.Find("TitleScene/PlayButton"));
        // Gives the coin animation time to end, since the payment and the scene change come
        // through it.
        f.host.RunSeconds(2.5f);
        f.Settle();

        if (starts)
        {
            Assert.True(f.host.RunUntil(() => f.Current == "PlayScene" && Tessary.isBoardSettingEnd, 10f));
            Assert.Equal(level, Tessary.currentSelectedLevel);
            Assert.Equal(coins - price, f.purse.coins);
            // A paid start leaves one record with its price and a reason such as START10; a free
            // start leaves none at all.
            Assert.Equal(price == 0 ? Array.Empty<(int, string)>() : new[] { (price, "START" + level) }, f.purse.spent);
            Assert.Equal(0, f.purse.storeOpened);
        }
        else
        {
            Assert.Equal("TitleScene", f.Current);
            Assert.Equal(coins, f.purse.coins);
            Assert.Empty(f.purse.spent);
            // With too few coins no animation runs to swallow the second tap, so both taps open
            // the store.
            Assert.Equal(2, f.purse.storeOpened);
        }
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void With_the_real_wallet_a_start_from_10_spends_through_the_coin_overlay_or_opens_the_store(int coins, bool starts)
    {
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("didAchieveLv10", 1);
            s.SetInt("SelectedLevel", 10);
        }), wallet: true).Started();
        // Makes sure the fixture really put the wallet in place, or the checks below would say
        // nothing about it.
        Assert.IsType<WalletPurse>(CoinPurse.Current);
        Cindervale.economy.Store.SetCoin("test", coins, true);
        Assert.True(SimpleOverlayManager.GetInstance("CoinOverlay").activeSelf);

        f.Tap("TitleScene/PlayButton");
        f.host.RunSeconds(1.5f);
        f.Settle();
        if (starts)
        {
            Assert.True(f.host.RunUntil(() => f.Current == "PlayScene" && Tessary.isBoardSettingEnd, 10f));
            Assert.Equal(10, Tessary.currentSelectedLevel);
            Assert.Equal(0, Cindervale.economy.Store.coin);
            Assert.Empty(f.Popups());
        }
        else
        {
            Assert.Equal(new[] { "Store" }, f.Popups());
            // Opening the store must not touch the balance: the single coin is still there, now
            // and after going back.
            Assert.Equal(1, Cindervale.economy.Store.coin);
            // the store says first what the coins are for, in its notice look
            var message = f.Find("Store/Window/Content/messageText").GetComponent<Text>()!;
            Assert.Equal("Starting from 10 takes 2 coins; you have 1", message.text);
            Assert.True(message.bold && message.fontSize >= 32);
            f.Back();
            Assert.Equal("TitleScene", f.Current);
            Assert.Equal(1, Cindervale.economy.Store.coin);
        }
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_coins_a_paid_start_spends_fall_from_the_coin_strip_at_its_size_on_the_title()
    {
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("didAchieveLv15", 1);
            s.SetInt("SelectedLevel", 15);
        }), wallet: true).Started();
        Cindervale.economy.Store.SetCoin("test", 10, true);
        f.Tap("TitleScene/PlayButton");
        // Looks early, while only the first coin has left the strip.
        f.host.RunSeconds(0.1f);
        var coins = new List<GainCoin>();
        // Inactive objects are skipped, so coins that are not in flight do not count.
        foreach (var r in f.world.Roots) r.GetComponentsInChildren(coins, includeInactive: false);
        var icon = SimpleOverlayManager.GetInstance("CoinOverlay").Children.Single(c => c.name == "BG").Children.Single(c => c.name == "coinImage");
        // the first coin is on its way, drawn in the strip's canvas and smaller than the strip's own coin
        var coin = Assert.Single(coins).sceneObject;
        Assert.Same(icon.parent, coin.parent);
        // Compares widths on the screen, each the world scale times the object's own width,
        // because the two coins differ in both.
        Assert.True(coin.lossyScale.X * 60 < icon.lossyScale.X * 40, $"the falling coin is {coin.lossyScale.X * 60} wide, the strip's {icon.lossyScale.X * 40}");
        Assert.True(f.host.RunUntil(() => f.Current == "PlayScene", 10f));
        // The start from 15 costs 4, leaving 6 of the 10 coins.
        Assert.Equal(6, Cindervale.economy.Store.coin);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Coins_landing_closer_together_than_the_strip_coin_punch_leave_it_at_its_size()
    {
        var f = new StartFixture(StartFixture.Returning(), wallet: true).Started();
        var icon = SimpleOverlayManager.GetInstance("CoinOverlay").Children.Single(c => c.name == "BG").Children.Single(c => c.name == "coinImage");
        float largest = 0;
        // Sixty punches 0.03 s apart overlap one another. If each one grew from the size the last
        // had reached, the coin would swell without limit or come to rest at the wrong size.
        for (int i = 0; i < 60; i++)
        {
            CoinOverlay.Instance!.counter.PlayCoinGetEffect();
            f.host.RunSeconds(0.03f);
            largest = Math.Max(largest, icon.localScale.X);
        }
        f.host.RunSeconds(0.5f);
        Assert.Equal(1f, icon.localScale.X, 3);
        // The lower bound proves that the punch shows at all, the upper one that overlapping
        // punches do not pile up.
        Assert.InRange(largest, 1.05f, 1.25f);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_result_retry_is_priced_by_what_the_title_level_choice_selected_last()
    {
        // In a world that has not been started, the choice already answers 5, so the result popup
        // has a level to price.
        Assert.Equal(5, new StartFixture().world.Service<StartLevelChoice>().SelectedLevel);
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("didAchieveLv10", 1);
            s.SetInt("didAchieveLv15", 1);
            s.SetInt("SelectedLevel", 15);
        })).Started();
        // The retry reads the same choice the title writes: 15 at a price of 4 first, then 10 once
        // it is tapped.
        Assert.Equal((15, 4), (ResultPopupHandler.startLevel.SelectedLevel, economy.Prices.StartPrice(ResultPopupHandler.startLevel.SelectedLevel)));
        f.Tap("TitleScene/StartLevel/Levels/lv10");
        Assert.Equal(10, ResultPopupHandler.startLevel.SelectedLevel);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void Play_pressed_while_the_title_is_closing_pays_nothing()
    {
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("didAchieveLv10", 1);
            s.SetInt("SelectedLevel", 10);
        }), 5).Started();
        // The change is under way before the tap, so the press meets a title that is already
        // leaving. Five coins would cover the price of 2, so an untouched purse shows that the
        // press was ignored, not that it was too dear.
        SimpleSceneManager.ChangeTo("PlayScene");
        f.host.Tap(f.Find("TitleScene/PlayButton"));
        Assert.True(f.host.RunUntil(() => f.Current == "PlayScene" && Tessary.isBoardSettingEnd, 10f));
        // Leaves time for a payment still hidden in a coin animation to show up.
        f.host.RunSeconds(2f);
        Assert.Equal(5, f.purse.coins);
        Assert.Empty(f.purse.spent);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_back_key_on_the_title_closes_a_popup_first_then_asks_before_quitting()
    {
        var f = new StartFixture(StartFixture.Returning()).Started();
        int quits = 0;
        // Quitting only raises this event here, so the run goes on and the count can be checked.
        f.world.ApplicationQuit += () => quits++;

        SimplePopupManager.PushPopup("RatePopup", 0);
        f.Settle();
        // One press must close just the rating popup; the question about quitting may come only
        // with the next.
        f.Back();
        Assert.Empty(f.Popups());
        f.Back();
        Assert.Equal(new[] { "QuitPopup" }, f.Popups());
        // the back key on the confirmation closes it, "Stay" too, and only "Quit" quits
        f.Back();
        Assert.Empty(f.Popups());
        f.Back();
        f.Tap("QuitPopup/Window/Content/Buttons/StayButton");
        Assert.Empty(f.Popups());
        Assert.Equal(0, quits);
        f.Back();
        f.Tap("QuitPopup/Window/Content/Buttons/QuitButton");
        Assert.Equal(1, quits);
        Assert.Equal("TitleScene", f.Current);
        Assert.Empty(f.errors);
    }

    public static TheoryData<bool, bool, bool> DevSwitches => new()
    {
        // developer option, profile's cheat switch, developer objects shown
        { false, false, false },
        { true, false, true },
        { false, true, true },
    };

    [Theory]
    [MemberData(nameof(DevSwitches))]
    public void The_developer_labels_and_test_buttons_show_only_to_developers(bool option, bool cheat, bool shown)
    {
        var f = new StartFixture(s =>
        {
            // The cheat bit is combined with the default level by OR, so the default bits stay as
            // they are.
            if (cheat) s.SetInt(Quorvane.Profile.USER_LV_KEY, Quorvane.Profile.DEFAULT_USER_LV | Quorvane.Profile.ENABLE_CHEAT);
        }, developer: option).Started();
        Assert.Equal("PlayScene", f.Current);
        var info = f.Find("PlayScene/TopBar/Info");
        Assert.Equal(shown, info.activeInHierarchy);
        var listed = SceneElements.Collect(f.world, false).Select(e => e.path).ToList();
        // The listing has to agree with the screen, so a hidden button must not be offered to
        // automation either.
        Assert.Equal(shown, listed.Contains("PlayScene/TopBar/Info/DevControls/TestButton"));

        // TEST never throws away the game in progress, developer or not
        var before = BoardText.Format(f.tessary.board);
        // Find also returns inactive objects, so the tap is sent to the button's place in the
        // hidden rows too.
        f.host.Tap(f.Find("PlayScene/TopBar/Info/DevControls/TestButton"));
        f.host.Frame(5);
        // Calls the handler directly as well, so the refusal does not rest on the button being
        // hidden. False means nothing was done.
        Assert.False(f.tessary.OnClickTest());
        Assert.Equal(before, BoardText.Format(f.tessary.board));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void A_returning_player_goes_from_the_loading_bar_to_the_title_and_into_a_game_from_the_play_button()
    {
        // A saved-game flag stored as 0 has to count the same as no flag.
        var f = new StartFixture(StartFixture.Returning(s => s.SetInt(Director.HAS_INSTANCE_DATA_KEY, 0))).Started();
        Assert.Equal("TitleScene", f.Current);
        Assert.True(f.purse.overlayShown > 0);

        // the title and its buttons are what the automation endpoint lists
        using var endpoint = new AutomationEndpoint(f.world);
        var listing = Get(f, endpoint, "/elements");
        var paths = listing.GetProperty("elements").EnumerateArray().Select(e => e.GetProperty("path").GetString()).ToList();
        Assert.Contains("TitleScene/PlayButton", paths);
        Assert.Contains("TitleScene/StartLevel/Levels/lv15", paths);
        Assert.DoesNotContain(paths, p => p!.StartsWith("PlayScene/", StringComparison.Ordinal));

        f.Tap("TitleScene/PlayButton");
        Assert.True(f.host.RunUntil(() => f.Current == "PlayScene" && Tessary.isBoardSettingEnd, 10f));
        Assert.Equal(5, Tessary.currentSelectedLevel);
        // Holds both when the title object is gone and when it is merely inactive.
        Assert.False(f.world.Find("TitleScene") is { activeSelf: true });
        Assert.NotEmpty(f.tessary.blocks);
        Assert.Empty(f.errors);
    }

    /// <summary>
    /// Looks up the route, submits a request with an empty JSON object as its body, and then runs
    /// frames, up to 20, until the task completes, because the answer is produced while the world
    /// advances. Clone detaches the element from its JsonDocument so that it can be returned on its
    /// own.
    /// </summary>
    static JsonElement Get(StartFixture f, AutomationEndpoint endpoint, string path)
    {
        var route = endpoint.FindRoute("GET", path, out var refusal);
        Assert.True(route != null, refusal?.Text);
        var task = endpoint.SubmitAsync(route!, new AutomationRequest("GET", path, new Dictionary<string, string>(), JsonDocument.Parse("{}").RootElement.Clone()));
        for (int i = 0; i < 20 && !task.IsCompleted; i++) f.host.Frame();
        Assert.True(task.IsCompletedSuccessfully);
        return JsonDocument.Parse(task.Result.body).RootElement.Clone();
    }

    [Fact]
    public void The_feedback_mail_names_the_app_version_and_platform_and_leaves_with_the_support_recover_point()
    {
        var f = new StartFixture(StartFixture.Returning()).Started();
        f.Tap("TitleScene/Menu/InfoButton");
        var (url, point) = Assert.Single(f.ext.opened);
        // Unescaped, the subject reads [cindervale/1.0/platform], with %5B and %5D for the
        // brackets and %2F for each slash.
        Assert.Equal("mailto:" + Cindervale.platform.PlatformServices.DefaultSupportMailAddress + "?subject=%5Bcindervale%2F1.0%2F" + Quorvane.NativeInterface.PlatformName + "%5D", url);
        Assert.Equal("support", point);
        // A null refusal means that the address policy lets this link through.
        Assert.Null(Quorvane.Native.UrlPolicy.Refusal(url));

        // the rate prompt's feedback step sends the same mail
        SimplePopupManager.PushPopup("RatePopup", 1);
        f.Settle();
        f.Tap("RatePopup/Window/Content/Buttons/button2");
        Assert.Equal(2, f.ext.opened.Count);
        Assert.Equal(url, f.ext.opened[1].url);
    }

    // what each of the title's two small buttons opens, and the recover point it leaves with
    [Theory]
    [InlineData("MailButton", "mail")]
    [InlineData("MoreGamesButton", "feed")]
    public void The_mail_and_more_games_buttons_open_their_links(string button, string recoverPoint)
    {
        var f = new StartFixture(StartFixture.Returning()).Started();
        f.Tap("TitleScene/Menu2/" + button);
        var (url, point) = Assert.Single(f.ext.opened);
        // The subject is escaped as a whole, so the colon becomes %3A and the space %20.
        var expected = button == "MailButton"
            ? "mailto:" + Cindervale.platform.PlatformServices.DefaultSupportMailAddress + "?subject=" + Uri.EscapeDataString("Cindervale: " + Quorvane.NativeInterface.AdvertiserIdentifier())
            : Cindervale.platform.PlatformServices.DefaultMoreGamesPage;
        Assert.Equal(expected, url);
        Assert.Equal(recoverPoint, point);
        Assert.Null(Quorvane.Native.UrlPolicy.Refusal(url));
    }

    [Fact]
    public void Scene_changes_run_on_the_director_and_without_one_are_refused_with_the_screen_kept()
    {
        var f = new ScreenFixture().Opened();
        var director = Director.director!;
        // the director's routines stopped halfway through a change: the old screen closes, the new one never opens
        SimpleSceneManager.ChangeTo("TitleScene");
        // A few frames are enough for the change to begin, but not for it to finish.
        f.host.Frame(3);
        director.StopAllRoutines();
        f.host.RunSeconds(2f);
        Assert.Null(SimpleSceneManager.current);
        Assert.False(SimpleSceneManager.GetInstance("TitleScene").activeSelf);

        var g = new ScreenFixture().Opened();
        g.world.Destroy(Director.director!.sceneObject);
        // One frame lets the destruction take effect, after which the static director reads null.
        g.host.Frame();
        Assert.Null(Director.director);
        Assert.Throws<InvalidOperationException>(() => SimpleSceneManager.ChangeTo("TitleScene"));
        Assert.Throws<InvalidOperationException>(() => SimpleSceneManager.PopScene());
        // The refused calls must leave nothing half done: the manager is still stable and the play
        // screen is still current.
        Assert.True(SimpleSceneManager.isStable);
        Assert.Equal("PlayScene", SimpleSceneManager.current?.name);
    }

    [Fact]
    public void Replaying_the_tutorial_from_a_popup_over_the_title_resets_the_flag_and_starts_it_from_5_on_its_board()
    {
        var f = new StartFixture(StartFixture.Returning(s =>
        {
            s.SetInt("didAchieveLv10", 1);
            s.SetInt("SelectedLevel", 10);
        })).Started();
        SimplePopupManager.PushPopup("RatePopup", 0);
        f.Settle();
        // Called on the title itself, because the popup lies over its buttons; the replay has to
        // close that popup on its way.
        f.title.OnClickTutorial();
        Assert.True(f.host.RunUntil(() => f.Current == "PlayScene" && Tessary.isBoardSettingEnd, 10f));
        Assert.Empty(f.Popups());
        Assert.Equal(5, Tessary.currentSelectedLevel);
        Assert.Equal(5, f.store.GetInt("SelectedLevel", 0));
        // The fallback -1 tells a stored 0 from a missing key.
        Assert.Equal(0, f.store.GetInt(Director.TUTORIAL_CLEARED_KEY, -1));
        var t = Tessary.tessary!;
        Assert.True(f.host.RunUntil(() => t.isTutorialRunning && t.blocks.Count == 6, 5f), "no tutorial board");
        // Each tuple is column, row and number. Sorting by row and then column makes the
        // comparison independent of the order in which the blocks were added; only (5, 1, 3) lies
        // in row 1.
        Assert.Equal(new[] { (0, 0, 1), (1, 0, 4), (2, 0, 1), (4, 0, 5), (5, 0, 2), (5, 1, 3) },
            t.blocks.Select(b => (b.x, b.y, b.number)).OrderBy(c => c.y).ThenBy(c => c.x));
        Assert.Equal(0, t.spawnCount);
    }
}
