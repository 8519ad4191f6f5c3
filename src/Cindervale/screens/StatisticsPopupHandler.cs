using System.Globalization;
using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The statistics popup: the lifetime figures of the store, and the best games of one start level
/// (its param, a level; else the level chosen last). A row opens that game's replay through
/// <see cref="replayOpener"/> when the host has one; the note says why not otherwise.
/// </summary>
public sealed class StatisticsPopupHandler : PopupHandler
{
    public static readonly int[] Levels = [5, 10, 15];

    public Text? summaryText, headerText, noteText;
    public readonly List<Button> levelButtons = new();
    public readonly List<Button> rows = new();

    /// <summary>The level whose best games show.</summary>
    public int level { get; private set; } = 5;
    /// <summary>The games the rows show, best first.</summary>
    public IReadOnlyList<BestGame> shown => _shown;
    List<BestGame> _shown = new();

    sealed class Hooks
    {
        public Func<BestGame, string?>? opener;
    }

    /// <summary>Opens a game's replay (the desktop starts its viewer); the problem when it cannot, else null. None: rows say there is no viewer here.</summary>
    public static Func<BestGame, string?>? replayOpener
    {
        get => World.Current.Service<Hooks>().opener;
        set => World.Current.Service<Hooks>().opener = value;
    }

    public override void OnEnter(object? param)
    {
        var store = World.Current.settings;
        level = param is int l ? l : Levels.Contains(store.GetInt(ThemeManager.SELECTED_LEVEL_KEY, 5)) ? store.GetInt(ThemeManager.SELECTED_LEVEL_KEY, 5) : 5;
        var inv = CultureInfo.InvariantCulture;
        int seconds = store.GetInt("totalPlayTime", 0);
        if (summaryText != null)
            summaryText.text = string.Create(inv,
                $"Games {store.GetInt("playCount", 0):N0}    Best {store.GetInt("bestScore", 0):N0}    Played {seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}\n"
                + $"Coins earned {store.GetInt("totalGainCoin", 0):N0}    Merges {store.GetInt("totalMergeCount", 0):N0}\n"
                + $"10s made {store.GetInt("totalTenCount", 0):N0}    15s {store.GetInt("totalFifteenCount", 0):N0}    20s {store.GetInt("totalTwentyCount", 0):N0}    New bests {store.GetInt("bestScoreCount", 0):N0}");
        Show(level);
    }

    void Show(int from)
    {
        level = from;
        var table = StatisticsBook.Read(World.Current.settings);
        _shown = table.TryGetValue(from, out var list) ? list : new List<BestGame>();
        if (headerText != null)
            headerText.text = _shown.Count == 0 ? $"No game from {from} finished yet" : $"Best games from {from}: score, highest, length, date";
        for (int i = 0; i < rows.Count; i++)
        {
            bool has = i < _shown.Count;
            rows[i].sceneObject.SetActive(has);
            if (!has) continue;
            var g = _shown[i];
            var label = rows[i].sceneObject.Find("Label")?.GetComponent<Text>();
            if (label != null) label.text = RowText(i, g);
        }
        for (int i = 0; i < levelButtons.Count; i++)
            if (levelButtons[i].targetGraphic is { } face) face.color = Levels[i] == from ? new Color(1, 1, 1, 0.34f) : new Color(1, 1, 1, 0.14f);
        if (noteText != null) noteText.text = _shown.Count > 0 ? "Tap a game to watch its replay" : "";
    }

    /// <summary>A row's text: place, score, highest face, length and the day it was played.</summary>
    public static string RowText(int index, BestGame g)
    {
        var inv = CultureInfo.InvariantCulture;
        string day = DateTime.TryParse(g.date, inv, DateTimeStyles.RoundtripKind, out var d) ? d.ToUniversalTime().ToString("yyyy-MM-dd", inv) : "-";
        return string.Create(inv, $"{index + 1,2}.  {g.score,8:N0}    {g.face,2}    {g.seconds / 60}:{g.seconds % 60:00}    {day}");
    }

    public void OnClickLevel(int from)
    {
        ButtonSound();
        Show(from);
    }

    public void OnClickRow(int index)
    {
        ButtonSound();
        if (index >= _shown.Count) return;
        var opener = replayOpener;
        string? problem = opener == null ? "Replays open in the desktop game" : opener(_shown[index]);
        if (noteText != null) noteText.text = problem ?? $"Opening the replay of game {index + 1}...";
        if (problem != null) Log.Info("StatisticsPopup - " + problem);
    }

    public void OnClickClose()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }
}
