using Cindervale.Sim;

namespace Cindervale.Tests.Sim;

/// <summary>
/// The keyboard player: whole games and sessions played with keys only, every check on after every
/// frame; what it recorded is keys, and the keys replay the game to the same end.
/// </summary>
public class KeyboardBotTests
{
    static bool IsKey(PointerKind k) => k is PointerKind.KeyDown or PointerKind.KeyUp;

    public static TheoryData<int, int> Games() => GreedyBotSoakTests.Seeds(6);

    [Theory]
    [MemberData(nameof(Games))]
    public void A_keyboard_game_keeps_every_invariant_and_presses_nothing_but_keys(int seed, int level)
    {
        var (game, result) = BotGame.Play("keyboard", seed, level, maxFrames: 60 * 60 * 6);
        Assert.True(result.violation == null, result.violation?.Report());
        Assert.True(result.merges >= 10, $"only {result.merges} merges in {result.gameMinutes:0.0} minutes");
        Assert.All(game.events, e => Assert.True(IsKey(e.kind), e.ToString()));
    }

    [Fact]
    public void A_recorded_keyboard_game_replays_from_its_keys_to_the_same_end()
    {
        var (game, result) = BotGame.Play("keyboard", 3, 5, 60 * 60 * 2);
        Assert.Null(result.violation);
        var recorded = Recording.Of(game, "keyboard");
        Assert.Contains(recorded.events, e => e[1] == (int)PointerKind.KeyDown);

        var replayed = Recording.Parse(recorded.ToJson()).Replay();

        Assert.Null(replayed.violation);
        Assert.Null(recorded.End()!.Difference(replayed.End()));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 500)]
    public void A_keyboard_session_from_a_fresh_profile_answers_every_screen_with_keys(int seed, int coins)
    {
        // the first game (the tutorial, then free play) to its result
        var (s, r) = BotSession.Play("keyboard", seed, new SessionSetup(coins), games: 1, maxFrames: 60 * 60 * 45);
        Assert.True(r.violation == null, r.violation?.Report());
        Assert.True(r.gamesEnded == 1, $"{r.gamesStarted} started, {r.gamesEnded} ended in {r.gameMinutes:0.0} minutes; scene {s.scene}, popup {s.topPopup}");
        Assert.Equal(1, r.choices.tutorialsCleared);
        // the title, the continue and the result were answered, and only ever with keys
        Assert.True(r.choices.resultsRetried + r.choices.resultsToTitle >= 1);
        Assert.All(s.events, e => Assert.True(IsKey(e.kind), e.ToString()));
    }
}
