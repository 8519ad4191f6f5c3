/*
 * Plays bot games, turns them into recordings and checks that a recording alone brings the game
 * back to the same end. The path is BotGame.Play, Recording.Of, ToJson, Parse and Replay, after
 * which the two ends are compared with Difference, where null means they agree. A second group
 * gives Parse broken text, mostly built by Recorded, and expects an exception whose message tells
 * the reason. The last group reads the recordings kept under Sim/recordings beside the test
 * binaries, so those files have to be copied to the output folder.
 */
using Cindervale.Sim;

namespace Cindervale.Tests.Sim;

/// <summary>A game is a function of its seed and its pointer events: recorded, it plays again to the same end.</summary>
public class ReplayTests
{
    static Recording RecordGreedy(int seed, int level, int frames)
    {
        var (game, result) = BotGame.Play("greedy", seed, level, frames);
        // A game that broke an invariant must not become the reference the replay is measured
        // against.
        Assert.Null(result.violation);
        return Recording.Of(game, "greedy");
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(4, 15)]
    public void A_recorded_bot_game_replays_from_its_file_to_the_same_board_score_and_settings(int seed, int level)
    {
        var recorded = RecordGreedy(seed, level, 60 * 60 * 2);
        // With no events the two ends could agree without showing that replayed events do
        // anything.
        Assert.NotEmpty(recorded.events);

        var replayed = Recording.Parse(recorded.ToJson()).Replay();

        Assert.Null(replayed.violation);
        Assert.Null(recorded.End()!.Difference(replayed.End()));
        Assert.Equal(recorded.end!.score, replayed.tessary.currentScore);
    }

    [Fact]
    public void A_replay_that_misses_the_last_moves_ends_differently()
    {
        var recorded = RecordGreedy(5, 5, 60 * 40);
        var tampered = Recording.Parse(recorded.ToJson());
        // Keeps the first half, rounded down: of 7 events, 3 stay and 4 go. The tampered recording
        // was parsed from text, so the recorded one keeps its events for the comparison.
        tampered.events.RemoveRange(tampered.events.Count / 2, tampered.events.Count - tampered.events.Count / 2);

        var difference = recorded.End()!.Difference(tampered.Replay().End());

        // Shows that Difference does report unequal ends, which gives the nulls expected elsewhere
        // their weight.
        Assert.NotNull(difference);
    }

    // everything a recording must hold, with one field replaced or dropped (null drops it)
    static string Recorded(string? field = null, string? json = null)
    {
        // The values are raw JSON text, so a string carries its own quotes and a case can pass a
        // wrong type, such as a quoted 5 for the level.
        var fields = new Dictionary<string, string>
        {
            ["format"] = "\"cindervale-game\"",
            ["version"] = "1",
            ["seed"] = "7",
            ["level"] = "5",
            ["frameDelta"] = "0.016666668",
            ["events"] = "[[0,0,300,900],[2,2,300,900]]",
        };
        // With no field named, the base goes out whole. Setting by key also adds a missing one,
        // which is how the "end" cases put in a field the base lacks.
        if (field != null)
        {
            if (json == null) fields.Remove(field);
            else fields[field] = json;
        }
        return "{" + string.Join(",", fields.Select(f => $"\"{f.Key}\":{f.Value}")) + "}";
    }

    /// <summary>
    /// Each reason is a part of the message, not all of it. Events are counted from 1 there: in
    /// [[5,0,1,2],[3,2,1,2]] the first number falls from 5 to 3 at the second entry, hence "event
    /// 2". The seed 2147483648 is one above the largest int.
    /// </summary>
    public static TheoryData<string, string> NotRecordings => new()
    {
        { "not json", "not a game recording" },
        { "{}", "not a game recording" },
        { Recorded("format", "\"something-else\""), "not a game recording" },
        { Recorded("version", "9"), "version 9" },
        { Recorded("frameDelta", "0.02"), "recorded at 0.02" },
        { Recorded("events", "[[5,0,1,2],[3,2,1,2]]"), "event 2" },
        { Recorded("events", "[[5,7,1,2]]"), "event 1" },
        { Recorded("events", "[[5,0,1]]"), "event 1" },
        { Recorded("events", "[null]"), "event 1" },
        { Recorded("events", "[[-1,0,1,2]]"), "event 1" },
        { Recorded("events", "[[1e30,0,1,2]]"), "event 1" },
        { Recorded("events", "null"), "not a game recording" },
        { Recorded("events"), "events" },
        { Recorded("seed"), "seed" },
        { Recorded("seed", "2147483648"), "not a game recording" },
        { Recorded("level"), "level" },
        { Recorded("level", "0"), "--level needs a whole number from 1 to 20, not '0'" },
        { Recorded("level", "-1"), "--level needs a whole number from 1 to 20, not '-1'" },
        { Recorded("level", "21"), "--level needs a whole number from 1 to 20, not '21'" },
        { Recorded("level", "\"5\""), "not a game recording" },
        { Recorded("end", "{\"frames\":-3,\"score\":0,\"board\":[],\"settings\":{}}"), "end at frame -3" },
        { Recorded("end", "{\"frames\":2000000000,\"score\":0,\"board\":[],\"settings\":{}}"), "the longest game --max-minutes allows" },
        { Recorded("end", "{\"frames\":3,\"score\":0,\"board\":null,\"settings\":{}}"), "not a game recording" },
    };

    [Theory]
    [MemberData(nameof(NotRecordings))]
    public void A_file_that_is_not_a_recording_is_refused_with_the_reason(string json, string reason)
    {
        // Assert.Throws wants this exact type, so a JsonException escaping from Parse fails the
        // case even though the text was refused.
        var e = Assert.Throws<InvalidDataException>(() => Recording.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_recording_with_every_field_in_place_is_read()
    {
        // The unaltered base must parse, or the refusals could stem from something other than the
        // field each case changes.
        var r = Recording.Parse(Recorded());
        Assert.Equal((7, 5, 2), (r.seed, r.level, r.events.Count));
    }

    /// <summary>Games the bots broke before their faults were mended, recorded again once mended.</summary>
    [Theory]
    [InlineData("merge-item-gathers-held-block.json")]
    [InlineData("merge-item-block-held.json")]
    [InlineData("row-under-merge-item-glide.json")]
    [InlineData("row-under-held-block.json")]
    [InlineData("held-pair-cut-by-sort.json")]
    public void A_kept_bot_recording_replays_clean_to_its_recorded_end(string file)
    {
        var recording = Recording.Load(Path.Combine(AppContext.BaseDirectory, "Sim", "recordings", file));

        var game = recording.Replay();

        // The message argument is evaluated even when the check passes, so the null-conditional
        // call is needed for a clean game.
        Assert.True(game.violation == null, game.violation?.Report());
        Assert.Null(recording.End()!.Difference(game.End()));
    }

    [Fact]
    public void A_kept_recording_read_and_written_again_keeps_its_fields_names_and_order()
    {
        // files written by earlier versions are the format: the same fields, in the same order, with what came later among them
        static string[] Fields(string json) =>
            [.. System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name)];
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Sim", "recordings"), "*.json"))
        {
            var text = File.ReadAllText(file);
            // Only top-level names are compared. If the file has a, b, c, then writing a, x, b, c
            // passes because x is filtered out, while a lost b or a swapped order fails.
            var kept = Fields(text);
            // older files lack the fields that came later
            Assert.Equal(kept, Fields(Recording.Parse(text).ToJson()).Where(kept.Contains));
        }
    }
}
