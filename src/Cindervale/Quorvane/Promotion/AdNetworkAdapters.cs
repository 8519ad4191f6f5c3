using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Quorvane.Diagnostics;
using Cindervale.services;

namespace Quorvane.Promotion;

/// <summary>
/// The game's audio pause while a full-screen ad is up, per world: effects do not start and music
/// is silenced. The adapters save the state before an ad and put it back after.
/// </summary>
public static class AdAudio
{
    sealed class State
    {
        public bool paused;
    }

    public static bool paused
    {
        // read by every sound effect: reading it makes nothing
        get => World.CurrentOrNull?.ServiceOrNull<State>()?.paused ?? false;
        set
        {
            var s = World.Current.Service<State>();
            if (s.paused == value) return;
            s.paused = value;
            Cindervale.services.SimpleSound.SetPaused(value);
        }
    }
}

/// <summary>What the three adapters share: the package, the adapter's name and the main-loop hand-over.</summary>
public static class AdNetwork
{
    /// <summary>
    /// The adapter's name after a load: the order's network, or, when the order names the package
    /// itself, the mediation adapter class the package reports for the loaded ad.
    /// </summary>
    public static string AdapterName(string networkInConfig, IMobileAds ads, string reported) =>
        string.Equals(networkInConfig, ads.networkName, StringComparison.OrdinalIgnoreCase) ? (reported.Length > 0 ? reported : "unknown") : networkInConfig;
}

/// <summary>
/// A failed load tried again after <see cref="Seconds"/> of real time on the main loop; a new load
/// or a stop cancels the one waiting.
/// </summary>
public sealed class AdRetry
{
    public const float Seconds = 30f;

    AdTasks? tasks;
    int waiting;

    /// <summary>Replaces a retry still waiting with <paramref name="load"/> after <see cref="Seconds"/>; without a main loop nothing is tried again.</summary>
    public void Schedule(AdTasks? on, Action load)
    {
        Cancel();
        tasks = on;
        if (on != null) waiting = on.PostDelayed(Seconds, () =>
        {
            waiting = 0;
            load();
        });
    }

    public void Cancel()
    {
        tasks?.Cancel(waiting);
        waiting = 0;
    }
}

/// <summary>What an adapter does on the events every package ad object raises; called on the main loop.</summary>
public interface IAdEventsListener
{
    void OnLoaded();
    void OnFailedToLoad(string reason);
    void OnOpening();
    void OnClosed();
    void OnLeavingApplication();
}

/// <summary>
/// An adapter's hold on a package ad object's common events. The package may raise them on a thread
/// of its own, so each goes through the main loop to the listener (straight to it when there is no
/// loop); <see cref="Release"/> lets go of them all.
/// </summary>
public sealed class AdEventsHold
{
    readonly IAdEvents ad;
    readonly IAdEventsListener listener;
    readonly AdTasks? tasks;

    public AdEventsHold(IAdEvents ad, IAdEventsListener listener, AdTasks? tasks)
    {
        (this.ad, this.listener, this.tasks) = (ad, listener, tasks);
        ad.OnAdLoaded += Loaded;
        ad.OnAdFailedToLoad += FailedToLoad;
        ad.OnAdOpening += Opening;
        ad.OnAdClosed += Closed;
        ad.OnAdLeavingApplication += Leaving;
    }

    /// <summary>Runs <paramref name="a"/> on the main loop.</summary>
    public void Main(Action a)
    {
        if (tasks != null) tasks.Post(a);
        else a();
    }

    void Loaded() => Main(listener.OnLoaded);
    void FailedToLoad(string reason) => Main(() => listener.OnFailedToLoad(reason));
    void Opening() => Main(listener.OnOpening);
    void Closed() => Main(listener.OnClosed);
    void Leaving() => Main(listener.OnLeavingApplication);

    public void Release()
    {
        ad.OnAdLoaded -= Loaded;
        ad.OnAdFailedToLoad -= FailedToLoad;
        ad.OnAdOpening -= Opening;
        ad.OnAdClosed -= Closed;
        ad.OnAdLeavingApplication -= Leaving;
    }
}

/// <summary>The rewarded video over the mobile-ads package's single rewarded-video object.</summary>
public sealed class AdNetworkVideoImpl : Video, IAdEventsListener
{
    /// <summary>Seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = AdRetry.Seconds;

    readonly IMobileAds ads;
    IRewardedVideoAd? adObject;
    float showInvokeTime;
    public readonly string videoKey;
    public readonly string[] placementID;
    public readonly string networkInConfig;
    string targetZone = "";
    bool didClicked, isCompleteShow, alBak;
    string? _networkAdapterName;
    public AdStatus status { get; private set; } = AdStatus.None;
    AdTasks? tasks;
    AdEventsHold? events;

    public AdNetworkVideoImpl(IMobileAds ads, string network, string key, string[]? placementID)
    {
        this.ads = ads;
        networkInConfig = network;
        videoKey = key;
        this.placementID = placementID is { Length: > 0 } ? placementID : ["none"];
    }

    public string networkAdapterName => _networkAdapterName ??= "unknown";

    static string Tag => nameof(AdNetworkVideoImpl) + "] ";

    public override void Initialize()
    {
        if (adObject == null)
        {
            tasks = AdTasks.Current;
            adObject = ads.RewardedVideo;
            events = new AdEventsHold(adObject, this, tasks);
            adObject.OnAdRewarded += HandleRewarded;
            adObject.OnAdCompleted += HandleCompleted;
        }
        status = AdStatus.Init;
    }

    public override void Load(Action<bool>? callback)
    {
        if (status == AdStatus.None) Initialize();
        if (status != AdStatus.Init || adObject == null)
        {
            callback?.Invoke(false);
            return;
        }
        // this load replaces a retry still waiting, which would otherwise drop what it loads
        retry.Cancel();
        if (callback != null) admanagerCallback.OnAdLoad = callback;
        Debugger.Log(Tag + "Load " + videoKey);
        adObject.LoadAd(AdRequests.Build(), videoKey);
    }

    // the package's events may come on its own thread: everything they lead to runs on the main loop
    void Main(Action a)
    {
        if (events != null) events.Main(a);
        else a();
    }

    void IAdEventsListener.OnLoaded()
    {
        didClicked = false;
        status = AdStatus.Loaded;
        _networkAdapterName = AdNetwork.AdapterName(networkInConfig, ads, adObject?.MediationAdapterClassName() ?? "");
        Debugger.Log(Tag + "loaded by " + networkAdapterName);
        admanagerCallback.OnAdLoad?.Invoke(true);
    }

    void IAdEventsListener.OnFailedToLoad(string reason)
    {
        Debugger.Log(Tag + "failed to load: " + reason + "; trying again in " + RetrySeconds + " s");
        admanagerCallback.OnAdLoad?.Invoke(false);
        retry.Schedule(tasks, () =>
        {
            if (adObject == null) return;
            status = AdStatus.Init;
            Load(null);
        });
    }

    readonly AdRetry retry = new();

    public override void Show(string zone, Action<bool>? onClosed)
    {
        var records = AdRecords.Current;
        records.Impression("chance", zone, networkAdapterName, AdType);
        admanagerCallback.OnRewarded = onClosed;
        if (IsLoaded && adObject != null)
        {
            alBak = AdAudio.paused;
            AdAudio.paused = true;
            status = AdStatus.Show;
            showInvokeTime = Time.realtimeSinceStartup;
            targetZone = zone;
            if (Context.AdManager != null) Context.AdManager.VideoAdShown = true;
            adObject.Show();
            return;
        }
        Debugger.Log(Tag + "Show - not loaded: no reward");
        var cb = admanagerCallback.OnRewarded;
        admanagerCallback.OnRewarded = null;
        cb?.Invoke(false);
        records.AdEvent("failed show", "rewarded video", networkAdapterName, zone);
    }

    void IAdEventsListener.OnOpening()
    {
        AdRecords.Current.Impression("delay", targetZone, networkAdapterName, AdType, Time.realtimeSinceStartup - showInvokeTime);
        recoverBefore = Platform.RecoverPoint;
        Platform.SetRecoverPoint(RecoverPoint);
    }

    public const string RecoverPoint = "rewardvideoads";
    string? recoverBefore;

    void HandleRewarded(string type, double amount) => Main(() => isCompleteShow = true);
    void IAdEventsListener.OnLeavingApplication() => didClicked = true;
    void HandleCompleted() => Main(() => Debugger.Log(Tag + "completed"));

    void IAdEventsListener.OnClosed()
    {
        var records = AdRecords.Current;
        records.Impression(isCompleteShow ? "success" : "fail", targetZone, networkAdapterName, AdType);
        records.AdEvent("show", "rewarded video", networkAdapterName, targetZone);
        if (didClicked) records.AdEvent("clicked", "rewarded video", networkAdapterName, targetZone);
        if (isCompleteShow) records.AdEvent("reward received", "rewarded video", networkAdapterName, targetZone);
        if (didClicked) records.AdClick("rewardvideo", networkAdapterName, "rewardvideo");
        status = AdStatus.Init;
        AdAudio.paused = alBak;
        // a video drawn in the window never sent the app away: the next ordinary pause is not this one
        // (VideoAdShown still holds back the resume after it)
        if (ads.adsInWindow && Platform.RecoverPoint == RecoverPoint) Platform.SetRecoverPoint(recoverBefore);
        var cb = admanagerCallback.OnRewarded;
        admanagerCallback.OnRewarded = null;
        bool rewarded = isCompleteShow;
        didClicked = false;
        isCompleteShow = false;
        cb?.Invoke(rewarded);
        Load(null);
    }

    public override void Destroy()
    {
        if (adObject == null)
        {
            Debugger.Log(Tag + "Destroy - no video object");
            return;
        }
        events?.Release();
        events = null;
        adObject.OnAdRewarded -= HandleRewarded;
        adObject.OnAdCompleted -= HandleCompleted;
        adObject = null;
        status = AdStatus.None;
        retry.Cancel();
    }

    public override bool IsLoadedImpl() => status == AdStatus.Loaded;
    public override bool IsLoadableImpl() => status < AdStatus.Loading;
    public override bool IsAvailableImpl() => adObject?.IsLoaded() ?? false;
}

/// <summary>The interstitial over the mobile-ads package: a new package object for every load.</summary>
public sealed class AdNetworkInterstitialImpl : Interstitial, IAdEventsListener
{
    public const float RetrySeconds = AdRetry.Seconds;

    readonly IMobileAds ads;
    IInterstitialAd? adObject;
    public readonly string interstitialKey;
    public readonly string[] placementID;
    bool didClicked, alBak;
    public readonly string networkInConfig, adNetwork;
    float showInvokeTime;
    string targetZone = "";
    string? _networkAdapterName;
    public AdStatus status { get; private set; } = AdStatus.None;
    AdTasks? tasks;
    AdEventsHold? events;

    public AdNetworkInterstitialImpl(IMobileAds ads, string network, string key, string[]? placementID)
    {
        this.ads = ads;
        interstitialKey = key;
        this.placementID = placementID is { Length: > 0 } ? placementID : ["none"];
        networkInConfig = adNetwork = ads.networkName;
    }

    public string networkAdapterName => _networkAdapterName ??= "unknown";

    static string Tag => nameof(AdNetworkInterstitialImpl) + "] ";

    public override void Initialize() => Debugger.Log(Tag + "Initialize");

    public override void Load(Action<bool>? callback)
    {
        if (status == AdStatus.None) status = AdStatus.Init;
        else if (!IsLoadable)
        {
            Debugger.LogWarning(Tag + "Load - not loadable in status " + status);
            return;
        }
        tasks ??= AdTasks.Current;
        // this load replaces a retry still waiting: run later, it would throw away what this one loads
        retry.Cancel();
        // a package object still held goes with its subscriptions before the next one is made
        if (adObject != null) Release();
        status = AdStatus.Loading;
        adObject = ads.CreateInterstitial(interstitialKey);
        if (callback != null) admanagerCallback.OnAdLoad = callback;
        events = new AdEventsHold(adObject, this, tasks);
        Debugger.Log(Tag + "Load " + interstitialKey);
        adObject.LoadAd(AdRequests.Build());
    }

    void IAdEventsListener.OnLoaded()
    {
        _networkAdapterName = adObject?.MediationAdapterClassName() is { Length: > 0 } n ? n : "unknown";
        admanagerCallback.OnAdLoad?.Invoke(true);
        didClicked = false;
        status = AdStatus.Loaded;
    }

    void IAdEventsListener.OnFailedToLoad(string reason)
    {
        Debugger.Log(Tag + "failed to load: " + reason + "; trying again in " + RetrySeconds + " s");
        Destroy();
        admanagerCallback.OnAdLoad?.Invoke(false);
        retry.Schedule(tasks, () =>
        {
            status = AdStatus.Init;
            Load(null);
        });
    }

    readonly AdRetry retry = new();

    public override void Show(string zone, Action? onShown, Action<bool>? onClosed)
    {
        Debugger.Assert(adObject != null && IsLoaded, Tag + "Show - no loaded interstitial");
        var records = AdRecords.Current;
        records.Impression("chance", zone, networkAdapterName, AdType);
        status = AdStatus.Show;
        alBak = AdAudio.paused;
        showInvokeTime = Time.realtimeSinceStartup;
        targetZone = zone;
        admanagerCallback.OnAdShown = onShown;
        admanagerCallback.OnAdClosed = onClosed;
        if (adObject != null && adObject.IsLoaded())
        {
            adObject.Show();
            return;
        }
        // the fill was lost: the caller hears "not shown" on the next frame, and a fresh ad is
        // asked for, so the interstitial does not stay stuck in its show
        records.AdEvent("failed show", "interstitial", networkAdapterName, zone);
        tasks ??= AdTasks.Current;
        tasks.Post(() =>
        {
            var cb = admanagerCallback.OnAdClosed;
            admanagerCallback.OnAdClosed = null;
            admanagerCallback.OnAdShown = null;
            if (adObject != null) Destroy();
            status = AdStatus.Init;
            cb?.Invoke(false);
            Load(null);
        });
    }

    void IAdEventsListener.OnOpening()
    {
        AdRecords.Current.Impression("delay", targetZone, networkAdapterName, AdType, Time.realtimeSinceStartup - showInvokeTime);
        AdAudio.paused = true;
        admanagerCallback.OnAdShown?.Invoke();
    }

    void IAdEventsListener.OnLeavingApplication() => didClicked = true;

    void IAdEventsListener.OnClosed()
    {
        var records = AdRecords.Current;
        records.Impression(didClicked ? "success" : "fail", targetZone, networkAdapterName, AdType);
        records.AdEvent("show", "interstitial", networkAdapterName, targetZone);
        if (didClicked)
        {
            records.AdEvent("clicked", "interstitial", networkAdapterName, targetZone);
            records.AdClick("interstitial", networkAdapterName, targetZone);
        }
        status = AdStatus.Init;
        AdAudio.paused = alBak;
        var cb = admanagerCallback.OnAdClosed;
        admanagerCallback.OnAdClosed = null;
        bool clicked = didClicked;
        cb?.Invoke(clicked);
        if (adObject != null) Destroy();
        Load(null);
    }

    /// <summary>Releases the package object and cancels a waiting retry: after the ad manager's stop nothing loads again by itself.</summary>
    public override void Destroy()
    {
        retry.Cancel();
        Debugger.Assert(adObject != null, Tag + "Destroy - no interstitial object");
        Release();
        status = AdStatus.Init;
    }

    void Release()
    {
        if (adObject == null) return;
        events?.Release();
        events = null;
        adObject.Destroy();
        adObject = null;
    }

    public override bool IsLoadedImpl() => status == AdStatus.Loaded;
    public override bool IsLoadableImpl() => status < AdStatus.Loading;
}

/// <summary>The banner over the mobile-ads package's banner view.</summary>
public sealed class AdNetworkBannerImpl : Banner, IAdEventsListener
{
    /// <summary>The package's adaptive full-width ("smart") banner size, as the native bridge numbers it.</summary>
    public const int SmartBannerSize = 0;

    readonly IMobileAds ads;
    public readonly bool onBottom;
    public readonly string adUnitId;
    public readonly string networkInConfig;
    string? _networkAdapterName;
    IBannerView? adObject;
    public AdStatus status { get; private set; } = AdStatus.None;
    AdEventsHold? events;

    public AdNetworkBannerImpl(IMobileAds ads, string network, string key, bool bottom)
    {
        this.ads = ads;
        networkInConfig = network;
        adUnitId = key;
        onBottom = bottom;
    }

    public string networkAdapterName => _networkAdapterName ??= "unknown";

    static string Tag => nameof(AdNetworkBannerImpl) + "] ";

    public override void Initialize()
    {
        if (adObject == null)
        {
            adObject = ads.CreateBanner(adUnitId, onBottom);
            events = new AdEventsHold(adObject, this, AdTasks.Current);
        }
        status = AdStatus.None;
    }

    public override void Load(Action<bool>? callback)
    {
        if (adObject == null)
        {
            Debugger.Log(Tag + "Load - no banner view");
            return;
        }
        if (callback != null) admanagerCallback.OnAdLoad = callback;
        status = AdStatus.Loading;
        adObject.LoadAd(AdRequests.Build());
    }

    void IAdEventsListener.OnLoaded()
    {
        _networkAdapterName = AdNetwork.AdapterName(networkInConfig, ads, adObject?.MediationAdapterClassName() ?? "");
        if (status < AdStatus.Loaded) status = AdStatus.Loaded;
        admanagerCallback.OnAdLoad?.Invoke(true);
    }

    void IAdEventsListener.OnFailedToLoad(string reason)
    {
        admanagerCallback.OnAdLoad?.Invoke(false);
        Debugger.Log(Tag + "failed to load: " + reason);
    }

    void IAdEventsListener.OnOpening() { }

    void IAdEventsListener.OnLeavingApplication()
    {
        AdRecords.Current.Impression("delay", "banner", networkAdapterName, AdType, 0);
        Platform.SetRecoverPoint("click");
    }

    void IAdEventsListener.OnClosed()
    {
        var records = AdRecords.Current;
        records.Impression("success", "banner", networkAdapterName, AdType);
        records.AdEvent("clicked", "banner", networkAdapterName, "banner");
        records.AdClick("banner", networkAdapterName, "banner");
    }

    public override void Show()
    {
        if (!IsLoaded || adObject == null) return;
        adObject.Show();
        status = AdStatus.Show;
    }

    public override void Hide()
    {
        if (!IsVisible || adObject == null) return;
        adObject.Hide();
        status = AdStatus.Hide;
    }

    public override void Destroy()
    {
        if (adObject != null)
        {
            Hide();
            events?.Release();
            events = null;
            adObject.Destroy();
            adObject = null;
        }
        status = AdStatus.Init;
    }

    public override void Reload()
    {
        if (adObject == null)
        {
            Debugger.Log(Tag + "Reload - no banner view");
            return;
        }
        Destroy();
        Initialize();
        Load(null);
    }

    public override bool IsVisibleImpl() => adObject != null && status == AdStatus.Show;
    public override bool IsLoadableImpl() => adObject != null && status < AdStatus.Loading;
    public override bool IsLoadedImpl() => adObject != null && status > AdStatus.Loading;
    public override bool IsHiddenImpl() => adObject != null && status == AdStatus.Hide;
    public override int GetBannerHeightInPixel() => NativeInterface.GetBannerHeightInPixel(SmartBannerSize);
    public override float layoutHeight => adObject?.height ?? 0;
}
