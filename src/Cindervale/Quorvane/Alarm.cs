using Cindervale.Engine;
using Cindervale.Packages.Notifications;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>A reminder the alarm module keeps: its number, title, text and when it fires (local time).</summary>
public sealed record AlarmEntry(int index, string title, string msg, DateTime date);

/// <summary>
/// The platform's alarm module: it keeps the reminders by key and hands each to the operating
/// system's local notifications under the prefix "QV_ALARM_". A reminder whose time is not in the
/// future is skipped without a word. A world without local notifications gets the fallback, which
/// only logs what it was asked.
/// </summary>
public static class Alarm
{
    public const string KEY_PREFIX = "QV_ALARM_";

    sealed class State
    {
        public readonly Dictionary<string, AlarmEntry> entries = new(StringComparer.Ordinal);
        public int nextIndex;
        public bool initialized;
    }

    static State S => World.Current.Service<State>();
    static ILocalNotifications? Backend => PlatformServices.Current.localNotifications;

    /// <summary>The reminders registered now, by key (without the prefix).</summary>
    public static IReadOnlyDictionary<string, AlarmEntry> Entries => S.entries;

    public static void Init()
    {
        var s = S;
        if (s.initialized) return;
        s.initialized = true;
        if (Backend == null) Debugger.Log("Quorvane.Alarm - Init (no local notifications: reminders are only logged)");
    }

    /// <summary>
    /// Registers a reminder for <paramref name="fireDate"/> (local time), replacing one under the same
    /// key; the system is given the seconds from now, and nothing when that is not more than zero.
    /// </summary>
    public static void Register(string key, string title, string message, DateTime fireDate, bool flag)
    {
        Unregister(key);
        var clock = PlatformServices.Current.wallClock;
        long delay = (long)Math.Floor((fireDate - clock.LocalNow).TotalSeconds);
        if (delay <= 0) return;
        var s = S;
        s.entries[key] = new AlarmEntry(s.nextIndex++, title, message, fireDate);
        if (Backend is { } backend) backend.Schedule(KEY_PREFIX + key, title, message, delay, flag);
        else Debugger.Log("Quorvane.Alarm - Register");
    }

    public static void Unregister(string key)
    {
        bool had = S.entries.Remove(key);
        if (Backend is { } backend)
        {
            if (had) backend.Cancel(KEY_PREFIX + key);
        }
        else Debugger.Log("Quorvane.Alarm - Unregister");
    }

    /// <summary>Withdraws every reminder, also those a previous run left with the system.</summary>
    public static void AllUnregister()
    {
        S.entries.Clear();
        if (Backend is { } backend) backend.CancelAll();
        else Debugger.Log("Quorvane.Alarm - AllUnregister");
    }
}
