using System.Globalization;
using Cindervale.Engine;
using Cindervale.screens;
using Quorvane;

namespace Cindervale.platform;

/// <summary>
/// The game's daily reminders: when the player leaves, a first-days series (only in the first
/// days after install) and a re-engagement series that starts after the first week; when the
/// player comes back, all of them are withdrawn. Nothing is scheduled while "isNoticeOn" is off.
/// </summary>
public static class TYAlarm
{
    public const int DAILY_ALARM_HOUR = 20;
    public const string TITLE = "BLOCK PUZZLE CINDERVALE";
    public const string ALARM_FIRE_DATE_KEY = "ALARM_FIRE_DATE";

    public static readonly string[] FirstDaysPool =
    {
        "Hurry back! It's time to score high!",
        "Come back and catch the stars! ⭐⭐⭐",
        "Play now! ⭐Stars⭐ await you!",
        "What's your best score? Let's beat now!",
        "Ready to score high? Play N-O-W! ✨",
    };

    public static readonly string[] NearPool =
    {
        "Time to catch the stars! ⭐",
        "Don't forget to catch the stars for today! ⭐",
        "Let's merge blocks! ✨",
        "Anytime is the right time to make the best record!",
        "Do you want to beat the best score?",
    };

    public static readonly string[] FarPool =
    {
        "Come back again! ⭐Stars⭐ await you!",
        "You don't want to renew the high score? :-(",
        "Stars are missing you! Come back and score high with the stars! ⭐",
    };

    static readonly int[] FirstDays = { 1, 2, 3, 4 };
    static readonly int[] NearDays = { 1, 3, 5 };
    static readonly int[] FarDays = { 7, 14, 21 };

    sealed class State
    {
        public TimeSpan? elapsedFromInstall;
        public Random? random;
    }

    static State S => World.Current.Service<State>();

    /// <summary>
    /// The time since install, fixed when first asked: both ends in UTC, so a player's zone never
    /// moves them a day ahead or behind. Only its whole days are used.
    /// </summary>
    public static TimeSpan elapsedFromInstall
    {
        get
        {
            var s = S;
            s.elapsedFromInstall ??= PlatformServices.Current.wallClock.UtcNow - Profile.InstallTime;
            return s.elapsedFromInstall.Value;
        }
    }

    /// <summary>Where the minutes and the messages are drawn from; seeded from the clock unless a test sets it.</summary>
    public static Random random
    {
        get => S.random ??= new Random(unchecked((int)PlatformServices.Current.wallClock.UtcNow.Ticks));
        set => S.random = value;
    }

    /// <summary>Withdraws every reminder, then (with "isNoticeOn") schedules both series afresh.</summary>
    public static void RegisterAlarm()
    {
        AllUnRegister();
        if (!Setting.isNoticeOn) return;
        int days = elapsedFromInstall.Days;
        if (days <= 4)
        {
            var pool = new List<string>(FirstDaysPool);
            for (int i = 0; i < 4 - days; i++) Register("Daily1_", FirstDays[i], FirstDays[i], pool);
        }
        int shift = days < 8 ? 7 - days : 0;
        var near = new List<string>(NearPool);
        foreach (var d in NearDays) Register("Daily2_", d, d + shift, near);
        var far = new List<string>(FarPool);
        foreach (var d in FarDays) Register("Daily2_", d, d + shift, far);
    }

    static void Register(string series, int day, int fireAfterDays, List<string> pool)
    {
        int pick = random.Next(pool.Count);
        var message = pool[pick];
        pool.RemoveAt(pick);
        Alarm.Register(series + day.ToString(CultureInfo.InvariantCulture), TITLE, message, new DateTime(GetFireTickAfterDays(fireAfterDays), DateTimeKind.Local), false);
    }

    public static void AllUnRegister() => Alarm.AllUnregister();

    /// <summary>Withdraws the reminder "TYAlarm" and clears "ALARM_FIRE_DATE".</summary>
    public static void Unregister()
    {
        Alarm.Unregister("TYAlarm");
        Settings.SetString(ALARM_FIRE_DATE_KEY, "");
        Settings.Save();
    }

    /// <summary>Today's local date plus <paramref name="days"/>, at 20:mm:00 local time with mm drawn from 0 to 15, as ticks.</summary>
    public static long GetFireTickAfterDays(int days)
    {
        var today = PlatformServices.Current.wallClock.LocalNow.Date;
        return today.AddDays(days).AddHours(DAILY_ALARM_HOUR).AddMinutes(random.Next(0, 16)).Ticks;
    }
}
