namespace Cindervale.puzzle;

/// <summary>
/// A finished game as the end-of-game routine recorded it, handed to the result popup. Every
/// figure is already in the store when the popup opens (the coins are already in the wallet), so
/// the popup only shows them: a popup that never opens loses nothing.
/// </summary>
/// <param name="bestBefore">The best score before this game.</param>
/// <param name="gainCoin">Coins picked up on the board in this game.</param>
/// <param name="resultGainCoin">What the game paid into the wallet: the coins picked up plus one per completed 20.</param>
/// <param name="playSeconds">Whole seconds played in this game.</param>
/// <param name="playCount">Finished games, this one included.</param>
/// <param name="quality">The game's quality figure, -100 to 100, against the best score before it.</param>
public sealed record FinishedGame(int score, int bestBefore, bool isNewBest, int maxNumber, int gainCoin, int twentyCount,
    int resultGainCoin, int playSeconds, int playCount, int quality);
