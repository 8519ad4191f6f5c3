using Cindervale.Sim;

namespace Cindervale.Tests.Sim;

/// <summary>
/// A short soak: whole bot games from the three usual starting levels, with the board's invariants
/// checked after every frame. The long soak is the sim command.
/// </summary>
public class GreedyBotSoakTests
{
    /// <summary>Seeds 1 to <paramref name="count"/>, each with one of the starting levels 5, 10 and 15.</summary>
    internal static TheoryData<int, int> Seeds(int count)
    {
        var games = new TheoryData<int, int>();
        for (int seed = 1; seed <= count; seed++) games.Add(seed, 5 * (1 + seed % 3));
        return games;
    }

    public static TheoryData<int, int> Games() => Seeds(12);

    [Theory]
    [MemberData(nameof(Games))]
    public void A_greedy_game_keeps_every_invariant(int seed, int level)
    {
        var (_, result) = BotGame.Play("greedy", seed, level, maxFrames: 60 * 60 * 6);
        Assert.True(result.violation == null, result.violation?.Report());
        // it plays: merges are found and made
        Assert.True(result.merges >= 10, $"only {result.merges} merges in {result.gameMinutes:0.0} minutes");
    }
}

public class RandomBotSoakTests
{
    public static TheoryData<int, int> Games() => GreedyBotSoakTests.Seeds(24);

    [Theory]
    [MemberData(nameof(Games))]
    public void A_random_game_keeps_every_invariant(int seed, int level)
    {
        var (_, result) = BotGame.Play("random", seed, level, maxFrames: 60 * 60 * 4);
        Assert.True(result.violation == null, result.violation?.Report());
    }
}
