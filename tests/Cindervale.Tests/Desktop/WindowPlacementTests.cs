/*
 * Covers how the window's position and size are remembered between runs and made to fit the
 * monitors present at the next start. Text goes through Parse and Format, files through Save and
 * Load, and a loaded rectangle is then judged by IsOnScreen and fitted by KeepOnMonitor. Those
 * parts are static; an instance only tracks the switch to the whole screen and back, through
 * NoteToggle and ToRemember. File tests use a temporary folder of their own, and warnings are read
 * back through LogCapture.
 */
using Cindervale.Desktop.Hosting;
using Cindervale.Engine;
using Cindervale.Tests.Engine.Logging;
using Raylib_cs;

namespace Cindervale.Tests.Desktop;

/// <summary>
/// LogCapture listens to the process-wide log, so the tests that use it share one collection, which
/// the framework does not run in parallel with itself.
/// </summary>
[Collection(GlobalLogCollection.Name)]
public sealed class WindowPlacementTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cindervale-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// This method hides System.IO.File inside the class, so writing a file directly needs the full
    /// name.
    /// </summary>
    string File(string name = WindowPlacement.FileName) => Path.Combine(folder, name);

    /// <summary>
    /// The size limits are tested on both sides: 180x320 is read while a width of 179 or a height
    /// of 16385 is refused. Property order is free and unknown properties are ignored. Fractions,
    /// quoted numbers and values too large for an int are all refused as not being whole numbers,
    /// never rounded.
    /// </summary>
    [Theory]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 540, \"height\": 960}", null)]
    // a second monitor left of or above the first
    [InlineData("{\"x\": -1500, \"y\": -20, \"width\": 180, \"height\": 320}", null)]
    [InlineData("{\"width\": 540, \"height\": 960, \"y\": 0, \"x\": 0, \"note\": \"kept\"}", null)]
    [InlineData("", "not JSON")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 540,", "not JSON")]
    [InlineData("\u0000\u0001garbage", "not JSON")]
    [InlineData("[40, 60, 540, 960]", "not a JSON object")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 540}", "whole numbers")]
    [InlineData("{\"x\": 40.5, \"y\": 60, \"width\": 540, \"height\": 960}", "whole numbers")]
    [InlineData("{\"x\": \"40\", \"y\": 60, \"width\": 540, \"height\": 960}", "whole numbers")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 99999999999, \"height\": 960}", "whole numbers")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 179, \"height\": 960}", "size 179x960")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 540, \"height\": 0}", "size 540x0")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": -540, \"height\": 960}", "size -540x960")]
    [InlineData("{\"x\": 40, \"y\": 60, \"width\": 540, \"height\": 16385}", "size 540x16385")]
    [InlineData("{\"x\": 2147483647, \"y\": 60, \"width\": 540, \"height\": 960}", "outside any desktop")]
    public void A_remembered_window_is_read_only_when_it_is_whole_and_of_a_size_the_game_allows(string json, string? problem)
    {
        var r = WindowPlacement.Parse(json, out var why);
        if (problem == null)
        {
            Assert.NotNull(r);
            Assert.Null(why);
            // what is written reads back the same
            Assert.Equal(r, WindowPlacement.Parse(WindowPlacement.Format(r!.Value), out _));
        }
        else
        {
            // A bad file yields no rectangle at all, so there is never a half-read window with
            // some values defaulted.
            Assert.Null(r);
            Assert.Contains(problem, why);
        }
    }

    [Fact]
    public void Saved_then_loaded_the_window_comes_back_and_a_later_save_replaces_it_whole()
    {
        // Before the first save there is no file, and loading simply gives null.
        Assert.Null(WindowPlacement.Load(File()));
        Assert.True(WindowPlacement.Save(File(), new WindowRect(10, 20, 700, 900)));
        Assert.Equal(new WindowRect(10, 20, 700, 900), WindowPlacement.Load(File()));
        Assert.True(WindowPlacement.Save(File(), new WindowRect(-300, 5, 400, 640)));
        Assert.Equal(new WindowRect(-300, 5, 400, 640), WindowPlacement.Load(File()));
        // The window file must be alone in the folder, so whatever the saves used on the way has
        // been removed or renamed into place.
        Assert.Equal(new[] { WindowPlacement.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 3", "not JSON")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 30, \"height\": 40}", "size 30x40")]
    [InlineData(null, "more than 4096")]
    public void A_corrupt_file_is_ignored_with_a_warning_and_left_for_the_next_save_to_replace(string? content, string reason)
    {
        using var log = new LogCapture();
        // The null case stands for 5000 spaces, which is over the 4096 limit, so it is the length
        // that gets reported and not the missing JSON.
        System.IO.File.WriteAllText(File(), content ?? new string(' ', 5000));
        Assert.Null(WindowPlacement.Load(File()));
        // Exactly one warning is expected per load; repeating it would fail here.
        var line = Assert.Single(log.Sink.Entries, e => e.Message.StartsWith("window: ignoring", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Message);
        // A rejected file must not block saving: the next save replaces it and the window is
        // remembered again.
        Assert.True(WindowPlacement.Save(File(), new WindowRect(0, 0, 540, 960)));
        Assert.Equal(new WindowRect(0, 0, 540, 960), WindowPlacement.Load(File()));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_and_keeps_no_temporary_file()
    {
        using var log = new LogCapture();
        // The "missing" folder is never created, and Save does not create it either: it returns
        // false and logs a warning, so failing to remember a window does not end the run.
        var path = Path.Combine(folder, "missing", WindowPlacement.FileName);
        Assert.False(WindowPlacement.Save(path, new WindowRect(0, 0, 540, 960)));
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("window: could not remember", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>
    /// Main covers x 0 to 1280 and y 0 to 1440; Side covers x 1280 to 3200 and y 200 to 1280. They
    /// touch at x = 1280, and the differing tops and bottoms leave areas beside Side that belong to
    /// no monitor.
    /// </summary>
    static readonly WindowRect Main = new(0, 0, 1280, 1440), Side = new(1280, 200, 1920, 1080);

    /// <summary>
    /// At least 100 x 100 of the window must be visible. At x = -440 a 540 wide window still shows
    /// 100 columns and at -441 only 99; at y = -861 a 960 high one shows 99 rows.
    /// </summary>
    [Theory]
    // x, y, width, height: on the screen?
    [InlineData(40, 60, 540, 960, true)]
    [InlineData(1180, 1340, 540, 960, true)]     // exactly 100 x 100 still on the main monitor
    [InlineData(1181, 1340, 540, 960, false)]    // 99 wide on the main one, and above the side one's top
    [InlineData(1181, 300, 540, 960, true)]      // mostly on the side monitor
    [InlineData(-440, 100, 540, 960, true)]      // 100 left on screen
    [InlineData(-441, 100, 540, 960, false)]
    [InlineData(100, -861, 540, 960, false)]     // 99 high at the top
    [InlineData(5000, 5000, 540, 960, false)]
    [InlineData(3200, 1200, 540, 960, false)]    // just past the side monitor's corner
    [InlineData(-100, -100, 3000, 3000, true)]   // bigger than every monitor, covering them
    public void A_remembered_place_counts_only_when_enough_of_the_window_lies_on_one_monitor(int x, int y, int w, int h, bool onScreen)
    {
        Assert.Equal(onScreen, WindowPlacement.IsOnScreen(new WindowRect(x, y, w, h), new[] { Main, Side }));
        // With no monitors listed nothing can count as visible, whatever the rectangle.
        Assert.False(WindowPlacement.IsOnScreen(new WindowRect(x, y, w, h), Array.Empty<WindowRect>()));
    }

    /// <summary>
    /// The monitor with the largest overlap wins: at (1100, 300) Main holds 180 columns and Side
    /// 360, so the window moves to x = 1280. A window that fits is only shifted. One that does not
    /// is scaled about its centre and then pushed inside: 1080x1920 on Main shrinks by 0.75 to
    /// 810x1440, and its centre at x = 640 puts the left edge at 640 - 405 = 235.
    /// </summary>
    [Theory]
    // wanted x, y, width, height -> where it opens
    [InlineData(40, 60, 540, 960, 40, 60, 540, 960)]            // whole on the main monitor already
    [InlineData(370, 240, 720, 1280, 370, 160, 720, 1280)]      // a bigger --window at the last run's place: pushed up, not cut at the bottom
    [InlineData(1000, -50, 540, 960, 740, 0, 540, 960)]         // past the main monitor's right and top edges
    [InlineData(100, -240, 1080, 1920, 235, 0, 810, 1440)]      // a default window doubled on a scaled desktop: smaller, same shape, same centre
    [InlineData(1300, 150, 540, 960, 1300, 200, 540, 960)]      // mostly on the side monitor: kept on that one
    [InlineData(1100, 300, 540, 960, 1280, 300, 540, 960)]      // more of it on the side monitor than on the main one
    [InlineData(1500, 100, 1000, 2000, 1730, 200, 540, 1080)]   // taller than the side monitor
    [InlineData(-100, -100, 3000, 3000, 0, 160, 1280, 1280)]      // covers both: the main one holds most of it
    public void The_window_opens_whole_on_the_monitor_holding_most_of_it(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var kept = WindowPlacement.KeepOnMonitor(new WindowRect(x, y, w, h), new[] { Main, Side });
        Assert.Equal(new WindowRect(ex, ey, ew, eh), kept);
        // Single fails unless exactly one monitor contains the whole result, so the expected
        // numbers themselves are checked for straddling two monitors.
        var on = new[] { Main, Side }.Single(m => m.X <= kept!.Value.X && m.Y <= kept.Value.Y && kept.Value.Right <= m.Right && kept.Value.Bottom <= m.Bottom);
        Assert.True(on.Width >= ew && on.Height >= eh);
    }

    [Fact]
    public void A_window_on_no_monitor_is_not_placed_and_a_tiny_monitor_still_gets_the_smallest_window()
    {
        Assert.Null(WindowPlacement.KeepOnMonitor(new WindowRect(5000, 5000, 540, 960), new[] { Main, Side }));
        Assert.Null(WindowPlacement.KeepOnMonitor(new WindowRect(0, 0, 540, 960), Array.Empty<WindowRect>()));
        // On a 160x200 monitor the minimum size wins over fitting, so the window overhangs,
        // starting from the monitor's corner.
        Assert.Equal(new WindowRect(0, 0, WindowPlacement.MinWidth, WindowPlacement.MinHeight),
            WindowPlacement.KeepOnMonitor(new WindowRect(0, 0, 540, 960), new[] { new WindowRect(0, 0, 160, 200) }));
    }

    /// <summary>
    /// F11 works with or without Alt, while both Enter keys need it, so a plain Enter stays
    /// available to the game.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.F11, false, true)]
    [InlineData(KeyboardKey.F11, true, true)]
    [InlineData(KeyboardKey.Enter, true, true)]
    [InlineData(KeyboardKey.KpEnter, true, true)]
    [InlineData(KeyboardKey.Enter, false, false)]
    [InlineData(KeyboardKey.F12, false, false)]
    [InlineData(KeyboardKey.Escape, true, false)]
    [InlineData(KeyboardKey.LeftAlt, true, false)]
    public void F11_and_Alt_Enter_switch_the_whole_screen_and_nothing_else_does(KeyboardKey key, bool alt, bool toggles) =>
        Assert.Equal(toggles, WindowPlacement.IsFullscreenKey(key, alt));

    [Fact]
    public void The_window_remembered_is_its_own_rect_also_while_it_fills_the_screen_and_leaving_gives_that_rect_back()
    {
        var p = new WindowPlacement(File());
        var windowed = new WindowRect(30, 40, 600, 1000);
        var screen = new WindowRect(0, 0, 1280, 1440);
        Assert.Equal(windowed, p.ToRemember(windowed));

        // NoteToggle is given the rectangle as it is before the switch. Entering stores it and
        // returns null, since there is nothing to restore; leaving returns the stored one and
        // ignores the screen-sized rectangle passed in.
        Assert.Null(p.NoteToggle(windowed));
        Assert.True(p.IsFullscreen);
        // While the game fills the screen, the stored rectangle is what gets saved; otherwise the
        // next run would open a window as large as the monitor.
        Assert.Equal(windowed, p.ToRemember(screen));

        Assert.Equal(windowed, p.NoteToggle(screen));
        Assert.False(p.IsFullscreen);
        var moved = windowed with { X = 90 };
        Assert.Equal(moved, p.ToRemember(moved));

        // a second round starts from where the window is then
        Assert.Null(p.NoteToggle(moved));
        // Gives the moved rectangle, not the first one, so entering again overwrites what the
        // earlier round had stored.
        Assert.Equal(moved, p.NoteToggle(screen));
    }
}
