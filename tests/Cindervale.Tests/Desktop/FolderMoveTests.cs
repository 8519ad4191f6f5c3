/*
 * Exercises FolderMove.Run, which takes files that used to lie in the data folder to the config
 * and state folders and returns one line of text per thing it handled. Each test starts from three
 * empty folders under a temporary root, fills the data folder through LayOutOldFolder, sets up any
 * obstacle, runs the move with a fixed clock, and then reads the folders back. The layout must be
 * written before the run, and obstacles such as files already at the destination must also be in
 * place by then. Dispose removes the root and any folder registered in extra.
 */
using Cindervale.Desktop.Platform;
using Cindervale.Engine;

namespace Cindervale.Tests.Desktop;

/// <summary>The first start after the three folders came in moves an older version's files out of the data folder.</summary>
public sealed class FolderMoveTests : IDisposable
{
    /// <summary>
    /// A fixed time makes the suffix given to colliding files predictable: 4 January 2027, 10:00:00
    /// becomes ".moved-20270104-100000". Local time equals UTC here, so the expected names do not
    /// depend on the machine's time zone.
    /// </summary>
    sealed class FixedClock : IWallClock
    {
        public DateTime UtcNow { get; } = new(2027, 1, 4, 10, 0, 0, DateTimeKind.Utc);
        public DateTime LocalNow => UtcNow;
    }

    static readonly IWallClock Clock = new FixedClock();
    /// <summary>
    /// The test framework creates a new instance for each test, so the random part gives each one
    /// its own tree and parallel runs cannot meet.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "cindervale-move-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Folders outside root that Dispose must delete as well; a test adds its folder here before
    /// creating it, so a failure halfway still cleans up.
    /// </summary>
    readonly List<string> extra = new();
    readonly GameFolders folders;

    public FolderMoveTests()
    {
        folders = new GameFolders(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
        // All three exist and are distinct from the start, so a test that wants another
        // arrangement derives one using "with" or InOne.
        foreach (var d in new[] { folders.Data, folders.Config, folders.State }) Directory.CreateDirectory(d);
    }

    public void Dispose()
    {
        // The existence check matters because a test may fail after registering a folder and
        // before creating it.
        foreach (var d in extra.Append(root))
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
    }

    string Old(string name) => Path.Combine(folders.Data, name);

    /// <summary>An older version's data folder: what moves and what stays.</summary>
    void LayOutOldFolder()
    {
        // The first six files are those that move: window.json to the config folder, the logs,
        // analytics and crash reports to the state folder. The saves, purchases, player service
        // file and screenshots written after them must stay where they are.
        File.WriteAllText(Old("window.json"), "{\"x\": 1, \"y\": 2, \"width\": 540, \"height\": 960}\n");
        File.WriteAllText(Old("cindervale.log"), "log\n");
        File.WriteAllText(Old("cindervale.log.1"), "older log\n");
        File.WriteAllText(Old("analytics.jsonl"), "{\"kind\":\"event\"}\n");
        Directory.CreateDirectory(Old("crash-reports"));
        File.WriteAllText(Old("crash-reports/crash-20270101-000000-000-1.txt"), "report 1");
        File.WriteAllText(Old("crash-reports/crash-20270102-000000-000-1.txt"), "report 2");
        File.WriteAllText(Old("settings.db"), "the saves");
        File.WriteAllText(Old("purchases.jsonl"), "receipts");
        File.WriteAllText(Old("player-service.json"), "{}");
        Directory.CreateDirectory(Old("screenshots"));
        File.WriteAllText(Old("screenshots/a.png"), "png");
    }

    [Fact]
    public void Each_file_goes_to_its_folder_once_and_what_the_player_owns_stays()
    {
        LayOutOldFolder();
        var lines = FolderMove.Run(folders, Clock);

        // Six files move but five lines come back, because the crash-reports folder is reported as
        // one entry with its file count.
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.Contains("where this version keeps it", l));
        Assert.Contains(lines, l => l.Contains("crash-reports/ (2 files)"));
        Assert.Equal("{\"x\": 1, \"y\": 2, \"width\": 540, \"height\": 960}\n", File.ReadAllText(Path.Combine(folders.Config, "window.json")));
        Assert.Equal("older log\n", File.ReadAllText(Path.Combine(folders.State, "cindervale.log.1")));
        Assert.Equal("report 2", File.ReadAllText(Path.Combine(folders.State, "crash-reports/crash-20270102-000000-000-1.txt")));
        // The complete listing is compared, so a leftover temporary file or something moved by
        // mistake fails the test as surely as a missing file does.
        Assert.Equal(["analytics.jsonl", "cindervale.log", "cindervale.log.1", "crash-reports"],
            Directory.GetFileSystemEntries(folders.State).Select(Path.GetFileName).Order());
        Assert.Equal(["player-service.json", "purchases.jsonl", "screenshots", "settings.db"],
            Directory.GetFileSystemEntries(folders.Data).Select(Path.GetFileName).Order());

        // the next start finds nothing to move
        Assert.Empty(FolderMove.Run(folders, Clock));
    }

    [Fact]
    public void A_file_already_at_its_new_place_is_never_replaced()
    {
        LayOutOldFolder();
        // the same log (a move stopped after its new name was made) and another window file and report
        File.WriteAllText(Path.Combine(folders.State, "cindervale.log"), "log\n");
        // Unlike the log above, this file and the report below differ from the old ones, so
        // neither copy may be lost.
        File.WriteAllText(Path.Combine(folders.Config, "window.json"), "newer");
        Directory.CreateDirectory(Path.Combine(folders.State, "crash-reports"));
        File.WriteAllText(Path.Combine(folders.State, "crash-reports/crash-20270101-000000-000-1.txt"), "another report 1");

        FolderMove.Run(folders, Clock);

        // Equal content is no conflict: the log stays under its name and no dated copy is made
        // beside it. Different content leaves the newer file untouched and brings the old one in
        // next to it with the dated suffix.
        Assert.Equal("log\n", File.ReadAllText(Path.Combine(folders.State, "cindervale.log")));
        Assert.False(File.Exists(Path.Combine(folders.State, "cindervale.log.moved-20270104-100000")));
        Assert.Equal("newer", File.ReadAllText(Path.Combine(folders.Config, "window.json")));
        Assert.StartsWith("{\"x\": 1", File.ReadAllText(Path.Combine(folders.Config, "window.json.moved-20270104-100000")));
        var reports = Path.Combine(folders.State, "crash-reports");
        Assert.Equal("another report 1", File.ReadAllText(Path.Combine(reports, "crash-20270101-000000-000-1.txt")));
        Assert.Equal("report 1", File.ReadAllText(Path.Combine(reports, "crash-20270101-000000-000-1.txt.moved-20270104-100000")));
        // The second report met no file of its name, so it arrives under its plain name:
        // crash-reports is merged file by file, not moved or renamed as a whole.
        Assert.Equal("report 2", File.ReadAllText(Path.Combine(reports, "crash-20270102-000000-000-1.txt")));
        // The old folder has to disappear once its last file has left, including when one of them
        // was renamed on the way.
        Assert.False(Directory.Exists(Old("crash-reports")));
        Assert.False(File.Exists(Old("window.json")));
    }

    [Fact]
    public void One_folder_for_everything_moves_nothing()
    {
        LayOutOldFolder();
        // Lists paths recursively before the run; the comparison afterwards therefore also catches
        // a file renamed onto itself with a suffix.
        var before = Directory.GetFileSystemEntries(folders.Data, "*", SearchOption.AllDirectories).Order().ToList();
        Assert.Empty(FolderMove.Run(GameFolders.InOne(folders.Data), Clock));
        Assert.Equal(before, Directory.GetFileSystemEntries(folders.Data, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void A_config_or_state_folder_that_is_the_data_folder_keeps_its_files()
    {
        LayOutOldFolder();
        var before = Directory.GetFileSystemEntries(folders.Data, "*", SearchOption.AllDirectories).Order().ToList();
        // XDG_STATE_HOME set to the same folder as XDG_DATA_HOME: the log is where it belongs already
        var lines = FolderMove.Run(folders with { State = folders.Data }, Clock);
        // The full text is pinned here, with both paths, and being the only line it shows that the
        // logs, analytics and reports were not treated as moves onto themselves.
        Assert.Equal(["folders: moved window.json from " + folders.Data + " to " + Path.Combine(folders.Config, "window.json") + ", where this version keeps it"], lines);
        Assert.Equal(before.Where(p => Path.GetFileName(p) != "window.json"),
            Directory.GetFileSystemEntries(folders.Data, "*", SearchOption.AllDirectories).Order());
        Assert.Equal("older log\n", File.ReadAllText(Old("cindervale.log.1")));
    }

    [Fact]
    public void Across_disks_a_file_is_copied_whole_then_the_old_one_goes()
    {
        // /dev/shm is a memory disk of its own on Linux; /tmp is not on it
        Assert.True(Directory.Exists("/dev/shm"), "the test needs /dev/shm");
        var shm = Path.Combine("/dev/shm", "cindervale-move-" + Guid.NewGuid().ToString("N"));
        extra.Add(shm);
        // State and config both lie on the memory disk, so every move in this test crosses a file
        // system, where a plain rename cannot do the work.
        var across = folders with { State = shm, Config = Path.Combine(shm, "config") };
        // Creating the nested config folder creates shm, its parent and the new state folder,
        // along the way.
        Directory.CreateDirectory(across.Config);
        LayOutOldFolder();
        // 3 MiB of random bytes, seeded so each run uses the same data, make a truncated or
        // reordered copy show up in the byte comparison.
        var big = new byte[3 * 1024 * 1024];
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Old("analytics.jsonl"), big);

        var lines = FolderMove.Run(across, Clock);

        Assert.Equal(5, lines.Count);
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(shm, "analytics.jsonl")));
        Assert.Equal("report 1", File.ReadAllText(Path.Combine(shm, "crash-reports/crash-20270101-000000-000-1.txt")));
        // No partially written .part file may remain once the copies are complete, in the
        // crash-reports subfolder either.
        Assert.Empty(Directory.GetFiles(shm, "*.part", SearchOption.AllDirectories));
        Assert.False(File.Exists(Old("analytics.jsonl")));
        Assert.False(Directory.Exists(Old("crash-reports")));
    }

    [Fact]
    public void A_file_that_cannot_move_stays_and_says_so()
    {
        LayOutOldFolder();
        // the config folder is a file: window.json cannot go there
        Directory.Delete(folders.Config);
        File.WriteAllText(folders.Config, "not a folder");
        var lines = FolderMove.Run(folders, Clock);
        // The failure is reported as a line instead of an exception, and the old file stays in the
        // data folder so that a later start can move it.
        Assert.Contains(lines, l => l.StartsWith("folders: could not move window.json", StringComparison.Ordinal) && l.Contains("the next start tries again"));
        Assert.True(File.Exists(Old("window.json")));
        // One file that cannot move must not stop the others: the log still reaches the state
        // folder.
        Assert.True(File.Exists(Path.Combine(folders.State, "cindervale.log")));
    }
}
