using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cindervale.Engine;

namespace Cindervale.Desktop.Hosting;

/// <summary>
/// Milestones of the start, in ms after the process started, logged once with the first presented
/// frame; bench/compare.sh reads that line. Marks may come from worker threads.
/// </summary>
public static class StartupTrace
{
    static readonly Stopwatch sinceMain = Stopwatch.StartNew();
    static readonly List<(string name, double ms)> marks = new();

    /// <summary>Call first thing in Main: the marks count from here until the process's start time is added.</summary>
    public static void Begin() => sinceMain.Restart();

    public static void Mark(string name)
    {
        double ms = sinceMain.Elapsed.TotalMilliseconds;
        lock (marks) marks.Add((name, ms));
    }

    /// <summary>Logs the milestones with the first frame's presentation (wall clock, for outside timing).</summary>
    public static void FirstFramePresented()
    {
        long presented = new DateTimeOffset(SystemWallClock.Instance.UtcNow).ToUnixTimeMilliseconds();
        double ms = sinceMain.Elapsed.TotalMilliseconds;
        // read only now: the process's start time takes tens of ms to look up, which the start would wait for
        double beforeMain = BeforeMain();
        double at = double.IsNaN(beforeMain) ? 0 : beforeMain;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"start: first frame presented at unix-ms {presented}, {at + ms:0} ms after the process started (");
        line.Append(CultureInfo.InvariantCulture, $"main {beforeMain:0}");
        lock (marks)
            foreach (var (name, t) in marks)
                line.Append(CultureInfo.InvariantCulture, $", {name} {at + t:0}");
        line.Append(')');
        Log.Info(line.ToString());
    }

    /// <summary>Ms from the process's start to <see cref="Begin"/>; NaN where the system does not say.</summary>
    static double BeforeMain()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (SystemWallClock.Instance.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds - sinceMain.Elapsed.TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
