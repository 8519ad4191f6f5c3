using System.Globalization;
using Raylib_cs;

// Opens a window and clears it to one colour each frame, nothing else; the game's first frame is
// measured against this one's (bench/Cindervale.StartProbe).
//   Cindervale.BareWindow [--window 540x960] [--quit-after-frames 30]
int width = 540, height = 960, frames = 30;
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
        default: Console.Error.WriteLine($"bare window: unknown option {args[i]}"); return 2;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "bare");
Raylib.SetTargetFPS(60);
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    // the game's loading screen colour family: any colour that is not black shows the frame
    Raylib.ClearBackground(new Color(40, 30, 92, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
