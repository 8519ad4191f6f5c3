/*
 * Answers each INativeExt call with a constant or the current value of a public field, without
 * asking the device, so results don't vary by machine. The two fields are read at call time, so a
 * change shows on the next call. Methods that take a callback drop it without running it; code
 * that waits for one needs a subclass overriding that method.
 */
using System.Numerics;
using Cindervale.Engine;

namespace Quorvane.Native;

/// <summary>The fixed answers of a machine without the native extension: tests and headless runs.</summary>
public class DummyExt : INativeExt
{
    /// <summary>
    /// Also the fallback of DesktopExt.GetCurrentLocaleID when the environment names no country, so
    /// a change here reaches real desktop runs.
    /// </summary>
    public const string Locale = "KR";
    public const string Version = "1.0";
    public const string Identifier = "com.example.cindervale";

    /// <summary>What the reachability check answers; headless games are online unless told otherwise.</summary>
    public NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>What <see cref="Init"/> answers (a test makes the extension fail to start).</summary>
    public bool initSucceeds = true;

    public virtual bool Init() => initSucceeds;
    public virtual string GetCurrentLocaleID() => Locale;
    public virtual string GetBundleVersion() => Version;
    public virtual string GetBundleIdentifier() => Identifier;
    public virtual Vector2 GetContentSize() => Vector2.Zero;
    public virtual Vector2 GetDeviceSize() => Vector2.Zero;
    public virtual float ScreenDPI => 0f;
    public virtual bool CanOpenURL(string url) => false;
    /// <summary>
    /// False means the player never left the game, so under the INativeExt contract no recover
    /// point is kept.
    /// </summary>
    public virtual bool OpenURL(string url) => false;
    public virtual bool OpenStore(string appId) => false;
    public virtual bool ShowWebPage(string url) => false;
    public virtual string AdvertiserIdentifier() => "empty";

    public virtual bool ShowAlert(string title, string message, string positive, string? negative, Action<bool>? callback)
    {
        // The log line is the alert's only trace, as nothing is drawn or remembered as open.
        Log.Info("DummyExt.ShowAlert " + title + " : " + message);
        return false;
    }

    public virtual bool ShowShare(string title, string message, byte[]? png, Action<bool>? callback) => false;
    public virtual bool TakePhoto(int width, int height, string fileName, Action<string?>? callback) => false;
    public virtual bool SelectAlbum(int width, int height, string fileName, Action<string?>? callback) => false;
    public virtual bool HasCamera() => false;
    /// <summary>
    /// Neither 2 (granted) nor 1 (may be asked for), so callers read it as refused; DesktopExt
    /// answers 2.
    /// </summary>
    public virtual int HasPermission(string permission) => 0;
    public virtual void GrantPermission(string permission, Action<int>? callback) { }
    public virtual int GetBannerHeightInPixel(int adSize) => 0;
    public virtual float GetUsedMemoryByMegabytes() => 0f;
    public virtual bool IsTablet() => false;
    public virtual NetworkReachability GetNetworkReachability() => reachability;
}
