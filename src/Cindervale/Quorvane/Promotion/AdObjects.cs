/*
 * Defines the base types for the three kinds of ad and the factories that build their mobile-ads
 * adapters. Each static Create takes the ad package from the current platform services and returns
 * an adapter with its own callback listener, or asserts and returns null when there is no package.
 * Creating starts no load; the caller drives the object through Load and Show, and results come
 * back through the listener's slots. The numeric order of AdStatus matters: adapters treat values
 * below Loading as loadable, and the banner treats values above it as loaded.
 */
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane.Promotion;

/// <summary>Where an ad object stands: built, loading, loaded, on screen, hidden (banners).</summary>
public enum AdStatus { None = 0, Init = 1, Loading = 2, Loaded = 3, Show = 4, Hide = 5 }

/// <summary>The slots through which an adapter reports to whoever asked it; each is called only if set.</summary>
public sealed class AdManagerCallbackListener
{
    /// <summary>
    /// Stays set after it is called: the adapters' Load(null) leaves it in place, so automatic
    /// retries and reloads report to the last callback given.
    /// </summary>
    public Action<bool>? OnAdLoad;
    /// <summary>
    /// Called when the interstitial's opening event arrives, not when Show is called.
    /// </summary>
    public Action? OnAdShown;
    /// <summary>
    /// For the interstitial, true means the player left the app through the ad; false covers both a
    /// plain close and an ad that could not be shown. The adapter clears the slot before calling
    /// it, so one show reports once.
    /// </summary>
    public Action<bool>? OnAdClosed;
    /// <summary>
    /// True only if the reward event came before the close. A video that is not loaded gets false
    /// from inside Show itself.
    /// </summary>
    public Action<bool>? OnRewarded;
}

/// <summary>An interstitial; the mobile-ads adapter overrides every operation.</summary>
public class Interstitial
{
    public AdManager.AdType AdType = AdManager.AdType.INTERSTITIAL;
    public AdManagerCallbackListener admanagerCallback = new();

    /// <summary>
    /// Turns false as soon as the adapter's Show moves the status from Loaded to Show.
    /// </summary>
    public bool IsLoaded => IsLoadedImpl();
    public bool IsLoadable => IsLoadableImpl();

    /// <summary>
    /// The false makes an ad without an override read as not loaded wherever the assert lets
    /// execution go on.
    /// </summary>
    public virtual bool IsLoadedImpl() { Missing("IsLoadedImpl"); return false; }
    public virtual bool IsLoadableImpl() { Missing("IsLoadableImpl"); return false; }
    public virtual void Initialize() => Missing("Initialize");
    public virtual void Load(Action<bool>? callback) => Missing("Load");
    public virtual void Show(string zone, Action? onShown, Action<bool>? onClosed) => Missing("Show");
    public virtual void Destroy() => Missing("Destroy");

    static void Missing(string op) => Debugger.Assert(false, "Quorvane.Promotion.Interstitial." + op + "(). You have to override this method");

    /// <summary>The mobile-ads adapter for <paramref name="key"/> (the network name is only remembered); null, asserted, when the world has no package.</summary>
    public static Interstitial? Create(string network, string key, string[]? placementID)
    {
        var ads = PlatformServices.Current.mobileAds;
        if (ads == null)
        {
            // The test is for a missing package, whatever the network; the name only goes into the
            // message.
            Debugger.Assert(false, "Interstitial.Create Fail : UnknownType " + network);
            return null;
        }
        var o = new AdNetworkInterstitialImpl(ads, network, key, placementID) { admanagerCallback = new AdManagerCallbackListener() };
        // one creation line for banners and interstitials alike
        Debugger.Log(nameof(AdNetworkInterstitialImpl) + "] Banner.Create");
        return o;
    }
}

/// <summary>A rewarded video; the mobile-ads adapter overrides every operation.</summary>
public class Video
{
    public string zoneId = "";
    public AdManager.AdType AdType = AdManager.AdType.VIDEO;
    public AdManagerCallbackListener admanagerCallback = new();

    public bool IsLoaded => IsLoadedImpl();
    public bool IsLoadable => IsLoadableImpl();
    /// <summary>
    /// The adapter asks the package's video object here, while IsLoaded goes by the adapter's own
    /// status, so the two can differ.
    /// </summary>
    public bool IsAvailable => IsAvailableImpl();

    public virtual void Destroy() => Missing("Destroy");
    public virtual bool IsLoadedImpl() { Missing("IsLoadedImpl"); return false; }
    public virtual bool IsLoadableImpl() { Missing("IsLoadableImpl"); return false; }
    public virtual void Initialize() => Missing("Initialize");
    public virtual void Load(Action<bool>? callback) => Missing("Load");
    public virtual void Show(string zone, Action<bool>? onClosed) => Missing("Show");
    public virtual bool IsAvailableImpl() { Missing("IsAvailableImpl"); return false; }

    static void Missing(string op) => Debugger.Assert(false, "Quorvane.Promotion.Video." + op + "(). You have to override this method");

    public static Video? Create(string network, string key, string[]? placementID)
    {
        var ads = PlatformServices.Current.mobileAds;
        if (ads == null)
        {
            Debugger.Assert(false, "Video.Create Fail : UnknownType " + network);
            return null;
        }
        // No Initialize call is needed first: the adapter's Load runs it while the status is None.
        var o = new AdNetworkVideoImpl(ads, network, key, placementID) { admanagerCallback = new AdManagerCallbackListener() };
        Debugger.Log(nameof(AdNetworkVideoImpl) + "] Video.Create Done");
        return o;
    }
}

/// <summary>A banner; the mobile-ads adapter overrides every operation but <see cref="Reload"/>.</summary>
public class Banner
{
    /// <summary>
    /// Changing this later does not move the banner: the view is created from the adapter's own
    /// read-only copy of the side.
    /// </summary>
    public bool bannerOnBottom = true;
    public AdManagerCallbackListener admanagerCallback = new();
    public AdManager.AdType AdType = AdManager.AdType.BANNER;

    /// <summary>
    /// Unlike the other two kinds, a banner still counts as loaded while shown or hidden, which
    /// lets Show bring a hidden one back without a new load.
    /// </summary>
    public bool IsLoaded => IsLoadedImpl();
    public bool IsLoadable => IsLoadableImpl();
    public bool IsVisible => IsVisibleImpl();
    public bool IsHidden => IsHiddenImpl();

    /// <summary>
    /// Does nothing instead of asserting; the mobile-ads banner overrides it to destroy, recreate
    /// and load its view.
    /// </summary>
    public virtual void Reload() { }
    public virtual void Initialize() => Missing("Initialize");
    public virtual void Load(Action<bool>? callback) => Missing("Load");
    public virtual int GetBannerHeightInPixel() { Missing("GetBannerHeightInPixel"); return 0; }
    public virtual void Show() => Missing("Show");
    public virtual void Destroy() => Missing("Destroy");
    public virtual void Hide() => Missing("Hide");
    public virtual bool IsVisibleImpl() { Missing("IsVisibleImpl"); return false; }
    public virtual bool IsLoadableImpl() { Missing("IsLoadableImpl"); return false; }
    public virtual bool IsLoadedImpl() { Missing("IsLoadedImpl"); return false; }
    public virtual bool IsHiddenImpl() { Missing("IsHiddenImpl"); return false; }
    /// <summary>Height of the banner on the canvas, layout units; 0 without one.</summary>
    public virtual float layoutHeight => 0;

    static void Missing(string op) => Debugger.Assert(false, "Quorvane.Promotion.Banner." + op + "(). You have to override this method");

    public static Banner? Create(string network, string key, bool bottom)
    {
        var ads = PlatformServices.Current.mobileAds;
        if (ads == null)
        {
            Debugger.Assert(false, "Banner.Create Fail : UnknownType " + network);
            return null;
        }
        // Initialize must run before Load, since it creates the view; without one, Load only logs
        // and its callback is not called.
        var o = new AdNetworkBannerImpl(ads, network, key, bottom) { admanagerCallback = new AdManagerCallbackListener(), bannerOnBottom = bottom };
        Debugger.Log(nameof(AdNetworkBannerImpl) + "] Banner.Create");
        return o;
    }
}
