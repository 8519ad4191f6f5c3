using System.Diagnostics;

namespace Cindervale.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    // one window at a time: parallel xvfb-run -a calls can race for the same display number
    public const string Name = "Window";
}

/// <summary>Runs the built desktop game under xvfb-run in a fresh data folder and collects what it printed.</summary>
public sealed class GameProcess : IDisposable
{
    public const string XvfbScreen = "-screen 0 1280x1440x24";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "cindervale-window-" + Guid.NewGuid().ToString("N"));
    public int ExitCode { get; private set; }
    /// <summary>The game's working directory; null for the tests' own.</summary>
    public string? WorkingDirectory { get; set; }
    public string Output { get; private set; } = "";

    /// <summary>Environment variables the game is started with, on top of the test's own.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>What the virtual X server is started with (a test may add "-noreset" to keep X resources between clients).</summary>
    public string XvfbServerArgs { get; set; } = XvfbScreen;

    /// <param name="consentAgreed">
    /// The player has agreed to the terms already, as every window test about something else needs:
    /// a fresh data folder would otherwise open on the consent screen. False: a new player's folder.
    /// </param>
    public GameProcess(bool consentAgreed = true)
    {
        Directory.CreateDirectory(DataDir);
        if (!consentAgreed) return;
        using var store = Cindervale.Engine.SqliteSettingsStore.Open(File("settings.db"), Cindervale.Engine.SystemWallClock.Instance);
        store.SetString("TOS_Agreed", "yes");
        store.Save();
    }

    public string File(string name) => Path.Combine(DataDir, name);

    public static string GameAssembly
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Cindervale.Desktop.dll");
            Assert.True(System.IO.File.Exists(path), $"the desktop build is not next to the tests: {path}");
            return path;
        }
    }

    /// <summary>Starts the game under xvfb-run with <paramref name="args"/> after the data folder, and waits for it to exit.</summary>
    public void Run(params string[] args) => Start(true, null, args);

    /// <summary>
    /// Starts the game under xvfb-run and acts on its window with xdotool as a person would: the
    /// <paramref name="actions"/> are shell lines run once the window is up ($WID is the window).
    /// The game must end by itself (the actions should quit it); its exit code is kept.
    /// </summary>
    public void RunDriven(string actions, params string[] args)
    {
        var script = Path.Combine(DataDir, "drive.sh");
        var quoted = string.Join(" ", new[] { DotnetHost(), GameAssembly, "--data-dir", DataDir }.Concat(args).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        System.IO.File.WriteAllText(script, $$"""
            set -u
            {{quoted}} & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            if [ -z "$WID" ]; then echo "drive: no window"; kill $APP; exit 90; fi
            # the back key, then "Quit" in the confirmation (its lower button at canvas (360, 846) in the default window, under the note that quitting drops the game),
            # then on the title the back key and "Quit" in the app's confirmation (canvas (233, 735))
            click_at() { xdotool mousemove --window "$WID" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
            quit_game() { xdotool key Escape; sleep 0.8; click_at 270 635; sleep 1.6; xdotool key Escape; sleep 0.8; click_at 175 551; }
            sleep 1
            {{actions}}
            ( sleep 20; kill $APP ) >/dev/null 2>&1 & GUARD=$!
            wait $APP; CODE=$?
            kill $GUARD 2>/dev/null
            exit $CODE
            """);
        Start(true, null, ["bash", script], plainCommand: true);
    }

    /// <summary>
    /// Runs a bash script under xvfb-run; the array GAME ("${GAME[@]}") starts the game and $DATA
    /// is the data folder (the script passes --data-dir itself). Its exit code and output are kept.
    /// </summary>
    public void RunScript(string body)
    {
        var script = Path.Combine(Path.GetTempPath(), "cindervale-script-" + Guid.NewGuid().ToString("N") + ".sh");
        var game = string.Join(" ", new[] { DotnetHost(), GameAssembly }.Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        System.IO.File.WriteAllText(script, $"set -u\nGAME=({game})\nDATA='{DataDir}'\n{body}\n");
        try
        {
            Start(true, null, ["bash", script], plainCommand: true);
        }
        finally
        {
            System.IO.File.Delete(script);
        }
    }

    /// <summary>Starts the game straight, with no X server, with DISPLAY set as given.</summary>
    public void RunWithoutXvfb(string display, params string[] args) => Start(false, display, args);

    void Start(bool xvfb, string? display, string[] args, bool plainCommand = false)
    {
        var psi = new ProcessStartInfo(xvfb ? "xvfb-run" : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = WorkingDirectory ?? "",
        };
        if (xvfb)
            foreach (var a in new[] { "-a", "-s", XvfbServerArgs })
                psi.ArgumentList.Add(a);
        else
            psi.Environment["DISPLAY"] = display;
        if (!plainCommand)
        {
            if (xvfb) psi.ArgumentList.Add(DotnetHost());
            foreach (var a in new[] { GameAssembly, "--data-dir", DataDir })
                psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in Environment) psi.Environment[name] = value;

        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"xvfb-run is needed for the window tests (apt-get install xvfb xauth): {e.Message}");
            return;
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.Fail($"the game did not exit within {Timeout.TotalSeconds} s\n{stdout.Result}\n{stderr.Result}");
            }
            p.WaitForExit();
            ExitCode = p.ExitCode;
            Output = stdout.Result + stderr.Result;
        }
    }

    static string DotnetHost() => System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
