using System.Globalization;
using System.Text;
using System.Text.Json;
using Cindervale.Engine;

namespace Cindervale.Packages.Notifications;

/// <summary>
/// The desktop's local notifications: the scheduled reminders kept in "reminders.json" in the
/// data folder, with their due times in UTC. Every change rewrites the whole file through a
/// temporary one, so a crash leaves the old list or the new one. Nothing shows them on the desktop
/// (there is no notification daemon of the game's own); `cindervale reminders` lists them.
/// </summary>
public sealed class ReminderFile : ILocalNotifications
{
    public const string FileName = "reminders.json";

    readonly string path;
    readonly IWallClock clock;
    readonly List<ScheduledReminder> entries;

    public ReminderFile(string dataFolder, IWallClock clock)
    {
        path = Path.Combine(dataFolder, FileName);
        this.clock = clock;
        entries = Read(path, out var problem);
        if (problem != null) Log.Warning("ReminderFile - " + problem + "; starting with no reminders");
    }

    public IReadOnlyList<ScheduledReminder> Entries => entries;

    public void Schedule(string key, string title, string message, long delaySeconds, bool flag)
    {
        entries.RemoveAll(e => e.key == key);
        entries.Add(new ScheduledReminder(key, title, message, clock.UtcNow.AddSeconds(delaySeconds), flag));
        Write();
    }

    public void Cancel(string key)
    {
        if (entries.RemoveAll(e => e.key == key) > 0) Write();
    }

    public void CancelAll()
    {
        bool had = entries.Count > 0;
        entries.Clear();
        // an empty list is written once, so a file left by a crash is withdrawn too
        if (had || File.Exists(path)) Write();
    }

    void Write()
    {
        var tmp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartArray();
                    foreach (var e in entries)
                    {
                        w.WriteStartObject();
                        w.WriteString("key", e.key);
                        w.WriteString("title", e.title);
                        w.WriteString("message", e.message);
                        w.WriteString("due", e.dueUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                        w.WriteBoolean("flag", e.flag);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("ReminderFile - cannot write " + path + ": " + e.Message);
        }
    }

    /// <summary>The reminders kept in <paramref name="file"/>; none when it is missing, and none with a reason when it cannot be read.</summary>
    public static List<ScheduledReminder> Read(string file, out string? problem)
    {
        problem = null;
        var list = new List<ScheduledReminder>();
        if (!File.Exists(file)) return list;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not a list");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var due = DateTime.ParseExact(e.GetProperty("due").GetString() ?? "", "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
                list.Add(new ScheduledReminder(e.GetProperty("key").GetString() ?? "", e.GetProperty("title").GetString() ?? "",
                    e.GetProperty("message").GetString() ?? "", due, e.TryGetProperty("flag", out var f) && f.ValueKind == JsonValueKind.True));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            problem = file + " cannot be read (" + e.Message + ")";
            list.Clear();
        }
        return list;
    }

    /// <summary>The reminders as `cindervale reminders` prints them: due time (UTC and local), key, title and text, soonest first.</summary>
    public static string Format(IEnumerable<ScheduledReminder> reminders, TimeZoneInfo zone)
    {
        var b = new StringBuilder();
        foreach (var r in reminders.OrderBy(r => r.dueUtc).ThenBy(r => r.key, StringComparer.Ordinal))
        {
            var local = TimeZoneInfo.ConvertTimeFromUtc(r.dueUtc, zone);
            b.Append(CultureInfo.InvariantCulture, $"{r.dueUtc:yyyy-MM-dd HH:mm} UTC ({local:yyyy-MM-dd HH:mm} local)  {r.key}  {r.title}: {r.message}\n");
        }
        return b.ToString();
    }
}
