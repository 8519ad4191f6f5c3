using System.Numerics;

namespace Cindervale.Sim.bots;

/// <summary>
/// Careless play: drags from any block (moving or not) to anywhere on or just off the board at any
/// speed, taps on the item, booster and drop buttons and on the board at any moment, switches
/// items while one is armed, grabs blocks that are leaving the board, and pauses.
/// It finds what careful play never tries.
/// </summary>
public sealed class RandomBot : Bot
{
    public RandomBot(int seed) : base(seed) { }

    public override string name => "random";

    int grabCooldown;

    protected override bool watchesMidGesture => true;

    // a 20 on the board is about to fly off: now and then the bot drops what it is doing to grab
    // it a moment later (during its bounce a press is ignored, after it the 20 is still there for
    // a few frames, longer while its congratulation is up)
    protected override void Interrupt(IPlayTable game)
    {
        if (grabCooldown > 0) { grabCooldown--; return; }
        for (int i = 0; i < view.blocks.Count; i++)
        {
            if (view.blocks[i].face != 20) continue;
            grabCooldown = 90;
            if (random.Next(2) == 0) return;
            var p = view.blocks[i].position;
            bool wasHolding = hand.holding;
            var at = hand.point;
            hand.Cancel();
            if (wasHolding) hand.Release(at);
            hand.Wait(random.Next(1, 20));
            hand.Press(p).MoveTo(view.CellCentre(random.Next(6), random.Next(8)), 0.1f + (float)random.NextDouble() * 0.4f).Release();
            return;
        }
    }

    protected override void Plan(IPlayTable game)
    {
        if (grabCooldown > 0) grabCooldown--;
        // a block on its way off the board (a 20, a merge victim) is grabbed and pulled over the board
        if (view.leaving.Count > 0 && random.Next(3) == 0)
        {
            var p = view.leaving[random.Next(view.leaving.Count)];
            hand.Press(p).MoveTo(view.CellCentre(random.Next(6), random.Next(8)), 0.1f + (float)random.NextDouble() * 0.6f);
            if (random.Next(3) == 0) hand.Wait(random.Next(1, 40));
            hand.Release();
            return;
        }
        // an item armed and then another chosen (or the sort spent) before a block is tapped
        if (random.Next(30) == 0)
        {
            hand.Tap(view.itemButtons[random.Next(2)], 1 + random.Next(2)).Wait(random.Next(1, 10));
            hand.Tap(view.itemButtons[random.Next(3)], 1 + random.Next(2)).Wait(random.Next(1, 10));
            if (view.blocks.Count > 0 && random.Next(3) > 0) hand.Tap(view.blocks[random.Next(view.blocks.Count)].position, 1 + random.Next(3));
            return;
        }
        int a = random.Next(20);
        if (a < 12 && view.blocks.Count > 0)
        {
            var from = view.blocks[random.Next(view.blocks.Count)].position;
            var to = view.CellCentre(random.Next(-1, 7) + (float)random.NextDouble() - 0.5f, random.Next(-1, 9) + (float)random.NextDouble() - 0.5f);
            float stepLength = 0.05f + (float)random.NextDouble() * 1.2f;
            hand.Press(from).MoveTo(to, stepLength);
            if (random.Next(4) == 0) hand.Wait(random.Next(1, 30));
            hand.Release();
        }
        else if (a < 16)
        {
            var button = a < 14 ? view.itemButtons[random.Next(3)] : a < 15 ? view.boosterButton : view.dropButton;
            hand.Tap(button, 1 + random.Next(3));
        }
        else if (a < 17 && view.blocks.Count > 0)
        {
            hand.Tap(view.blocks[random.Next(view.blocks.Count)].position, 1 + random.Next(3));
        }
        else
        {
            hand.Wait(random.Next(1, 40));
        }
    }
}
