/*
 * Checks the board model through PlayFixture, which supplies the board, the Tessary that holds the
 * live blocks, and a host that advances frames. The tests create blocks directly or from text
 * rows, act on them, and then compare scene objects, colours and link lists. Pooling, link
 * movement and the board effects take time or chance, so those tests run frames, or repeat a step
 * many times, before they assert.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.Tests.Puzzle;

/// <summary>Tiles, blocks and links: the board's layout, a block's life through the pool, its look, links and the board effects.</summary>
public class BoardModelTests
{
    [Fact]
    public void The_board_lays_out_48_square_tiles_from_the_bottom_left()
    {
        var f = new PlayFixture().Opened();
        var board = f.board;
        Assert.Equal(48, board.tiles.Count);
        Assert.Equal(100f, board.tileWidth);
        Assert.Equal(1f, board.tileWorldWidth, 4);
        Assert.Equal(1f, board.tileWorldHeight, 4);
        // Tiles are numbered row by row from the bottom, six to a row: 7 * 6 + 5 = 47.
        Assert.Same(board.tiles[47], board[5, 7]);
        Assert.Equal("Tile(5,7)", board[47].name);
        Assert.True(board[5, 7].sceneObject.position.X > board[0, 0].sceneObject.position.X);
        Assert.True(board[5, 7].sceneObject.position.Y > board[0, 0].sceneObject.position.Y);
        Assert.Equal(new Vector2(85, 85), board[0, 0].tileImage.rectTransform.sizeDelta);
        Assert.Equal(ThemeManager.CurrentMode.TileColor, board[3, 3].tileImage.color);
        // Six columns and eight rows of 100 units each give 600 by 800.
        Assert.Equal(new Vector3(600, 800, 1), board.myCollider.size);
    }

    [Fact]
    public void An_index_off_the_board_reports_the_out_of_range_message()
    {
        // The sink is registered with the shared Log, so the finally block takes it out even when
        // an assertion fails. 6 is the first column past the right edge and 48 the first index
        // past the last tile.
        var f = new PlayFixture().Opened();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => f.board[6, 0]);
            Assert.Throws<ArgumentOutOfRangeException>(() => f.board[48]);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Contains(sink.Entries, e => e.Message.StartsWith("[ASSERT]_GameManager_:_Out_of_range_of_board_index."));
    }

    /// <summary>
    /// Numbers are zero-based, so the face is number + 1: 8 shows "9" at size 70, and 9 shows "10"
    /// in the smaller size for two digits. 18 is the highest number with digits, as 19 already
    /// gives a star.
    /// </summary>
    [Theory]
    [InlineData(0, "1", 70)]
    [InlineData(8, "9", 70)]
    [InlineData(9, "10", 65)]
    [InlineData(18, "19", 65)]
    public void A_block_shows_its_face_in_the_palettes_colours(int number, string face, int fontSize)
    {
        var f = new PlayFixture().WithBoard();
        var b = Block.Create(2, 0, number, false);
        var mode = ThemeManager.CurrentMode;
        Assert.Equal(face, b.numberText.text);
        Assert.Equal(fontSize, b.numberText.fontSize);
        Assert.Equal(mode.BlockColor[number], b.bg.color);
        Assert.Equal(mode.BlockTailColor[number], b.tail.color);
        Assert.Equal(mode.BlockNumberColor[number], b.numberText.color);
        Assert.True(b.numberText.sceneObject.activeSelf);
        Assert.False(b.star.sceneObject.activeSelf);
        Assert.Same(f.board[2, 0].sceneObject, b.sceneObject.parent);
        // An unlinked block lists itself, so a group is never empty.
        Assert.Equal(new[] { b }, b.linkedBlocks);
    }

    [Theory]
    [InlineData(19)]
    [InlineData(20)]
    public void A_request_for_a_twenty_or_a_star_makes_a_star_block_without_digits_or_coin(int number)
    {
        var f = new PlayFixture().WithBoard();
        var mode = ThemeManager.CurrentMode;
        // Repeated because coins come by chance, so one block without a coin would prove little.
        // The position walks along the rows and starts over after 48, which works because each
        // block leaves for the pool before the next is made.
        for (int i = 0; i < 60; i++)
        {
            var b = Block.Create(i % 6, i / 6 % 8, number, false);
            Assert.Equal(20, b.number);
            Assert.True(b.hasStar);
            Assert.True(b.star.sceneObject.activeSelf);
            Assert.False(b.numberText.sceneObject.activeSelf);
            Assert.False(b.coin.activeSelf);
            Assert.Equal(mode.BlockColor[20], b.bg.color);
            b.GoPool(false, false, false, false, false);
        }
    }

    [Fact]
    public void Coins_come_on_about_one_block_in_forty_and_never_before_the_tutorial_is_cleared()
    {
        var f = new PlayFixture().WithBoard();
        int coins = 0;
        for (int i = 0; i < 2000; i++)
        {
            // i % 19 stays within 0 to 18, so no star blocks, which carry no coin, thin out the
            // count.
            var b = Block.Create(0, 0, i % 19, false);
            if (b.coin.activeSelf) coins++;
            b.GoPool(false, false, false, false, false);
        }
        // One in forty of 2000 is 50, with a standard deviation of about 7, so 25 to 80 leaves
        // more than three deviations either side and chance rarely fails the test.
        Assert.InRange(coins, 25, 80);

        // At the usual rate 500 blocks would carry about 12 coins, so finding none shows that the
        // tutorial flag holds them back. Blocks made in this state also come locked.
        f.services.tutorialCleared = false;
        for (int i = 0; i < 500; i++)
        {
            var b = Block.Create(0, 0, i % 19, false);
            Assert.False(b.coin.activeSelf);
            Assert.True(b.isLocked);
            b.GoPool(false, false, false, false, false);
        }
    }

    [Fact]
    public void A_block_back_from_the_pool_starts_afresh()
    {
        var f = new PlayFixture().WithBoard();
        var b = Block.Create(1, 1, 3, false);
        // Combo, state, colour and scale are all spoiled here, so that a value Create forgets to
        // reset shows up below.
        b.combo = 4;
        b.state = Tessary.State.MERGED;
        b.bg.color = Color.grey;
        b.sceneObject.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        b.GoPool(false, false, false, false, false);
        Assert.False(b.sceneObject.activeSelf);
        Assert.Same(f.tessary.trashCan, b.sceneObject.parent);
        Assert.DoesNotContain(b, f.tessary.blocks);

        // take blocks from the pool until it hands the same object back
        Block again;
        // The order in which the pool hands blocks out is not assumed: others go straight back
        // until the same object returns, and the limit of 200 turns an endless loop into a
        // failure.
        int taken = 0;
        while ((again = Block.Create(4, 2, 7, false)) != b)
        {
            again.GoPool(false, false, false, false, false);
            Assert.True(++taken < 200, "the pool never returned the block");
        }
        Assert.Equal((4, 2, 7, 0, Tessary.State.STABLE), (again.x, again.y, again.number, again.combo, again.state));
        Assert.Equal(Vector3.One, again.sceneObject.localScale);
        Assert.Equal(ThemeManager.CurrentMode.BlockColor[7], again.bg.color);
        Assert.Equal(new[] { again }, again.linkedBlocks);
        // Checks that the block is listed exactly once; other blocks in the list would not matter.
        Assert.Single(f.tessary.blocks, again);
    }

    [Fact]
    public void A_group_is_found_depth_first_through_the_links_starting_with_the_block()
    {
        var f = new PlayFixture().WithBoard("1 2 3 4 . .");
        var (a, b, c, d) = (f.At(0, 0), f.At(1, 0), f.At(2, 0), f.At(3, 0));
        Assert.Equal(new[] { a }, a.AllLinkedBlocks());
        // The links form a chain a-b-c that can be walked from either end, so starting at c gives
        // the reverse order. d stands next to c but has no link, which shows that adjacency alone
        // does not group blocks.
        Linker.Create(a, b);
        Linker.Create(b, c);
        Assert.Equal(new[] { a, b, c }, a.AllLinkedBlocks());
        Assert.Equal(new[] { c, b, a }, c.AllLinkedBlocks());
        Assert.Equal(new[] { d }, d.AllLinkedBlocks());
        Assert.Equal(2, Tessary.linkers.Count);
    }

    [Fact]
    public void Removing_a_linked_block_frees_its_partner_and_returns_the_link_within_a_frame()
    {
        var f = new PlayFixture().WithBoard("1 2 . . . .");
        var (a, b) = (f.At(0, 0), f.At(1, 0));
        var link = Linker.Create(a, b);
        f.host.Frame();
        Assert.True(link.sceneObject.activeSelf);
        // the link sits between its blocks, above them
        var mid = (a.sceneObject.position + b.sceneObject.position) / 2;
        // Only X and Y are compared, because the link lies at a different depth from its blocks.
        Assert.True(Vector2.Distance(new Vector2(mid.X, mid.Y), new Vector2(link.sceneObject.position.X, link.sceneObject.position.Y)) < 1e-4f);

        a.GoPool(false, false, false, false, false);
        // The link is checked after one more frame, since its return to the pool need not happen
        // inside GoPool.
        f.host.Frame();
        Assert.False(link.sceneObject.activeSelf);
        Assert.Equal(new[] { b }, b.linkedBlocks);
        Assert.Empty(Tessary.linkers);
    }

    [Fact]
    public void A_link_follows_its_blocks_while_they_move()
    {
        // Rows are written from the top down, so the pair starts in row 2 with two empty rows
        // beneath it and falls to row 0.
        var f = new PlayFixture().WithBoard("1 2 . . . .", ". . . . . .", ". . . . . 5");
        var (a, b) = (f.At(0, 2), f.At(1, 2));
        var link = Linker.Create(a, b);
        f.host.Frame(3);
        // After three frames the fall has begun, and a link left behind would still be at the
        // height of row 2.
        Assert.True(link.sceneObject.position.Y < f.CellCentre(0, 2).Y);
        f.Settle();
        f.host.RunSeconds(0.5f);
        Assert.Equal(f.CellCentre(0, 0).Y, link.sceneObject.position.Y, 3);
        Assert.Equal(CVConst.linker_scale, link.sceneObject.localScale.X, 3);
    }

    [Fact]
    public void Greying_the_board_turns_every_block_grey_column_by_column()
    {
        var f = new PlayFixture().WithBoard("1 2 3 4 5 6", "7 8 9 10 11 12");
        f.board.ToGrayTiles();
        f.host.Frame(2);
        // Column 5 is the last the sweep reaches, so after two frames its block must still have
        // its own colour.
        Assert.NotEqual(new Color(0.5f, 0.5f, 0.5f, 1), f.At(5, 0).bg.color);
        f.host.RunSeconds(1.2f);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        Assert.All(f.tessary.blocks, b => Assert.Equal(grey, b.bg.color));
        Assert.All(f.tessary.blocks, b => Assert.Equal(grey, b.tail.color));
    }

    [Fact]
    public void Shaken_tiles_wander_and_come_back_to_their_place()
    {
        var f = new PlayFixture().WithBoard("1 2 3 4 5 6");
        var tiles = f.board.tiles.Take(6).ToList();
        // ToList copies the positions now; a lazy query would read them after the shake and
        // compare the tiles with themselves.
        var home = tiles.Select(t => t.sceneObject.localPosition).ToList();
        f.board.ShakeTiles(tiles);
        f.host.RunSeconds(0.1f);
        // One displaced tile is enough, as a wandering tile may happen to be at home at this
        // moment.
        Assert.Contains(tiles, t => t.sceneObject.localPosition != home[tiles.IndexOf(t)]);
        f.host.RunSeconds(1.8f);
        // Compared without a tolerance, so the effect has to end by putting the exact position
        // back; merely coming close would let tiles drift with each shake.
        for (int i = 0; i < tiles.Count; i++) Assert.Equal(home[i], tiles[i].sceneObject.localPosition);
    }
}
