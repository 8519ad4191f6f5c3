using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>Whole games with no player: rows rise until the stack is full, with the board's invariants held every frame.</summary>
public class SelfRunningGameTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 10)]
    [InlineData(3, 15)]
    public void A_game_left_alone_fills_up_and_stops_with_the_invariants_held(int seed, int level)
    {
        var f = new PlayFixture(seed, level);
        // about ten seconds a row and eight rows of room: well within ten game minutes
        f.RunChecked(60 * 600, () => Tessary.isGameOver);
        Assert.True(Tessary.isGameOver, "the game did not end\n" + f.Dump());
        Assert.Contains(f.tessary.blocks, b => b.y == 7);
        Assert.False(f.tessary.enabled);
        int rows = f.tessary.spawnCount;
        f.RunChecked(60 * 30);
        Assert.Equal(rows, f.tessary.spawnCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_developer_test_boards_fall_and_merge_to_rest_through_the_test_button(int set)
    {
        var f = new PlayFixture(set + 1, developer: true).Opened();
        f.services.frozen = true;
        for (int i = 0; i < set; i++) f.host.Tap(f.parts.view.top.testSetButton.sceneObject);
        Assert.Equal(set, f.tessary.testSetIndex);
        // a game in progress keeps its board
        var before = BoardText.Format(f.board);
        f.host.Tap(f.parts.view.top.testButton.sceneObject);
        Assert.Equal(before, BoardText.Format(f.board));
        Tessary.isGameOver = true;
        f.host.Tap(f.parts.view.top.testButton.sceneObject);
        Assert.NotEqual(before, BoardText.Format(f.board));
        Assert.True(f.tessary.blocks.Count > 0);
        f.RunChecked(60 * 20, () => f.tessary.isStable && !Tessary.isGenerating && f.tessary.blocks.TrueForAll(b => b.state == Tessary.State.STABLE) && f.world.time.time > 3);
        // nothing hangs in the air once the board rests
        foreach (var b in f.tessary.blocks)
            Assert.True(b.y == 0 || f.board[b.x, b.y - 1].HasBlock || b.linkedBlocks.Count > 1, $"{b} floats\n{f.Dump()}");
    }
}
