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
    static double beforeMain = double.NaN;

    /// <summary>Call first thing in Main: fixes the clock and the time the runtime spent before it.</summary>
    public static void Begin()
    {
        sinceMain.Restart();
        try
        {
            using var self = Process.GetCurrentProcess();
            beforeMain = (SystemWallClock.Instance.LocalNow - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            beforeMain = double.NaN;
        }
    }

    public static void Mark(string name)
    {
        double ms = Now;
        lock (marks) marks.Add((name, ms));
    }

    static double Now => (double.IsNaN(beforeMain) ? 0 : beforeMain) + sinceMain.Elapsed.TotalMilliseconds;

    /// <summary>Logs the milestones with the first frame's presentation (wall clock, for outside timing).</summary>
    public static void FirstFramePresented()
    {
        double ms = Now;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"start: first frame presented at unix-ms {new DateTimeOffset(SystemWallClock.Instance.UtcNow).ToUnixTimeMilliseconds()}, {ms:0} ms after the process started (");
        line.Append(CultureInfo.InvariantCulture, $"main {beforeMain:0}");
        lock (marks)
            foreach (var (name, at) in marks)
                line.Append(CultureInfo.InvariantCulture, $", {name} {at:0}");
        line.Append(')');
        Log.Info(line.ToString());
    }
}
