/*
 * Tests how a game data record is selected, loaded, kept and saved through DataContainer, and how
 * a load empties the ContextPool. That state is static, so the constructor installs an in-memory
 * file system and a log sink and clears the held record, and Dispose puts the earlier values back.
 * On the packaged path a test stores bytes from Set under a resource name, picks that name with
 * SetPostfix, and loads it by reading Data or calling Reload. Tests that save records or read JSON
 * developer files first switch to a real folder with UseTempFolder.
 */
using Cindervale.Engine;
using Cindervale.gamedata;
using Data;

namespace Cindervale.Tests.GameData;

// The container, its file system and the context pool are process-wide: these tests run alone.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameDataStateCollection
{
    /// <summary>
    /// xUnit matches test classes to their collection definition by this string. A class under
    /// another name would lose the DisableParallelization setting above.
    /// </summary>
    public const string Name = "Game data static state";
}

/// <summary>Packaged resources by name; remembers what was asked for.</summary>
sealed class MemoryResources : IResourceFileSystem
{
    public readonly Dictionary<string, byte[]> Packaged = [];
    /// <summary>
    /// Records misses as well as hits, so its length is the number of load attempts.
    /// </summary>
    public readonly List<string> Reads = [];

    public string SubPath { get; set; } = "";

    public byte[]? ReadPackaged(string resourceName)
    {
        // A list is not thread-safe, and the test with several worlds can reach this from more
        // than one thread.
        lock (Reads) Reads.Add(resourceName);
        // Returns null for an unknown name, which the container has to treat as a missing
        // resource.
        return Packaged.GetValueOrDefault(resourceName);
    }

    public string ReadText(string name) => throw new FileNotFoundException("no developer files here", name);
    public string WriteText(string name, string text) => throw new IOException("read-only");
    public string WriteBytes(string fileName, byte[] bytes) => throw new IOException("read-only");
}

[Collection(GameDataStateCollection.Name)]
public sealed class DataContainerTests : IDisposable
{
    readonly MemoryLogSink _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the saved values are taken before
    /// anything is replaced.
    /// </summary>
    readonly LogLevel _savedLevel = Log.MinimumLevel;
    readonly IResourceFileSystem? _savedFiles = DataContainer.FileSystem;
    readonly string _savedPostfix = DataContainer<Root>.GetPostfix();
    readonly MemoryResources _files = new();
    readonly List<string> _prefixes = [];
    string? _tempFolder;

    public DataContainerTests()
    {
        Log.MinimumLevel = LogLevel.Debug;
        Log.AddSink(_log);
        DataContainer.FileSystem = _files;
        DataContainer.PostfixChanged += _prefixes.Add;
        // Drops a record left from before, so that the first read of Data in a test has to load.
        DataContainer<Root>.Use(null);
        ContextPool.Reset();
    }

    public void Dispose()
    {
        // Removed before the postfix is restored, so that change is not recorded. A new delegate
        // for the same list and method equals the one added, so -= finds it.
        DataContainer.PostfixChanged -= _prefixes.Add;
        // Done while the test's file system is still in place, so the SubPath change lands there
        // and not on the one restored next.
        DataContainer<Root>.SetPostfix(_savedPostfix);
        DataContainer.FileSystem = _savedFiles;
        DataContainer<Root>.Use(null);
        ContextPool.Reset();
        Log.RemoveSink(_log);
        Log.MinimumLevel = _savedLevel;
        if (_tempFolder is not null) Directory.Delete(_tempFolder, recursive: true);
    }

    /// <summary>
    /// Data sets made here differ only in their key, which is how the tests tell which one was
    /// loaded.
    /// </summary>
    static byte[] Set(string key)
    {
        var root = GameDataRulesTests.Valid();
        root.key = key;
        return DataBuilder.Serialize(root);
    }

    /// <summary>
    /// Call it before SetPostfix, which hands the postfix to the file system in place at that
    /// moment. The folder is remembered so that Dispose can delete it.
    /// </summary>
    string UseTempFolder()
    {
        _tempFolder = Path.Combine(Path.GetTempPath(), "cindervale-gamedata-" + Guid.NewGuid().ToString("N"));
        DataContainer.FileSystem = new ResourceFileSystem(_tempFolder);
        return _tempFolder;
    }

    [Fact]
    public void LoadsTheSelectedDataSetOnceOnFirstUse()
    {
        _files.Packaged["Data.Root.Alt.bin"] = Set("alt");

        Assert.True(DataContainer<Root>.SetPostfix("Alt"));
        Assert.Equal("alt", DataContainer<Root>.Data?.key);
        Assert.Equal("alt", DataContainer<Root>.Data?.key);

        // Two reads of Data made one request, so the second was answered from the held record.
        Assert.Equal(["Data.Root.Alt.bin"], _files.Reads);
        Assert.True(_log.Contains(LogLevel.Info, "DataContainer.SetPostfix : Alt"));
        Assert.True(_log.Contains(LogLevel.Info, "Data.Root.Alt Binary Loading done - "));
    }

    [Fact]
    public void WorldsStartingTogetherLoadTheRecordOnceAndShareIt()
    {
        _files.Packaged["Data.Root.Alt.bin"] = Set("alt");
        Assert.True(DataContainer<Root>.SetPostfix("Alt"));

        // as a sim run's jobs and tests in parallel do: many worlds ask for it at the same moment
        const int worlds = 8;
        // Holds each thread until all eight have arrived, so that their first reads overlap as
        // closely as possible.
        using var together = new Barrier(worlds);
        var seen = new Root?[worlds];
        var threads = Enumerable.Range(0, worlds).Select(i => new Thread(() =>
        {
            together.SignalAndWait();
            // Each thread writes only its own slot, and the results are read after Join, so the
            // array needs no lock.
            seen[i] = DataContainer<Root>.Data;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Needed before the comparison, since eight nulls would also count as the same object.
        Assert.NotNull(seen[0]);
        Assert.All(seen, r => Assert.Same(seen[0], r));
        Assert.Equal(["Data.Root.Alt.bin"], _files.Reads);
    }

    [Fact]
    public void ChangingTheDataSetAndReloadingSwitchesLaterReads()
    {
        _files.Packaged["Data.Root.A.bin"] = Set("a");
        _files.Packaged["Data.Root.B.bin"] = Set("b");
        DataContainer<Root>.SetPostfix("A");
        Assert.Equal("a", DataContainer<Root>.Data?.key);

        DataContainer<Root>.SetPostfix("B");
        Assert.Equal("B", DataContainer<Root>.GetPostfix());
        Assert.Equal("B", _files.SubPath);
        // Subscribers get the postfix with a leading dot, or an empty string when no data set is
        // selected.
        Assert.Equal([".A", ".B"], _prefixes);
        Assert.Equal("a", DataContainer<Root>.Data?.key); // selecting alone does not reload

        Assert.True(DataContainer<Root>.Reload());
        Assert.Equal("b", DataContainer<Root>.Data?.key);

        // No data set: no suffix in the resource name and no name prefix.
        DataContainer<Root>.SetPostfix("");
        Assert.Equal("Data.Root.bin", DataContainer<Root>.ResourceName);
        Assert.Equal("", _prefixes[^1]);
    }

    /// <summary>
    /// Each case is a function over the good bytes, so the test can put the undamaged file back
    /// afterwards.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut inside the key", b => b[..^3] },
        { "cut inside a difficulty", b => b[..5] },
        { "garbage", _ => [0xFF, 0xFF, 0xFF] },
        { "tag zero", b => [0x00, .. b] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ACorruptFileLogsAnErrorAndYieldsNoRecordUntilItIsGood(string name, Func<byte[], byte[]> damage)
    {
        // The name only labels the case in the test list. The discard counts as a use of the
        // parameter.
        _ = name;
        var good = Set("good");
        _files.Packaged["Data.Root.X.bin"] = damage(good);
        DataContainer<Root>.SetPostfix("X");

        Assert.False(DataContainer<Root>.Reload());
        Assert.Null(DataContainer<Root>.Data);
        Assert.True(_log.Contains(LogLevel.Error, "Data.Root.X.bin"));
        // The "done" line is logged even when the load failed, so it must not be read as a sign of
        // success.
        Assert.True(_log.Contains(LogLevel.Info, "Data.Root.X Binary Loading done - "));

        _files.Packaged["Data.Root.X.bin"] = good;
        Assert.Equal("good", DataContainer<Root>.Data?.key); // the next read tries again
        Assert.True(DataContainer<Root>.Reload());
    }

    [Fact]
    public void AMissingResourceIsNamedInAnErrorAndTriedAgainOnTheNextRead()
    {
        DataContainer<Root>.SetPostfix("Nowhere");

        Assert.Null(DataContainer<Root>.Data);
        Assert.Null(DataContainer<Root>.Data);

        // A failed load is not remembered: each read of Data asks for the resource again.
        Assert.Equal(["Data.Root.Nowhere.bin", "Data.Root.Nowhere.bin"], _files.Reads);
        Assert.True(_log.Contains(LogLevel.Error, "Data.Root.Nowhere.bin"));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/abs")]
    [InlineData("a.b")]
    [InlineData("with space")]
    [InlineData("Défaut")]
    [InlineData("line\nbreak")]
    [InlineData("semi;colon")]
    public void APostfixThatIsNotASafeNameIsRefused(string bad)
    {
        // A known postfix is set first, so the checks below can show that a refusal changes
        // neither the postfix, the resource name nor the SubPath.
        DataContainer<Root>.SetPostfix("Good");
        // Forgets the event raised for "Good", so an empty list later means that the refused
        // postfix raised none.
        _prefixes.Clear();

        Assert.False(DataContainer<Root>.SetPostfix(bad));

        Assert.Equal("Good", DataContainer<Root>.GetPostfix());
        Assert.Equal("Data.Root.Good.bin", DataContainer<Root>.ResourceName);
        Assert.Equal("Good", _files.SubPath);
        Assert.Empty(_prefixes);
        Assert.True(_log.Contains(LogLevel.Error, "DataContainer.SetPostfix - refused"));
        // The file system checks the name in its own setter as well, and throws where SetPostfix
        // logs and returns false.
        Assert.Throws<ArgumentException>(() => new ResourceFileSystem("/nonexistent").SubPath = bad);
    }

    /// <summary>
    /// Digits, underscore and hyphen are allowed, and an empty name means that no data set is
    /// selected.
    /// </summary>
    [Theory]
    [InlineData("Default")]
    [InlineData("set_2-b")]
    [InlineData("")]
    public void SafeNamesAreAccepted(string name)
    {
        Assert.True(DataContainer<Root>.SetPostfix(name));
        Assert.Equal(name, _files.SubPath);
        Assert.False(_log.Contains(LogLevel.Error, "refused"));
    }

    /// <summary>
    /// Both contexts write to one shared list, which shows the order of calls between them as well
    /// as within each.
    /// </summary>
    sealed class Context(string name, List<string> calls) : IDataContext
    {
        public void LoadContext() => calls.Add("load " + name);
        public void SaveContext() => calls.Add("save " + name);
    }

    [Fact]
    public void ContextsLoadAndSaveInOrderAndADataLoadEmptiesThePool()
    {
        var calls = new List<string>();
        var a = new Context("a", calls);
        ContextPool.Register(a);
        ContextPool.Register(new Context("b", calls));
        // Registering the same object again has no effect: the expected list has one load and one
        // save for "a".
        ContextPool.Register(a);

        ContextPool.LoadAllContext();
        ContextPool.SaveAllContext();

        Assert.Equal(["load a", "load b", "save a", "save b"], calls);
        Assert.True(_log.Contains(LogLevel.Info, "LoadAllContext"));
        Assert.True(_log.Contains(LogLevel.Info, "SaveAllContext"));

        // Nothing is packaged in this test, so the load finds no record, yet the pool is emptied
        // all the same.
        DataContainer<Root>.Reload();
        Assert.Equal(0, ContextPool.Count);
    }

    [Fact]
    public void TheJsonDeveloperFileRoundTripsUnderTheDataSetFolder()
    {
        var folder = UseTempFolder();
        DataContainer<Root>.SetPostfix("Dev");
        var root = new Root
        {
            diffData = [new DiffData { difficulty = "Easy", minLinkData = [0, 1], maxLinkData = [1, 2], minNumberData = [1, 1], maxNumberData = [4, 5] }],
            timeData = new TimeData { lv0Timer = 11f, lv15Timer = 9.5f },
            moveData = new MoveData { easeType = -3, easeDuration = 0.17f },
            key = "Dev",
        };

        Assert.True(DataContainer<Root>.Save(root));
        // Developer files carry the data set as a folder, while packaged files carry it inside the
        // file name.
        Assert.True(File.Exists(Path.Combine(folder, "Data", "Resources", "Dev", "Data.Root.txt")));

        var playing = new Root { key = "playing" };
        DataContainer<Root>.Use(playing);
        var back = DataContainer<Root>.Load();

        Assert.NotNull(back);
        // Load returns a new object, so the records are compared by their formatted text.
        Assert.Equal(DataSource.Format(root), DataSource.Format(back));
        Assert.Same(playing, DataContainer<Root>.Data); // the game keeps what it plays with
        Assert.True(_log.Contains(LogLevel.Info, "Data.Root Loading done - "));
    }

    [Fact]
    public void AMissingJsonFileGivesAnEmptyRecordWithAWarning()
    {
        UseTempFolder();
        DataContainer<Root>.SetPostfix("Dev");

        var record = DataContainer<Root>.Load();

        Assert.NotNull(record);
        // The record made for a missing file has an empty list but a null timeData, so callers
        // must expect null there.
        Assert.Empty(record.diffData);
        Assert.Null(record.timeData);
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.EndsWith(" Data.Root.Load() Fail, Making empty one", warning.Message);
        Assert.Contains("Data.Root.txt", warning.Message); // the reason names the file
    }

    /// <summary>
    /// Counting starts at 1. The syntax error is reported at the stray brace in column 17. A wrong
    /// type or a null is reported just past the value: "slow" fills columns 29 to 34, giving 35.
    /// The unknown name is reported just past its colon, in column 9.
    /// </summary>
    public static TheoryData<string, int, int> BrokenJson => new()
    {
        // line and column as an editor shows them
        { "{\n  \"key\": \"x\",\n  \"diffData\": [ }\n}", 3, 17 },
        { "{ \"timeData\": { \"lv0Timer\": \"slow\" } }", 1, 35 },
        { "// a comment\n{ \"kye\": \"x\" }", 2, 9 },
        { "{ \"diffData\": null }", 1, 19 },
    };

    [Theory]
    [MemberData(nameof(BrokenJson))]
    public void BrokenJsonLogsWhereAndYieldsNoRecord(string text, int line, int column)
    {
        var folder = UseTempFolder();
        DataContainer<Root>.SetPostfix("Dev");
        // The file is written directly, so its folder has to be made here first.
        Directory.CreateDirectory(Path.Combine(folder, "Data", "Resources", "Dev"));
        File.WriteAllText(Path.Combine(folder, "Data", "Resources", "Dev", "Data.Root.txt"), text);

        Assert.Null(DataContainer<Root>.Load());

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("JsonDeserializationException : ", error.Message);
        Assert.EndsWith($"  on Data.Root.txt Line:{line}  Col:{column}", error.Message);
        Assert.True(_log.Contains(LogLevel.Info, "Data.Root Loading done - "));
    }

    [Fact]
    public void SaveBinaryWritesThePackagedFormatNextToTheDeveloperFiles()
    {
        var folder = UseTempFolder();
        DataContainer<Root>.SetPostfix("Dev");
        var root = new Root { key = "Dev", timeData = new TimeData { lv0Timer = 3f } };

        Assert.True(DataContainer<Root>.SaveBinary(root));

        // Unlike the JSON file, it lies directly in Resources, with the data set in its name.
        var path = Path.Combine(folder, "Data", "Resources", "Data.Root.Dev.bin.bytes");
        Assert.Equal(DataBuilder.Serialize(root), File.ReadAllBytes(path));
        Assert.True(_log.Contains(LogLevel.Info, "Data.Root.Dev Saving"));
        Assert.True(_log.Contains(LogLevel.Info, path + " Saving Done"));
    }

    [Fact]
    public void WithoutAFileSystemSetTheShippedDataSetIsRead()
    {
        // Cleared before the postfix is set, so the container has to provide a file system itself.
        // The last assertion shows that it keeps the one it made.
        DataContainer.FileSystem = null;
        DataContainer<Root>.SetPostfix("Default");

        Assert.True(DataContainer<Root>.Reload());

        Assert.Equal("Default", DataContainer<Root>.Data?.key);
        Assert.IsType<ResourceFileSystem>(DataContainer.FileSystem);
    }
}
