/*
 * Checks which blocks a newly made bottom row receives and how they are linked. Many tests take a
 * fixture with an empty board, set the maximum, the difficulty and the key flag on its Tessary,
 * then call RowUnder, which puts a known board above the new row and returns that row. Rules of
 * chance are tested by repeating this and bounding the counts. Block numbers and the argument of
 * SetMaxNumber are zero-based, so face 5 is number 4 and a star is number 20, while board strings,
 * min_block_num and max_block_num speak in faces. The last cases check the difficulty that the
 * draws depend on.
 */
using Cindervale.puzzle;
using D = Cindervale.puzzle.CVConst.Difficulty;

namespace Cindervale.Tests.Puzzle;

/// <summary>What a new row is made of: the key block, the rescue number, stars and links.</summary>
public class RowTests
{
    /// <summary>Replaces the board by <paramref name="bottom"/> and makes a row under it at once.</summary>
    static List<Block> RowUnder(PlayFixture f, string bottom)
    {
        // Abandoning the old board and running one frame comes before placing, so that a test can
        // call this again and again on one fixture without blocks of the last round in the cells.
        f.tessary.AbandonAll();
        f.host.Frame();
        f.Place(bottom.Split('\n'));
        // Null lets the game draw the numbers itself, and a duration of 0 skips the slow rise.
        // Generation can still span frames, hence the wait on isGenerating.
        f.tessary.CreateBlockLine(0, null);
        f.host.RunUntil(() => !Tessary.isGenerating, 5f);
        // The new row is at y = 0 and has pushed the placed blocks up by one. Sorting by x makes
        // the list index equal to the column.
        return f.tessary.blocks.Where(b => b.y == 0).OrderBy(b => b.x).ToList();
    }

    /// <summary>
    /// The opening makes two rows, so the block from the first of them has been pushed to y = 1 by
    /// the time it is looked at. Number 4 is face 5, the game's maximum at the start; max_block_num
    /// below 5 rules out a drawn one.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_first_row_of_a_fresh_game_carries_the_key_block_of_the_games_maximum_once(int seed)
    {
        // a first game from 5 draws faces below 5, so a 5 can only be the key block
        var f = new PlayFixture(seed).Opened();
        Assert.Equal(D.First, f.tessary.difficulty);
        Assert.True(f.tessary.max_block_num < 5);
        var fives = f.tessary.blocks.Where(b => b.number == 4).ToList();
        Assert.Single(fives);
        Assert.Equal(1, fives[0].y);
        Assert.True(f.tessary.isKeyBlockCreated);
    }

    /// <summary>
    /// The maximum of 19 stands for face 20, and the key block would follow it if it were not
    /// capped: number 18 is face 19. Clearing isKeyBlockCreated makes the next row owe a key block.
    /// </summary>
    [Fact]
    public void The_key_block_is_at_most_face_nineteen()
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.SetMaxNumber(19);
        f.tessary.isKeyBlockCreated = false;
        var row = RowUnder(f, ". . . . . .");
        Assert.Contains(row, b => b.number == 18);
    }

    /// <summary>
    /// Face 2 stands alone in column 0 and lies below the range, which starts at 3, so number 1 in
    /// the new row can only be the rescue. Column 0 would put it under its twin, therefore it goes
    /// to column 1.
    /// </summary>
    [Fact]
    public void A_lonely_number_below_the_drawn_range_comes_back_in_the_leftmost_column_not_under_its_twin()
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.super_difficulty = D.Normal;
        f.tessary.SetMaxNumber(8);
        f.tessary.isKeyBlockCreated = true;
        Assert.Equal(3, f.tessary.min_block_num);
        var row = RowUnder(f, "2 5 6 7 5 6");
        Assert.NotEqual(1, row[0].number);
        Assert.Equal(1, row[1].number);
        Assert.Single(row, b => b.number == 1);
    }

    [Fact]
    public void The_rescue_number_is_the_largest_lonely_one_below_the_range()
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.super_difficulty = D.Hard;
        f.tessary.SetMaxNumber(12);
        f.tessary.isKeyBlockCreated = true;
        Assert.Equal(7, f.tessary.min_block_num);
        // faces 2 and 4 are each alone, 3 has a twin: 4 is rescued, in the first column
        var row = RowUnder(f, "2 3 3 4 8 9");
        // Number 3 is face 4. Column 0 is free for it because the block above is a 2. Faces below
        // 7 are numbers below 6, so the single match shows that the lonely 2 was not rescued as
        // well.
        Assert.Equal(3, row[0].number);
        Assert.Single(row, b => b.number < 6);
    }

    /// <summary>
    /// The first loop makes 240 blocks under stars and allows no star among them. The second makes
    /// 240 under an empty board, where about 24 are expected; without it the first loop would also
    /// pass if stars never came at all.
    /// </summary>
    [Fact]
    public void A_star_is_never_made_directly_under_a_star()
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.isKeyBlockCreated = true;
        for (int i = 0; i < 40; i++)
        {
            var row = RowUnder(f, "* * * * * *");
            Assert.All(row, b => Assert.True(b.number < 20, $"row {i}: a star under a star"));
        }
        int stars = 0;
        for (int i = 0; i < 40; i++)
            stars += RowUnder(f, ". . . . . .").Count(b => b.number == 20);
        Assert.InRange(stars, 5, 60); // about one in ten new blocks
    }

    /// <summary>Faces of <paramref name="rows"/> rows made under <paramref name="bottom"/>, per column; stars left out.</summary>
    static List<int>[] FacesUnder(PlayFixture f, string bottom, int rows)
    {
        // One list per column, holding faces (number + 1) so that callers can compare them with
        // the board string. Stars are dropped because they are not drawn from the number range, so
        // a list may be shorter than the number of rows.
        var faces = Enumerable.Range(0, 6).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < rows; i++)
            foreach (var b in RowUnder(f, bottom))
                if (b.number < 20) faces[b.x].Add(b.number + 1);
        return faces;
    }

    /// <summary>
    /// Gives an empty board whose rows are drawn from the Normal table at a zero-based maximum.
    /// Fixing super_difficulty keeps scores and fill from changing the range, and marking the key
    /// block as created keeps it out of the counts.
    /// </summary>
    static PlayFixture RangeOf(int maxNumber)
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.super_difficulty = D.Normal;
        f.tessary.SetMaxNumber(maxNumber);
        f.tessary.isKeyBlockCreated = true;
        return f;
    }

    [Fact]
    public void A_new_number_is_drawn_again_up_to_ten_times_while_it_repeats_the_one_above_and_an_empty_cell_counts_as_a_one()
    {
        // faces 1 and 2 only: under a 1, and under an empty cell, a 1 needs ten 1s drawn in a row
        var f = RangeOf(2);
        Assert.Equal((1, 2), (f.tessary.min_block_num, f.tessary.max_block_num));
        // Columns 0, 1, 3 and 4 lie under nothing or a 1, giving 80 * 4 = 320 blocks; columns 2
        // and 5 lie under a 2, giving 160. About a tenth of those 160 become stars, which leaves
        // about 144 ones and explains the lower bound of 120.
        var faces = FacesUnder(f, ". 1 2 . 1 2", 80);
        int onesUnderOneOrNothing = new[] { 0, 1, 3, 4 }.Sum(x => faces[x].Count(v => v == 1));
        int onesUnderTwo = new[] { 2, 5 }.Sum(x => faces[x].Count(v => v == 1));
        int twosUnderTwo = new[] { 2, 5 }.Sum(x => faces[x].Count(v => v == 2));
        // 320 draws at 2^-10 each: a fewer-draws cap (2^-5) would give about ten
        Assert.InRange(onesUnderOneOrNothing, 0, 3);
        // under a 2 a 2 is redrawn just as often
        Assert.InRange(onesUnderTwo, 120, 160);
        Assert.InRange(twosUnderTwo, 0, 3);
    }

    /// <summary>
    /// With a range of 1 to 1 under a row of ones, each draw repeats the block above. Only the
    /// limit on redraws lets the row finish, and the repeated 1 must then be accepted. Of 30 blocks
    /// about 3 are stars, so at least 20 numbers is a loose floor.
    /// </summary>
    [Fact]
    public void A_one_number_range_under_that_number_still_makes_its_row_after_ten_draws()
    {
        var f = RangeOf(0);
        Assert.Equal((1, 1), (f.tessary.min_block_num, f.tessary.max_block_num));
        var faces = FacesUnder(f, "1 1 1 1 1 1", 5);
        Assert.All(faces, column => Assert.All(column, v => Assert.Equal(1, v)));
        Assert.True(faces.Sum(c => c.Count) >= 20);
    }

    [Theory]
    // one new block in ten is a star below face 20, one in twenty from 20 on
    [InlineData(12, 90, 150)]
    [InlineData(18, 90, 150)]
    [InlineData(19, 38, 85)]
    public void Stars_come_with_the_probability_of_the_games_maximum(int maxNumber, int low, int high)
    {
        // 200 rows make 1200 blocks, so one in ten gives about 120 stars and one in twenty about
        // 60; the bounds lie around these. The empty board matters, since a star above would
        // forbid one below it.
        var f = RangeOf(maxNumber);
        int stars = 0;
        for (int i = 0; i < 200; i++)
            stars += RowUnder(f, ". . . . . .").Count(b => b.number == 20);
        Assert.InRange(stars, low, high);
    }

    [Fact]
    public void New_numbers_are_drawn_from_the_tables_range()
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.super_difficulty = D.Normal;
        f.tessary.SetMaxNumber(12);
        f.tessary.isKeyBlockCreated = true;
        int lo = f.tessary.min_block_num, hi = f.tessary.max_block_num;
        // On an empty board there is no lonely number to rescue and the key block counts as made,
        // so a block must be either a star or a face within the range, both ends included.
        for (int i = 0; i < 30; i++)
            Assert.All(RowUnder(f, ". . . . . ."), b => Assert.True(b.number == 20 || (b.number + 1 >= lo && b.number + 1 <= hi), $"face {b.number + 1} outside {lo}..{hi}"));
    }

    [Fact]
    public void The_drawn_range_follows_the_fill_of_the_board_while_the_row_is_being_made()
    {
        // from face 10 on the fill decides: 12 blocks read Hard, and the row's fourth block brings
        // the board to 15, which reads Normal with its lower numbers
        var f = new PlayFixture().WithBoard();
        f.tessary.SetMaxNumber(9);
        f.tessary.isKeyBlockCreated = true;
        // The table is indexed by the zero-based maximum and holds faces, so it is compared with
        // number + 1. The assertion below guards the test itself: with equal lower ends the two
        // halves of a row could not be told apart.
        int hardLow = Tessary.gameData.diffData[(int)D.Hard].minNumberData[9];
        int normalLow = Tessary.gameData.diffData[(int)D.Normal].minNumberData[9];
        Assert.True(normalLow < hardLow);
        int lowInLeft = 0, lowInRight = 0;
        for (int i = 0; i < 60; i++)
        {
            // Faces 6, 7 and 8 each occur four times, so none is lonely and no rescue number can
            // slip into the left half. The first three blocks are drawn with 12, 13 and 14 on the
            // board, the fourth with 15.
            var row = RowUnder(f, "6 7 8 6 7 8\n8 7 6 8 7 6");
            Assert.Equal(12 + 6, f.tessary.blocks.Count);
            lowInLeft += row.Take(3).Count(b => b.number + 1 < hardLow);
            lowInRight += row.Skip(3).Count(b => b.number + 1 < hardLow);
        }
        Assert.Equal(0, lowInLeft);
        Assert.True(lowInRight > 0, "the right half never drew from the wider range");
    }

    /// <summary>
    /// Maximum 10 is face 11, one short of the red line, and 11 is face 12, exactly on it. Sideways
    /// links must appear in both cases, so a missing upward link is not just a lack of links.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void Rows_link_upward_only_from_the_difficultys_red_line(int maxNumber, bool vertical)
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.super_difficulty = D.Hard; // red line at face 12
        f.tessary.SetMaxNumber(maxNumber);
        f.tessary.isKeyBlockCreated = true;
        int verticalLinks = 0, links = 0;
        for (int i = 0; i < 40; i++)
        {
            RowUnder(f, "13 14 15 16 17 18");
            int max = f.tessary.max_link_num;
            Assert.InRange(Tessary.linkers.Count, 0, max);
            // Linkers are static, but RowUnder clears the board first, so these belong to the new
            // row alone. A link starts in the new row and leads to the right neighbour or to the
            // block above, never between equal numbers or to a star.
            foreach (var l in Tessary.linkers)
            {
                Assert.NotEqual(l.first!.number, l.second!.number);
                Assert.True(l.first.number < 20 && l.second.number <= 18);
                Assert.Equal(0, l.first.y);
                if (l.second.y == 1) verticalLinks++;
                else Assert.Equal(l.first.x + 1, l.second.x);
                links++;
            }
        }
        Assert.True(links > 0);
        Assert.Equal(vertical, verticalLinks > 0);
    }

    [Theory]
    // blocks already linked in the row that the new row pushes up, and whether a new block may join them
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_new_row_joins_no_group_above_that_already_has_four_blocks(int chained, bool joins)
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.super_difficulty = D.Hard; // red line at face 12: new blocks link upward too
        f.tessary.SetMaxNumber(15);
        f.tessary.isKeyBlockCreated = true;
        int joined = 0;
        for (int i = 0; i < 40; i++)
        {
            // RowUnder is not used here because the links have to be made between placing the row
            // and raising the new one. The chain holds the blocks themselves, so it still finds
            // them after they move to y = 1; their partners at y = 0 are new blocks.
            f.tessary.AbandonAll();
            f.host.Frame();
            f.Place("13 14 15 16 17 18");
            for (int x = 0; x + 1 < chained; x++) f.Link(x, 0, x + 1, 0);
            var chain = Enumerable.Range(0, chained).Select(x => f.At(x, 0)).ToList();
            f.tessary.CreateBlockLine(0, null);
            f.host.RunUntil(() => !Tessary.isGenerating, 5f);
            joined += chain.Sum(b => b.linkedBlocks.Count(o => o.y == 0));
            // no group grows past the cap of the links it may take
            foreach (var b in f.tessary.blocks) Assert.True(b.AllLinkedBlocks().Count <= Math.Max(chained, f.tessary.max_link_num + 1) + 3);
        }
        Assert.Equal(joins, joined > 0);
    }

    [Fact]
    public void A_row_given_its_numbers_uses_them_and_still_places_the_key_once()
    {
        var f = new PlayFixture().WithBoard();
        f.tessary.isKeyBlockCreated = false;
        f.tessary.AbandonAll();
        // Given numbers are zero-based too: 0 to 5 appear as faces 1 to 6. The row must show them
        // unchanged and still set the key flag.
        f.tessary.CreateBlockLine(0, new[] { 0, 1, 2, 3, 4, 5 });
        f.host.RunUntil(() => !Tessary.isGenerating, 5f);
        Assert.Equal(new[] { "1 2 3 4 5 6" }, f.LowRows(1));
        Assert.True(f.tessary.isKeyBlockCreated);
    }

    [Fact]
    public void A_rising_row_starts_one_cell_low_and_tweens_into_place()
    {
        var f = new PlayFixture().WithBoard("1 2 3 4 5 6");
        f.tessary.CreateBlockLine(0.3f, null);
        f.host.Frame(8);
        // The block belongs to y = 0 from the start, while its scene object is still below that
        // cell after 8 frames of a 0.3 second rise. Only after settling do the two agree.
        var riser = f.tessary.blocks.First(b => b.y == 0);
        Assert.True(riser.sceneObject.position.Y < f.CellCentre(riser.x, 0).Y - 0.01f);
        f.Settle();
        Assert.True(System.Numerics.Vector3.Distance(riser.sceneObject.position, f.CellCentre(riser.x, 0)) < 1e-3f);
        Assert.Equal("1 2 3 4 5 6", f.Rows()[6]);
    }

    /// <summary>
    /// Many rows stand in pairs on either side of a limit. At maximum 9 the fill decides: 14 blocks
    /// read Hard, 15 Normal, 34 Easy. At maximum 8 the same 34 blocks change nothing and the last
    /// score decides: 0 is First, 1 Easy, 3000 Normal, 8000 Hard. The Special row with a last score
    /// of 9000 and 40 blocks shows that Special goes before both.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, D> DifficultyCases => new()
    {
        // best, current, plays, last, maxNumber, blocks => difficulty
        { 6000, 5500, 3, 0, 4, 0, D.Hard },
        { 6000, 5400, 3, 0, 4, 0, D.First },
        { 6000, 5000, 15, 0, 4, 0, D.Special },
        { 6000, 5000, 30, 9000, 12, 40, D.Special },
        { 6000, 5400, 15, 0, 4, 0, D.First },
        { 0, 5501, 0, 0, 4, 0, D.Hard },
        { 0, 5500, 0, 0, 4, 0, D.First },
        { 100, 50, 1, 0, 9, 14, D.Hard },
        { 100, 50, 1, 0, 9, 15, D.Normal },
        { 100, 50, 1, 0, 9, 33, D.Normal },
        { 100, 50, 1, 0, 9, 34, D.Easy },
        { 100, 50, 1, 0, 8, 34, D.First },
        { 100, 50, 1, 1, 8, 0, D.Easy },
        { 100, 50, 1, 2999, 8, 0, D.Easy },
        { 100, 50, 1, 3000, 8, 0, D.Normal },
        { 100, 50, 1, 7999, 8, 0, D.Normal },
        { 100, 50, 1, 8000, 8, 0, D.Hard },
        // the best score's threshold for the hard game is 5,501
        { 5501, 5000, 3, 0, 4, 0, D.Hard },
        { 5500, 5000, 3, 0, 4, 0, D.First },
    };

    [Theory]
    [MemberData(nameof(DifficultyCases))]
    public void The_difficulty_follows_the_scores_and_from_ten_on_the_fill_of_the_board(int best, int current, int plays, int last, int maxNumber, int blocks, D expected)
    {
        var f = new PlayFixture().WithBoard();
        var t = f.tessary;
        t.bestScore = best;
        t.SetScore(current);
        t.playCount = plays;
        t.lastScore = last;
        t.SetMaxNumber(maxNumber);
        // Fills the board from the bottom left, six to a row; the remainder of 18 keeps the
        // numbers below the star.
        for (int i = 0; i < blocks; i++) Block.Create(i % 6, i / 6, (i % 18), false);
        Assert.Equal(expected, t.difficulty);
        // A set super_difficulty overrides whatever the scores and the fill gave just before.
        t.super_difficulty = D.Normal;
        Assert.Equal(D.Normal, t.difficulty);
    }
}
