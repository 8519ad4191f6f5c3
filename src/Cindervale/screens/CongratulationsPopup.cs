using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>A milestone reached for the first time in a game: the block in its colours, then play on.</summary>
public sealed class CongratulationsPopup : PopupHandler
{
    public Image blockImage = null!;
    public Text blockText = null!;
    public int reachLevel = 15;

    public override void OnEnter(object? param)
    {
        if (param is int n) reachLevel = n;
        var mode = ThemeManager.CurrentMode;
        int i = Math.Clamp(reachLevel - 1, 0, mode.BlockColor.Length - 1);
        blockImage.color = mode.BlockColor[i];
        blockText.color = mode.BlockNumberColor[i];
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
