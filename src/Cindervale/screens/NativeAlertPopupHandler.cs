using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// An alert drawn in the game window for the native bridge: a title, a text and one to three
/// buttons; the callback receives the index of the button pressed, or -1 when the back key closed it.
/// </summary>
public sealed class NativeAlertPopupHandler : PopupHandler
{
    public const int MaxButtons = 3;
    public const float ButtonWidth = 180, Gap = 20;

    public Text? titleText, messageText;
    public SceneObject? buttonRow;
    public readonly List<Button> buttons = new();

    /// <summary>What an alert shows and whom it answers.</summary>
    public sealed record Request(string title, string message, IReadOnlyList<string> buttons, Action<int>? callback);

    Request? shown;

    /// <summary>
    /// Opens the alert. With no button text one "OK" button is shown; more than three are cut to three
    /// (logged). Refused like any popup while another opens or closes, or while an alert is up (logged).
    /// </summary>
    public static void Show(string title, string message, IReadOnlyList<string>? buttons, Action<int>? callback)
    {
        var list = buttons is { Count: > 0 } ? buttons : new[] { "OK" };
        if (list.Count > MaxButtons)
        {
            Log.Warning($"NativeAlertPopupHandler.Show - {list.Count} buttons asked for, the alert shows the first {MaxButtons}");
            list = list.Take(MaxButtons).ToArray();
        }
        var req = new Request(title, message, list, callback);
        SimplePopupManager.PushPopup("NativeAlertPopup", req, null, result =>
        {
            if (result is int i) req.callback?.Invoke(i);
            else req.callback?.Invoke(-1);
        });
    }

    public override void OnEnter(object? param)
    {
        shown = param as Request;
        if (shown == null) return;
        if (titleText != null) titleText.text = shown.title;
        if (messageText != null) messageText.text = shown.message;
        int n = shown.buttons.Count;
        // the last slots are used, so the alert's last (chosen) button wears the primary look;
        // the row re-flows round the buttons shown, centred whatever their number
        int first = buttons.Count - n;
        for (int slot = 0; slot < buttons.Count; slot++)
        {
            var b = buttons[slot];
            int i = slot - first;
            b.sceneObject.SetActive(i >= 0);
            if (i >= 0) b.sceneObject.GetComponentInChildren<Text>()!.text = shown.buttons[i];
        }
    }

    /// <summary>The button in <paramref name="slot"/> (0 to 2 of the row) was pressed.</summary>
    public void OnClickButton(int slot)
    {
        ButtonSound();
        int n = shown?.buttons.Count ?? buttons.Count;
        SimplePopupManager.PopPopup(slot - (buttons.Count - n));
    }
}
