/*
 * Draws a fixed, synthetic play screen in a window for a set number of frames and times it, or
 * runs one of two image tools and exits before any window opens. The frame loop shares a few
 * locals with the code around it: two stopwatches, plus the clock and CPU readings taken when
 * warm-up ends. The first-frame line is printed from inside the loop, the steady line after it
 * from the difference to those readings. The exit code is 0 on success, 1 when Diff finds a
 * difference and 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The anchor: what a busy play screen costs when drawn the plainest way raylib allows. It prints
// the same two lines the game logs (first presented frame, steady frame rate and CPU) so that
// bench/compare.sh can put them side by side. `diff A.png B.png [MASK.png]` compares two captures pixel by pixel;
// `zoom` blows up a crop.

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

// Five whole numbers must follow the two paths, so the count is exact; with another count the
// arguments fall through to the option loop.
if (args.Length == 8 && args[0] == "zoom") return Zoom(args[1], args[2], args[3..]);
if (args.Length is 3 or 4 && args[0] == "diff") return Diff(args[1], args[2], args.Length == 4 ? args[3] : null);

int width = 540, height = 960, frames = 600, warmup = 60;
bool msaa = false;
string? font = null, capture = null;
// Options come as name and value pairs. The bound keeps args[i + 1] in range, so a last name
// without a value is not read.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--window":
            var wh = args[i + 1].Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        case "--quit-after-frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--warmup-frames": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--msaa": msaa = args[i + 1] == "on"; break;
        case "--font": font = args[i + 1]; break;
        case "--window-capture": capture = args[i + 1]; break;
        default: Console.Error.WriteLine($"anchor: unknown option {args[i]}"); return 2;
    }
}

var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
Raylib.SetConfigFlags(flags);
// the process's start time is read after the first frame: reading it costs milliseconds the start would include
var sinceMain = Stopwatch.StartNew();
Raylib.InitWindow(width, height, "anchor");
double windowAt = sinceMain.Elapsed.TotalMilliseconds;
// The cap makes EndDrawing wait, so the steady rate levels off near 60 and the CPU share carries
// the comparison.
Raylib.SetTargetFPS(60);
// Glyphs are rasterised at the sizes they are mostly drawn at, 70 and 36.
var big = font != null ? Raylib.LoadFontEx(font, 70, null, 0) : Raylib.GetFontDefault();
var small = font != null ? Raylib.LoadFontEx(font, 36, null, 0) : Raylib.GetFontDefault();

// a busy board: 6 x 8 blocks with two-digit faces, a score, the timer bar and the bottom buttons
var colors = new Color[20];
for (int i = 0; i < colors.Length; i++)
{
    // Steps of 37 degrees put neighbouring entries far apart in hue and wrap at 360: entry 10 is
    // 370 % 360 = 10.
    var c = Raylib.ColorFromHSV(i * 37 % 360, 0.7f, 0.85f);
    colors[i] = c;
}
var faces = new string[48];
// Gives 1, 8, 15, 6 and so on, within 1..16. The colour index in the draw loop uses the same
// formula, so equal numbers share a colour and the index stays inside the 20 entries.
for (int i = 0; i < faces.Length; i++) faces[i] = ((i * 7 % 16) + 1).ToString(CultureInfo.InvariantCulture);

long steadyStart = 0;
TimeSpan cpuStart = default;
var clock = Stopwatch.StartNew();
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    // Read before the frame is drawn, so with the defaults frames 61 to 600 are timed, 540 in all.
    if (frame == warmup + 1)
    {
        steadyStart = clock.ElapsedTicks;
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    }
    int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
    // The scene is laid out in 720 x 1280 units. The smaller ratio makes it fit and the camera
    // offset centres it: a 1000 x 1280 window gives s = 1 and 140 pixels at each side.
    float s = MathF.Min(sw / 720f, sh / 1280f);
    var cam = new Camera2D(new Vector2((sw - 720 * s) / 2, (sh - 1280 * s) / 2), Vector2.Zero, 0, s);

    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.BeginMode2D(cam);
    Raylib.DrawRectangleGradientV(0, 0, 720, 1280, new Color(40, 30, 92, 255), new Color(7, 6, 16, 255));
    Raylib.DrawTextEx(big, "1234", new Vector2(300, 100), 70, 0, Color.White);
    Raylib.DrawRectangleRounded(new Rectangle(60, 232, 600, 14), 1, 0, new Color(255, 255, 255, 30));
    // The bar grows by one unit a frame and starts again from zero every 600 frames.
    Raylib.DrawRectangleRounded(new Rectangle(60, 232, 600 * (frame % 600) / 600f, 14), 1, 0, new Color(240, 190, 120, 255));
    var board = new Rectangle(42, 262, 636, 836);
    Raylib.DrawRectangleRounded(board, 0.06f, 0, new Color(24, 20, 52, 235));
    Raylib.DrawRectangleRoundedLinesEx(board, 0.06f, 0, 14, new Color(112, 96, 200, 255));
    for (int i = 0; i < 48; i++)
    {
        int x = i % 6, y = i / 6;
        // Blocks of 85 at a pitch of 100 leave gaps of 15 and start 25 inside the board's edge.
        var r = new Rectangle(67 + x * 100, 287 + y * 100, 85, 85);
        Raylib.DrawRectangleRounded(r, 0.32f, 0, colors[(i * 7 % 16) + 1]);
        var text = faces[i];
        var size = Raylib.MeasureTextEx(big, text, 70, 0);
        Raylib.DrawTextEx(big, text, new Vector2(r.X + (85 - size.X) / 2, r.Y + (85 - size.Y) / 2), 70, 0, Color.Black);
    }
    for (int i = 0; i < 3; i++)
    {
        Raylib.DrawCircleV(new Vector2(60 + 90 * i, 1195), 40, new Color(255, 255, 255, 33));
        Raylib.DrawTextEx(small, "10", new Vector2(78 + 90 * i, 1150), 20, 0, Color.White);
    }
    Raylib.DrawRectangleRounded(new Rectangle(290, 1151, 140, 88), 0.45f, 0, new Color(60, 150, 230, 255));
    Raylib.DrawTextEx(small, "DROP", new Vector2(318, 1177), 36, 0, Color.White);
    Raylib.DrawCircleV(new Vector2(615, 1195), 56, new Color(255, 255, 255, 26));
    Raylib.EndMode2D();
    // The capture falls on the last warm-up frame, so reading back and writing the file stay out
    // of the steady figures.
    if (capture != null && frame == warmup)
    {
        // Raylib batches its drawing, and the screen read sees just what has reached the
        // framebuffer, so the batch is flushed first.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, capture);
        Raylib.UnloadImage(image);
    }
    Raylib.EndDrawing();
    if (frame == 1)
    {
        long presented = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        double firstAt = sinceMain.Elapsed.TotalMilliseconds;
        // Process age minus the stopwatch gives the time before the stopwatch started: 300 ms old
        // with 220 on the watch means 80. Adding it to windowAt and firstAt counts both from the
        // process start.
        double mainAt = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds - sinceMain.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first-frame-unix-ms {presented} (main {mainAt:0}, window {mainAt + windowAt:0}, first frame {mainAt + firstAt:0} ms after the process started)"));
    }
}
// ElapsedTicks counts in units of 1 / Stopwatch.Frequency seconds, not in TimeSpan ticks.
double seconds = (clock.ElapsedTicks - steadyStart) / (double)Stopwatch.Frequency;
// Processor time adds up all threads, so the printed share can pass 100%.
double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
int steadyFrames = frames - warmup;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"steady: {steadyFrames} frames in {seconds:0.00} s ({steadyFrames / seconds:0.0} fps, cpu {cpu / seconds * 100:0}% of a core)"));
// The default font belongs to raylib, so just loaded fonts are unloaded, and before CloseWindow,
// while the graphics context still exists.
if (font != null) { Raylib.UnloadFont(big); Raylib.UnloadFont(small); }
Raylib.CloseWindow();
return 0;

// zoom IN.png OUT.png X Y W H FACTOR: a crop blown up without smoothing, to look at edges
static int Zoom(string input, string output, string[] a)
{
    var n = Array.ConvertAll(a, v => int.Parse(v, CultureInfo.InvariantCulture));
    var image = Raylib.LoadImage(input);
    Raylib.ImageCrop(ref image, new Rectangle(n[0], n[1], n[2], n[3]));
    // Each source pixel becomes a FACTOR x FACTOR square: a 40 x 30 crop at 8 gives 320 x 240.
    Raylib.ImageResizeNN(ref image, n[2] * n[4], n[3] * n[4]);
    Raylib.ExportImage(image, output);
    Raylib.UnloadImage(image);
    return 0;
}

// Returns 0 when the sizes match and every pixel has equal red, green and blue, otherwise 1, so a
// script can test the exit code. Alpha is not compared.
static int Diff(string a, string b, string? maskPath)
{
    var ia = Raylib.LoadImage(a);
    var ib = Raylib.LoadImage(b);
    if (ia.Width != ib.Width || ia.Height != ib.Height)
    {
        Console.WriteLine($"diff: sizes differ ({ia.Width}x{ia.Height} and {ib.Width}x{ib.Height})");
        return 1;
    }
    long differing = 0;
    int worst = 0;
    // The bounds start inverted so that the first differing pixel sets all four; they are printed
    // only if there was one.
    int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
    var mask = Raylib.GenImageColor(ia.Width, ia.Height, Color.Black);
    for (int y = 0; y < ia.Height; y++)
        for (int x = 0; x < ia.Width; x++)
        {
            var pa = Raylib.GetImageColor(ia, x, y);
            var pb = Raylib.GetImageColor(ib, x, y);
            // The largest gap of the three channels: (10, 20, 30) against (12, 15, 30) gives 5.
            int d = Math.Max(Math.Max(Math.Abs(pa.R - pb.R), Math.Abs(pa.G - pb.G)), Math.Abs(pa.B - pb.B));
            if (d > 0)
            {
                differing++;
                Raylib.ImageDrawPixel(ref mask, x, y, Color.White);
                minX = Math.Min(minX, x); minY = Math.Min(minY, y); maxX = Math.Max(maxX, x); maxY = Math.Max(maxY, y);
            }
            worst = Math.Max(worst, d);
        }
    Console.WriteLine($"diff: {differing} of {(long)ia.Width * ia.Height} pixels differ, largest channel difference {worst}"
                      + (differing > 0 ? $", within x {minX}..{maxX}, y {minY}..{maxY}" : ""));
    // The mask is written for equal images too, and is then all black.
    if (maskPath != null) Raylib.ExportImage(mask, maskPath);
    Raylib.UnloadImage(mask);
    Raylib.UnloadImage(ia);
    Raylib.UnloadImage(ib);
    return differing == 0 ? 0 : 1;
}
