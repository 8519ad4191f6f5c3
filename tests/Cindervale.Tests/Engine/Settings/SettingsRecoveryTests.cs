/*
 * Tests what SqliteSettingsStore.Open does with a file it cannot use: it moves the file aside
 * under a timestamped name, logs an error with the reason and starts an empty store at the old
 * path. WriteUnreadable produces each kind of bad file, and the tests then open the store, save
 * through it and often reopen it to prove that the replacement is sound. The fixed clock makes the
 * name of the moved file predictable. The log is global, so the class runs in the non-parallel
 * collection.
 */
using System.Text;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using static Cindervale.Tests.Engine.Settings.SqliteSettingsStoreTests;

namespace Cindervale.Tests.Engine.Settings;

[Collection(GlobalLogCollection.Name)]
public sealed class SettingsRecoveryTests : IDisposable
{
    // Local time 2024-05-06 09:08:07 names the moved-aside file.
    static readonly FixedWallClock Clock = new(new DateTime(2024, 5, 6, 7, 8, 7, DateTimeKind.Utc), TimeSpan.FromHours(2));
    const string Stamp = "20240506-090807";

    readonly TempFolder _temp = new();
    readonly string _path;

    public SettingsRecoveryTests() => _path = _temp.File("settings.db");

    public void Dispose() => _temp.Dispose();

    /// <summary>Ways a settings file can be unusable; each writes the bad file at the given path.</summary>
    public static TheoryData<string> UnreadableFiles => new() { "garbage bytes", "text file", "damaged pages", "unrelated schema", "wrong columns", "newer schema" };

    void WriteUnreadable(string kind)
    {
        switch (kind)
        {
            case "garbage bytes":
                var bytes = new byte[3000];
                // A fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(_path, bytes);
                break;
            case "text file":
                File.WriteAllText(_path, "volume=3\nmusic=on\n");
                break;
            case "damaged pages":
                // The store is disposed before the raw bytes are read, so the file on disk is
                // complete and no longer held. Two hundred values of 100 characters make it far
                // longer than the 4096 bytes spared below.
                using (var store = SqliteSettingsStore.Open(_path, Clock))
                {
                    for (var i = 0; i < 200; i++)
                        store.SetString("key" + i, new string('x', 100));
                    store.Save();
                }
                // Keep the header valid but scribble over the table's pages.
                var image = File.ReadAllBytes(_path);
                // The first 4096 bytes, which include SQLite's 100-byte header, stay as they were.
                // The file therefore still looks like a database, and the damage shows only when
                // later pages are read.
                Array.Fill(image, (byte)0xA5, 4096, image.Length - 4096);
                File.WriteAllBytes(_path, image);
                break;
            case "unrelated schema":
                using (var other = Connect(_path))
                    Execute(other, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 10)");
                break;
            case "wrong columns":
                using (var other = Connect(_path))
                    Execute(other, "CREATE TABLE settings (name TEXT, data BLOB)");
                break;
            case "newer schema":
                // The file is a valid database with a settings table. What marks it as unusable is
                // user_version, an integer SQLite keeps for the application, set above what the
                // store accepts.
                using (var other = Connect(_path))
                    Execute(other, "CREATE TABLE settings (key TEXT PRIMARY KEY, type TEXT, value TEXT); PRAGMA user_version = 99");
                break;
            default:
                // A kind added to UnreadableFiles without a case here fails at once and does not
                // test an absent file.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFileIsKeptAsideAndAFreshStoreReplacesIt(string kind)
    {
        WriteUnreadable(kind);
        // Taken before Open, so the moved copy can be compared byte for byte. The capture also
        // starts after the bad file is made, which keeps that setup out of the error count.
        var original = File.ReadAllBytes(_path);
        var aside = $"{_path}.corrupt-{Stamp}";
        using var capture = new LogCapture();

        using (var store = SqliteSettingsStore.Open(_path, Clock))
        {
            Assert.Equal(aside, store.RecoveredFrom);
            // The damaged-pages file did contain key0, so this shows that nothing is salvaged from
            // the old file.
            Assert.False(store.HasKey("key0"));
            store.SetInt("volume", 4);
            store.Save();
        }

        Assert.Equal(original, File.ReadAllBytes(aside));
        var error = Assert.Single(capture.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(_path, error.Message);
        Assert.Contains(aside, error.Message);

        // The first store is closed by then, so the value 4 must come from disk. A null
        // RecoveredFrom shows that the replacement opens as a normal store.
        using var reopened = SqliteSettingsStore.Open(_path, Clock);
        Assert.Null(reopened.RecoveredFrom);
        Assert.Equal(4, reopened.GetInt("volume"));
    }

    /// <summary>
    /// Each reason is specific to its file: SQLite's own message for a non-database, the name of
    /// the foreign table, and the version number found.
    /// </summary>
    [Theory]
    [InlineData("garbage bytes", "file is not a database")]
    [InlineData("unrelated schema", "scores")]
    [InlineData("newer schema", "99")]
    public void ErrorSaysWhyTheFileWasUnreadable(string kind, string reason)
    {
        WriteUnreadable(kind);
        using var capture = new LogCapture();

        using var store = SqliteSettingsStore.Open(_path, Clock);

        Assert.True(capture.Sink.Contains(LogLevel.Error, reason), string.Join("\n", capture.Sink.Entries));
    }

    [Fact]
    public void EarlierCopiesAreNotOverwritten()
    {
        // The clock stands still, so the plain name and "-1" are both taken and the search must go
        // on to "-2". All three texts are read back to show that no copy was replaced.
        var first = $"{_path}.corrupt-{Stamp}";
        File.WriteAllText(first, "first");
        File.WriteAllText(first + "-1", "second");
        File.WriteAllText(_path, "third");

        using var store = SqliteSettingsStore.Open(_path, Clock);

        Assert.Equal(first + "-2", store.RecoveredFrom);
        Assert.Equal(["first", "second", "third"], new[] { first, first + "-1", first + "-2" }.Select(File.ReadAllText));
    }

    [Fact]
    public void LeftoverJournalDoesNotLeakIntoTheFreshStore()
    {
        File.WriteAllText(_path, "not a database");
        // SQLite looks for a rollback journal at the database path plus "-journal". Left in place,
        // this one would sit beside the fresh file as if it belonged to it.
        File.WriteAllBytes(_path + "-journal", Encoding.ASCII.GetBytes("stale journal from a crash"));

        using (var store = SqliteSettingsStore.Open(_path, Clock))
        {
            Assert.NotNull(store.RecoveredFrom);
            store.SetInt("a", 1);
            store.Save();
        }

        using var reopened = SqliteSettingsStore.Open(_path, Clock);
        Assert.Null(reopened.RecoveredFrom);
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal("not a database", File.ReadAllText($"{_path}.corrupt-{Stamp}"));
    }
}
