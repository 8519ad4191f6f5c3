using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;

namespace Cindervale.Sim.bots;

/// <summary>
/// What a game bot plays on: the play screen it looks at and a pointer it moves. A lone game
/// (<see cref="GameSession"/>) and a whole app session (<see cref="AppSession"/>) both give one.
/// </summary>
public interface IPlayTable
{
    World world { get; }
    PlaySceneHandler parts { get; }
    Tessary tessary { get; }
    Board board { get; }

    // A pointer event at a world point lands at the start of the next frame, as a window's would.
    void Press(Vector3 worldPoint);
    void Move(Vector3 worldPoint);
    void Release(Vector3 worldPoint);
    /// <summary>A key going down or up; it too lands at the start of the next frame.</summary>
    void Key(KeyCode key, bool down);
}
