/*
 * Drives the developer panel through a headless main scene and checks that its sliders, lists and
 * buttons change the loaded data set, the running game and the stored settings. OpenPanel builds
 * the scene and opens the popup, Handler gives access to its controls, and PressInList scrolls to
 * a row and presses it through the real input path. Setting a slider's value from code runs the
 * same handlers as a drag, so many tests edit that way and then read DataContainer or the board.
 * The data set, its file system and the switch for developer copies are static, so Dispose puts
 * them back and reloads after each test.
 */
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.gamedata;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.Tests.Engine.Settings;
using Cindervale.Tests.GameData;
using Cindervale.services;

namespace Cindervale.Tests.Screens;

/// <summary>
/// The developer panel on the real main scene, headless. Its edits change the process's loaded data
/// set, so these tests run apart from every other and load the packaged set again when done.
/// </summary>
[Collection(GameDataStateCollection.Name)]
public sealed class DevelopPopupTests : IDisposable
{
    const string Panel = "DevelopPopup/Window/Content/";
    /// <summary>
    /// These objects lie in the scrolling list and have to be revealed before a press can reach
    /// them; what hangs directly under Panel, such as the quit button, is pressed without
    /// scrolling.
    /// </summary>
    const string Rows = Panel + "Scroll/Content/";

    /// <summary>
    /// Both fields are filled when the test instance is built, before the test body can change the
    /// statics they copy.
    /// </summary>
    readonly IResourceFileSystem? _savedFiles = DataContainer.FileSystem;
    readonly bool _savedCopies = DataContainer.DeveloperCopies;

    /// <summary>
    /// The file system and the switch have to be back before Reload, since it reads through them;
    /// in the other order the set could come from a test's own folder. The reload also drops edits
    /// that sliders made to the loaded object.
    /// </summary>
    public void Dispose()
    {
        DataContainer.FileSystem = _savedFiles;
        DataContainer.DeveloperCopies = _savedCopies;
        DataContainer<Data.Root>.Reload();
    }

    /// <summary>
    /// The callback runs on the opened board but before the panel opens, so the panel already reads
    /// the changed state.
    /// </summary>
    static ScreenFixture OpenPanel(Action<Tessary>? before = null)
    {
        var f = new ScreenFixture().Opened();
        before?.Invoke(f.tessary);
        f.Open("DevelopPopup");
        return f;
    }

    static DevelopPopupHandler Handler(ScreenFixture f) => f.Component<DevelopPopupHandler>("DevelopPopup");

    /// <summary>Scrolls the row at <paramref name="path"/> into view and presses it, as a person would.</summary>
    static void PressInList(ScreenFixture f, string path)
    {
        var o = f.Find(path);
        var scroll = f.Component<ScrollView>(Panel + "Scroll");
        scroll.Reveal(o);
        // Place follows Reveal so that the row's position is up to date when the visibility check
        // and the press read it.
        scroll.Place();
        Assert.True(scroll.Shows(o.position), $"{path} is not in view");
        f.Press(path);
    }

    [Fact]
    public void Opening_shows_the_loaded_data_set_in_the_sliders_with_the_panels_own_texts()
    {
        var f = OpenPanel();
        var h = Handler(f);
        var data = DataContainer<Data.Root>.Data!;
        Assert.Equal(data.timeData!.lv0Timer, h.DefaultTimerSlider.value);
        Assert.Equal(data.timeData.lv0Timer.ToString("f1", System.Globalization.CultureInfo.InvariantCulture) + "초", h.DefaultTimerText.text);
        Assert.Equal(data.probability!.coin, h.CoinSlider.value);
        Assert.EndsWith("%", h.CoinInput.text);
        // None means that no difficulty is forced, so the rows show the one the board is playing
        // at.
        Assert.Equal((int)CVConst.Difficulty.None, h.superDifficulty.value);
        Assert.Equal(f.tessary.difficulty, h.currentSettingDifficulty);
        Assert.Equal("Lv" + CVConst.redLine[(int)h.currentSettingDifficulty] + "부터", h.colText.text);
        // sixteen rows of each kind, labelled from 5 to 20, in their block colours
        Assert.Equal(Enumerable.Range(5, 16).Select(n => "Lv " + n), h.levelDetails.Select(r => r.levelText.text));
        Assert.Equal(Enumerable.Range(5, 16).Select(n => "Lv " + n), h.numberDetails.Select(r => r.levelText.text));
        // A row's level counts from 0, so the row labelled Lv 5 has level 4 and takes its colour
        // from that index.
        Assert.All(h.levelDetails, r => Assert.Equal(ThemeManager.CurrentMode.BlockColor[r.level], r.bg.color));
        var diff = data.diffData[(int)h.currentSettingDifficulty];
        // Slider values are floats while the tables hold whole numbers, hence the casts.
        Assert.All(h.levelDetails, r => Assert.Equal((diff.minLinkData[r.level], diff.maxLinkData[r.level]), ((int)r.minSlider.value, (int)r.maxSlider.value)));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_difficulty_list_opens_in_place_and_its_choice_shows_that_difficultys_rows()
    {
        var f = OpenPanel();
        var h = Handler(f);
        const string list = Rows + "DiffRow/diffDropdown/";
        PressInList(f, list + "Header");
        Assert.True(h.diffDropdown.isOpen);
        // the options push what follows down instead of covering it
        Assert.True(f.Find(list + "Options/Option3").position.Y > f.Find(Rows + "SuperRow").position.Y);
        // The row is scrolled to again, because opening the list has moved what lies below its
        // header.
        PressInList(f, list + "Options/Option3");
        Assert.False(h.diffDropdown.isOpen);
        Assert.Equal(CVConst.Difficulty.Hard, h.currentSettingDifficulty);
        Assert.StartsWith("Hard", f.TextAt(list + "Header/Label"));
        // The tables are indexed by the value of the difficulty, so the rows must now match Hard's
        // entry and not that of the difficulty shown before.
        var hard = DataContainer<Data.Root>.Data!.diffData[(int)CVConst.Difficulty.Hard];
        Assert.All(h.numberDetails, r => Assert.Equal(hard.maxNumberData[r.level], (int)r.maxNumberSlider.value));
        Assert.Equal("Lv" + CVConst.redLine[(int)CVConst.Difficulty.Hard] + "부터", h.colText.text);
    }

    [Fact]
    public void The_automation_endpoint_taps_a_row_far_down_the_list_by_name_scrolling_it_into_view_first()
    {
        var f = OpenPanel();
        var endpoint = new Cindervale.automation.AutomationEndpoint(f.world);
        var task = Cindervale.Tests.Automation.AutomationFixture.Submit(endpoint, "POST", "/tap", "{\"element\": \"Item20\"}", out var refusal);
        // A request that is turned down at once gives no task, only the refusal.
        Assert.NotNull(task);
        // The tap is carried out while the host runs frames, so waiting on the task without
        // running them would never end. The limit of 60 turns a tap that hangs into a failure.
        for (int i = 0; i < 60 && !task!.IsCompleted; i++) f.host.Frame();
        var answer = Cindervale.Tests.Automation.AutomationFixture.Answered(task!);
        Assert.True(answer.status == 200, answer.Text);
        // The request gave only the short name; the full path in the answer shows which object it
        // was resolved to.
        Assert.Contains("\"took\":\"DevelopPopup/Window/Content/Scroll/Content/ListCreator/Row6/Item20\"", answer.Text);
        Assert.Equal((int)ListCreator.easeTypes[20], CVConst.easeType);
        Assert.True(f.Component<ScrollView>(Panel + "Scroll").offset > 0);
    }

    [Fact]
    public void The_default_timer_slider_sets_the_interval_of_the_next_row()
    {
        var f = OpenPanel();
        var h = Handler(f);
        // Guards the setup: maxNumber counts from 0, so below 9 means a highest face below 10. On
        // a higher board the slider would not touch the running timer and the next check would
        // fail for the wrong reason.
        Assert.True(f.tessary.maxNumber < 9, "the game's maximum is below 10, where the default timer applies");
        h.DefaultTimerSlider.value = 4.5f;
        Assert.Equal(4.5f, f.tessary.timer.interval);
        Assert.Equal("4.5초", h.DefaultTimerText.text);
        // the texts of the others follow their own format
        h.moveSpeedSlider.value = 0.25f;
        Assert.Equal("0.25초", h.moveSpeedText.text);
        Assert.Equal(0.25f, DataContainer<Data.Root>.Data!.moveData!.easeDuration);
        h.fixedDeltaTimeSlider.value = 80;
        Assert.Equal(0.008f, f.world.time.fixedDeltaTime, 6);
        Assert.Equal("80ms", h.fixedDeltaTimeText.text);
        // Default loads the set again: the edit is gone
        h.OnClickDefault();
        // The reset has to reach the timer that is already running, not just the data and the
        // slider.
        Assert.NotEqual(4.5f, f.tessary.timer.interval);
        Assert.Equal(DataContainer<Data.Root>.Data!.timeData!.lv0Timer, h.DefaultTimerSlider.value);
    }

    // which slider moves to what, and the pair of values the row keeps in order
    [Theory]
    [InlineData("max", 5, 2, 5)]
    [InlineData("max", 1, 1, 1)]
    [InlineData("min", 3, 3, 4)]
    [InlineData("min", 6, 6, 6)]
    public void A_level_row_writes_its_links_and_keeps_min_at_most_max(string which, int value, int min, int max)
    {
        var f = OpenPanel();
        var h = Handler(f);
        // Takes the row of the board's current maximum where there is one, so that the edit also
        // reaches the running game. A maximum outside 4 to 19 falls back to the nearest row.
        var row = h.levelDetails.First(r => r.level == Math.Clamp(f.tessary.maxNumber, 4, 19));
        // Each case starts from 2 to 4, and the slider moved next wins: max to 1 pulls min down to
        // 1, min to 6 pushes max up to 6, while min to 3 leaves max at 4.
        row.maxSlider.value = 4;
        row.minSlider.value = 2;
        (which == "max" ? row.maxSlider : row.minSlider).value = value;
        var diff = DataContainer<Data.Root>.Data!.diffData[(int)h.currentSettingDifficulty];
        Assert.Equal((min, max), (diff.minLinkData[row.level], diff.maxLinkData[row.level]));
        Assert.Equal((min, max), ((int)row.minSlider.value, (int)row.maxSlider.value));
        Assert.Equal((min.ToString(), max.ToString()), (row.minSliderText.text, row.maxSliderText.text));
        // If the clamp picked a neighbouring row, the edit does not concern the current maximum,
        // so the live limits and the label are left out.
        if (row.level == f.tessary.maxNumber)
        {
            Assert.Equal((min, max), (f.tessary.min_link_num, f.tessary.max_link_num));
            Assert.Equal($"Link: {min}개 ~ {max}개", f.play.view.top.info.linkNum!.text);
        }
    }

    [Fact]
    public void A_number_row_sets_the_faces_of_the_next_row()
    {
        // pairs only: no lone low block for the row to rescue
        var f = new ScreenFixture().WithBoard("3 3 2 2 5 5");
        f.Open("DevelopPopup");
        var h = Handler(f);
        // the difficulty is held on the edited one, so the row reads the table that was edited
        h.superDifficulty.value = (int)h.currentSettingDifficulty;
        // Confirms that the forced difficulty reached the board; without it the new row could be
        // drawn from a table that was not edited.
        Assert.Equal(h.currentSettingDifficulty, f.tessary.super_difficulty);
        int level = f.tessary.maxNumber;
        Assert.InRange(level, 4, 19);
        var row = h.numberDetails.Single(r => r.level == level);
        row.minNumberSlider.value = 7;
        // Min goes to 7 first and max is then brought to the same value, which leaves 7 as the
        // only number in the range. The next line makes sure that this second move did not shift
        // min.
        row.maxNumberSlider.value = 7;
        Assert.Equal(7, (int)row.minNumberSlider.value);
        f.Press(Panel + "Top/quitButton");
        f.services.frozen = true;
        // Remembers the blocks already on the board, since the faces of the new row can be checked
        // only after telling them from the old.
        var before = f.tessary.blocks.ToHashSet();
        int spawns = f.tessary.spawnCount;
        f.tessary.CreateBlockLine(0.3f, null);
        // The count has to rise as well as both flags being clear, because the flags alone could
        // read as idle before the row has begun.
        Assert.True(f.host.RunUntil(() => f.tessary.spawnCount > spawns && !Tessary.isGenerating && !Tessary.isAnimating, 10f));
        // Leaves out index 19 and the star at index 20, which are not what the slider pair is
        // checked for.
        var fresh = f.tessary.blocks.Where(b => !before.Contains(b) && b.number < 19).ToList();
        Assert.NotEmpty(fresh);
        // The slider shows the number on the face and the block stores it from 0, so 7 becomes 6.
        Assert.All(fresh, b => Assert.Equal(6, b.number));
        Assert.Empty(f.errors);
    }

    [Fact]
    public void An_entry_of_the_ease_list_becomes_the_curve_of_the_moves_and_shows_its_name()
    {
        var f = OpenPanel();
        var h = Handler(f);
        Assert.Equal(21, h.easeList!.entries.Count);
        // each entry shows its own curve, which the renderer draws from the tween layer's function
        Assert.Equal(ListCreator.easeTypes.Select(ListCreator.ItemImage), h.easeList.entries.Select(e => e.image.picture));
        // The entry is looked up by its curve, and its index then completes the path of the object
        // to press.
        var bounce = h.easeList.entries.Single(e => e.easeType == Ease.OutBounce);
        PressInList(f, Rows + "ListCreator/Row6/Item" + bounce.index);
        Assert.Equal((int)Ease.OutBounce, CVConst.easeType);
        Assert.Equal(Ease.OutBounce, GainStar.easeType);
        // a tunable of this world only: a game side by side keeps its own
        var other = new World(2);
        other.MakeCurrent();
        Assert.Equal(Ease.InOutSine, GainStar.easeType);
        // The static reads go to whichever world is current, so the first has to be made current
        // again before its values are checked. The second world's answer above was its own
        // default.
        f.world.MakeCurrent();
        Assert.Equal((int)Ease.OutBounce, DataContainer<Data.Root>.Data!.moveData!.easeType);
        Assert.Equal("OutBounce", f.TextAt(Rows + "EaseRow/EaseTypeLabel"));
    }

    [Fact]
    public void The_shortcuts_add_score_and_coins_and_end_the_game_with_a_new_best()
    {
        var f = OpenPanel(t => t.life = 0);
        int score = f.tessary.currentScore, coins = f.tessary.gainCoin;
        PressInList(f, Rows + "Shortcuts1/addScoreButton");
        PressInList(f, Rows + "Shortcuts2/addCoinButton");
        Assert.Equal((score + 500, coins + 13), (f.tessary.currentScore, f.tessary.gainCoin));
        // The best score is read after the 500 points were added, so a rise they may have caused
        // is already in it when best + 1 is expected below.
        int best = f.tessary.bestScore;
        PressInList(f, Rows + "Shortcuts1/endGameBestButton");
        // Waits for the result to be on the stack and for the popups to be stable, since a popup
        // still moving in would make the checks below depend on timing.
        Assert.True(f.host.RunUntil(() => f.Stack().Contains("ResultPopup") && SimplePopupManager.isStable, 30f), "no result");
        Assert.DoesNotContain("DevelopPopup", f.Stack());
        Assert.True(f.Shown("ResultPopup/Window/new_best_up_UI"));
        Assert.Equal(best + 1, f.tessary.bestScore);
        Assert.Empty(f.errors);
    }

    [Theory]
    [InlineData("Shortcuts2/rateButton", "RatePopup")]
    [InlineData("Shortcuts2/tutorialButton", "TutorialPopup")]
    public void A_shortcut_opens_its_popup_over_the_panel(string button, string popup)
    {
        var f = OpenPanel();
        PressInList(f, Rows + button);
        // The stack lists the top popup first, so the panel is still open beneath the new one.
        Assert.Equal(new[] { popup, "DevelopPopup" }, f.Stack());
    }

    [Fact]
    public void The_flying_star_flies_from_the_board_to_the_gauge()
    {
        var f = OpenPanel();
        int stars = f.tessary.gaugeCount;
        PressInList(f, Rows + "Shortcuts3/createStarButton");
        f.Press(Panel + "Top/quitButton");
        // The count is taken before the button is pressed and must rise by the end of the flight,
        // within ten seconds of game time.
        Assert.True(f.host.RunUntil(() => f.tessary.gaugeCount > stars, 10f), "the star never landed on the gauge");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Reset_all_data_asks_first_then_leaves_a_first_run_with_no_coins(int answer, bool reset)
    {
        var f = OpenPanel();
        f.services.coins = 250;
        // Makes the test services keep the coins in the settings store too, so that the reset has
        // a stored amount to clear and not only the one in memory.
        f.services.coinsInStore = true;
        Settings.SetInt("bestScore", 900);
        PressInList(f, Rows + "Shortcuts3/resetDataButton");
        Assert.Equal(new[] { "NativeAlertPopup", "DevelopPopup" }, f.Stack());
        // The alert is open but unanswered, so a key missing at this point would mean that the
        // reset did not wait.
        Assert.True(f.store.HasKey(Director.TUTORIAL_CLEARED_KEY), "nothing goes before the answer");
        var alert = f.Component<NativeAlertPopupHandler>("NativeAlertPopup");
        // The last two buttons are the answers: 0 gives the one before the last, which declines,
        // and 1 the last, which confirms. With two buttons those are the indexes 0 and 1.
        f.host.Tap(alert.buttons[alert.buttons.Count - 2 + answer].sceneObject);
        f.Settle();
        if (reset)
        {
            Assert.False(f.store.HasKey(Director.TUTORIAL_CLEARED_KEY));
            Assert.False(f.store.HasKey("bestScore"));
            Assert.Equal(0, f.services.coins);
            // With -1 as the default, a 0 proves that the amount was written as zero and not
            // merely removed.
            Assert.Equal(0, f.store.GetInt(ScreenTestServices.CoinKey, -1));
            // Asks where a start would lead with the tutorial flag just removed: to the play scene
            // at level 5.
            Assert.Equal(("PlayScene", (int?)5), Director.FirstScreen(Director.isTutorialCleared, false, 5));
        }
        else
        {
            Assert.Equal(900, f.store.GetInt("bestScore"));
            Assert.Equal(250, f.services.coins);
        }
    }

    [Fact]
    public void Choosing_a_data_set_that_is_not_packaged_is_refused_and_saving_stays_for_Default()
    {
        var f = OpenPanel();
        var h = Handler(f);
        Assert.Equal("Default", h.dataSet.options[0]);
        Assert.True(h.saveButton.interactable);
        h.dataSet.options.Add("Missing");
        // Setting the value runs the panel's handler, as a choice made by hand would. The name was
        // added to the list only here, so no packaged set belongs to it.
        h.dataSet.value = h.dataSet.options.Count - 1;
        Assert.Equal("Default", DataContainer<Data.Root>.GetPostfix());
        // After the refusal the list must point at the set that is really loaded, or the panel
        // would offer to edit one set while showing another's name.
        Assert.Equal("Default", h.dataSet.options[h.dataSet.value]);
        Assert.Contains("Missing", h.messageText.text);
        Assert.True(h.saveButton.interactable);
        Assert.NotNull(DataContainer<Data.Root>.Data);
    }

    [Fact]
    public void Saving_writes_a_developer_copy_that_decodes_and_the_next_load_takes_it()
    {
        using var folder = new TempFolder();
        // SubPath decides where the text form goes: it lands in a folder called Default, while the
        // binary form stays in Resources and carries the set's name in its own.
        DataContainer.FileSystem = new ResourceFileSystem(folder.Path) { SubPath = "Default" };
        var f = OpenPanel();
        var h = Handler(f);
        h.Timer10Slider.value = 7.5f;
        PressInList(f, Rows + "DataSetRow/saveButton");
        var bin = Path.Combine(folder.Path, "Data", "Resources", "Data.Root.Default.bin.bytes");
        var json = Path.Combine(folder.Path, "Data", "Resources", "Default", "Data.Root.txt");
        Assert.True(File.Exists(bin) && File.Exists(json));
        // Decodes the bytes from disk directly, so the check does not depend on the loader or on
        // the object still in memory.
        var saved = DataContainer<Data.Root>.Decode(File.ReadAllBytes(bin), bin);
        Assert.NotNull(saved);
        Assert.Empty(GameDataRules.Problems(saved!));
        Assert.Equal(7.5f, saved!.timeData!.lv10Timer);
        Assert.Contains("7.5", File.ReadAllText(json));
        // the packaged set is untouched: without developer copies the game plays it
        DataContainer.DeveloperCopies = false;
        // The switch is only looked at while a set is loaded, so each change of it needs a reload
        // before the data tells anything.
        DataContainer<Data.Root>.Reload();
        Assert.NotEqual(7.5f, DataContainer<Data.Root>.Data!.timeData!.lv10Timer);
        // Capturing starts before the reload, because the message about the copy is written during
        // it.
        using var log = new Cindervale.Tests.Engine.Logging.LogCapture();
        DataContainer.DeveloperCopies = true;
        DataContainer<Data.Root>.Reload();
        Assert.Equal(7.5f, DataContainer<Data.Root>.Data!.timeData!.lv10Timer);
        Assert.Contains(log.Sink.Entries, e => e.Message.Contains("loaded the developer copy", StringComparison.Ordinal));
        Assert.Null(DataContainer.DeveloperCopyProblem);
    }

    // a copy that cannot be decoded, and one that decodes but breaks the rules (a minimum above its maximum)
    [Theory]
    [InlineData("garbage")]
    [InlineData("rules")]
    public void A_broken_developer_copy_falls_back_to_the_packaged_set_and_the_panel_says_so(string kind)
    {
        using var folder = new TempFolder();
        DataContainer.FileSystem = new ResourceFileSystem(folder.Path);
        DataContainer.DeveloperCopies = true;
        var dir = Path.Combine(folder.Path, "Data", "Resources");
        Directory.CreateDirectory(dir);
        byte[] bytes;
        if (kind == "garbage") bytes = [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x01];
        else
        {
            // The packaged set is loaded first so that exactly one rule is broken in data that is
            // otherwise valid: at level 5 of the first difficulty, the minimum is set one above
            // the maximum.
            DataContainer.DeveloperCopies = false;
            DataContainer<Data.Root>.Reload();
            var broken = DataContainer<Data.Root>.Data!;
            broken.diffData[0].minNumberData[5] = broken.diffData[0].maxNumberData[5] + 1;
            bytes = DataBuilder.Serialize(broken);
            DataContainer.DeveloperCopies = true;
        }
        // The name and folder are the ones a save from the panel uses, which is where the loader
        // looks for a copy.
        File.WriteAllBytes(Path.Combine(dir, "Data.Root.Default.bin.bytes"), bytes);
        using var log = new Cindervale.Tests.Engine.Logging.LogCapture();
        // Reload still reports success, as a set was loaded in the end, though not the copy.
        Assert.True(DataContainer<Data.Root>.Reload());
        // In the rules case this also shows that the object edited above is no longer the one in
        // use.
        Assert.Empty(GameDataRules.Problems(DataContainer<Data.Root>.Data!));
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("loading the packaged set", StringComparison.Ordinal));
        Assert.NotNull(DataContainer.DeveloperCopyProblem);
        var f = OpenPanel();
        // The problem is kept after loading, so a panel opened later can still tell the user why
        // the copy is not being played.
        Assert.Contains("packaged data set is loaded", Handler(f).messageText.text);
    }
}
