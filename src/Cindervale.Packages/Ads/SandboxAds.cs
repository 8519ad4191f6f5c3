using System.Collections.Concurrent;
using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.Packages.Ads;

/// <summary>Which kind of placeholder a full-screen show is.</summary>
public enum SandboxAdKind { Interstitial, RewardedVideo }

/// <summary>
/// One placeholder ad on screen, waiting for the player: closed once, with whether they clicked
/// through and (videos) whether they watched to the end. Later closes are ignored.
/// </summary>
public sealed class SandboxAdShow
{
    public readonly SandboxAdKind kind;
    public readonly string adUnitId;
    readonly Action<bool, bool> closed;
    int answered;

    public SandboxAdShow(SandboxAdKind kind, string adUnitId, Action<bool, bool> closed)
    {
        this.kind = kind;
        this.adUnitId = adUnitId;
        this.closed = closed;
    }

    public bool isClosed => Volatile.Read(ref answered) != 0;

    public void Close(bool clicked, bool rewarded)
    {
        if (Interlocked.Exchange(ref answered, 1) != 0) return;
        closed(clicked, rewarded);
    }
}

/// <summary>Draws the sandbox's placeholders in the game's window; called on the main loop.</summary>
public interface ISandboxAdPresenter
{
    /// <summary>Shows a full-screen card; the card calls <see cref="SandboxAdShow.Close"/> when the player is done with it.</summary>
    void ShowFullScreen(SandboxAdShow show);
    void ShowBanner(bool bottom, float height);
    void HideBanner();
}

/// <summary>
/// A local ad network for the desktop: it fills loads as often as <see cref="fill"/> says (drawn
/// from its own seeded random), shows its ads as placeholder cards through the game's presenter,
/// and raises every event on a worker thread of its own, as a real package does.
/// </summary>
public sealed class SandboxAds : IMobileAds, IDisposable
{
    public const string NetworkName = "admob";
    // its cards are drawn in the game's window
    public bool adsInWindow => true;
    /// <summary>The adapter class name the sandbox reports for what it loaded.</summary>
    public const string AdapterClassName = "SandboxAdapter";
    /// <summary>Height of the sandbox banner, layout units.</summary>
    public const float BannerHeight = 100f;

    readonly BlockingCollection<Action> work = new();
    readonly Thread worker;
    readonly Random random;
    readonly object randomGate = new();
    readonly SandboxRewardedVideo video;

    /// <summary>The share of loads that are filled, 0..1.</summary>
    public double fill;
    /// <summary>Set by the screen layer once the main scene exists; a show before it closes at once with nothing earned.</summary>
    public volatile ISandboxAdPresenter? presenter;
    public float volume { get; private set; } = 1f;
    public bool muted { get; private set; }

    public SandboxAds(int seed, double fill = 1.0)
    {
        random = new Random(seed);
        this.fill = fill;
        video = new SandboxRewardedVideo(this);
        worker = new Thread(() =>
        {
            foreach (var a in work.GetConsumingEnumerable())
            {
                try { a(); }
                catch (Exception e) { Log.Error("SandboxAds - an event listener threw: " + e); }
            }
        })
        { IsBackground = true, Name = "sandbox ads" };
        worker.Start();
    }

    public string networkName => NetworkName;

    /// <summary>Runs <paramref name="a"/> on the sandbox's own thread, after what was raised before it.</summary>
    internal void Raise(Action a)
    {
        if (!work.IsAddingCompleted) work.Add(a);
    }

    internal bool Filled()
    {
        lock (randomGate) return random.NextDouble() < fill;
    }

    public void Initialize(Action<string> onStatus)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"sandbox ad network ready (fill {fill:0.##})");
        Raise(() => onStatus(text));
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SandboxInterstitial(this, adUnitId);
    public IRewardedVideoAd RewardedVideo => video;
    public IBannerView CreateBanner(string adUnitId, bool bottom) => new SandboxBanner(this, adUnitId, bottom);

    public void SetAppVolume(float v) => volume = Math.Clamp(v, 0f, 1f);
    public void SetAppMuted(bool m) => muted = m;

    /// <summary>Shows a card through the presenter; with none the ad closes at once, nothing clicked or earned.</summary>
    internal void Present(SandboxAdShow show)
    {
        var p = presenter;
        if (p == null)
        {
            Log.Warning("SandboxAds - no screen to show the " + show.kind + " on; it closes at once");
            show.Close(false, false);
            return;
        }
        p.ShowFullScreen(show);
    }

    public void Dispose()
    {
        work.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>What the sandbox's ads share: their events and a loaded flag set by a filled load.</summary>
abstract class SandboxAdBase : IAdEvents
{
    protected readonly SandboxAds net;
    protected volatile bool loaded;
    protected volatile string adapter = "";

    protected SandboxAdBase(SandboxAds net) => this.net = net;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public string MediationAdapterClassName() => adapter;
    public bool IsLoaded() => loaded;

    protected void RequestAd()
    {
        net.Raise(() =>
        {
            if (net.Filled())
            {
                loaded = true;
                adapter = SandboxAds.AdapterClassName;
                OnAdLoaded?.Invoke();
            }
            else OnAdFailedToLoad?.Invoke("No fill");
        });
    }

    protected void RaiseOpening() => net.Raise(() => OnAdOpening?.Invoke());
    protected void RaiseLeaving() => OnAdLeavingApplication?.Invoke();
    protected void RaiseClosed() => OnAdClosed?.Invoke();
}

sealed class SandboxInterstitial : SandboxAdBase, IInterstitialAd
{
    readonly string unit;
    bool destroyed;

    public SandboxInterstitial(SandboxAds net, string unit) : base(net) => this.unit = unit;

    public void LoadAd(AdRequest request)
    {
        if (!destroyed) RequestAd();
    }

    public void Show()
    {
        if (!loaded || destroyed) return;
        loaded = false;
        RaiseOpening();
        net.Present(new SandboxAdShow(SandboxAdKind.Interstitial, unit, (clicked, _) => net.Raise(() =>
        {
            if (clicked) RaiseLeaving();
            RaiseClosed();
        })));
    }

    public void Destroy()
    {
        destroyed = true;
        loaded = false;
    }
}

sealed class SandboxRewardedVideo : SandboxAdBase, IRewardedVideoAd
{
    public SandboxRewardedVideo(SandboxAds net) : base(net) { }

    public event Action<string, double>? OnAdRewarded;
    public event Action? OnAdCompleted;
    string unit = "";

    public void LoadAd(AdRequest request, string adUnitId)
    {
        unit = adUnitId;
        RequestAd();
    }

    public void Show()
    {
        if (!loaded) return;
        loaded = false;
        RaiseOpening();
        net.Present(new SandboxAdShow(SandboxAdKind.RewardedVideo, unit, (clicked, rewarded) => net.Raise(() =>
        {
            if (rewarded)
            {
                OnAdRewarded?.Invoke("reward", 1);
                OnAdCompleted?.Invoke();
            }
            if (clicked) RaiseLeaving();
            RaiseClosed();
        })));
    }
}

sealed class SandboxBanner : SandboxAdBase, IBannerView
{
    readonly bool bottom;
    bool destroyed, shown;

    public SandboxBanner(SandboxAds net, string unit, bool bottom) : base(net) => this.bottom = bottom;

    public float height => SandboxAds.BannerHeight;

    public void LoadAd(AdRequest request)
    {
        if (!destroyed) RequestAd();
    }

    public void Show()
    {
        if (destroyed || shown) return;
        shown = true;
        net.presenter?.ShowBanner(bottom, height);
    }

    public void Hide()
    {
        if (!shown) return;
        shown = false;
        net.presenter?.HideBanner();
    }

    public void Destroy()
    {
        Hide();
        destroyed = true;
        loaded = false;
    }
}
