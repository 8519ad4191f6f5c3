using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;
using Cindervale.Engine.Tweening;
using Cindervale.services;

namespace Cindervale.puzzle;

// The course of a game: a fresh or resumed start, the opening animation, and every new row.
public sealed partial class Tessary
{
    /// <summary>Developer boards, [set, y, x]; v > 0 is a block of number v - 1.</summary>
    public static readonly int[,,] testBoardSet = BuildTestBoards();

    /// <summary>Which developer board <see cref="OnClickTest"/> builds (the developer drop-down's value).</summary>
    public int testSetIndex;

    readonly List<Block> _rowScratch = new(6);
    readonly List<Block> _groupA = new(8), _groupB = new(8);
    readonly List<(Block a, Block b)> _pairs = new(12);

    /// <summary>Starts a game: the saved one when there is one, else a fresh board of opening rows. Callers pass 6 and 8.</summary>
    public void NewGame(int width, int height)
    {
        view.ShowWarning(false);
        LockButtons(true);
        StopAllRoutines();
        rowsPending = 0;
        // the routines that would have cleared these (an item, a row, a continue's shake) went with the last game
        isAnimating = false;
        isGenerating = false;

        int selectedLevel = ThemeManager.SelectedLevel;
        currentSelectedLevel = selectedLevel;
        services.HideMessage();

        services.LogStageStart(difficulty.ToString());
        services.CheckAttribution("d3_returned", "1");

        // whatever the last game still had under way (its grey-out, a save) ends with it
        board.StopAllRoutines();
        _savePending = false;
        _endRecorded = false;
        _stackFull = false;
        _continueBooked = false;
        bool resuming = TakeSavedGame();
        ResetValues(selectedLevel, resuming);
        SetPlayTimeTimer();

        if (board.tiles.Count == 0) board.GenerateBoard();

        bool tutorial = !isTutorialCleared;
        view.ShowTimerBar(!tutorial);
        timer.sceneObject.localScale = tutorial ? Vector3.Zero : Vector3.One;
        // a tutorial game builds its own board once its opening is over
        if (tutorial) { }
        else if (resuming)
        {
            LoadBoardStatus(_stored);
            CoverBoard(BoardCover.TapToContinue);
        }
        else
        {
            int rows = selectedLevel / 5 + 1;
            for (int i = 0; i < rows; i++) CreateBlockLine(0, null);
        }

        StartRoutine(CoOpening(resuming));
    }

    void ResetValues(int selectedLevel, bool resuming)
    {
        view.ShowBestScore(bestScore);
        timer.timer = timer.interval;
        view.ShowTimerProgress(1);
        isBoardSettingEnd = false;
        isStable = true;
        isGameOver = false;
        view.SetTwentyPanelVisible(false);
        EndTutorialPieces();

        AbandonAll();
        // nothing is on the board, so nothing has moved: the opening rows need not wait for stillness
        lastMoveTime = float.NegativeInfinity;

        if (resuming)
        {
            ShowResumedGame();
            if (twentyCount > 0) view.SetTwentyPanelVisible(true);
            return;
        }

        InitParticles();
        SetSpawnCount(0);
        SetGainCoin(0);
        SetScore(0);
        didAchieveHighscore = false;
        SetMaxNumber(selectedLevel - 1);
        life = 2;
        isKeyBlockCreated = false;
        isFirstMerge_10 = true;
        isFirstMerge_15 = true;
        isFirstMerge_20 = true;
        if (selectedLevel > 9) isFirstMerge_10 = false;
        if (selectedLevel > 14) isFirstMerge_15 = false;
        lv10Time = 0;
        lv15Time = 0;
        lv20Time = 0;
        totalUsedBoosterCount = 0;
        totalGainedStarCount = 0;
        totalGainedBoosterCount = 0;
        mergeCount = 0;
        SetTwentyCount(0);
        fifteenCount = 0;
        tenCount = 0;
        continueByCoinCount = 0;
        continueByAdCount = 0;
    }

    IEnumerator CoOpening(bool resuming)
    {
        while (!isStable) yield return null;

        var tiles = new List<BoardTile>(board.tiles);
        foreach (var t in tiles) t.sceneObject.localScale = Vector3.Zero;
        CVUtil.Shuffler.Shuffle(tiles);
        yield return new WaitForSeconds(0.1f);

        Time.fixedDeltaTime = CVConst.fixedDeltaTime;
        foreach (var t in tiles)
        {
            t.sceneObject.ScaleTo(Vector3.One, CVConst.createDuration).SetEase(Ease.OutBack);
            yield return WaitForFixedUpdate.instance;
        }

        if (isTutorialCleared && !resuming)
        {
            view.ShowStartBanner();
            yield return new WaitForSeconds(1f);
            LockButtons(false);
        }
        else if (isTutorialCleared)
        {
            LockButtons(false);
        }
        else
        {
            StartTutorial();
        }

        enabled = true;
        isBoardSettingEnd = true;
        Log.Info(isTutorialCleared ? "Tessary - the opening is over: the game is under way" : "Tessary - the opening is over: the tutorial begins");
    }

    /// <summary>
    /// No block moves, and none is bouncing on its way off the board (a bomb's, an arrow's): a row
    /// that rose meanwhile could fill the stack with a block about to go, and end the game before
    /// that block's removal paid its points and coin.
    /// </summary>
    bool AllBlocksStill()
    {
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i].state != State.STABLE || blocks[i].IsLeaving) return false;
        return true;
    }

    /// <summary>Asks for one new row. <paramref name="speed"/> is the rise in seconds (0 places it at once); <paramref name="seed"/> gives the six numbers.</summary>
    public void CreateBlockLine(float speed, IReadOnlyList<int>? seed)
    {
        SetSpawnCount(spawnCount + 1);
        rowsPending += 1;
        isGenerating = true;
        timer.timer = timer.interval;
        RunRoutine(TakeFree(_rowRoutines, static t => new RowRoutine(t)).Start(speed, seed));
    }

    readonly List<RowRoutine> _rowRoutines = new(2);
    /// <summary>Rows asked for and not yet made: the row timer waits until the last of them has settled.</summary>
    int rowsPending;

    /// <summary>
    /// One requested row: it waits until nothing has moved for a tenth of a second, rises (or the
    /// game is over when the stack is at the top), and the row counts as made once the board rests.
    /// </summary>
    sealed class RowRoutine : ReusableRoutine
    {
        readonly Tessary t;
        float speed;
        IReadOnlyList<int>? seed;
        int step;

        public RowRoutine(Tessary t) => this.t = t;

        public RowRoutine Start(float speed, IReadOnlyList<int>? seed)
        {
            Begin();
            this.speed = speed;
            this.seed = seed;
            step = 0;
            return this;
        }

        protected override bool Step()
        {
            current = null;
            if (step == 0)
            {
                // a disabled controller (during the merge item) stops noting movement, so look at
                // the blocks themselves too: a row must not rise under blocks that glide or are held
                if (!(Time.time - t.lastMoveTime > 0.1f) || !t.AllBlocksStill()) return true;
                // nor under a popup: a row asked for just before the pause must not fill the stack
                // while the player decides, or the end of the game would open over their choice
                if (t.services.IsPopupOpen) return true;
                var s = seed;
                seed = null;
                if (!t.RaiseRow(speed, s))
                {
                    t.rowsPending--;
                    return false;
                }
                step = 1;
            }
            // the flag is refreshed by the next upkeep: right after the rise it still says "still",
            // so the blocks themselves tell whether the row has settled
            if (!t.isStable || !t.AllBlocksStill()) return true;
            // a second row asked for meanwhile (DROP twice, the timer with the no-pairs rule) keeps
            // the timer waiting for its own rise
            if (--t.rowsPending <= 0)
            {
                t.rowsPending = 0;
                isGenerating = false;
            }
            t.RequestSave();
            return false;
        }
    }

    /// <summary>Raises the new row; false when the stack is at the top and the game's end begins instead.</summary>
    bool RaiseRow(float speed, IReadOnlyList<int>? seed)
    {
        if (blocks.Count > 0 && HighestRow() == Board.height - 1)
        {
            // a second row due on the same full stack (DROP twice) asks nothing more: one offer, one end
            if (_stackFull) return false;
            _stackFull = true;
            enabled = false;
            LockBlocks(true);
            LockButtons(true);
            RunRoutine(CoLifeCheck());
            return false;
        }

        Span<int> above = stackalloc int[Board.width];
        Span<int> count = stackalloc int[20];
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (b.y == 0) above[b.x] = b.number;
            if (b.number < 20) count[b.number]++;
        }
        for (int i = 0; i < blocks.Count; i++) blocks[i].y += 1;

        int rescue = -1;
        int below = min_block_num - 1;
        for (int i = 0; i < below; i++)
            if (count[i] == 1) rescue = i;

        int key = -1;
        var random = world.random;
        if (!isKeyBlockCreated)
        {
            isKeyBlockCreated = true;
            key = random.Next(Board.width);
        }

        float star = starProbability;
        var row = _rowScratch;
        row.Clear();
        for (int x = 0; x < Board.width; x++)
        {
            int f;
            if (seed != null) f = seed[x];
            else if (x == key) f = Math.Min(18, maxNumber);
            else if (rescue != -1 && above[x] != rescue)
            {
                f = rescue;
                rescue = -1;
            }
            else if (above[x] != 20 && random.NextDouble() < star) f = 20;
            else
            {
                // read per column: each new block changes the board's fill, and with it the difficulty
                int lo = min_block_num - 1, hi = Math.Min(max_block_num, 19) - 1;
                int draws = 0;
                do
                {
                    f = random.Next(lo, hi + 1);
                    draws++;
                } while (f == above[x] && draws < 10);
            }
            row.Add(Block.Create(x, 0, f, speed > float.Epsilon));
        }

        // the tutorial's prepared row stays unlinked: each of its blocks moves on its own
        if (seed == null || isTutorialCleared) LinkBlocks(row);
        UpdateTargetBlocks(blocks, speed);
        row.Clear();
        return true;
    }

    int HighestRow()
    {
        int top = -1;
        for (int i = 0; i < blocks.Count; i++) top = Math.Max(top, blocks[i].y);
        return top;
    }

    /// <summary>Links some blocks of a new row to each other and, from the difficulty's red line on, to the blocks above them.</summary>
    public void LinkBlocks(List<Block> row)
    {
        int red = CVConst.redLine[(int)difficulty];
        var pairs = _pairs;
        pairs.Clear();
        for (int i = 0; i < row.Count; i++)
        {
            var b = row[i];
            if (b.number >= 20) continue;
            if (i <= row.Count - 2 && b.number != row[i + 1].number && row[i + 1].number < 20)
                pairs.Add((b, row[i + 1]));
            if (maxNumber + 1 >= red && BlockAt(b.x, 1) is { } up && up.number != b.number && up.number < 20)
                pairs.Add((b, up));
        }

        CVUtil.Shuffler.Shuffle(pairs);
        int minLink = min_link_num, maxLink = max_link_num;
        int want = world.random.Next(minLink, maxLink + 1);
        int made = 0;
        for (int idx = 0; made < want && idx < pairs.Count && idx < maxLink; idx++)
        {
            var (a, b) = pairs[idx];
            _groupA.Clear();
            a.GetAllLinkedBlocks(_groupA);
            _groupB.Clear();
            b.GetAllLinkedBlocks(_groupB);
            if (_groupA.Count < maxLink + 1 && _groupB.Count <= 3 && b.number <= 18)
            {
                Linker.Create(a, b);
                made++;
            }
        }
        pairs.Clear();
    }

    /// <summary>The live block whose cell is (x, y), by its coordinates rather than its tile (rows move cells before tiles).</summary>
    Block? BlockAt(int x, int y)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            if (b.x == x && b.y == y && b.state != State.MERGING) return b;
        }
        return null;
    }

    public const string TestRefusedMessage = "TEST works once the game is over";

    /// <summary>
    /// Developer button: rebuilds the board from test board <see cref="testSetIndex"/>. Refused (and
    /// logged) while a game is in progress, whose board it would throw away; false then.
    /// </summary>
    public bool OnClickTest()
    {
        if (!isGameOver)
        {
            Log.Warning("Tessary.OnClickTest - a game is in progress; its board is not replaced by a test board");
            // the developer who pressed it sees why nothing happened
            services.ShowMessage(TestRefusedMessage, 1.5f);
            return false;
        }
        enabled = false;
        AbandonAll();
        int s = Math.Clamp(testSetIndex, 0, testBoardSet.GetLength(0) - 1);
        for (int x = 0; x < Board.width; x++)
            for (int y = 0; y < Board.height; y++)
            {
                int v = testBoardSet[s, y, x];
                if (v <= 0) continue;
                var b = Block.Create(x, y, v - 1, false);
                b.myCollider.enabled = true;
                if (y > 3) b.coin.SetActive(true);
            }
        for (int x = 0; x < 4; x++)
            if (board[x, 6].block is { } a && board[x + 1, 6].block is { } b) Linker.Create(a, b);
        enabled = true;
        return true;
    }

    /// <summary>Developer start: replaces the board by <paramref name="cells"/> (see <see cref="BoardText"/>); the game then goes on from there.</summary>
    public void LoadBoard(int[,] cells)
    {
        enabled = false;
        AbandonAll();
        for (int y = 0; y < Board.height; y++)
            for (int x = 0; x < Board.width; x++)
                if (cells[x, y] != BoardText.Empty) Block.Create(x, y, cells[x, y], false);
        int top = 0;
        foreach (var b in blocks) top = Math.Max(top, b.number < 20 ? b.number : 0);
        if (top > maxNumber) SetMaxNumber(top);
        enabled = true;
    }

    static int[,,] BuildTestBoards()
    {
        var t = new int[3, 8, 6];
        int[][] set0 = { new[] { 1, 2, 3, 4, 5, 6 }, new[] { 7, 8, 9, 10, 11, 12 }, new[] { 13, 14, 15, 16, 17, 18 }, new[] { 19, 20, 21, 22, 1, 1 } };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 6; x++)
                t[0, y, x] = set0[y % 4][x];
        int[][] set1 =
        {
            new[] { 18, 17, 16, 15, 15, 10 }, new[] { 17, 16, 15, 14, 0, 0 }, new[] { 16, 15, 14, 13, 0, 0 }, new[] { 15, 0, 13, 12, 0, 0 },
            new[] { 14, 0, 12, 0, 0, 0 }, new[] { 0, 0, 11, 0, 0, 0 }, new[] { 14, 15, 10, 12, 15, 0 }, new[] { 0, 0, 0, 0, 0, 0 },
        };
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 6; x++)
            {
                t[1, y, x] = set1[y][x];
                t[2, y, x] = y % 2 == 0 ? 1 : 2;
            }
        return t;
    }
}
