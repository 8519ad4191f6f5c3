using System.Numerics;
using Cindervale.Engine;
using Quorvane.Diagnostics;

namespace Cindervale.puzzle;

// Dragging: the held group follows the pointer as far as other numbers and the board's edges let
// it, its cells follow its centre, and the release snaps it into its cells for the fall check.
public sealed partial class Tessary
{
    const float Moved = 0.00001f;

    readonly List<Block> _dragGroup = new(8), _limitGroup = new(8), _targetCell = new(4);

    /// <summary>A press on a free block: fires an armed booster or item at it, else picks its group up.</summary>
    public void OnBlockPressed(Block B)
    {
        if (B.isLocked)
        {
            // a guided tutorial step frees one block: a press on another shows the hint again
            if (_guided != null) OnLockedTutorialPress(B);
            return;
        }
        if (B.state != State.STABLE) return;
        // a 20 on its way to its panel has left the board: grabbing it would drag it back onto a tile
        if (!blocks.Contains(B)) return;
        if (enabled && isUsedStarGauge)
        {
            HandleStarMode(B);
            HighlightBoard(false, "Tap To Continue");
            isUsedStarGauge = false;
            return;
        }
        if (enabled && isUsedItem)
        {
            HandleItem(B);
            return;
        }
        selectedBlock = B;
        var group = _dragGroup;
        group.Clear();
        B.GetAllLinkedBlocks(group);
        for (int i = 0; i < group.Count; i++) group[i].state |= State.DRAGGING;
        group.Clear();
    }

    /// <summary>One drag step of the held group toward the pointer.</summary>
    public void OnMouseDragEvent()
    {
        var sel = selectedBlock;
        if (sel == null || (sel.state & State.DRAGGING) == 0) return;

        var finger = world.input.pointerWorldPosition;
        var p = sel.sceneObject.position;
        float dx = finger.X - p.X, dy = finger.Y - p.Y;
        var area = board.myCollider.bounds;
        var amin = area.min;
        var amax = area.max;
        var group = _dragGroup;
        group.Clear();
        sel.GetAllLinkedBlocks(group);

        float gx = dx;
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            gx = GetMoveVector(m, gx, dx > 0 ? Dir.RIGHT : Dir.LEFT, group);
            var bg = m.bgCollider.bounds;
            gx = Clamp(gx, amin.X - bg.min.X, amax.X - bg.max.X);
        }
        MoveGroup(group, new Vector3(gx, 0, 0));

        float gy = dy;
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            gy = GetMoveVector(m, gy, dy > 0 ? Dir.UP : Dir.DOWN, group);
            var bg = m.bgCollider.bounds;
            gy = Clamp(gy, amin.Y - bg.min.Y, amax.Y - bg.max.Y);
        }
        MoveGroup(group, new Vector3(0, gy, 0));

        if ((MathF.Abs(dx) > Moved && MathF.Abs(gx) < Moved) || (MathF.Abs(dy) > Moved && MathF.Abs(gy) < Moved))
            CornerAssist(group, dx, dy, amin, amax);

        CheckTargetBoardTile(group);
        for (int i = 0; i < group.Count; i++) CheckCollision(group[i]);
        group.Clear();
    }

    /// <summary>
    /// The pointer pulls along an axis in which the group is stuck: nudge it diagonally by half a
    /// block when that space is free of other numbers, so it slides around a corner.
    /// </summary>
    void CornerAssist(List<Block> group, float dx, float dy, Vector3 amin, Vector3 amax)
    {
        float step = board.tileWidth * CVConst.tile_scale_by_grid * 0.5f * 0.01f;
        float sx = dx > 0 ? 1 : -1, sy = dy > 0 ? 1 : -1;
        var shift = new Vector3(sx * step, sy * step, 0);
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            var mine = CornerBox(m, shift);
            for (int k = 0; k < blocks.Count; k++)
            {
                var o = blocks[k];
                // an equal number is passable only while it rests, as in the movement limit; a
                // falling one must not be hopped onto
                if ((o.number == m.number && o.state == State.STABLE) || group.Contains(o)) continue;
                if (mine.Intersects(CornerBox(o, Vector3.Zero))) return;
            }
        }

        float vx = shift.X, vy = shift.Y;
        for (int i = 0; i < group.Count; i++)
        {
            var bg = group[i].bgCollider.bounds;
            if (bg.min.X + vx < amin.X || bg.max.X + vx > amax.X || bg.min.Y + vy < amin.Y || bg.max.Y + vy > amax.Y)
            {
                vx = vy = 0;
                break;
            }
        }
        MoveGroup(group, new Vector3(vx, vy, 0));
    }

    static Bounds CornerBox(Block b, Vector3 shift)
    {
        var c = b.myCollider.bounds;
        return new Bounds(c.center + shift, c.size * CVConst.tile_scale_by_grid);
    }

    static void MoveGroup(List<Block> group, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        for (int i = 0; i < group.Count; i++) group[i].sceneObject.position += delta;
    }

    // a clamp that never throws when the bounds cross (a block already outside the area)
    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    /// <summary>
    /// <paramref name="moveVector"/> (world units along one axis) shortened so that <paramref name="b"/>
    /// stops flush at the first obstacle in direction <paramref name="dir"/>.
    /// </summary>
    public float GetMoveVector(Block b, float moveVector, Dir dir)
    {
        var group = _limitGroup;
        group.Clear();
        b.GetAllLinkedBlocks(group);
        float v = GetMoveVector(b, moveVector, dir, group);
        group.Clear();
        return v;
    }

    float GetMoveVector(Block b, float v, Dir dir, List<Block> group)
    {
        bool horizontal = dir is Dir.LEFT or Dir.RIGHT;
        bool backward = dir is Dir.LEFT or Dir.DOWN;
        var bb = b.bgCollider.bounds;
        var bc = bb.center;
        // extent of the block across the direction of travel, and its cell along it
        float across = horizontal ? bb.size.Y : bb.size.X;
        int cell = horizontal ? b.x : b.y;
        for (int i = 0; i < blocks.Count; i++)
        {
            var o = blocks[i];
            // a resting equal number is a merge target, not an obstacle
            if (o.number == b.number && o.state == State.STABLE) continue;
            if (group.Contains(o)) continue;
            // which side an obstacle is on comes from the cells, the overlap and the gap from the boxes
            int oCell = horizontal ? o.x : o.y;
            if (backward ? oCell >= cell : oCell <= cell) continue;
            var ob = o.bgCollider.bounds;
            float offset = horizontal ? MathF.Abs(ob.center.Y - bc.Y) : MathF.Abs(ob.center.X - bc.X);
            if (across <= offset + CVConst.sensitivity) continue;
            float gap = backward
                ? (horizontal ? ob.max.X - bb.min.X : ob.max.Y - bb.min.Y)
                : (horizontal ? ob.min.X - bb.max.X : ob.min.Y - bb.max.Y);
            // an obstacle farther than the move is out of reach
            if (backward ? gap < v : v < gap) continue;
            v = backward ? MathF.Min(0, gap) : MathF.Max(0, gap);
        }
        return v;
    }

    /// <summary>
    /// Moves the group's cells to follow the selected block's centre; refused as a whole when any
    /// member would enter a cell holding a different number of another group.
    /// </summary>
    public void CheckTargetBoardTile(List<Block> group)
    {
        var sel = selectedBlock;
        if (sel == null) return;
        ray = new Ray(sel.myCollider.bounds.center, new Vector3(0, 0, 1));
        if (!world.physics.Raycast(ray, out var hit, 3000f))
        {
            Debugger.Log("Laycast return false");
            return;
        }
        var T = hit.collider.sceneObject.GetComponent<BoardTile>();
        if (T == null)
        {
            Debugger.Log("not hit tile");
            return;
        }

        int ox = T.x - sel.x, oy = T.y - sel.y;
        if (ox == 0 && oy == 0) return;
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            int cx = m.x + ox, cy = m.y + oy;
            // a member whose cell would fall off the board refuses the move like an occupied cell
            if (cx < 0 || cx >= Board.width || cy < 0 || cy >= Board.height) return;
            if (!IsFreeFor(m, cx, cy, group)) return;
        }
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            if (m == sel) continue;
            m.x += ox;
            m.y += oy;
            m.sceneObject.SetParent(board[m.x, m.y].sceneObject, true);
        }
        sel.x = T.x;
        sel.y = T.y;
        sel.sceneObject.SetParent(T.sceneObject, true);
    }

    /// <summary>
    /// Cell (x, y) may take <paramref name="m"/>: every block there (besides the group and victims on
    /// their way out) has m's number, and there is at most one. That counts a block already falling
    /// into the cell, not only its resident: a cell being fallen into is taken, since the merge test
    /// pairs two blocks of a cell and a third would be left inside another.
    /// </summary>
    bool IsFreeFor(Block m, int x, int y, List<Block> group)
    {
        var list = _targetCell;
        board[x, y].GetBlocks(list);
        int others = 0;
        bool free = true;
        for (int i = 0; i < list.Count && free; i++)
        {
            var c = list[i];
            if (group.Contains(c) || (c.state & State.MERGING) != 0) continue;
            free = c.number == m.number && ++others <= 1;
        }
        list.Clear();
        return free;
    }

    /// <summary>Ends the drag: the group takes its cells, snaps to their centres and waits for the fall check.</summary>
    readonly List<Block> _heldGroup = new(8), _cutOff = new(8);

    /// <summary>
    /// A link of a held group has dissolved (the numbers changed under it, as a sort does): the
    /// part no longer joined to the selected block is let go as a release would, instead of staying
    /// held for ever where the coming release cannot reach it.
    /// </summary>
    internal void LetGoOfCutOff(Block a, Block b)
    {
        if (((a.state | b.state) & State.DRAGGING) == 0) return;
        _heldGroup.Clear();
        if (selectedBlock != null && (selectedBlock.state & State.DRAGGING) != 0) selectedBlock.GetAllLinkedBlocks(_heldGroup);
        LetGoUnlessHeld(a);
        LetGoUnlessHeld(b);
        _heldGroup.Clear();
    }

    void LetGoUnlessHeld(Block b)
    {
        if ((b.state & State.DRAGGING) == 0 || _heldGroup.Contains(b)) return;
        LetGoOfGroup(b, null);
    }

    /// <summary>Every held member of <paramref name="b"/>'s group but <paramref name="except"/> snaps to its cell, released, as on a release.</summary>
    internal void LetGoOfGroup(Block b, Block? except)
    {
        _cutOff.Clear();
        b.GetAllLinkedBlocks(_cutOff);
        for (int i = 0; i < _cutOff.Count; i++)
        {
            var m = _cutOff[i];
            if (m == except || (m.state & State.DRAGGING) == 0) continue;
            m.sceneObject.localPosition = Vector3.Zero;
            m.state = (m.state & ~State.DRAGGING) | State.DRAGEND;
        }
        _cutOff.Clear();
    }

    public void OnMouseUpEvent()
    {
        var sel = selectedBlock;
        // a selected block that has since left the board (merged, removed) has nothing to snap
        if (sel == null || !sel.sceneObject.activeInHierarchy || !blocks.Contains(sel)) return;
        var group = _dragGroup;
        group.Clear();
        sel.GetAllLinkedBlocks(group);
        CheckTargetBoardTile(group);
        for (int i = 0; i < group.Count; i++) group[i].sceneObject.localPosition = Vector3.Zero;
        // the release may bring a member into an equal number's cell that the last drag step could
        // not enter (it was being fallen into, or its number has just changed): merge there as a
        // drag step would, rather than leave two blocks in one cell
        for (int i = 0; i < group.Count; i++) CheckCollision(group[i]);
        for (int i = 0; i < group.Count; i++)
        {
            var m = group[i];
            // every member at rest or held is released for the fall check, also when the press was
            // on a locked or moving block and only snaps the last group again; members a merge
            // took (falling back, merging) have been let go already
            if ((m.state & ~(State.DRAGGING | State.DRAGEND)) == 0) m.state = (m.state & ~State.DRAGGING) | State.DRAGEND;
        }
        group.Clear();
    }
}
