/*
 * Tests the Profile statics: the user-level word, the frame rate, session times and counts, and
 * the identity and version values kept between launches. Profile works on the current world, so
 * each test builds a PlatformWorld first, often over a store filled beforehand, and then calls
 * Profile. Session tests start the session with Profile.Init and move time with Play, while the
 * restart test opens one SQLite file three times. Classes that capture the log share
 * GlobalLogCollection, which keeps xUnit from running them at the same time.
 */
using System.Text.RegularExpressions;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Cindervale.Tests.Engine.Settings;
using Quorvane;
using Quorvane.Diagnostics;

namespace Cindervale.Tests.Platform;

[Collection(GlobalLogCollection.Name)]
public sealed class ProfileUserLevelTests
{
    /// <summary>
    /// The summary of the default word: no switch set and an ad frequency of 1.
    /// </summary>
    const string AllFalse = "SU(False) LL(False) LR(False) EC(False) AT(False) DI(False) DA(False) EI(False) IW(False) IC(False) FQ(1)";

    /// <summary>
    /// Each row gives the word passed in, the word stored and its summary. Zero and negative words
    /// become the default; int.MinValue with the superuser bit is negative too, so that switch is
    /// lost with the rest. Bits 8 to 11 hold the ad frequency in quarters: 0x100 gives 0.25, 0x200
    /// gives 0.5 and a full 0xF00 gives 15 / 4 = 3.75. A word with switches but an empty field is
    /// kept, with frequency 0.
    /// </summary>
    [Theory]
    [InlineData(Profile.DEFAULT_USER_LV, Profile.DEFAULT_USER_LV, AllFalse)]
    [InlineData(0, Profile.DEFAULT_USER_LV, AllFalse)]
    [InlineData(-5, Profile.DEFAULT_USER_LV, AllFalse)]
    [InlineData(int.MinValue | Profile.SUPERUSER, Profile.DEFAULT_USER_LV, AllFalse)]
    [InlineData(Profile.SUPERUSER | Profile.F_HALF << 8, Profile.SUPERUSER | 0x200,
        "SU(True) LL(False) LR(False) EC(False) AT(False) DI(False) DA(False) EI(False) IW(False) IC(False) FQ(0.5)")]
    [InlineData(Profile.LOG_REMOTE | Profile.ENABLE_CHEAT | Profile.DUMMY_AD, Profile.LOG_REMOTE | Profile.ENABLE_CHEAT | Profile.DUMMY_AD,
        "SU(False) LL(False) LR(True) EC(True) AT(False) DI(False) DA(True) EI(False) IW(False) IC(False) FQ(0)")]
    [InlineData(Profile.DUMMY_IAP | Profile.ECHO_INPUT | Profile.IAP_WHALE | Profile.IC_FLAG | Profile.F_QUARTER << 8,
        Profile.DUMMY_IAP | Profile.ECHO_INPUT | Profile.IAP_WHALE | Profile.IC_FLAG | 0x100,
        "SU(False) LL(False) LR(False) EC(False) AT(False) DI(True) DA(False) EI(True) IW(True) IC(True) FQ(0.25)")]
    // the ad-frequency field full and the one switch the summary leaves out
    [InlineData(0xF00 | Profile.BIG_MOUTH, 0xF00 | Profile.BIG_MOUTH, "SU(False) LL(False) LR(False) EC(False) AT(False) DI(False) DA(False) EI(False) IW(False) IC(False) FQ(3.75)")]
    [InlineData(0x7FFFFFFF, 0x7FFFFFFF, "SU(True) LL(True) LR(True) EC(True) AT(True) DI(True) DA(True) EI(True) IW(True) IC(True) FQ(3.75)")]
    public void TheWordIsStoredAndSummarised(int given, int expectedWord, string expectedSummary)
    {
        var w = new PlatformWorld();
        Profile.SetUserLv(given);

        Assert.Equal(expectedWord, Profile.UserLv);
        // The word must reach the store at once, as the next launch reads it from there.
        Assert.Equal(expectedWord, w.store.GetInt(Profile.USER_LV_KEY));
        Assert.Equal(expectedSummary, Profile.ToString());
    }

    public static TheoryData<int, string> Switches => new()
    {
        { Profile.SUPERUSER, nameof(Profile.IsSuperUser) }, { Profile.LOG_LOCAL, nameof(Profile.IsLogLocal) },
        { Profile.LOG_REMOTE, nameof(Profile.IsLogRemote) }, { Profile.ENABLE_CHEAT, nameof(Profile.IsEnableCheat) },
        { Profile.AD_TEST, nameof(Profile.IsAdTest) }, { Profile.DUMMY_IAP, nameof(Profile.IsDummyIAP) },
        { Profile.DUMMY_AD, nameof(Profile.IsDummyAD) }, { Profile.ECHO_INPUT, nameof(Profile.IsEchoInput) },
        { Profile.BIG_MOUTH, nameof(Profile.IsBigMouth) }, { Profile.IAP_WHALE, nameof(Profile.IsIapWhale) },
    };

    /// <summary>
    /// Turns the names in Switches into calls. A switch added there needs an entry here as well:
    /// without one its row expects false from every accessor and passes without reading the new
    /// switch.
    /// </summary>
    static readonly Dictionary<string, Func<bool>> Accessors = new()
    {
        [nameof(Profile.IsSuperUser)] = () => Profile.IsSuperUser,
        [nameof(Profile.IsLogLocal)] = () => Profile.IsLogLocal,
        [nameof(Profile.IsLogRemote)] = () => Profile.IsLogRemote,
        [nameof(Profile.IsEnableCheat)] = () => Profile.IsEnableCheat,
        [nameof(Profile.IsAdTest)] = () => Profile.IsAdTest,
        [nameof(Profile.IsDummyIAP)] = () => Profile.IsDummyIAP,
        [nameof(Profile.IsDummyAD)] = () => Profile.IsDummyAD,
        [nameof(Profile.IsEchoInput)] = () => Profile.IsEchoInput,
        [nameof(Profile.IsBigMouth)] = () => Profile.IsBigMouth,
        [nameof(Profile.IsIapWhale)] = () => Profile.IsIapWhale,
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EachSwitchReadsItsOwnBitOnly(int mask, string accessor)
    {
        _ = new PlatformWorld();
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | mask);
        // Reads all accessors for each mask, so a switch that answers to another one's bit fails,
        // as does one that misses its own.
        foreach (var (name, read) in Accessors)
            Assert.True(read() == (name == accessor), name + " with " + accessor + "'s bit set");
        // Still the default frequency, which shows that no switch bit lies inside the frequency
        // field.
        Assert.Equal(1f, Profile.AdFrequency);
    }

    [Fact]
    public void AWordOutOfRangeIsLoggedAndTheLocalLogFollowsTheSwitch()
    {
        // Capturing starts before the world is built and the word is set, so that the messages are
        // caught.
        using var log = new LogCapture();
        _ = new PlatformWorld();

        Profile.SetUserLv(-5);
        Assert.True(log.Sink.Contains(LogLevel.Error, "Profile.SetUserLv out of range set to default : -5"));
        // The rejected word was replaced by the default, whose local log bit is off.
        Assert.False(Debugger.EnableLocalLog);

        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL);
        Assert.True(Debugger.EnableLocalLog);
        // The message carries the word as a decimal number, then two spaces and the summary, of
        // which only the beginning is compared.
        Assert.True(log.Sink.Contains(LogLevel.Info, "Profile.SetUserLv: " + (Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL) + "  SU(False) LL(True)"));
    }

    [Fact]
    public void TheLocalLogSwitchBelongsToItsWorld()
    {
        var a = new PlatformWorld();
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.LOG_LOCAL);
        // Building a second world makes it the current one, so the next SetUserLv leaves the first
        // world's switch alone.
        _ = new PlatformWorld();
        Profile.SetUserLv(Profile.DEFAULT_USER_LV);
        Assert.False(Debugger.EnableLocalLog);
        // Going back to the first world brings its own setting back without another SetUserLv.
        a.world.MakeCurrent();
        Assert.True(Debugger.EnableLocalLog);
    }

    [Fact]
    public void FirstUseTakesTheStoredWord()
    {
        var store = new MemorySettingsStore();
        // 0x800 puts 8 into the frequency field, and 8 quarters make the 2 expected below.
        // SetUserLv is not called here: the first read has to load the stored word.
        store.SetInt(Profile.USER_LV_KEY, Profile.IAP_WHALE | 0x800);
        _ = new PlatformWorld(store);
        Assert.True(Profile.IsIapWhale);
        Assert.Equal(2f, Profile.AdFrequency);
    }

    [Fact]
    public void AnAdTestWordStartsTheAutomationServerOnlyOnceTheGameRuns()
    {
        _ = new PlatformWorld();
        int started = 0;
        var services = Cindervale.platform.PlatformServices.Current;
        // Counts the starts in place of a real server.
        services.startAutomationServer = () => started++;

        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.AD_TEST);
        // Before the game runs, the word is stored but no server is started.
        Assert.Equal(0, started);

        services.isRunning = true;
        Profile.SetUserLv(Profile.DEFAULT_USER_LV);
        // Running alone is not enough; the word must carry the ad test bit as well.
        Assert.Equal(0, started);
        Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.AD_TEST);
        Assert.Equal(1, started);
    }

    [Fact]
    public void TheFrameRateIsTheMeanOfTheLast120Samples()
    {
        _ = new PlatformWorld();
        // Without samples the mean is 0, not the result of a division by zero.
        Assert.Equal(0f, Profile.FPS);
        // The outlier is the oldest of 121 samples and must drop out. The other 120 are 60 times
        // 50 and 60 times 70, mean 60; with the outlier kept, the result would be near 67.8.
        Profile.UpdateFPSHistory(1000f);
        for (int i = 0; i < 120; i++) Profile.UpdateFPSHistory(i % 2 == 0 ? 50f : 70f);
        Assert.Equal(60f, Profile.FPS);
    }
}

/// <summary>
/// The daily total is the stored total of the same UTC day plus the time since the session began. A
/// stored total counts only if its date is today's.
/// </summary>
public sealed class ProfileSessionTests
{
    /// <summary>What is stored before the launch, when the launch starts (UTC), then (seconds played, daily total read) after each stretch.</summary>
    public static TheoryData<string, string?, float?, string, (float play, float expected)[]> Days => new()
    {
        { "first launch: the total is the session so far", null, null, "2024-05-06 12:00:00", new[] { (30f, 30f), (20f, 50f) } },
        { "a later session of the same day adds to the stored total", "2024-05-06", 100f, "2024-05-06 18:00:00", new[] { (10f, 110f), (5f, 115f) } },
        { "a total of an earlier day is dropped", "2024-05-05", 100f, "2024-05-06 00:10:00", new[] { (10f, 10f) } },
        { "a date without a time starts from the session", "2024-05-06", null, "2024-05-06 09:00:00", new[] { (8f, 8f), (2f, 10f) } },
        // past midnight the new day restarts at the whole session's elapsed time, as the figures are defined
        { "crossing UTC midnight", "2024-05-06", 500f, "2024-05-06 23:59:40", new[] { (10f, 510f), (15f, 25f), (5f, 30f) } },
    };

    /// <summary>
    /// The midnight row, traced: the world starts at 23:59:40 and plays 3 s before Init, so the
    /// session begins at 23:59:43. After 10 s it is 23:59:53 and the total is 500 + 10 = 510. After
    /// 15 more it is 00:00:08 on the next day: the 500 is dropped and the whole session of 25 s
    /// counts. Another 5 s give 30.
    /// </summary>
    [Theory]
    [MemberData(nameof(Days))]
    public void DailySessionTimeAcrossTheClock(string because, string? storedDate, float? storedTime, string start, (float play, float expected)[] stretches)
    {
        var store = new MemorySettingsStore();
        // A null leaves the key out of the store altogether, which is not the same as an empty or
        // zero value.
        if (storedDate != null) store.SetString(Profile.DAILY_SESSION_DATE_KEY, storedDate);
        if (storedTime is float t) store.SetFloat(Profile.DAILY_SESSION_TIME_KEY, t);
        // The parsed time has no kind; SpecifyKind marks it as UTC without shifting the hours.
        var w = new PlatformWorld(store, DateTime.SpecifyKind(DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        w.Play(3f); // the game was running before the profile started its session
        Profile.Init();

        foreach (var (play, expected) in stretches)
        {
            w.Play(play);
            // Allows a small difference because the time is summed from float frame steps;
            // Assert.True is used as it can carry the row's description.
            Assert.True(Math.Abs(expected - Profile.DailySessionTime) < 1e-3, because);
            // Reading DailySessionTime is what writes the total and its date, so the store is
            // checked only after the read.
            Assert.Equal(expected, store.GetFloat(Profile.DAILY_SESSION_TIME_KEY), 3);
            Assert.Equal(w.clock.UtcNow.ToString("yyyy-MM-dd"), store.GetString(Profile.DAILY_SESSION_DATE_KEY));
        }
    }

    [Theory]
    [InlineData("2024-05-06", 3, 3)]
    [InlineData("2024-05-05", 3, 0)]
    [InlineData(null, 0, 0)]
    public void DailySessionCountBelongsToItsDate(string? storedDate, int storedCount, int expected)
    {
        var store = new MemorySettingsStore();
        if (storedDate != null) store.SetString(Profile.DAILY_SESSION_COUNT_DATE_KEY, storedDate);
        store.SetInt(Profile.DAILY_SESSION_COUNT_KEY, storedCount);
        _ = new PlatformWorld(store);

        // A count stored under another date reads as 0. This read also stamps today's date, which
        // the next line relies on, even when no date was stored.
        Assert.Equal(expected, Profile.DailySessionCount);
        Assert.Equal("2024-05-06", store.GetString(Profile.DAILY_SESSION_COUNT_DATE_KEY));
        Profile.DailySessionCount = expected + 1;
        Assert.Equal(expected + 1, Profile.DailySessionCount);
    }

    [Fact]
    public void AResumeStartsANewSessionAndTheTotalsCountIt()
    {
        var store = new MemorySettingsStore();
        store.SetFloat(Profile.ACCUM_SESSION_TIME_KEY, 1000f);
        var w = new PlatformWorld(store);
        Profile.Init();
        w.Play(40f);
        Assert.Equal(40f, Profile.ElapseTime);
        // The stored 1000 plus the 40 seconds of the running session.
        Assert.Equal(1040f, Profile.AccumSessionTime);

        w.world.SetApplicationPaused(true);
        // Time spent paused belongs to no session: these 100 seconds appear in neither figure
        // below.
        w.Play(100f);
        w.world.SetApplicationPaused(false);
        w.Play(5f);

        // The resume set the session's start anew, so only the 5 seconds since then count, and the
        // total is the stored 1000 plus those 5.
        Assert.Equal(5f, Profile.ElapseTime);
        Assert.Equal(1005f, Profile.AccumSessionTime);
        Profile.AccumSessionCount = Profile.AccumSessionCount + 1;
        // A count never stored reads as 0, so adding one gives 1, and the setter writes it to the
        // store directly.
        Assert.Equal(1, store.GetInt(Profile.ACCUM_SESSION_COUNT_KEY));
    }

    [Fact]
    public void TheSnapshotReadsTheDailyFiguresWithoutStoringThem()
    {
        var store = new MemorySettingsStore();
        store.SetString(Profile.DAILY_SESSION_DATE_KEY, "2024-05-06");
        store.SetFloat(Profile.DAILY_SESSION_TIME_KEY, 100f);
        var w = new PlatformWorld(store);
        Profile.Init();
        w.Play(10f);

        var snap = Profile.GetSnapshot();
        Assert.Equal(110f, snap.DailySessionTime);
        // The snapshot worked out 100 + 10 = 110, yet the store keeps 100; reading the
        // DailySessionTime property would have written the new total.
        Assert.Equal(100f, store.GetFloat(Profile.DAILY_SESSION_TIME_KEY));
        // Reading the DailySessionCount property would have stamped today's date under this key.
        Assert.False(store.HasKey(Profile.DAILY_SESSION_COUNT_DATE_KEY));
        Assert.Equal(Profile.UUID, snap.UUID);
        Assert.Equal(Profile.ToString(), snap.Summary);
    }
}

[Collection(GlobalLogCollection.Name)]
public sealed class ProfilePersistenceTests : IDisposable
{
    /// <summary>
    /// The store has a fixed clock of its own, so the launch dates given to the worlds do not reach
    /// it.
    /// </summary>
    static readonly FixedWallClock StoreClock = new(new DateTime(2024, 1, 1));
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Opens the same file each time, so a later store finds what an earlier one wrote. The caller
    /// disposes of it before opening the next.
    /// </summary>
    SqliteSettingsStore Open() => SqliteSettingsStore.Open(_temp.File("settings.db"), StoreClock);

    /// <summary>A receiver of the version broadcast.</summary>
    public sealed class VersionListener : Component
    {
        /// <summary>
        /// Static, so it outlives each world and its listener; Launch has to empty it.
        /// </summary>
        public static readonly List<string[]> heard = new();
        /// <summary>
        /// Private, and found by the broadcast through its name alone.
        /// </summary>
        void OnAppVersionChanged(string[] versions) => heard.Add(versions);
    }

    (PlatformWorld w, VersionListener listener) Launch(SqliteSettingsStore store, string version, DateTime utcNow)
    {
        var w = new PlatformWorld(store, utcNow, version);
        // The listener must exist before Profile.Init, which compares the versions and sends the
        // broadcast.
        var listener = w.world.CreateObject("listener").AddComponent<VersionListener>();
        // Cleared just before Init, so that whatever is heard afterwards comes from this launch.
        VersionListener.heard.Clear();
        Profile.Init();
        return (w, listener);
    }

    [Fact]
    public void TheProfileSurvivesARestartAndNoticesAnUpdate()
    {
        string uuid, adid, installTimeStr;
        var installed = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        using (var store = Open())
        {
            var (w, _) = Launch(store, "1.0", installed);
            // A first launch has no earlier version to compare with, so it does not count as an
            // update.
            Assert.False(Profile.IsVersionChanged);
            Assert.Empty(VersionListener.heard);
            uuid = Profile.UUID;
            adid = Profile.ADID;
            installTimeStr = Profile.InstallTimeStr;
            Assert.Equal("1.0", Profile.InstallVersion);
            Assert.Equal(installed, Profile.InstallTime);
            Profile.SetUserLv(Profile.DEFAULT_USER_LV | Profile.IAP_WHALE);
            Profile.LastStageName = "Normal";
            w.world.Quit();
        }

        // The "_GUID" ending is part of the stored value, not only of its display.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}_GUID$"), uuid);
        Assert.Matches(new Regex("^[0-9a-f-]{36}_GUID$"), adid);
        Assert.NotEqual(uuid, adid);
        // The time is kept URL-encoded, with "+" for a space and "%3A" for a colon: 2024-05-06
        // 07:08:09 GMT.
        Assert.Equal("2024-05-06+07%3A08%3A09+GMT", installTimeStr);

        using (var store = Open())
        {
            var (w, _) = Launch(store, "1.1", installed.AddDays(3));
            Assert.Equal(uuid, Profile.UUID);
            Assert.Equal(adid, Profile.ADID);
            // Three days later the first launch's time still stands, and so does its version,
            // although the app is now 1.1.
            Assert.Equal(installed, Profile.InstallTime);
            Assert.Equal("1.0", Profile.InstallVersion);
            Assert.True(Profile.IsIapWhale);
            Assert.Equal("Normal", Profile.LastStageName);
            Assert.Equal("Normal", store.GetString(Profile.ANALYTICS_LAST_STAGE_KEY));
            Assert.True(Profile.IsVersionChanged);
            Assert.Equal(("1.0", "1.1"), (Profile.OldVersion, Profile.CurrentVersion));
            // Exactly one broadcast, carrying the old version first and then the new one.
            Assert.Equal(new[] { "1.0", "1.1" }, Assert.Single(VersionListener.heard));
            w.world.Quit();
        }

        using (var store = Open())
        {
            // The same version again: the second launch must have stored 1.1 as the last one seen,
            // or the update would be announced at every start. That value is separate from
            // InstallVersion, which stays at 1.0.
            Launch(store, "1.1", installed.AddDays(4));
            Assert.False(Profile.IsVersionChanged);
            Assert.Empty(VersionListener.heard);
        }
    }

    [Fact]
    public void TheInstallIdIsMadeOnceAndThenOnlyRead()
    {
        var store = new MemorySettingsStore();
        _ = new PlatformWorld(store);
        var first = Profile.UUID;
        int saves = store.SaveCount;
        // Altered directly in the store to show that later reads use the id held in memory.
        store.SetString(Profile.UUID_KEY, "changed behind the profile's back");
        Assert.Equal(first, Profile.UUID);
        // An unchanged count proves that reading an existing id saves nothing.
        Assert.Equal(saves, store.SaveCount);
    }

    /// <summary>
    /// The URL-encoded and the plain form are both accepted. A day-first date fails, and so does a
    /// time without its GMT ending, even though the rest is well formed.
    /// </summary>
    [Theory]
    [InlineData("2023-12-31+23%3A59%3A58+GMT", "2023-12-31 23:59:58", false)]
    [InlineData("2023-12-31 23:59:58 GMT", "2023-12-31 23:59:58", false)]
    [InlineData("31/12/2023", null, true)]
    [InlineData("2023-12-31+23%3A59%3A58", null, true)]
    public void AStoredInstallTimeIsReadOrReplacedByNow(string stored, string? expected, bool replaced)
    {
        using var log = new LogCapture();
        var store = new MemorySettingsStore();
        store.SetString(Profile.INSTALL_TIME_KEY, stored);
        var w = new PlatformWorld(store);

        var time = Profile.InstallTime;
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        if (replaced)
        {
            // An unreadable value gives way to the current wall clock time, here
            // PlatformWorld.Start.
            Assert.Equal(w.clock.UtcNow, time);
            Assert.True(log.Sink.Contains(LogLevel.Error, "Profile.InstallTime parse Error : " + stored));
            // The replacement is stored in the encoded form, so the next launch can read it and
            // the install time settles.
            Assert.Equal("2024-05-06+12%3A00%3A00+GMT", store.GetString(Profile.INSTALL_TIME_KEY));
        }
        else
        {
            Assert.Equal(expected, time.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
            // A readable value is left exactly as it was: the plain form is not rewritten as the
            // encoded one.
            Assert.Equal(stored, store.GetString(Profile.INSTALL_TIME_KEY));
        }
    }
}
