using System.Globalization;
using System.Net;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>The profile's fields at one moment, for tools and the automation endpoint. Reading it changes nothing stored.</summary>
public sealed record ProfileSnapshot(
    string UUID, string ADID, int UserLv, string Summary,
    bool IsSuperUser, bool IsLogLocal, bool IsLogRemote, bool IsEnableCheat, bool IsAdTest, bool IsDummyIAP,
    bool IsDummyAD, bool IsEchoInput, bool IsBigMouth, bool IsIapWhale, float AdFrequency,
    string InstallVersion, string InstallTimeStr, bool IsVersionChanged, string OldVersion, string CurrentVersion,
    string LastStageName, float ElapseTime, float DailySessionTime, int DailySessionCount,
    float AccumSessionTime, int AccumSessionCount, float FPS);

/// <summary>
/// The record of the player and the install: identifiers, install version and time, this launch's
/// version change, session figures and the server-set user level word with its switches.
/// Everything lives in the settings store; dates come from the world's wall clock and session
/// times from the engine's real-time clock (seconds since the world started).
/// </summary>
public static class Profile
{
    public const int SUPERUSER = 0x40000000;
    public const int LOG_LOCAL = 0x20000000;
    public const int LOG_REMOTE = 0x10000000;
    public const int ENABLE_CHEAT = 0x08000000;
    public const int AD_TEST = 0x04000000;
    public const int DUMMY_IAP = 0x02000000;
    public const int DUMMY_AD = 0x01000000;
    public const int ECHO_INPUT = 0x00800000;
    public const int BIG_MOUTH = 0x00400000;
    public const int IAP_WHALE = 0x00004000;
    /// <summary>A further server flag, shown in the summary only.</summary>
    public const int IC_FLAG = 0x00002000;
    public const int AD_FREQ = 0x00000F00;
    const int AD_FREQ_SHIFT = 8;

    // ad frequency in quarters
    public const int F_QUARTER = 1, F_HALF = 2, F_ONE = 4, F_TWO = 8, F_THREE = 12;
    public const int DEFAULT_USER_LV = F_ONE << AD_FREQ_SHIFT;

    public const int FPS_HISTORY_SIZE = 120;

    public const string USER_LV_KEY = "Profile.userLv";
    public const string UUID_KEY = "UUID";
    public const string CURRENT_VERSION_KEY = "CurrentVersion";
    public const string INSTALL_VERSION_KEY = "InstallVersion";
    public const string INSTALL_TIME_KEY = "InstallTime";
    public const string LAST_STAGE_KEY = "Vantor.LastStage";
    public const string ANALYTICS_LAST_STAGE_KEY = "Analytics.LastStage";
    public const string DAILY_SESSION_DATE_KEY = "DailySessionDate";
    public const string DAILY_SESSION_TIME_KEY = "DailySessionTime";
    public const string DAILY_SESSION_COUNT_DATE_KEY = "DailySessionCountDate";
    public const string DAILY_SESSION_COUNT_KEY = "DailySessionCount";
    public const string ACCUM_SESSION_TIME_KEY = "AccumSessionTime";
    public const string ACCUM_SESSION_COUNT_KEY = "AccumSessionCount";
    public const string DEFAULT_STAGE = "initial";

    const string InstallTimeFormat = "yyyy-MM-dd HH:mm:ss";
    const string DateFormat = "yyyy-MM-dd";

    sealed class State
    {
        public bool firstUseDone;
        public int userLv = DEFAULT_USER_LV;
        public float sessionStartTime;
        public float extraDailySessionTime;
        public string? _UUID;
        public string? _ADID;
        public DateTime installTime = DateTime.MinValue;
        public string? installVersion;
        public bool isVersionChanged;
        public string oldVersion = "";
        public string currentVersion = "";
        public readonly Queue<float> fpsHistory = new();
    }

    static State S
    {
        get
        {
            var s = World.Current.Service<State>();
            if (!s.firstUseDone)
            {
                s.firstUseDone = true;
                SetUserLv(Settings.HasKey(USER_LV_KEY) ? Settings.GetInt(USER_LV_KEY) : DEFAULT_USER_LV);
            }
            return s;
        }
    }

    static IWallClock Clock => PlatformServices.Current.wallClock;
    static float Now => World.Current.time.unscaledTime;
    static string Today => Clock.UtcNow.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Starts the launch: the version check, then a fresh session and daily-session mark.</summary>
    public static void Init()
    {
        CheckCurrentVersion();
        UpdateSessionStartTime();
        UpdateExtraDailySessionTime();
    }

    // ---- the user level -----------------------------------------------------------------------

    /// <summary>Sets the user level word; a word of 0 or below (bit 31 included) is replaced by the default with an error.</summary>
    public static void SetUserLv(int lv)
    {
        var s = World.Current.Service<State>();
        s.firstUseDone = true;
        if (lv <= 0)
        {
            Debugger.LogError("Profile.SetUserLv out of range set to default : " + lv);
            lv = DEFAULT_USER_LV;
        }
        s.userLv = lv;
        Settings.SetInt(USER_LV_KEY, lv);
        Debugger.EnableLocalLog = IsLogLocal;
        Debugger.Log("Profile.SetUserLv: " + lv + "  " + ToString());

        var services = PlatformServices.Current;
        if (services.isRunning && IsAdTest)
        {
            if (services.startAutomationServer != null) services.startAutomationServer();
            else Debugger.Log("Profile.SetUserLv - AD_TEST is set but no automation server can be started");
        }
    }

    public static int UserLv => S.userLv;
    static bool Has(int mask) => (S.userLv & mask) != 0;
    public static bool IsSuperUser => Has(SUPERUSER);
    public static bool IsLogLocal => Has(LOG_LOCAL);
    public static bool IsLogRemote => Has(LOG_REMOTE);
    public static bool IsEnableCheat => Has(ENABLE_CHEAT);
    public static bool IsAdTest => Has(AD_TEST);
    public static bool IsDummyIAP => Has(DUMMY_IAP);
    public static bool IsDummyAD => Has(DUMMY_AD);
    public static bool IsEchoInput => Has(ECHO_INPUT);
    public static bool IsBigMouth => Has(BIG_MOUTH);
    public static bool IsIapWhale => Has(IAP_WHALE);
    /// <summary>Bits 8-11 as quarters: 0 to 3.75.</summary>
    public static float AdFrequency => ((S.userLv & AD_FREQ) >> AD_FREQ_SHIFT) * 0.25f;

    /// <summary>The one-line summary of the user level used in logs.</summary>
    public static new string ToString() =>
        "SU(" + IsSuperUser + ") LL(" + IsLogLocal + ") LR(" + IsLogRemote + ") EC(" + IsEnableCheat
        + ") AT(" + IsAdTest + ") DI(" + IsDummyIAP + ") DA(" + IsDummyAD + ") EI(" + IsEchoInput
        + ") IW(" + IsIapWhale + ") IC(" + Has(IC_FLAG) + ") FQ("
        + AdFrequency.ToString(CultureInfo.InvariantCulture) + ")";

    // ---- identifiers --------------------------------------------------------------------------

    /// <summary>A new random id as the profile stores them: 36 lower-case hexadecimal characters in 8-4-4-4-12 groups, then "_GUID".</summary>
    public static string NewGuidText() => Guid.NewGuid().ToString("D") + "_GUID";

    /// <summary>The install id: made and stored on first read, the same string ever after.</summary>
    public static string UUID
    {
        get
        {
            var s = S;
            if (s._UUID != null) return s._UUID;
            if (Settings.HasKey(UUID_KEY))
            {
                s._UUID = Settings.GetString(UUID_KEY);
                return s._UUID;
            }
            s._UUID = NewGuidText();
            Settings.SetString(UUID_KEY, s._UUID);
            Settings.Save();
            return s._UUID;
        }
    }

    /// <summary>The advertising id through the native bridge's stable device id; the install id when that is empty.</summary>
    public static string ADID
    {
        get
        {
            var s = S;
            if (s._ADID != null) return s._ADID;
            var id = NativeInterface.StaticAdvertiserIdentifier();
            if (string.IsNullOrEmpty(id))
            {
                Debugger.LogWarning("Profile.ADID not found using UUID");
                id = UUID;
            }
            s._ADID = id;
            return id;
        }
    }

    // ---- install and version ------------------------------------------------------------------

    public static string InstallVersion
    {
        get
        {
            var s = S;
            if (s.installVersion != null) return s.installVersion;
            if (Settings.HasKey(INSTALL_VERSION_KEY)) s.installVersion = Settings.GetString(INSTALL_VERSION_KEY);
            else InstallVersion = NativeInterface.GetBundleVersion();
            return s.installVersion!;
        }
        set
        {
            S.installVersion = value;
            Settings.SetString(INSTALL_VERSION_KEY, value);
            Settings.Save();
        }
    }

    /// <summary>When the game was first started, UTC. An unreadable stored time is logged and replaced by now.</summary>
    public static DateTime InstallTime
    {
        get
        {
            var s = S;
            if (s.installTime != DateTime.MinValue) return s.installTime;
            var stored = Settings.GetString(INSTALL_TIME_KEY, "");
            if (stored.Length > 0)
            {
                var text = WebUtility.UrlDecode(stored);
                if (DateTime.TryParseExact(text, InstallTimeFormat + " 'GMT'", CultureInfo.InvariantCulture,
                        DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
                {
                    s.installTime = parsed;
                    return parsed;
                }
                Debugger.LogError("Profile.InstallTime parse Error : " + stored);
            }
            InstallTime = Clock.UtcNow;
            return s.installTime;
        }
        set
        {
            // the clock's own UTC instant: a local value would drag in the machine's zone
            var utc = value.Kind switch
            {
                DateTimeKind.Local => value.ToUniversalTime(),
                DateTimeKind.Unspecified => DateTime.SpecifyKind(value, DateTimeKind.Utc),
                _ => value,
            };
            S.installTime = utc;
            Debugger.Log("Profile.InstallTime is set to " + utc.ToString(InstallTimeFormat, CultureInfo.InvariantCulture) + " GMT");
            Settings.SetString(INSTALL_TIME_KEY, InstallTimeStr);
            Settings.Save();
        }
    }

    /// <summary>The install time as stored: "yyyy-MM-dd HH:mm:ss GMT" in UTC, URL-escaped.</summary>
    public static string InstallTimeStr =>
        WebUtility.UrlEncode(InstallTime.ToString(InstallTimeFormat, CultureInfo.InvariantCulture) + " GMT");

    public static bool IsVersionChanged => S.isVersionChanged;
    public static string OldVersion => S.oldVersion;
    public static string CurrentVersion => S.currentVersion;

    /// <summary>Compares the running version with the one of the last launch and tells the scene when it changed.</summary>
    public static void CheckCurrentVersion()
    {
        var s = S;
        s.oldVersion = Settings.HasKey(CURRENT_VERSION_KEY) ? Settings.GetString(CURRENT_VERSION_KEY) : InstallVersion;
        s.currentVersion = NativeInterface.GetBundleVersion();
        if (s.oldVersion != s.currentVersion)
        {
            Debugger.Log("Profile.OnAppVersionChanged " + s.oldVersion + " => " + s.currentVersion);
            Platform.BroadcastMessage("OnAppVersionChanged", new[] { s.oldVersion, s.currentVersion });
            s.isVersionChanged = true;
        }
        Settings.SetString(CURRENT_VERSION_KEY, s.currentVersion);
    }

    // ---- stages and sessions ------------------------------------------------------------------

    public static string LastStageName
    {
        get => Settings.GetString(LAST_STAGE_KEY, DEFAULT_STAGE);
        set
        {
            Settings.SetString(LAST_STAGE_KEY, value);
            Settings.SetString(ANALYTICS_LAST_STAGE_KEY, value);
            Settings.Save();
        }
    }

    /// <summary>Seconds of this session so far.</summary>
    public static float ElapseTime => Now - S.sessionStartTime;

    public static void UpdateSessionStartTime() => S.sessionStartTime = Now;
    public static void UpdateExtraDailySessionTime() => S.extraDailySessionTime = Now;

    /// <summary>Seconds played on today's UTC date; reading it adds the time since the last read to the stored total.</summary>
    public static float DailySessionTime
    {
        get
        {
            var s = S;
            float total = PeekDailySessionTime();
            Settings.SetString(DAILY_SESSION_DATE_KEY, Today);
            Settings.SetFloat(DAILY_SESSION_TIME_KEY, total);
            Settings.Save();
            s.extraDailySessionTime = Now;
            return total;
        }
    }

    /// <summary>What <see cref="DailySessionTime"/> would answer, without storing anything.</summary>
    public static float PeekDailySessionTime()
    {
        var s = S;
        if (Settings.HasKey(DAILY_SESSION_DATE_KEY) && Settings.GetString(DAILY_SESSION_DATE_KEY) == Today)
            return Settings.HasKey(DAILY_SESSION_TIME_KEY)
                ? Settings.GetFloat(DAILY_SESSION_TIME_KEY) + (Now - s.extraDailySessionTime)
                : ElapseTime;
        return ElapseTime;
    }

    /// <summary>Sessions ended on today's UTC date; a new day starts again at 0. Setting stores the count only.</summary>
    public static int DailySessionCount
    {
        get
        {
            if (Settings.HasKey(DAILY_SESSION_COUNT_DATE_KEY) && Settings.GetString(DAILY_SESSION_COUNT_DATE_KEY) == Today)
                return Settings.GetInt(DAILY_SESSION_COUNT_KEY, 0);
            Settings.SetString(DAILY_SESSION_COUNT_DATE_KEY, Today);
            Settings.SetInt(DAILY_SESSION_COUNT_KEY, 0);
            Settings.Save();
            return 0;
        }
        set
        {
            Settings.SetInt(DAILY_SESSION_COUNT_KEY, value);
            Settings.Save();
        }
    }

    static int PeekDailySessionCount() =>
        Settings.HasKey(DAILY_SESSION_COUNT_DATE_KEY) && Settings.GetString(DAILY_SESSION_COUNT_DATE_KEY) == Today
            ? Settings.GetInt(DAILY_SESSION_COUNT_KEY, 0) : 0;

    /// <summary>Seconds played since install, this session included.</summary>
    public static float AccumSessionTime
    {
        get => Settings.HasKey(ACCUM_SESSION_TIME_KEY) ? Settings.GetFloat(ACCUM_SESSION_TIME_KEY) + ElapseTime : ElapseTime;
        set
        {
            Settings.SetFloat(ACCUM_SESSION_TIME_KEY, value);
            Settings.Save();
        }
    }

    public static int AccumSessionCount
    {
        get => Settings.GetInt(ACCUM_SESSION_COUNT_KEY, 0);
        set
        {
            Settings.SetInt(ACCUM_SESSION_COUNT_KEY, value);
            Settings.Save();
        }
    }

    // ---- device figures -----------------------------------------------------------------------

    /// <summary>Megabytes the process uses, from the native bridge.</summary>
    public static float UsedMemory => NativeInterface.GetUsedMemoryByMegabytes();

    public static void UpdateFPSHistory(float fps)
    {
        var q = S.fpsHistory;
        q.Enqueue(fps);
        if (q.Count > FPS_HISTORY_SIZE) q.Dequeue();
    }

    /// <summary>The mean of the recent frame-rate samples; 0 with none.</summary>
    public static float FPS
    {
        get
        {
            var q = S.fpsHistory;
            if (q.Count == 0) return 0f;
            float sum = 0;
            foreach (var f in q) sum += f;
            return sum / q.Count;
        }
    }

    /// <summary>Every field at once, for the automation endpoint; stores nothing beyond the write-once ids.</summary>
    public static ProfileSnapshot GetSnapshot() => new(
        UUID, ADID, UserLv, ToString(),
        IsSuperUser, IsLogLocal, IsLogRemote, IsEnableCheat, IsAdTest, IsDummyIAP,
        IsDummyAD, IsEchoInput, IsBigMouth, IsIapWhale, AdFrequency,
        InstallVersion, InstallTimeStr, IsVersionChanged, OldVersion, CurrentVersion,
        LastStageName, ElapseTime, PeekDailySessionTime(), PeekDailySessionCount(),
        AccumSessionTime, AccumSessionCount, FPS);
}
