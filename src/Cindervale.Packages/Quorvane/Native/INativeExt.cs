using System.Numerics;

namespace Quorvane.Native;

/// <summary>How the machine reaches the network, as the game asks it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// The device side of the native bridge: what the facade forwards to. Calls come from the main
/// loop. Operations that may take the player out of the game return whether they did, so the
/// facade keeps a recover point only for a real departure. Nothing here throws to the caller.
/// </summary>
public interface INativeExt
{
    /// <summary>Starts the maker's extension library; false when it could not start (reported once by the platform).</summary>
    bool Init();
    /// <summary>Country code of the device locale, upper case ("KR" when none is known).</summary>
    string GetCurrentLocaleID();
    string GetBundleVersion();
    string GetBundleIdentifier();
    /// <summary>The game's drawable area, pixels.</summary>
    Vector2 GetContentSize();
    /// <summary>The screen the game is on, pixels.</summary>
    Vector2 GetDeviceSize();
    /// <summary>Vertical dots per inch of the screen.</summary>
    float ScreenDPI { get; }
    bool CanOpenURL(string url);
    /// <summary>True when the link was handed to something outside the game.</summary>
    bool OpenURL(string url);
    /// <summary>True when the store page was handed to something outside the game.</summary>
    bool OpenStore(string appId);
    /// <summary>True when a web page was handed to something outside the game.</summary>
    bool ShowWebPage(string url);
    /// <summary>The advertising id, or "empty" when the device has none.</summary>
    string AdvertiserIdentifier();
    /// <summary>
    /// One dialog at a time: a second request while one is open is logged and ignored, and its
    /// callback never runs. The callback gets true when the positive button was pressed. Returns
    /// true when the dialog left the game (a system dialog), false when drawn inside it or ignored.
    /// </summary>
    bool ShowAlert(string title, string message, string positive, string? negative, Action<bool>? callback);
    /// <summary>Shares a text (and a PNG picture when given); the callback gets true when the share was cancelled or failed. Returns true when it left the game.</summary>
    bool ShowShare(string title, string message, byte[]? png, Action<bool>? callback);
    /// <summary>The callback gets the saved picture's path, or null when there is none. Returns true when it left the game.</summary>
    bool TakePhoto(int width, int height, string fileName, Action<string?>? callback);
    /// <summary>Same as <see cref="TakePhoto"/> with a picture from the album.</summary>
    bool SelectAlbum(int width, int height, string fileName, Action<string?>? callback);
    bool HasCamera();
    /// <summary>2 granted, 1 not yet granted and may be asked for, anything else refused.</summary>
    int HasPermission(string permission);
    void GrantPermission(string permission, Action<int>? callback);
    int GetBannerHeightInPixel(int adSize);
    /// <summary>Memory the process uses, megabytes.</summary>
    float GetUsedMemoryByMegabytes();
    bool IsTablet();
    NetworkReachability GetNetworkReachability();
}
