using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

// Start-up as the player sees it: launches each program in turn and times, from just before the
// fork, until a pixel on the X screen is no longer black. Nothing the programs log is trusted for
// the figure; the game's own "start:" stamp is printed beside it for comparison.
//
//   Cindervale.StartProbe [--rounds 9] [--window "540x960 720x1280"] [--timeout 15] [--snap DIR]
//                         --program NAME "COMMAND ARGS..." [--program NAME2 "..."] ...
//
// --snap saves the whole screen as it was when the first pixel showed, NAME-WINDOW-ROUND.ppm in DIR
// (the first frame each program puts on the screen, to look at).
//
// In a command, {window} becomes the size and {data} a fresh empty folder (a first start each run).
// Rounds interleave the programs (A B, then B A, ...), so a change of the machine's load falls on
// both. The first program named is the yardstick of the ratios. Needs DISPLAY (bench/startup.sh
// starts an Xvfb of its own); the screen must be black where nothing is shown, as Xvfb's is.

int rounds = 9;
double timeout = 15;
string? snap = null;
string[] windows = ["540x960", "720x1280"];
var programs = new List<(string name, string command)>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--timeout": timeout = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--window": windows = args[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries); break;
        case "--program": programs.Add((args[i + 1], args[i + 2])); i += 2; break;
        case "--snap": snap = Directory.CreateDirectory(args[++i]).FullName; break;
        default: Console.Error.WriteLine($"startprobe: unknown option {args[i]}"); return 2;
    }
}
if (programs.Count == 0)
{
    Console.Error.WriteLine("startprobe: name at least one --program NAME \"COMMAND\"");
    return 2;
}

using var screen = Screen.Open();
if (screen == null)
{
    Console.Error.WriteLine("startprobe: cannot open the X display (DISPLAY unset or refused)");
    return 1;
}
var work = Directory.CreateTempSubdirectory("startprobe.");
Console.WriteLine($"start-up to the first non-black pixel on {screen.Width}x{screen.Height}, {rounds} rounds interleaved, load average {LoadAverage()}");
try
{
    foreach (var window in windows)
    {
        var seen = programs.ToDictionary(p => p.name, _ => new List<double>());
        var own = programs.ToDictionary(p => p.name, _ => new List<double>());
        var loads = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var line = new List<string>();
            for (int k = 0; k < programs.Count; k++)
            {
                // A B, B A, A B ...: neither program always runs right after the other
                var (name, command) = programs[r % 2 == 0 ? k : programs.Count - 1 - k];
                var run = Run(screen, command.Replace("{window}", window).Replace("{data}", Directory.CreateDirectory(Path.Combine(work.FullName, $"data.{window}.{r}.{k}")).FullName), timeout,
                    snap == null ? null : Path.Combine(snap, $"{name}-{window}-{r + 1}.ppm"));
                double load = double.Parse(LoadAverage().Split(' ')[0], CultureInfo.InvariantCulture);
                loads.Add(load);
                if (run.firstPixelMs is not double ms)
                {
                    Console.WriteLine($"  {window} round {r + 1} {name}: no pixel within {timeout} s; its output ends:\n{run.tail}");
                    return 1;
                }
                seen[name].Add(ms);
                if (run.ownStampMs is double o) own[name].Add(o);
                line.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {ms:0} ms") + (run.ownStampMs is double s ? string.Create(CultureInfo.InvariantCulture, $" (its own stamp {s:0})") : "")
                         + string.Create(CultureInfo.InvariantCulture, $" load {load:0.0}"));
            }
            Console.WriteLine($"  {window} round {r + 1}: {string.Join(" | ", line)}");
        }
        double yard = Median(seen[programs[0].name]);
        var summary = programs.Select(p =>
        {
            double m = Median(seen[p.name]);
            string ownText = own[p.name].Count > 0 ? string.Create(CultureInfo.InvariantCulture, $", own stamp {Median(own[p.name]):0}") : "";
            return string.Create(CultureInfo.InvariantCulture, $"{p.name} {m:0} ms ({m / yard:0.00}x{ownText})");
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{window} medians: {string.Join(", ", summary)}; load {loads.Min():0.0}-{loads.Max():0.0}"));
    }
    return 0;
}
finally
{
    try { work.Delete(true); } catch (IOException) { }
}

static (double? firstPixelMs, double? ownStampMs, string tail) Run(Screen screen, string command, double timeout, string? snapPath)
{
    // the last window may still be on the screen for a moment after its process went
    var settle = Stopwatch.StartNew();
    while (screen.AnythingShown() && settle.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
    var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    var info = new ProcessStartInfo(parts[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in parts.Skip(1)) info.ArgumentList.Add(a);
    var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(info)!;
    process.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
    process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    double? first = null;
    while (clock.Elapsed.TotalSeconds < timeout)
    {
        if (screen.AnythingShown())
        {
            first = clock.Elapsed.TotalMilliseconds;
            if (snapPath != null) screen.Save(snapPath);
            break;
        }
        if (process.HasExited) break;
        // about a millisecond between looks: finer than the figures need, and it leaves the X server to the program
        Thread.Sleep(1);
    }
    if (!process.WaitForExit(TimeSpan.FromSeconds(timeout)))
    {
        process.Kill(true);
        process.WaitForExit();
    }
    process.WaitForExit();
    double? stamp = null;
    foreach (var l in output)
    {
        var m = Regex.Match(l, @"first frame presented at unix-ms \d+, (\d+) ms after the process started");
        if (m.Success) stamp = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
    return (first, stamp, string.Join('\n', output.TakeLast(8)));
}

static double Median(List<double> values)
{
    var s = values.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

/// <summary>The X screen, looked at a few rows at a time: a first frame fills its window, so rows across the screen meet it.</summary>
sealed unsafe class Screen : IDisposable
{
    const string X11 = "libX11.so.6";
    const int ZPixmap = 2;
    [DllImport(X11)] static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] static extern int XCloseDisplay(nint display);
    [DllImport(X11)] static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] static extern int XDefaultScreen(nint display);
    [DllImport(X11)] static extern int XDisplayWidth(nint display, int screen);
    [DllImport(X11)] static extern int XDisplayHeight(nint display, int screen);
    [DllImport(X11)] static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] static extern int XFree(nint data);

    readonly nint display, root;
    public int Width { get; }
    public int Height { get; }

    Screen(nint display)
    {
        this.display = display;
        root = XDefaultRootWindow(display);
        int s = XDefaultScreen(display);
        Width = XDisplayWidth(display, s);
        Height = XDisplayHeight(display, s);
    }

    public static Screen? Open()
    {
        var d = XOpenDisplay(0);
        return d == 0 ? null : new Screen(d);
    }

    /// <summary>Whether any of 32 rows spread over the screen holds a pixel that is not black.</summary>
    public bool AnythingShown()
    {
        for (int i = 0; i < 32; i++)
        {
            int y = (int)((i + 0.5) * Height / 32);
            // a 24-bit colour only: the pad byte of a 32-bit pixel says nothing
            var image = XGetImage(display, root, 0, y, (uint)Width, 1, 0xFFFFFF, ZPixmap);
            if (image == 0) continue;
            // XImage: int width, height, xoffset, format; char* data
            byte* data = *(byte**)(image + 16);
            bool any = new ReadOnlySpan<byte>(data, Width * 4).IndexOfAnyExcept((byte)0) >= 0;
            XFree((nint)data);
            XFree(image);
            if (any) return true;
        }
        return false;
    }

    /// <summary>The whole screen as a binary PPM.</summary>
    public void Save(string path)
    {
        var image = XGetImage(display, root, 0, 0, (uint)Width, (uint)Height, 0xFFFFFF, ZPixmap);
        if (image == 0) return;
        byte* data = *(byte**)(image + 16);
        int stride = *(int*)(image + 44);
        using var file = File.Create(path);
        file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n"));
        var row = new byte[Width * 3];
        for (int y = 0; y < Height; y++)
        {
            // 32-bit pixels, blue green red pad, as a 24-bit TrueColor screen holds them
            byte* p = data + (long)y * stride;
            for (int x = 0; x < Width; x++)
            {
                row[3 * x] = p[4 * x + 2];
                row[3 * x + 1] = p[4 * x + 1];
                row[3 * x + 2] = p[4 * x];
            }
            file.Write(row);
        }
        XFree((nint)data);
        XFree(image);
    }

    public void Dispose() => XCloseDisplay(display);
}
