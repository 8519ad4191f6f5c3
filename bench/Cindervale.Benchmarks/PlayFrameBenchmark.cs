using BenchmarkDotNet.Attributes;
using Cindervale.Engine;
using Cindervale.puzzle;

namespace Cindervale.Benchmarks;

/// <summary>
/// Game frames of the real play screen on a busy resting board (31 blocks, the row timer frozen):
/// one with nothing happening, and one with a block held and moved by the pointer (a drag step
/// with its movement limits, cell tracking and merge test).
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmark
{
    World world = null!;
    HeadlessHost host = null!;
    Tessary tessary = null!;
    Board board = null!;
    int step;

    static readonly string[] Rows =
    {
        ". . . . . .",
        ". . . . . .",
        "1 . . . . .",
        "9 8 7 6 5 4",
        "3 2 1 9 8 7",
        "6 5 4 3 2 1",
        "9 8 7 6 5 4",
        "3 2 1 9 8 7",
    };

    sealed class FrozenTimer : PlayServices
    {
        public override bool IsTimerFrozen => true;
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void Setup()
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(42, new MemorySettingsStore());
        var parts = scenes.MainScene.Build(world, new FrozenTimer());
        host = new HeadlessHost(world);
        tessary = parts.tessary;
        board = parts.board;
        host.RunUntil(() => Tessary.isBoardSettingEnd, 10f);
        tessary.AbandonAll();
        host.Frame();
        for (int r = 0; r < Rows.Length; r++)
        {
            var cells = Rows[r].Split(' ');
            for (int x = 0; x < cells.Length; x++)
                if (cells[x] != ".") Block.Create(x, Rows.Length - 1 - r, int.Parse(cells[x]) - 1, false);
        }
        host.RunSeconds(2f);
    }

    [Benchmark]
    public void IdleFrame() => host.Frame();

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupHeld()
    {
        Setup();
        // the lone 1 is picked up and held for the whole run
        world.input.PointerDownWorld(board[0, 5].sceneObject.position);
        host.Frame();
        if (tessary.selectedBlock is not { } held || (held.state & Tessary.State.DRAGGING) == 0)
            throw new InvalidOperationException("PlayFrameBenchmark - the 1 at (0, 5) was not picked up");
    }

    [Benchmark]
    public void DragFrame()
    {
        // back and forth along the free rows above the stack, clear of every other number
        step++;
        var start = board[0, 0].sceneObject.position;
        world.input.PointerMoveWorld(start + new System.Numerics.Vector3((step % 120) / 20f, 5.4f + (step % 7) * 0.1f, 0));
        host.Frame();
    }
}
