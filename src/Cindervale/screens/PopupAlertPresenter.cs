using Cindervale.Engine;
using Quorvane.Native;

namespace Cindervale.screens;

/// <summary>The native bridge's alerts drawn in the game window as "NativeAlertPopup".</summary>
public sealed class PopupAlertPresenter : IAlertPresenter
{
    /// <summary>
    /// Shows the alert; the pressed button's label (or null for the back key) goes to its callback.
    /// While another popup opens or closes the alert cannot show: that is logged and the alert
    /// answers as dismissed, so its caller is never left waiting.
    /// </summary>
    public void Present(AlertRequest request)
    {
        if (!SimplePopupManager.popupDict.ContainsKey("NativeAlertPopup") || !SimplePopupManager.isStable
            || SimplePopupManager.popupStack.Any(e => e.a.name == "NativeAlertPopup"))
        {
            Log.Warning("PopupAlertPresenter.Present - the alert \"" + request.Title + "\" cannot show now; answered as dismissed");
            request.OnClosed(null);
            return;
        }
        NativeAlertPopupHandler.Show(request.Title, request.Text, request.Buttons,
            i => request.OnClosed(i >= 0 && i < request.Buttons.Count ? request.Buttons[i] : null));
    }
}
