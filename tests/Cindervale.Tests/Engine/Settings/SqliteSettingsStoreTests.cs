/*
 * Exercises the settings store against a real SQLite file in a temporary folder that each test
 * gets for itself. Most tests write through one store, dispose it and open another on the same
 * path, so the asserted values come from the file and not from memory. To lock, damage or inspect
 * the table behind the store's back, a test opens its own connection with Connect and runs SQL
 * through Execute or Rows. Logged failures are read through a LogCapture that the test holds open
 * around the step it checks.
 */
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Cindervale.Tests.Engine.Settings;

/// <summary>
/// xUnit runs the tests of one collection one after another, so a capture here does not pick up
/// entries from other classes in the same collection.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class SqliteSettingsStoreTests : IDisposable
{
    static readonly FixedWallClock Clock = new(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));

    readonly TempFolder _temp = new();
    /// <summary>
    /// Only names the file. Nothing exists there until a test opens a store or creates something at
    /// the path itself.
    /// </summary>
    readonly string _path;

    public SqliteSettingsStoreTests() => _path = _temp.File("settings.db");

    /// <summary>
    /// xUnit calls this after the test method has returned, when the stores held by using are
    /// already closed and the folder can be deleted.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    SqliteSettingsStore Open() => SqliteSettingsStore.Open(_path, Clock);

    [Fact]
    public void AllTypesSurviveCloseAndReopenExactly()
    {
        // "Case" and "case" hold different values, so a key comparison that ignored case would
        // lose one of them.
        var ints = new Dictionary<string, int> { ["zero"] = 0, ["min"] = int.MinValue, ["max"] = int.MaxValue, ["Case"] = 1, ["case"] = 2 };
        var floats = new Dictionary<string, float>
        {
            ["third"] = 1f / 3,
            ["tiny"] = float.Epsilon,
            ["huge"] = float.MaxValue,
            ["negzero"] = -0f,
            ["nan"] = float.NaN,
            ["inf"] = float.PositiveInfinity,
            ["-inf"] = float.NegativeInfinity,
        };
        // "007" and "1e5" would change if they passed through a number, and the quoted text would
        // break SQL built by joining strings.
        var strings = new Dictionary<string, string>
        {
            ["empty"] = "",
            ["leading zeros"] = "007",
            ["number-like"] = "1e5",
            ["unicode ключ 🔥"] = "ünïcødé 🔥",
            ["quote"] = "it's \"quoted\"; DROP TABLE settings; --",
            ["multiline"] = "a\nb\r\nc",
        };

        using (var store = Open())
        {
            // The prefixes keep the three groups apart, because ints, floats and strings share one
            // key space.
            foreach (var (k, v) in ints) store.SetInt("i." + k, v);
            foreach (var (k, v) in floats) store.SetFloat("f." + k, v);
            foreach (var (k, v) in strings) store.SetString("s." + k, v);
            store.Save();
        }

        using var reopened = Open();
        Assert.Null(reopened.RecoveredFrom);
        // The default -1 is not among the stored values, so a missing key cannot pass as a match.
        foreach (var (k, v) in ints) Assert.Equal(v, reopened.GetInt("i." + k, -1));
        // Compares bit patterns because == takes -0f and 0f as equal and NaN as unequal to itself.
        foreach (var (k, v) in floats)
            Assert.True(BitConverter.SingleToInt32Bits(v) == BitConverter.SingleToInt32Bits(reopened.GetFloat("f." + k, -1)), $"float {k}");
        foreach (var (k, v) in strings) Assert.Equal(v, reopened.GetString("s." + k, "<missing>"));
        // The stored type survives too, not just the text of the value.
        Assert.Equal(0, reopened.GetInt("s.leading zeros"));
        // An int read as a string gives the default, not "2147483647".
        Assert.Equal("", reopened.GetString("i.max"));
    }

    [Fact]
    public void OnlySavedChangesSurviveReopen()
    {
        using (var store = Open())
        {
            store.SetInt("saved", 1);
            store.SetInt("replaced", 1);
            store.Save();
            store.SetInt("unsaved", 2);
            // Changes both type and value of a saved key. Reading int 1 after the reopen shows
            // that neither change reached the file.
            store.SetString("replaced", "not saved");
            Assert.True(store.HasUnsavedChanges);
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("saved"));
        Assert.False(reopened.HasKey("unsaved"));
        Assert.Equal(1, reopened.GetInt("replaced"));
        Assert.False(reopened.HasUnsavedChanges);
    }

    [Fact]
    public void DeletesReachTheFileOnlyOnSave()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();
        }

        using (var store = Open())
        {
            store.DeleteKey("a");
            store.DeleteAll();
        }
        using (var store = Open())
        {
            Assert.Equal((1, 2, 3), (store.GetInt("a"), store.GetInt("b"), store.GetInt("c")));
            store.DeleteKey("a");
            store.Save();
        }
        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.True(store.HasKey("b"));
            // A wipe followed by new values must save as exactly those new values.
            store.DeleteAll();
            store.SetInt("b", 20);
            store.SetInt("d", 4);
            // "d" is set and deleted between two saves, and "c" is wiped and never set again, so
            // only "b" with 20 may remain.
            store.DeleteKey("d");
            store.Save();
        }

        using var final = Open();
        Assert.Equal((false, 20, false, false), (final.HasKey("a"), final.GetInt("b"), final.HasKey("c"), final.HasKey("d")));
    }

    [Fact]
    public void FailedSaveLogsKeepsChangesAndALaterSaveWritesThem()
    {
        using var capture = new LogCapture();
        using var store = Open();
        store.SetInt("kept", 1);
        store.Save();
        store.SetInt("pending", 2);
        // Leaves one write and one delete pending, so the later save has to carry both kinds of
        // change.
        store.DeleteKey("kept");

        using (var blocker = Connect(_path))
        {
            // Another writer holding the database makes the save fail like a disk error would.
            Execute(blocker, "BEGIN EXCLUSIVE");
            store.Save();
            Assert.True(store.HasUnsavedChanges);
            Assert.True(capture.Sink.Contains(LogLevel.Error, _path));
            // Frees the lock. The second Save below can succeed only after this.
            Execute(blocker, "ROLLBACK");
        }
        Assert.Equal(2, store.GetInt("pending"));

        store.Save();
        Assert.False(store.HasUnsavedChanges);
        using var reader = Connect(_path);
        Assert.Equal([("pending", "int", "2")], Rows(reader));
    }

    [Fact]
    public void DisposeReleasesTheFile()
    {
        // The check reads /proc, so on other systems the test returns early and passes without
        // checking anything.
        if (!OperatingSystem.IsLinux())
            return;
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        // Proves that the probe can find the file. Otherwise the False after Dispose would also
        // pass with a probe that never matches.
        Assert.True(ProcessHasOpen(_path), "the check must see the open store");

        store.Dispose();

        Assert.False(ProcessHasOpen(_path));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    [Fact]
    public void UnreadableRowIsSkippedWithAWarningAndTheRestLoads()
    {
        using (var store = Open())
        {
            store.SetInt("good", 5);
            store.Save();
        }
        using (var connection = Connect(_path))
        {
            // One row has a known type with a value that does not parse, the other a type the
            // store does not know.
            Execute(connection, "INSERT INTO settings (key, type, value) VALUES ('bad int', 'int', 'twelve'), ('odd type', 'vector', '1,2')");
        }
        using var capture = new LogCapture();

        using var reopened = Open();

        Assert.Null(reopened.RecoveredFrom);
        Assert.Equal(5, reopened.GetInt("good"));
        Assert.False(reopened.HasKey("bad int"));
        Assert.True(capture.Sink.Contains(LogLevel.Warning, "'bad int'"));
        Assert.True(capture.Sink.Contains(LogLevel.Warning, "'odd type'"));
    }

    [Fact]
    public void EmptyFileIsTakenAsANewDatabase()
    {
        File.WriteAllBytes(_path, []);
        using var capture = new LogCapture();

        using var store = Open();

        Assert.Null(store.RecoveredFrom);
        Assert.DoesNotContain(capture.Sink.Entries, e => e.Level == LogLevel.Error);
        // The database is the only file in the folder, so no copy was set aside.
        Assert.Single(Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void UnreachableFileThrowsIOExceptionAndIsNotMoved()
    {
        // A directory at the database path makes opening fail without the file being corrupt.
        Directory.CreateDirectory(_path);

        var ex = Assert.ThrowsAny<IOException>(Open);

        Assert.Contains(_path, ex.Message);
        Assert.True(Directory.Exists(_path));
        Assert.Single(Directory.GetFileSystemEntries(_temp.Path));
    }

    internal static SqliteConnection Connect(string path)
    {
        // With pooling on, a disposed connection could keep its file handle open and disturb the
        // lock and folder deletion.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal static List<(string, string, string)> Rows(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM settings ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (reader.Read())
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return rows;
    }

    /// <summary>
    /// Each entry in /proc/self/fd is a link to what the descriptor has open. The comparison is by
    /// exact text, so the path must be absolute and contain no symbolic links.
    /// </summary>
    static bool ProcessHasOpen(string path)
    {
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == path)
                    return true;
            }
            catch (IOException)
            {
                // The descriptor closed while we looked.
            }
        }
        return false;
    }
}
