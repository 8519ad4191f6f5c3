using Cindervale.puzzle;

namespace Cindervale.Sim.replay;

/// <summary>
/// A short hash of what a game shows (the board's faces, the score, the rows) taken every
/// <see cref="Interval"/> frames and kept in the recording, so that a replay that goes another way
/// can say near which frame it first did. Cheap enough for every bot game.
/// </summary>
public static class StateCheck
{
    /// <summary>Frames between two checks: half a second of game time.</summary>
    public const int Interval = 30;

    /// <summary>The hash kept: 24 bits, enough to tell a different board, short in the file.</summary>
    public static int Of(Board board, int score, int rows, int extra = 0)
    {
        uint h = 2166136261;
        void Mix(int v)
        {
            unchecked
            {
                h = (h ^ (uint)v) * 16777619;
            }
        }
        for (int i = 0; i < board.tiles.Count; i++)
        {
            var b = board.tiles[i].block;
            Mix(b == null ? -1 : b.number);
        }
        Mix(score);
        Mix(rows);
        Mix(extra);
        return (int)(h & 0xFFFFFF);
    }

    /// <summary>A session's check: its screen, popups and coins, and the board while the play screen shows one.</summary>
    public static int Of(AppSession s) => OfScreens(s.loaded ? s.tessary : null);

    /// <summary>The check of the current world's screens: the screen, the top popup, the coins, and the board while the play screen shows one.</summary>
    public static int OfScreens(Tessary? tessary)
    {
        string? scene = screens.SimpleSceneManager.current?.name;
        int extra = Stable(scene) * 31 + Stable(screens.SimplePopupManager.top?.name) + (Quorvane.Wallet.exists ? economy.Store.coin * 7 : 0);
        if (tessary != null && scene == "PlayScene" && tessary.board.tiles.Count > 0)
            return Of(tessary.board, tessary.currentScore, tessary.spawnCount, extra);
        return (int)((uint)(extra * 16777619) & 0xFFFFFF);
    }

    // string.GetHashCode differs from process to process
    static int Stable(string? text)
    {
        if (text == null) return 0;
        uint h = 2166136261;
        foreach (char c in text) h = unchecked((h ^ c) * 16777619);
        return (int)h;
    }

    /// <summary>Whether <paramref name="frame"/> (frames stepped so far) is one a check is taken on.</summary>
    public static bool IsCheckFrame(int frame) => frame > 0 && frame % Interval == 0;

    /// <summary>The first check of <paramref name="replayed"/> that differs from <paramref name="recorded"/>: its index, or -1.</summary>
    public static int FirstDifference(IReadOnlyList<int> recorded, IReadOnlyList<int> replayed)
    {
        int n = Math.Min(recorded.Count, replayed.Count);
        for (int i = 0; i < n; i++) if (recorded[i] != replayed[i]) return i;
        return -1;
    }

    /// <summary>The frame check <paramref name="index"/> was taken on.</summary>
    public static int FrameOf(int index) => (index + 1) * Interval;
}
