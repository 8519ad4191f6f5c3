using Cindervale.Packages.Purchasing;
using System.CommandLine;
using System.Globalization;
using Cindervale.Engine;
using Cindervale.Sim;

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
    /// <summary>--window was given: its size wins over the one remembered from the last run.</summary>
    public bool WindowSizeGiven { get; init; }
    public string? ScreenshotPath { get; init; }
    public int ScreenshotAfterFrames { get; init; } = DefaultScreenshotFrame;
    public int? QuitAfterFrames { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Hidden: a fixed scene of every shape instead of the game, for checking the renderer.</summary>
    public bool DemoShapes { get; init; }
    /// <summary>A developer board file to start on.</summary>
    public string? BoardPath { get; init; }
    /// <summary>Shows the developer objects (the play screen's developer labels and test boards) whatever the profile says.</summary>
    public bool Developer { get; init; }
    /// <summary>The sandbox ad network stands in for the mobile-ads package: placeholder interstitials, rewarded videos and banner in the window.</summary>
    public bool SandboxAds { get; init; }
    /// <summary>Percentage of the sandbox network's loads that are filled (default 100).</summary>
    public int SandboxAdFill { get; init; } = 100;
    public bool SkipTutorial { get; init; }
    /// <summary>Port of the UI-automation endpoint on 127.0.0.1 (0: any free port); null leaves it off.</summary>
    public int? AutomationPort { get; init; }
    /// <summary>What the sandbox store is told to get wrong; null for nothing.</summary>
    public SandboxFaults? StoreFaults { get; init; }
    /// <summary>4x multisampling of the window: null decides by the machine (off with software GL).</summary>
    public bool? Msaa { get; init; }
    /// <summary>The network counts as unreachable whatever the machine says (testing the offline paths).</summary>
    public bool Offline { get; init; }
    /// <summary>The country the game takes the player to be in, instead of the locale's (testing the consent screens).</summary>
    public string? Country { get; init; }
    /// <summary>The player service's address, in place of the data folder's player-service.json.</summary>
    public string? PlayerService { get; init; }
    /// <summary>A file holding the cipher text shared with the player service, in place of player-service.json's.</summary>
    public string? PlayerServiceCipherFile { get; init; }
}

/// <summary>What a command line comes to without running anything: a window run, a sim run, help, or a usage error.</summary>
public sealed record CommandLineResult(DesktopOptions? Window = null, SimCommand.Options? Sim = null, bool Help = false, string? Error = null,
    Replay.ReplayOptions? Replay = null);

/// <summary>
/// The command line of the executable, for every verb, on System.CommandLine: one place for help
/// (-h, --help), usage errors (each problem, a hint, exit 2), completion ("cindervale [suggest] ...",
/// for dotnet-suggest) and the value rules (<see cref="CliRules"/>).
/// </summary>
public static class CommandLine
{
    public const int MinWindowSide = 90;
    public const int MaxWindowSide = 16384;

    const string SimVerb = "sim";

    /// <summary>
    /// The window's options, each with its rule and where its value goes. Adding an option is one
    /// entry here (and its property on <see cref="DesktopOptions"/>).
    /// </summary>
    static WindowOption[] WindowOptions() =>
    [
        Window("--data-dir", "DIR", "one folder for everything the game writes (default: the saves in $XDG_DATA_HOME/cindervale, the window's place in $XDG_CONFIG_HOME/cindervale, the log and reports in $XDG_STATE_HOME/cindervale)",
            CliRules.NonEmpty("--data-dir", "a folder"), (o, v) => o with { DataDir = v }),
        Window("--seed", "N", "seed of the game's randomness (default: from the clock, logged)", CliRules.Seed, (o, v) => o with { Seed = v }),
        Window("--fps", "N", $"frame-rate cap (default {DesktopOptions.DefaultFps})", CliRules.Whole("--fps", 1, 1000), (o, v) => o with { Fps = v }),
        Window("--window", "WxH", $"window size in pixels (default: as the last run left it, first {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight})", WindowSize,
            (o, v) => o with { WindowWidth = v.w, WindowHeight = v.h, WindowSizeGiven = true }),
        Window("--screenshot", "FILE.png", "save the 720x1280 canvas to FILE.png", Screenshot, (o, v) => o with { ScreenshotPath = v }),
        Window("--screenshot-after-frames", "N", $"frame the screenshot is taken on (default {DesktopOptions.DefaultScreenshotFrame})",
            CliRules.Whole("--screenshot-after-frames", 1, int.MaxValue), (o, v) => o with { ScreenshotAfterFrames = v }),
        Window("--quit-after-frames", "N", "quit (saving first) after N frames", CliRules.Whole("--quit-after-frames", 1, int.MaxValue),
            (o, v) => o with { QuitAfterFrames = v }),
        Window("--log-level", "LEVEL", "debug, info, warning or error (default info)", LogLevels, (o, v) => o with { LogLevel = v },
            "debug", "info", "warning", "error"),
        Window("--board", "FILE", "start on the board drawn in FILE (a regular file of at most 64 KiB): six cells a row, top row first, faces 1-19, '*' a star, '.' an empty cell; a new player plays the tutorial first, and the board replaces what it leaves",
            CliRules.NonEmpty("--board", "a file"), (o, v) => o with { BoardPath = v }),
        Window("--automation-port", "N", "serve the UI-automation endpoint on 127.0.0.1:N (0: any free port, logged); off by default",
            CliRules.Whole("--automation-port", 0, 65535), (o, v) => o with { AutomationPort = v }),
        Window("--store-faults", "LIST", "what the sandbox store gets wrong, for trying failures: " + SandboxFaults.Syntax,
            StoreFaults, (o, v) => o with { StoreFaults = v }),
        Window("--msaa", "auto|on|off", "smooth edges by 4x multisampling (default auto: on with a GPU, off with software GL, where it shows nothing)",
            Multisampling, (o, v) => o with { Msaa = v == "auto" ? null : v == "on" }, "auto", "on", "off"),
        Window("--country", "CC", "the two-letter country the game takes you to be in, instead of the locale's (KR, FR, US, ...): it picks the consent screen and the EU rules",
            Country, (o, v) => o with { Country = v }),
        Window("--player-service", "URL", "the player service's address (https, or http on this machine), in place of player-service.json in the data folder",
            CliRules.NonEmpty("--player-service", "an address"), (o, v) => o with { PlayerService = v }),
        Window("--player-service-cipher", "FILE", "a file holding the 16-character cipher text shared with the player service, in place of player-service.json's",
            CliRules.NonEmpty("--player-service-cipher", "a file"), (o, v) => o with { PlayerServiceCipherFile = v }),
        Flag("--offline", "the network counts as unreachable, whatever the machine says (no continue is offered)", o => o with { Offline = true }),
        Flag("--developer", "show the developer labels and test-board buttons whatever the profile says", o => o with { Developer = true }),
        Flag("--sandbox-ads", "developers: a local ad network stands in for the mobile-ads package: interstitial cards at the ad zones, rewarded-video cards (watch to the end for the reward, skip for none), the banner strip",
            o => o with { SandboxAds = true }),
        Flag("--sandbox-videos", "the same as --sandbox-ads (its older name)", o => o with { SandboxAds = true }),
        Window("--sandbox-ad-fill", "PERCENT", "with the sandbox ad network: the share of its ad loads that are filled, 0-100 (default 100); turns the sandbox on",
            CliRules.Whole("--sandbox-ad-fill", 0, 100), (o, v) => o with { SandboxAds = true, SandboxAdFill = v }),
        Flag("--skip-tutorial", "developers: the first game is an ordinary one, as after the tutorial (the player's tutorial is not marked cleared)",
            o => o with { SkipTutorial = true }),
        Flag("--demo-shapes", "a fixed scene of every shape instead of the game, for checking the renderer", o => o with { DemoShapes = true }, hidden: true),
    ];

    const string Description =
        """
        Cindervale: a merge-number block puzzle. With no command, opens the game's window.
        In the game: Escape is the back key, F12 saves a screenshot to <data>/screenshots.
        """;

    /// <summary>
    /// The whole command tree; the window run and the sim verb end in the given functions, which get
    /// the options read and the invocation's output and error writers.
    /// </summary>
    public static RootCommand Create(Func<DesktopOptions, int> runWindow, Func<SimCommand.Options, TextWriter, TextWriter, int> runSim,
        Func<Replay.ReplayOptions, int>? runReplay = null)
    {
        var root = CliRules.Root(Description);
        var options = WindowOptions();
        foreach (var o in options) root.Add(o.Symbol);
        var sim = SimCommand.Create(runSim);
        var replay = Replay.ReplayCommand.Create(runReplay ?? (_ => CliRules.UsageError));
        foreach (var verb in new Command[] { sim, RemindersCommand.Create(), replay })
        {
            // the window's options before a verb would be dropped without a word
            verb.Validators.Add(r =>
            {
                if (r.Parent is not System.CommandLine.Parsing.CommandResult parent) return;
                foreach (var given in parent.Children.OfType<System.CommandLine.Parsing.OptionResult>().Where(o => !o.Implicit))
                    r.AddError($"{given.Option.Name} is an option of the window, not of '{verb.Name}'");
            });
            root.Add(verb);
        }
        root.Validators.Add(r =>
        {
            bool given = r.GetResult(options.First(o => o.Name == "--screenshot-after-frames").Symbol) is { Implicit: false };
            if (CrossOptionProblem(Read(r, options), given) is { } problem) r.AddError(problem);
        });
        root.SetAction(p => runWindow(Read(p.RootCommandResult, options)));
        return root;
    }

    /// <summary>Parses and runs the command line as the executable does; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors,
        Func<DesktopOptions, int> runWindow, Func<SimCommand.Options, TextWriter, TextWriter, int> runSim, Func<Replay.ReplayOptions, int>? runReplay = null) =>
        ReadPlainWindowRun(args) is { } plain ? runWindow(plain) : CliRules.Run(Create(runWindow, runSim, runReplay), args, output, errors);

    /// <summary>What the command line asks for, without running it.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args) =>
        ReadPlainWindowRun(args) is { } plain ? new CommandLineResult(Window: plain) : ParseWithParser(args);

    /// <summary>
    /// A window run given only as "--option value" and "--flag", each option once and every value and
    /// combination good, read without building the command tree: building it costs the start
    /// 15-40 ms before the window. Anything else (help, completion, a verb, the other spellings of an
    /// option, a value that could be taken for an option, any mistake) gives null, for the parser,
    /// which reads the same options with the same rules and also words the errors.
    /// </summary>
    public static DesktopOptions? ReadPlainWindowRun(IReadOnlyList<string> args)
    {
        var options = WindowOptions();
        var o = new DesktopOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var option = Array.Find(options, x => x.Name == args[i]);
            if (option == null || !seen.Add(option.Name)) return null;
            if (option.IsFlag)
            {
                o = option.ApplyText(o, null)!;
                continue;
            }
            if (i + 1 == args.Count) return null;
            string value = args[++i];
            // what the parser could read as something other than this option's value
            if (value.Length == 0 || value[0] is '-' or '@' or '[' || value == SimVerb || value == RemindersCommand.Verb || value == Replay.ReplayCommand.Verb || value == CliRules.Program) return null;
            if (option.ApplyText(o, value) is not { } next) return null;
            o = next;
        }
        return CrossOptionProblem(o, seen.Contains("--screenshot-after-frames")) == null ? o : null;
    }

    static string? CrossOptionProblem(DesktopOptions read, bool screenshotFrameGiven)
    {
        if (screenshotFrameGiven && read.ScreenshotPath == null)
            return "--screenshot-after-frames needs --screenshot FILE.png";
        if (read.ScreenshotPath != null && read.QuitAfterFrames is int q && q < read.ScreenshotAfterFrames)
            return $"--quit-after-frames {q} ends the run before the screenshot on frame {read.ScreenshotAfterFrames}";
        return null;
    }

    /// <summary><see cref="Parse"/> through the command tree alone.</summary>
    public static CommandLineResult ParseWithParser(IReadOnlyList<string> args)
    {
        CommandLineResult? read = null;
        var root = Create(o => { read = new CommandLineResult(Window: o); return 0; },
            (o, _, _) => { read = new CommandLineResult(Sim: o); return 0; },
            o => { read = new CommandLineResult(Replay: o); return 0; });
        var result = CliRules.Parse(root, args);
        if (result.Action is System.CommandLine.Invocation.ParseErrorAction)
            return new CommandLineResult(Error: string.Join("; ", result.Errors.Select(e => e.Message).Distinct()));
        if (result.Action is System.CommandLine.Help.HelpAction)
            return new CommandLineResult(Help: true);
        result.Invoke(new InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return read ?? new CommandLineResult(Error: "nothing to run");
    }

    static DesktopOptions Read(System.CommandLine.Parsing.CommandResult r, IEnumerable<WindowOption> options)
    {
        var o = new DesktopOptions();
        foreach (var option in options) o = option.Apply(r, o);
        return o;
    }

    /// <summary>An option of the window run: its rule and where its value goes; its parser symbol is made only when asked for.</summary>
    abstract class WindowOption(string name)
    {
        public string Name => name;
        public abstract bool IsFlag { get; }
        public abstract Option Symbol { get; }
        public abstract DesktopOptions Apply(System.CommandLine.Parsing.CommandResult r, DesktopOptions o);
        /// <summary>The options with <paramref name="text"/> read by the option's rule (null for a flag); null when the rule refuses it.</summary>
        public abstract DesktopOptions? ApplyText(DesktopOptions o, string? text);
    }

    sealed class WindowOption<T>(string name, Func<Option<T>> symbol, CliRules.Check<T>? check, Func<DesktopOptions, T, DesktopOptions> apply)
        : WindowOption(name)
    {
        Option<T>? option;

        public override bool IsFlag => check == null;

        public override Option Symbol => option ??= symbol();

        public override DesktopOptions Apply(System.CommandLine.Parsing.CommandResult r, DesktopOptions o)
        {
            if (r.GetResult(Symbol) is not { Implicit: false } given) return o;
            try
            {
                return apply(o, given.GetValueOrDefault<T>()!);
            }
            catch (InvalidOperationException)
            {
                // a value its rule refused: the parse already has that error, and the checks across options skip it
                return o;
            }
        }

        public override DesktopOptions? ApplyText(DesktopOptions o, string? text)
        {
            if (check == null) return apply(o, (T)(object)true);
            return check(text!, out var value) == null ? apply(o, value) : null;
        }
    }

    static WindowOption Window<T>(string name, string valueName, string description, CliRules.Check<T> check,
        Func<DesktopOptions, T, DesktopOptions> apply, params string[] completions) =>
        new WindowOption<T>(name, () => CliRules.Option(name, valueName, description, check, completions), check, apply);

    static WindowOption Flag(string name, string description, Func<DesktopOptions, DesktopOptions> apply, bool hidden = false) =>
        new WindowOption<bool>(name, () => new Option<bool>(name) { Description = description, Hidden = hidden }, null, (o, on) => on ? apply(o) : o);

    static readonly CliRules.Check<(int w, int h)> WindowSize = (string text, out (int w, int h) size) =>
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide
            && h is >= MinWindowSide and <= MaxWindowSide)
        {
            size = (w, h);
            return null;
        }
        return $"--window needs WIDTHxHEIGHT with each side from {MinWindowSide} to {MaxWindowSide}, not '{text}'";
    };

    static readonly CliRules.Check<string> Screenshot = (string text, out string path) =>
    {
        path = text;
        return text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && text.Length > 4
            ? null
            : $"--screenshot needs a file name ending in .png, not '{text}'";
    };

    static readonly CliRules.Check<string> Country = (string text, out string country) =>
    {
        country = text.ToUpperInvariant();
        return text.Length == 2 && text.All(char.IsAsciiLetter) ? null : $"--country needs a two-letter country code such as FR, KR or US, not '{text}'";
    };

    static readonly CliRules.Check<SandboxFaults> StoreFaults = (string text, out SandboxFaults value) =>
        SandboxFaults.TryParse(text, out value, out var error) ? null : "--store-faults: " + error;

    // a word, not a bool: a bool option would be taken for a flag
    static readonly CliRules.Check<string> Multisampling = CliRules.OneOf("--msaa", [("auto", "auto"), ("on", "on"), ("off", "off")]);

    static readonly CliRules.Check<LogLevel> LogLevels = CliRules.OneOf("--log-level",
        [("debug", LogLevel.Debug), ("info", LogLevel.Info), ("warning", LogLevel.Warning), ("error", LogLevel.Error)], ignoreCase: true);
}
