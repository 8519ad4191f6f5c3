using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.puzzle;

namespace Cindervale.screens;

/// <summary>What the screens answer the puzzle: its popups open on the popup manager's stack.</summary>
public class ScreenPlayServices : PlayServices
{
    /// <summary>A popup covers the play screen: the screen's OnCovered and OnUncovered keep it.</summary>
    public bool playScreenCovered;

    // a popup on its way in or out counts: a closing popup leaves the stack before it has faded
    // a full-screen ad above it all counts as well
    public override bool IsPopupOpen => playScreenCovered || !SimplePopupManager.isStable || SandboxAdCards.IsShowing;

    // the timer waits a moment after every popup change, so a row never rises the instant one closes
    public override bool IsScreenHeld => base.IsScreenHeld || Time.time - SimplePopupManager.lastStableTime < puzzle.Timer.timerThreshold;

    public override bool IsTimerFrozen => PausePopupHandler.super_paused;

    /// <summary>The desktop without its sandbox network has no ad network: the continue is offered for coins or free.</summary>
    public override bool ContinueWithoutVideo => platform.PlatformServices.Current.mobileAds == null;

    public override void HideMessage() => MessageHandler.Hide();

    public override void ShowMessage(string? msg, float time) => MessageHandler.Show(msg, time);

    /// <summary>The stored "isTutorialCleared" (true only when 1); a run told to skip the tutorial plays as after it.</summary>
    public override bool IsTutorialCleared(Tessary tessary) =>
        Settings.GetInt(Director.TUTORIAL_CLEARED_KEY, 0) == 1 || platform.PlatformServices.Current.skipTutorial;

    public override void SetTutorialCleared(Tessary tessary, bool cleared)
    {
        Settings.SetInt(Director.TUTORIAL_CLEARED_KEY, cleared ? 1 : 0);
        Settings.Save();
    }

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

    public override void OpenContinuePopup(int maxNumber, Action<object?> onClose) => OpenWhenFree("ContinuePopup", maxNumber, onClose);

    public override void OpenResultPopup(FinishedGame game, Action<object?> onClose) => OpenWhenFree("ResultPopup", game, onClose);

    // the game waits on these popups: a stack busy with another change opens them once it rests
    void OpenWhenFree(string name, object param, Action<object?> onClose)
    {
        if (SimplePopupManager.isStable || SimplePopupManager.pm is not { } host)
        {
            OpenPopup(name, param, null, onClose);
            return;
        }
        host.RunRoutine(CoOpenWhenFree(name, param, onClose));
    }

    System.Collections.IEnumerator CoOpenWhenFree(string name, object param, Action<object?> onClose)
    {
        while (!SimplePopupManager.isStable) yield return null;
        OpenPopup(name, param, null, onClose);
    }

    /// <summary>A registered scene is changed to; one that does not exist yet is refused, as with no scenes.</summary>
    public override bool ChangeScene(string name)
    {
        if (!SimpleSceneManager.sceneDict.ContainsKey(name)) return base.ChangeScene(name);
        SimpleSceneManager.ChangeTo(name);
        return true;
    }

    /// <summary>Opens the coin store above the open popups; <paramref name="onClose"/> runs when it has closed.</summary>
    public void OpenStore(Action onClose) => OpenStore(onClose, null);

    /// <summary>The same with <paramref name="why"/> on top of it: what the coins the player lacks are for.</summary>
    public virtual void OpenStore(Action onClose, string? why) => economy.Store.Open(onClose, why);

    /// <summary>
    /// Spends <paramref name="coins"/> (the caller checked the balance) under <paramref name="logName"/>;
    /// <paramref name="done"/> runs when the coin overlay has counted them off over
    /// <paramref name="duration"/> seconds. With no overlay the coins go at once.
    /// </summary>
    public virtual void UseCoinWithAnimation(int coins, string logName, float duration, Action done)
    {
        int from = coin;
        if (ui.CoinCounter.Instance is { } counter)
        {
            bool spent = coins > 0 && SetCoin(logName, from - coins, false);
            counter.CountOut(from, spent ? coins : 0, duration).OnComplete(done);
            return;
        }
        SetCoin(logName, from - coins, true);
        done();
    }

    /// <summary>
    /// Shows or hides the coin strip "CoinOverlay". Until the title screen exists the strip is the
    /// player's one way to the store, so during play it stays up instead of being hidden.
    /// </summary>
    public virtual void ShowCoinOverlay(bool visible)
    {
        if (!SimpleOverlayManager.overlays.TryGetValue("CoinOverlay", out var o)) return;
        if (!visible && !SimpleSceneManager.sceneDict.ContainsKey("TitleScene")) visible = true;
        o.SetActive(visible);
    }

    /// <summary>Shows or hides the coin strip's store button.</summary>
    public virtual void ShowCoinOverlayStoreButton(bool visible)
    {
        if (CoinOverlay.Instance is not { } overlay) return;
        if (visible) overlay.ShowStoreButton();
        else overlay.HideStoreButton();
    }
}
