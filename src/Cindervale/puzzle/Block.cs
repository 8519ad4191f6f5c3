using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>A numbered block on the board: 0-based <see cref="number"/>, its cell, its links and its movement flags.</summary>
public sealed class Block : Component, IColliderPointerHandler
{
    public int number;
    public int x, y;
    public Image bg = null!;
    public Image star = null!;
    public Text numberText = null!;
    public Image tail = null!;
    /// <summary>The block itself first, then every block directly linked to it.</summary>
    public readonly List<Block> linkedBlocks = new(4);
    public BoxCollider myCollider = null!;
    public BoxCollider2D bgCollider = null!;
    public int combo;
    public Tessary.State state;
    public bool isChecked;
    public RectTransform rect = null!;
    public ParticleEffect starEffect = null!;
    public bool isLocked;
    public SceneObject coin = null!;
    /// <summary>The colour-free cue of the face's family, shown while its switch is on.</summary>
    public Cindervale.ui.FaceMark? mark;
    /// <summary>Where the coin pick-up effect shows: the coin marker's place on the block.</summary>
    public SceneObject? coinStartPos;
    /// <summary>Counts the block's trips out of the pool, so a link can tell a recycled block from its partner.</summary>
    public int life { get; private set; }

    // What the block's pending tweens finish with, kept on the block so that their callbacks
    // capture nothing: the survivor of the merge it is moving into, the block a merge item is
    // gathering it into, and its life when each began.
    internal Block? mergeSurvivor, gatherInto;
    internal int mergeSurvivorLife, gatherLife, bounceLife;

    /// <summary>A bomb or an arrow has set the block bouncing before its removal, and the bounce still runs (its end removes it).</summary>
    internal bool IsLeaving => bounceLife == life && world.tweens.IsTweening(sceneObject);
    /// <summary>A 20 made by a merge, bound for the "20" panel: it is no longer part of the board to keep.</summary>
    internal bool toPanel;

    public static Board board => Tessary.S.board!;
    public static Tessary tessary => Tessary.tessary!;
    public static int soundIndex
    {
        get => Tessary.S.soundIndex;
        set => Tessary.S.soundIndex = value;
    }

    public bool hasStar => number >= 20;

    public static Color[] BGColor => ThemeManager.CurrentMode.BlockColor;
    public static Color[] TailColor => ThemeManager.CurrentMode.BlockTailColor;
    public static Color[] NumberColor => ThemeManager.CurrentMode.BlockNumberColor;

    /// <summary>A block of <paramref name="number"/> on cell (x, y); with <paramref name="bySpawn"/> it starts one cell lower, to rise into place. 19 makes a star block.</summary>
    public static Block Create(int x, int y, int number, bool bySpawn)
    {
        var o = SimplePool.GetItem("Block");
        var b = o.GetComponent<Block>()!;
        b.StopTweens();
        b.life++;

        var tile = board[x, y].sceneObject;
        o.SetParent(tile, true);
        o.position = bySpawn ? tile.position - new Vector3(0, board.tileWorldHeight, 0) : tile.position;
        o.localScale = Vector3.One;

        float w = board.tileWidth;
        b.myCollider.size = new Vector3(w, w, 1);
        b.isLocked = !tessary.isTutorialCleared;
        b.rect.sizeDelta = new Vector2(w * CVConst.tile_scale_by_grid, w * CVConst.tile_scale_by_grid);
        b.bgCollider.size = b.rect.sizeDelta;

        b.number = number == 19 ? 20 : number;
        // a block from the pool starts afresh: no movement flags or chain left from its last life
        b.state = Tessary.State.STABLE;
        b.toPanel = false;
        b.combo = 0;
        b.SetColor();
        b.x = x;
        b.y = y;
        b.linkedBlocks.Clear();
        b.linkedBlocks.Add(b);

        b.coin.SetActive(false);
        if (tessary.isTutorialCleared && b.number != 20 && o.world.random.NextDouble() < CVConst.coinProbability)
            b.coin.SetActive(true);

        tessary.blocks.Add(b);
        return b;
    }

    /// <summary>Draws the block for its number: colours from the palette, the digits or the star.</summary>
    public void SetColor()
    {
        var bgc = BGColor;
        var tc = TailColor;
        if (number >= 20)
        {
            tail.color = tc[20];
            bg.color = bgc[20];
            number = 20;
            SetStar(true);
            mark?.Show(Cindervale.ui.FaceMarkKind.None, Color.white);
            return;
        }
        SetStar(false);
        tail.color = tc[number % tc.Length];
        bg.color = bgc[number % bgc.Length];
        numberText.color = NumberColor[number % bgc.Length];
        numberText.text = FaceTexts[number];
        numberText.fontSize = CVConst.block_font_size[number];
        if (mark != null)
        {
            bool marked = Cindervale.ui.FaceMark.isOn;
            mark.Show(marked ? Cindervale.ui.FaceMark.Family(number) : Cindervale.ui.FaceMarkKind.None, numberText.color);
            var at = numberText.sceneObject.localPosition;
            numberText.sceneObject.localPosition = at with { Y = bg.sceneObject.localPosition.Y - (marked ? Cindervale.ui.FaceMark.DigitsDrop : 0) };
        }
    }

    static readonly string[] FaceTexts = Enumerable.Range(1, 20).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public void SetStar(bool on)
    {
        star.sceneObject.SetActive(on);
        if (starEffect != null)
        {
            starEffect.sceneObject.SetActive(on);
            if (on) starEffect.Play(); else starEffect.Stop();
        }
        numberText.sceneObject.SetActive(!on);
    }

    /// <summary>The block's group, the block itself first.</summary>
    public List<Block> AllLinkedBlocks()
    {
        var list = new List<Block>();
        GetAllLinkedBlocks(list);
        return list;
    }

    /// <summary>Adds the group members not yet in <paramref name="list"/>, depth first through the links.</summary>
    public void GetAllLinkedBlocks(List<Block> list)
    {
        for (int i = 0; i < linkedBlocks.Count; i++)
        {
            var b = linkedBlocks[i];
            if (list.Contains(b)) continue;
            list.Add(b);
            b.GetAllLinkedBlocks(list);
        }
    }

    /// <summary>Removes the block from the board and returns it to the pool.</summary>
    public void GoPool(bool addScore, bool playEffect, bool playSound, bool gainItem, bool byStarCrash)
    {
        var t = tessary;
        // a merge's victim on its way was scored with the merge
        if (addScore && mergeSurvivor == null) t.AddRemovalScore(this);
        mergeSurvivor = null;
        if (playEffect) PlayCrashEffect(byStarCrash);
        if (playSound) t.PlayRemovalSound(this);
        if (gainItem) t.GainRemovalItem(this);

        // a removed block must not finish a move that was under way: its completion would test
        // a cell the block no longer belongs to
        StopTweens();
        // a held block that goes (an arrow can take it mid-drag) never gets its release: its group
        // lets go now and takes the fall check, instead of hanging in the air
        if ((state & Tessary.State.DRAGGING) != 0) t.LetGoOfGroup(this, this);
        sceneObject.SetParent(t.trashCan, false);
        sceneObject.localPosition = Vector3.Zero;
        t.blocks.Remove(this);
        state = Tessary.State.STABLE;
        // partners forget the block at once; its link mark dissolves itself on its next update,
        // and until then no fall check may count a block that has left as part of a group
        for (int i = 0; i < linkedBlocks.Count; i++)
            if (linkedBlocks[i] != this) linkedBlocks[i].linkedBlocks.Remove(this);
        linkedBlocks.Clear();
        bgCollider.enabled = true;
        SimplePool.Abandon(sceneObject);
    }

    void PlayCrashEffect(bool byStarCrash)
    {
        if (x < 0 || x >= Board.width || y < 0 || y >= Board.height) return;
        var tile = board[x, y];
        var bgc = BGColor;
        if (number >= 20)
        {
            var fx = tile.starCrash;
            if (fx == null) return;
            fx.Clear();
            fx.startColor = bgc[Math.Min(number + 1, bgc.Length - 1)];
            fx.Play();
        }
        else
        {
            var fx = tile.blockCrash;
            if (fx == null) return;
            fx.Clear();
            fx.startColor = bgc[byStarCrash ? number : Math.Min(number + 1, bgc.Length - 1)];
            fx.Play();
        }
    }

    // the pointer reaches a block through its 3D box: press, every held frame, release
    void IColliderPointerHandler.OnMouseDown() => tessary.OnBlockPressed(this);

    void IColliderPointerHandler.OnMouseDrag()
    {
        if (!isLocked) tessary.OnMouseDragEvent();
    }

    void IColliderPointerHandler.OnMouseUp() => tessary.OnMouseUpEvent();

    /// <summary>A punch of the scale by 0.4 over 0.17 s.</summary>
    public TweenHandle<PunchTween> Bounce() => sceneObject.PunchScalePooled(new Vector3(0.4f, 0.4f, 0.4f), 0.17f, 10, 1f);

    internal void StopTweens()
    {
        var tweens = world.tweens;
        tweens.Kill(sceneObject);
        tweens.Kill(bg);
        tweens.Kill(tail);
    }

    public override string ToString() => $"Block({(number >= 20 ? "star" : (number + 1).ToString(CultureInfo.InvariantCulture))} at {x},{y} state {state})";
}
