using Cindervale.Engine;
using Quorvane;
using Quorvane.Store;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The settings popup "SettingPopup": the sound-effect and reminder switches, the version, and the
/// contact, rating and tutorial buttons. The switches are stored the moment they turn, so the
/// next sound (and the next scheduling of reminders) already follows them.
/// </summary>
public sealed class Setting : PopupHandler
{
    public const string SFX_KEY = SimpleSound.SFX_KEY;
    public const string NOTICE_KEY = "isNoticeOn";
    public const string PopupName = "SettingPopup";

    public Text? versionText;
    public SliderToggle? SFXToggle, NoticeToggle, HighContrastToggle, FaceMarkToggle;
    /// <summary>The text sizes, in the order of <see cref="Cindervale.ui.TextScale.Choices"/>; the chosen one wears the primary face.</summary>
    public readonly List<Button> TextSizeButtons = new();

    /// <summary>Sound effects on ("isSfxOn" exactly 1; on when never set). Turning them off also stops an effect that is sounding.</summary>
    public static bool isSfxOn
    {
        get => Settings.GetInt(SFX_KEY, 1) == 1;
        set
        {
            Settings.SetInt(SFX_KEY, value ? 1 : 0);
            Settings.Save();
            if (!value) SimpleSound.StopEffects();
        }
    }

    /// <summary>Reminder notifications allowed ("isNoticeOn" exactly 1; on when never set).</summary>
    public static bool isNoticeOn
    {
        get => Settings.GetInt(NOTICE_KEY, 1) == 1;
        set
        {
            Settings.SetInt(NOTICE_KEY, value ? 1 : 0);
            Settings.Save();
        }
    }

    /// <summary>The high-contrast palette ("isHighContrastOn" exactly 1; off when never set). Turning it repaints every screen at once.</summary>
    public static bool isHighContrastOn
    {
        get => ThemeManager.isHighContrastOn;
        set
        {
            var was = ThemeManager.CurrentMode;
            ThemeManager.isHighContrastOn = value;
            Repaint(was);
        }
    }

    /// <summary>The marks on the faces ("isFaceMarkOn" exactly 1; off when never set). Turning them shows or hides them at once.</summary>
    public static bool isFaceMarkOn
    {
        get => Cindervale.ui.FaceMark.isOn;
        set
        {
            Cindervale.ui.FaceMark.isOn = value;
            Repaint();
        }
    }

    // the blocks on the board take the palette and the marks now, and what the screens' handlers colour themselves
    static void Repaint(Mode? was = null)
    {
        var now = ThemeManager.CurrentMode;
        if (was != null) Cindervale.ui.ThemeRecolour.Apply(World.Current, was, now);
        if (Cindervale.puzzle.Tessary.tessary is { } game)
        {
            foreach (var block in game.blocks) block.SetColor();
            // the tiles are made when the screen starts, after its build: the ones not greyed by a game's end
            if (was != null && game.board != null)
                foreach (var tile in game.board.tiles) tile.tileImage.color = Cindervale.ui.ThemeRecolour.Take(tile.tileImage.color, was.TileColor, now.TileColor);
        }
        ThemeManager.RaiseChangedMode(now);
    }

    /// <summary>The text size in percent (100, 125 or 150; "textScale"). Every label follows at once.</summary>
    public static int textScale
    {
        get => Cindervale.ui.TextScale.percent;
        set => Cindervale.ui.TextScale.percent = value;
    }

    /// <summary>Music is not part of this game: always off.</summary>
    public static bool isBgmOn => false;

    /// <summary>Opens the settings popup above whatever is open; <paramref name="onClose"/> runs once it has closed.</summary>
    public static void Open(Action? onClose = null) =>
        SimplePopupManager.PushPopup(PopupName, null, null, onClose == null ? null : _ => onClose());

    /// <summary>Wires the switches to their keys (the builder calls it once the switches exist).</summary>
    public void Bind()
    {
        if (SFXToggle != null) SFXToggle.keep = static on => isSfxOn = on;
        if (NoticeToggle != null) NoticeToggle.keep = static on => isNoticeOn = on;
        if (HighContrastToggle != null) HighContrastToggle.keep = static on => isHighContrastOn = on;
        if (FaceMarkToggle != null) FaceMarkToggle.keep = static on => isFaceMarkOn = on;
    }

    protected override void Awake() => ThemeManager.onChangedMode += OnMode;
    protected override void OnDestroy() => ThemeManager.onChangedMode -= OnMode;

    // the chosen size in the new palette's colours (the switches' own colours are their builder's, recoloured with the rest)
    void OnMode(Mode _) => ShowTextSize();

    public override void OnEnter(object? param)
    {
        if (versionText != null) versionText.text = "Version " + NativeInterface.GetBundleVersion();
        // shown as stored each time it opens: the pause popup may have turned the sound since
        ShowSwitches();
        SetCoinOverlay(false);
    }

    /// <summary>Puts every switch where its stored value says, without a sound.</summary>
    public void ShowSwitches()
    {
        SFXToggle?.ShowState(isSfxOn);
        NoticeToggle?.ShowState(isNoticeOn);
        HighContrastToggle?.ShowState(isHighContrastOn);
        FaceMarkToggle?.ShowState(isFaceMarkOn);
        ShowTextSize();
    }

    // the chosen size wears the primary look, the others the plain one, in the palette of now
    void ShowTextSize()
    {
        var style = Cindervale.ui.UiStyle.Current;
        int chosen = Array.IndexOf(Cindervale.ui.TextScale.Choices, textScale);
        for (int i = 0; i < TextSizeButtons.Count; i++)
        {
            var look = i == chosen ? style.primary : style.button;
            var face = (Image)TextSizeButtons[i].targetGraphic!;
            face.color = look.face;
            face.outlineColor = look.outlineColor;
            face.outlineWidth = look.outlineWidth;
            if (TextSizeButtons[i].sceneObject.GetComponentInChildren<Text>() is { } caption) caption.color = look.caption.color;
        }
    }

    /// <summary>Sets the text size to <paramref name="percent"/> and shows it chosen.</summary>
    public void OnClickTextSize(int percent)
    {
        ButtonSound();
        textScale = percent;
        ShowTextSize();
    }

    public override void OnExit() => SetCoinOverlay(true);

    // the coin strip stands above every popup, so it steps aside while this one is open
    static void SetCoinOverlay(bool shown)
    {
        if (!SimpleOverlayManager.overlays.ContainsKey("CoinOverlay")) return;
        if (shown) SimpleOverlayManager.ShowOverlay("CoinOverlay");
        else SimpleOverlayManager.HideOverlay("CoinOverlay");
    }

    public void OnClickClose()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }

    public void OnClickContact()
    {
        ButtonSound();
        NativeInterface.SendFeedbackMail();
    }

    /// <summary>Opens this game's review page in the store, through the native bridge.</summary>
    public void OnClickRate()
    {
        ButtonSound();
        Pursewell.OpenStore(null, true);
    }

    /// <summary>
    /// Over the title: the title's tutorial (this popup closes first, then the tutorial is played
    /// again from 5). Over the play screen, where a tutorial cannot start in the middle of a
    /// game, the rules of the game open instead.
    /// </summary>
    public void OnClickTutorial()
    {
        if (SimpleSceneManager.current is { name: "TitleScene" } title && title.GetComponent<TitleSceneHandler>() is { } h)
        {
            h.OnClickTutorial();
            return;
        }
        ButtonSound();
        SimplePopupManager.PushPopup(RulesPopupHandler.PopupName);
    }
}
