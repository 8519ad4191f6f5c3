using Cindervale.Engine;
using Cindervale.Packages.Ads;
using Cindervale.platform;
using Quorvane;
using Quorvane.Promotion;

namespace Cindervale.Tests.Ads;

/// <summary>
/// A mobile-ads package a test drives: loads wait until the test fills or fails them, a show
/// stays up until the test closes it, and every event is raised on the caller's thread.
/// </summary>
public sealed class FakeMobileAds : IMobileAds
{
    public readonly List<FakeAd> interstitials = new();
    public readonly FakeAd video = new("video");
    public readonly List<FakeAd> banners = new();
    public readonly List<AdRequest> requests = new();
    public float volume = 1;
    public bool muted;
    public Action<string>? initialized;

    public string networkName => "admob";
    public void Initialize(Action<string> onStatus) => initialized = onStatus;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var a = new FakeAd(adUnitId) { owner = this };
        interstitials.Add(a);
        return a;
    }

    public IRewardedVideoAd RewardedVideo
    {
        get
        {
            video.owner = this;
            return video;
        }
    }

    public IBannerView CreateBanner(string adUnitId, bool bottom)
    {
        var a = new FakeAd(adUnitId) { owner = this };
        banners.Add(a);
        return a;
    }

    /// <summary>Stands for a package whose ads are drawn in the game's window (the sandbox).</summary>
    public bool inWindow;
    public bool adsInWindow => inWindow;

    public void SetAppVolume(float v) => volume = v;
    public void SetAppMuted(bool m) => muted = m;

    /// <summary>The interstitial object made last (each load makes a new one).</summary>
    public FakeAd interstitial => interstitials[^1];
}

/// <summary>One ad of the fake package: interstitial, rewarded video and banner in one.</summary>
public sealed class FakeAd : IInterstitialAd, IRewardedVideoAd, IBannerView
{
    public readonly string unit;
    public FakeMobileAds? owner;
    public int loads, shows, destroys, hides;
    public bool loaded, requestOpen, visible, destroyed;
    public string adapter = "FakeAdapter";

    public FakeAd(string unit) => this.unit = unit;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public event Action<string, double>? OnAdRewarded;
    public event Action? OnAdCompleted;

    public string MediationAdapterClassName() => loaded ? adapter : "";
    public void LoadAd(AdRequest request) => Request(request);
    public void LoadAd(AdRequest request, string adUnitId) => Request(request);

    void Request(AdRequest request)
    {
        owner?.requests.Add(request);
        loads++;
        requestOpen = true;
    }

    public bool IsLoaded() => loaded;
    public void Show()
    {
        shows++;
        visible = true;
    }
    public void Hide()
    {
        hides++;
        visible = false;
    }
    public void Destroy()
    {
        destroys++;
        destroyed = true;
        loaded = false;
    }
    public float height => 100;

    public void Fill()
    {
        requestOpen = false;
        loaded = true;
        OnAdLoaded?.Invoke();
    }

    public void Fail(string reason = "No fill")
    {
        requestOpen = false;
        OnAdFailedToLoad?.Invoke(reason);
    }

    /// <summary>The ad opens on screen (it was shown and the package reports it up).</summary>
    public void Open()
    {
        loaded = false;
        OnAdOpening?.Invoke();
    }

    /// <summary>The player closes it: clicked through, and (videos) rewarded before the close.</summary>
    public void Close(bool clicked = false, bool rewarded = false)
    {
        if (rewarded)
        {
            OnAdRewarded?.Invoke("reward", 1);
            OnAdCompleted?.Invoke();
        }
        if (clicked) OnAdLeavingApplication?.Invoke();
        visible = false;
        OnAdClosed?.Invoke();
    }

    public int listeners => (OnAdLoaded?.GetInvocationList().Length ?? 0) + (OnAdClosed?.GetInvocationList().Length ?? 0);
}

/// <summary>Log lines written on the thread that made it (tests run side by side).</summary>
public sealed class ThreadLog : ILogSink, IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    public readonly List<(LogLevel level, string text)> lines = new();

    public ThreadLog() => Log.AddSink(this);

    public void Write(LogLevel level, string message)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (lines) lines.Add((level, message));
    }

    /// <summary>A line holds <paramref name="text"/> (or, for assertions, the text with its spaces as "_").</summary>
    public bool Has(string text) => lines.Any(l => l.text.Contains(text, StringComparison.Ordinal) || l.text.Contains("[ASSERT]_" + text.Replace(' ', '_'), StringComparison.Ordinal));
    public IEnumerable<string> Errors => lines.Where(l => l.level >= LogLevel.Error).Select(l => l.text);
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// A world with the platform object and its ad manager over a <see cref="FakeMobileAds"/>, the
/// texts of the order file and the zone list given by the test, stepped at 10 frames a second.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public const string Orders = """
        {"order":[
          {"adNetwork":"admob","adType":"INTERSTITIAL","primaryKey":"ca-inter"},
          {"adNetwork":"admob","adType":"VIDEO","primaryKey":"ca-video"},
          {"adNetwork":"admob","adType":"BANNER","primaryKey":"ca-banner"}]}
        """;

    public readonly MemorySettingsStore store = new();
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly FakeMobileAds ads = new();
    public readonly ThreadLog log = new();
    public readonly List<Exception> errors = new();
    public readonly Dictionary<string, string?> texts;
    public AdManager manager = null!;

    public AdsWorld(string? zones = null, string? orders = Orders, Action<MemorySettingsStore>? settings = null, bool withPackage = true)
    {
        texts = new Dictionary<string, string?> { ["adconfig.android"] = orders, ["InterstitialZone"] = zones ?? """[{"Name":"PausePopup","When":1,"Interval":60},{"Name":"ResultPopup","When":2,"Interval":60},{"Name":"resume","When":1,"Interval":0}]""" };
        world = new World(1, store);
        world.UnhandledException += errors.Add;
        // the verbose lines the tests read are written with the profile's local-log switch
        store.SetInt(Profile.USER_LV_KEY, Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL);
        settings?.Invoke(store);
        world.MakeCurrent();
        var services = PlatformServices.Current;
        services.adResources = n => texts.TryGetValue(n, out var t) ? t : null;
        if (withPackage) services.mobileAds = ads;
        host = new HeadlessHost(world, 0.1f);
    }

    /// <summary>Creates the platform object and its ad manager (what the game's start does).</summary>
    public AdsWorld Started()
    {
        var platform = PlatformContext.Ensure(world);
        manager = platform.sceneObject.AddComponent<AdManager>();
        host.Frame();
        return this;
    }

    /// <summary>The video and interstitial loaded, ads running as the game starts them.</summary>
    public AdsWorld Running(int mode = 272)
    {
        Started();
        ads.video.Fill();
        manager.Run(mode);
        if (ads.interstitials.Count > 0) ads.interstitial.Fill();
        host.Frame();
        return this;
    }

    public float now => world.time.unscaledTime;

    /// <summary>Steps until real time reaches <paramref name="seconds"/>.</summary>
    public void RunTo(float seconds)
    {
        while (world.time.unscaledTime < seconds - 1e-4f) host.Frame();
    }

    /// <summary>Shows the interstitial for the zone and closes it at once; false when none was shown.</summary>
    public bool ShowAndClose(string zone, bool isEnter)
    {
        bool? closed = null;
        manager.ShowInterstitial(zone, isEnter, c => closed = c);
        host.Frame();
        if (closed == false) return false;
        ads.interstitial.Open();
        ads.interstitial.Close();
        host.Frame();
        Assert.NotNull(closed);
        // the next interstitial loads at once
        ads.interstitial.Fill();
        host.Frame();
        return true;
    }

    public void Dispose() => log.Dispose();
}
