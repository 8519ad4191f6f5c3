using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// The pause popup: resume, restart (true) or leave for the title (false); its two switches keep
/// the notification and sound settings, and help opens the feedback mail. The play screen decides
/// what a result means.
/// </summary>
public sealed class PausePopupHandler : PopupHandler
{
    public SliderToggle? NotiToggle, SFXToggle;
    /// <summary>Developers: the number the congratulations button shows, and the row timer's freeze.</summary>
    public Text? congratsNumber;
    public Toggle? superPausedToggle;
    int congrats = 10;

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

    /// <summary>Wires the switches to their keys (the builder calls it once the switches exist).</summary>
    public void Bind()
    {
        if (SFXToggle != null) SFXToggle.keep = static on => Setting.isSfxOn = on;
        if (NotiToggle != null) NotiToggle.keep = static on => Setting.isNoticeOn = on;
    }

    public override void OnEnter(object? param)
    {
        SFXToggle?.ShowState(Setting.isSfxOn);
        NotiToggle?.ShowState(Setting.isNoticeOn);
        superPausedToggle?.SetIsOnWithoutNotify(super_paused);
        congratsNumber?.SetNumber(congrats);
    }

    /// <summary>Developers: the milestone popup for the number shown, over the pause popup.</summary>
    public void OnClickCongratulations()
    {
        ButtonSound();
        SimplePopupManager.PushPopup("CongratulationsPopup", congrats);
    }

    /// <summary>Developers: the next milestone number, 5 to 20 round.</summary>
    public void OnClickNextNumber()
    {
        ButtonSound();
        congrats = congrats >= 20 ? 5 : congrats + 1;
        congratsNumber?.SetNumber(congrats);
    }

    /// <summary>Developers: freezes the row timer (until switched off again).</summary>
    public void OnSuperPaused(bool on)
    {
        super_paused = on;
        Log.Info("PausePopupHandler - super_paused " + (on ? "on" : "off"));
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

    /// <summary>The statistics over the pause popup; closing them comes back here.</summary>
    public void OnClickStats()
    {
        ButtonSound();
        SimplePopupManager.PushPopup("StatisticsPopup");
    }

    public void OnClickHelp()
    {
        ButtonSound();
        Quorvane.NativeInterface.SendFeedbackMail();
    }
}
