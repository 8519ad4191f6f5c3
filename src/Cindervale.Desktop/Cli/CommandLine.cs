using System.Globalization;
using Cindervale.Engine;

namespace Cindervale.Desktop.Cli;

/// <summary>Everything the window run takes from the command line; null means "not given".</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFps = 60;
    public const int DefaultScreenshotFrame = 30;

    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public int Fps { get; init; } = DefaultFps;
    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = DefaultScreenshotFrame;
    public int? QuitAfterFrames { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Hidden: a fixed scene of every shape instead of the game, for checking the renderer.</summary>
    public bool DemoShapes { get; init; }
    /// <summary>A developer board file to start on.</summary>
    public string? BoardPath { get; init; }
}

public enum ParseOutcome { Run, Help, Command, Error }

/// <summary>What the command line asked for: a window run, help, a subcommand, or a usage error.</summary>
public sealed record ParseResult(ParseOutcome Outcome, DesktopOptions? Options = null, string? Command = null,
    IReadOnlyList<string>? CommandArgs = null, string? Error = null)
{
    public static ParseResult Fail(string message) => new(ParseOutcome.Error, Error: message);
}

public static class CommandLine
{
    public const string Usage =
        """
        usage: cindervale [options]
               cindervale <command> [arguments]

        options:
          --data-dir DIR                 where settings, logs and screenshots go
                                         (default: $XDG_DATA_HOME/cindervale or ~/.local/share/cindervale)
          --seed N                       seed of the game's randomness (default: from the clock, logged)
          --fps N                        frame-rate cap (default 60)
          --window WxH                   initial window size in pixels (default 540x960)
          --screenshot FILE.png          save the 720x1280 canvas to FILE.png
          --screenshot-after-frames N    frame the screenshot is taken on (default 30)
          --quit-after-frames N          quit after N frames
          --log-level LEVEL              debug, info, warning or error (default info)
          --board FILE                   start on the board drawn in FILE: six cells a row, top
                                         row first, faces 1-19, '*' a star, '.' an empty cell
          -h, --help                     show this help

        commands:
          sim --games N --bot greedy|random --seed S [--jobs J]
                                         play N headless bot games and print a summary
                                         (see 'cindervale sim --help')

        In the game: Escape is the back key, F12 saves a screenshot to <data>/screenshots.
        """;

    /// <summary>
    /// Parses the arguments; a first argument that is not an option names a subcommand and the rest
    /// are its own. Accepts "--name value" and "--name=value"; each option may be given once.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        if (args.Count > 0 && !args[0].StartsWith('-'))
            return new ParseResult(ParseOutcome.Command, Command: args[0], CommandArgs: args.Skip(1).ToArray());

        var o = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help")
                return new ParseResult(ParseOutcome.Help);
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                return ParseResult.Fail($"unexpected argument '{arg}' (commands come first; see --help)");

            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (eq >= 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (!Known.Contains(name))
                return ParseResult.Fail($"unknown option '{name}' (see --help)");
            if (!seen.Add(name))
                return ParseResult.Fail($"option {name} is given more than once");

            if (name == "--demo-shapes")
            {
                if (value != null) return ParseResult.Fail("option --demo-shapes takes no value");
                o = o with { DemoShapes = true };
                continue;
            }

            if (value == null)
            {
                if (i + 1 >= args.Count)
                    return ParseResult.Fail($"option {name} needs a value");
                value = args[++i];
            }

            string? error = null;
            switch (name)
            {
                case "--data-dir":
                    if (value.Length == 0) error = "--data-dir needs a folder";
                    else o = o with { DataDir = value };
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        error = $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'";
                    else o = o with { Seed = seed };
                    break;
                case "--fps":
                    if (!TryPositive(value, 1000, out int fps)) error = $"--fps needs a whole number from 1 to 1000, not '{value}'";
                    else o = o with { Fps = fps };
                    break;
                case "--window":
                    if (!TryParseSize(value, out int w, out int h))
                        error = $"--window needs WIDTHxHEIGHT with each side from {MinWindowSide} to {MaxWindowSide}, not '{value}'";
                    else o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.Length <= 4)
                        error = $"--screenshot needs a file name ending in .png, not '{value}'";
                    else o = o with { ScreenshotPath = value };
                    break;
                case "--screenshot-after-frames":
                    if (!TryPositive(value, int.MaxValue, out int sf)) error = $"--screenshot-after-frames needs a whole number of at least 1, not '{value}'";
                    else o = o with { ScreenshotAfterFrames = sf };
                    break;
                case "--quit-after-frames":
                    if (!TryPositive(value, int.MaxValue, out int qf)) error = $"--quit-after-frames needs a whole number of at least 1, not '{value}'";
                    else o = o with { QuitAfterFrames = qf };
                    break;
                case "--board":
                    if (value.Length == 0) error = "--board needs a file";
                    else o = o with { BoardPath = value };
                    break;
                case "--log-level":
                    if (!TryParseLevel(value, out var level)) error = $"--log-level needs debug, info, warning or error, not '{value}'";
                    else o = o with { LogLevel = level };
                    break;
            }
            if (error != null) return ParseResult.Fail(error);
        }

        if (seen.Contains("--screenshot-after-frames") && o.ScreenshotPath == null)
            return ParseResult.Fail("--screenshot-after-frames needs --screenshot FILE.png");
        if (o.ScreenshotPath != null && o.QuitAfterFrames is int q && q < o.ScreenshotAfterFrames)
            return ParseResult.Fail($"--quit-after-frames {q} ends the run before the screenshot on frame {o.ScreenshotAfterFrames}");
        return new ParseResult(ParseOutcome.Run, o);
    }

    public const int MinWindowSide = 90;
    public const int MaxWindowSide = 16384;

    static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--data-dir", "--seed", "--fps", "--window", "--screenshot", "--screenshot-after-frames",
        "--quit-after-frames", "--log-level", "--demo-shapes", "--board",
    };

    static bool TryPositive(string s, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;

    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= MinWindowSide and <= MaxWindowSide
            && h is >= MinWindowSide and <= MaxWindowSide;
    }

    static bool TryParseLevel(string s, out LogLevel level)
    {
        switch (s.ToLowerInvariant())
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }
}
