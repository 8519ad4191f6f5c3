using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cindervale.Sim.replay;

/// <summary>
/// A run of the window as the player played it, enough to play it again headless: the seed, every
/// stored value at the start, the facts of the machine the game asked for, each frame's length
/// and every input event, with the games it held and a state check after every frame (and every
/// <see cref="StateCheck.Interval"/> frames, which older versions kept alone). The game keeps the recent ones in the data folder.
/// </summary>
public sealed class PlayerRecording() : StampedRecordFile(FormatName, CurrentVersion)
{
    public const string FormatName = "cindervale-player";
    /// <summary>2: an input event carries the frame whose step handled it; 1 carried the frame after (read as 2, see <see cref="Parse"/>).</summary>
    public const int CurrentVersion = 2;
    /// <summary>The most frames a recording keeps: four hours at 60 frames a second; what comes after is not kept.</summary>
    public const int MaxFrames = 4 * 60 * 60 * 60;
    /// <summary>The most input events it keeps.</summary>
    public const int MaxEvents = 2_000_000;
    /// <summary>The longest frame it can hold, in microseconds (the window steps at most 0.1 s).</summary>
    public const int MaxFrameMicros = 1_000_000;

    public enum Kind { Down = 0, Move = 1, Up = 2, KeyDown = 3, KeyUp = 4, Text = 5, Pause = 6, Wheel = 7 }

    [JsonRequired] public int seed { get; set; }
    /// <summary>When the run started (UTC, round-trip form); the replay's clock stands there.</summary>
    public string startedAt { get; set; } = "";
    public string locale { get; set; } = Quorvane.Native.DummyExt.Locale;
    public bool offline { get; set; }
    public bool developer { get; set; }
    public bool skipTutorial { get; set; }
    public bool askConsent { get; set; }
    /// <summary>Every stored value at the start, as "i:", "f:" or "s:" and the value.</summary>
    [JsonRequired] public SortedDictionary<string, string> store { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Each frame's length in microseconds, in order.</summary>
    [JsonRequired] public List<int> frames { get; set; } = new();
    /// <summary>Each event as [frame, kind, x, y]: pointer kinds with the point in layout units; keys with the key code in x; text with the character in x; pause with 1 or 0 in x; the wheel with its notches in x.</summary>
    [JsonRequired] public List<float[]> events { get; set; } = new();
    public List<int> checks { get; set; } = new();
    public int checkInterval { get; set; } = StateCheck.Interval;
    /// <summary>The state's check after every frame, as runs (see <see cref="FrameChecks"/>); older runs have none and are compared at their <see cref="checks"/>.</summary>
    public string? frameChecks { get; set; }
    public List<PlayedGame> games { get; set; } = new();
    /// <summary>The run went on past what a recording keeps.</summary>
    public bool truncated { get; set; }

    /// <summary>A game of the run: the frames it began and ended at and what it came to.</summary>
    public sealed class PlayedGame
    {
        public int start { get; set; }
        public int end { get; set; }
        public int level { get; set; }
        public int score { get; set; }
        public int highestFace { get; set; }
        public int rows { get; set; }
        public int seconds { get; set; }
        /// <summary>The player's finished games at its end, this one included (its number in the statistics).</summary>
        public int play { get; set; }
        /// <summary>When it ended (UTC, round-trip form).</summary>
        public string date { get; set; } = "";
    }

    public static string Encode(object value) => value switch
    {
        int i => "i:" + i.ToString(CultureInfo.InvariantCulture),
        float f => "f:" + f.ToString("R", CultureInfo.InvariantCulture),
        _ => "s:" + value,
    };

    /// <summary>Puts the stored values back into <paramref name="into"/>; a value that is not one of the three forms throws <see cref="InvalidDataException"/>.</summary>
    public void Restore(Engine.ISettingsStore into)
    {
        foreach (var (key, text) in store)
        {
            if (text.StartsWith("i:", StringComparison.Ordinal) && int.TryParse(text.AsSpan(2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) into.SetInt(key, i);
            else if (text.StartsWith("f:", StringComparison.Ordinal) && float.TryParse(text.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) into.SetFloat(key, f);
            else if (text.StartsWith("s:", StringComparison.Ordinal)) into.SetString(key, text[2..]);
            else throw new InvalidDataException($"the stored value of '{key}' is not i:, f: or s: and a value");
        }
    }

    public DateTime StartTime() =>
        DateTime.TryParse(startedAt, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            ? t.ToUniversalTime() : new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);


    public string ToJson() => JsonSerializer.Serialize(this, SimJson.Default.PlayerRecording);

    public static bool IsPlayer(string json) => RecordingFile.HasFormat(json, FormatName);

    /// <summary>Reads a player's recording; one that is not one throws <see cref="InvalidDataException"/> saying why.</summary>
    public static PlayerRecording Parse(string json)
    {
        var r = Read(json, SimJson.Default.PlayerRecording, "a player's recording", FormatName, "recording", 1, CurrentVersion);
        if (r.frames.Count > MaxFrames) throw new InvalidDataException($"{r.frames.Count} frames, more than a recording keeps ({MaxFrames})");
        if (r.events.Count > MaxEvents) throw new InvalidDataException($"{r.events.Count} events, more than a recording keeps ({MaxEvents})");
        if (r.checkInterval != StateCheck.Interval) throw new InvalidDataException($"the recorded checks are {r.checkInterval} frames apart, not {StateCheck.Interval}");
        for (int i = 0; i < r.frames.Count; i++)
            if (r.frames[i] < 0 || r.frames[i] > MaxFrameMicros) throw new InvalidDataException($"frame {i + 1} lasts {r.frames[i]} microseconds, outside 0 to {MaxFrameMicros}");
        int last = 0;
        for (int i = 0; i < r.events.Count; i++)
        {
            var e = r.events[i];
            if (e == null || e.Length != 4 || e[1] is not (0 or 1 or 2 or 3 or 4 or 5 or 6 or 7) || e[0] < last || e[0] >= Math.Max(1, r.frames.Count) + 1 || e[0] != MathF.Floor(e[0])
                || !float.IsFinite(e[2]) || !float.IsFinite(e[3]))
                throw new InvalidDataException($"event {i + 1} is not [frame, kind 0-7, x, y] in frame order within the recorded frames");
            last = (int)e[0];
        }
        foreach (var g in r.games)
            if (g == null || g.start < 0 || g.end < g.start || g.end > r.frames.Count)
                throw new InvalidDataException("a recorded game lies outside the recorded frames");
        if (r.store.Any(kv => kv.Value == null)) throw new InvalidDataException("a stored value is empty");
        if (r.frameChecks != null && FrameChecks.Decode(r.frameChecks, MaxFrames).Length > r.frames.Count)
            throw new InvalidDataException("the recorded frame checks run past the recorded frames");
        if (r.version == 1)
        {
            // a first-version run noted each input one frame late, after the step that handled it
            foreach (var e in r.events)
                if (e[1] != (int)Kind.Pause && e[0] > 0) e[0]--;
            r.version = CurrentVersion;
        }
        return r;
    }

    public static PlayerRecording Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>A frame's length as recorded, in microseconds; the window steps by <see cref="Seconds"/> of it, so that a replay steps by the very same.</summary>
    public static int Micros(float seconds) => (int)Math.Clamp(Math.Round(seconds * 1e6), 0, MaxFrameMicros);

    public static float Seconds(int micros) => (float)(micros / 1e6);
}
