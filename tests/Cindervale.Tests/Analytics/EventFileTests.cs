/*
 * Exercises the desktop analytics output through real files in a temporary folder. FileAnalytics
 * and DesktopAttribution write through one shared EventFile, and the tests read the result back as
 * JSON, one object a line. Files are disposed or flushed before they are read, since lines may
 * still be buffered until then. The cases cover the shape of a line, rotation at the size cap, a
 * path that cannot be written, and writing again after a release.
 */
using System.Text.Json;
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.Tests.Engine.Settings;

namespace Cindervale.Tests.Analytics;

/// <summary>The desktop's events file: one JSON object a line, capped with rotation; a file that cannot be written is logged and the game goes on.</summary>
public sealed class EventFileTests
{
    /// <summary>
    /// Shared by the tests and not advanced by any of them, so the expected time text is exact to
    /// the millisecond.
    /// </summary>
    static readonly FixedWallClock Clock = new(new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));

    /// <summary>
    /// Parsing each line by itself is a check too: a cut or merged line makes JsonDocument.Parse
    /// throw and fails the test.
    /// </summary>
    static JsonElement[] Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public async Task Each_event_is_a_line_with_time_name_parameters_in_order_and_the_users_identity()
    {
        using var folder = new TempFolder();
        var analytics = new FileAnalytics(new EventFile(folder.File(EventFile.FileName), Clock));
        Assert.True(await analytics.CheckDependenciesAsync());
        analytics.SetUserId("adid-1");
        analytics.SetUserProperty("iv", "1.0.Default");
        // Setting the same property twice must leave one value, the later one, which the first
        // event line is checked for below.
        analytics.SetUserProperty("iv", "1.1.Default");
        analytics.LogEvent("clearinfo", [new("v1", "1"), new("v2", "12.5"), new("v3", "Easy \"quoted\""), new("v4", "")]);
        analytics.LogEvent("empty", []);
        // Attribution writes into the analytics file rather than one of its own, so its event
        // becomes the third line, told apart by its kind and by "values" in place of "params".
        var attribution = new DesktopAttribution(analytics.file);
        attribution.LogEvent("af_video_received", [new("af_video_type", "continue")]);
        analytics.Dispose();

        var lines = Lines(folder.File(EventFile.FileName));
        Assert.Equal(3, lines.Length);
        var e = lines[0];
        Assert.Equal("2026-03-04T05:06:07.890Z", e.GetProperty("time").GetString());
        Assert.Equal("event", e.GetProperty("kind").GetString());
        Assert.Equal("clearinfo", e.GetProperty("name").GetString());
        Assert.Equal(new[] { "v1", "v2", "v3", "v4" }, e.GetProperty("params").EnumerateObject().Select(p => p.Name));
        Assert.Equal("Easy \"quoted\"", e.GetProperty("params").GetProperty("v3").GetString());
        Assert.Equal("", e.GetProperty("params").GetProperty("v4").GetString());
        Assert.Equal("adid-1", e.GetProperty("userId").GetString());
        Assert.Equal("1.1.Default", e.GetProperty("userProperties").GetProperty("iv").GetString());
        Assert.Empty(lines[1].GetProperty("params").EnumerateObject());
        Assert.Equal("attribution", lines[2].GetProperty("kind").GetString());
        Assert.Equal("continue", lines[2].GetProperty("values").GetProperty("af_video_type").GetString());
    }

    [Fact]
    public void A_file_over_its_cap_moves_aside_before_the_next_line_and_every_line_stays_whole()
    {
        using var folder = new TempFolder();
        var path = folder.File(EventFile.FileName);
        // The small cap forces rotation within 40 short lines. Both the current file and the ".1"
        // file must stay within the 1000 bytes, so the move has to happen before the line that
        // would cross the cap.
        using var file = new EventFile(path, Clock, maxBytes: 1000);
        for (int i = 0; i < 40; i++) Assert.True(file.Write("event", w => w.WriteNumber("n", i)));
        file.Flush();
        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(new FileInfo(path + ".1").Length <= 1000);
        // The moved file holds the older lines, so it is read first. Older lines may be lost to
        // repeated rotation, but what is left must be an unbroken run up to 39: if 30 lines were
        // kept, they would be 10 to 39.
        var kept = Lines(path + ".1").Concat(Lines(path)).Select(l => l.GetProperty("n").GetInt32()).ToArray();
        // the newest lines, in order, none cut
        Assert.Equal(Enumerable.Range(40 - kept.Length, kept.Length), kept);
        Assert.Equal(39, kept[^1]);
    }

    [Fact]
    public async Task An_unwritable_file_fails_the_check_and_each_write_is_dropped_with_one_error_line()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the events file's folder would have to be, so the path
        // cannot be created whatever rights the user has.
        File.WriteAllText(folder.File("not-a-folder"), "");
        var path = Path.Combine(folder.File("not-a-folder"), EventFile.FileName);
        var analytics = new FileAnalytics(new EventFile(path, Clock));
        Assert.False(await analytics.CheckDependenciesAsync());
        // the writes below log on this thread
        using var log = new ThreadLog();

        analytics.LogEvent("a", [new("v1", "1")]);
        analytics.LogEvent("b", []);
        // Both events count as dropped, yet the log gets one error line, so a broken disk does not
        // fill the log with an error for each event.
        Assert.Equal(2, analytics.file.dropped);
        Assert.Single(log.Errors, e => e.Message.StartsWith("EventFile - cannot write to '" + path + "'"));
        analytics.Dispose();
    }

    [Fact]
    public void A_released_file_opens_again_for_a_late_event()
    {
        using var folder = new TempFolder();
        var path = folder.File(EventFile.FileName);
        var analytics = new FileAnalytics(new EventFile(path, Clock));
        analytics.LogEvent("before", []);
        // Release closes the file but does not end its use: the next event opens it again and
        // appends, so "before" must survive. Dispose then flushes the second line.
        analytics.Release();
        analytics.LogEvent("after", []);
        analytics.Dispose();
        Assert.Equal(new[] { "before", "after" }, Lines(path).Select(l => l.GetProperty("name").GetString()));
    }
}
