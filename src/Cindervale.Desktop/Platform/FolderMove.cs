using System.Globalization;
using System.Runtime.InteropServices;
using Cindervale.Engine;

namespace Cindervale.Desktop.Platform;

/// <summary>
/// Versions before the three folders kept everything in the data folder. On the first start of
/// this one, what belongs elsewhere moves there: the window's place to the config folder, the
/// log, the events file and the crash reports to the state folder. Each file is renamed, or
/// copied whole and then removed where the folders lie on different disks, so a kill at any
/// moment leaves every file at its old place, its new one or both, and the next start goes on
/// where it stopped. A file already at its new place is never replaced: an older file of another
/// content moves in beside it, as NAME.moved-TIME.
/// </summary>
public static class FolderMove
{
    /// <summary>What moves: a name in the data folder, whether it is a folder, and whether it goes to the config folder (else the state folder).</summary>
    public static readonly IReadOnlyList<(string name, bool folder, bool config)> Moved =
    [
        ("window.json", false, true),
        ("cindervale.log", false, false),
        ("cindervale.log.1", false, false),
        ("analytics.jsonl", false, false),
        ("analytics.jsonl.1", false, false),
        ("crash-reports", true, false),
    ];

    const string PartSuffix = ".part";

    /// <summary>
    /// Moves what an older version left in <paramref name="folders"/>' data folder; returns a line
    /// for the log about each thing moved, or that could not be (it then stays where it was, and
    /// the next start tries again). Nothing to do with one folder for everything.
    /// </summary>
    public static List<string> Run(GameFolders folders, IWallClock clock)
    {
        var lines = new List<string>();
        if (folders.Single) return lines;
        foreach (var (name, isFolder, config) in Moved)
        {
            var from = Path.Combine(folders.Data, name);
            var toFolder = config ? folders.Config : folders.State;
            var to = Path.Combine(toFolder, name);
            // two of the XDG variables may name one folder: what is already in its place stays
            if (string.Equals(Path.GetFullPath(from), Path.GetFullPath(to), StringComparison.Ordinal)) continue;
            try
            {
                if (isFolder)
                {
                    if (!Directory.Exists(from)) continue;
                    int n = MoveFolder(from, to, clock);
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"folders: moved {name}/ ({n} files) from {folders.Data} to {toFolder}, where this version keeps it"));
                }
                else
                {
                    if (!File.Exists(from)) continue;
                    var at = MoveFile(from, to, clock);
                    lines.Add($"folders: moved {name} from {folders.Data} to {at}, where this version keeps it");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add($"folders: could not move {name} from {folders.Data} to {toFolder} ({e.Message}); it stays there, and the next start tries again");
            }
        }
        return lines;
    }

    /// <summary>Moves a folder's files into <paramref name="to"/>; the emptied folder goes. Returns how many files moved.</summary>
    static int MoveFolder(string from, string to, IWallClock clock)
    {
        if (!Directory.Exists(to) && !File.Exists(to))
        {
            try
            {
                // one rename when both lie on the same disk
                int count = Directory.GetFiles(from, "*", SearchOption.AllDirectories).Length;
                Directory.Move(from, to);
                return count;
            }
            catch (IOException)
            {
                // another disk: file by file below
            }
        }
        Directory.CreateDirectory(to);
        int n = 0;
        foreach (var file in Directory.GetFiles(from))
        {
            MoveFile(file, Path.Combine(to, Path.GetFileName(file)), clock);
            n++;
        }
        foreach (var sub in Directory.GetDirectories(from))
            n += MoveFolder(sub, Path.Combine(to, Path.GetFileName(sub)), clock);
        Directory.Delete(from);
        return n;
    }

    /// <summary>Moves one file to <paramref name="to"/>, or beside it when another file is there; returns where it went.</summary>
    public static string MoveFile(string from, string to, IWallClock clock)
    {
        if (File.Exists(to) || Directory.Exists(to))
        {
            if (File.Exists(to) && SameContent(from, to))
            {
                // a move stopped between its new name and the removal of the old one
                File.Delete(from);
                return to;
            }
            to = FreeName(to + ".moved-" + clock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        }
        // File.Move copies by itself across disks, and a kill in its copy would leave half a file at the new place
        if (rename(from, to) == 0) return to;
        int errno = Marshal.GetLastPInvokeError();
        if (errno != EXDEV) throw new IOException($"cannot rename {from} to {to}: error {errno}");
        // another disk: a whole copy under a temporary name, renamed into place, then the old one goes
        // (a copy cut short by a kill is made again: its source is still there)
        var part = to + PartSuffix;
        File.Copy(from, part, overwrite: true);
        using (var f = new FileStream(part, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
        File.Move(part, to, overwrite: false);
        File.Delete(from);
        return to;
    }

    const int EXDEV = 18;

    [DllImport("libc", SetLastError = true)]
    static extern int rename(string oldpath, string newpath);

    static string FreeName(string path)
    {
        var candidate = path;
        for (int n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = path + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    static bool SameContent(string a, string b)
    {
        var ia = new FileInfo(a);
        var ib = new FileInfo(b);
        if (ia.Length != ib.Length) return false;
        using var sa = ia.OpenRead();
        using var sb = ib.OpenRead();
        var ba = new byte[64 * 1024];
        var bb = new byte[64 * 1024];
        while (true)
        {
            int na = sa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            int nb = sb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb))) return false;
            if (na == 0) return true;
        }
    }
}
