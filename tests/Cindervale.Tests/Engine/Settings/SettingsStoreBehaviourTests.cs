/*
 * Runs one set of rules for typed settings against both the memory store and the SQLite store, so
 * the two stay interchangeable. Each theory receives a kind name and gets its store from Create.
 * SQLite stores are remembered in a list and closed when the test ends.
 */
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;

namespace Cindervale.Tests.Engine.Settings;

/// <summary>The typed-preferences rules every store must follow, run against each implementation.</summary>
[Collection(GlobalLogCollection.Name)]
public sealed class SettingsStoreBehaviourTests : IDisposable
{
    readonly TempFolder _temp = new();
    readonly List<IDisposable> _opened = [];

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    ISettingsStore Create(string kind)
    {
        if (kind == "memory")
            return new MemorySettingsStore();
        var store = SqliteSettingsStore.Open(_temp.File("settings.db"), new FixedWallClock(new DateTime(2024, 1, 1)));
        _opened.Add(store);
        return store;
    }

    public void Dispose()
    {
        // Stores are closed before the folder goes, since Windows refuses to delete a file that is
        // still open.
        foreach (var store in _opened)
            store.Dispose();
        _temp.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ReadingAsAnotherTypeGivesTheDefault(string kind)
    {
        var store = Create(kind);
        store.SetInt("i", 7);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "text");

        // The defaults -1 and "d" are never stored, so seeing one proves that the read fell back.
        // Nothing is converted: the int 7 read as a float gives -1, not 7.
        Assert.Equal((7, -1, -1), (store.GetInt("i", -1), store.GetInt("f", -1), store.GetInt("s", -1)));
        Assert.Equal((-1f, 2.5f, -1f), (store.GetFloat("i", -1), store.GetFloat("f", -1), store.GetFloat("s", -1)));
        Assert.Equal(("d", "d", "text"), (store.GetString("i", "d"), store.GetString("f", "d"), store.GetString("s", "d")));
        Assert.Equal((0, 0f, ""), (store.GetInt("missing"), store.GetFloat("missing"), store.GetString("missing")));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void SettingAnotherTypeReplacesTheValue(string kind)
    {
        var store = Create(kind);
        store.SetInt("volume", 8);
        store.SetFloat("volume", 0.8f);

        // A key holds one value whatever its type, so writing the float removes the int 8 and the
        // read gives the default 0.
        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(0.8f, store.GetFloat("volume"));

        store.SetString("volume", "loud");
        Assert.Equal(0f, store.GetFloat("volume"));
        Assert.Equal("loud", store.GetString("volume"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ChangesAreVisibleBeforeSave(string kind)
    {
        var store = Create(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.True(store.HasKey("a"));

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.Equal(5, store.GetInt("a", 5));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));

        // The store must stay usable after a wipe, and deleting a key that was never set must not
        // throw.
        store.SetString("c", "after wipe");
        Assert.Equal("after wipe", store.GetString("c"));
        store.DeleteKey("never set");
    }

    [Fact]
    public void MemoryStoreCountsSaves()
    {
        var store = new MemorySettingsStore();
        store.Save();
        store.SetInt("a", 1);
        store.Save();

        // The first Save had nothing to store and still counts.
        Assert.Equal(2, store.SaveCount);
        Assert.Equal(1, store.GetInt("a"));
    }
}
