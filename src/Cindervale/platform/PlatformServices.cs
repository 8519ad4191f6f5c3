using Cindervale.Engine;
using Quorvane.Native;

namespace Cindervale.platform;

/// <summary>
/// The platform pieces one world runs with: its calendar clock, the native extension, and the
/// hooks the host supplies. Per world, so games side by side never share them; a world that was
/// given nothing runs on the machine's clock and the fixed-value extension.
/// </summary>
public sealed class PlatformServices
{
    public IWallClock wallClock = SystemWallClock.Instance;
    public INativeExt ext = new DummyExt();
    /// <summary>The network counts as unreachable whatever the machine says (set from the command line).</summary>
    public bool forceOffline;
    /// <summary>Starts the test-automation server; must do nothing when one already runs.</summary>
    public Action? startAutomationServer;
    /// <summary>Where the feedback mail goes (a deployment setting).</summary>
    public string supportMailAddress = DefaultSupportMailAddress;
    public const string DefaultSupportMailAddress = "support@cindervale.example";
    /// <summary>The store page of an app, "{0}" standing for its escaped id (a deployment setting): rating, sharing and the store search lead there.</summary>
    public string storePageFormat = DefaultStorePageFormat;
    public const string DefaultStorePageFormat = "https://cindervale.example/apps/{0}";

    /// <summary>The page that lists the maker's other games (a deployment setting).</summary>
    public string moreGamesPage = DefaultMoreGamesPage;
    public const string DefaultMoreGamesPage = "https://cindervale.example/apps";

    /// <summary>The store page of <paramref name="appId"/> as <see cref="storePageFormat"/> makes it.</summary>
    public string StorePage(string appId) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, storePageFormat, Uri.EscapeDataString(appId));
    /// <summary>The developer option of the command line: the developer objects show whatever the profile says.</summary>
    public bool developer;
    /// <summary>The developer option of the command line: the sandbox ad network stands in for the mobile-ads package (placeholder cards and banner).</summary>
    public bool sandboxAds;
    /// <summary>The share of the sandbox network's loads that are filled, 0..1.</summary>
    public double sandboxAdFill = 1.0;
    /// <summary>The mobile-ads package; null: no ad network, so no ads and no rewarded videos.</summary>
    public Cindervale.Packages.Ads.IMobileAds? mobileAds;
    /// <summary>Ad unit keys by ad type name ("INTERSTITIAL", "VIDEO", "BANNER"), replacing the order file's (account identifiers are deployment settings).</summary>
    public Dictionary<string, string> adUnitKeys = new(StringComparer.Ordinal);
    /// <summary>Where the ad configuration's texts (the order file, the zone list) are read by name; null: the game's packaged resources.</summary>
    public Func<string, string?>? adResources;
    /// <summary>The analytics services' remote configuration; the desktop has none.</summary>
    public Cindervale.Packages.RemoteConfig.IRemoteConfig remoteConfig = new Cindervale.Packages.RemoteConfig.NoRemoteConfig();
    /// <summary>
    /// Developers and tests: this run's first game is an ordinary one, as after the tutorial; the
    /// stored flag is left as it is, so the tutorial still comes at a later start.
    /// </summary>
    public bool skipTutorial;
    /// <summary>The game has been started in this world (not merely its pieces built by a test).</summary>
    public bool isRunning;
    /// <summary>The analytics package; none: its dependency check fails and every event is dropped with an error line.</summary>
    public Cindervale.Packages.Analytics.IAnalyticsService? analytics;
    /// <summary>The install-attribution package; none: its events are dropped with a debug line.</summary>
    public Cindervale.Packages.Analytics.IAttributionService? attribution;
    /// <summary>The crash reporter; none: nothing is forwarded or reported.</summary>
    public Cindervale.Packages.Analytics.ICrashReporter? crashReporter;
    /// <summary>The game's folders on the desktop (saves, preferences, logs and reports); null headless.</summary>
    public GameFolders? folders;
    /// <summary>The ad network's side of the consent (whether the user agreed to personalised ads); none: a debug line.</summary>
    public Action<bool>? adConsentAgree;

    /// <summary>
    /// Ask for consent on the consent screens before the main scene. A player's run does; tests and
    /// bots that start the game for something else leave it off, and the game goes on as if the
    /// terms were settled (nothing is stored for them).
    /// </summary>
    public bool askConsent;
    /// <summary>The texts and addresses of the consent screens (deployment settings).</summary>
    public Quorvane.QVConsentSetting consentSetting = new();
    /// <summary>The platform object's authored values: ids, name, revisions, store (deployment settings).</summary>
    public Quorvane.PlatformSettings platformSettings = new();
    /// <summary>The push-messaging service; none on the desktop, so there is no device token.</summary>
    public Cindervale.Packages.Notifications.IPushMessaging? pushMessaging;
    /// <summary>Where reminders go to the operating system; none: the log-only fallback.</summary>
    public Cindervale.Packages.Notifications.ILocalNotifications? localNotifications;

    public static PlatformServices Current => World.Current.Service<PlatformServices>();
}
