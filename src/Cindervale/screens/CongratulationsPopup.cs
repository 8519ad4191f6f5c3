using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>A milestone reached for the first time in a game: the block in its colours, then play on.</summary>
public sealed class CongratulationsPopup : PopupHandler
{
    public Image blockImage = null!;
    public Text blockText = null!;
    public int reachLevel = 15;

    protected override void Awake() => ThemeManager.onChangedMode += ShowFace;
    protected override void OnDestroy() => ThemeManager.onChangedMode -= ShowFace;

    // again when the palette is switched while it shows
    void ShowFace(Mode mode) => Cindervale.ui.UiStyle.PaintFace(blockImage, blockText, reachLevel - 1, mode);

    public override void OnEnter(object? param)
    {
        if (param is int n) reachLevel = n;
        ShowFace(ThemeManager.CurrentMode);
        blockText.SetNumber(reachLevel);
        SimpleSound.Play("popup_congrats");
    }

    public void OnClickPlayOn()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }

    public void OnClickShare() => SimpleSound.Play("sound_button_wrong");
}
