namespace Cindervale.Desktop.Platform;

/// <summary>
/// An exclusive lock on a data folder for as long as a window runs, so two windows never write
/// the same player's data (the last writer would win and the other window's progress be lost).
/// The lock is the kernel's (flock on "cindervale.lock"), so it goes with the process, even on kill -9.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cindervale.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock; null with <paramref name="error"/> set when another process holds it or the file cannot be made.</summary>
    public static DataFolderLock? TryTake(string dataFolder, out string? error)
    {
        error = null;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // FileShare.None is an exclusive, non-blocking flock on Unix: a second holder fails at once
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(s);
        }
        catch (IOException) when (File.Exists(path) && IsHeld(path))
        {
            error = $"the data folder {dataFolder} is in use by another Cindervale window; "
                    + "close that window first, or start this one with another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot lock the data folder {dataFolder} ({path}): {e.Message}";
            return null;
        }
    }

    static bool IsHeld(string path)
    {
        try
        {
            // a shared open fails too while the exclusive lock is held
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => stream.Dispose();
}
