using Cindervale.Sim;

namespace Cindervale.Tests.Sim;

/// <summary>
/// A short soak of whole sessions: the app from a fresh profile's first start, through the title,
/// the continue and result popups and a few games, with every check on after every frame. Half of
/// the profiles start rich, so that paid levels, paid continues and paid retries come up too. One
/// class per bot and profile, so that they run side by side. The long soak is the sim command.
/// </summary>
public abstract class SessionSoak(string bot, int coins, int games, int minutes)
{
    internal static TheoryData<int> Seeds(int from, int count) => new(Enumerable.Range(from, count));

    protected void Play(int seed)
    {
        var (_, r) = BotSession.Play(bot, seed, new SessionSetup(coins), games, maxFrames: 60 * 60 * minutes);
        Assert.True(r.violation == null, r.violation?.Report());
        // a careful player with coins may still be in its first game at the cap; a careless one ends its games
        if (bot == "random") Assert.True(r.gamesEnded == games, $"{r.gamesEnded} of {games} games ended in {r.gameMinutes:0.0} minutes");
        Assert.True(r.gamesStarted >= 1);
    }
}

public sealed class GreedySessionSoakTests() : SessionSoak("greedy", 0, 2, 6)
{
    public static TheoryData<int> Sessions() => Seeds(1, 6);

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_greedy_session_from_a_fresh_profile_keeps_every_check(int seed) => Play(seed);
}

public sealed class RichGreedySessionSoakTests() : SessionSoak("greedy", 500, 2, 6)
{
    public static TheoryData<int> Sessions() => Seeds(101, 6);

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_greedy_session_from_a_rich_profile_keeps_every_check(int seed) => Play(seed);
}

// a fresh profile's first game begins with the tutorial, a minute or two of its own
public sealed class RandomSessionSoakTests() : SessionSoak("random", 0, 3, 11)
{
    public static TheoryData<int> Sessions() => Seeds(1, 12);

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_random_session_from_a_fresh_profile_keeps_every_check(int seed) => Play(seed);
}

public sealed class RichRandomSessionSoakTests() : SessionSoak("random", 500, 3, 11)
{
    public static TheoryData<int> Sessions() => Seeds(101, 12);

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_random_session_from_a_rich_profile_keeps_every_check(int seed) => Play(seed);
}
