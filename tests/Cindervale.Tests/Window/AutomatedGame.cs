using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cindervale.Tests.Window;

/// <summary>
/// The game running under Xvfb with its automation endpoint on a free port, for tests that drive it
/// over HTTP while it runs. Everything it prints is kept for the failure messages.
/// </summary>
public sealed partial class AutomatedGame : IDisposable
{
    readonly StringBuilder output = new();

    public Process Process { get; }
    public Uri Root { get; }

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    [GeneratedRegex(@"automation: listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    /// <summary>Starts the game on <paramref name="game"/>'s data folder with <paramref name="args"/>; returns once the endpoint is up.</summary>
    public AutomatedGame(GameProcess game, params string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", GameProcess.XvfbScreen, "dotnet", GameProcess.GameAssembly, "--data-dir", game.DataDir, "--automation-port", "0" }.Concat(args))
            psi.ArgumentList.Add(a);
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Process = new Process { StartInfo = psi };
        void OnLine(object? _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            var m = Listening().Match(e.Data);
            if (m.Success) url.TrySetResult(m.Groups[1].Value);
        }
        Process.OutputDataReceived += OnLine;
        Process.ErrorDataReceived += OnLine;
        Process.Start();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
        if (!url.Task.Wait(TimeSpan.FromSeconds(40)))
        {
            Dispose();
            Assert.Fail($"the game did not report its endpoint\n{Output}");
        }
        Root = new Uri(url.Task.Result);
    }

    /// <summary>Kills the game (and its X server) as a crash or a signal would.</summary>
    public void Kill()
    {
        if (Process.HasExited) return;
        Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
    }
}
