using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>The rules of the game: read, then closed with its button or the back key.</summary>
public sealed class RulesPopupHandler : PopupHandler
{
    public const string PopupName = "RulesPopup";

    public void OnClickClose()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }
}
