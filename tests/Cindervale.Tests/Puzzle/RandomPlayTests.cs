using System.Numerics;
using Cindervale.puzzle;

namespace Cindervale.Tests.Puzzle;

/// <summary>
/// Whole games of careless play through the pointer: drags from any block to anywhere, item and
/// booster buttons pressed at random moments, the drop button, pauses. The board's invariants are
/// checked after every frame. Careless play like this found the sort and the merge item running
/// during a fall, a release onto an equal number and removals mid-drag; each has its own scenario.
/// </summary>
public class RandomPlayTests
{
    // the starting levels 10 and 15 bring linked pairs from the first rows
    public static TheoryData<int, int> Games
    {
        get
        {
            var games = new TheoryData<int, int>();
            for (int seed = 1; seed <= 18; seed++) games.Add(seed, 5 * (1 + seed % 3));
            return games;
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void Random_play_keeps_the_board_sound_to_the_end_of_the_game(int seed, int level)
    {
        var f = new PlayFixture(seed, level).Opened();
        var rnd = new Random(seed);
        var recent = new Queue<string>();
        void Note(string what)
        {
            recent.Enqueue($"frame {f.world.time.frameCount}: {what}");
            if (recent.Count > 12) recent.Dequeue();
        }

        try
        {
            int frames = 0;
            while (!Tessary.isGameOver && frames < 60 * 60 * 4)
            {
                int a = rnd.Next(20);
                if (a < 12 && f.tessary.blocks.Count > 0)
                {
                    var b = f.tessary.blocks[rnd.Next(f.tessary.blocks.Count)];
                    var from = b.sceneObject.position;
                    int steps = rnd.Next(1, 12);
                    var to = f.Cell(rnd.Next(-1, 7) + (float)rnd.NextDouble() - 0.5f, rnd.Next(-1, 9) + (float)rnd.NextDouble() - 0.5f);
                    Note($"drag {b} to {to} in {steps} steps");
                    f.world.input.PointerDownWorld(from);
                    f.RunChecked(1);
                    for (int i = 1; i <= steps; i++)
                    {
                        f.world.input.PointerMoveWorld(Vector3.Lerp(from, to, i / (float)steps));
                        f.RunChecked(1);
                    }
                    f.world.input.PointerUpWorld(to);
                    f.RunChecked(1);
                    frames += steps + 2;
                }
                else if (a < 16)
                {
                    var button = a < 14 ? f.parts.view.bottom.itemButtons[rnd.Next(3)] : a < 15 ? f.parts.view.bottom.rotateButton : f.parts.view.bottom.dropButton;
                    Note($"tap {button.sceneObject.name}");
                    f.world.input.PointerDownWorld(button.sceneObject.position);
                    f.RunChecked(2);
                    f.world.input.PointerUpWorld(button.sceneObject.position);
                    f.RunChecked(1);
                    frames += 3;
                }
                else
                {
                    int n = rnd.Next(1, 40);
                    f.RunChecked(n);
                    frames += n;
                }
                // a booster now and then, so the arrows meet everything else too
                if (f.tessary.gainedStarCount == 0 && rnd.Next(50) == 0)
                {
                    f.tessary.isStarTutorialCleared = true;
                    f.tessary.SetGainedStarCount(1);
                }
            }
            Assert.True(Tessary.isGameOver || frames >= 60 * 60 * 4);
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"seed {seed}, level {level}: {e.Message}\nlast actions:\n{string.Join('\n', recent)}");
        }
        Assert.Empty(f.errors);
    }
}
