using Cindervale.Engine;

namespace Cindervale.Tests.Window;

/// <summary>The start as a new and as a returning player sees it in the real window.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class StartWindowTests : IDisposable
{
    readonly GameProcess game = new();

    public void Dispose() => game.Dispose();

    static bool Near((byte r, byte g, byte b, byte a) got, (int r, int g, int b) want, int tolerance = 10) =>
        Math.Abs(got.r - want.r) <= tolerance && Math.Abs(got.g - want.g) <= tolerance && Math.Abs(got.b - want.b) <= tolerance;

    [Fact]
    public void AFirstStartFillsTheLoadingBarThenPlaysTheTutorialFrom5AndAStartAfterItShowsTheTitleWhoseBackKeyAsksBeforeQuitting()
    {
        var loading = game.File("loading.png");
        game.Run("--seed", "3", "--screenshot", loading, "--screenshot-after-frames", "20", "--quit-after-frames", "480");
        var log = File.ReadAllText(game.File("cindervale.log"));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("Director - first screen PlayScene from 5", log);
        Assert.Contains("Tessary - the opening is over: the tutorial begins", log);
        Assert.Contains("Process: 0", log);
        Assert.DoesNotContain("Enter TitleScene", log);
        // the bar's gold fill has started from the left of its track and not reached its right end
        var bar = PngDecoder.Decode(File.ReadAllBytes(loading));
        Assert.True(Near(bar[130, 720], (0xf5, 0xc2, 0x66)), $"bar start: {bar[130, 720]}");
        Assert.False(Near(bar[590, 720], (0xf5, 0xc2, 0x66)), $"bar end: {bar[590, 720]}");
        using (var store = SqliteSettingsStore.Open(game.File("settings.db"), SystemWallClock.Instance))
        {
            // the tutorial left half-way is not cleared and left no game to resume
            Assert.Equal((0, 5, 0), (store.GetInt("isTutorialCleared", 0), store.GetInt("SelectedLevel", 0), store.GetInt("hasInstanceData", 0)));
            // a player who has since cleared it (its own tests play it through) comes back to the title
            store.SetInt("isTutorialCleared", 1);
            store.Save();
        }

        // the default 540 x 960 window shows the canvas at 0.75: "Quit" at canvas (233, 735) is window (175, 551)
        game.RunDriven($$"""
            for i in $(seq 150); do grep -q 'Enter TitleScene' '{{game.File("cindervale.log")}}' 2>/dev/null && break; sleep 0.1; done
            sleep 1
            xdotool key F12; sleep 0.5
            xdotool key Escape; sleep 1
            xdotool key F12; sleep 0.5
            xdotool mousemove --window "$WID" 175 551; sleep 0.1
            xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            """, "--seed", "3");
        log = File.ReadAllText(game.File("cindervale.log"));
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("Director - first screen TitleScene", log);
        Assert.Contains("QuitPopupHandler - quitting", log);

        var shots = Directory.GetFiles(game.File("screenshots"), "*.png").Order().ToArray();
        Assert.True(shots.Length == 2, $"{shots.Length} screenshots\n{log}");
        var title = PngDecoder.Decode(File.ReadAllBytes(shots[0]));
        var quit = PngDecoder.Decode(File.ReadAllBytes(shots[1]));
        // the yellow play button, the pink 5 selected, a locked grey 10; then the popup's frame over them
        Assert.True(Near(title[360, 900], (0xfc, 0xd2, 0x44)), $"play: {title[360, 900]}");
        Assert.True(Near(title[130, 640], (0xf0, 0x62, 0x9e)), $"5: {title[130, 640]}");
        Assert.True(Near(title[320, 660], (0xd8, 0xd8, 0xd8)), $"10: {title[320, 660]}");
        Assert.True(Near(quit[130, 640], (31, 26, 61)), $"quit popup frame over the 5: {quit[130, 640]}");
    }
}
