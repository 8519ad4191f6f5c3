namespace Cindervale.Sim;

/// <summary>
/// Where a run's recordings go: the folder given, or else a fresh temp folder only this user can
/// enter, made on first use. A shared, fixed temp folder would let another user plant links there
/// and have a run overwrite files it may write; here every file is new, and a name that is taken
/// gets a "-2", "-3", ... suffix instead of replacing what is there.
/// </summary>
public sealed class RecordingFolder(string? given)
{
    const int MaxTries = 1000;
    readonly object gate = new();
    string? path;

    /// <summary>The bug bundles written beside this run's recordings, in the order they were written.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> bundles = new();

    /// <summary>How many bundles this run has asked for; past the cap it writes no more.</summary>
    public int bundlesAsked;

    /// <summary>The folder, once made; the one given or "a fresh temp folder" before that.</summary>
    public string Describe() => path ?? given ?? "a fresh temp folder";

    /// <summary>Writes <paramref name="recording"/> as "&lt;baseName&gt;.json" (or with a suffix) and returns its path.</summary>
    /// <exception cref="IOException">The folder cannot be made or no new file can be created in it.</exception>
    public string Write(Recording recording, string baseName) => Write(recording.Save, baseName);

    /// <summary>Writes a session recording the same way.</summary>
    public string Write(SessionRecording recording, string baseName) => Write(recording.Save, baseName);

    /// <param name="save">Creates the file at the path it is given, refusing one already there with <see cref="IOException"/>.</param>
    string Write(Action<string> save, string baseName)
    {
        string dir = Folder();
        for (int n = 1; n <= MaxTries; n++)
        {
            var file = Path.Combine(dir, n == 1 ? baseName + ".json" : $"{baseName}-{n}.json");
            try
            {
                save(file);
                return file;
            }
            catch (IOException) when (Taken(file))
            {
            }
        }
        throw new IOException($"{MaxTries} files named {baseName}*.json are already there");
    }

    static bool Taken(string file) => File.Exists(file) || Directory.Exists(file) || new FileInfo(file).LinkTarget != null;

    string Folder()
    {
        lock (gate)
        {
            if (path != null) return path;
            if (given == null)
                path = Directory.CreateTempSubdirectory("cindervale-sim-").FullName; // mode 0700
            else if (OperatingSystem.IsWindows())
                path = Directory.CreateDirectory(given).FullName;
            else
                path = Directory.CreateDirectory(given, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
            return path;
        }
    }
}
