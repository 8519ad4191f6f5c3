/*
 * Runs the coin checks against small wallet changes, each in a fresh world, and against one whole
 * bot game. Every case first passes a check, then acts, then checks again, so a reported fault
 * comes from the action alone.
 */
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.Sim;
using Quorvane;

namespace Cindervale.Tests.Sim;

/// <summary>The bots' coin checks: what passes, and each kind of coin fault they name.</summary>
public class EconomyInvariantTests
{
    static EconomyInvariants Checked()
    {
        var world = new World(1);
        Cindervale.economy.Economy.Install(world, null);
        return new EconomyInvariants(world);
    }

    /// <summary>
    /// A null fault means the check must stay silent; otherwise its report must contain the text.
    /// The actions use the static Store and Wallet, so they may run only after Checked has
    /// installed an economy. Setting count to 12 directly moves the balance while the recorded
    /// changes still sum to 0, and that mismatch is what gets reported.
    /// </summary>
    public static TheoryData<string, Action, string?> Cases => new()
    {
        { "a reasoned gain and spend", () => { Store.SetCoin("RESULT", 40, false); Store.SetCoin("CONTINUE", 10, true); }, null },
        { "a spend refused", () => { Store.SetCoin("RESULT", 5, false); Wallet.Use("coin", 6, "START10", 0); }, null },
        { "a gain with no reason", () => Wallet.Gain("coin", 3, null, 0), "gave no reason" },
        { "the balance set without the wallet", () => Wallet.Get("coin")!.count = 12, "went from 0 to 12, but the wallet recorded changes of 0" },
        { "a negative balance", () => Wallet.Get("coin")!.count = -3, "the coin balance is -3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Coins_move_only_by_reasoned_wallet_changes_and_never_below_zero(string name, Action act, string? fault)
    {
        var check = Checked();
        Assert.Null(check.Check());
        act();
        var v = check.Check();
        if (fault == null) Assert.True(v == null, $"{name}: got '{v}'");
        else Assert.True(v != null && v.Contains(fault), $"{name}: got '{v}'");
    }

    [Fact]
    public void A_bot_game_pays_its_picked_up_coins_into_the_wallet_at_its_end_and_passes_the_checks()
    {
        var (game, _) = BotGame.Play("random", seed: 3);
        Assert.True(game.violation == null, game.violation?.Report());
        Assert.True(game.isOver);
        // Store.coin is read through static state, so the finished game's world must be current
        // before the balance is compared.
        game.MakeCurrent();
        // Without this, a game that picked up nothing would pass the next line as 0 equals 0.
        Assert.True(game.tessary.gainCoin > 0, "the game picked up no coins to pay");
        Assert.Equal(game.tessary.gainCoin, Store.coin);
    }
}
