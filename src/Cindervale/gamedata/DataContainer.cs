using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cindervale.Engine;
using Google.Protobuf;

namespace Cindervale.gamedata;

/// <summary>
/// State shared by every data container: the resource file system and the data-set change hook.
/// Process-wide, like the records (see <see cref="DataContainer{T}"/>): set where no other world
/// plays (the game's start, the developer panel, tests of the game-data state).
/// </summary>
public static class DataContainer
{
    /// <summary>Where data is read and written; null means a default <see cref="ResourceFileSystem"/> is made on next use.</summary>
    public static IResourceFileSystem? FileSystem { get; set; }

    /// <summary>
    /// Raised by every accepted SetPostfix with the name prefix of the data set ("." + name, or "" for none),
    /// so names written elsewhere (the event log) can tell the data sets apart.
    /// </summary>
    public static event Action<string>? PostfixChanged;

    /// <summary>
    /// Whether a load looks for a developer copy (the binary the developer panel saved into the data
    /// folder) before the packaged set. The game's start turns it on; tests and bots play the packaged data.
    /// </summary>
    public static bool DeveloperCopies { get; set; }

    /// <summary>Why the last load could not use the developer copy it found (the packaged set was loaded instead); null when none was refused.</summary>
    public static string? DeveloperCopyProblem { get; internal set; }

    internal static IResourceFileSystem EnsureFileSystem() => FileSystem ??= new ResourceFileSystem();

    internal static void RaisePostfixChanged(string prefix) => PostfixChanged?.Invoke(prefix);

    /// <summary>The name prefix of a data set: "." + <paramref name="postfix"/>, or "" for none.</summary>
    public static string PrefixOf(string postfix) => postfix.Length > 0 ? "." + postfix : "";

    /// <summary>
    /// A data-set name becomes part of a resource name and of a folder path, so it is limited to
    /// ASCII letters, digits, '_' and '-'; "" (no data set) is allowed.
    /// </summary>
    public static bool IsValidPostfix(string? name)
    {
        if (name is null) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
                return false;
        return true;
    }
}

/// <summary>
/// The loaded record of type <typeparamref name="T"/>, read on first use from the packaged binary of the
/// selected data set. Static per type, and read-only while games play: every world (the window's,
/// a sim run's jobs side by side, tests in parallel) reads the one record and none changes it. The
/// data set is chosen, loaded again or replaced (<see cref="SetPostfix"/>, <see cref="Reload"/>,
/// <see cref="Use"/>, the developer panel's edits to the record) only where no other world plays:
/// the window with its one world, the sim command before its jobs start and between a comparison's
/// two halves, tests in the game-data state collection. Worlds that start together load it once.
/// </summary>
public static class DataContainer<T> where T : class, new()
{
    static T? instance;
    static string postfix = "";
    static readonly object gate = new();

    static string FullName => typeof(T).FullName ?? typeof(T).Name;

    /// <summary>
    /// The record, loaded first when there is none. Null when the resource is missing or corrupt (an error
    /// is logged); the next read tries again.
    /// </summary>
    public static T? Data
    {
        get
        {
            if (Volatile.Read(ref instance) is { } loaded) return loaded;
            lock (gate) return instance ??= LoadBinary();
        }
    }

    /// <summary>"&lt;full type name&gt;[.&lt;postfix&gt;].bin", the packaged resource of the selected data set.</summary>
    public static string ResourceName => FullName + (postfix.Length > 0 ? "." + postfix : "") + ".bin";

    /// <summary>
    /// Selects a data set by name ("" for none) for later loads; does not reload. A name that is not a
    /// safe path component is refused with an error logged, and the old selection stays.
    /// </summary>
    public static bool SetPostfix(string name)
    {
        Log.Info("DataContainer.SetPostfix : " + name);
        if (!DataContainer.IsValidPostfix(name))
        {
            Log.Error($"DataContainer.SetPostfix - refused '{name}': a data-set name is ASCII letters, digits, '_' and '-' only; keeping '{postfix}'");
            return false;
        }
        lock (gate)
        {
            postfix = name;
            DataContainer.EnsureFileSystem().SubPath = name;
        }
        DataContainer.RaisePostfixChanged(DataContainer.PrefixOf(name));
        return true;
    }

    public static string GetPostfix() => postfix;

    /// <summary>Loads the packaged binary again and replaces the record; false (record gone, error logged) when it cannot be read.</summary>
    public static bool Reload()
    {
        lock (gate)
        {
            instance = LoadBinary();
            return instance is not null;
        }
    }

    /// <summary>Replaces the record without reading anything (the developer panel's edits; tests). Null forgets it, so the next read loads.</summary>
    public static void Use(T? record)
    {
        lock (gate) instance = record;
    }

    static T? LoadBinary()
    {
        var files = DataContainer.EnsureFileSystem();
        // Contexts belong to the data that is being replaced.
        ContextPool.Reset();
        var started = Stopwatch.GetTimestamp();
        var name = ResourceName;
        if (DataContainer.DeveloperCopies && LoadDeveloperCopy(files, name) is { } copy)
        {
            Log.Info(FullName + "." + postfix + " Binary Loading done - " + Seconds(started));
            return copy;
        }
        var bytes = files.ReadPackaged(name);
        T? record = null;
        if (bytes is null)
            Log.Error($"DataContainer.Load - packaged resource {name} not found; no {FullName} record");
        else
            record = Decode(bytes, name);
        Log.Info(FullName + "." + postfix + " Binary Loading done - " + Seconds(started));
        return record;
    }

    // the developer panel's saved copy, when there is one and it is sound; a broken one is said and skipped
    static T? LoadDeveloperCopy(IResourceFileSystem files, string name)
    {
        var fileName = name + ".bytes";
        var path = files.DeveloperCopyPath(fileName);
        byte[]? bytes;
        try
        {
            bytes = files.ReadDeveloperCopy(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            Refuse($"the developer copy {path} cannot be read ({e.Message})");
            return null;
        }
        if (bytes is null) return null;
        var record = Decode(bytes, path);
        if (record is null)
        {
            Refuse($"the developer copy {path} is corrupt or breaks the game-data rules");
            return null;
        }
        DataContainer.DeveloperCopyProblem = null;
        Log.Info($"DataContainer.Load - loaded the developer copy {path} in place of the packaged {name}");
        return record;

        static void Refuse(string why)
        {
            DataContainer.DeveloperCopyProblem = char.ToUpperInvariant(why[0]) + why[1..] + "; the packaged data set is loaded.";
            Log.Error("DataContainer.Load - " + why + "; loading the packaged set");
        }
    }

    /// <summary>
    /// The record encoded in <paramref name="bytes"/>, or null with an error logged when they are
    /// malformed or, for the game's tuning data, break its rules (an empty file decodes as an empty record).
    /// </summary>
    public static T? Decode(byte[] bytes, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        T record;
        try
        {
            record = DataBuilder.Deserialize<T>(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Error($"DataContainer.Load - {sourceName} is not a valid {FullName}: {e.Message}");
            return null;
        }
        if (record is Data.Root root && GameDataRules.Problems(root) is { Count: > 0 } problems)
        {
            Log.Error($"DataContainer.Load - {sourceName} breaks the game-data rules ({problems.Count} problems):\n  "
                      + string.Join("\n  ", problems.Take(10)) + (problems.Count > 10 ? "\n  ..." : ""));
            return null;
        }
        return record;
    }

    /// <summary>
    /// Developer tool: writes the record in the packaged format to
    /// "&lt;data&gt;/Data/Resources/&lt;full type name&gt;[.&lt;postfix&gt;].bin.bytes". False, with an error logged, when it cannot.
    /// </summary>
    public static bool SaveBinary(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Log.Info(FullName + "." + postfix + " Saving");
        try
        {
            var path = DataContainer.EnsureFileSystem().WriteBytes(ResourceName + ".bytes", DataBuilder.Serialize(record));
            Log.Info(path + " Saving Done");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DataContainer.SaveBinary - {FullName}: {e.Message}");
            return false;
        }
    }

    /// <summary>Developer tool: writes the record as JSON text under the full type name. False, with an error logged, when it cannot.</summary>
    public static bool Save(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Log.Info(FullName + " Saving");
        try
        {
            var path = DataContainer.EnsureFileSystem().WriteText(FullName, DataSource.Format(record));
            Log.Info(path + " Saving Done");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DataContainer.Save - {FullName}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Developer tool: reads the JSON text back. A missing file gives a new empty record (warning); broken
    /// JSON gives none (error with line and column, counted from 1). <see cref="Data"/> is left alone:
    /// the game plays from the packaged binary, or from what is handed to <see cref="Use"/>.
    /// </summary>
    public static T? Load()
    {
        var files = DataContainer.EnsureFileSystem();
        var started = Stopwatch.GetTimestamp();
        T? record = null;
        try
        {
            record = DataSource.Parse<T>(files.ReadText(FullName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(e.Message + " " + FullName + ".Load() Fail, Making empty one");
            record = new T();
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            Log.Error("JsonDeserializationException : " + e.Message + "  on " + FullName + ".txt Line:" + line + "  Col:" + column);
        }
        Log.Info(FullName + " Loading done - " + Seconds(started));
        return record;
    }

    static string Seconds(long started) =>
        Stopwatch.GetElapsedTime(started).TotalSeconds.ToString("0.0000", CultureInfo.InvariantCulture);
}
