using System.Numerics;
using Cindervale.puzzle;

namespace Cindervale.Sim.bots;

/// <summary>
/// A new player in the tutorial: it waits for the hand, then drags the shown block around what
/// stands between (up a row, across, down) to the shown cell; in the guided steps it now and then
/// makes a wrong move first (lifts the block a row and lets go), as a new player does. In the free
/// phase it waits for each hint and follows it (a game bot there would look for rows to drop).
/// </summary>
public sealed class TutorialPlayer
{
    /// <summary>World units the pointer moves per frame.</summary>
    const float Speed = 0.08f;

    readonly Hand hand = new();
    readonly Random random;
    readonly double wrongChance;

    public int rightMoves, wrongMoves;

    public TutorialPlayer(int seed, double wrongChance = 0.15)
    {
        random = new Random(seed);
        this.wrongChance = wrongChance;
    }

    public bool busy => hand.busy;
    public bool holding => hand.holding;
    public Vector3 pointer => hand.point;
    public void Reset() => hand.Cancel();

    /// <summary>Plays the tutorial; false once it is over (the game bot plays on).</summary>
    public bool Act(IPlayTable game, Tessary t)
    {
        if (hand.busy)
        {
            hand.Play(game);
            return true;
        }
        if (!t.isTutorialRunning) return false;
        // the step shows its hint once the board rests
        if (!t.isHintShowing || !t.isStable) return true;

        var board = t.board;
        Vector3 Centre(int x, int y) => board[x, y].sceneObject.position;
        var from = Centre(t.st.a, t.st.b);
        if (t.tutorialProcess < 6 && t.st.b + 1 < Board.height && random.NextDouble() < wrongChance)
        {
            wrongMoves++;
            hand.Press(from).MoveTo(Centre(t.st.a, t.st.b + 1), Speed).Wait(2).Release();
        }
        else
        {
            rightMoves++;
            int top = Math.Min(Board.height - 1, Math.Max(t.st.b, t.ed.b) + 1);
            hand.Press(from).MoveTo(Centre(t.st.a, top), Speed).MoveTo(Centre(t.ed.a, top), Speed).MoveTo(Centre(t.ed.a, t.ed.b), Speed).Wait(2).Release();
        }
        hand.Play(game);
        return true;
    }
}
