using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Cindervale.Desktop.Rendering;

namespace Cindervale.Tests.Window;

/// <summary>
/// What the X server shows of the window, captured from the server itself (not the game's canvas,
/// which is drawn apart and cannot see a window-only fault), held against the canvas at the same
/// moment: the whole canvas, board and bottom bar included, letterboxed into the window.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowCaptureWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    // canvas cells compared by their mean colour: small enough to see a missing column of the board or a
    // bottom bar cut off, large enough that the scaling's smoothing averages out
    const int CellsAcross = 12, CellsDown = 20;
    const double MostMeanDifference = 14;

    [Theory]
    [InlineData(96, 540, 960, "", true)]
    [InlineData(96, 1000, 700, "--window 1000x700", true)]
    // the default 540x960 doubled is taller than the 1440-pixel screen: it opens as tall as the screen
    [InlineData(192, 810, 1440, "", true)]
    [InlineData(192, 810, 1440, "", false)]
    [InlineData(192, 900, 1200, "--window 450x600", true)]
    public void The_window_on_the_X_server_shows_the_whole_canvas_at_1x_and_2x(int dpi, int width, int height, string args, bool layerCache)
    {
        game.XvfbServerArgs = GameProcess.XvfbScreen + " -noreset";
        if (!layerCache) game.Environment["CINDERVALE_LAYER_CACHE"] = "off";
        game.RunScript($$"""
            command -v import >/dev/null || { echo "import is needed (apt-get install imagemagick)"; exit 92; }
            {{(dpi == 96 ? "" : $"echo 'Xft.dpi: {dpi}' | xrdb -nocpp -merge")}}
            OUT="$DATA/out.txt"
            "${GAME[@]}" --data-dir "$DATA" --seed 4 --skip-tutorial --automation-port 0 {{args}} >"$OUT" 2>&1 & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            if [ -z "$WID" ]; then cat "$OUT"; echo "no window"; kill $APP; exit 90; fi
            URL=""
            for i in $(seq 200); do
              URL=$(grep -o 'listening on http://127.0.0.1:[0-9]*' "$OUT" | head -1 | sed 's/listening on //')
              grep -q 'the opening is over' "$OUT" && [ -n "$URL" ] && break
              sleep 0.1
            done
            # the opening's card has faded; the board holds still
            sleep 1.2
            echo "opened: $(xdotool getwindowgeometry "$WID" | tr '\n' ' ')"
            import -window "$WID" png24:"$DATA/window.png"
            curl -s -o "$DATA/canvas.png" "$URL/screenshot"
            kill -TERM $APP
            wait $APP; CODE=$?
            cat "$OUT"
            exit $CODE
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var m = Regex.Match(game.Output, @"opened: .*?Position: (-?\d+),(-?\d+).*?Geometry: (\d+)x(\d+)");
        Assert.True(m.Success, game.Output);
        Assert.Equal((width, height), (int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value)));

        var window = PngDecoder.Decode(File.ReadAllBytes(game.File("window.png")));
        var canvas = PngDecoder.Decode(File.ReadAllBytes(game.File("canvas.png")));
        // the capture is what is on the screen: a window partly off it comes out smaller
        Assert.Equal((width, height), (window.Width, window.Height));
        Assert.Equal((720, 1280), (canvas.Width, canvas.Height));

        var box = Letterbox.Fit(width, height);
        var report = new StringBuilder();
        int wrong = 0;
        for (int cy = 0; cy < CellsDown; cy++)
        {
            for (int cx = 0; cx < CellsAcross; cx++)
            {
                float x0 = cx * 720f / CellsAcross, y0 = cy * 1280f / CellsDown, x1 = (cx + 1) * 720f / CellsAcross, y1 = (cy + 1) * 1280f / CellsDown;
                var want = Mean(canvas, x0, y0, x1, y1);
                var a = box.CanvasToWindow(new(x0, y0));
                var b = box.CanvasToWindow(new(x1, y1));
                // a pixel in from each edge: the neighbouring cell bleeds into it when scaled
                var got = Mean(window, a.X + 1, a.Y + 1, b.X - 1, b.Y - 1);
                double d = Math.Max(Math.Abs(want.r - got.r), Math.Max(Math.Abs(want.g - got.g), Math.Abs(want.b - got.b)));
                if (d > MostMeanDifference)
                {
                    wrong++;
                    report.AppendLine(CultureInfo.InvariantCulture, $"cell ({cx}, {cy}): canvas {want}, window {got}");
                }
            }
        }
        Assert.True(wrong == 0, $"{wrong} of {CellsAcross * CellsDown} cells differ between the canvas and the window at {width}x{height}:\n{report}");

        // the bars beside or above the canvas are black
        if (box.OffsetX >= 2) Assert.Equal((0.0, 0.0, 0.0), Mean(window, 0, 0, box.OffsetX - 1, height));
        if (box.OffsetY >= 2) Assert.Equal((0.0, 0.0, 0.0), Mean(window, 0, 0, width, box.OffsetY - 1));
    }

    [Theory]
    [InlineData(96, 0.75)]
    [InlineData(192, 1.125)]
    public void A_press_on_a_scaled_desktop_lands_where_the_pointer_is_on_the_canvas(int dpi, double scale)
    {
        // the pause button's middle, canvas (680, 45), in the default window (540x960 at 1x, 810x1440 at 2x)
        int x = (int)Math.Round(680 * scale), y = (int)Math.Round(45 * scale);
        game.XvfbServerArgs = GameProcess.XvfbScreen + " -noreset";
        game.RunScript($$"""
            {{(dpi == 96 ? "" : $"echo 'Xft.dpi: {dpi}' | xrdb -nocpp -merge")}}
            "${GAME[@]}" --data-dir "$DATA" --seed 4 --skip-tutorial --log-level debug & APP=$!
            WID=$(timeout 20 xdotool search --sync --onlyvisible --pid $APP | head -1)
            if [ -z "$WID" ]; then echo "no window"; kill $APP; exit 90; fi
            sleep 3
            xdotool mousemove --window "$WID" {{x}} {{y}}; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5
            kill -TERM $APP
            wait $APP
            """);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        var m = Regex.Match(game.Output, @"input: press at \(([\d.]+), ([\d.]+)\)");
        Assert.True(m.Success, game.Output);
        // layout units, y up: the canvas point (680, 45) is (680, 1235)
        Assert.InRange(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 678, 682);
        Assert.InRange(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 1233, 1237);
    }

    static (double r, double g, double b) Mean(RgbaImage image, float x0, float y0, float x1, float y1)
    {
        int ax = Math.Max(0, (int)MathF.Ceiling(x0)), ay = Math.Max(0, (int)MathF.Ceiling(y0));
        int bx = Math.Min(image.Width, (int)MathF.Floor(x1)), by = Math.Min(image.Height, (int)MathF.Floor(y1));
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++)
            {
                var p = image[x, y];
                r += p.r;
                g += p.g;
                b += p.b;
                n++;
            }
        if (n == 0) return (0, 0, 0);
        return (Math.Round(r / n, 1), Math.Round(g / n, 1), Math.Round(b / n, 1));
    }
}
