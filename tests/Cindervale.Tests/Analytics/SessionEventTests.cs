/*
 * Plays up to four games with a seeded bot and reads the analytics the session leaves: one
 * "clearinfo" per closed stage, one "playinfo" per ended game. The session is made current before
 * its events and static flag are read.
 */
using Cindervale.Sim;
using Quorvane;

namespace Cindervale.Tests.Analytics;

/// <summary>Whole sessions of the app: every game the bot starts is one stage, closed once, whatever way it was left.</summary>
public sealed class SessionEventTests
{
    [Theory]
    [InlineData("greedy", 3)]
    [InlineData("random", 8)]
    public void Every_game_of_a_session_opens_one_stage_and_closes_it_once(string bot, int seed)
    {
        using var log = new ThreadLog();
        var (s, r) = BotSession.Play(bot, seed, games: 4);
        Assert.True(r.violation == null, r.violation?.Report());
        s.MakeCurrent();
        var ends = s.analytics.Named("clearinfo").ToArray();
        // A stage still open when the bot stops has no closing event: with 4 games started and the
        // flag set, 3 are expected.
        int open = VantorHelper.loggingStageEvent ? 1 : 0;
        Assert.Equal(r.gamesStarted - open, ends.Length);
        Assert.All(ends, e => Assert.Equal(new[] { "1", e[2]!, e[3]!, "-1", "0" }, e.values));
        Assert.All(ends, e => Assert.True(float.Parse(e[2]!, System.Globalization.CultureInfo.InvariantCulture) > 0));
        Assert.Equal(r.gamesEnded, s.analytics.Named("playinfo").Count());
        Assert.DoesNotContain(log.Errors, e => e.Message.StartsWith("[ASSERT]_") || e.Message.Contains("not usable"));
    }
}
