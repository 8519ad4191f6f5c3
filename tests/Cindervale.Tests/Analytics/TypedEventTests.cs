/*
 * Checks that EventParameters, filled with typed values, gives the same texts as EventText.Of and
 * the same file lines as ready-made string pairs. The first tests work on the buffer alone: value
 * formatting, growth, numbering and clearing. The next ones pass it to FileAnalytics and
 * MemoryAnalytics and read back the lines or the kept records. The last two go through the game's
 * own calls, VantorHelper.logEvent and LogLevelQuality, on an EventLogWorld, one of them measuring
 * heap allocation after a warm-up pass.
 */
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.Tests.Engine.Settings;
using Quorvane;

namespace Cindervale.Tests.Analytics;

/// <summary>
/// Events whose numbers and booleans are written as texts straight into a reused buffer: the same
/// texts as the untyped path, the same lines in the events file, and no bytes from the heap once warm.
/// </summary>
public sealed class TypedEventTests
{
    enum Kind { Easy, Hard }

    /// <summary>
    /// Covers the ends and awkward forms of each type: the int and float limits, NaN, exponents, a
    /// fraction that does not end, null beside the empty string, quotes, non-ASCII letters and an
    /// enum. A value of a new type also needs a case in AddTyped, or its cast to string throws.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        0, -17, int.MaxValue, 12.5f, 0.1f, 1e-5f, -3.4028235E+38f, float.NaN, 1f / 3f, 2.5, 1e300, 1234567890123L,
        true, false, (object?)null!, "", "Easy \"quoted\"", "ünï", Kind.Hard,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_typed_value_reads_as_the_untyped_path_writes_it(object? value)
    {
        var p = new EventParameters();
        // Both paths write into the same buffer, so index 0 holds the typed text and index 1 the
        // boxed one, and each is compared with EventText.Of.
        AddTyped(p, value);
        p.AddObject(value);
        Assert.Equal(2, p.Count);
        Assert.Equal(EventText.Of(value), p[0].ToString());
        Assert.Equal(EventText.Of(value), p[1].ToString());
    }

    // each value through the generic form with its own static type, as a call site would give it
    static void AddTyped(EventParameters p, object? value)
    {
        switch (value)
        {
            case int i: p.Add<int>(i); break;
            case float f: p.Add<float>(f); break;
            case double d: p.Add<double>(d); break;
            case long l: p.Add<long>(l); break;
            case bool b: p.Add<bool>(b); break;
            case Kind k: p.Add<Kind>(k); break;
            // Null matches none of the type patterns and arrives here, where it is added as a null
            // string.
            default: p.Add<string?>((string?)value); break;
        }
    }

    [Fact]
    public void Many_long_values_grow_the_buffer_and_keep_each_value_whole()
    {
        var p = new EventParameters();
        // Lengths run from 10 to 143 in steps of 7, 1530 characters in all, and each text repeats
        // a letter of its own, so a value cut short or overlapped by its neighbour shows at once.
        var texts = Enumerable.Range(0, 20).Select(i => new string((char)('a' + i), 10 + i * 7)).ToArray();
        foreach (var t in texts) p.Add(t);
        p.Add(-1.25f);
        Assert.Equal(21, p.Count);
        for (int i = 0; i < texts.Length; i++) Assert.Equal(texts[i], p[i].ToString());
        Assert.Equal("-1.25", p[20].ToString());
        Assert.Equal(new[] { "v1", "v2" }, p.ToPairs().Take(2).Select(x => x.Key));
        // Keys count from one while indexes count from zero, so p[20] is "v21".
        Assert.Equal("v21", p.ToPairs()[20].Key);
        p.Clear();
        Assert.Equal(0, p.Count);
        // After Clear the old slots must be out of range rather than readable with stale text.
        Assert.Throws<ArgumentOutOfRangeException>(() => p[0].Length);
    }

    [Fact]
    public void The_events_file_line_of_a_typed_event_is_the_line_of_its_texts()
    {
        using var folder = new TempFolder();
        // A fixed clock gives both lines the same time, so they can be compared as whole strings.
        var clock = new FixedWallClock(new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
        var analytics = new FileAnalytics(new EventFile(folder.File(EventFile.FileName), clock));
        analytics.SetUserId("adid-1");
        analytics.SetUserProperty("iv", "1.0.Default");
        analytics.LogEvent("clearinfo", [new("v1", "1"), new("v2", "12.5"), new("v3", "Easy \"quoted\""), new("v4", "-1"), new("v5", "True"), new("v6", "")]);
        var p = new EventParameters();
        // The same six values in their own types; null must come out as the empty text given for
        // "v6" above.
        p.Add("1"); p.Add(12.5f); p.Add("Easy \"quoted\""); p.Add(-1); p.Add(true); p.Add((string?)null);
        analytics.LogEvent("clearinfo", p);
        // Closes the file before it is read back. Two lines are expected, so setting the user id
        // and the property writes none of its own.
        analytics.Dispose();

        var lines = File.ReadAllLines(folder.File(EventFile.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Equal(lines[0], lines[1]);
        Assert.StartsWith("{\"time\":\"2026-03-04T05:06:07.890Z\",\"kind\":\"event\",\"name\":\"clearinfo\",\"params\":{\"v1\":\"1\",\"v2\":\"12.5\"", lines[1]);
    }

    [Fact]
    public void Memory_keeps_the_last_events_in_order_and_reads_their_values()
    {
        // Room for three records: six events are logged, recordedTotal still says 6, and the
        // oldest three have dropped out.
        var m = new MemoryAnalytics(3);
        var p = new EventParameters();
        for (int i = 0; i < 5; i++)
        {
            p.Clear();
            p.Add(i); p.Add(i % 2 == 0); p.Add(new string('x', i * 40));
            m.LogEvent("e" + i, p);
        }
        m.LogEvent("strings", [new("k", "v")]);
        Assert.Equal(6, m.recordedTotal);
        var kept = m.events.ToArray();
        Assert.Equal(new[] { "e3", "e4", "strings" }, kept.Select(e => e.name));
        // This is "e4", logged with i = 4: the number, True because 4 is even, and 4 * 40 = 160
        // letters.
        Assert.Equal(new[] { "4", "True", new string('x', 160) }, kept[1].values);
        Assert.Equal("v", kept[2].parameters[0].Value);
        Assert.Equal("k", kept[2].parameters[0].Key);
        // a record read twice is the same record
        Assert.Same(kept[1], m.events.ElementAt(1));
        m.Clear();
        Assert.Empty(m.events);
        m.LogEvent("after", p);
        Assert.Equal("after", Assert.Single(m.events).name);
    }

    [Fact]
    public void Typed_events_allocate_nothing_once_warm_in_memory_and_in_the_events_file()
    {
        var w = new EventLogWorld();
        // a debug log writes each event's line, which is text: this measures the events alone
        Quorvane.Diagnostics.Debugger.EnableLocalLog = false;
        using var folder = new TempFolder();
        var file = new FileAnalytics(new EventFile(folder.File(EventFile.FileName), new FixedWallClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc))));
        file.SetUserId("adid-2");

        void Events(IAnalyticsService analytics)
        {
            // VantorHelper takes no target argument, so the service is swapped in the world to
            // send the same calls to memory or to the file.
            world(w).Service<Cindervale.platform.PlatformServices>().analytics = analytics;
            for (int i = 0; i < 40; i++)
            {
                VantorHelper.logEvent("playinfo", i, 5, 61.5f, true, VantorHelper.NoValue);
                VantorHelper.logEvent("Pursewell.Earn", "coin", i, 300 + i, "Normal", "RESULT", 0.25f);
            }
        }

        foreach (IAnalyticsService target in new IAnalyticsService[] { w.analytics, file })
        {
            // The first pass may allocate while buffers grow and code is compiled; only the
            // second, identical pass is measured. The counter covers the current thread alone, so
            // tests running in parallel do not disturb it.
            Events(target);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Events(target);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used == 0, $"{used} B for 80 typed events into {target.GetType().Name}");
        }
        file.Dispose();

        var last = w.analytics.events.Last();
        // The dot in the logged name has become an underscore. The values are those of the last
        // round, i = 39, hence 300 + 39 = 339.
        Assert.Equal("Pursewell_Earn", last.name);
        Assert.Equal(new[] { "coin", "39", "339", "Normal", "RESULT", "0.25" }, last.values);
        Assert.Equal(new[] { "39", "5", "61.5", "True", "" }, w.Named("playinfo").Last().values);
        var lines = File.ReadAllLines(folder.File(EventFile.FileName));
        // Two passes of 80 events each. The two events alternate, so the last line but one is the
        // final "playinfo", where NoValue shows as an empty text.
        Assert.Equal(160, lines.Length);
        Assert.Contains("\"params\":{\"v1\":\"39\",\"v2\":\"5\",\"v3\":\"61.5\",\"v4\":\"True\",\"v5\":\"\"}", lines[^2]);
    }

    /// <summary>
    /// Here the boolean is expected as 1 or 0, unlike the "True" that a bool passed to logEvent
    /// gives.
    /// </summary>
    [Theory]
    [InlineData(7, true, -35, 1234, 1000, "7,1,-35,1234,1000")]
    [InlineData(1, false, 0, 0, 0, "1,0,0,0,0")]
    public void The_level_quality_of_a_finished_game_is_reported_in_its_texts(int playCount, bool beat, int quality, int score, int best, string expected)
    {
        var w = new EventLogWorld();
        new Cindervale.puzzle.PlayServices().LogLevelQuality(playCount, beat, quality, score, best);
        Assert.Equal(expected.Split(','), w.Named("LevelQuality").Single().values);
    }

    static World world(EventLogWorld w) => w.world;
}
