using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.ui;

namespace Cindervale.Sim.bots;

/// <summary>
/// The greedy player at a keyboard: it plans as the greedy bot does and plays every gesture with
/// keys only (the cursor to the block, Space, an arrow a cell, Space; the shortcuts for the items,
/// DROP and the booster). Its pointer never moves; the game's keyboard play turns the keys into
/// the pointer's routing.
/// </summary>
public sealed class KeyboardBot : Bot
{
    readonly GreedyBot planner;
    public readonly KeyHand keys = new();

    public KeyboardBot(int seed) : base(seed) => planner = new GreedyBot(seed);

    public override string name => "keyboard";

    public override bool busy => keys.busy || planner.busy;

    public override void Reset()
    {
        keys.Reset();
        planner.Reset();
    }

    protected override void Plan(IPlayTable game)
    {
        if (!keys.Idle(game))
        {
            keys.Play(game);
            return;
        }
        // the planner's pointer gestures become keys; it is asked again once they have been typed
        planner.Act(keys.Through(game));
        keys.Play(game);
    }
}

/// <summary>
/// Turns pointer gestures on the play screen into keys, and types them one a frame (down, then up
/// on the next): a press on a block moves the cursor there and presses Space, each cell the
/// pointer then enters is an arrow, the release is Space again while the keys hold the group; a
/// tap on a bottom-bar button is its shortcut.
/// </summary>
public sealed class KeyHand
{
    enum Kind { CursorTo, Key, DropIfHeld }

    readonly record struct Act(Kind kind, int x, int y, KeyCode key);

    readonly Queue<Act> acts = new(64);
    readonly Table table;
    KeyCode up = KeyCode.None;
    // the gesture being translated: a press on the board, and the cell its pointer is in
    bool onBoard;
    int cellX, cellY;

    public KeyHand() => table = new Table(this);

    /// <summary>Keys are queued, a key is down, or the game's keyboard play is still moving.</summary>
    public bool busy => acts.Count > 0 || up != KeyCode.None;

    /// <summary>Nothing queued and the keyboard play standing: the next gesture may be planned.</summary>
    public bool Idle(IPlayTable game) => !busy && !(Play(game.parts)?.busy ?? false);

    public void Reset()
    {
        acts.Clear();
        onBoard = false;
    }

    static KeyboardPlay? Play(PlaySceneHandler parts) => parts.GetComponent<KeyboardPlay>();

    /// <summary>A play table whose pointer calls queue keys here; everything else is <paramref name="game"/>'s.</summary>
    public IPlayTable Through(IPlayTable game)
    {
        table.game = game;
        return table;
    }

    /// <summary>Types the next key (or lets the last one up); waits while the keyboard play moves.</summary>
    public void Play(IPlayTable game)
    {
        if (up != KeyCode.None)
        {
            game.Key(up, false);
            up = KeyCode.None;
            return;
        }
        var kp = Play(game.parts);
        if (kp == null)
        {
            acts.Clear();
            return;
        }
        if (kp.busy) return;
        while (acts.Count > 0)
        {
            var a = acts.Peek();
            KeyCode k;
            switch (a.kind)
            {
                case Kind.CursorTo:
                    if (kp.phase != KeyboardPlay.Phase.Idle || (kp.cursorX, kp.cursorY) == (a.x, a.y))
                    {
                        acts.Dequeue();
                        continue;
                    }
                    k = kp.cursorX < a.x ? KeyCode.RightArrow : kp.cursorX > a.x ? KeyCode.LeftArrow : kp.cursorY < a.y ? KeyCode.UpArrow : KeyCode.DownArrow;
                    break;
                case Kind.DropIfHeld:
                    acts.Dequeue();
                    if (kp.phase != KeyboardPlay.Phase.Holding) continue;
                    k = KeyCode.Space;
                    break;
                default:
                    acts.Dequeue();
                    k = a.key;
                    break;
            }
            game.Key(k, true);
            up = k;
            return;
        }
    }

    void Press(IPlayTable game, Vector3 p)
    {
        var parts = game.parts;
        var kp = Play(parts);
        for (int i = 0; kp != null && i < kp.shortcutButtons.Length; i++)
        {
            if (Vector3.DistanceSquared(kp.shortcutButtons[i].sceneObject.position, p) > 1e-6f) continue;
            acts.Enqueue(new Act(Kind.Key, 0, 0, KeyboardPlay.ShortcutKeys[i]));
            return;
        }
        (cellX, cellY) = CellOf(game.board, p);
        onBoard = true;
        acts.Enqueue(new Act(Kind.CursorTo, Math.Clamp(cellX, 0, Board.width - 1), Math.Clamp(cellY, 0, Board.height - 1), KeyCode.None));
        acts.Enqueue(new Act(Kind.Key, 0, 0, KeyCode.Space));
    }

    void Move(IPlayTable game, Vector3 p)
    {
        if (!onBoard) return;
        var (x, y) = CellOf(game.board, p);
        // the pointer's way goes from cell to cell; one arrow for each step of it
        while ((x, y) != (cellX, cellY))
        {
            int dx = Math.Sign(x - cellX), dy = dx != 0 ? 0 : Math.Sign(y - cellY);
            cellX += dx;
            cellY += dy;
            acts.Enqueue(new Act(Kind.Key, 0, 0, dx > 0 ? KeyCode.RightArrow : dx < 0 ? KeyCode.LeftArrow : dy > 0 ? KeyCode.UpArrow : KeyCode.DownArrow));
        }
    }

    void Release()
    {
        if (onBoard) acts.Enqueue(new Act(Kind.DropIfHeld, 0, 0, KeyCode.None));
        onBoard = false;
    }

    static (int x, int y) CellOf(Board board, Vector3 p)
    {
        var origin = board[0, 0].sceneObject.position;
        return (Math.Clamp((int)MathF.Round((p.X - origin.X) / board.tileWorldWidth), -1, Board.width),
            Math.Clamp((int)MathF.Round((p.Y - origin.Y) / board.tileWorldHeight), -1, Board.height));
    }

    sealed class Table(KeyHand hand) : IPlayTable
    {
        public IPlayTable game = null!;
        public World world => game.world;
        public PlaySceneHandler parts => game.parts;
        public Tessary tessary => game.tessary;
        public Board board => game.board;
        public void Press(Vector3 worldPoint) => hand.Press(game, worldPoint);
        public void Move(Vector3 worldPoint) => hand.Move(game, worldPoint);
        public void Release(Vector3 worldPoint) => hand.Release();
        public void Key(KeyCode key, bool down) => game.Key(key, down);
    }
}
