using System.Numerics;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Cindervale.Engine;

namespace Cindervale.Sim;

/// <summary>
/// What every recording file starts with, its format's name and version, and how it is read: a file
/// of another format or version is refused saying why.
/// </summary>
public abstract class RecordFile
{
    // the orders keep each file's fields where they stood before the formats shared these classes:
    // the header, the stamp and the seed first, a run's own fields, then the events and checks
    [JsonRequired, JsonPropertyOrder(-20)]
    public string format { get; set; }
    [JsonRequired, JsonPropertyOrder(-19)]
    public int version { get; set; }

    protected RecordFile(string format, int version) => (this.format, this.version) = (format, version);

    /// <summary>
    /// Reads <paramref name="json"/> as <paramref name="what"/> ("a game recording") of format
    /// <paramref name="formatName"/> in one of <paramref name="versions"/>; anything else throws
    /// <see cref="InvalidDataException"/> saying why ("<paramref name="versionOf"/> version 3 is not 1").
    /// </summary>
    protected static T Read<T>(string json, JsonTypeInfo<T> type, string what, string formatName, string versionOf, params int[] versions)
        where T : RecordFile
    {
        var r = RecordingFile.Read(json, type, what);
        if (r == null || r.format != formatName) throw new InvalidDataException($"not {what} (format is not \"{formatName}\")");
        if (!versions.Contains(r.version)) throw new InvalidDataException($"{versionOf} version {r.version} is not {string.Join(" or ", versions)}");
        return r;
    }

    /// <summary>
    /// Writes <paramref name="text"/> to a new file at <paramref name="path"/>. Never replaces anything:
    /// an existing file or link there is left alone and <see cref="IOException"/> thrown.
    /// </summary>
    protected static void WriteNew(string path, string text)
    {
        // CreateNew is O_CREAT|O_EXCL: it fails on anything already there, a symbolic link included
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }
}

/// <summary>A recording file that says which build and data set made it, so a replay can warn that it may play differently.</summary>
public abstract class StampedRecordFile(string format, int version) : RecordFile(format, version)
{
    [JsonPropertyOrder(-18)] public string gameVersion { get; set; } = "";
    [JsonPropertyOrder(-17)] public string dataSet { get; set; } = "";
    [JsonPropertyOrder(-16)] public string dataHash { get; set; } = "";

    /// <summary>Notes the data set the game plays with now.</summary>
    public void Stamp(report.DataSet data) => (dataSet, dataHash) = (data.name, data.hash);
}

/// <summary>
/// What a lone game's and a session's recordings share: the seed, the pointer events, the state
/// checks and how they are refused, saved and played again.
/// </summary>
public abstract class RecordedRun(string format, int version, float frameDelta) : RecordFile(format, version)
{
    [JsonRequired, JsonPropertyOrder(-10)]
    public int seed { get; set; }
    /// <summary>Who played it ("greedy", "random", a test's name); informative only.</summary>
    [JsonPropertyOrder(10)]
    public string player { get; set; } = "";
    [JsonRequired, JsonPropertyOrder(11)]
    public float frameDelta { get; set; } = frameDelta;
    /// <summary>Each event as [frame, kind, x, y]: kind 0 press, 1 move, 2 release; x, y in screen layout units.</summary>
    [JsonRequired, JsonPropertyOrder(12)]
    public List<float[]> events { get; set; } = new();
    // 13: the run's recorded end
    /// <summary>The state's hash every <see cref="checkInterval"/> frames (see <see cref="replay.StateCheck"/>); older recordings have none.</summary>
    [JsonPropertyOrder(14)]
    public int[]? checks { get; set; }
    [JsonPropertyOrder(15)]
    public int checkInterval { get; set; }
    /// <summary>The state's hash after every frame, as runs (see <see cref="replay.FrameChecks"/>); older recordings have none and are compared at their <see cref="checks"/>.</summary>
    [JsonPropertyOrder(16)]
    public string? frameChecks { get; set; }
    /// <summary>The violation the run stopped on, when it did.</summary>
    [JsonPropertyOrder(17)]
    public string? violation { get; set; }

    /// <summary>The frame the recorded end came at; null without one.</summary>
    protected abstract int? endFrame { get; }

    /// <summary>The most frames a recorded game or session can have: the longest game --max-minutes allows.</summary>
    public static readonly int MaxFrames = CliRules.FramesFor(CliRules.MaxGameMinutes);

    /// <summary>The frames the recording ran for: to its end, or else to its last event.</summary>
    public int RecordedFrames() => endFrame ?? (events.Count > 0 ? (int)events[^1][0] + 1 : 0);

    /// <summary>The recorded per-frame checks; null when there are none.</summary>
    public int[]? FrameCheckList() => frameChecks == null ? null : replay.FrameChecks.Decode(frameChecks, MaxFrames);

    protected void Take(Violation? stoppedOn, IEnumerable<PointerEvent> played)
    {
        violation = stoppedOn?.Report();
        foreach (var e in played) events.Add([e.frame, (int)e.kind, e.x, e.y]);
    }

    protected void TakeChecks(IEnumerable<int> stateChecks, replay.FrameChecks everyFrame) =>
        (checks, checkInterval, frameChecks) = ([.. stateChecks], replay.StateCheck.Interval, everyFrame.Encode());

    public abstract string ToJson();

    /// <summary>Writes the recording to a new file; an existing file or link there is left alone and <see cref="IOException"/> thrown.</summary>
    public void Save(string path) => WriteNew(path, ToJson());

    /// <summary>The rules every recorded run keeps; <paramref name="run"/> ("game", "session") names it in the refusals.</summary>
    protected void CheckRun(float expectedFrameDelta, string run)
    {
        if (frameDelta != expectedFrameDelta) throw new InvalidDataException($"recorded at {frameDelta} s a frame, not {expectedFrameDelta}");
        if (endFrame is { } frames && (frames < 0 || frames > MaxFrames))
            throw new InvalidDataException($"the recorded end at frame {frames} is outside 0 to {MaxFrames} (the longest {run} --max-minutes allows)");
        if (checks != null && checkInterval != replay.StateCheck.Interval)
            throw new InvalidDataException($"the recorded checks are {checkInterval} frames apart, not {replay.StateCheck.Interval}");
        FrameCheckList();
        CheckEvents(events);
    }

    /// <summary>Refuses recorded events that are not [frame, kind 0-4, x, y] in frame order within the longest game (a key's x one the game knows).</summary>
    public static void CheckEvents(IReadOnlyList<float[]> events)
    {
        int last = 0;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e == null || e.Length != 4 || e[1] is not (0 or 1 or 2 or 3 or 4) || (e[1] >= 3 && !Enum.IsDefined((Cindervale.Engine.KeyCode)(int)e[2])) || e[0] < last || e[0] > MaxFrames || e[0] != MathF.Floor(e[0]) || !float.IsFinite(e[2]) || !float.IsFinite(e[3]))
                throw new InvalidDataException($"event {i + 1} is not [frame, kind 0-4, x, y] in frame order");
            last = (int)e[0];
        }
    }

    /// <summary>Hands <paramref name="inject"/> the events from <paramref name="next"/> on that were recorded before <paramref name="frame"/> was stepped.</summary>
    public static void InjectDue(IReadOnlyList<float[]> events, ref int next, int frame, Action<PointerKind, Vector2> inject)
    {
        while (next < events.Count && events[next][0] <= frame)
        {
            var e = events[next++];
            inject((PointerKind)(int)e[1], new Vector2(e[2], e[3]));
        }
    }

    /// <summary>
    /// Plays the events into a fresh run: each is injected before the frame it was recorded at, and
    /// the run is stepped to the recorded end (or the longest game) unless it stops first.
    /// </summary>
    protected void PlayInto(Func<int> frame, Func<bool> stopped, Action<PointerKind, Vector2> inject, Action step)
    {
        int frames = endFrame ?? MaxFrames;
        int next = 0;
        while (frame() < frames && !stopped())
        {
            InjectDue(events, ref next, frame(), inject);
            step();
        }
    }
}
