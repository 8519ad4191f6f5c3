using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Hosting;

/// <summary>A window's client area on the desktop, pixels, y down from the desktop's top-left.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>
/// Where the window was: its size and place are written into the data folder when the game ends
/// and given back at the next start. A remembered value that cannot be read, or that would put the
/// window out of reach of every monitor, is ignored with a log line; the window opens whole on one
/// monitor, made smaller when it would not fit. F11 and Alt+Enter switch
/// between the window and the whole screen; the window's own size is what is remembered.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>Smallest window the game allows (SetWindowMinSize), pixels.</summary>
    public const int MinWidth = 180, MinHeight = 320;
    public const int MaxSide = Cli.CommandLine.MaxWindowSide;
    /// <summary>How much of the window must lie on one monitor for it to count as on the screen, pixels each way.</summary>
    public const int MinVisible = 100;
    const int MaxFileBytes = 4096;

    readonly string path;
    /// <summary>The window's rect before it went to the whole screen; null while windowed.</summary>
    WindowRect? beforeFullscreen;

    public WindowPlacement(string path) => this.path = path;

    public bool IsFullscreen => beforeFullscreen != null;

    // ---- the rules, without a window ------------------------------------------------------------

    /// <summary>The remembered rect in <paramref name="json"/>, or null with the reason it cannot be used.</summary>
    public static WindowRect? Parse(string json, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            int? Field(string name)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) return null;
                return n;
            }
            if (Field("x") is not int x || Field("y") is not int y || Field("width") is not int w || Field("height") is not int h)
            {
                problem = "it needs whole numbers x, y, width and height";
                return null;
            }
            if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"the size {w}x{h} is outside {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}");
                return null;
            }
            // far outside any desktop: also keeps x + width from overflowing
            if (Math.Abs((long)x) > 1_000_000 || Math.Abs((long)y) > 1_000_000)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"the place ({x}, {y}) is outside any desktop");
                return null;
            }
            return new WindowRect(x, y, w, h);
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return null;
        }
    }

    public static string Format(WindowRect r) =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {r.X}, \"y\": {r.Y}, \"width\": {r.Width}, \"height\": {r.Height}}}\n");

    /// <summary>True when at least <see cref="MinVisible"/> pixels each way of the window lie on one of the monitors.</summary>
    public static bool IsOnScreen(WindowRect r, IReadOnlyList<WindowRect> monitors)
    {
        foreach (var m in monitors)
        {
            int w = Math.Min(r.Right, m.Right) - Math.Max(r.X, m.X);
            int h = Math.Min(r.Bottom, m.Bottom) - Math.Max(r.Y, m.Y);
            if (w >= Math.Min(MinVisible, r.Width) && h >= Math.Min(MinVisible, r.Height)) return true;
        }
        return false;
    }

    /// <summary>
    /// <paramref name="wanted"/> moved, and made smaller (keeping its shape) when it does not fit, so
    /// that the whole window lies on the monitor it opens on: the one holding most of it. Null
    /// when it touches no monitor.
    /// </summary>
    public static WindowRect? KeepOnMonitor(WindowRect wanted, IReadOnlyList<WindowRect> monitors)
    {
        WindowRect? best = null;
        long bestArea = 0;
        foreach (var m in monitors)
        {
            long w = Math.Min(wanted.Right, m.Right) - Math.Max(wanted.X, m.X);
            long h = Math.Min(wanted.Bottom, m.Bottom) - Math.Max(wanted.Y, m.Y);
            if (w <= 0 || h <= 0 || w * h <= bestArea) continue;
            bestArea = w * h;
            best = m;
        }
        if (best is not { } on) return null;
        int width = wanted.Width, height = wanted.Height;
        if (width > on.Width || height > on.Height)
        {
            double s = Math.Min((double)on.Width / width, (double)on.Height / height);
            // never below the game's smallest window, even on a monitor smaller than that
            width = Math.Max(MinWidth, (int)Math.Floor(width * s));
            height = Math.Max(MinHeight, (int)Math.Floor(height * s));
        }
        // a window made smaller keeps its centre, then the monitor's edges push it in
        var centred = Centred(wanted, width, height);
        int x = Math.Max(on.X, Math.Min(centred.X, on.Right - width));
        int y = Math.Max(on.Y, Math.Min(centred.Y, on.Bottom - height));
        return new WindowRect(x, y, width, height);
    }

    /// <summary>A <paramref name="width"/> x <paramref name="height"/> window with the same centre as <paramref name="r"/>.</summary>
    public static WindowRect Centred(WindowRect r, int width, int height) =>
        new(r.X + (r.Width - width) / 2, r.Y + (r.Height - height) / 2, width, height);

    /// <summary>F11, or Enter with an Alt key held, switches between the window and the whole screen.</summary>
    public static bool IsFullscreenKey(KeyboardKey key, bool altDown) =>
        key == KeyboardKey.F11 || (altDown && key is KeyboardKey.Enter or KeyboardKey.KpEnter);

    /// <summary>What to remember of the window: its own rect, also while it fills the screen.</summary>
    public WindowRect ToRemember(WindowRect current) => beforeFullscreen ?? current;

    /// <summary>Notes a switch to or from the whole screen made from <paramref name="current"/>; returns the rect to give back when leaving it.</summary>
    public WindowRect? NoteToggle(WindowRect current)
    {
        if (beforeFullscreen is { } back)
        {
            beforeFullscreen = null;
            return back;
        }
        beforeFullscreen = current;
        return null;
    }

    /// <summary>The remembered rect in the file, or null: none yet (first start), or unusable (logged).</summary>
    public static WindowRect? Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                Log.Warning($"window: ignoring the remembered size and place in {path}: the file is {info.Length} bytes, more than {MaxFileBytes}");
                return null;
            }
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window: ignoring the remembered size and place in {path}: {e.Message}");
            return null;
        }
        var r = Parse(text, out var problem);
        if (r == null) Log.Warning($"window: ignoring the remembered size and place in {path}: {problem}");
        return r;
    }

    /// <summary>Writes the rect whole or not at all (a temporary file renamed over the old one); a failure is logged.</summary>
    public static bool Save(string path, WindowRect r)
    {
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, Format(r), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"window: could not remember the window's size and place in {path}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    // ---- the real window ------------------------------------------------------------------------

    /// <summary>
    /// Gives the open window its size and place: the remembered size unless the command line chose
    /// one (<paramref name="requested"/>, already in the system's pixels), the remembered place when
    /// it is on a monitor now, and then the whole window on the monitor it opens on. Call right
    /// after the window opens.
    /// </summary>
    public static WindowPlacement Restore(string dataDir, bool sizeGiven, (int width, int height) requested)
    {
        var p = new WindowPlacement(Path.Combine(dataDir, FileName));
        var opened = Current();
        var monitors = Monitors();
        // where the system put the window, at the size asked for
        var wanted = Centred(opened, requested.width, requested.height);
        if (Load(p.path) is { } r)
        {
            var at = sizeGiven ? r with { Width = requested.width, Height = requested.height } : r;
            if (monitors.Count == 0 || IsOnScreen(at, monitors)) wanted = at;
            else
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"window: ignoring the remembered place ({r.X}, {r.Y}) in {p.path}: a {at.Width}x{at.Height} window there is on no monitor"));
                wanted = Centred(opened, at.Width, at.Height);
            }
        }
        if (KeepOnMonitor(wanted, monitors) is { } kept)
        {
            if (kept.Width != wanted.Width || kept.Height != wanted.Height)
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"window: {wanted.Width}x{wanted.Height} does not fit on the monitor, opening at {kept.Width}x{kept.Height}"));
            wanted = kept;
        }
        if (wanted.Width != opened.Width || wanted.Height != opened.Height) SetSize(wanted.Width, wanted.Height);
        if (wanted.X != opened.X || wanted.Y != opened.Y) Raylib.SetWindowPosition(wanted.X, wanted.Y);
        return p;
    }

    /// <summary>Switches between the window and the whole screen (borderless, at the monitor's own resolution).</summary>
    public void ToggleFullscreen()
    {
        var back = NoteToggle(Current());
        Raylib.ToggleBorderlessWindowed();
        if (back is { } r)
        {
            SetSize(r.Width, r.Height);
            Raylib.SetWindowPosition(r.X, r.Y);
        }
        Log.Info(IsFullscreen ? "window: full screen (F11 or Alt+Enter to leave)" : "window: back to a window");
    }

    /// <summary>Remembers the window's size and place for the next start.</summary>
    public void Save()
    {
        var r = ToRemember(Current());
        if (r.Width < MinWidth || r.Height < MinHeight) return; // minimised or not yet laid out: keep what was remembered
        Save(path, r);
    }

    // sizes are the system's pixels, which SetWindowSize takes: the window does not use raylib's scaled mode (see DesktopHost)
    static void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    static WindowRect Current()
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowRect((int)MathF.Round(pos.X), (int)MathF.Round(pos.Y), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    static List<WindowRect> Monitors()
    {
        var list = new List<WindowRect>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            list.Add(new WindowRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
