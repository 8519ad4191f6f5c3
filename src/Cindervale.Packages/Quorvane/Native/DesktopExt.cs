using System.Globalization;
using System.Numerics;
using System.Text;
using Cindervale.Engine;

namespace Quorvane.Native;

/// <summary>What the desktop extension is built from; the host fills it once.</summary>
public sealed record DesktopExtSetup
{
    public required string BundleVersion { get; init; }
    public required string BundleIdentifier { get; init; }
    public required IUrlOpener Opener { get; init; }
    public required IAlertPresenter Alerts { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IScreenInfo Screen { get; init; }
    public required INetworkProbe Network { get; init; }
    /// <summary>Where a shared picture is written ("shot.png"); null keeps pictures out of the share.</summary>
    public string? DataFolder { get; init; }
    /// <summary>The address of an app's store page (a deployment setting); null: there is none, and the store links do nothing but say so.</summary>
    public Func<string, string>? StorePage { get; init; }
    /// <summary>The country to answer instead of the locale's (the command line's --country, for testing).</summary>
    public string? Country { get; init; }
    public Func<string, string?> GetEnvironmentVariable { get; init; } = Environment.GetEnvironmentVariable;
}

/// <summary>
/// The native extension of the desktop: the locale from the environment, the game's own version,
/// the window and screen sizes from the host, links and mail through the desktop's opener, alerts
/// drawn in the game window, and sharing as a copy to the clipboard.
/// </summary>
public sealed class DesktopExt : INativeExt
{
    public const string ShareImageFile = "shot.png";
    public const string ShareCopiedText = "Copied to the clipboard: paste it wherever you want to share it.";
    public const string OkButton = "OK";
    public const string LinkNotOpenedTitle = "Cannot open the link";
    public const string MailNotOpenedTitle = "Cannot open your mail";
    public const string LinkNotOpenedText = "No program on this computer opened the link, so its address was copied to the clipboard:";
    public const string MailNotOpenedText = "No mail program on this computer opened, so the address was copied to the clipboard:";
    public const string RefusedText = "This link cannot be opened here.";

    readonly DesktopExtSetup setup;
    bool alertOpen;
    int alertId;

    /// <summary>An alert is open and waiting for its button.</summary>
    public bool IsAlertOpen => alertOpen;

    public DesktopExt(DesktopExtSetup setup) => this.setup = setup;

    /// <summary>The desktop's extension is this class: nothing to load, so it always starts.</summary>
    public bool Init() => true;

    public string GetCurrentLocaleID()
    {
        if (setup.Country is { } country) return country;
        var locale = DesktopLocale.FromEnvironment(setup.GetEnvironmentVariable);
        if (locale is { } l) return l.Country;
        Log.Info("DesktopExt.GetCurrentLocaleID - the locale settings (LC_ALL, LC_MESSAGES, LANG) name no country; using " + DummyExt.Locale);
        return DummyExt.Locale;
    }

    public string GetBundleVersion() => setup.BundleVersion;
    public string GetBundleIdentifier() => setup.BundleIdentifier;
    public Vector2 GetContentSize() => setup.Screen.ContentSize;
    public Vector2 GetDeviceSize() => setup.Screen.DeviceSize;
    public float ScreenDPI => setup.Screen.Dpi;

    public bool CanOpenURL(string url) => UrlPolicy.Refusal(url) == null && setup.Opener.IsAvailable;

    public bool OpenURL(string url) => Open("DesktopExt.OpenURL", url);

    public bool OpenStore(string appId)
    {
        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("DesktopExt.OpenStore refused: no app id");
            return false;
        }
        if (setup.StorePage == null)
        {
            Log.Warning("DesktopExt.OpenStore - no store page is set for this build");
            TellNotOpened(LinkNotOpenedTitle, RefusedText, null);
            return false;
        }
        return Open("DesktopExt.OpenStore", setup.StorePage(appId));
    }

    public bool ShowWebPage(string url) => Open("DesktopExt.ShowWebPage", url);

    bool Open(string operation, string url)
    {
        bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
        var refusal = UrlPolicy.Check(url, out var canonical);
        if (refusal != null)
        {
            Log.Warning(operation + " refused \"" + Printable(url) + "\": " + refusal);
            TellNotOpened(mail ? MailNotOpenedTitle : LinkNotOpenedTitle, RefusedText, null);
            return false;
        }
        if (!setup.Opener.Open(canonical))
        {
            Log.Error(operation + " failed: the desktop's opener could not open " + canonical);
            TellNotOpened(mail ? MailNotOpenedTitle : LinkNotOpenedTitle, mail ? MailNotOpenedText : LinkNotOpenedText, mail ? MailAddress(canonical) : canonical);
            return false;
        }
        return true;
    }

    /// <summary>An address the opener started on turned out not opened (on the main loop, from <see cref="Update"/>): the player never left.</summary>
    public event Action<string>? OpenerGaveUp;

    /// <summary>
    /// Tells the player about each address the opener started on but could not open after all
    /// (xdg-open found no program for it), as when it could not start. Call once a frame on the main loop.
    /// </summary>
    public void Update()
    {
        while (setup.Opener.TryTakeFailure(out var url))
        {
            OpenerGaveUp?.Invoke(url);
            bool mail = url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase);
            TellNotOpened(mail ? MailNotOpenedTitle : LinkNotOpenedTitle, mail ? MailNotOpenedText : LinkNotOpenedText, mail ? MailAddress(url) : url);
        }
    }

    /// <summary>The address of a mailto link, without its fields: what a player pastes into a mail program.</summary>
    public static string MailAddress(string mailto)
    {
        var rest = mailto["mailto:".Length..];
        int q = rest.IndexOf('?');
        return Uri.UnescapeDataString(q < 0 ? rest : rest[..q]);
    }

    // the press that asked for the link shows something: the address goes to the clipboard and an
    // alert in the window says so and shows it
    void TellNotOpened(string title, string text, string? address)
    {
        if (address != null)
        {
            if (setup.Clipboard.SetText(address)) text += "\n" + address;
            else
            {
                Log.Error("DesktopExt - the clipboard did not take " + address);
                text = (text == MailNotOpenedText ? "No mail program on this computer opened. Write to:" : "No program on this computer opened the link:") + "\n" + address;
            }
        }
        if (alertOpen)
        {
            Log.Warning("DesktopExt - an alert is open; \"" + title + "\" is not shown");
            return;
        }
        ShowAlert(title, text, OkButton, null, null);
    }

    /// <summary>A desktop has no advertising id.</summary>
    public string AdvertiserIdentifier() => "empty";

    public bool ShowAlert(string title, string message, string positive, string? negative, Action<bool>? callback)
    {
        if (alertOpen)
        {
            Log.Warning("alertCallBack is not null!! 2nd call is ignored..");
            return false;
        }
        alertOpen = true;
        int id = ++alertId;
        var buttons = string.IsNullOrEmpty(negative) ? new[] { positive } : new[] { negative, positive };
        setup.Alerts.Present(new AlertRequest(title, message, buttons, label =>
        {
            // a presenter that answers twice is heard once
            if (!alertOpen || id != alertId) return;
            alertOpen = false;
            callback?.Invoke(label == positive);
        }));
        return false;
    }

    public bool ShowShare(string title, string message, byte[]? png, Action<bool>? callback)
    {
        if (!setup.Clipboard.SetText(message))
        {
            Log.Error("DesktopExt.ShowShare - the clipboard did not take the text");
            callback?.Invoke(true);
            return false;
        }
        var text = ShareCopiedText;
        var picture = png != null ? SavePicture(png) : null;
        if (picture != null) text += "\nThe picture is saved as " + picture;
        Log.Info("DesktopExt.ShowShare - copied " + message.Length + " characters to the clipboard" + (picture != null ? ", picture " + picture : ""));
        if (alertOpen)
        {
            callback?.Invoke(false);
            return false;
        }
        ShowAlert(title, text, OkButton, null, _ => callback?.Invoke(false));
        return false;
    }

    string? SavePicture(byte[] png)
    {
        if (setup.DataFolder == null) return null;
        var path = Path.Combine(setup.DataFolder, ShareImageFile);
        try
        {
            File.WriteAllBytes(path, png);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DesktopExt.ShowShare - cannot write " + path + ": " + e.Message);
            return null;
        }
    }

    public bool TakePhoto(int width, int height, string fileName, Action<string?>? callback)
    {
        Log.Info("DesktopExt.TakePhoto - this machine has no camera");
        callback?.Invoke(null);
        return false;
    }

    public bool SelectAlbum(int width, int height, string fileName, Action<string?>? callback)
    {
        Log.Info("DesktopExt.SelectAlbum - this machine has no photo album");
        callback?.Invoke(null);
        return false;
    }

    public bool HasCamera() => false;

    /// <summary>A desktop asks for no permissions: everything counts as granted.</summary>
    public int HasPermission(string permission) => 2;
    public void GrantPermission(string permission, Action<int>? callback) => callback?.Invoke(2);

    /// <summary>No banners on the desktop yet.</summary>
    public int GetBannerHeightInPixel(int adSize) => 0;

    public float GetUsedMemoryByMegabytes() => UsedMemory.Megabytes();

    public bool IsTablet() => false;

    public NetworkReachability GetNetworkReachability() => setup.Network.Reachability;

    /// <summary>The address as a log can show it: control characters escaped, so it stays one line.</summary>
    public static string Printable(string? s)
    {
        if (s == null) return "";
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (c == '"') b.Append("\\\"");
            else b.Append(c);
        }
        return b.ToString();
    }
}

/// <summary>The process's proportional memory use, as Linux counts it, else its working set.</summary>
public static class UsedMemory
{
    public static float Megabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps_rollup"))
            {
                if (!line.StartsWith("Pss:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                    return kb / 1024f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64 / (1024f * 1024f);
    }
}
