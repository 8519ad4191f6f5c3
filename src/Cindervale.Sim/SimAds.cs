using Cindervale.Packages.Ads;

namespace Cindervale.Sim;

/// <summary>
/// A mobile-ads package for bot sessions that want the game's own ad manager in the loop: every
/// load fills, a shown ad opens and closes straight away, and whether a video is watched to the end
/// is drawn from the session's seeded random. Its events are raised on the main loop as they
/// happen, so a replay sees them in the same frames.
/// </summary>
public sealed class SimAds : IMobileAds
{
    readonly Random random;
    readonly double watchChance;
    readonly SimAd video;

    public int interstitialsShown, videosShown, videosWatched;

    public SimAds(int seed, double watchChance)
    {
        random = new Random(seed);
        this.watchChance = watchChance;
        video = new SimAd(this, isVideo: true);
    }

    public string networkName => "admob";
    public void Initialize(Action<string> onStatus) => onStatus("sim ad network");
    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimAd(this, isVideo: false);
    public IRewardedVideoAd RewardedVideo => video;
    public IBannerView CreateBanner(string adUnitId, bool bottom) => new SimAd(this, isVideo: false);
    public void SetAppVolume(float volume) { }
    public void SetAppMuted(bool muted) { }

    sealed class SimAd(SimAds net, bool isVideo) : IInterstitialAd, IRewardedVideoAd, IBannerView
    {
        bool loaded;

        public event Action? OnAdLoaded;
        // it never fails a load nor takes the player out of the app
        public event Action<string>? OnAdFailedToLoad { add { } remove { } }
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication { add { } remove { } }
        public event Action<string, double>? OnAdRewarded;
        public event Action? OnAdCompleted;

        public string MediationAdapterClassName() => "SimAdapter";
        public void LoadAd(AdRequest request) => Fill();
        public void LoadAd(AdRequest request, string adUnitId) => Fill();

        void Fill()
        {
            loaded = true;
            OnAdLoaded?.Invoke();
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded) return;
            loaded = false;
            OnAdOpening?.Invoke();
            if (isVideo)
            {
                net.videosShown++;
                if (net.random.NextDouble() < net.watchChance)
                {
                    net.videosWatched++;
                    OnAdRewarded?.Invoke("reward", 1);
                    OnAdCompleted?.Invoke();
                }
            }
            else net.interstitialsShown++;
            OnAdClosed?.Invoke();
        }

        public void Hide() { }
        public void Destroy() => loaded = false;
        public float height => 100;
    }
}
