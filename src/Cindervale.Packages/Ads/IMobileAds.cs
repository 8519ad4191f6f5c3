namespace Cindervale.Packages.Ads;

/// <summary>An ad request: the extra keys sent with it (the non-personalised flag "npa" among them).</summary>
public sealed record AdRequest(IReadOnlyDictionary<string, string> extras);

/// <summary>
/// The mobile-ads package with mediation, as the game's ad adapters use it. Like a real package it
/// may raise every event on a thread of its own: listeners must not touch the game from there.
/// </summary>
public interface IMobileAds
{
    /// <summary>The package's own name for itself in the order file (e.g. "admob").</summary>
    string networkName { get; }
    /// <summary>Starts the package; <paramref name="onStatus"/> gets its initialisation status text.</summary>
    void Initialize(Action<string> onStatus);
    /// <summary>A new interstitial for one ad unit; each is loaded and shown once, then destroyed.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
    /// <summary>The package's single rewarded-video object.</summary>
    IRewardedVideoAd RewardedVideo { get; }
    /// <summary>A banner view of the adaptive full-width size at the bottom or the top.</summary>
    IBannerView CreateBanner(string adUnitId, bool bottom);
    /// <summary>The application's volume for ads, 0..1.</summary>
    void SetAppVolume(float volume);
    void SetAppMuted(bool muted);
    /// <summary>The package draws its full-screen ads in the game's own window, so showing one never sends the app to the background (a phone's package opens a screen of its own: the default).</summary>
    bool adsInWindow => false;
}

/// <summary>The events every full-screen ad and banner raises (any thread).</summary>
public interface IAdEvents
{
    event Action? OnAdLoaded;
    /// <summary>The load failed; the text says why.</summary>
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    /// <summary>The mediation adapter's class name of the loaded ad ("" before a load).</summary>
    string MediationAdapterClassName();
}

public interface IInterstitialAd : IAdEvents
{
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedVideoAd : IAdEvents
{
    /// <summary>The reward was granted (raised before the close).</summary>
    event Action<string, double>? OnAdRewarded;
    event Action? OnAdCompleted;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

public interface IBannerView : IAdEvents
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    /// <summary>Height of the banner, layout units of the reference canvas.</summary>
    float height { get; }
}
