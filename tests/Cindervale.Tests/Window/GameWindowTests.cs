using Cindervale.Desktop;

namespace Cindervale.Tests.Window;

[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class GameWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    static (int r, int g, int b) Hex(string hex) =>
        (Convert.ToInt32(hex.Substring(1, 2), 16), Convert.ToInt32(hex.Substring(3, 2), 16), Convert.ToInt32(hex.Substring(5, 2), 16));

    RgbaImage Shoot(params string[] extra) => ShootAfter(30, extra);

    RgbaImage ShootAfter(int frames, params string[] extra)
    {
        var shot = game.File("shot.png");
        // the first game as a returning player's (the tutorial has its own tests)
        game.Run([.. extra, "--skip-tutorial", "--seed", "1234", "--screenshot", shot, "--screenshot-after-frames", frames.ToString(), "--quit-after-frames", (frames + 10).ToString()]);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.True(File.Exists(shot), $"no screenshot\n{game.Output}");
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        // the capture is the canvas itself, whatever the window size
        Assert.Equal((720, 1280), (image.Width, image.Height));
        return image;
    }

    [Fact]
    public void TheFirstScreenShowsTheBoardAndItsOpeningRows()
    {
        // after the loading bar and the opening: every tile has popped in, the two opening rows sit at the bottom
        var image = ShootAfter(330);

        var tile = Hex("#232041");
        int tilePixels = image.Count(tile.r, tile.g, tile.b, 4);
        Assert.True(tilePixels > image.Width * image.Height / 20, $"board tiles cover only {tilePixels} pixels");

        string[] blockColors = ["#3b98df", "#fcd244", "#00cf8d", "#ff7e00", "#f0629e"];
        var present = blockColors.Where(c => { var (r, g, b) = Hex(c); return image.Count(r, g, b, 6) > 300; }).ToList();
        Assert.True(present.Count >= 3, $"block colours on screen: {string.Join(", ", present)}");
        // the board's lower rows hold blocks, its upper rows are empty tiles: canvas rows are
        // 100 units from the board's bottom edge at y = 1080
        Assert.True(image.Count(tile.r, tile.g, tile.b, 4, (60, 980, 600, 100)) < 3000, "the bottom row shows empty tiles");
        Assert.True(image.Count(tile.r, tile.g, tile.b, 4, (60, 280, 600, 100)) > 20000, "the top row is not empty");

        // the composition root wrote its files where it was told to
        Assert.True(File.Exists(game.File("settings.db")), "no settings file");
        Assert.Contains("seed 1234", File.ReadAllText(game.File("cindervale.log")));
    }

    [Fact]
    public void EveryShapeReachesTheScreenAtAnyWindowSize()
    {
        // a wide window: the capture must still be the whole canvas, not the pillarboxed window
        var image = Shoot("--demo-shapes", "--window", "1000x700");

        var colors = new[] { DemoShapes.Blue, DemoShapes.Yellow, DemoShapes.Green, DemoShapes.Orange };
        for (int i = 0; i < colors.Length; i++)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            var p = DemoShapes.FirstRowCanvas[i];
            var got = image[(int)p.X, (int)p.Y];
            Assert.True(Math.Abs(got.r - r) <= 3 && Math.Abs(got.g - g) <= 3 && Math.Abs(got.b - b) <= 3 && got.a == 255,
                $"shape {i} at {p}: expected {(r, g, b, a)}, got {got}");
        }

        // the title is white text on a dark gradient
        int white = 0;
        for (int y = 50; y < 110; y++)
            for (int x = 150; x < 570; x++)
            {
                var px = image[x, y];
                if (px.r > 230 && px.g > 230 && px.b > 230) white++;
            }
        Assert.True(white > 1500, $"only {white} white title pixels");
    }

    [Fact]
    public void MouseClicksOnTheDropButtonRaiseRowsAndQuitFromTheBackKeyLeavesTheGame()
    {
        // the default 540 x 960 window shows the canvas at 0.75: the drop button's centre, canvas
        // (360, 1180), is window (270, 885); hold it for a few frames as a finger would. The
        // buttons unlock once the opening is over.
        var log = game.File("cindervale.log");
        game.RunDriven($$"""
            for i in $(seq 150); do grep -q 'the game is under way' '{{log}}' 2>/dev/null && break; sleep 0.1; done
            xdotool mousemove --window "$WID" 270 885; sleep 0.1
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.8
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.8
            quit_game
            """, "--seed", "5", "--skip-tutorial");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var text = File.ReadAllText(log);
        Assert.Contains("row 3 of the game", text);
        Assert.Contains("row 4 of the game", text);
        Assert.Contains("QuitPopupHandler - quitting", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4321")] // a display nobody serves
    public void WithoutADisplayItRefusesToOpenAWindow(string display)
    {
        game.RunWithoutXvfb(display, "--quit-after-frames", "1");
        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("xvfb-run", game.Output);
    }

    [Fact]
    public void AMalformedBoardFileIsRefusedBeforeAWindowOpens()
    {
        var path = game.File("bad-board.txt");
        File.WriteAllText(path, "1 2 3\n");
        game.Run("--board", path, "--quit-after-frames", "1");
        Assert.True(game.ExitCode == 2, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("row 1 from the top has 3 cells", game.Output);
    }

    [Theory]
    [InlineData("540x960", "kept")]
    [InlineData("1000x700", "kept")]
    [InlineData("540x960", "copy")]
    [InlineData("720x1280", "copy")]
    [InlineData("1000x700", "copy")]
    public void TheCachedLayerDrawsWhatDrawingEverythingDraws(string window, string present)
    {
        // a busy board with a sparkling star, the timer running and the info lines ticking
        var board = game.File("busy.txt");
        File.WriteAllText(board, ". . . . . .\n3 7 12 5 9 1\n14 2 8 * 4 11\n6 10 1 13 3 7\n9 5 15 2 12 8\n4 11 6 9 1 16\n2 13 3 7 10 5\n8 1 12 4 6 14\n");
        var capture = game.File("window.png");
        game.Environment["CINDERVALE_WINDOW_CAPTURE"] = capture;
        // kept: only what changed drawn into the kept back buffer; copy: the cached layer copied whole
        if (present == "copy") game.Environment["CINDERVALE_PRESENT"] = "copy";
        // after the loading bar and the opening; the developer option shows the info lines
        game.Run("--seed", "7", "--skip-tutorial", "--window", window, "--board", board, "--developer", "--screenshot", game.File("canvas.png"),
            "--screenshot-after-frames", "360", "--quit-after-frames", "362");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");

        if (present == "copy")
        {
            var held = System.Text.RegularExpressions.Regex.Match(game.Output, @"(\d+) drawables from the cached layer");
            Assert.True(held.Success, game.Output);
            Assert.True(int.Parse(held.Groups[1].Value) > 100, $"the layer held only {held.Groups[1].Value} drawables");
        }
        else Assert.Contains("kept back buffer", game.Output);
        AssertSamePixels(capture, game.File("window-direct.png"), window);
    }

    /// <summary>The two window captures are the same size as the window and equal pixel for pixel.</summary>
    static void AssertSamePixels(string a, string b, string window)
    {
        var layered = PngDecoder.Decode(File.ReadAllBytes(a));
        var direct = PngDecoder.Decode(File.ReadAllBytes(b));
        var size = window.Split('x').Select(int.Parse).ToArray();
        Assert.Equal((size[0], size[1]), (layered.Width, layered.Height));
        Assert.Equal((direct.Width, direct.Height), (layered.Width, layered.Height));
        int differing = 0, worst = 0, firstX = -1, firstY = -1;
        for (int i = 0; i < layered.Pixels.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(layered.Pixels[i] - direct.Pixels[i]),
                Math.Max(Math.Abs(layered.Pixels[i + 1] - direct.Pixels[i + 1]), Math.Abs(layered.Pixels[i + 2] - direct.Pixels[i + 2])));
            if (d == 0) continue;
            if (differing++ == 0) (firstX, firstY) = (i / 4 % layered.Width, i / 4 / layered.Width);
            worst = Math.Max(worst, d);
        }
        Assert.True(differing == 0, $"{differing} pixels differ from the full drawing, by up to {worst}, the first at ({firstX}, {firstY})");
    }

    [Theory]
    [InlineData("720x1280", "copy")]
    [InlineData("1000x700", "copy")]
    [InlineData("540x960", "kept")]
    public void TheGameOverCardIsDrawnAsDrawingEverythingDrawsIt(string window, string present)
    {
        // a full board: the next row ends the game; the continue is refused and the card comes up
        var board = game.File("full.txt");
        File.WriteAllText(board, "1 2 3 4 5 6\n7 8 9 10 11 12\n13 14 15 1 2 3\n4 5 6 7 8 9\n10 11 12 13 14 15\n1 2 3 4 5 6\n7 8 9 10 11 12\n13 14 15 1 2 3\n");
        var capture = game.File("window.png");
        game.Environment["CINDERVALE_WINDOW_CAPTURE"] = capture;
        if (present == "copy") game.Environment["CINDERVALE_PRESENT"] = "copy";
        game.RunScript($$"""
            OUT="$DATA/out.txt"
            "${GAME[@]}" --data-dir "$DATA" --seed 5 --skip-tutorial --board "{{board}}" --window {{window}} --automation-port 0 \
              --screenshot "$DATA/canvas.png" --screenshot-after-frames 900 --quit-after-frames 905 >"$OUT" 2>&1 & APP=$!
            URL=""
            for i in $(seq 200); do
              URL=$(grep -o 'listening on http://127.0.0.1:[0-9]*' "$OUT" | head -1 | sed 's/listening on //')
              grep -q 'the opening is over' "$OUT" && [ -n "$URL" ] && break
              sleep 0.1
            done
            tap() { curl -s -X POST -H 'Content-Type: application/json' "$URL/tap" -d "{\"element\": \"$1\"}"; echo; }
            tap PlayScene/BottomBar/Items/DropButton
            for i in $(seq 100); do curl -s "$URL/elements" | grep -q '"ContinuePopup/Window/Content/noThanks"' && break; sleep 0.1; done
            sleep 1.5
            tap ContinuePopup/Window/Content/noThanks
            sleep 2
            curl -s "$URL/elements" | grep -q '"ResultPopup/Window' && echo "the game over card is up"
            wait $APP; CODE=$?
            cat "$OUT"
            exit $CODE
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("the game over card is up", game.Output);
        AssertSamePixels(capture, game.File("window-direct.png"), window);
    }

}
