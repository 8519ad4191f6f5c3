using System.Collections;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane.Promotion;

/// <summary>The ad kinds a mode is made of; a mode is their sum (273 all three, 272 interstitial and video).</summary>
public static class AdManagerMode
{
    public const int Banner = 1;
    public const int Interstitial = 16;
    public const int Video = 256;
}

/// <summary>
/// Decides whether and when full-screen ads appear and shows them through its three ad objects.
/// Interstitials belong to zones (a screen or popup name, or "resume", entered or left) and wait
/// for the zone's interval since the last full-screen ad; rewarded videos are shown on request.
/// Times are seconds of real time since the world started. Every refusal is logged and answered
/// with false on the next frame; nothing is thrown.
/// </summary>
public sealed class AdManager : Component
{
    public const string Version = "4.0";

    public enum AdType { NONE = 0, INTERSTITIAL = 1, BANNER = 2, VIDEO = 3 }

    /// <summary>An authored id, not read by the game.</summary>
    public string adNetworkID = "";

    public event Action<AdType>? OnPrevShow, OnShown, OnClosed;

    public int mode = 273;
    public bool useVideo, useInterstitial, useBanner;
    public bool Running { get; private set; }
    public Video? VideoInst;
    public Banner? BannerInst;
    public Interstitial? InterstitialInst;

    sealed class ConfigHolder
    {
        public Configuration? config;
    }

    /// <summary>Orders and zones of this world; null when the order file could not be read.</summary>
    public static Configuration? Config
    {
        get => World.CurrentOrNull?.ServiceOrNull<ConfigHolder>()?.config;
        set => World.Current.Service<ConfigHolder>().config = value;
    }

    int impressionCount;
    bool videoAdShown, interAdShown, skipInterstitial;
    float lastDisplayTime = -1000f;
    float timeOfEndSkip;

    /// <summary>The zone of the last full-screen ad asked for ("rewardad" for videos); what the sandbox's cards show.</summary>
    public string lastShowZone { get; private set; } = "";

    /// <summary>The package's initialisation status, once it reported.</summary>
    public string? initializationStatus { get; private set; }

    public bool VideoAdShown
    {
        get => videoAdShown;
        set => videoAdShown = value;
    }

    public bool InterstitialAdShown => interAdShown;
    public int ImpressionCount => impressionCount;
    public float LastDisplayTime => lastDisplayTime;
    /// <summary>Real time before which no interstitial shows.</summary>
    public float TimeOfEndSkip => timeOfEndSkip;
    public bool HasDisplayedFullScreen => InterstitialInst != null || VideoInst != null;

    static float Now => Time.realtimeSinceStartup;

    protected override void Awake()
    {
        Context.AdManager = this;
        Config = Configuration.GetConfig();
        if (Config == null)
        {
            Debugger.Assert(false, "AdManager.Awake configuration is null");
            return;
        }
        var ads = PlatformServices.Current.mobileAds;
        if (ads == null)
        {
            Debugger.Log("AdManager.Awake - no mobile-ads package: no ads in this run");
            return;
        }
        var tasks = AdTasks.Current;
        ads.Initialize(status => tasks.Post(() =>
        {
            initializationStatus = status;
            Debugger.Log("AdManager - mobile ads initialised: " + status);
        }));
        var keys = PlatformServices.Current.adUnitKeys;
        foreach (var o in Config.order)
        {
            var key = keys.TryGetValue(o.adType.ToString(), out var k) ? k : o.primaryKey;
            if (string.IsNullOrEmpty(key) || string.Equals(key, "none", StringComparison.OrdinalIgnoreCase)) continue;
            switch (o.adType)
            {
                case AdType.INTERSTITIAL:
                    useInterstitial = true;
                    InterstitialInst = Interstitial.Create(o.adNetwork, key, o.placementID);
                    break;
                case AdType.VIDEO:
                    useVideo = true;
                    VideoInst = Video.Create(o.adNetwork, key, o.placementID);
                    break;
                case AdType.BANNER:
                    useBanner = true;
                    BannerInst = Banner.Create(o.adNetwork, key, true);
                    break;
            }
        }
        orderFlags = (useVideo, useInterstitial, useBanner);
        if (useVideo) RunVideoAds();
    }

    // what the order list switched on, which mode 273 goes back to
    (bool video, bool interstitial, bool banner) orderFlags;

    protected override void OnDestroy()
    {
        if (Context.AdManager == this) Context.AdManager = null;
    }

    // the package's events come back here, on the main loop
    protected override void Update() => AdTasks.Current.Drain();

    void RunVideoAds()
    {
        if (VideoInst is { IsLoadable: true } v) v.Load(null);
    }

    public void Run(int mode)
    {
        Debugger.Log("AdManager.Run");
        if (Profile.IsBigMouth)
        {
            Debugger.Log("AdManager.Run - Stop because user is BigMouth.");
            return;
        }
        if (Running)
        {
            Debugger.Log("AdManager.Run Already Running!!");
            return;
        }
        Running = true;
        Debugger.Assert(Config != null, "AdManager.Run configuration is null");
        this.mode = mode;
        Debugger.Log("AdManager.Run - Mode : " + mode + " Ads Type");
        if (mode != 273)
        {
            useVideo = (mode & AdManagerMode.Video) != 0;
            useInterstitial = (mode & AdManagerMode.Interstitial) != 0;
            useBanner = (mode & AdManagerMode.Banner) != 0;
        }
        else (useVideo, useInterstitial, useBanner) = orderFlags;
        Debugger.Log("AdManager.Run use Video : " + useVideo + ", Interstiial : " + useInterstitial + ", Banner : " + useBanner);
        if (!useVideo && VideoInst != null)
        {
            VideoInst.Destroy();
            VideoInst = null;
        }
        if (useBanner && BannerInst != null) RunBannerAds();
        if (useInterstitial && InterstitialInst is { IsLoadable: true } i) i.Load(null);
    }

    void RunBannerAds()
    {
        var b = BannerInst!;
        b.Initialize();
        b.Load(success =>
        {
            Debugger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "BannerInst.Load::Callback from AdManager.RunBannerAds::success:{0},BannerInst.IsLoaded:{1}, BannerInst.IsHidden:{2}", success, b.IsLoaded, b.IsHidden));
            if (success && Running && b.IsLoaded && !b.IsHidden) b.Show();
        });
    }

    /// <summary>Banner and interstitials off; the rewarded video stays, so payers keep their videos.</summary>
    public void Stop()
    {
        Debugger.Log("AdManager.Stop");
        if (!Running)
        {
            Debugger.LogWarning("AdManager.Stop AdManager is not running..");
            return;
        }
        if (useBanner) BannerInst?.Destroy();
        if (useInterstitial) InterstitialInst?.Destroy();
        Running = false;
    }

    public bool IsPossibleToShowInterstitial(string zone, bool isEnter)
    {
        if (!Running)
        {
            Debugger.LogWarning("AdManager.IsPossibleToShowInterstitial Running is false");
            return false;
        }
        if (skipInterstitial)
        {
            Debugger.Log("Flag skipInterstitial is true.");
            skipInterstitial = false;
            return false;
        }
        if (InterstitialInst == null)
        {
            Debugger.Log("AdManager.IsPossibleToShowInterstitial interstitial instance is null");
            return false;
        }
        var config = Config;
        if (config == null)
        {
            Debugger.Assert(false, "AdManager.IsPossibleToShowInterstitial configuration is null");
            return false;
        }
        if (!IsIntervalPassed(config, zone, isEnter)) return false;
        return InterstitialInst.IsLoaded;
    }

    bool IsIntervalPassed(Configuration config, string zone, bool isEnter)
    {
        float now = Now;
        if (now < timeOfEndSkip) return false;
        var z = config.GetZoneByCondition(zone, isEnter);
        if (z == null) return false;
        if (now - lastDisplayTime > z.Interval) return true;
        Debugger.Log("AdManager.IsIntervalPassed fail. " + zone + " Wait for more " + (lastDisplayTime + z.Interval - now) + " seconds");
        return false;
    }

    public void ShowInterstitial(string zone, bool isEnter, Action<bool>? onClose)
    {
        if (!IsPossibleToShowInterstitial(zone, isEnter))
        {
            if (onClose != null) StartRoutine(NextFrame(onClose));
            return;
        }
        OnPrevShow?.Invoke(AdType.INTERSTITIAL);
        videoAdShown = false;
        lastShowZone = zone;
        var inst = InterstitialInst!;
        inst.Show(zone, () =>
        {
            OnShown?.Invoke(inst.AdType);
            interAdShown = true;
        }, clicked =>
        {
            onClose?.Invoke(clicked);
            Closed(inst.AdType);
        });
    }

    void Closed(AdType type)
    {
        impressionCount += 1;
        Debugger.Log("AdManager.ImpressionCount : " + impressionCount);
        lastDisplayTime = Now;
        Debugger.Log("AdManager.LastDisplayTime : " + lastDisplayTime);
        OnClosed?.Invoke(type);
    }

    public bool IsPossibleToShowVideo()
    {
        if (Config == null)
        {
            Debugger.Assert(false, "AdManager.IsPossibleToShowVideo configuration is null");
            return false;
        }
        if (VideoInst == null)
        {
            Debugger.Log("AdManager.IsPossibleToShowVideo video instance is null");
            return false;
        }
        return VideoInst.IsLoaded;
    }

    /// <summary>Shows a rewarded video; <paramref name="onClose"/> gets whether the reward was earned (false on the next frame when none can be shown). <paramref name="level"/> is not used.</summary>
    public void ShowVideo(string zone, Action<bool>? onClose, int level = 0)
    {
        if (!IsPossibleToShowVideo())
        {
            if (onClose != null) StartRoutine(NextFrame(onClose));
            return;
        }
        OnPrevShow?.Invoke(AdType.VIDEO);
        lastShowZone = zone;
        VideoInst!.Show(zone, rewarded =>
        {
            onClose?.Invoke(rewarded);
            Closed(AdType.VIDEO);
        });
    }

    static IEnumerator NextFrame(Action<bool> onClose)
    {
        yield return null;
        onClose(false);
    }

    /// <summary>No interstitial for the next <paramref name="seconds"/> of real time (a shorter request replaces a longer one).</summary>
    public void SkipInterstitial(float seconds)
    {
        Debugger.Log("AdManager.SkipInterstitialForSeconds : " + seconds);
        timeOfEndSkip = Now + seconds;
    }

    public void SkipInterstitialOnce() => skipInterstitial = true;

    public void ShowBanner()
    {
        Debugger.Log("AdManager.ShowBanner");
        if (BannerInst == null)
        {
            Debugger.Log("AdManager.ShowBanner : Banner Instance is null");
            return;
        }
        if (BannerInst.IsLoaded) BannerInst.Show();
        else Debugger.Log("AdManager.ShowBanner : The banner hasn't loaded yet!");
    }

    public void HideBanner()
    {
        Debugger.Log("AdManager.HideBanner");
        if (BannerInst == null)
        {
            Debugger.Log("AdManager.HideBanner : Banner Instance is null");
            return;
        }
        BannerInst.Hide();
    }

    public void BannerReload() => BannerInst?.Reload();

    /// <summary>The smart banner's height in pixels from the native bridge, plus a margin of three dots per 160 dpi.</summary>
    public int GetBannerHeightInPixel()
    {
        int h = NativeInterface.GetBannerHeightInPixel(AdNetworkBannerImpl.SmartBannerSize);
        return h + (int)(NativeInterface.ScreenDPI / 160f * 3f);
    }

    /// <summary>The dark band behind the banner is shown while ads run and the banner is up; its height in layout units.</summary>
    public bool IsBannerBackgroundShown(out float height)
    {
        height = BannerInst?.layoutHeight ?? 0;
        return Running && BannerInst is { IsVisible: true };
    }

    /// <summary>Sets the mobile-ads package's application volume to 0 or 1 and its muted flag.</summary>
    public void SetAdsMuted(bool muted)
    {
        var ads = PlatformServices.Current.mobileAds;
        if (ads == null) return;
        ads.SetAppVolume(muted ? 0f : 1f);
        ads.SetAppMuted(muted);
    }
}
