using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;

namespace Cindervale.ui;

/// <summary>
/// The board played from the keyboard. The arrows move a cursor over the cells; Space or Enter
/// presses the block under it, which picks its group up as a press of the mouse does; the arrows
/// then pull the held group a cell at a time, and Space or Enter lets go. The keys never move a
/// block themselves: they move a pointer of their own through the same routing as the mouse, so
/// the drag rules decide everything (a different number stops the group flush, an equal one
/// merges, the board's edges hold it). Escape takes the group back along the cells it came by and
/// lets go there, or where the way back is blocked. The shortcuts press the bottom bar's buttons
/// (1, 2, 3 the items, D the drop, B the booster, P the pause) with a tap at their centres.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public enum Phase { Idle, Pressing, Holding, Cancelling }

    /// <summary>How far the keys' pointer moves in a frame while it pulls a group, in cells.</summary>
    public const float GlideCells = 0.25f;
    /// <summary>Arrow presses kept while the held group is still on its way.</summary>
    public const int MaxPending = 4;

    /// <summary>The shortcut keys and what each button shows, in the order of <see cref="shortcutButtons"/>.</summary>
    public static readonly KeyCode[] ShortcutKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.D, KeyCode.B, KeyCode.P];
    public static readonly string[] ShortcutNames = ["1", "2", "3", "D", "B", "P"];

    public Tessary tessary = null!;
    public Board board = null!;
    /// <summary>The items, the drop, the booster and the pause, as <see cref="ShortcutKeys"/> names them.</summary>
    public Button[] shortcutButtons = [];
    public readonly List<SceneObject> shortcutLabels = new(5);

    public Phase phase { get; private set; }
    public int cursorX { get; private set; } = 2;
    public int cursorY { get; private set; }
    /// <summary>The block the keys hold, while they hold one.</summary>
    public Block? held { get; private set; }
    /// <summary>The keys' pointer is under way, or presses are waiting (a held group standing still is not busy): a bot waits for this to end.</summary>
    public bool busy => phase is Phase.Pressing or Phase.Cancelling || gliding || settling || tapping || pending.Count > 0 || queuedAt == world.time.frameCount;

    Image cursor = null!;
    readonly Image[] groupRings = new Image[4];
    readonly List<Block> group = new(8);
    readonly Queue<(int dx, int dy)> pending = new(MaxPending);
    // the cells the held block went through since it was picked up, for Escape's way back
    readonly List<(int x, int y)> trail = new(32);
    Vector3 pointer, target;
    bool gliding, settling;
    // the frame whose step queued the keys' last pointer event (it is routed at the next frame's start)
    int queuedAt = -1;
    (int x, int y) cancelFrom;
    bool tapping;
    Vector2 tapAt;
    bool shown;
    // rows asked for so far in this game: a new one lifts the stack, and the cursor with it
    int rowsSeen;

    sealed class Holder { public KeyboardPlay? play; }

    /// <summary>Adds the keyboard play to the play screen: the cursor on the board and the shortcut labels on the bottom bar's buttons.</summary>
    public static KeyboardPlay Build(PlaySceneHandler psh)
    {
        var world = psh.world;
        var k = psh.sceneObject.AddComponent<KeyboardPlay>();
        k.tessary = psh.tessary;
        k.board = psh.board;
        var bottom = psh.view.bottom;
        k.shortcutButtons = [bottom.itemButtons[0], bottom.itemButtons[1], bottom.itemButtons[2], bottom.dropButton, bottom.rotateButton, psh.view.top.pauseButton];
        world.Service<Holder>().play = k;

        var on = new UiBuilder(world, psh.board.boardContainer, UiStyle.Current);
        var node = on.Node("KeyCursor", new Vector2(100, 100)).SortAbove(PlayLayout.EffectOrder);
        var rings = on.Into(node);
        k.cursor = rings.Image("Cursor", new Vector2(98, 98), Color.clear, ImageShape.RoundedRect, 0.24f);
        k.cursor.outlineWidth = 6f;
        for (int i = 0; i < k.groupRings.Length; i++)
        {
            var r = k.groupRings[i] = rings.Image("Held" + i, new Vector2(96, 96), Color.clear, ImageShape.RoundedRect, 0.3f);
            r.outlineColor = HeldColor;
            r.outlineWidth = 7f;
            r.sceneObject.SetActive(false);
        }
        node.SetActive(false);

        // the key's name in a small dark badge at the button's top-left corner
        var style = new TextStyle(20, Color.white, bold: true);
        for (int i = 0; i < k.shortcutButtons.Length; i++)
        {
            var b = k.shortcutButtons[i].sceneObject;
            var size = b.GetComponent<RectTransform>()!.sizeDelta;
            var into = on.Into(b);
            var badge = into.Image("Key" + ShortcutNames[i], new Vector2(30, 30), new Color(0.08f, 0.07f, 0.16f, 0.9f), ImageShape.RoundedRect, 0.35f,
                Place.At(-size.X / 2 + 12, size.Y / 2 - 12));
            badge.outlineColor = CursorColor;
            badge.outlineWidth = 2f;
            into.Into(badge.sceneObject).Label("Text", ShortcutNames[i], style, new Vector2(30, 30));
            badge.sceneObject.SetActive(false);
            k.shortcutLabels.Add(badge.sceneObject);
        }
        return k;
    }

    static readonly Color CursorColor = new(1f, 1f, 1f, 0.95f);
    static readonly Color HeldColor = new(1f, 0.84f, 0.2f, 1f);

    /// <summary>The board has the keys: the play screen is up with its board open to presses, no popup above it.</summary>
    public static bool OwnsKeys(World world) => world.ServiceOrNull<Holder>()?.play is { } k && k.OwnsKeysNow();

    /// <summary>Escape while the keys hold a group: it goes back the way it came; true when the key was taken.</summary>
    public static bool Back(World world)
    {
        if (world.ServiceOrNull<Holder>()?.play is not { } k || !k.isActiveAndEnabled) return false;
        if (k.phase == Phase.Holding)
        {
            k.phase = Phase.Cancelling;
            k.pending.Clear();
            k.cancelFrom = (-1, -1);
            return true;
        }
        return k.phase == Phase.Cancelling;
    }

    bool OwnsKeysNow()
    {
        if (!isActiveAndEnabled || SimpleSceneManager.current != sceneObject) return false;
        if (SimplePopupManager.top != null || !SimplePopupManager.isStable || SandboxAdCards.IsShowing || Tessary.isGameOver) return false;
        // a cover over the board (the tutorial's card, tap to continue) takes the keys' presses as the popups' focus does
        return world.input.RaycastUI(world.camera.WorldToScreenPoint(board.sceneObject.position)) == null;
    }

    /// <summary>The centre of cell (x, y), also for cells beyond the board (a pull against its edge).</summary>
    Vector3 CellCentre(int x, int y) => board[0, 0].sceneObject.position + new Vector3(x * board.tileWorldWidth, y * board.tileWorldHeight, 0);

    Vector2 Screen(Vector3 w)
    {
        queuedAt = world.time.frameCount;
        return world.camera.WorldToScreenPoint(w);
    }

    // the screen opens on a new game (or a resumed one): the cursor starts at the bottom again
    protected override void OnEnable()
    {
        (cursorX, cursorY) = (2, 0);
        rowsSeen = tessary != null ? tessary.spawnCount : 0;
        Reset();
    }

    protected override void Update()
    {
        var input = world.input;
        if (tapping)
        {
            tapping = false;
            input.KeyPointerUp(tapAt);
        }
        var use = KeyboardUse.Follow(world);
        int rows = tessary.spawnCount;
        if (rows < rowsSeen) (cursorX, cursorY) = (2, 0); // a new game
        // on a block of the stack, the cursor the player is using rises with it (not with the
        // opening's rows); over the free space it stays
        else if (rows > rowsSeen && use.inUse && Tessary.isBoardSettingEnd && phase == Phase.Idle && board.tiles.Count > 0 && board[cursorX, cursorY].block != null)
            cursorY = Math.Min(cursorY + rows - rowsSeen, Board.height - 1);
        rowsSeen = rows;
        if (input.mouseUsedThisFrame && phase != Phase.Idle)
        {
            // the mouse took over: its press ends the keys' one, as a second finger would
            Reset();
        }
        shown = use.inUse && OwnsKeysNow();
        if (!shown)
        {
            if (phase != Phase.Idle) LetGo();
            return;
        }
        switch (phase)
        {
            case Phase.Pressing:
                // the press was routed at the start of this frame: it picked a group up, or it was a tap
                var b = input.pressedCollider?.GetComponent<Block>();
                if (b != null && tessary.selectedBlock == b && (b.state & Tessary.State.DRAGGING) != 0)
                {
                    phase = Phase.Holding;
                    held = b;
                    trail.Clear();
                    trail.Add((b.x, b.y));
                }
                else
                {
                    input.KeyPointerUp(Screen(pointer));
                    phase = Phase.Idle;
                }
                break;
            case Phase.Holding:
            case Phase.Cancelling:
                Steer();
                break;
        }
        if (phase == Phase.Idle) IdleKeys();
        else if (phase == Phase.Holding) HoldKeys();
    }

    static bool Pick(Input input) => input.GetKeyDown(KeyCode.Space) || input.GetKeyDown(KeyCode.Return);

    static (int dx, int dy) Arrow(Input input) =>
        input.GetKeyDown(KeyCode.LeftArrow) ? (-1, 0) : input.GetKeyDown(KeyCode.RightArrow) ? (1, 0)
        : input.GetKeyDown(KeyCode.UpArrow) ? (0, 1) : input.GetKeyDown(KeyCode.DownArrow) ? (0, -1) : (0, 0);

    void IdleKeys()
    {
        var input = world.input;
        var (dx, dy) = Arrow(input);
        if (dx != 0 || dy != 0)
        {
            cursorX = Math.Clamp(cursorX + dx, 0, Board.width - 1);
            cursorY = Math.Clamp(cursorY + dy, 0, Board.height - 1);
        }
        if (Pick(input))
        {
            pointer = CellCentre(cursorX, cursorY);
            input.KeyPointerDown(Screen(pointer));
            phase = Phase.Pressing;
            return;
        }
        if (tapping) return;
        for (int i = 0; i < ShortcutKeys.Length && i < shortcutButtons.Length; i++)
        {
            if (!input.GetKeyDown(ShortcutKeys[i])) continue;
            var button = shortcutButtons[i].sceneObject;
            if (!button.activeInHierarchy) return;
            tapAt = automation.SceneElements.Centre(button);
            queuedAt = world.time.frameCount;
            input.KeyPointerDown(tapAt);
            tapping = true;
            return;
        }
    }

    void HoldKeys()
    {
        var input = world.input;
        var (dx, dy) = Arrow(input);
        if ((dx != 0 || dy != 0) && pending.Count < MaxPending) pending.Enqueue((dx, dy));
        if (Pick(input)) Release();
    }

    /// <summary>One frame of a held group: the pointer glides toward its target cell, and once the group stands the next arrow (or the way back) sets the next.</summary>
    void Steer()
    {
        var input = world.input;
        var sel = held;
        if (!input.pointerHeld)
        {
            phase = Phase.Idle;
            pending.Clear();
            return;
        }
        if (sel == null || !sel.sceneObject.activeInHierarchy || tessary.selectedBlock != sel || (sel.state & Tessary.State.DRAGGING) == 0)
        {
            // a merge ended the drag: nothing follows the pointer any more, so the keys let go
            Release();
            return;
        }
        (int x, int y) at = (sel.x, sel.y);
        if (at != trail[^1])
        {
            if (trail.Count >= 2 && trail[^2] == at) trail.RemoveAt(trail.Count - 1);
            else trail.Add(at);
        }
        cursorX = Math.Clamp(sel.x, 0, Board.width - 1);
        cursorY = Math.Clamp(sel.y, 0, Board.height - 1);
        if (gliding)
        {
            float step = GlideCells * board.tileWorldWidth;
            var d = target - pointer;
            float len = d.Length();
            if (len <= step)
            {
                pointer = target;
                gliding = false;
                settling = true;
            }
            else pointer += d / len * step;
            input.KeyPointerMove(Screen(pointer));
            return;
        }
        // the last pull has been stepped: the group stands where the rules let it; the pointer comes
        // back onto it, so nothing keeps pulling (a stop against a number stays flush)
        var stands = sel.sceneObject.position;
        if (Vector3.DistanceSquared(stands, pointer) > 1e-10f)
        {
            pointer = stands;
            input.KeyPointerMove(Screen(pointer));
            return;
        }
        settling = false;
        if (phase == Phase.Cancelling)
        {
            if (trail.Count <= 1 || cancelFrom == at)
            {
                // back where it was picked up, or the way back is blocked: let go here
                Release();
                return;
            }
            cancelFrom = at;
            var back = trail[^2];
            target = CellCentre(back.x, back.y);
            gliding = true;
            return;
        }
        if (pending.Count > 0)
        {
            var (dx, dy) = pending.Dequeue();
            target = CellCentre(sel.x + dx, sel.y + dy);
            gliding = true;
        }
    }

    void Release()
    {
        world.input.KeyPointerUp(Screen(pointer));
        if (held != null && held.sceneObject.activeInHierarchy && tessary.blocks.Contains(held))
        {
            cursorX = Math.Clamp(held.x, 0, Board.width - 1);
            cursorY = Math.Clamp(held.y, 0, Board.height - 1);
        }
        Reset();
    }

    /// <summary>The keys lose the board (a popup, a cover): a group they hold is let go where it is.</summary>
    void LetGo()
    {
        if (phase != Phase.Idle && world.input.pointerHeld) world.input.KeyPointerUp(Screen(pointer));
        Reset();
    }

    void Reset()
    {
        phase = Phase.Idle;
        held = null;
        gliding = settling = false;
        pending.Clear();
        trail.Clear();
    }

    protected override void LateUpdate()
    {
        var node = cursor.sceneObject.parent!;
        for (int i = 0; i < shortcutLabels.Count; i++)
            if (shortcutLabels[i].activeSelf != shown) shortcutLabels[i].SetActive(shown);
        if (node.activeSelf != shown) node.SetActive(shown);
        if (!shown) return;

        bool holding = phase is Phase.Holding or Phase.Cancelling && held != null;
        cursor.outlineColor = holding ? HeldColor : CursorColor;
        cursor.sceneObject.position = holding ? held!.sceneObject.position : CellCentre(cursorX, cursorY);
        group.Clear();
        if (holding) held!.GetAllLinkedBlocks(group);
        for (int i = 0; i < groupRings.Length; i++)
        {
            // the held block has the cursor; its partners a ring each
            bool on = i + 1 < group.Count;
            if (on) groupRings[i].sceneObject.position = group[i + 1].sceneObject.position;
            if (groupRings[i].sceneObject.activeSelf != on) groupRings[i].sceneObject.SetActive(on);
        }
        group.Clear();
    }
}
