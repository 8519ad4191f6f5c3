using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// The pause popup: resume, restart (true) or leave for the title (false); its two switches keep
/// the notification and sound settings, and help opens the feedback mail. The play screen decides
/// what a result means.
/// </summary>
public sealed class PausePopupHandler : PopupHandler
{
    public const string NOTICE_KEY = "isNoticeOn";

    public Toggle? NotiToggle, SFXToggle;

    sealed class Flags
    {
        public bool superPaused;
    }

    /// <summary>The developer freeze of the row timer.</summary>
    public static bool super_paused
    {
        get => World.Current.Service<Flags>().superPaused;
        set => World.Current.Service<Flags>().superPaused = value;
    }

    public override void OnEnter()
    {
        var s = World.Current.settings;
        NotiToggle?.SetIsOnWithoutNotify(s.GetInt(NOTICE_KEY, 1) == 1);
        SFXToggle?.SetIsOnWithoutNotify(s.GetInt(SimpleSound.SFX_KEY, 1) == 1);
    }

    public void OnClickResume()
    {
        ButtonSound();
        SimplePopupManager.PopPopup();
    }

    public void OnClickRestart()
    {
        ButtonSound();
        SimplePopupManager.PopPopup(true);
    }

    public void OnClickTitle()
    {
        ButtonSound();
        SimplePopupManager.PopPopup(false);
    }

    public void OnClickHelp()
    {
        ButtonSound();
        if (RatePopupHandler.opener is { } o) o.SendFeedbackMail();
        else Log.Warning("PausePopupHandler.OnClickHelp - nothing can open the feedback mail; nothing was opened");
    }

    public void OnNoticeChanged(bool on) => Store(NOTICE_KEY, on);

    public void OnSfxChanged(bool on)
    {
        Store(SimpleSound.SFX_KEY, on);
        // the switch's own click is the first sound heard after turning effects on
        ButtonSound();
    }

    static void Store(string key, bool on)
    {
        var s = World.Current.settings;
        s.SetInt(key, on ? 1 : 0);
        s.Save();
    }
}
