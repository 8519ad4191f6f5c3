/*
 * Checks that CVConst values written while one World is current are read back only in that World;
 * MakeCurrent switches between the two, and the redLine element shows that arrays are kept per
 * world as well as single values.
 */
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

public class TunablesTests
{
    [Fact]
    public void A_developer_change_in_one_world_stays_in_that_world()
    {
        var tuned = new World(1);
        var other = new World(2);

        tuned.MakeCurrent();
        CVConst.coinProbability = 1f;
        CVConst.easeType = 7;
        CVConst.redLine[2] = 3;

        other.MakeCurrent();
        Assert.Equal(0.025f, CVConst.coinProbability);
        Assert.Equal(0, CVConst.easeType);
        Assert.Equal(15, CVConst.redLine[2]);

        tuned.MakeCurrent();
        Assert.Equal(1f, CVConst.coinProbability);
        Assert.Equal(7, CVConst.easeType);
        Assert.Equal(3, CVConst.redLine[2]);
    }
}
