using Cindervale.Desktop.Cli;

namespace Cindervale.Tests.Desktop;

/// <summary>
/// The window run's plain command lines are read without the command tree; whatever that reading
/// takes must be exactly what the parser makes of the same line, and anything it is not sure of is
/// left to the parser.
/// </summary>
public sealed class PlainCommandLineTests
{
    static string[] Args(string line) => line.Length == 0 ? [] : line.Split(' ');

    [Theory]
    [InlineData("")]
    [InlineData("--data-dir /tmp/d --seed 5 --board bench/busy-board.txt --window 540x960 --quit-after-frames 600")]
    [InlineData("--seed +7 --fps 030 --window 400X900 --log-level WARNING --msaa auto")]
    [InlineData("--screenshot out/a.PNG --screenshot-after-frames 12 --quit-after-frames 12 --msaa off --automation-port 0")]
    [InlineData("--offline --developer --sandbox-videos --demo-shapes --store-faults PaymentDeclined,deferred,unavailable:coin_pack_1")]
    [InlineData("--data-dir true --board help --msaa on --seed 2147483647 --window 90x16384")]
    public void WhatIsReadWithoutTheTreeIsWhatTheParserReads(string line)
    {
        var plain = CommandLine.ReadPlainWindowRun(Args(line));
        Assert.NotNull(plain);
        var parsed = CommandLine.ParseWithParser(Args(line));
        Assert.Null(parsed.Error);
        // the sandbox faults compare by reference; their text is what they are
        Assert.Equal(parsed.Window! with { StoreFaults = null }, plain with { StoreFaults = null });
        Assert.Equal(parsed.Window.StoreFaults?.ToString(), plain.StoreFaults?.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--seed 3 -h")]
    [InlineData("[suggest:3] --w")]
    [InlineData("sim --games 1 --bot greedy --seed 1")]
    [InlineData("--seed 1 sim --games 1 --bot greedy --seed 1")]
    [InlineData("--seed=7")]
    [InlineData("--seed:7")]
    [InlineData("--seed -42")]
    [InlineData("--seed 1 --seed 2")]
    [InlineData("--seed")]
    [InlineData("--seed abc")]
    [InlineData("--data-dir sim")]
    [InlineData("--data-dir cindervale")]
    [InlineData("--data-dir @args.txt")]
    [InlineData("--data-dir --seed")]
    [InlineData("--data-dir= ")]
    [InlineData("--offline true")]
    [InlineData("--offline false")]
    [InlineData("--demo-shapes yes")]
    [InlineData("--seed 1 --")]
    [InlineData("--seed 1 stray")]
    [InlineData("cindervale --seed 1")]
    [InlineData("--Seed 1")]
    [InlineData("--screenshot-after-frames 5")]
    [InlineData("--screenshot a.png --screenshot-after-frames 30 --quit-after-frames 10")]
    [InlineData("--store-faults bogus")]
    public void AnythingElseIsLeftToTheParser(string line) => Assert.Null(CommandLine.ReadPlainWindowRun(Args(line)));
}
