using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>
/// The two-button confirmation during play, with what this game has earned so far. Its parameter is
/// the pair of captions (upper, lower); the upper button closes it with true, the lower with false,
/// the back key with no value. An opener may replace what a button does for this opening only.
/// </summary>
public sealed class QuitPopupOnPlay : PopupHandler
{
    public Button upBtn = null!, downBtn = null!;
    public Text upText = null!, downText = null!;
    public Text? coinText, twentyText;
    /// <summary>Says that the answer drops the game in progress, when it does.</summary>
    public Text? noteText;

    public const string QuitNote = "Quitting drops this game:\nits board and these coins are lost.";
    public const string RestartNote = "Restarting drops this game:\nits board and these coins are lost.";

    /// <summary>Replaces the upper button's close for this opening.</summary>
    public Action? upAction;
    /// <summary>Runs before the lower button closes, for this opening.</summary>
    public Action? downAction;

    /// <summary>The confirmation's component.</summary>
    public static QuitPopupOnPlay Instance => SimplePopupManager.GetInstance("QuitPopupOnPlay").GetComponent<QuitPopupOnPlay>()!;

    public override void OnEnter(object? param)
    {
        if (param is ValueTuple<string, string> captions)
            (upText.text, downText.text) = captions;
        else
            Log.Warning("QuitPopupOnPlay - opened without its two captions");
        if (noteText != null)
        {
            // either answer that leaves this game (to the title or a new game) is said plainly first
            string note = upText.text == "Quit" || downText.text == "Quit" ? QuitNote
                : upText.text == "Restart" || downText.text == "Restart" ? RestartNote : "";
            noteText.text = note;
            noteText.sceneObject.SetActive(note.Length > 0);
        }
        var t = Tessary.tessary;
        coinText?.SetNumber(t?.gainCoin ?? 0);
        twentyText?.SetNumber(t?.twentyCount ?? 0);
        upBtn.interactable = downBtn.interactable = true;
    }

    // the next opening starts clean
    public override void OnExit() => upAction = downAction = null;

    public void OnClickUp()
    {
        if (upAction is { } a)
        {
            a();
            return;
        }
        OnClickClose(true);
    }

    public void OnClickDown()
    {
        downAction?.Invoke();
        OnClickClose(false);
    }

    public void OnClickClose(bool flag)
    {
        ButtonSound();
        SimplePopupManager.PopPopup(flag);
    }
}
