/*
 * Checks what happens when the packaged game data cannot be used, in the play scene and in the sim
 * command. Each test puts a bad Data.Root.Default.bin into an in-memory file system, points the
 * static DataContainer at it and clears the current root before anything is started. The scene
 * must log the reason, show an error object and leave the item stocks alone; the sim must return 1
 * and print only errors. Because DataContainer is shared by the whole process, its settings are
 * saved on construction and put back in Dispose.
 */
using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.scenes;
using Cindervale.Tests.GameData;
using Data;

namespace Cindervale.Tests.Puzzle;

/// <summary>
/// xUnit runs the tests of one collection one after another, so others in it cannot swap the static
/// data settings midway.
/// </summary>
[Collection(GameDataStateCollection.Name)]
public sealed class MissingGameDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, and field initialisers run first, so these
    /// hold the settings from before the case changed them.
    /// </summary>
    readonly IResourceFileSystem? savedFiles = DataContainer.FileSystem;
    readonly string savedPostfix = DataContainer<Root>.GetPostfix();
    readonly MemoryLogSink log = new();

    public MissingGameDataTests() => Log.AddSink(log);

    public void Dispose()
    {
        Log.RemoveSink(log);
        // Files and postfix go back before the root is cleared, so a later load finds the restored
        // source.
        DataContainer.FileSystem = savedFiles;
        DataContainer<Root>.SetPostfix(savedPostfix);
        DataContainer<Root>.Use(null);
    }

    /// <summary>
    /// Starts from data that passes the rules and breaks one thing, so the bytes still parse and
    /// only the rule check can reject them.
    /// </summary>
    static byte[] Broken(Action<Root> breakIt)
    {
        var root = Cindervale.Tests.GameData.GameDataRulesTests.Valid();
        breakIt(root);
        return DataBuilder.Serialize(root);
    }

    /// <summary>
    /// The last column is the log text that tells the two failures apart: corrupt bytes fail to
    /// parse, while an empty file parses and then fails the rules, as do the two edited roots.
    /// </summary>
    public static TheoryData<string, byte[], string> UnusableData => new()
    {
        { "corrupt", [0x0A, 0xFF, 0xFF, 0x01], "Data.Root.Default.bin is not a valid Data.Root" }, // a length running past the end
        { "empty", [], "Data.Root.Default.bin breaks the game-data rules" },
        { "min above max", Broken(r => r.diffData[2].minNumberData[3] = 9), "minNumberData 9 > maxNumberData 4" },
        { "face out of range", Broken(r => r.diffData[0].maxNumberData[0] = 25), "maxNumberData 25 is above 19" },
    };

    [Theory]
    [MemberData(nameof(UnusableData))]
    public void Unusable_data_shows_a_clear_message_starts_no_game_and_no_button_touches_what_the_player_owns(string name, byte[] bin, string expected)
    {
        _ = name;
        var files = new MemoryResources();
        files.Packaged["Data.Root.Default.bin"] = bin;
        DataContainer.FileSystem = files;
        DataContainer<Root>.SetPostfix("Default");
        DataContainer<Root>.Use(null);

        var store = new MemorySettingsStore();
        var world = new World(1, store);
        var errors = new List<Exception>();
        // Subscribed before the scene is built, so exceptions the world reports during start-up
        // are collected too.
        world.UnhandledException += errors.Add;
        var parts = MainScene.Build(world);
        var host = new HeadlessHost(world);
        host.RunSeconds(3f);

        Assert.Empty(errors);
        Assert.Empty(parts.tessary.blocks);
        Assert.NotNull(world.Find("DataError"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(expected));
        Assert.Contains(log.Entries, e => e.Message.StartsWith("PlayScene - the game data could not be loaded"));

        // every button of the play screen, pressed with no game running
        int[] stocks = [parts.tessary.nItemMerge, parts.tessary.nItemBomb, parts.tessary.nItemSort];
        foreach (var button in parts.view.bottom.itemButtons) host.Tap(button.sceneObject);
        host.Tap(parts.view.bottom.dropButton.sceneObject);
        host.Tap(parts.view.bottom.rotateButton.sceneObject);
        host.Tap(parts.view.top.testSetButton.sceneObject);
        host.Tap(parts.view.top.testButton.sceneObject);
        host.RunSeconds(1f);

        Assert.Empty(errors);
        Assert.Equal(stocks, new[] { parts.tessary.nItemMerge, parts.tessary.nItemBomb, parts.tessary.nItemSort });
        // The default given is 10, so this passes if the key was never written and fails if a tap
        // stored a lowered stock.
        Assert.Equal(10, store.GetInt("nItemMerge", 10));
        Assert.Empty(parts.tessary.blocks);
    }

    [Fact]
    public void Sim_without_loadable_game_data_says_so_and_fails_without_playing()
    {
        var files = new MemoryResources();
        files.Packaged["Data.Root.Default.bin"] = [];
        DataContainer.FileSystem = files;
        DataContainer<Root>.SetPostfix("Default");
        DataContainer<Root>.Use(null);
        var recording = Path.Combine(AppContext.BaseDirectory, "Sim", "recordings", "row-under-held-block.json");

        // Playing new games and replaying a recording must both stop at the data check, with the
        // same message and exit code.
        foreach (var args in new[] { "--games 3 --bot greedy --seed 1 --max-minutes 1", "--replay " + recording })
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            int code = Cindervale.Sim.SimCommand.Run(args.Split(' '), output, errors, false);

            Assert.Equal(1, code);
            Assert.Contains("sim: the game data could not be loaded (see the errors above), so no game can be played", errors.ToString());
            // The logged reason has to reach the command's error writer too, since the message
            // above refers the user to it.
            Assert.Contains("breaks the game-data rules", errors.ToString());
            Assert.Empty(output.ToString());
        }
    }
}
