using System.Numerics;
using Cindervale.Desktop.Platform;
using Cindervale.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Cindervale.Desktop.Hosting;

/// <summary>
/// A short message in a small window of its own, for what a player must see although the game
/// cannot run (a second start on a data folder in use, a crash): the text, wrapped, and an OK
/// button. OK, Return, Escape, Ctrl+Q or closing the window ends it; so does a minute without
/// anyone there, so that a script or a background start is never held up for good. Only call when
/// a display is there (<see cref="Platform.DisplayProbe"/>) and no other window is open.
/// </summary>
public static class MessageWindow
{
    public const int Width = 560, Height = 240;
    public const double MostSeconds = 60;

    static readonly Color Background = new(31, 26, 58, 255), Text = new(238, 234, 255, 255), Button = new(92, 150, 255, 255);

    /// <summary>The text broken into lines no wider than <paramref name="width"/> by <paramref name="measure"/>; paragraphs kept.</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(longer) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = longer;
                // a word wider than the window (a long path) is cut where it must be
                while (measure(line) > width && line.Length > 1)
                {
                    int n = line.Length - 1;
                    while (n > 1 && measure(line[..n]) > width) n--;
                    lines.Add(line[..n]);
                    line = line[n..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Shows the message until it is answered; logs it too. Nothing is thrown.</summary>
    public static void Show(string message)
    {
        try
        {
            Run(message);
        }
        catch (Exception e)
        {
            Log.Warning($"window: could not show the message in a window: {e.Message}");
        }
    }

    static void Run(string message)
    {
        RaylibLog.Install();
        Raylib.SetConfigFlags((ConfigFlags)0);
        Raylib.InitWindow(Width, Height, "Cindervale");
        if (!Raylib.IsWindowReady()) return;
        try
        {
            var dpi = Raylib.GetWindowScaleDPI();
            float s = float.IsFinite(dpi.X) && dpi.X > 1 ? Math.Min(dpi.X, 4f) : 1f;
            if (s != 1f) Raylib.SetWindowSize((int)(Width * s), (int)(Height * s));
            Raylib.SetTargetFPS(30);
            Raylib.SetExitKey(KeyboardKey.Null);
            var font = Raylib.GetFontDefault();
            float size = 20 * s, spacing = size / 10, pad = 24 * s;
            var w = Width * s;
            var h = Height * s;
            var lines = Wrap(message, w - 2 * pad, t => Raylib.MeasureTextEx(font, t, size, spacing).X);
            var button = new Rectangle(w - pad - 110 * s, h - pad - 44 * s, 110 * s, 44 * s);
            Log.Info("window: showing the message in a window (OK, Return or Escape closes it)");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < MostSeconds)
            {
                bool ctrl = DesktopHost.ModifierHeld(KeyboardKey.LeftControl, KeyboardKey.RightControl);
                bool done = false;
                for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
                {
                    var key = (KeyboardKey)k;
                    ctrl |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl;
                    done |= key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape or KeyboardKey.Space || DesktopHost.IsQuitKey(key, ctrl);
                }
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, button);
                if (over && Raylib.IsMouseButtonReleased(MouseButton.Left)) done = true;
                if (done) break;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                for (int i = 0; i < lines.Count; i++)
                    Raylib.DrawTextEx(font, lines[i], new Vector2(pad, pad + i * size * 1.35f), size, spacing, Text);
                Raylib.DrawRectangleRounded(button, 0.4f, 0, over ? Raylib.ColorBrightness(Button, 0.15f) : Button);
                var ok = Raylib.MeasureTextEx(font, "OK", size, spacing);
                Raylib.DrawTextEx(font, "OK", new Vector2(button.X + (button.Width - ok.X) / 2, button.Y + (button.Height - ok.Y) / 2), size, spacing, Color.White);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
