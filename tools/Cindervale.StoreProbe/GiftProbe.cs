using System.Globalization;
using Cindervale.economy;
using Cindervale.Engine;
using Quorvane;

namespace Cindervale.Tools;

/// <summary>
/// Gifts of the player service in a process of their own: "gift" uses one gift of 10 coins after
/// another (as "OK" on its alert does) until it is killed; "giftcheck" prints the coins held and
/// the gifts marked used. A test kills "gift" at random moments: the coins must always be ten
/// times the marks.
/// </summary>
public static class GiftProbe
{
    public const int CoinsPerGift = 10;

    public static int Run(string mode, string dir)
    {
        Directory.CreateDirectory(dir);
        using var settings = SqliteSettingsStore.Open(Path.Combine(dir, "settings.db"), SystemWallClock.Instance);
        var world = new World(1, settings);
        Economy.Install(world, null, new EconomyServices());
        world.Step(1f / 60f);
        int used = 0;
        while (ControlCenter.IsUsed("g" + used)) used++;
        if (mode == "giftcheck")
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins {Store.coin} used {used}"));
            return 0;
        }
        Console.WriteLine("started " + Store.coin);
        for (int i = used; ; i++)
        {
            ControlCenter.UseMessage(new ControlCenter.Msg { idx = "g" + i, title = "Gift", desc = "Coins", item = "coin", amount = CoinsPerGift.ToString(CultureInfo.InvariantCulture) });
            Console.WriteLine("used " + i);
        }
    }
}
