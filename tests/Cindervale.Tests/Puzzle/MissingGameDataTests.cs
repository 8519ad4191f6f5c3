using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.scenes;
using Cindervale.Tests.GameData;
using Data;

namespace Cindervale.Tests.Puzzle;

[Collection(GameDataStateCollection.Name)]
public sealed class MissingGameDataTests : IDisposable
{
    readonly IResourceFileSystem? savedFiles = DataContainer.FileSystem;
    readonly string savedPostfix = DataContainer<Root>.GetPostfix();
    readonly MemoryLogSink log = new();

    public MissingGameDataTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        DataContainer.FileSystem = savedFiles;
        DataContainer<Root>.SetPostfix(savedPostfix);
        DataContainer<Root>.Use(null);
    }

    [Fact]
    public void A_corrupt_data_file_shows_a_clear_message_and_starts_no_game_without_crashing()
    {
        var files = new MemoryResources();
        files.Packaged["Data.Root.Default.bin"] = [0x0A, 0xFF, 0xFF, 0x01]; // a length running past the end
        DataContainer.FileSystem = files;
        DataContainer<Root>.SetPostfix("Default");
        DataContainer<Root>.Use(null);

        var world = new World(1, new MemorySettingsStore());
        var errors = new List<Exception>();
        world.UnhandledException += errors.Add;
        var parts = PlayScene.Build(world);
        new HeadlessHost(world).RunSeconds(3f);

        Assert.Empty(errors);
        Assert.Empty(parts.tessary.blocks);
        Assert.NotNull(world.Find("DataError"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Data.Root.Default.bin is not a valid Data.Root"));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("PlayScene - the game data could not be loaded"));
    }
}
