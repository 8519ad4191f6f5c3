/*
 * Turns control movements into writes on shared tuning state: the loaded Data.Root, the CVConst
 * statics, the world's clock and, in places, the running Tessary. The controls and rows must exist
 * before Bind attaches the listeners; OnEnter then fills the controls, reloading the data set on
 * the first entry. Values travel back from the data through OnClickDefault and RefreshSliders,
 * which mostly set controls without notifying so that showing a value does not count as an edit.
 * Level and number rows write into the table that EditedDiff picks, and OnClickSave checks the
 * same in-memory object before storing it.
 */
using System.Globalization;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.gamedata;
using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>
/// The designers' tuning panel: it edits the loaded data set and the puzzle's tunables while a game
/// runs, switches and saves data sets, and offers shortcuts. Edits take effect at the game's next use
/// of a value (the next row, the next move) and last until the data set is reloaded.
/// </summary>
public sealed class DevelopPopupHandler : PopupHandler
{
    public Slider StarSlider = null!, CoinSlider = null!, DefaultTimerSlider = null!, Timer10Slider = null!, Timer15Slider = null!, Timer20Slider = null!,
        moveSpeedSlider = null!, sensitivitySlider = null!, colSlider = null!, timeScaleSlider = null!, fontSizeSlider = null!, gainCoinDurationSlider = null!,
        fixedDeltaTimeSlider = null!;
    public Text StarInput = null!, CoinInput = null!, DefaultTimerText = null!, Timer10Text = null!, Timer15Text = null!, Timer20Text = null!,
        moveSpeedText = null!, sensitivityText = null!, colText = null!, easeText = null!, timeScaleText = null!, fontSizeText = null!,
        GainCoinDurationText = null!, fixedDeltaTimeText = null!;
    /// <summary>What the panel last had to say (a data set that could not be loaded or saved); empty when nothing.</summary>
    public Text messageText = null!;
    public Dropdown diffDropdown = null!, superDifficulty = null!, dataSet = null!;
    public Button saveButton = null!;
    /// <summary>
    /// Bind walks these lists once, so a row added after it gets no listeners, though
    /// RefreshSliders would still show values in it.
    /// </summary>
    public readonly List<LevelDetail> levelDetails = new();
    public readonly List<NumberDetail> numberDetails = new();
    public ListCreator? easeList;
    /// <summary>
    /// Index into both diffData and CVConst.redLine for what the panel edits. The dropdown can move
    /// it away from the running game's difficulty; OnEnter brings it back.
    /// </summary>
    public CVConst.Difficulty currentSettingDifficulty;

    /// <summary>
    /// Set on the first OnEnter. Later entries skip the reload, so edits made earlier in this
    /// instance survive closing and reopening the panel.
    /// </summary>
    bool started;

    /// <summary>The rows cover the game maximums 4 to 19 (labels "Lv 5" to "Lv 20").</summary>
    public const int FirstRowLevel = 4, RowCount = 16;

    /// <summary>
    /// Looked up at each use and null when no game runs, so the handlers below test it before
    /// touching the game.
    /// </summary>
    static Tessary? tessary => Tessary.tessary;
    /// <summary>
    /// Read afresh each time because Reload and SetPostfix can change what is loaded; a reference
    /// kept across them could point at the old set.
    /// </summary>
    static Data.Root? data => DataContainer<Data.Root>.Data;

    /// <summary>Binds the controls to their effects (the builder calls it once everything exists).</summary>
    public void Bind()
    {
        // The probability goes to two places: CVConst for the running program and the loaded data
        // set, which is what OnClickSave writes out. Updating one alone would make the saved copy
        // differ from what was tried.
        StarSlider.onValueChanged.AddListener(v =>
        {
            CVConst.starProbability = v;
            if (data?.probability is { } p) p.star = v;
            StarInput.text = Percent(v);
        });
        CoinSlider.onValueChanged.AddListener(OnCoinChanged);
        DefaultTimerSlider.onValueChanged.AddListener(v => SetTimer(v, DefaultTimerText, static (t, x) => t.lv0Timer = x));
        Timer10Slider.onValueChanged.AddListener(v => SetTimer(v, Timer10Text, static (t, x) => t.lv10Timer = x));
        Timer15Slider.onValueChanged.AddListener(v => SetTimer(v, Timer15Text, static (t, x) => t.lv15Timer = x));
        Timer20Slider.onValueChanged.AddListener(v => SetTimer(v, Timer20Text, static (t, x) => t.lv20Timer = x));
        moveSpeedSlider.onValueChanged.AddListener(v =>
        {
            if (data?.moveData is { } m) m.easeDuration = v;
            moveSpeedText.text = v.ToString("f2", CultureInfo.InvariantCulture) + "초";
        });
        // Changes the label alone; no tunable is written here.
        sensitivitySlider.onValueChanged.AddListener(v => sensitivityText.text = v.ToString("f3", CultureInfo.InvariantCulture) + "초");
        colSlider.onValueChanged.AddListener(v =>
        {
            // The cast drops the fraction, so 7.6 becomes level 7. The result goes to the red line
            // of the edited difficulty, and the bounds test skips the write when the list has no
            // entry for it.
            int lv = (int)(v + float.Epsilon);
            var red = CVConst.redLine;
            int d = (int)currentSettingDifficulty;
            if (d < red.Count) red[d] = lv;
            colText.text = ColText(lv);
        });
        timeScaleSlider.onValueChanged.AddListener(v =>
        {
            world.time.timeScale = v;
            timeScaleText.text = (v * 100).ToString("f1", CultureInfo.InvariantCulture) + "%";
        });
        fontSizeSlider.onValueChanged.AddListener(OnFontSizeChanged);
        gainCoinDurationSlider.onValueChanged.AddListener(v =>
        {
            CVConst.coinGainDuration = v;
            GainCoinDurationText.text = v.ToString("f1", CultureInfo.InvariantCulture) + " 초";
        });
        fixedDeltaTimeSlider.onValueChanged.AddListener(v =>
        {
            // The slider counts ten-thousandths of a second: 200 gives 0.02 s. The clock and the
            // CVConst copy get the same value, and OnClickDefault multiplies by 10000 to go back.
            world.time.fixedDeltaTime = v / 10000f;
            CVConst.fixedDeltaTime = v / 10000f;
            fixedDeltaTimeText.text = ((int)v).ToString(CultureInfo.InvariantCulture) + "ms";
        });
        diffDropdown.onValueChanged.AddListener(i =>
        {
            // The option's index is cast straight to the enum, so the options must stand in the
            // order of the enum's values. The field is set before the refresh, which reads it to
            // pick the table.
            currentSettingDifficulty = (CVConst.Difficulty)i;
            RefreshSliders();
        });
        superDifficulty.onValueChanged.AddListener(i =>
        {
            // Goes to the running game alone and is not part of the data set; without a game the
            // choice has no effect.
            if (tessary != null) tessary.super_difficulty = (CVConst.Difficulty)i;
        });
        dataSet.onValueChanged.AddListener(OnDataSetChanged);
        foreach (var r in levelDetails) r.Bind(this);
        foreach (var r in numberDetails) r.Bind(this);
        if (easeList != null)
            foreach (var e in easeList.entries) e.Bind(this);
    }

    static string Percent(float v) => (v * 100).ToString("f1", CultureInfo.InvariantCulture) + "%";
    static string ColText(int lv) => "Lv" + lv.ToString(CultureInfo.InvariantCulture) + "부터";

    void OnCoinChanged(float v)
    {
        CVConst.coinProbability = v;
        if (data?.probability is { } p) p.coin = v;
        CoinInput.text = Percent(v);
    }

    void OnFontSizeChanged(float v)
    {
        // Sizes are scaled from the untouched block_font_size_org, not from the current ones, so
        // repeated moves do not compound. An original size of 50 at 0.85 gives 42 (42.5 cut off),
        // and back at 1 it is 50 again.
        var sizes = CVConst.block_font_size;
        for (int i = 0; i < sizes.Length && i < CVConst.block_font_size_org.Length; i++)
            sizes[i] = (int)(v * CVConst.block_font_size_org[i]);
        // Runs after the whole table is written, so blocks already on the board are redrawn once
        // the new sizes are in place.
        if (tessary != null)
            foreach (var b in tessary.blocks) b.SetColor();
        fontSizeText.text = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// The write delegate picks which timer field takes the value, letting four sliders share this
    /// method. The label follows even when no time data is loaded; OnClickDefault passes an empty
    /// delegate to refresh the label alone.
    /// </summary>
    static void SetTimer(float v, Text label, Action<Data.TimeData, float> write)
    {
        if (data?.timeData is { } t) write(t, v);
        label.text = v.ToString("f1", CultureInfo.InvariantCulture) + "초";
    }

    public override void OnEnter(object? param)
    {
        var t = tessary;
        if (!started)
        {
            started = true;
            diffDropdown.SetValueWithoutNotify(t != null ? (int)t.difficulty : 0);
            superDifficulty.SetValueWithoutNotify((int)CVConst.Difficulty.None);
            // IndexOf gives -1 for a data set that is not among the options; the Math.Max below
            // then shows entry 0.
            int ds = dataSet.options.IndexOf(DataContainer<Data.Root>.GetPostfix());
            dataSet.SetValueWithoutNotify(Math.Max(0, ds));
            OnClickDefault();
        }
        // Done on each entry, after the first-time reload: that reload refreshed the rows before
        // this field was set, so RefreshSliders has to run again at the end for the game's own
        // difficulty.
        currentSettingDifficulty = t != null ? t.difficulty : CVConst.Difficulty.First;
        diffDropdown.SetValueWithoutNotify((int)currentSettingDifficulty);
        // Saving is offered for the default data set alone; OnClickSave repeats the test.
        saveButton.interactable = DataContainer<Data.Root>.GetPostfix() == GameRoot.DefaultDataSet;
        if (DataContainer.DeveloperCopyProblem is { } problem) messageText.text = problem;
        RefreshSliders();
    }

    /// <summary>Loads the data set from its file again and shows its values.</summary>
    public void OnClickDefault()
    {
        // Replaces the loaded set, so unsaved edits to it are lost. If nothing loads, the method
        // reports it and leaves the sliders as they were.
        DataContainer<Data.Root>.Reload();
        var d = data;
        if (d == null)
        {
            messageText.text = "The data set " + DataContainer<Data.Root>.GetPostfix() + " could not be loaded (see the log).";
            return;
        }
        if (d.probability is { } p)
        {
            // Assigned through value, not SetValueWithoutNotify, so that a changed value reaches
            // the listener, which copies it on to CVConst.
            StarSlider.value = p.star;
            CoinSlider.value = p.coin;
        }
        if (d.timeData is { } tm)
        {
            DefaultTimerSlider.value = tm.lv0Timer;
            Timer10Slider.value = tm.lv10Timer;
            Timer15Slider.value = tm.lv15Timer;
            Timer20Slider.value = tm.lv20Timer;
        }
        if (d.moveData is { } m) moveSpeedSlider.value = m.easeDuration;
        // the texts follow even when a value equals the slider's old one
        StarInput.text = Percent(StarSlider.value);
        CoinInput.text = Percent(CoinSlider.value);
        SetTimer(DefaultTimerSlider.value, DefaultTimerText, static (_, _) => { });
        SetTimer(Timer10Slider.value, Timer10Text, static (_, _) => { });
        SetTimer(Timer15Slider.value, Timer15Text, static (_, _) => { });
        SetTimer(Timer20Slider.value, Timer20Text, static (_, _) => { });
        moveSpeedText.text = moveSpeedSlider.value.ToString("f2", CultureInfo.InvariantCulture) + "초";
        sensitivityText.text = sensitivitySlider.value.ToString("f3", CultureInfo.InvariantCulture) + "초";
        // From here the values come from the live clock and CVConst, not from the reloaded set, so
        // a reload does not undo edits to time scale, coin duration or time step. The sliders are
        // set without notifying, since there is nothing to write back.
        timeScaleText.text = (world.time.timeScale * 100).ToString("f1", CultureInfo.InvariantCulture) + "%";
        timeScaleSlider.SetValueWithoutNotify(world.time.timeScale);
        GainCoinDurationText.text = CVConst.coinGainDuration.ToString("f1", CultureInfo.InvariantCulture) + " 초";
        gainCoinDurationSlider.SetValueWithoutNotify(CVConst.coinGainDuration);
        fixedDeltaTimeSlider.SetValueWithoutNotify(world.time.fixedDeltaTime * 10000f);
        fixedDeltaTimeText.text = ((int)MathF.Round(world.time.fixedDeltaTime * 10000f)).ToString(CultureInfo.InvariantCulture) + "ms";
        fontSizeText.text = ((int)MathF.Round(fontSizeSlider.value * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        easeText.text = EaseName(CVConst.easeType);
        RefreshSliders();
    }

    /// <summary>The curve's name; 0 is the tween layer's default curve, OutQuad.</summary>
    public static string EaseName(int ease) => ease == 0 ? "OutQuad (default)" : ((Ease)ease).ToString();

    /// <summary>Every row shows the edited difficulty's values; the red-line slider its first linked level.</summary>
    public void RefreshSliders()
    {
        var d = data;
        int diff = (int)currentSettingDifficulty;
        // With no data or no table for this difficulty the rows and the red-line slider keep
        // showing their earlier values; the rows' edits are then ignored because EditedDiff is
        // null.
        if (d == null || diff >= d.diffData.Count) return;
        var dd = d.diffData[diff];
        foreach (var r in levelDetails) r.Show(dd);
        foreach (var r in numberDetails) r.Show(dd);
        var red = CVConst.redLine;
        if (diff < red.Count)
        {
            // Set silently: a notification would write the shown value straight back into the red
            // line.
            colSlider.SetValueWithoutNotify(red[diff]);
            colText.text = ColText(red[diff]);
        }
    }

    /// <summary>The table being edited, or null when the data set has none for the edited difficulty.</summary>
    internal Data.DiffData? EditedDiff
    {
        // Fetched at each edit, so one set of row listeners serves whichever data set and
        // difficulty is selected at that moment.
        get
        {
            var d = data;
            int diff = (int)currentSettingDifficulty;
            return d != null && diff < d.diffData.Count ? d.diffData[diff] : null;
        }
    }

    /// <summary>A level row moved: the play screen's link line follows when it is the game's own table and level.</summary>
    internal void LinkRowChanged(LevelDetail row)
    {
        var t = tessary;
        // A row for another difficulty or level does not describe the rows the game is making now,
        // so the line on the play screen stays as it is.
        if (t == null || t.difficulty != currentSettingDifficulty || t.maxNumber != row.level) return;
        t.view.ShowLinkRange((int)row.minSlider.value, (int)row.maxSlider.value);
    }

    internal void EaseChosen(ItemDetail entry)
    {
        // The curve is kept in three places: CVConst, GainStar and the loaded data set. They are
        // written together so that the moves, the gained star and a later save agree.
        CVConst.easeType = (int)entry.easeType;
        GainStar.easeType = entry.easeType;
        // the data file reads the number as a curve, so it takes the curve's number
        if (data?.moveData is { } m) m.easeType = (int)entry.easeType;
        easeText.text = EaseName((int)entry.easeType);
        Log.Info($"DevelopPopup - ease {entry.index}: {entry.easeType}");
    }

    void OnDataSetChanged(int index)
    {
        var name = dataSet.options[index];
        var before = DataContainer<Data.Root>.GetPostfix();
        // Checked before the postfix changes, so a missing set leaves the current one loaded. The
        // dropdown is then put back silently; a notification would run this handler again.
        if (!PackagedResources.Exists("Data.Root." + name + ".bin"))
        {
            messageText.text = "No packaged data set " + name;
            dataSet.SetValueWithoutNotify(Math.Max(0, dataSet.options.IndexOf(before)));
            return;
        }
        // The postfix must be set first, because OnClickDefault reloads whichever set it names.
        DataContainer<Data.Root>.SetPostfix(name);
        OnClickDefault();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=red>postfix: {0}</color>", DataContainer<Data.Root>.GetPostfix()));
        saveButton.interactable = DataContainer<Data.Root>.GetPostfix() == GameRoot.DefaultDataSet;
    }

    public void OnClickQuit()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }

    public void OnClickEndGame()
    {
        ButtonSound();
        // EndGame is handed to PopPopup as a callback, not called here. The game is looked up
        // again when the callback runs, and nothing happens if it is gone by then.
        SimplePopupManager.PopPopup(null, () => tessary?.EndGame());
    }

    public void OnClickEndGameBest()
    {
        ButtonSound();
        // Puts the score one above the record before the game ends: a best of 1200 makes it 1201.
        if (tessary is { } t) t.SetScore(t.bestScore + 1);
        SimplePopupManager.PopPopup(null, () => tessary?.EndGame());
    }

    public void OnClickAddScore()
    {
        ButtonSound();
        if (tessary is { } t) t.SetScore(t.currentScore + 500);
    }

    public void OnClickAddCoin()
    {
        ButtonSound();
        if (tessary is { } t) t.SetGainCoin(t.gainCoin + 13);
    }

    /// <summary>Asks first; then every key of the settings store goes and the coins are 0, so the next start is a first run.</summary>
    public void OnClickResetData()
    {
        ButtonSound();
        NativeAlertPopupHandler.Show("Reset all data", "Every setting, the saved game, the records and the coins go.\nPurchases the store confirmed are restored at the next start.",
            new[] { "Cancel", "Reset" }, i =>
            {
                // The index follows the button array: 0 is Cancel, 1 is Reset. Any other answer
                // also leaves the data alone.
                if (i == 1) ResetData();
            });
    }

    /// <summary>The reset itself, once confirmed.</summary>
    public static void ResetData()
    {
        // Deletion comes first because the wallet stores its zero afterwards; the other way round
        // that entry would be deleted too. Text scale is applied again at the end, once the stored
        // settings are gone.
        Settings.DeleteAll();
        // the wallet in memory is set to no coins (and saves itself so); the sandbox store's receipts
        // are not the settings store's, so the next start's restore brings back what was bought for good
        (tessary?.services ?? new PlayServices()).SetCoin("DEV_RESET", 0, true);
        Settings.Save();
        Cindervale.ui.TextScale.Apply(World.Current);
        Log.Info("DevelopPopup - every stored key deleted and the coins set to 0: the next start is a first run");
    }

    public void OnClickSave()
    {
        ButtonSound();
        var d = data;
        if (d == null || DataContainer<Data.Root>.GetPostfix() != GameRoot.DefaultDataSet) return;
        // The rules are checked on the edited object before anything is written, so a set with
        // problems stores nothing. The message names the first problem alone; others appear on
        // later attempts.
        var problems = GameDataRules.Problems(d);
        if (problems.Count > 0)
        {
            messageText.text = "Not saved: " + problems[0];
            return;
        }
        // The single & runs both saves even when the first fails, and ok is true only when both
        // succeed.
        bool ok = DataContainer<Data.Root>.Save(d) & DataContainer<Data.Root>.SaveBinary(d);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=red>Save {0} Set Data</color>", dataSet.options[dataSet.value]));
        messageText.text = ok ? "Saved: the next start loads this copy" : "Saving failed (see the log)";
    }

    public void OnClickRate()
    {
        ButtonSound();
        SimplePopupManager.PushPopup("RatePopup", 0);
    }

    public void OnClickShowTutorial()
    {
        ButtonSound();
        SimplePopupManager.PushPopup("TutorialPopup");
    }

    public void OnClickCreateStar()
    {
        ButtonSound();
        var t = tessary;
        // Without a game or with an empty board there is no tile to start from, and indexing the
        // board below needs one.
        if (t == null || t.board.tiles.Count == 0) return;
        int x = world.cosmeticRandom.Next(0, Board.width), y = world.cosmeticRandom.Next(0, Board.height);
        var from = t.board[x, y].sceneObject.position;
        // With no gauge position to aim at, the star's target is its own starting point.
        GainStar.Create(from, t.view.StarGaugePosition() ?? from);
    }
}

/// <summary>One row of links per row: the fewest and most links of rows made while the game's maximum is <see cref="level"/>.</summary>
public sealed class LevelDetail : Component
{
    /// <summary>
    /// Index of this row in the minimum and maximum link lists. It is one below the number on the
    /// label: level 4 is the "Lv 5" row.
    /// </summary>
    public int level;
    public Text levelText = null!, maxSliderText = null!, minSliderText = null!;
    public Slider maxSlider = null!, minSlider = null!;
    public Image bg = null!;
    DevelopPopupHandler? panel;

    internal void Bind(DevelopPopupHandler p)
    {
        panel = p;
        // Keeps minimum <= maximum by pushing the other slider. With 2 to 5 shown, dragging the
        // maximum to 1 stores 1, then sets the minimum to 1; that fires the other listener, which
        // stores 1 and finds the maximum no smaller, so the pushing stops there.
        maxSlider.onValueChanged.AddListener(v =>
        {
            // No table for the edited difficulty: the edit is dropped, and the label keeps its old
            // number.
            if (panel?.EditedDiff is not { } d) return;
            int n = (int)(v + float.Epsilon);
            d.maxLinkData[level] = n;
            if (minSlider.value > n) minSlider.value = n;
            maxSliderText.text = n.ToString(CultureInfo.InvariantCulture);
            panel.LinkRowChanged(this);
        });
        // The mirror case: with 2 to 5 shown, raising the minimum to 6 lifts the maximum to 6 as
        // well.
        minSlider.onValueChanged.AddListener(v =>
        {
            if (panel?.EditedDiff is not { } d) return;
            int n = (int)(v + float.Epsilon);
            d.minLinkData[level] = n;
            if (maxSlider.value < n) maxSlider.value = n;
            minSliderText.text = n.ToString(CultureInfo.InvariantCulture);
            panel.LinkRowChanged(this);
        });
    }

    internal void Show(Data.DiffData d)
    {
        // A table too short for this level leaves the row showing its former values.
        if (level >= d.maxLinkData.Count || level >= d.minLinkData.Count) return;
        // Silent on purpose. If the row shows 4 to 5 and the new table holds 1 to 3, a notified
        // maximum of 3 would push the old minimum down to 3 and overwrite the table's 1 before it
        // was read.
        maxSlider.SetValueWithoutNotify(d.maxLinkData[level]);
        minSlider.SetValueWithoutNotify(d.minLinkData[level]);
        maxSliderText.text = d.maxLinkData[level].ToString(CultureInfo.InvariantCulture);
        minSliderText.text = d.minLinkData[level].ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>One row of new-block numbers: the lowest and highest face rows draw while the game's maximum is <see cref="level"/>.</summary>
public sealed class NumberDetail : Component
{
    public int level;
    public Text levelText = null!, maxNumberSliderText = null!, minNumberSliderText = null!;
    public Slider maxNumberSlider = null!, minNumberSlider = null!;
    DevelopPopupHandler? panel;

    internal void Bind(DevelopPopupHandler p)
    {
        panel = p;
        // Same mutual push as in the link rows, so the lowest face does not pass the highest. The
        // play screen is not told, because the link line does not show these numbers.
        maxNumberSlider.onValueChanged.AddListener(v =>
        {
            if (panel?.EditedDiff is not { } d) return;
            int n = (int)(v + float.Epsilon);
            d.maxNumberData[level] = n;
            if (minNumberSlider.value > n) minNumberSlider.value = n;
            maxNumberSliderText.text = n.ToString(CultureInfo.InvariantCulture);
        });
        minNumberSlider.onValueChanged.AddListener(v =>
        {
            if (panel?.EditedDiff is not { } d) return;
            int n = (int)(v + float.Epsilon);
            d.minNumberData[level] = n;
            if (maxNumberSlider.value < n) maxNumberSlider.value = n;
            minNumberSliderText.text = n.ToString(CultureInfo.InvariantCulture);
        });
    }

    internal void Show(Data.DiffData d)
    {
        if (level >= d.maxNumberData.Count || level >= d.minNumberData.Count) return;
        // Set without notifying for the same reason as in LevelDetail: the sliders' old positions
        // must not push values into the newly shown table.
        maxNumberSlider.SetValueWithoutNotify(d.maxNumberData[level]);
        minNumberSlider.SetValueWithoutNotify(d.minNumberData[level]);
        maxNumberSliderText.text = d.maxNumberData[level].ToString(CultureInfo.InvariantCulture);
        minNumberSliderText.text = d.minNumberData[level].ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>An entry of the ease list: its curve's picture; a press makes it the moves' curve.</summary>
public sealed class ItemDetail : Component
{
    /// <summary>
    /// Used in the log line of EaseChosen; the curve itself comes from easeType.
    /// </summary>
    public int index;
    public Ease easeType;
    public Image image = null!;
    public Button button = null!;

    /// <summary>
    /// The listener captures the entry, not its curve, so easeType is read at the press and may be
    /// filled in after binding.
    /// </summary>
    internal void Bind(DevelopPopupHandler p) => button.onClick.AddListener(() => p.EaseChosen(this));
}

/// <summary>The ease list: <see cref="numberOfItems"/> entries, three a row, each showing its curve.</summary>
public sealed class ListCreator : Component
{
    /// <summary>
    /// Equals the length of easeTypes, 21. Change the two together, or entries and curves no longer
    /// match one to one.
    /// </summary>
    public int numberOfItems = 21;
    /// <summary>The curves of the entries, in order (one per entry).</summary>
    public static readonly Ease[] easeTypes =
    {
        Ease.Linear, Ease.InSine, Ease.OutSine, Ease.InOutSine, Ease.InQuad, Ease.OutQuad, Ease.InOutQuad,
        Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, Ease.OutQuart, Ease.OutQuint, Ease.InExpo, Ease.OutExpo,
        Ease.InCirc, Ease.OutCirc, Ease.InBack, Ease.OutBack, Ease.InOutBack, Ease.OutElastic, Ease.OutBounce,
    };
    /// <summary>The pictures of the entries: the renderer draws "ease_N" as curve N.</summary>
    public static string ItemImage(Ease e) => "ease_" + ((int)e).ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Must be filled before the panel's Bind, which gives each entry its press handler.
    /// </summary>
    public readonly List<ItemDetail> entries = new();
    public SceneObject? content;
}
