/*
 * Checks how the game's command line turns an argument list into a window run, a sim run, help,
 * completions or an error. Cases that look only at the reading go through Parse and inspect the
 * result's Window, Error or Help. Cases about what the executable does go through Run, which calls
 * CommandLine.Run with string writers and two recorders and hands back the exit code, both texts
 * and the options each recorder received. A recorder left at null shows that kind of run was not
 * started.
 */
using Cindervale.Desktop.Cli;
using Cindervale.Engine;
using Cindervale.Sim;

namespace Cindervale.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The empty line gets its own branch because "".Split(' ') yields one empty string, which
    /// would reach the parser as a stray argument instead of as no arguments. Splitting is on
    /// single spaces with no quoting, so a case cannot carry a value that contains a space.
    /// </summary>
    static CommandLineResult Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '));

    /// <summary>Runs a command line as the executable does, with the window and sim runs replaced by recorders.</summary>
    static (int code, string output, string errors, DesktopOptions? window, SimCommand.Options? sim) Run(params string[] args)
    {
        // Both stay null unless CommandLine.Run calls the matching callback, so a null afterwards
        // proves that neither a window nor a simulation was launched. The callbacks return 0, so
        // any other exit code comes from the command line itself.
        DesktopOptions? window = null;
        SimCommand.Options? sim = null;
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = CommandLine.Run(args, output, errors, o => { window = o; return 0; }, (o, _, _) => { sim = o; return 0; });
        return (code, output.ToString(), errors.ToString(), window, sim);
    }

    [Fact]
    public void NoArgumentsRunTheGameWithDefaults()
    {
        var r = Parse("");
        // Compares the whole options value, so an option that gains a different default when read
        // from an empty line fails here even if no line below names it.
        Assert.Equal(new DesktopOptions(), r.Window);
        Assert.Equal((540, 960, 60), (r.Window!.WindowWidth, r.Window.WindowHeight, r.Window.Fps));
        // no --window: the size the last run left is used
        Assert.False(r.Window.WindowSizeGiven);
        Assert.Null(r.Window.Seed);
        Assert.Null(r.Window.QuitAfterFrames);
        Assert.Null(r.Window.AutomationPort);
        Assert.False(r.Window.Offline);
        Assert.False(r.Window.SandboxAds);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The values are picked for their edges: a negative seed that must not be taken for an
        // option, an upper-case .PNG and WARNING, and port 0, which must stay distinct from the
        // null of an absent option.
        var r = Parse("--data-dir /tmp/d --seed -42 --fps 30 --window 1000x700 --screenshot out/a.PNG "
                      + "--screenshot-after-frames 12 --quit-after-frames 20 --log-level WARNING --board boards/a.txt --demo-shapes --automation-port 0 --offline --developer --sandbox-videos");
        // The expected value is compared as a whole, so a newly added option has to appear in both
        // the line above and this initializer to be covered.
        Assert.Equal(new DesktopOptions
        {
            DataDir = "/tmp/d",
            Seed = -42,
            Fps = 30,
            WindowWidth = 1000,
            WindowHeight = 700,
            WindowSizeGiven = true,
            ScreenshotPath = "out/a.PNG",
            ScreenshotAfterFrames = 12,
            QuitAfterFrames = 20,
            LogLevel = LogLevel.Warning,
            BoardPath = "boards/a.txt",
            DemoShapes = true,
            AutomationPort = 0,
            Offline = true,
            Developer = true,
            SandboxAds = true,
        }, r.Window);
    }

    /// <summary>
    /// A fill alone is enough to turn the sandbox network on, and a fill of 0 leaves it on: being
    /// on and how often it fills are separate values. Without a fill the value is 100, also while
    /// the network is off.
    /// </summary>
    [Theory]
    [InlineData("--sandbox-ads", true, 100)]
    [InlineData("--sandbox-videos", true, 100)]
    [InlineData("--sandbox-ad-fill 40", true, 40)]
    [InlineData("--sandbox-ads --sandbox-ad-fill 0", true, 0)]
    [InlineData("", false, 100)]
    public void TheSandboxAdNetworkIsTurnedOnByItsOptionItsOldNameOrAFill(string line, bool on, int fill)
    {
        var o = Parse(line).Window!;
        Assert.Equal((on, fill), (o.SandboxAds, o.SandboxAdFill));
    }

    /// <summary>
    /// 101 is the first value past the upper end; the theory above shows that 0 is still accepted.
    /// </summary>
    [Fact]
    public void AFillOutsideZeroToAHundredIsRefused() => Assert.Contains("--sandbox-ad-fill", Parse("--sandbox-ad-fill 101").Error);

    /// <summary>
    /// Option and value may be joined by '=' or ':' or stand apart, and the size takes x or X. The
    /// last case sits on the limits: 90 is the smallest width, since 89 is refused further down,
    /// and 2147483647 is the largest seed an int holds.
    /// </summary>
    [Theory]
    [InlineData("--seed=7 --window=400X900", 7, 400, 900)]
    [InlineData("--seed:7 --window 400x900", 7, 400, 900)]
    [InlineData("--window 90x16384 --seed 2147483647", int.MaxValue, 90, 16384)]
    public void EqualsFormAndLimitsAreAccepted(string line, int seed, int w, int h)
    {
        var o = Parse(line).Window!;
        Assert.Equal((seed, w, h), (o.Seed!.Value, o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Null means the choice is left to the machine, and it comes both from omitting the option and
    /// from an explicit auto, so nothing downstream can tell those two apart.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("--msaa auto", null)]
    [InlineData("--msaa on", true)]
    [InlineData("--msaa=off", false)]
    public void MultisamplingIsChosenOrLeftToTheMachine(string line, bool? msaa)
    {
        var r = Parse(line);
        Assert.Null(r.Error);
        Assert.Equal(msaa, r.Window!.Msaa);
    }

    [Fact]
    public void AnUnknownMultisamplingChoiceIsRefused() => Assert.Contains("--msaa needs auto, on or off, not '4x'", Parse("--msaa 4x").Error);

    /// <summary>
    /// Help must win over other valid options, as in "--seed 3 --help", and the text must go to the
    /// normal output with exit code 0. Each case looks for a phrase belonging to its own verb, so
    /// showing the window's help for sim would fail.
    /// </summary>
    [Theory]
    [InlineData("--help", "--quit-after-frames <N>")]
    [InlineData("-h", "--board <FILE>")]
    [InlineData("--help", "--developer")]
    [InlineData("--seed 3 --help", "Escape is the back key")]
    [InlineData("sim --help", "--record-dir <DIR>")]
    [InlineData("sim -h", "--replay <FILE>")]
    public void EveryVerbHasItsHelpAndHelpWins(string line, string shown)
    {
        Assert.True(Parse(line).Help);
        var (code, output, errors, window, sim) = Run(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Contains(shown, output);
        Assert.Empty(errors);
        Assert.Null(window);
        Assert.Null(sim);
        // The option is accepted by the parser, as EveryOptionIsRead shows, but is kept out of the
        // help text.
        Assert.DoesNotContain("--demo-shapes", output);
    }

    [Fact]
    public void TheSimVerbIsReadByTheSameCommandLine()
    {
        // No time limit is passed, so the 60.0 compared below is the sim verb's default for
        // maxMinutes.
        var (code, _, _, window, sim) = Run("sim", "--games", "10", "--bot", "random", "--seed", "3", "--level", "20");
        Assert.Equal(0, code);
        Assert.Null(window);
        Assert.Equal((10, "random", 3, 20, 60.0), (sim!.games, sim.bot, sim.seed, sim.level, sim.maxMinutes));
    }

    /// <summary>
    /// The number in [suggest:N] is the cursor position in the typed text, here its end:
    /// "--log-level d" is 13 characters, so the first argument is [suggest:13]. The typed text
    /// follows as a single argument and is not split, which is why this case builds its own array.
    /// </summary>
    [Theory]
    [InlineData("--w", "--window")]
    [InlineData("--log-level d", "debug")]
    [InlineData("sim --re", "--record-dir")]
    public void TheShellCanAskForCompletions(string typed, string offered)
    {
        var (code, output, _, window, _) = Run([$"[suggest:{typed.Length}]", typed]);
        Assert.Equal(0, code);
        Assert.Null(window);
        // Offers come one per line and a whole line must match, so "--window" is not satisfied by
        // a longer option that merely contains it. Trimming removes a carriage return where lines
        // end in CRLF.
        Assert.Contains(offered, output.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void AnArgumentStartingWithAnAtSignIsNotReadAsAResponseFile()
    {
        // The file really exists and holds a valid option. If '@' were expanded, the run would
        // start with seed 5 and exit with 0, so the refusal below can only come from taking the
        // argument literally.
        var file = Path.Combine(Path.GetTempPath(), $"cindervale-args-{Guid.NewGuid():N}");
        File.WriteAllText(file, "--seed 5");
        try
        {
            var (code, _, errors, window, _) = Run("@" + file);
            Assert.Equal(2, code);
            Assert.Null(window);
            Assert.Contains("Unrecognized command or argument '@", errors);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The cases cover unknown names, missing, malformed and overflowing values, values just
    /// outside a range, repeated options, and options that are valid alone but not together. For
    /// example, a screenshot after 30 frames cannot happen in a run that quits after 10, and
    /// 99999999999 does not fit an int, so it gets the same message as "abc".
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--seed", "Required argument missing for option: '--seed'")]
    [InlineData("--seed abc", "--seed needs a whole number")]
    [InlineData("--seed 99999999999", "--seed needs a whole number")]
    [InlineData("--fps 0", "--fps needs a whole number from 1")]
    [InlineData("--fps 1001", "--fps needs a whole number from 1")]
    [InlineData("--window 540", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 540x", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window -540x960", "--window needs WIDTHxHEIGHT")]
    [InlineData("--window 89x960", "--window needs WIDTHxHEIGHT")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a file name ending in .png")]
    [InlineData("--screenshot .png", "--screenshot needs a file name ending in .png")]
    [InlineData("--screenshot a.png --screenshot-after-frames 0", "--screenshot-after-frames needs a whole number")]
    [InlineData("--screenshot-after-frames 5", "--screenshot-after-frames needs --screenshot")]
    [InlineData("--screenshot a.png --screenshot-after-frames 30 --quit-after-frames 10", "ends the run before the screenshot")]
    [InlineData("--quit-after-frames -1", "--quit-after-frames needs a whole number")]
    [InlineData("--quit-after-frames 0", "--quit-after-frames needs a whole number of at least 1")]
    [InlineData("--log-level loud", "--log-level needs debug, info, warning or error")]
    [InlineData("--seed 1 --seed 2", "expects a single argument but 2 were provided")]
    [InlineData("--data-dir=", "Required argument missing for option: '--data-dir'")]
    [InlineData("--board=", "Required argument missing for option: '--board'")]
    [InlineData("--seed 1 stray", "Unrecognized command or argument 'stray'")]
    [InlineData("--demo-shapes=yes", "Unrecognized command or argument 'yes'")]
    [InlineData("nosuchverb", "Unrecognized command or argument 'nosuchverb'")]
    [InlineData("sim", "missing --games or --sessions, --bot, --seed")]
    [InlineData("sim --games 2 --bot greedy --seed 1 --fps 3", "Unrecognized command or argument '--fps'")]
    [InlineData("--seed 1 sim --games 1 --bot greedy --seed 1", "--seed is an option of the window, not of 'sim'")]
    [InlineData("--automation-port 65536", "--automation-port needs a whole number from 0 to 65535")]
    [InlineData("--automation-port -1", "--automation-port needs a whole number from 0 to 65535")]
    [InlineData("--store-faults bogus", "--store-faults: 'bogus' is not a store fault")]
    [InlineData("--store-faults missing:", "--store-faults: 'missing:' needs a product id")]
    public void MistakesAreExplainedAndExitWithTwo(string line, string message)
    {
        // The message is checked twice: in the parsed result, and then in the text the executable
        // would print, so losing it between the two is noticed.
        Assert.Contains(message, Parse(line).Error);
        var (code, output, errors, window, sim) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Null(window);
        Assert.Null(sim);
        // Mistakes go to the error writer alone, which keeps normal output clean for a caller that
        // pipes it.
        Assert.Empty(output);
        Assert.Contains(message, errors);
        // The expected hint is chosen by whether the line contains "sim" anywhere. "--seed 1 sim
        // ..." therefore expects the sim help even though the misplaced option belongs to the
        // window, and a new window case must not contain those three letters.
        Assert.Contains(line.Contains("sim") ? "Try 'cindervale sim --help'." : "Try 'cindervale --help'.", errors);
    }

    [Fact]
    public void StoreFaultsReachTheSandboxAsTold()
    {
        // Names with different casing and one fault bound to a product id are mixed, and the text
        // must come back with the same order and spelling.
        var faults = Parse("--store-faults PaymentDeclined,deferred,unavailable:coin_pack_1").Window!.StoreFaults!;
        Assert.Equal("PaymentDeclined,deferred,unavailable:coin_pack_1", faults.ToString());
    }
}
