using System.Collections;
using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// The developer's stand-in for a rewarded video (--sandbox-videos): a full-screen card that runs
/// for <see cref="Length"/> seconds and then closes itself with the reward earned. Skipping it,
/// or the back key, closes it early with nothing earned, as closing a real video early does.
/// </summary>
public sealed class SandboxVideoPopupHandler : PopupHandler
{
    public const string PopupName = "SandboxVideoPopup";
    /// <summary>Seconds of game time the card plays.</summary>
    public const float Length = 4f;

    public Text countdownText = null!, zoneText = null!;
    public Image progress = null!;
    public Button skipButton = null!;

    /// <summary>Seconds of the card still to play.</summary>
    public float remaining { get; private set; }

    Routine? _playing;

    /// <summary>The command line turned the sandbox videos on, and the card exists in this world.</summary>
    public static bool IsOn => platform.PlatformServices.Current.sandboxVideos && SimplePopupManager.popupDict.ContainsKey(PopupName);

    /// <summary>Plays the card for <paramref name="zone"/>; <paramref name="done"/> gets true when it ran to its end. False when it could not open (a popup is moving).</summary>
    public static bool Show(string zone, Action<bool> done)
    {
        if (!SimplePopupManager.isStable) return false;
        Log.Info($"SandboxVideo - playing a sandbox video on \"{zone}\"");
        SimplePopupManager.PushPopup(PopupName, zone, null, r =>
        {
            bool watched = r is true;
            Log.Info("SandboxVideo - " + (watched ? "watched to the end: reward earned" : "closed early: no reward"));
            done(watched);
        });
        return true;
    }

    public override void OnEnter()
    {
        zoneText.text = "zone \"" + (SimplePopupManager.popupParam as string ?? "rewardad") + "\"";
        remaining = Length;
        progress.fillAmount = 0;
        skipButton.interactable = true;
        ShowRemaining();
        _playing = StartRoutine(CoPlay());
    }

    public override void OnExit()
    {
        var r = _playing;
        _playing = null;
        StopRoutine(r);
    }

    IEnumerator CoPlay()
    {
        while (remaining > 0)
        {
            yield return null;
            remaining = Math.Max(0, remaining - Time.deltaTime);
            progress.fillAmount = 1 - remaining / Length;
            ShowRemaining();
        }
        _playing = null;
        Finish(true);
    }

    void ShowRemaining() =>
        countdownText.text = remaining > 0 ? "Reward in " + ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned";

    public void OnClickSkip()
    {
        ButtonSound();
        Finish(false);
    }

    public override void OnBack() => Finish(false);

    void Finish(bool watched)
    {
        if (!SimplePopupManager.isStable || SimplePopupManager.top != sceneObject) return;
        skipButton.interactable = false;
        var r = _playing;
        _playing = null;
        StopRoutine(r);
        SimplePopupManager.PopPopup(watched);
    }
}
