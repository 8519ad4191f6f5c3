using System.Numerics;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;
using Quorvane.Native;

namespace Quorvane;

/// <summary>
/// The one facade through which the game asks the device for information, dialogs, sharing,
/// links and permissions. It forwards to the world's native extension; before a call that may
/// take the player out of the game it records a recover point, and keeps it only when the
/// extension says the player did leave. Nothing is thrown to the caller.
/// </summary>
public static class NativeInterface
{
    public const string DEVICE_UNIQUE_ID_KEY = "DeviceUniqueId";

    sealed class State
    {
        public string _currentLocaleID = "";
        public float _screenDPI;
    }

    static State S => World.Current.Service<State>();
    static INativeExt Ext => PlatformServices.Current.ext;

    public static string GetCurrentLocaleID()
    {
        var s = S;
        if (s._currentLocaleID.Length == 0)
        {
            s._currentLocaleID = Ask(e => e.GetCurrentLocaleID(), DummyExt.Locale, "GetCurrentLocaleID");
            Debugger.Log("Current Locale : " + s._currentLocaleID);
        }
        return s._currentLocaleID;
    }

    public static string GetBundleVersion() => Ask(e => e.GetBundleVersion(), DummyExt.Version, "GetBundleVersion");
    public static string GetBundleIdentifier() => Ask(e => e.GetBundleIdentifier(), DummyExt.Identifier, "GetBundleIdentifier");
    /// <summary>The game's drawable area, pixels.</summary>
    public static Vector2 GetContentSize() => Ask(e => e.GetContentSize(), Vector2.Zero, "GetContentSize");
    /// <summary>The screen's size, pixels.</summary>
    public static Vector2 GetDeviceSize() => Ask(e => e.GetDeviceSize(), Vector2.Zero, "GetDeviceSize");
    public static bool CanOpenURL(string url) => Ask(e => e.CanOpenURL(url), false, "CanOpenURL");

    public static void OpenURL(string url) => Leave("openurl", e => e.OpenURL(url));
    /// <summary>Opens <paramref name="url"/> under the recover point <paramref name="recoverPoint"/> ("feed": the maker's games).</summary>
    public static void OpenURL(string url, string recoverPoint) => Leave(recoverPoint, e => e.OpenURL(url));
    public static void OpenReviewPage(string appId) => Leave("openReviewPage", e => e.OpenStore(appId));
    /// <summary>Sets no recover point: its callers set their own ("feed", "pursewell").</summary>
    public static void OpenStore(string appId) => Ask(e => e.OpenStore(appId), false, "OpenStore");

    /// <summary>
    /// Opens a mail to <paramref name="address"/> with <paramref name="subject"/> in the player's mail
    /// program, under recover point <paramref name="recoverPoint"/>; the subject is escaped, so
    /// nothing in it can add recipients or fields.
    /// </summary>
    public static void SendMail(string address, string subject, string recoverPoint = "mail") =>
        Leave(recoverPoint, e => e.OpenURL("mailto:" + address + "?subject=" + Uri.EscapeDataString(subject)));

    /// <summary>The feedback mail: to the support address, its subject "[app/version/platform]".</summary>
    public static void SendFeedbackMail()
    {
        var id = GetBundleIdentifier();
        var app = id[(id.LastIndexOf('.') + 1)..];
        SendMail(PlatformServices.Current.supportMailAddress, "[" + app + "/" + GetBundleVersion() + "/" + PlatformName + "]", "support");
    }

    /// <summary>The operating system the game runs on, as the feedback mail names it.</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop";

    public static bool IsCloudAvailable() => false;

    /// <summary>The advertising id; a device without one answers with the profile's install id.</summary>
    public static string AdvertiserIdentifier()
    {
        var id = Ask(e => e.AdvertiserIdentifier(), "empty", "AdvertiserIdentifier");
        return string.IsNullOrEmpty(id) || id == "empty" ? Profile.UUID : id;
    }

    /// <summary>The stable device id: stored once under "DeviceUniqueId" and never changed after.</summary>
    public static string StaticAdvertiserIdentifier()
    {
        if (Settings.HasKey(DEVICE_UNIQUE_ID_KEY)) return Settings.GetString(DEVICE_UNIQUE_ID_KEY);
        var id = Ask(e => e.AdvertiserIdentifier(), "empty", "AdvertiserIdentifier");
        if (string.IsNullOrEmpty(id) || id == "empty") id = Profile.NewGuidText();
        Settings.SetString(DEVICE_UNIQUE_ID_KEY, id);
        Settings.Save();
        return id;
    }

    /// <summary>A dialog with one button, or two when <paramref name="negative"/> is given; the callback gets true for the positive one.</summary>
    public static void SystemAlert(string title, string message, string positive, string? negative, Action<bool>? callback) =>
        Leave("alert", e => e.ShowAlert(title, message, positive, negative, callback));

    public static void ShowAlert(string title, string message, string positive, Action<bool>? callback) =>
        ShowAlert(title, message, positive, null, callback);

    public static void ShowAlert(string title, string message, string positive, string? negative, Action<bool>? callback) =>
        Leave("showalert", e => e.ShowAlert(title, message, positive, negative, callback));

    /// <summary>The game has no web view of its own: the page goes to the desktop's browser.</summary>
    public static void ShowWebPage(string url)
    {
        Debugger.Log("ShowWebPage need Etcetera Module Installed");
        Leave("webpage", e => e.ShowWebPage(url));
    }

    /// <summary>No album module: the callback gets no picture.</summary>
    public static void ChoosePhotoAlbum(Action<string?>? callback)
    {
        Debugger.Log("ChoosePhotoAlbum need Etcetera Module Installed");
        Leave("photoalbum", e => e.SelectAlbum(0, 0, "", callback));
    }

    public static bool HasCamera() => Ask(e => e.HasCamera(), false, "HasCamera");

    public static void ShowShare(string title, string message) => ShowShare(title, message, null, null);
    public static void ShowShare(string title, string message, Action<bool>? callback) => ShowShare(title, message, null, callback);

    /// <summary>Shares a text with a PNG picture; the callback gets true when the share was cancelled or failed.</summary>
    public static void ShowShare(string title, string message, byte[]? png, Action<bool>? callback) =>
        Leave("showshare", e => e.ShowShare(title, message, png, callback));

    public static void TakePhoto(int width, int height, string fileName, Action<string?>? callback) =>
        Leave("takephoto", e => e.TakePhoto(width, height, fileName, callback));

    public static void SelectAlbum(int width, int height, string fileName, Action<string?>? callback) =>
        Leave("selectalbum", e => e.SelectAlbum(width, height, fileName, callback));

    public static void GrantPermission(string permission, Action<int>? callback) =>
        Ask(e => { e.GrantPermission(permission, callback); return true; }, false, "GrantPermission");

    /// <summary>2 granted, 1 may be asked for, anything else refused.</summary>
    public static int HasPermission(string permission) => Ask(e => e.HasPermission(permission), 0, "HasPermission");

    public static int GetBannerHeightInPixel(int adSize)
    {
        int height = Ask(e => e.GetBannerHeightInPixel(adSize), 0, "GetBannerHeightInPixel");
        Debugger.Log("NativeInterface.GetBannerHeightInPixel : " + adSize + " => " + height);
        return height;
    }

    /// <summary>Megabytes the process uses.</summary>
    public static float GetUsedMemoryByMegabytes() => Ask(e => e.GetUsedMemoryByMegabytes(), 0f, "GetUsedMemoryByMegabytes");

    public static void InitWebReloadManager() => Debugger.Log("AndroidExt.InitWebGLManager no implemented");

    public static bool IsMusicPlaying() => false;

    public static bool IsTablet() => Ask(e => e.IsTablet(), false, "IsTablet");

    /// <summary>Vertical dots per inch; asked once.</summary>
    public static float ScreenDPI
    {
        get
        {
            var s = S;
            if (s._screenDPI <= 0) s._screenDPI = Ask(e => e.ScreenDPI, 0f, "ScreenDPI");
            return s._screenDPI;
        }
    }

    /// <summary>The network counts as unreachable whatever the machine says.</summary>
    public static bool ForceOffline
    {
        get => PlatformServices.Current.forceOffline;
        set => PlatformServices.Current.forceOffline = value;
    }

    public static NetworkReachability GetNetworkReachability() =>
        ForceOffline ? NetworkReachability.NotReachable
            : Ask(e => e.GetNetworkReachability(), NetworkReachability.NotReachable, "GetNetworkReachability");

    public static bool IsNetworkReachable => GetNetworkReachability() != NetworkReachability.NotReachable;

    static T Ask<T>(Func<INativeExt, T> call, T fallback, string operation)
    {
        try
        {
            return call(Ext);
        }
        catch (Exception e)
        {
            Debugger.LogError("NativeInterface." + operation + " failed: " + e);
            return fallback;
        }
    }

    // The recover point has to be in place before the player can leave; a call that stayed in the
    // game (refused, failed, drawn in the window) puts the previous one back, so a later ordinary
    // pause is not mistaken for this one.
    static void Leave(string recoverPoint, Func<INativeExt, bool> call)
    {
        var platform = Context.QVPlatform;
        var before = platform?.recoverPoint;
        Platform.SetRecoverPoint(recoverPoint);
        if (!Ask(call, false, recoverPoint) && platform != null) platform.recoverPoint = before;
    }
}
