using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.Tests.Window;

/// <summary>A popup in the real window: the first ready booster explains itself in "TutorialPopup".</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PopupWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void TheBoosterExplanationCoversTheBoardAndTheBackKeyClosesItBeforeLeavingTheGame()
    {
        // the bomb on the 5 takes the eight stars around it: six fill the gauge and pay a booster
        var boardFile = game.File("board.txt");
        File.WriteAllText(boardFile, "* * * . . . / * 5 * . . . / * * * 2 2 4");
        var log = game.File("cindervale.log");
        game.RunDriven($$"""
            click() { xdotool mousemove --window "$WID" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.3; }
            for i in $(seq 100); do grep -q 'started on the developer board' '{{log}}' 2>/dev/null && break; sleep 0.1; done
            sleep 0.5
            click 112 896; click 157 697
            sleep 3.5
            # the booster, and the back key at once, while the popup still fades in: refused
            xdotool mousemove --window "$WID" 461 896; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            sleep 0.03; xdotool key Escape
            sleep 0.8
            # the booster and a merge on the board under the popup: neither takes the press
            click 461 896
            xdotool mousemove --window "$WID" 307 772; sleep 0.1; xdotool mousedown 1; sleep 0.1
            for x in 322 337 352 367 382; do xdotool mousemove --window "$WID" $x 772; sleep 0.03; done
            sleep 0.1; xdotool mouseup 1; sleep 0.5
            xdotool key F12; sleep 0.5
            xdotool key Escape; sleep 0.8
            xdotool key F12; sleep 0.5
            quit_game
            """, "--board", boardFile, "--seed", "7", "--skip-tutorial");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}\n{text}");
        Assert.Contains("AnotherPopup is opening or closing", text);
        Assert.Contains("QuitPopupHandler - quitting", text);

        string stored;
        using (var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance))
            stored = string.Join(" ", new[] { "isStarTutorialCleared", "gainedStarCoint", "currentScore", "nItemBomb" }.Select(k => $"{k}={store.GetInt(k, -1)}"));
        // explained, the booster still waiting (its press under the popup was not taken), and the
        // score only what the bomb paid (the 5 and eight stars): the 2 dragged onto the 2 never merged
        Assert.True(stored == "isStarTutorialCleared=1 gainedStarCoint=1 currentScore=165 nItemBomb=9", $"{stored}\n{text}");

        var shots = Directory.GetFiles(game.File("screenshots"), "*.png").Order().ToArray();
        Assert.True(shots.Length == 2, $"{shots.Length} screenshots\n{text}");
        var open = PngDecoder.Decode(File.ReadAllBytes(shots[0]));
        var closed = PngDecoder.Decode(File.ReadAllBytes(shots[1]));
        // the canvas centre shows the popup's frame, then the board's empty tile again
        Assert.True(Near(open[360, 640], (31, 26, 61)), $"open: {open[360, 640]}");
        Assert.True(Near(closed[360, 640], ThemeManagerTile()), $"closed: {closed[360, 640]}");
    }

    static (byte r, byte g, byte b) ThemeManagerTile()
    {
        var c = Cindervale.services.ThemeManager.CurrentMode.TileColor.ToBytes();
        return (c.r, c.g, c.b);
    }

    static bool Near((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b) c) =>
        Math.Abs(p.r - c.r) <= 14 && Math.Abs(p.g - c.g) <= 14 && Math.Abs(p.b - c.b) <= 14;
}
