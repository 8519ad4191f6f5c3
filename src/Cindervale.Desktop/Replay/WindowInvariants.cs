using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.Sim;

namespace Cindervale.Desktop.Replay;

/// <summary>
/// The bot games' checks of the board and the coins, asked after each frame of the player's own
/// game in the window. A broken rule is told once (the board's again from the next game on, the
/// coins' from the next change); a check that itself fails is told and not asked again, so that
/// nothing here can stop the player's game.
/// </summary>
public sealed class WindowInvariants
{
    readonly World world;
    BoardInvariants? board;
    EconomyInvariants? economy;
    bool boardBroken, failed;

    public WindowInvariants(World world) => this.world = world;

    /// <summary>A game has begun: its score and counters are watched from here.</summary>
    public void NewGame(Tessary tessary)
    {
        board = new BoardInvariants(world, tessary, tessary.board);
        boardBroken = false;
    }

    /// <summary>Null while the rules hold, else what broke; <paramref name="boardShowing"/>: a game is being played on the screen.</summary>
    public string? Check(int frame, bool boardShowing)
    {
        if (failed) return null;
        try
        {
            // the wallet is loaded after the recorder starts: its balance then is where the watch begins
            if (economy == null)
            {
                if (!Quorvane.Wallet.exists) return null;
                economy = new EconomyInvariants(world);
            }
            if (economy.Check() is { } coins)
            {
                economy.Reset();
                return coins;
            }
            if (!boardShowing || board == null || boardBroken) return null;
            var problem = board.Check();
            boardBroken = problem != null;
            return problem;
        }
        catch (Exception e)
        {
            failed = true;
            return $"a check of the rules failed after frame {frame} and is not asked again: {e}";
        }
    }
}
