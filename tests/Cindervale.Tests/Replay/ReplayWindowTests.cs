using Cindervale.Sim;
using Cindervale.Tests.Window;

namespace Cindervale.Tests.Replay;

[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    [Fact]
    public void The_replay_window_shows_the_recorded_game_with_its_line_and_the_pointer_where_the_recording_has_it()
    {
        using var game = new GameProcess();
        var recording = Recording.Of(BotGame.Play("greedy", 7, 5, 1500).game, "greedy");
        var file = game.File("recording.json");
        File.WriteAllText(file, recording.ToJson());
        var shot = game.File("replay.png");
        game.RunScript($"\"${{GAME[@]}}\" replay '{file}' --at 1200 --window 540x960 --screenshot '{shot}' --screenshot-after-frames 3 --quit-after-frames 4");
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains("paused at frame 1200", game.Output);
        Assert.Contains("replay: closed at frame 1200: as recorded (checked to frame 1200)", game.Output);

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (image.Width, image.Height));
        // the pointer's ring: white where the last event before frame 1200 was, at the canvas's 0.75 scale
        var last = recording.events.Last(e => e[0] < 1200);
        int cx = (int)Math.Round(last[2] * 0.75), cy = (int)Math.Round((1280 - last[3]) * 0.75);
        int ringX = cx + 18;
        var ring = Enumerable.Range(-2, 5).Select(d => image[ringX + d, cy]).ToList();
        Assert.Contains(ring, p => p.r > 200 && p.g > 200 && p.b > 200);
        // the status band over the top of the canvas
        // the status band over the top: dark, with the line's white letters in it
        Assert.True(image[535, 3].r < 70 && image[535, 3].g < 70, $"{image[535, 3]}");
        Assert.True(image.Count(255, 255, 255, 30, (0, 0, 540, 30)) > 50);
    }

    [Fact]
    public void The_player_s_own_last_game_in_the_window_replays_as_it_was_played()
    {
        using var game = new GameProcess();
        var log = game.File("cindervale.log");
        // DROP at the canvas's (360, 85) is (270, 896) in the 540 x 960 window: rows until the stack reaches the top
        game.RunDriven($"""
            for i in $(seq 100); do grep -q 'the opening is over' '{log}' 2>/dev/null && break; sleep 0.1; done
            sleep 0.3
            for i in $(seq 40); do grep -q 'game over' '{log}' 2>/dev/null && break; click_at 270 890; sleep 0.45; done
            sleep 1.5
            kill -TERM $APP
            """, "--seed", "9", "--skip-tutorial", "--window", "540x960");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.True(Directory.Exists(game.File("replays")), File.ReadAllText(log));
        // the window held the player's game to the board's and the coins' rules after every frame
        Assert.DoesNotContain("a rule of the game broke", File.ReadAllText(log));
        var runs = Directory.GetFiles(game.File("replays"), "run-*-g1.json");
        var run = PlayerRecordingOf(Assert.Single(runs));
        var played = Assert.Single(run.games);

        var shot = game.File("last.png");
        game.RunScript($"\"${{GAME[@]}}\" replay last --data-dir \"$DATA\" --at {played.end} --window 540x960 --screenshot '{shot}' --screenshot-after-frames 2 --quit-after-frames 3");
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Contains($"seed 9, 1 games, {run.frames.Count} frames, paused at frame {played.end}", game.Output);
        // every frame's check was kept: the replay agrees to the very frame it stopped at
        Assert.Contains($"replay: closed at frame {played.end}: as recorded (checked to frame {played.end})", game.Output);
        // the pointer's ring where the last press was: on DROP
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        var ring = Enumerable.Range(-2, 5).Select(d => image[270 + 18 + d, 896]).ToList();
        Assert.Contains(ring, p => p.r > 200 && p.g > 200 && p.b > 200);
    }

    static Cindervale.Sim.replay.PlayerRecording PlayerRecordingOf(string path) => Cindervale.Sim.replay.PlayerRecording.Load(path);
}
