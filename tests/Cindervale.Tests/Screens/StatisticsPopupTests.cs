/*
 * Checks how finished games are kept per start level and how the statistics popup presents them.
 * The first tests write games through StatisticsBook.Add and read them back with
 * StatisticsBook.Read, covering order, the limit of ten, damaged text and a reopened database, and
 * one lets a bot session fill the book itself. The others fill the settings store first, then
 * reach the popup directly, from the title, from the pause popup or through automation requests.
 * The replay opener is a static delegate, so a test that taps a row puts its own in place
 * beforehand.
 */
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.Sim;

namespace Cindervale.Tests.Screens;

public sealed class StatisticsPopupTests
{
    /// <summary>
    /// Face and seconds are computed from the score, so two calls with the same level and score
    /// show alike. For 12345 the face is 10 + 4 = 14 and the time 61 + 45 = 106 seconds; a score of
    /// zero or more always gives over a minute.
    /// </summary>
    static BestGame G(int level, int score, int play = 1, string run = "") =>
        new() { level = level, score = score, face = 10 + score % 7, seconds = 61 + score % 100, date = "2027-01-04T10:00:00.0000000Z", play = play, run = run };

    [Fact]
    public void The_book_keeps_the_ten_best_games_of_each_start_level_best_first()
    {
        var store = new MemorySettingsStore();
        // Thirteen games compete for ten places, so 100, 50 and 20 must drop out. The two 900s are
        // at indexes 1 and 3, which makes them plays 2 and 4 and lets the tie order be checked
        // below.
        int[] scores = [500, 900, 100, 900, 700, 50, 1200, 300, 800, 650, 20, 400, 1000];
        for (int i = 0; i < scores.Length; i++) StatisticsBook.Add(store, G(5, scores[i], play: i + 1));
        // A score of 5 is below everything kept for level 5, yet it is accepted because level 10
        // has a table of its own.
        Assert.True(StatisticsBook.Add(store, G(10, 5, play: 99)));
        var table = StatisticsBook.Read(store);
        Assert.Equal([1200, 1000, 900, 900, 800, 700, 650, 500, 400, 300], table[5].Select(g => g.score));
        // a tie goes below the game that made it first
        Assert.Equal([2, 4], table[5].Where(g => g.score == 900).Select(g => g.play));
        Assert.Equal(99, Assert.Single(table[10]).play);
        // what falls off the table is refused and changes nothing
        Assert.False(StatisticsBook.Add(store, G(5, 10)));
        Assert.Equal(10, StatisticsBook.Read(store)[5].Count);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"x\":[{\"score\":1}],\"5\":null}")]
    // a score written as text is not taken for a number
    [InlineData("{\"5\":[{\"level\":5,\"score\":\"900\"}]}")]
    public void A_damaged_book_is_read_as_empty_and_the_next_game_starts_it_again(string text)
    {
        var store = new MemorySettingsStore();
        store.SetString(StatisticsBook.KEY, text);
        // Looks for games rather than keys, so a level with an empty list passes as well as a
        // level that is absent.
        Assert.DoesNotContain(StatisticsBook.Read(store), kv => kv.Value.Count > 0);
        Assert.True(StatisticsBook.Add(store, G(5, 42)));
        Assert.Equal(42, Assert.Single(StatisticsBook.Read(store)[5]).score);
    }

    [Fact]
    public void A_game_s_place_is_saved_as_it_ends_so_a_kill_keeps_it()
    {
        var dir = Directory.CreateTempSubdirectory("cindervale-stats-").FullName;
        try
        {
            var path = Path.Combine(dir, "settings.db");
            var store = SqliteSettingsStore.Open(path, new FixedWallClock(new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc)));
            StatisticsBook.Add(store, G(15, 777));
            // no dispose, no final save: what a kill leaves on disk
            using var after = SqliteSettingsStore.Open(path, new FixedWallClock(new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc)));
            // The second store is opened on the same path while the first is still open, so the
            // game can only be found if Add itself wrote it to disk.
            Assert.Equal(777, Assert.Single(StatisticsBook.Read(after)[15]).score);
            // Both stores must be closed before the folder is deleted: this one here, the second
            // when the try block ends, ahead of the finally.
            store.Dispose();
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_session_s_finished_games_go_into_the_book_with_their_number_and_run()
    {
        // Starting from a best score of 0 means the session's final best can only come from games
        // it played, which the last assertion relies on. Two games also stay well within a table's
        // ten places, so none is dropped from the count.
        var (session, result) = BotSession.Play("greedy", 4, games: 2, profile: s => s.SetInt("bestScore", 0));
        Assert.True(result.violation == null, result.violation?.Report());
        session.MakeCurrent();
        var table = StatisticsBook.Read(session.store);
        var games = table.Values.SelectMany(l => l).ToList();
        Assert.Equal(result.gamesEnded, games.Count);
        // The play numbers must run from 1 without a gap or a repeat, whichever start level each
        // game was filed under.
        Assert.Equal(Enumerable.Range(1, games.Count), games.Select(g => g.play).Order());
        Assert.All(table, kv => Assert.Equal(kv.Value.OrderByDescending(g => g.score).Select(g => g.score), kv.Value.Select(g => g.score)));
        Assert.Equal(result.bestScore, games.Max(g => g.score));
    }

    [Fact]
    public void The_popup_shows_the_totals_and_a_level_s_best_games_and_a_row_opens_its_replay()
    {
        var f = new ScreenFixture(settings: s =>
        {
            s.SetInt("playCount", 14);
            s.SetInt("bestScore", 12345);
            // 3725 seconds are 1 hour, 2 minutes and 5 seconds, expected in the summary as
            // 1:02:05.
            s.SetInt("totalPlayTime", 3725);
            s.SetInt("totalGainCoin", 321);
            StatisticsBook.Add(s, G(5, 900, play: 3, run: "r1"));
            StatisticsBook.Add(s, G(5, 12345, play: 9, run: "r2"));
            StatisticsBook.Add(s, G(10, 4000, play: 11, run: "r3"));
        });
        var opened = new List<BestGame>();
        StatisticsPopupHandler.replayOpener = g => { opened.Add(g); return null; };
        f.Open("StatisticsPopup", 5);
        const string c = "StatisticsPopup/Window/Content";
        Assert.Contains("Games 14    Best 12,345    Played 1:02:05", f.TextAt(c + "/summaryText"));
        Assert.Contains("Coins earned 321", f.TextAt(c + "/summaryText"));
        // The stored game has play 9 and run r2 while this one has the defaults, so the row's text
        // must not depend on either.
        Assert.Equal(StatisticsPopupHandler.RowText(0, G(5, 12345)), f.TextAt(c + "/Table/row0/Label"));
        Assert.Matches(@"^ 1\.    12,345    \d+    \d+:\d\d    2027-01-04$", f.TextAt(c + "/Table/row0/Label"));
        Assert.True(f.Shown(c + "/Table/row1"));
        Assert.False(f.Shown(c + "/Table/row2"));

        // Row 1 holds the lower level 5 score, 900, although it was added first; the opener must
        // therefore receive run r1 and play 3.
        f.Press(c + "/Table/row1");
        Assert.Equal(("r1", 3), (opened.Single().run, opened.Single().play));
        Assert.StartsWith("Opening the replay", f.TextAt(c + "/noteText"));

        f.Press(c + "/Levels/level10Button");
        Assert.Contains("4,000", f.TextAt(c + "/Table/row0/Label"));
        Assert.False(f.Shown(c + "/Table/row1"));
        f.Press(c + "/Levels/level15Button");
        Assert.Equal("No game from 15 finished yet", f.TextAt(c + "/headerText"));
        Assert.False(f.Shown(c + "/Table/row0"));

        // a replay that is gone says so
        StatisticsPopupHandler.replayOpener = _ => "This game's replay is no longer kept";
        // Level 15 has no rows to press, so the test goes back to level 5 first. A text returned
        // by the opener is shown as the note, whereas null meant that the replay is opening.
        f.Press(c + "/Levels/level5Button");
        f.Press(c + "/Table/row0");
        Assert.Equal("This game's replay is no longer kept", f.TextAt(c + "/noteText"));
        f.Press(c + "/closeButton");
        Assert.Empty(f.Stack());
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_title_opens_the_statistics()
    {
        var f = new StartFixture(StartFixture.Returning(s => StatisticsBook.Add(s, G(5, 4321)))).Started();
        Assert.Equal("TitleScene", f.Current);
        f.Tap("TitleScene/Menu/StatsButton");
        Assert.True(f.host.RunUntil(() => SimplePopupManager.isStable && SimplePopupManager.top?.name == "StatisticsPopup", 5f));
        // The only stored game belongs to start level 5, so the popup has to open on that table
        // without being told a level.
        Assert.Contains("4,321", ScreenFixture.FindPath(f.world, "StatisticsPopup/Window/Content/Table/row0/Label").GetComponent<Text>()!.text);
        Assert.Empty(f.errors);
    }

    [Fact]
    public void The_pause_popup_opens_the_statistics_over_itself_and_the_back_key_comes_back_to_it()
    {
        var f = new ScreenFixture().Opened();
        f.Open("PausePopup");
        f.Press("PausePopup/Window/Content/statsButton");
        // The stack is listed from the top down: the statistics lie over the pause popup, which
        // stays open beneath.
        Assert.Equal(["StatisticsPopup", "PausePopup"], f.Stack());
        f.host.Key(KeyCode.Escape);
        f.Settle();
        Assert.Equal(["PausePopup"], f.Stack());
    }
}

public sealed class StatisticsPopupAutomationTests : IDisposable
{
    readonly Cindervale.Tests.Automation.AutomationFixture f = new(
        ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", "1 2 3 4 5 6");

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_endpoint_opens_the_statistics_by_name_at_a_level_and_taps_its_rows()
    {
        // The game must be in the book before the popup opens, and its level must match the param
        // of 10 in the request.
        StatisticsBook.Add(f.world.settings, new BestGame { level = 10, score = 2500, face = 14, seconds = 200, date = "2027-01-04T10:00:00Z", run = "r", play = 4 });
        var opened = new List<int>();
        StatisticsPopupHandler.replayOpener = g => { opened.Add(g.play); return null; };
        Assert.Equal("StatisticsPopup", f.Ok("POST", "/popup", """{"name": "StatisticsPopup", "param": 10}""").GetProperty("opened").GetString());
        // ToDictionary throws on a repeated key, so this also requires every listed element to
        // have a path of its own.
        var texts = f.Ok("GET", "/elements").GetProperty("elements").EnumerateArray()
            .ToDictionary(e => e.GetProperty("path").GetString()!, e => e.GetProperty("text").GetString());
        Assert.Contains("2,500", texts["StatisticsPopup/Window/Content/Table/row0/Label"]);
        f.Ok("POST", "/tap", """{"element": "StatisticsPopup/Window/Content/Table/row0"}""");
        Assert.Equal([4], opened);
    }
}
