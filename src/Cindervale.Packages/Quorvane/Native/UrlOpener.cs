using System.ComponentModel;
using System.Diagnostics;
using Cindervale.Engine;

namespace Quorvane.Native;

/// <summary>Hands an address to the desktop's opener (browser, mail program).</summary>
public interface IUrlOpener
{
    /// <summary>True when an opener exists that could be started.</summary>
    bool IsAvailable { get; }
    /// <summary>Starts the opener on an address already checked by <see cref="UrlPolicy.Check"/>; false (and logged) when it could not be started.</summary>
    bool Open(string url);

    /// <summary>
    /// An address the opener started on but then gave up (it found nothing to open it with), oldest
    /// first; false when there is none. Safe from the main loop while the opener's children exit.
    /// </summary>
    bool TryTakeFailure(out string url)
    {
        url = "";
        return false;
    }
}

/// <summary>Which addresses may leave the game: absolute http, https and mailto addresses and nothing else.</summary>
public static class UrlPolicy
{
    static readonly string[] Schemes = { "http", "https", "mailto" };

    /// <summary>Null when the address may be opened, else why not.</summary>
    public static string? Refusal(string? url) => Check(url, out _);

    /// <summary>
    /// Null when the address may be opened, with <paramref name="canonical"/> the form to hand on
    /// (what was checked is what gets opened), else why not.
    /// </summary>
    public static string? Check(string? url, out string canonical)
    {
        canonical = "";
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        // the opener gets the address as one argument, but a leading '-' would still read as its option
        if (url[0] == '-') return "the address starts with '-'";
        foreach (char c in url)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return "the address holds a space or a control character";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the address is not absolute";
        if (Array.IndexOf(Schemes, uri.Scheme) < 0) return "the scheme '" + uri.Scheme + "' is not http, https or mailto";
        if (uri.Scheme != "mailto" && string.IsNullOrEmpty(uri.Host)) return "the address names no host";
        canonical = uri.AbsoluteUri;
        return null;
    }
}

/// <summary>
/// xdg-open, found on PATH and started with the address as its single argument: no shell ever sees
/// the address. The child is not waited for; it is released when it exits.
/// </summary>
public sealed class XdgOpener : IUrlOpener
{
    public const string DefaultProgram = "xdg-open";

    readonly string program;
    readonly Func<string, string?> getEnvironmentVariable;
    // written by the children's exit handlers (thread pool), read on the main loop
    readonly System.Collections.Concurrent.ConcurrentQueue<string> failures = new();

    public XdgOpener(string program = DefaultProgram, Func<string, string?>? getEnvironmentVariable = null)
    {
        this.program = program;
        this.getEnvironmentVariable = getEnvironmentVariable ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The opener's full path, or null when it is not installed.</summary>
    public string? ProgramPath => FindOnPath(program, getEnvironmentVariable("PATH"));

    public bool IsAvailable => ProgramPath != null;

    public bool Open(string url)
    {
        var path = ProgramPath;
        if (path == null)
        {
            Log.Error("XdgOpener.Open - no '" + program + "' on PATH; cannot open " + url);
            return false;
        }
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                // xdg-open with no browser or mail program for the address exits with an error
                int code = 0;
                try { code = process.ExitCode; }
                catch (InvalidOperationException) { }
                if (code != 0)
                {
                    Log.Error("XdgOpener.Open - '" + path + "' exited with " + code + " for " + url);
                    failures.Enqueue(url);
                }
                process.Dispose();
            };
            if (!process.Start())
            {
                process.Dispose();
                Log.Error("XdgOpener.Open - '" + path + "' did not start for " + url);
                return false;
            }
            process.StandardInput.Close();
            Log.Info("XdgOpener.Open - " + url);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("XdgOpener.Open - '" + path + "' failed for " + url + ": " + e.Message);
            return false;
        }
    }

    public bool TryTakeFailure(out string url) => failures.TryDequeue(out url!);

    /// <summary>The first executable file named <paramref name="name"/> in the PATH folders; a name with a slash is taken as a path.</summary>
    public static string? FindOnPath(string name, string? pathVariable)
    {
        if (name.Contains('/')) return IsExecutable(name) ? Path.GetFullPath(name) : null;
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var folder in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // relative PATH entries depend on where the game was started from: not trusted
            if (!Path.IsPathRooted(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
