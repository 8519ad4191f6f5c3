/*
 * Checks logging, assertions, crash forwarding and the crash report files by running real worlds
 * with an in-memory reporter or a temporary folder. The World helper plugs a MemoryCrashReporter
 * into the platform services, starts TraceListener and runs one frame, and the tests then call the
 * static Debugger and read what reached the reporter. A ThreadLog opened in a test shows the local
 * log beside it, so the two outputs can be compared. The last two tests need no world: they drive
 * FileCrashReporter with a fixed clock and read the files it writes.
 */
using Cindervale.Engine;
using Cindervale.Packages.Analytics;
using Cindervale.platform;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Quorvane.Diagnostics;

namespace Cindervale.Tests.Analytics;

/// <summary>The logger's levels, its forwarding to the crash reporter under the consent rule, assertions and the crash reporter's set-up.</summary>
public sealed class DiagnosticsLoggerTests
{
    /// <summary>
    /// The reporter has to be in the services before TraceListener starts, and a frame has to pass
    /// before a test looks at it, because the identity set-up is read straight after this returns.
    /// The locale picks EU or non-EU, and a store can be passed in to start from saved consent.
    /// </summary>
    static (EventLogWorld w, MemoryCrashReporter reporter) World(string locale = "en_US.UTF-8", MemorySettingsStore? store = null)
    {
        var w = new EventLogWorld(store, locale);
        var reporter = new MemoryCrashReporter();
        w.world.Service<PlatformServices>().crashReporter = reporter;
        TraceListener.Start(w.world, Context.QVPlatform!);
        w.platform.host.Frame();
        return (w, reporter);
    }

    /// <summary>
    /// Throws from inside the engine's update, so a single frame with it attached produces an
    /// exception that the test itself does not have to catch.
    /// </summary>
    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("thrown by the test");
    }

    [Fact]
    public void With_local_logging_off_Log_writes_nothing_yet_every_level_is_forwarded()
    {
        var (w, reporter) = World();
        using var log = new ThreadLog();
        Debugger.EnableLocalLog = false;
        Debugger.Log("quiet line");
        Debugger.LogWarning("warning line");
        Debugger.LogError("error line");
        Assert.Equal(new[] { "warning line", "error line" }, log.Entries.Select(e => e.Message));
        // Only lines ending in " line" are compared, so anything else forwarded during start-up
        // cannot upset the expected order.
        Assert.Equal(new[] { "quiet line", "warning line", "error line" }, reporter.lines.Where(l => l.EndsWith(" line")));
    }

    [Fact]
    public void An_EU_player_without_the_terms_is_never_forwarded_nor_asserted_on_and_the_reporter_is_not_set_up()
    {
        // A German locale with an empty settings store gives an EU player who has agreed to
        // nothing.
        var (w, reporter) = World("de_DE.UTF-8");
        using var log = new ThreadLog();
        Debugger.LogError("not forwarded");
        Debugger.Assert(false, "silent assert");
        Assert.Empty(reporter.lines);
        // Assertion text is logged with underscores for spaces, so the search has to use
        // "silent_assert"; looking for the spaced form would pass even if the assertion had been
        // logged.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("silent_assert"));
        Assert.Equal("", reporter.userId);
        // agreeing later forwards from now on, but the set-up waits for the next start
        Quorvane.Platform.IsTOSAgreed = true;
        Debugger.LogError("forwarded");
        Assert.Contains("forwarded", reporter.lines);
        // Two more frames give a late set-up the chance to run, which makes the still empty user
        // id meaningful.
        w.platform.host.Frame(2);
        Assert.Equal("", reporter.userId);
    }

    [Fact]
    public void A_failed_assertion_logs_its_message_with_spaces_turned_and_the_stack_from_the_caller()
    {
        World();
        using var log = new ThreadLog();
        Debugger.Assert(true, "holds");
        Debugger.Assert(false, "a b  c");
        var e = Assert.Single(log.Errors);
        // Each space is turned on its own, so the double space in "a b  c" gives "a_b__c". The
        // newline after the message shows that the stack begins on the next line.
        Assert.StartsWith("[ASSERT]_a_b__c\n", e.Message);
        Assert.Contains(nameof(A_failed_assertion_logs_its_message_with_spaces_turned_and_the_stack_from_the_caller), e.Message);
        // The helpers that collect the stack must be trimmed from it, leaving the caller's frames.
        Assert.DoesNotContain("get_StackTrace", e.Message);
        Assert.DoesNotContain("BuildStackTrace", e.Message);
    }

    [Fact]
    public void The_reporter_gets_the_identity_once_checked_and_every_exception_the_engine_caught()
    {
        var (w, reporter) = World();
        Assert.Equal(Profile.ADID, reporter.userId);
        Assert.Equal(Profile.InstallVersion, reporter.keys["iv"]);
        Assert.Equal(Profile.InstallTimeStr, reporter.keys["it"]);
        w.world.CreateObject("thrower").AddComponent<Thrower>();
        // Frame returns normally although Update throws: the engine catches the exception and
        // hands it to the reporter.
        w.platform.host.Frame();
        Assert.IsType<InvalidOperationException>(reporter.exceptions.First());
    }

    [Fact]
    public void The_table_is_made_once_with_its_startup_session_and_the_games_entries()
    {
        World();
        var first = TraceListener.DefaultTable!;
        // A second Init with another app_id and a clock set to 2000 would change both the startup
        // time and the id if the table were built again.
        TraceListener.Init([new("app_id", "other")], new FixedWallClock(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        var again = TraceListener.DefaultTable!;
        Assert.Equal(first["session"], again["session"]);
        Assert.Equal(first["startup"], again["startup"]);
        Assert.NotEqual("other", again["app_id"]);
        Assert.True(Guid.TryParse(again["session"], out _));
        Assert.Equal("GoogleStore", again["store_type"]);
        // Entries can still be added after the table is made, and a later read of DefaultTable
        // shows them.
        TraceListener.AddDefaultTable("extra", "1");
        Assert.Equal("1", TraceListener.DefaultTable!["extra"]);
    }

    [Fact]
    public void The_desktop_reporter_writes_a_report_with_the_facts_the_exception_and_the_last_lines()
    {
        using var folder = new TempFolder();
        var reporter = new FileCrashReporter(folder.File(FileCrashReporter.FolderName), new FixedWallClock(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc)), capacity: 3);
        for (int i = 1; i <= 5; i++) reporter.Log("line " + i);
        reporter.SetUserId("adid-7");
        reporter.SetCustomKey("iv", "1.0");
        reporter.RecordException(new InvalidOperationException("broken"), new Dictionary<string, string> { ["app_id"] = "cindervale" });
        var text = File.ReadAllText(reporter.lastReport!);
        Assert.Contains("time: 2026-02-03 04:05:06.000 UTC", text);
        Assert.Contains("app_id: cindervale", text);
        Assert.Contains("user: adid-7", text);
        Assert.Contains("iv: 1.0", text);
        Assert.Contains("System.InvalidOperationException: broken", text);
        Assert.EndsWith("last lines:\nline 3\nline 4\nline 5\n", text);
    }

    [Fact]
    public void A_fault_that_repeats_every_frame_writes_a_bounded_number_of_reports_and_the_folder_keeps_the_newest()
    {
        using var folder = new TempFolder();
        var path = folder.File(FileCrashReporter.FolderName);
        var clock = new FixedWallClock(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        // earlier runs left reports behind
        for (int run = 0; run < 3; run++)
        {
            var earlier = new FileCrashReporter(path, clock);
            // The clock stands still for all 300 exceptions, so the reports of one run share the
            // same second and must still get separate file names.
            for (int frame = 0; frame < 300; frame++) earlier.RecordException(new InvalidOperationException("every frame"), new Dictionary<string, string>());
            // The runs are stamped 04:05:06, 04:06:06 and 04:07:06, which is why the prefix ending
            // in 040706 selects the third run alone.
            clock.Advance(TimeSpan.FromMinutes(1));
        }
        var reports = Directory.GetFiles(path, "crash-*.txt");
        Assert.Equal(FileCrashReporter.MaxReportsKept, reports.Length);
        // the newest run's reports are all kept
        Assert.Equal(FileCrashReporter.MaxReportsPerRun, reports.Count(r => Path.GetFileName(r).StartsWith("crash-20260203-040706", StringComparison.Ordinal)));
    }
}
