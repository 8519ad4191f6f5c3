/*
 * Exercises the static Log class: level filtering, lazy interpolation, faulty sinks, adding and
 * removing sinks, and concurrent use. Log is shared by the whole process, so the class joins the
 * collection that does not run in parallel. Tests that change the minimum level do so under a
 * LogCapture, which puts it back, and sinks added by hand are removed within the test.
 */
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Logging;

[Collection(GlobalLogCollection.Name)]
public sealed class LogTests
{
    /// <summary>
    /// Counts before it throws, so Calls holds the number of attempted deliveries.
    /// </summary>
    sealed class ThrowingSink : ILogSink
    {
        public int Calls;
        public void Write(LogLevel level, string message)
        {
            Calls++;
            throw new InvalidOperationException("sink is broken");
        }
    }

    /// <summary>
    /// The minimum is inclusive: at Warning, both "w" and "e" get through.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Debug, new[] { "d", "i", "w", "e" })]
    [InlineData(LogLevel.Info, new[] { "i", "w", "e" })]
    [InlineData(LogLevel.Warning, new[] { "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void MessagesBelowTheMinimumLevelAreDropped(LogLevel minimum, string[] expected)
    {
        using var capture = new LogCapture();
        Log.MinimumLevel = minimum;

        Log.Debug("d");
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");

        Assert.Equal(expected, capture.Sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void EachShortcutWritesAtItsOwnLevel()
    {
        using var capture = new LogCapture();
        Log.MinimumLevel = LogLevel.Debug;

        Log.Debug("d");
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Write(LogLevel.Warning, "x");

        Assert.Equal(
            [new(LogLevel.Debug, "d"), new(LogLevel.Info, "i"), new(LogLevel.Warning, "w"), new(LogLevel.Error, "e"), new(LogLevel.Warning, "x")],
            capture.Sink.Entries);
    }

    [Theory]
    [InlineData(LogLevel.Debug, 4)]
    [InlineData(LogLevel.Info, 3)]
    [InlineData(LogLevel.Warning, 2)]
    [InlineData(LogLevel.Error, 1)]
    public void AnInterpolatedLineIsBuiltOnlyWhenWrittenAndReadsAsTheSameInterpolation(LogLevel minimum, int built)
    {
        using var capture = new LogCapture();
        Log.MinimumLevel = minimum;
        int holes = 0;
        // Counts how often an argument is evaluated. The count can stay below four only if the log
        // calls bind to an interpolated string handler, which lets the compiler skip the holes of
        // a disabled line; with a plain string parameter all four would run.
        string Hole(string s) { holes++; return s; }
        double x = 3.14159;

        Log.Debug($"d {Hole("a")} {x:0.00} [{7,4}] {(object?)null}");
        Log.Info($"i {Hole("b")} {x:0.00} [{7,-4}]");
        Log.Warning($"w {Hole("c")} {"span".AsSpan()}");
        Log.Error($"e {Hole("d")} {x}");

        // the values of a line below the level are never asked for
        Assert.Equal(built, holes);
        // Ordinary interpolation under the same culture builds the expected text, so the decimal
        // separator matches on any machine. The lines are ordered by rising level, so the last
        // ones are those written: built = 2 leaves the "w" and "e" lines.
        string[] all = [$"d a {x:0.00} [{7,4}] {(object?)null}", $"i b {x:0.00} [{7,-4}]", "w c span", $"e d {x}"];
        Assert.Equal(all[^built..], capture.Sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ThrowingSinkDoesNotStopTheSinksAroundIt()
    {
        var before = new MemoryLogSink();
        var broken = new ThrowingSink();
        var after = new MemoryLogSink();
        Log.AddSink(before);
        // The broken sink is registered between two healthy ones, so one of them comes after it
        // whichever way the list is walked. Two messages are sent to show that it is still called
        // after its first failure.
        Log.AddSink(broken);
        Log.AddSink(after);
        try
        {
            Log.Error("first");
            Log.Error("second");
        }
        finally
        {
            // Log outlives the test, so a sink left behind would go on receiving lines from later
            // tests.
            Log.RemoveSink(before);
            Log.RemoveSink(broken);
            Log.RemoveSink(after);
        }

        Assert.Equal(2, broken.Calls);
        Assert.True(before.Contains("first") && before.Contains("second"));
        Assert.True(after.Contains("first") && after.Contains("second"));
    }

    [Fact]
    public void SinkAddedTwiceReceivesOnceAndStopsAfterRemoval()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        // The second add must have no effect: the message arrives once, and a single removal is
        // enough, so the next one returns false.
        Log.AddSink(sink);
        Log.Error("while added");

        Assert.True(Log.RemoveSink(sink));
        Assert.False(Log.RemoveSink(sink));
        Log.Error("after removal");

        Assert.Equal([new LogEntry(LogLevel.Error, "while added")], sink.Entries);
    }

    [Fact]
    public async Task ConcurrentWritersAndSinkChangesLoseNothing()
    {
        using var capture = new LogCapture();
        const int threads = 8, perThread = 500;

        // Changes the sink list throughout the writing, so a write that meets a list in mid-change
        // could fail or miss the capture.
        var churn = Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var extra = new MemoryLogSink();
                Log.AddSink(extra);
                Log.RemoveSink(extra);
            }
        });
        var writers = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < perThread; i++)
                Log.Info($"{t}:{i}");
        }));
        await Task.WhenAll([churn, .. writers]);

        var messages = capture.Sink.Entries.Select(e => e.Message).ToHashSet();
        // Each text "t:i" is unique, so 8 × 500 = 4000 distinct messages means none was lost. The
        // test sets no level and relies on the current one letting Info through.
        Assert.Equal(threads * perThread, messages.Count);
    }
}
