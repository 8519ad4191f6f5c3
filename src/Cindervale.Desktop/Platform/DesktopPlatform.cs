using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.Packages.Notifications;
using Cindervale.Packages.RemoteConfig;
using Cindervale.platform;
using Quorvane.Native;

namespace Cindervale.Desktop.Platform;

/// <summary>The one place where the window run's platform pieces are made and given to its world.</summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Gives <paramref name="world"/> the machine's clock and the desktop extension. Call after
    /// the window opened and before the game starts. Alerts go to <paramref name="alerts"/>; with
    /// none they are logged and dismissed.
    /// </summary>
    /// <param name="stateDir">Where the events file and the crash reports go; null for <paramref name="dataDir"/>.</param>
    public static DesktopExt Install(World world, string dataDir, IAlertPresenter? alerts = null, bool forceOffline = false, string? country = null, string? stateDir = null)
    {
        stateDir ??= dataDir;
        var services = world.Service<PlatformServices>();
        var ext = new DesktopExt(new DesktopExtSetup
        {
            BundleVersion = GameRoot.BundleVersion,
            BundleIdentifier = GameRoot.BundleIdentifier,
            Opener = new XdgOpener(),
            Alerts = alerts ?? new HeadlessAlertPresenter { answer = DismissUnshown },
            Clipboard = new RaylibClipboard(),
            Screen = new RaylibScreenInfo(),
            Network = new SystemNetworkProbe(),
            DataFolder = dataDir,
            Country = country,
            StorePage = services.StorePage,
        });
        // an opener that gave up after it started is told to the player between two frames
        world.FrameEnded += ext.Update;
        // ... and the recover point its link set goes, so the next ordinary pause is not taken for it
        ext.OpenerGaveUp += _ =>
        {
            if (Quorvane.Platform.RecoverPoint is "openurl" or "openReviewPage" or "support" or "mail" or "webpage" or "feed")
                Quorvane.Platform.SetRecoverPoint(null);
        };
        services.wallClock = SystemWallClock.Instance;
        services.ext = ext;
        services.forceOffline = forceOffline;
        // the desktop's analytics and attribution packages share one events file in the state folder
        var events = new EventFile(Path.Combine(stateDir, EventFile.FileName), SystemWallClock.Instance);
        services.analytics = new FileAnalytics(events);
        services.attribution = new DesktopAttribution(events);
        services.crashReporter = new FileCrashReporter(Path.Combine(stateDir, FileCrashReporter.FolderName), SystemWallClock.Instance);
        // a player's run asks for consent; the ids, revisions and consent addresses are the deployment's
        services.askConsent = true;
        (services.platformSettings, services.consentSetting) = Quorvane.PlatformSettingsFile.Read(Path.Combine(dataDir, Quorvane.PlatformSettingsFile.FileName));
        services.localNotifications = new ReminderFile(dataDir, SystemWallClock.Instance);
        services.remoteConfig = new FileRemoteConfig(Path.Combine(dataDir, FileRemoteConfig.FileName));
        return ext;
    }

    static string? DismissUnshown(AlertRequest alert)
    {
        Log.Warning("DesktopPlatform - no popup to draw the alert \"" + DesktopExt.Printable(alert.Title) + "\" yet; dismissed");
        return null;
    }
}
