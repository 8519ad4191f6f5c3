using Cindervale.gamedata;
using Cindervale.Sim;
using Cindervale.Sim.report;
using Cindervale.Tests.GameData;

namespace Cindervale.Tests.Sim;

/// <summary>
/// The balance lab's own check: the shipped data against itself moves nothing, and a copy with every
/// row timer halved is flagged on what the timers set. The data set is the process's, so these run alone.
/// </summary>
[Collection(GameDataStateCollection.Name)]
public class BalanceCheckTests
{
    // careless play leaves the rows to the timer more than the greedy bot's DROP does
    const string Bot = "random";
    const int Games = 80, Seed = 1, MaxFrames = 60 * 60 * 5;

    static Data.Root Shipped()
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        return DataContainer<Data.Root>.Data!;
    }

    [Fact]
    public void The_shipped_data_against_itself_moves_nothing()
    {
        var shipped = Shipped();
        var copy = DataBuilder.Deserialize<Data.Root>(DataBuilder.Serialize(shipped));
        var outcome = Comparison.Games(Bot, Seed, Games, 5, MaxFrames, Environment.ProcessorCount, shipped, copy);
        Assert.Empty(outcome.brokenSeeds);
        Assert.Empty(outcome.moved);
        // the same seeds on the same data play the same games
        Assert.All(outcome.tests, t => Assert.Equal(0, t.test.nonZero));
        Assert.Same(shipped, DataContainer<Data.Root>.Data);
    }

    [Fact]
    public void A_copy_with_every_timer_halved_is_flagged_on_the_figures_the_timers_move()
    {
        var shipped = Shipped();
        var skewed = DataBuilder.Deserialize<Data.Root>(DataBuilder.Serialize(shipped));
        var t = skewed.timeData!;
        (t.lv0Timer, t.lv10Timer, t.lv15Timer, t.lv20Timer) = (t.lv0Timer / 2, t.lv10Timer / 2, t.lv15Timer / 2, t.lv20Timer / 2);
        Assert.NotEqual(DataSet.HashOf(shipped), DataSet.HashOf(skewed));

        var outcome = Comparison.Games(Bot, Seed, Games, 5, MaxFrames, Environment.ProcessorCount, shipped, skewed);
        var moved = outcome.moved.ToList();
        Assert.Contains("rows a minute", moved);
        Assert.Contains("game length", moved);
        var rate = outcome.tests.Single(x => x.name == "rows a minute");
        Assert.True(rate.b.p50 > rate.a.p50, "rows come faster on the halved timers");
        Assert.Contains("MOVED", Comparison.Format(outcome));
        // the games went back to the shipped data afterwards
        Assert.Same(shipped, DataContainer<Data.Root>.Data);
    }
}
