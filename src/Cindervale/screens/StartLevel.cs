using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The level choice of the title screen: start from 5 (free), 10 or 15 (paid, and only once the
/// player has reached that number in some game).
/// </summary>
public sealed class StartLevel : Component
{
    public Button lv5 = null!, lv10 = null!, lv15 = null!;
    /// <summary>The selection marker, moved onto the selected button.</summary>
    public SceneObject checker = null!;
    public SceneObject lv10Lock = null!, lv15Lock = null!;
    /// <summary>The price under the choice; hidden for 5.</summary>
    public SceneObject coinLabel = null!;
    public Text coinLabelText = null!;
    /// <summary>"StartFrom": the caption below the panel, in the theme's font colour.</summary>
    public Text? startFrom;
    public Tessary tessary = null!;

    public int SelectedLevel = 5;
    /// <summary>Suppresses the click sound (the panel re-selecting the stored level).</summary>
    public bool quiet;

    protected override void Awake() => ThemeManager.onChangedMode += OnChangedMode;
    protected override void OnDestroy() => ThemeManager.onChangedMode -= OnChangedMode;

    public bool IsUnlocked(int level) => level switch
    {
        10 => tessary.didAchieveLv10,
        15 => tessary.didAchieveLv15,
        _ => true,
    };

    /// <summary>The panel is shown: the stored level is selected again silently. One still locked falls back to 5.</summary>
    public void OnShown()
    {
        quiet = true;
        int stored = ThemeManager.SelectedLevel;
        OnClickLevel(stored is 10 or 15 && IsUnlocked(stored) ? stored : 5);
        quiet = false;
        Refresh();
    }

    /// <summary>The level buttons: 15 and 10 only once reached, else the strip says how to unlock them and nothing changes.</summary>
    public void OnClickLevel(int n)
    {
        if (!quiet) SimpleSound.Play("button", false, 0.5f);
        if (n is 10 or 15)
        {
            if (!IsUnlocked(n))
            {
                MessageHandler.Show($"Reach {n} to unlock", 1f);
                return;
            }
            Select(n, n == 15 ? lv15 : lv10, economy.Prices.StartPrice(n));
            return;
        }
        Select(5, lv5, 0);
    }

    void Select(int level, Button button, int price)
    {
        ThemeManager.SelectedLevel = level;
        checker.position = button.sceneObject.position;
        coinLabel.SetActive(price > 0);
        if (price > 0) coinLabelText.text = "-" + price;
        SelectedLevel = level;
        // the result's retry is priced by this choice
        World.Current.Service<StartLevelChoice>().SelectedLevel = level;
    }

    /// <summary>The faces, numbers and locks of the three buttons for what is unlocked now.</summary>
    public void Refresh()
    {
        var mode = ThemeManager.CurrentMode;
        Paint(lv5, mode.BlockColor[4], mode.BlockNumberColor[14]);
        bool ten = IsUnlocked(10), fifteen = IsUnlocked(15);
        Paint(lv10, ten ? mode.BlockColor[9] : ThemeManager.ParseColor("#d8d8d8", 1), ten ? mode.BlockNumberColor[14] : ThemeManager.ParseColor("#a1a1a1", 1));
        Paint(lv15, fifteen ? mode.BlockColor[14] : ThemeManager.ParseColor("#b3b3b3", 1), fifteen ? mode.BlockNumberColor[14] : ThemeManager.ParseColor("#ffffff", 1));
        lv10Lock.SetActive(!ten);
        lv15Lock.SetActive(!fifteen);
    }

    static void Paint(Button b, Color face, Color number)
    {
        if (b.targetGraphic is Image img) img.color = face;
        if (b.sceneObject.GetComponentInChildren<Text>() is { } t) t.color = number;
    }

    void OnChangedMode(Mode mode)
    {
        if (startFrom != null) startFrom.color = mode.FontColor;
        Refresh();
    }
}
