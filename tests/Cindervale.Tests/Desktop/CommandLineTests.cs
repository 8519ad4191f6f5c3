using Cindervale.Desktop.Cli;
using Cindervale.Engine;

namespace Cindervale.Tests.Desktop;

public sealed class CommandLineTests
{
    static ParseResult Parse(string line) =>
        CommandLine.Parse(line.Length == 0 ? [] : line.Split(' '));

    [Fact]
    public void NoArgumentsRunTheGameWithDefaults()
    {
        var r = Parse("");
        Assert.Equal(ParseOutcome.Run, r.Outcome);
        Assert.Equal(new DesktopOptions(), r.Options);
        Assert.Equal((540, 960, 60), (r.Options!.WindowWidth, r.Options.WindowHeight, r.Options.Fps));
        Assert.Null(r.Options.Seed);
        Assert.Null(r.Options.QuitAfterFrames);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var r = Parse("--data-dir /tmp/d --seed -42 --fps 30 --window 1000x700 --screenshot out/a.PNG "
                      + "--screenshot-after-frames 12 --quit-after-frames 20 --log-level WARNING --board boards/a.txt");
        Assert.Equal(ParseOutcome.Run, r.Outcome);
        Assert.Equal(new DesktopOptions
        {
            DataDir = "/tmp/d", Seed = -42, Fps = 30, WindowWidth = 1000, WindowHeight = 700, ScreenshotPath = "out/a.PNG",
            ScreenshotAfterFrames = 12, QuitAfterFrames = 20, LogLevel = LogLevel.Warning, BoardPath = "boards/a.txt",
        }, r.Options);
    }

    [Theory]
    [InlineData("--seed=7 --window=400X900", 7, 400, 900)]
    [InlineData("--window 90x16384 --seed 2147483647", int.MaxValue, 90, 16384)]
    public void EqualsFormAndLimitsAreAccepted(string line, int seed, int w, int h)
    {
        var o = Parse(line).Options!;
        Assert.Equal((seed, w, h), (o.Seed!.Value, o.WindowWidth, o.WindowHeight));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed 3 --help")]
    public void HelpWins(string line) => Assert.Equal(ParseOutcome.Help, Parse(line).Outcome);

    [Theory]
    [InlineData("sim", "sim", "")]
    [InlineData("sim --games 10 --seed 3", "sim", "--games 10 --seed 3")]
    public void AFirstWordThatIsNotAnOptionIsACommand(string line, string command, string rest)
    {
        var r = Parse(line);
        Assert.Equal(ParseOutcome.Command, r.Outcome);
        Assert.Equal(command, r.Command);
        Assert.Equal(rest, string.Join(' ', r.CommandArgs!));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--seed", "--seed needs a value")]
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
    [InlineData("--log-level loud", "--log-level needs debug, info, warning or error")]
    [InlineData("--seed 1 --seed 2", "given more than once")]
    [InlineData("--data-dir=", "--data-dir needs a folder")]
    [InlineData("--seed 1 stray", "unexpected argument 'stray'")]
    [InlineData("--demo-shapes=yes", "takes no value")]
    public void MistakesAreExplained(string line, string message)
    {
        var r = Parse(line);
        Assert.Equal(ParseOutcome.Error, r.Outcome);
        Assert.Contains(message, r.Error);
    }
}
