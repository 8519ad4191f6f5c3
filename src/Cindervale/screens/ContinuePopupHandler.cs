using System.Collections;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The continue offer at the top of the stack: ten seconds on a ticking clock to continue for free
/// (once per installation), for coins or, where a video can be shown, for a video; true continues
/// the game, false ends it.
/// The clock stands still while the store covers the popup.
/// </summary>
public sealed class ContinuePopupHandler : PopupHandler
{
    public const float TIMER = 10f;
    /// <summary>When the time left falls below this, "no thanks" shows (after three seconds).</summary>
    public const float NoThanksAfter = 7f;

    public Tessary? tessary;
    public Image progress = null!;
    public Text currentScoreText = null!, maxNumberText = null!, coinText = null!;
    public Image? maxNumberImage;
    public string continueType = "Continue";
    public Button playOnCoin = null!, playOnAd = null!, playOnFree = null!, noThanks = null!;

    /// <summary>Seconds left on the clock.</summary>
    public float remaining { get; private set; }

    Routine? _countdown;
    /// <summary>Another popup (the store) is above this one: the clock holds.</summary>
    bool covered;

    static ScreenPlayServices Services => PlayScreens.Services;

    /// <summary>The face the popup shows: the game's highest, which the share names.</summary>
    public int shownFace;

    /// <summary>The system's share (on the desktop the text goes to the clipboard and an alert says so).</summary>
    public void OnClickShare(int n)
    {
        SimpleSound.Play("button", false, 0.5f);
        Quorvane.NativeInterface.ShowShare("Cindervale!", string.Format(System.Globalization.CultureInfo.InvariantCulture, "Make {0}!! #Cindervale {1}", n, PlayScreens.StoreLink));
    }

    protected override void Awake() => ThemeManager.onChangedMode += ShowFace;
    protected override void OnDestroy() => ThemeManager.onChangedMode -= ShowFace;

    // the highest face in its palette's colours, again when the palette is switched while it shows
    void ShowFace(Mode mode)
    {
        if (maxNumberImage != null) Cindervale.ui.UiStyle.PaintFace(maxNumberImage, maxNumberText, shownFace - 1, mode);
    }

    public override void OnEnter(object? param)
    {
        tessary = Tessary.tessary;
        SimpleSound.Play("ticking_timer", true);
        coinText.text = CVConst.continueCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int max = param is int m ? m : tessary?.maxNumber ?? 0;
        shownFace = max + 1;
        maxNumberText.SetNumber(shownFace);
        ShowFace(ThemeManager.CurrentMode);
        currentScoreText.SetNumber(tessary?.currentScore ?? 0);

        remaining = TIMER;
        covered = false;
        progress.fillAmount = 1;
        _countdown = StartRoutine(CoCountdown());

        bool freeUsed = world.settings.HasKey(Tessary.USED_FREE_CONTINUE_KEY);
        playOnCoin.sceneObject.SetActive(freeUsed);
        // a video button only where a video can be shown (a build without an ad network offers none)
        playOnAd.sceneObject.SetActive(freeUsed && Services.IsPossibleToShowVideo());
        playOnFree.sceneObject.SetActive(!freeUsed);
        noThanks.sceneObject.SetActive(false);
        SetButtons(true);
        Services.LogEvent("VideoAds", "Show", continueType);
    }

    public override void OnCovered() => covered = true;
    public override void OnUncovered() => covered = false;

    public override void OnExit()
    {
        StopCountdown();
        SimpleSound.Stop("ticking_timer");
    }

    IEnumerator CoCountdown()
    {
        float last = Time.time;
        while (true)
        {
            if (remaining <= 0)
            {
                _countdown = null;
                Close(false);
                yield break;
            }
            float t = Time.time;
            float step = t - last;
            last = t;
            if (covered)
            {
                yield return new WaitForSeconds(0.1f);
                continue;
            }
            remaining -= step;
            if (remaining < NoThanksAfter && !noThanks.sceneObject.activeSelf) noThanks.sceneObject.SetActive(true);
            progress.fillAmount = Math.Max(0, remaining / TIMER);
            yield return null;
        }
    }

    void StopCountdown()
    {
        var r = _countdown;
        _countdown = null;
        StopRoutine(r);
    }

    /// <summary>
    /// A choice is taken only while this popup rests on top: one made while a popup moves could
    /// not close it, and the continue would be paid for with the popup left standing.
    /// </summary>
    bool CanChoose => SimplePopupManager.isStable && SimplePopupManager.top == sceneObject;

    public void OnClickPlayOnFree()
    {
        ButtonSound();
        if (!CanChoose) return;
        if (tessary == null || !tessary.ContinueFree())
        {
            Log.Warning("ContinuePopupHandler.OnClickPlayOnFree - the free continue was already used");
            return;
        }
        Close(true);
    }

    public void OnClickPlayOnCoin()
    {
        ButtonSound();
        if (tessary == null || !CanChoose) return;
        if (tessary.ContinueByCoins())
        {
            Close(true);
            return;
        }
        // too few coins: the store opens above, saying why, and the clock waits for it
        Services.OpenStore(static () => { }, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"A continue takes {CVConst.continueCost} coins; you have {Services.coin}"));
    }

    public void OnClickPlayOn()
    {
        ButtonSound();
        if (tessary == null || !CanChoose) return;
        StopCountdown();
        SetButtons(false);
        tessary.ContinueByVideo(ok => Close(ok));
    }

    public void OnClickNoThanks()
    {
        if (CanChoose) Close(false);
    }

    void Close(bool result)
    {
        StopCountdown();
        SetButtons(false);
        SimplePopupManager.PopPopup(result);
    }

    void SetButtons(bool on) => playOnCoin.interactable = playOnAd.interactable = playOnFree.interactable = noThanks.interactable = on;
}
