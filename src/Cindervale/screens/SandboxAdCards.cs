using System.Globalization;
using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Quorvane;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The sandbox ad network's placeholders in the window, above every popup: an interstitial card
/// that can be closed after <see cref="CloseDelay"/> seconds (or clicked through), a rewarded-video
/// card that earns its reward only when it runs its <see cref="VideoLength"/> seconds to the end,
/// and a banner strip at the bottom. Each card takes every press while it is up; the back key
/// closes it as closing a real ad would (early for a video: nothing earned). Times are real seconds.
/// </summary>
public sealed class SandboxAdCards : Component, ISandboxAdPresenter
{
    public const string LayerName = "AdLayer", InterstitialName = "SandboxInterstitial", VideoName = "SandboxVideo", BannerName = "SandboxBanner";
    public const float CloseDelay = 2f;
    public const float VideoLength = 4f;

    public SceneObject interstitial = null!, video = null!, banner = null!, bannerBackground = null!;
    public Text interstitialZone = null!, interstitialCountdown = null!, videoZone = null!, videoCountdown = null!;
    public Button closeButton = null!, visitButton = null!, skipButton = null!;
    public Image videoProgress = null!;

    SandboxAdShow? showing;
    /// <summary>Real seconds the open card has been up.</summary>
    public float elapsed { get; private set; }

    sealed class State
    {
        public SandboxAdCards? cards;
    }

    // asked every frame by the pause test: kept, not searched for
    public static SandboxAdCards? Instance => World.CurrentOrNull?.ServiceOrNull<State>()?.cards;

    protected override void Awake() => World.Current.Service<State>().cards = this;

    protected override void OnDestroy()
    {
        var s = World.Current.Service<State>();
        if (s.cards == this) s.cards = null;
    }

    /// <summary>A full-screen placeholder is up.</summary>
    public static bool IsShowing => Instance?.showing != null;

    public SandboxAdShow? current => showing;

    public void ShowFullScreen(SandboxAdShow show)
    {
        // one full-screen ad at a time, as on a phone: the one before is closed with nothing earned
        showing?.Close(false, false);
        showing = show;
        elapsed = 0;
        var zone = Context.AdManager?.lastShowZone ?? "";
        bool isVideo = show.kind == SandboxAdKind.RewardedVideo;
        Log.Info("SandboxAds - showing a sandbox " + (isVideo ? "rewarded video" : "interstitial") + " on \"" + zone + "\"");
        interstitial.SetActive(!isVideo);
        video.SetActive(isVideo);
        var text = "zone \"" + zone + "\", ad unit " + show.adUnitId;
        if (isVideo)
        {
            videoZone.text = text;
            videoProgress.fillAmount = 0;
            skipButton.interactable = true;
        }
        else
        {
            interstitialZone.text = text;
            closeButton.interactable = false;
            visitButton.interactable = true;
        }
        ShowTime();
    }

    protected override void Update()
    {
        if (showing == null) return;
        elapsed += Time.unscaledDeltaTime;
        if (showing.kind == SandboxAdKind.RewardedVideo)
        {
            videoProgress.fillAmount = Math.Min(1f, elapsed / VideoLength);
            if (elapsed >= VideoLength)
            {
                Finish(false, true);
                return;
            }
        }
        else closeButton.interactable = elapsed >= CloseDelay;
        ShowTime();
    }

    void ShowTime()
    {
        if (showing == null) return;
        if (showing.kind == SandboxAdKind.RewardedVideo)
        {
            float left = Math.Max(0, VideoLength - elapsed);
            videoCountdown.text = left > 0 ? "Reward in " + ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned";
        }
        else
        {
            float left = Math.Max(0, CloseDelay - elapsed);
            interstitialCountdown.text = left > 0 ? "Close in " + ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " s" : "";
        }
    }

    public void OnClickClose()
    {
        if (showing is not { kind: SandboxAdKind.Interstitial } || elapsed < CloseDelay) return;
        SimpleSound.Play("button", false, 0.5f);
        Finish(false, false);
    }

    public void OnClickVisit()
    {
        if (showing is not { kind: SandboxAdKind.Interstitial }) return;
        Log.Info("SandboxAds - the player clicked through the sandbox interstitial (the desktop opens nothing)");
        Finish(true, false);
    }

    public void OnClickSkip()
    {
        if (showing is not { kind: SandboxAdKind.RewardedVideo }) return;
        Finish(false, false);
    }

    /// <summary>The back key while a card is up: an interstitial closes once it may, a video closes early. False with no card up.</summary>
    public static bool Back()
    {
        var c = Instance;
        if (c?.showing == null) return false;
        if (c.showing.kind == SandboxAdKind.RewardedVideo) c.Finish(false, false);
        else if (c.elapsed >= CloseDelay) c.Finish(false, false);
        return true;
    }

    void Finish(bool clicked, bool rewarded)
    {
        var s = showing;
        if (s == null) return;
        showing = null;
        interstitial.SetActive(false);
        video.SetActive(false);
        Log.Info(s.kind == SandboxAdKind.RewardedVideo
            ? "SandboxAds - video " + (rewarded ? "watched to the end: reward earned" : "closed early: no reward")
            : "SandboxAds - interstitial closed" + (clicked ? " (clicked)" : ""));
        s.Close(clicked, rewarded);
    }

    public void ShowBanner(bool bottom, float height)
    {
        Log.Info("SandboxAds - banner shown at the " + (bottom ? "bottom" : "top"));
        var p = banner.localPosition;
        banner.localPosition = p with { Y = bottom ? -MathF.Abs(p.Y) : MathF.Abs(p.Y) };
        banner.SetActive(true);
    }

    public void HideBanner()
    {
        Log.Info("SandboxAds - banner hidden");
        banner.SetActive(false);
    }

    // the dark band behind the banner follows the ad manager: up while ads run and the banner shows
    protected override void LateUpdate()
    {
        bool on = Context.AdManager is { } m && m.IsBannerBackgroundShown(out _);
        if (bannerBackground.activeSelf != on) bannerBackground.SetActive(on);
    }
}
