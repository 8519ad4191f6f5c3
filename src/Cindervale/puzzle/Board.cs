/*
 * Builds the grid of tiles, looks them up by cell or by list index, and plays the two board-wide
 * effects, greying and shaking. GenerateBoard has to run before a lookup can succeed: it fills the
 * tile list row by row, the order the cell indexer computes with, and sets the tile sizes that
 * Block.Create reads to size and place blocks. The greying runs as a routine spread over time,
 * while a shake is queued whole as one tween sequence per tile.
 */
using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Quorvane.Diagnostics;

namespace Cindervale.puzzle;

/// <summary>The 6 x 8 board of tiles; its collider's bounds limit every drag.</summary>
public sealed class Board : Component
{
    public const int width = CVConst.board_width;
    public const int height = CVConst.board_height;
    public const string OUT_OF_RANGE_MESSAGE = "GameManager : Out of range of board index.";

    public readonly List<BoardTile> tiles = new(width * height);
    public Template tilePrefab = null!;
    public SceneObject boardContainer = null!;
    public RectTransform backGround = null!;
    public RectTransform bg = null!;
    public BoxCollider myCollider = null!;
    public SceneObject warning = null!;

    /// <summary>Layout units; tiles are square, so only the width is set.</summary>
    public float tileWidth, tileHeight;
    /// <summary>World units between neighbouring tile centres.</summary>
    public float tileWorldWidth, tileWorldHeight;

    public BoardTile this[int x, int y]
    {
        get
        {
            // Both coordinates are checked separately because a bad x can still give a valid
            // index: on the 6-wide board, (6, 0) would compute 6 and return cell (0, 1).
            if (x < 0 || x >= width || y < 0 || y >= height)
            {
                Debugger.Assert(false, OUT_OF_RANGE_MESSAGE);
                throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the board");
            }
            // Rows lie one after another from the bottom, so with width 6 the cell (2, 3) is tile
            // 2 + 6 * 3 = 20.
            return tiles[x + width * y];
        }
    }

    public BoardTile this[int index]
    {
        get
        {
            // The bound is the current list size, so before GenerateBoard has run no index is
            // accepted.
            if (index < 0 || index >= tiles.Count)
            {
                Debugger.Assert(false, OUT_OF_RANGE_MESSAGE);
                throw new ArgumentOutOfRangeException(nameof(index), $"tile {index} is outside the board");
            }
            return tiles[index];
        }
    }

    RectTransform rect => sceneObject.GetComponent<RectTransform>()!;

    protected override void Start()
    {
        var size = rect.sizeDelta;
        myCollider.size = new Vector3(size.X, size.Y, 1);
    }

    /// <summary>Makes the 48 tiles, rows laid out from the board rect's bottom edge.</summary>
    public void GenerateBoard()
    {
        var size = rect.sizeDelta;
        float W = size.X, H = size.Y;
        tileWidth = W / width;
        tiles.Clear();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var o = world.Instantiate(tilePrefab, Vector3.Zero, boardContainer);
                // the blocks that land on it, stack on it while merging or glide through it
                o.ReserveChildren(o.childCount + 4);
                o.name = $"Tile({x},{y})";
                var tile = o.GetComponent<BoardTile>()!;
                tile.rect.sizeDelta = new Vector2(tileWidth, tileWidth);
                tile.tileImage.rectTransform.sizeDelta = new Vector2(tileWidth * CVConst.tile_scale_by_grid, tileWidth * CVConst.tile_scale_by_grid);
                if (o.GetComponent<BoxCollider>() is { } box) box.size = new Vector3(tileWidth, tileWidth, 1);
                // With W = 600 a tile is 100 wide and the column centres run from -250 to 250.
                // Rows start at -H / 2, so any height beyond the rows stays free at the top.
                o.localPosition = new Vector3(tileWidth * (x + 0.5f) - W / 2, tileWidth * (y + 0.5f) - H / 2, 0);
                o.localScale = Vector3.One;
                tile.x = x;
                tile.y = y;
                tiles.Add(tile);
            }
        // Measured from placed tiles, so the steps include the scale of the parents at this
        // moment; a later change of scale would leave them stale.
        tileWorldWidth = this[1, 0].sceneObject.position.X - this[0, 0].sceneObject.position.X;
        tileWorldHeight = this[0, 1].sceneObject.position.Y - this[0, 0].sceneObject.position.Y;

        if (warning != null && bg != null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            bg.GetWorldCorners(corners);
            var extent = corners[2] - corners[0];
            var wr = warning.GetComponent<RectTransform>();
            var scale = warning.lossyScale;
            // Dividing by the world scale turns the world extent into layout units: 12 units at
            // scale 0.02 give 600. A zero scale would divide by zero, so the size is then left
            // alone.
            if (wr != null && scale.X != 0 && scale.Y != 0)
                wr.sizeDelta = new Vector2(extent.X / scale.X, extent.Y / scale.Y);
            warning.position = sceneObject.position;
        }
    }

    public void ToGrayTiles() => RunRoutine(CoGrayTiles());

    static readonly WaitForSeconds GrayStep = new(0.05f);

    IEnumerator CoGrayTiles()
    {
        var wait = GrayStep;
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                // Read when the column's turn comes, so a block that has left by then is not
                // greyed.
                var t = this[x, y];
                if (t.HasBlock) t.AnimateTileToGray();
            }
            yield return wait;
        }
    }

    /// <summary>
    /// Fourteen segments, 1.5 s in total; the path length stays the same, so shorter segments shake
    /// faster.
    /// </summary>
    static readonly float[] ShakeDurations = { 0.2f, 0.2f, 0.2f, 0.2f, 0.1f, 0.1f, 0.1f, 0.1f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f, 0.05f };

    public void ShakeTiles(IEnumerable<BoardTile> shaking)
    {
        foreach (var tile in shaking)
        {
            var o = tile.sceneObject;
            // Running tweens are finished first, so that home is not read from a tile halfway
            // through a movement.
            world.tweens.Complete(o);
            var home = o.localPosition;
            var seq = world.tweens.Sequence();
            // Each segment ends 2 units off centre, so without this the tile would stay displaced.
            seq.OnComplete(() => o.localPosition = home);
            foreach (var d in ShakeDurations) Shake(o, d, seq);
            seq.Play();
        }
    }

    /// <summary>
    /// Each pattern goes out one way, to one side, then opposite the start. From (10, 10) the first
    /// visits (10, 12), (12, 10) and (10, 8).
    /// </summary>
    static readonly Vector3[][] ShakePatterns =
    {
        new[] { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitY },
        new[] { Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitY },
        new[] { -Vector3.UnitY, Vector3.UnitX, Vector3.UnitY },
        new[] { -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitY },
        new[] { Vector3.UnitX, Vector3.UnitY, -Vector3.UnitX },
        new[] { Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitX },
        new[] { -Vector3.UnitX, Vector3.UnitY, Vector3.UnitX },
        new[] { -Vector3.UnitX, -Vector3.UnitY, Vector3.UnitX },
    };

    /// <summary>Appends one shake segment: a linear local path through three points 2 units off the object's position.</summary>
    public void Shake(SceneObject go, float dur, Sequence seq)
    {
        var pattern = ShakePatterns[world.cosmeticRandom.Next(ShakePatterns.Length)];
        // ShakeTiles appends all segments before playing, so they share the resting position as
        // centre and offsets don't add up.
        var p = go.localPosition;
        var points = new[] { p + 2 * pattern[0], p + 2 * pattern[1], p + 2 * pattern[2] };
        seq.Append(go.LocalPathTo(points, dur, PathType.Linear).SetEase(Ease.Linear));
    }
}
