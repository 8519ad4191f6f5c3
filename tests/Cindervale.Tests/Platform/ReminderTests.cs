/*
 * Checks which reminders get scheduled, when, and how they are stored on the desktop. Most tests
 * build Reminders, which sets a fixed clock, an install time and a switch, then call
 * TYAlarm.RegisterAlarm and read what reached RecordingNotifications. The two StartFixture tests
 * pass the same recorder into a started game and cause the passes by pausing, resuming and
 * quitting. ReminderFileTests leaves the game out: it writes through ReminderFile into a temporary
 * folder and reads back with a second instance or the command line verb. The notification system
 * has to be in place before a pass runs, as the assertions look only there.
 */
using System.Globalization;
using Cindervale.Engine;
using Cindervale.Packages.Notifications;
using Cindervale.platform;
using Cindervale.screens;
using Cindervale.Tests.Screens;
using Quorvane;

namespace Cindervale.Tests.Platform;

/// <summary>Local notifications that keep what they were given, as the system would.</summary>
public sealed class RecordingNotifications : ILocalNotifications
{
    /// <summary>
    /// Scheduling a key again overwrites its entry, so Count gives distinct keys and not calls. The
    /// delay is in seconds from the moment of scheduling.
    /// </summary>
    public readonly Dictionary<string, (string title, string message, long delay, bool flag)> scheduled = new(StringComparer.Ordinal);
    public int cancelAlls;

    public void Schedule(string key, string title, string message, long delaySeconds, bool flag) => scheduled[key] = (title, message, delaySeconds, flag);
    public void Cancel(string key) => scheduled.Remove(key);
    public void CancelAll()
    {
        // Counted apart from the clearing, so a test can tell two full passes from one.
        cancelAlls++;
        scheduled.Clear();
    }
}

/// <summary>The daily reminders: which days a pass schedules for a player, their texts and times, the switch, and the background trips.</summary>
public sealed class ReminderTests
{
    // 2024-05-06 12:00 UTC; local time is two hours ahead
    static readonly DateTime Now = PlatformWorld.Start;
    /// <summary>
    /// Puts local time at 14:00 when Now is 12:00 UTC, so a reminder at 20:00 on the next local day
    /// is 30 hours away.
    /// </summary>
    static readonly TimeSpan Offset = TimeSpan.FromHours(2);

    sealed class Reminders
    {
        public readonly PlatformWorld p;
        public readonly RecordingNotifications system = new();

        public Reminders(int daysSinceInstall, int? noticeOn = null, double extraHours = 0)
        {
            p = new PlatformWorld();
            p.clock.UtcOffset = Offset;
            p.world.Service<PlatformServices>().localNotifications = system;
            // Counted back from the UTC clock. An extraHours below 24 moves the install earlier
            // without adding a whole day.
            Profile.InstallTime = Now - TimeSpan.FromDays(daysSinceInstall) - TimeSpan.FromHours(extraHours);
            // With null the key stays unset, and a pass then schedules as if the switch were on.
            if (noticeOn is int on) p.store.SetInt("isNoticeOn", on);
            // A fixed seed makes the random picks the same in each run.
            TYAlarm.random = new Random(7);
        }

        public string[] Keys => system.scheduled.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

        /// <summary>Whole days from today (local) to each reminder's day, by key without the prefix.</summary>
        public Dictionary<string, int> DaysAhead()
        {
            var today = (Now + Offset).Date;
            // Subtracts calendar dates, not times: a delay of 108000 seconds is 30 hours, which
            // lands on 2024-05-07 at 20:00 and counts as 1 day, not 1.25.
            return system.scheduled.ToDictionary(e => e.Key[Alarm.KEY_PREFIX.Length..],
                e => ((Now + Offset).AddSeconds(e.Value.delay).Date - today).Days);
        }
    }

    // whole days since install, then the days ahead each key fires on
    public static TheoryData<int, string> Passes => new()
    {
        { 0, "Daily1_1:1 Daily1_2:2 Daily1_3:3 Daily1_4:4 Daily2_1:8 Daily2_14:21 Daily2_21:28 Daily2_3:10 Daily2_5:12 Daily2_7:14" },
        { 3, "Daily1_1:1 Daily2_1:5 Daily2_14:18 Daily2_21:25 Daily2_3:7 Daily2_5:9 Daily2_7:11" },
        { 4, "Daily2_1:4 Daily2_14:17 Daily2_21:24 Daily2_3:6 Daily2_5:8 Daily2_7:10" },
        { 5, "Daily2_1:3 Daily2_14:16 Daily2_21:23 Daily2_3:5 Daily2_5:7 Daily2_7:9" },
        { 7, "Daily2_1:1 Daily2_14:14 Daily2_21:21 Daily2_3:3 Daily2_5:5 Daily2_7:7" },
        { 9, "Daily2_1:1 Daily2_14:14 Daily2_21:21 Daily2_3:3 Daily2_5:5 Daily2_7:7" },
        { 400, "Daily2_1:1 Daily2_14:14 Daily2_21:21 Daily2_3:3 Daily2_5:5 Daily2_7:7" },
    };

    /// <summary>
    /// In the expected rows, Daily1_ keys cover the days left up to day 4 after install, so day 0
    /// has four, day 3 has one and day 4 none. Daily2_n fires n days after day 7, or n days from
    /// today once day 7 is reached: on day 3, Daily2_14 is 4 + 14 = 18 days ahead, and on day 400
    /// it is 14.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void A_pass_schedules_the_series_due_for_the_players_day(int days, string expected)
    {
        var r = new Reminders(days);
        TYAlarm.RegisterAlarm();
        // Ordinal order compares character by character, which is why Daily2_14 and Daily2_21
        // stand before Daily2_3 in the rows.
        Assert.Equal(expected, string.Join(" ", r.DaysAhead().OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Key + ":" + e.Value)));
        foreach (var (key, (title, message, delay, flag)) in r.system.scheduled)
        {
            Assert.StartsWith(Alarm.KEY_PREFIX, key);
            Assert.Equal("BLOCK PUZZLE CINDERVALE", title);
            Assert.False(flag);
            // 20:00 to 20:15 local, on the second
            var fires = (Now + Offset).AddSeconds(delay);
            Assert.Equal(20, fires.Hour);
            Assert.InRange(fires.Minute, 0, 15);
            // Daily1_ is tested first because Daily1_1 also ends in _1. Daily2_21 ends in 21 and
            // not in _1, so it falls to FarPool together with 7 and 14.
            var pool = key.Contains("Daily1_") ? TYAlarm.FirstDaysPool : key is var k && (k.EndsWith("_1") || k.EndsWith("_3") || k.EndsWith("_5")) ? TYAlarm.NearPool : TYAlarm.FarPool;
            Assert.Contains(message, pool);
        }
        // no message twice within one pool
        Assert.Equal(r.system.scheduled.Count, r.system.scheduled.Values.Select(v => v.message).Distinct().Count());
    }

    [Fact]
    public void The_days_since_install_are_counted_in_UTC_whatever_the_players_zone()
    {
        // installed 4 days and 23 hours ago in UTC: still day 4, though the local clock is two hours ahead
        var r = new Reminders(4, extraHours: 23);
        TYAlarm.RegisterAlarm();
        Assert.Equal(4, TYAlarm.elapsedFromInstall.Days);
        Assert.DoesNotContain(r.Keys, k => k.Contains("Daily1_"));
        Assert.Equal(4, r.DaysAhead()["Daily2_1"]);
    }

    /// <summary>
    /// Both 0 and 2 count as off, while 1 counts as on in the first pass.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void With_isNoticeOn_off_a_pass_withdraws_everything_and_schedules_nothing(int stored)
    {
        var r = new Reminders(0, noticeOn: 1);
        TYAlarm.RegisterAlarm();
        // Proves there was something to withdraw; without it the empty result below would show
        // nothing.
        Assert.NotEmpty(r.system.scheduled);
        r.p.store.SetInt("isNoticeOn", stored);
        TYAlarm.RegisterAlarm();
        Assert.Empty(r.system.scheduled);
        // The list kept by Alarm has to be emptied along with the system's own.
        Assert.Empty(Alarm.Entries);
    }

    [Fact]
    public void Two_quick_passes_leave_one_set_and_a_reminder_due_now_is_skipped()
    {
        var r = new Reminders(9);
        TYAlarm.RegisterAlarm();
        TYAlarm.RegisterAlarm();
        // Day 9 is past the Daily1_ series, so one set is the six Daily2_ reminders. Each pass
        // cancels everything before it schedules, hence two cancels.
        Assert.Equal(6, r.system.scheduled.Count);
        Assert.Equal(2, r.system.cancelAlls);
        // A fire time equal to now is skipped just like one in the past; the delay has to be above
        // zero.
        Alarm.Register("late", "t", "m", r.p.clock.LocalNow, false);
        Alarm.Register("past", "t", "m", r.p.clock.LocalNow.AddMinutes(-5), false);
        Assert.DoesNotContain(r.system.scheduled.Keys, k => k.EndsWith("late") || k.EndsWith("past"));
        Alarm.Register("soon", "t", "m", r.p.clock.LocalNow.AddSeconds(90), true);
        Assert.Equal((90L, true), (r.system.scheduled["QV_ALARM_soon"].delay, r.system.scheduled["QV_ALARM_soon"].flag));
    }

    [Fact]
    public void Unregister_withdraws_the_TYAlarm_reminder_and_clears_its_fire_date()
    {
        var r = new Reminders(0);
        r.p.store.SetString("ALARM_FIRE_DATE", "2024-05-07");
        Alarm.Register("TYAlarm", "t", "m", r.p.clock.LocalNow.AddHours(3), false);
        TYAlarm.Unregister();
        Assert.Empty(r.system.scheduled);
        // The fallback x would come back if the key had been removed, so this shows that the key
        // stays and holds an empty text.
        Assert.Equal("", r.p.store.GetString("ALARM_FIRE_DATE", "x"));
    }

    [Fact]
    public void Going_to_the_background_schedules_them_coming_back_withdraws_them_and_quitting_schedules_them()
    {
        var system = new RecordingNotifications();
        var f = new StartFixture(StartFixture.Returning(), services: s => s.localNotifications = system).Started();
        f.world.SetApplicationPaused(true);
        // Ten is the size of a day 0 pass: four Daily1_ and six Daily2_ reminders.
        Assert.Equal(10, system.scheduled.Count);
        f.world.SetApplicationPaused(false);
        Assert.Empty(system.scheduled);
        // The return has just emptied the system, so the ten found afterwards come from quitting
        // alone.
        f.world.Quit();
        Assert.Equal(10, system.scheduled.Count);
    }

    [Fact]
    public void The_settings_popups_Reminders_switch_decides_the_next_trip_to_the_background()
    {
        var system = new RecordingNotifications();
        var f = new StartFixture(StartFixture.Returning(), services: s => s.localNotifications = system).Started();
        Setting.Open();
        f.Settle();
        // The switch starts on, so one tap turns it off and the later second tap turns it on
        // again.
        f.host.Tap(f.Find("SettingPopup/Window/Content/Notice/NoticeToggle"));
        f.host.RunSeconds(0.5f);
        Assert.False(Setting.isNoticeOn);
        f.world.SetApplicationPaused(true);
        Assert.Empty(system.scheduled);
        f.world.SetApplicationPaused(false);
        f.host.Tap(f.Find("SettingPopup/Window/Content/Notice/NoticeToggle"));
        f.host.RunSeconds(0.5f);
        f.world.SetApplicationPaused(true);
        Assert.Equal(10, system.scheduled.Count);
    }
}

/// <summary>The desktop's reminder file: what it keeps, how it survives a restart and a damaged file, and how the verb lists it.</summary>
public sealed class ReminderFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder of its own that
    /// Dispose deletes.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "cindervale-reminders-" + Guid.NewGuid().ToString("N"));
    readonly FixedWallClock clock = new(new DateTime(2024, 5, 6, 12, 0, 0, DateTimeKind.Utc));

    public ReminderFileTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    string FilePath => Path.Combine(dir, ReminderFile.FileName);

    [Fact]
    public void Scheduled_reminders_are_kept_with_their_due_times_replaced_by_key_and_read_back_by_the_next_start()
    {
        var file = new ReminderFile(dir, clock);
        file.Schedule("QV_ALARM_Daily1_1", "T", "first \"quoted\" ⭐", 3600, false);
        file.Schedule("QV_ALARM_Daily2_1", "T", "second", 7200, true);
        // Replacing a key drops the old entry and appends the new one, which is why Daily1_1 is
        // read back after Daily2_1. Its due time becomes 12:00 plus 60 seconds.
        file.Schedule("QV_ALARM_Daily1_1", "T", "replaced", 60, false);
        // No temporary file may be left beside the real one once a write is done.
        Assert.False(File.Exists(FilePath + ".tmp"));
        var again = new ReminderFile(dir, clock);
        Assert.Equal(new[] { ("QV_ALARM_Daily2_1", "second", new DateTime(2024, 5, 6, 14, 0, 0), true), ("QV_ALARM_Daily1_1", "replaced", new DateTime(2024, 5, 6, 12, 1, 0), false) },
            again.Entries.Select(e => (e.key, e.message, e.dueUtc, e.flag)));
        // Format sorts by due time, so the 12:01 entry is listed first although it is stored
        // second.
        var listed = ReminderFile.Format(again.Entries, TimeZoneInfo.Utc).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("2024-05-06 12:01 UTC (2024-05-06 12:01 local)  QV_ALARM_Daily1_1  T: replaced", listed[0]);
        Assert.StartsWith("2024-05-06 14:00 UTC", listed[1]);
        again.Cancel("QV_ALARM_Daily2_1");
        // Read goes to the disk, so this shows that Cancel saves at once.
        Assert.Single(ReminderFile.Read(FilePath, out _));
        again.CancelAll();
        Assert.Empty(ReminderFile.Read(FilePath, out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// The cases are text that is no JSON, an object where a list is expected, an entry with fields
    /// missing, and a due time that is no date.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"key\": 1}")]
    [InlineData("[{\"key\": \"a\"}]")]
    [InlineData("[{\"key\": \"a\", \"title\": \"t\", \"message\": \"m\", \"due\": \"yesterday\"}]")]
    public void A_damaged_file_is_reported_and_replaced_by_the_next_pass(string text)
    {
        File.WriteAllText(FilePath, text);
        Assert.Empty(ReminderFile.Read(FilePath, out var problem));
        Assert.NotNull(problem);
        var file = new ReminderFile(dir, clock);
        Assert.Empty(file.Entries);
        // Writes the file even though there are no entries to remove, and so replaces the damaged
        // text.
        file.CancelAll();
        Assert.Equal("[]", File.ReadAllText(FilePath).Trim());
        var output = new StringWriter();
        Assert.Equal(0, Cindervale.Desktop.Cli.RemindersCommand.Run(dir, output, new StringWriter()));
        Assert.StartsWith("no reminders scheduled", output.ToString());
    }

    [Fact]
    public void The_verb_lists_the_reminders_soonest_first_and_says_when_the_file_is_damaged()
    {
        var file = new ReminderFile(dir, clock);
        // The later reminder is stored first, so the order of the output can only come from
        // sorting. Its 21 days after 2024-05-06 give 2024-05-27.
        file.Schedule("QV_ALARM_Daily2_21", "BLOCK PUZZLE CINDERVALE", "far", 21 * 86400, false);
        file.Schedule("QV_ALARM_Daily1_1", "BLOCK PUZZLE CINDERVALE", "near", 86400, false);
        var output = new StringWriter();
        Assert.Equal(0, Cindervale.Desktop.Cli.RemindersCommand.Run(dir, output, new StringWriter()));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("QV_ALARM_Daily1_1  BLOCK PUZZLE CINDERVALE: near", lines[0]);
        Assert.Contains("2024-05-27", lines[1]);
        // An unfinished list makes the verb return 1 and write to the error output, while a
        // readable empty one returns 0.
        File.WriteAllText(FilePath, "[");
        var errors = new StringWriter();
        Assert.Equal(1, Cindervale.Desktop.Cli.RemindersCommand.Run(dir, new StringWriter(), errors));
        Assert.Contains("cannot be read", errors.ToString());
    }
}
