using System.Diagnostics;
using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.Desktop.Text;

/// <summary>One face fontconfig offered: its file, the face inside a collection, and whether it covers Korean.</summary>
public sealed record FontMatch(string Path, int FaceIndex, bool CoversKorean)
{
    public bool IsCollection =>
        Path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || Path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);
}

/// <summary>
/// Finds the game's font through fontconfig. fc-match always answers with some font, so its
/// language list decides whether the answer can show Hangul; a Latin-only answer is still better
/// than raylib's tiny built-in font.
/// </summary>
public static class FontResolver
{
    public const string FcFormat = "%{file}\n%{index}\n%{lang}\n";

    public static string Pattern(bool bold) => bold ? "sans-serif:lang=ko:style=Bold" : "sans-serif:lang=ko";

    /// <summary>Reads fc-match's three lines (file, index, languages); null for anything that is not a usable answer.</summary>
    public static FontMatch? Parse(string? output)
    {
        if (string.IsNullOrWhiteSpace(output)) return null;
        var lines = output.Replace("\r", "").Split('\n');
        var file = lines[0].Trim();
        if (file.Length == 0) return null;
        int index = 0;
        if (lines.Length > 1 && lines[1].Trim().Length > 0
            && (!int.TryParse(lines[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out index)))
            return null;
        bool ko = lines.Length > 2 && lines[2].Split('|').Any(l => l.Trim() == "ko");
        return new FontMatch(file, index, ko);
    }

    /// <summary>
    /// The face for regular or bold text: a bold Korean face, then a regular Korean one, then
    /// whatever fontconfig offered; null when fontconfig is missing or says nothing useful.
    /// </summary>
    /// <param name="fcMatch">Runs fc-match with the given pattern and format, null when it could not run.</param>
    public static FontMatch? Resolve(bool bold, Func<string, string, string?> fcMatch)
    {
        FontMatch? fallback = null;
        foreach (var pattern in bold ? new[] { Pattern(true), Pattern(false) } : new[] { Pattern(false) })
        {
            var m = Parse(fcMatch(pattern, FcFormat));
            if (m == null) continue;
            if (m.CoversKorean) return m;
            fallback ??= m;
        }
        return fallback;
    }

    /// <summary>Runs the real fc-match; null when it is not installed, fails or hangs.</summary>
    public static string? RunFcMatch(string pattern, string format)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(format);
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? stdout.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Debug($"fonts: fc-match could not run: {e.Message}");
            return null;
        }
    }
}
