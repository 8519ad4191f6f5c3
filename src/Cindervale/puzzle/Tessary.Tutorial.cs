using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.services;

namespace Cindervale.puzzle;

// The first game of a new player: a small fixed board, six guided steps shown by a hand, a free
// phase with hints, then the row timer is introduced and the same game goes on as a normal one.
public sealed partial class Tessary
{
    /// <summary>The tutorial's board, [step, y, x]; v > 0 is a block of number v - 1.</summary>
    public static readonly int[,,] tutorialBoard = BuildTutorialBoard();

    /// <summary>The prepared row of the free phase: two stars and the faces 3, 4, 3, 5.</summary>
    public static readonly int[] tutorialRow = { 20, 20, 2, 3, 2, 4 };

    /// <summary>The guided steps: start cell, end cell, and whether the block only has to be moved there.</summary>
    static readonly (int sx, int sy, int ex, int ey, bool move)[] TutorialSteps =
    {
        (0, 0, 2, 0, false), (5, 1, 3, 0, true), (5, 0, 2, 0, false), (2, 0, 3, 0, false), (1, 0, 3, 0, false), (3, 0, 4, 0, false),
    };

    public const string MergeMessage = "Drag and Merge\nthe same numbers", MoveMessage = "Drag the block off";

    /// <summary>The current step, 0 to 7 (7: the tutorial's end).</summary>
    public int tutorialProcess;
    /// <summary>The current step has finished.</summary>
    public bool isProcessEnd;
    /// <summary>The current step's task is done.</summary>
    public bool isMergeEnd;
    /// <summary>Start and end cell of the current hint (a = x, b = y).</summary>
    public CVUtil.Pair<int, int> st = new(0, 0), ed = new(0, 0);
    /// <summary>The view shows a hint (the hand moving from <see cref="st"/> to <see cref="ed"/>).</summary>
    public bool isHintShowing { get; private set; }

    /// <summary>A tutorial is under way in this game: from its start until the first row after its end has risen.</summary>
    public bool isTutorialRunning { get; private set; }

    /// <summary>Wrong moves made in the guided steps of this tutorial (each one shows the hint again).</summary>
    public int tutorialWrongMoves;

    /// <summary>Presses on a block the guided step does not free (each one shows the hint again).</summary>
    public int tutorialHintsAgain;

    // the one block the guided step frees and marks; null outside the guided steps
    Block? _guided;

    /// <summary>Starts the tutorial at step 0 (the opening of a game while the tutorial is not cleared).</summary>
    public void StartTutorial()
    {
        tutorialProcess = 0;
        tutorialWrongMoves = 0;
        tutorialHintsAgain = 0;
        isTutorialRunning = true;
        Log.Info("Tessary.StartTutorial");
        StartRoutine(CoTutorial());
    }

    /// <summary>Creates the blocks of the tutorial board, locked like every block before the tutorial is cleared.</summary>
    public void SetTutorialBoard()
    {
        for (int y = 0; y < Board.height; y++)
            for (int x = 0; x < Board.width; x++)
            {
                int v = tutorialBoard[0, y, x];
                if (v > 0) Block.Create(x, y, v - 1, false);
            }
    }

    public void SetTutorialCoord(int start_x, int start_y, int end_x, int end_y)
    {
        st.a = start_x;
        st.b = start_y;
        ed.a = end_x;
        ed.b = end_y;
    }

    IEnumerator CoTutorial()
    {
        SetTutorialBoard();
        yield return new WaitForSeconds(1f);

        HighlightBoard(true, "");
        HideHint();

        while (tutorialProcess < nStep)
        {
            Log.Info("Process: " + tutorialProcess);
            isProcessEnd = false;
            LockBlocks(true);
            StartRoutine(CoProcessTutorial());
            while (!isProcessEnd) yield return null;
            tutorialProcess += 1;
            yield return new WaitForSeconds(0.5f);
        }

        HighlightBoard(false, "Tap To Continue");
        DestroyTutorialPieces();
        services.HideMessage();
        var over = new Until();
        CoverBoard(BoardCover.TutorialOver, over.end);
        while (!over.done) yield return null;

        var introduced = new Until();
        timer.sceneObject.localScale = Vector3.One;
        view.IntroduceTimer(introduced.end);
        while (!introduced.done) yield return null;

        isTutorialCleared = true;
        LockBlocks(false);
        LockButtons(false);
        view.ShowStartBanner();
        Log.Info("Tessary - the tutorial is cleared; the game goes on");
        yield return new WaitForSeconds(0.3f);
        CreateBlockLine(0.3f, null);
        yield return new WaitForSeconds(1f);
        isTutorialRunning = false;
    }

    // the covers the view was asked for and has not reported gone, by bit (1 << BoardCover)
    int _covers;

    /// <summary>A cover the controller put over the board waits for the player (the row timer holds).</summary>
    public bool isBoardCovered => _covers != 0;

    /// <summary>Puts <paramref name="cover"/> over the board; <paramref name="then"/> runs once it is gone.</summary>
    void CoverBoard(BoardCover cover, Action? then = null)
    {
        int bit = 1 << (int)cover;
        _covers |= bit;
        view.ShowCover(cover, () =>
        {
            _covers &= ~bit;
            then?.Invoke();
        });
    }

    /// <summary>Waits for a view animation or cover that reports its end through a callback.</summary>
    sealed class Until
    {
        public bool done;
        public readonly Action end;
        public Until() => end = () => done = true;
    }

    IEnumerator CoProcessTutorial()
    {
        isMergeEnd = false;
        int step = tutorialProcess;
        if (step < TutorialSteps.Length)
        {
            var s = TutorialSteps[step];
            SetTutorialCoord(s.sx, s.sy, s.ex, s.ey);
        }
        else
        {
            CreateBlockLineForTutorial();
            // the row is made once the board has been still a moment, then it rises
            while (isGenerating || !isStable) yield return null;
            var card = new Until();
            CoverBoard(BoardCover.CanYouMergeTo, card.end);
            services.HideMessage();
            while (!card.done) yield return null;
            lastMoveTime = Time.time;
            LockButtons(false);
            HighlightBoard(false, "Tap To Continue");
        }

        if (step == 1)
        {
            services.ShowMessage(MoveMessage, 1);
            StartRoutine(CoProcessMoveBlockTutorial());
        }
        else if (step >= TutorialSteps.Length) StartRoutine(CoProcessFreeMergeTutorial());
        else
        {
            services.ShowMessage(MergeMessage, 100);
            StartRoutine(CoProcessMergeTutorial());
        }

        while (!isMergeEnd) yield return null;
        HideHint();
        isProcessEnd = true;
    }

    /// <summary>The free phase's row: the prepared numbers, unlinked so that every block moves alone.</summary>
    void CreateBlockLineForTutorial() => CreateBlockLine(0.3f, tutorialRow);

    IEnumerator CoProcessMergeTutorial()
    {
        while (!isStable) yield return null;
        services.ShowMessage(null, 100);
        var S = BlockAt(st.a, st.b);
        if (S == null)
        {
            // the board is not the tutorial's (it cannot be, but a stuck step would be worse): go on
            Log.Warning($"Tessary - tutorial step {tutorialProcess} finds no block on ({st.a},{st.b}); the step is skipped");
            isMergeEnd = true;
            yield break;
        }
        int life = S.life;
        S.isLocked = false;
        _guided = S;
        while (true)
        {
            GuideTo(S);
            ShowHint();
            services.ShowMessage(null, 100);

            while (isStable) yield return null;
            HideHint();
            services.HideMessage();

            while (!isStable) yield return null;
            if (blocks.Contains(S) && S.life == life)
            {
                WrongTutorialMove();
                continue;
            }
            _guided = null;
            var combo = new Until();
            view.AfterCombo(combo.end);
            while (!combo.done) yield return null;
            isMergeEnd = true;
            yield break;
        }
    }

    IEnumerator CoProcessMoveBlockTutorial()
    {
        var S = BlockAt(st.a, st.b);
        if (S == null)
        {
            Log.Warning($"Tessary - tutorial step {tutorialProcess} finds no block on ({st.a},{st.b}); the step is skipped");
            isMergeEnd = true;
            yield break;
        }
        S.isLocked = false;
        _guided = S;
        while (true)
        {
            GuideTo(S);
            // kept and stopped like a merge step's, so that a quick move never leaves two hands running
            ShowHint();

            while (isStable) yield return null;
            HideHint();
            services.HideMessage();

            while (!isStable) yield return null;
            if (S.x == ed.a && S.y == ed.b)
            {
                _guided = null;
                isMergeEnd = true;
                yield break;
            }
            WrongTutorialMove();
        }
    }

    /// <summary>
    /// A guided block back on its start cell at once, marked as the one to move. Only it is
    /// marked: its partner looks like any other block (a marked partner looked pressable and took
    /// the player's drag for nothing); the hand shows where it goes.
    /// </summary>
    void GuideTo(Block S)
    {
        S.x = st.a;
        S.y = st.b;
        UpdatePos(S, 0);
    }

    /// <summary>A press on a block the guided step keeps locked: the hand starts over from the block that moves, with the step's message.</summary>
    void OnLockedTutorialPress(Block pressed)
    {
        var S = _guided;
        if (S == null || pressed == S || !isStable || !blocks.Contains(S)) return;
        tutorialHintsAgain++;
        SimpleSound.Play("sound_button_wrong", false, 0.3f);
        Log.Info($"Tessary - tutorial step {tutorialProcess}: {pressed} stays; the hint shows again from ({st.a},{st.b})");
        HideHint();
        GuideTo(S);
        ShowHint();
        if (tutorialProcess == 1) services.ShowMessage(MoveMessage, 1);
        else services.ShowMessage(MergeMessage, 100);
    }

    /// <summary>Only the hinted move counts: anything else puts the block back and says so.</summary>
    void WrongTutorialMove()
    {
        tutorialWrongMoves++;
        SimpleSound.Play("sound_button_wrong", false, 0.3f);
        Log.Info($"Tessary - tutorial step {tutorialProcess}: not the hinted move; the block goes back and the hint shows again");
    }

    IEnumerator CoProcessFreeMergeTutorial()
    {
        LockBlocks(false);
        while (blocks.Count > 2)
        {
            // nothing left to merge (an item took a partner): no hint could help, so the tutorial ends
            if (isStable && !Tessary.isAnimating && IsNoSameBlocks())
            {
                Log.Info("Tessary - the free phase has no pair left; the tutorial ends here");
                break;
            }
            if (Time.time - lastMoveTime > helpTime && !isHintShowing)
            {
                if (TutorialHint(out var s, out var e))
                {
                    SetTutorialCoord(s.x, s.y, e.x, e.y);
                    ShowHint();
                }
                while (isStable) yield return null;
            }
            else
            {
                HideHint();
                while (!isStable) yield return null;
            }
            yield return null;
        }
        HideHint();
        isMergeEnd = true;
    }

    /// <summary>
    /// The free phase's hint: the first number in list order that occurs twice; straight from one to
    /// the other when neither is covered, else first the top of the stack on the covered one, to an
    /// empty bottom cell or onto a block of another number in another column. False when no hint can be given.
    /// </summary>
    public bool TutorialHint(out (int x, int y) start, out (int x, int y) end)
    {
        start = end = default;
        Span<int> count = stackalloc int[CVConst.max_number + 2];
        int p = -1;
        for (int i = 0; i < blocks.Count; i++)
        {
            int n = blocks[i].number;
            if ((uint)n < (uint)count.Length && ++count[n] == 2) { p = n; break; }
        }
        if (p < 0) return false;

        Block? A = null, B = null;
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i].number == p)
            {
                A ??= blocks[i];
                B = blocks[i];
            }
        bool aCovered = A!.y + 1 < Board.height && BlockAt(A.x, A.y + 1) != null;
        bool bCovered = B!.y + 1 < Board.height && BlockAt(B.x, B.y + 1) != null;
        if (!aCovered && !bCovered)
        {
            start = (A.x, A.y);
            end = (B.x, B.y);
            return true;
        }

        var C = aCovered ? A : B;
        int top = C.y;
        while (top + 1 < Board.height && BlockAt(C.x, top + 1) != null) top++;
        start = (C.x, top);
        for (int x = Board.width - 1; x >= 0; x--)
            if (BlockAt(x, 0) == null)
            {
                end = (x, 0);
                return true;
            }
        for (int i = 0; i < blocks.Count; i++)
        {
            var o = blocks[i];
            // not the stack being cleared itself: a hint onto its own column would move nothing
            if (o.number == p || o.x == C.x || o.y + 1 >= Board.height || BlockAt(o.x, o.y + 1) != null) continue;
            end = (o.x, o.y + 1);
            return true;
        }
        return false;
    }

    /// <summary>The hand shows the move from <see cref="st"/> to <see cref="ed"/> again and again until the hint is hidden.</summary>
    void ShowHint()
    {
        int top = Math.Max(st.b, ed.b) + 1;
        // around what stands between the two cells; the steps along the bottom row go straight
        int over = tutorialProcess is not (3 or 4 or 5) && top < Board.height ? top : -1;
        // the free phase's hint may be taken either way, so both ends are marked there
        view.ShowHint(st.a, st.b, ed.a, ed.b, over, markEnd: _guided == null);
        isHintShowing = true;
    }

    void HideHint()
    {
        view.HideHint();
        isHintShowing = false;
    }

    void DestroyTutorialPieces() => HideHint();

    /// <summary>
    /// What a tutorial under way leaves behind when its game is replaced (a restart, the title, a
    /// new tutorial): its hand and markers, its covers and its highlight.
    /// </summary>
    void EndTutorialPieces()
    {
        _guided = null;
        DestroyTutorialPieces();
        view.HideTutorialCovers();
        if (isTutorialRunning && isHighlighting) HighlightBoard(false, "");
        isTutorialRunning = false;
    }

    static int[,,] BuildTutorialBoard()
    {
        var t = new int[1, 8, 6];
        int[] row0 = { 2, 5, 2, 0, 6, 3 };
        for (int x = 0; x < 6; x++) t[0, 0, x] = row0[x];
        t[0, 1, 5] = 4;
        return t;
    }
}
