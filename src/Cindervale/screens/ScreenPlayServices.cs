using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>What the screens answer the puzzle: its popups open on the popup manager's stack.</summary>
public class ScreenPlayServices : PlayServices
{
    public override bool IsPopupOpen => SimplePopupManager.popupStack.Count > 0;

    public override float LastPopupTransitionTime => SimplePopupManager.lastStableTime;

    /// <summary>A registered popup opens on the stack; one that does not exist yet shows and closes at once, as with no popups.</summary>
    public override void OpenPopup(string name, object? param, Action? onEnter, Action<object?> onClose)
    {
        if (!SimplePopupManager.popupDict.ContainsKey(name))
        {
            base.OpenPopup(name, param, onEnter, onClose);
            return;
        }
        SimplePopupManager.PushPopup(name, param, onEnter, onClose);
    }

    /// <summary>A registered scene is changed to; one that does not exist yet is refused, as with no scenes.</summary>
    public override bool ChangeScene(string name)
    {
        if (!SimpleSceneManager.sceneDict.ContainsKey(name)) return base.ChangeScene(name);
        SimpleSceneManager.ChangeTo(name);
        return true;
    }
}
