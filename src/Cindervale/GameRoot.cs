using Cindervale.Engine;
using Cindervale.gamedata;

namespace Cindervale;

/// <summary>The composition root of the game: what a host calls to build and start it in a world.</summary>
public static class GameRoot
{
    /// <summary>The data set the game ships with.</summary>
    public const string DefaultDataSet = "Default";

    /// <summary>Names of every sound effect the game may play; hosts prepare a sound for each.</summary>
    public static IReadOnlyList<string> SoundEffectNames => screens.SimpleSound.EffectNames;

    /// <summary>Builds the first scene in <paramref name="world"/>. Safe to call once per world.</summary>
    /// <param name="dataFolder">The player's data folder, where the developer copies of the game data live; null for the default folder.</param>
    /// <param name="startBoard">A developer board (see <see cref="puzzle.BoardText"/>) that replaces the opening rows once the opening is over.</param>
    public static void Start(World world, string? dataFolder = null, int[,]? startBoard = null)
    {
        world.MakeCurrent();
        // set before the data set is chosen: choosing it sets the file system's sub-path
        if (dataFolder != null) DataContainer.FileSystem = new ResourceFileSystem(dataFolder);
        SelectGameData(DefaultDataSet);
        var play = scenes.PlayScene.Build(world);
        if (startBoard != null) play.tessary.StartRoutine(LoadWhenOpened(play.tessary, startBoard));
    }

    static System.Collections.IEnumerator LoadWhenOpened(puzzle.Tessary tessary, int[,] cells)
    {
        while (!puzzle.Tessary.isBoardSettingEnd) yield return null;
        tessary.LoadBoard(cells);
        Log.Info("GameRoot - started on the developer board\n" + puzzle.BoardText.Format(tessary.board));
    }

    /// <summary>Registers the packaged files and selects (and loads) a data set; a set already loaded is kept.</summary>
    public static void SelectGameData(string dataSet)
    {
        PackagedResources.Register(typeof(GameRoot).Assembly);
        if (DataContainer<Data.Root>.GetPostfix() == dataSet && DataContainer<Data.Root>.Data != null)
            return;
        DataContainer<Data.Root>.SetPostfix(dataSet);
        DataContainer<Data.Root>.Reload();
        Log.Info("postfix: " + DataContainer<Data.Root>.GetPostfix());
    }
}
