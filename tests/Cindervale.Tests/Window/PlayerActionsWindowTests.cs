using System.Text;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Tests.Window;

/// <summary>
/// A person at the real window: each play starts on a drawn board, moves the mouse through
/// xdotool, and is judged by what the game saved on quitting and what its last frame shows.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PlayerActionsWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    // the default 540 x 960 window shows the canvas at 0.75: a cell is 75 window pixels, the
    // centre of the bottom-left cell is at (82.5, 772.5); y counts rows from the bottom
    static (int x, int y) Cell(int x, int y) => (82 + 75 * x, 772 - 75 * y);

    static readonly (int x, int y) MergeItem = (45, 896), BombItem = (112, 896), SortItem = (180, 896);

    // the game polls the mouse once a frame: a press must last a few frames to be seen
    static string Click((int x, int y) at) => $"""
        xdotool mousemove --window "$WID" {at.x} {at.y}; sleep 0.1
        xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3

        """;

    /// <summary>Presses at the first point, moves through the others in short steps, and lets go.</summary>
    static string Drag(params (int x, int y)[] path)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"xdotool mousemove --window \"$WID\" {path[0].x} {path[0].y}; sleep 0.1");
        sb.AppendLine("xdotool mousedown 1; sleep 0.1");
        for (int i = 1; i < path.Length; i++)
        {
            var (from, to) = (path[i - 1], path[i]);
            // a jump of a whole cell in one frame would skip the cell in between
            int steps = Math.Max(1, Math.Max(Math.Abs(to.x - from.x), Math.Abs(to.y - from.y)) / 15);
            for (int s = 1; s <= steps; s++)
                sb.AppendLine($"xdotool mousemove --window \"$WID\" {from.x + (to.x - from.x) * s / steps} {from.y + (to.y - from.y) * s / steps}; sleep 0.03");
        }
        sb.AppendLine("sleep 0.1; xdotool mouseup 1; sleep 0.3");
        return sb.ToString();
    }

    /// <summary>
    /// A drawn board (top row first, rows split by "/", missing rows empty at the top), the mouse's
    /// part, the store values it must leave, and the board the last frame must show.
    /// </summary>
    sealed record Play(string Board, string Mouse, string Stored, string Shown);

    // Every board keeps an equal pair after the play: a board without one raises a row at once,
    // and a new row would shift the cells the expectations name.
    static readonly Dictionary<string, Play> Plays = new()
    {
        ["a block slid across a gap onto its equal"] = new(
            Board: "5 . 5 . 2 2",
            Mouse: Drag(Cell(0, 0), Cell(2, 0)),
            // the block that was there survives as a 6; the merge pays the removed 5
            Stored: "currentScore=5 mergeCount=1 maxNumber=5",
            Shown: ". . 6 . 2 2"),
        ["a block lifted over another number and dropped onto its equal"] = new(
            Board: "3 4 3 . 5 5",
            Mouse: Drag(Cell(0, 0), Cell(0, 1), Cell(2, 1)),
            // only a block lifted clear of the 4's row may pass it; released, it falls into the 3
            Stored: "currentScore=3 mergeCount=1",
            Shown: ". 4 4 . 5 5"),
        ["a block pushed against a different number"] = new(
            Board: "2 3 2 . 5 5",
            Mouse: Drag(Cell(0, 0), Cell(2, 0)),
            Stored: "currentScore=0 mergeCount=0",
            Shown: "2 3 2 . 5 5"),
        ["the bomb on a block with eight neighbours"] = new(
            Board: ". 8 . . . . / 4 * 9 7 . . / 6 2 8 3 . . / 1 3 7 9 5 5",
            Mouse: Click(BombItem) + Click(Cell(1, 1)),
            // the nine blocks pay their faces, the star 20: 1+3+7 + 6+2+8 + 4+20+9; the star also
            // reaches the gauge. The 8 above the blast falls to the floor.
            Stored: "currentScore=60 mergeCount=0 gaugeCount=1 nItemMerge=10 nItemBomb=9 nItemSort=10",
            Shown: ". . . 7 . . / . . . 3 . . / . 8 . 9 5 5"),
        ["the sort"] = new(
            Board: "5 . . . . . / 1 . . . . . / 5 . . . 1 5",
            Mouse: Click(SortItem),
            // the lowest numbers go to the highest rows: the two 1s end up stacked and merge
            Stored: "currentScore=1 mergeCount=1 nItemMerge=10 nItemBomb=10 nItemSort=9",
            Shown: "2 . . . . . / 5 . . . 5 5"),
        ["the merge item on a block"] = new(
            Board: "3 3 . . . . / 2 4 6 3 5 5",
            Mouse: Click(MergeItem) + Click(Cell(1, 1)),
            // the other 3s, touching or not, leave and pay 3 each; the tapped 3 becomes a 4, which
            // then sinks into the 4 below it: a merge paying 4
            Stored: "currentScore=10 mergeCount=1 nItemMerge=9 nItemBomb=10 nItemSort=10",
            Shown: "2 5 6 . 5 5"),
    };

    public static TheoryData<string> PlayNames => new(Plays.Keys);

    [Theory]
    [MemberData(nameof(PlayNames))]
    public void APlayWithTheMouseIsKeptAndShown(string name)
    {
        var play = Plays[name];
        var boardFile = game.File("board.txt");
        File.WriteAllText(boardFile, play.Board);
        var log = game.File("cindervale.log");

        // the drawn board replaces the opening rows once the opening is over, which the log tells;
        // the row timer runs from then on, so the play and the quit fit well inside its 10 s
        game.RunDriven($"""
            for i in $(seq 100); do grep -q 'started on the developer board' '{log}' 2>/dev/null && break; sleep 0.1; done
            sleep 0.3
            {play.Mouse}
            # merges, falls, the glide of the merge item and a star's flight to the gauge settle
            sleep 2
            xdotool key F12; sleep 0.5
            quit_game
            """, "--board", boardFile, "--seed", "7", "--skip-tutorial");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");

        // the two opening rows and no more: nothing in the play raised a row, so the cells are as drawn
        var expected = play.Stored + " spawnCount=2";
        string stored;
        using (var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance))
            stored = string.Join(" ", expected.Split(' ').Select(kv => kv.Split('=')[0]).Select(k => $"{k}={store.GetInt(k, -1)}"));
        Assert.True(stored == expected, $"stored {stored}\nexpected {expected}\n{File.ReadAllText(log)}");

        var shots = Directory.Exists(game.File("screenshots")) ? Directory.GetFiles(game.File("screenshots"), "*.png") : [];
        Assert.True(shots.Length == 1, $"{shots.Length} screenshots\n{File.ReadAllText(log)}");
        Assert.Equal(Drawn(play.Shown), SeenBoard(PngDecoder.Decode(File.ReadAllBytes(shots[0]))));
    }

    /// <summary>A drawn board as all eight rows, in the notation <see cref="SeenBoard"/> reads.</summary>
    static string Drawn(string text)
    {
        Assert.True(BoardText.TryParse(text, out var cells, out var error), error);
        return Rows((x, y) => cells[x, y] switch
        {
            BoardText.Empty => ".",
            Tessary.StarBlockIndex => "*",
            var n => (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    /// <summary>
    /// The board on a capture of the canvas, cell by cell: the empty tile or the face whose colour
    /// is nearest, "?" when nothing is near.
    /// </summary>
    static string SeenBoard(RgbaImage shot)
    {
        Assert.Equal((720, 1280), (shot.Width, shot.Height));
        var mode = ThemeManager.CurrentMode;
        var known = new List<(string text, (byte r, byte g, byte b, byte a) color)> { (".", mode.TileColor.ToBytes()) };
        for (int n = 0; n < mode.BlockColor.Length; n++)
            known.Add((n == Tessary.StarBlockIndex ? "*" : (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), mode.BlockColor[n].ToBytes()));

        return Rows((x, y) =>
        {
            // canvas cells are 100 units, the bottom-left centred at (110, 1030); read a point of a
            // block's face left of its digits and clear of its coin, which an empty tile covers too
            var p = shot[110 + 100 * x - 28, 1030 - 100 * y - 24];
            var (text, distance) = known
                .Select(k => (k.text, d: Math.Max(Math.Abs(p.r - k.color.r), Math.Max(Math.Abs(p.g - k.color.g), Math.Abs(p.b - k.color.b)))))
                .MinBy(k => k.d);
            return distance <= 12 ? text : "?";
        });
    }

    static string Rows(Func<int, int, string> cell)
    {
        var rows = new List<string>();
        for (int y = Board.height - 1; y >= 0; y--)
            rows.Add(string.Join(" ", Enumerable.Range(0, Board.width).Select(x => cell(x, y))));
        return string.Join("\n", rows);
    }
}
