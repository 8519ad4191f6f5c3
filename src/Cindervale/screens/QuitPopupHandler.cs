using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>"QuitPopup": the confirmation to leave the app, opened by the title screen's back key.</summary>
public sealed class QuitPopupHandler : PopupHandler
{
    /// <summary>True quits the application (the quit saves first); false closes the confirmation.</summary>
    public void OnClickClose(bool flag)
    {
        ButtonSound();
        if (flag)
        {
            Log.Info("QuitPopupHandler - quitting");
            world.Quit();
            return;
        }
        SimplePopupManager.PopPopup();
    }
}
