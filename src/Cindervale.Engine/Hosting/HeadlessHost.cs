using System.Numerics;

namespace Cindervale.Engine;

/// <summary>
/// Steps a world frame by frame with a chosen delta and injects pointer and key events, as a
/// window would. Tests, bots and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    public readonly World world;
    /// <summary>Seconds per frame (default 1/60).</summary>
    public float frameDelta;

    public HeadlessHost(World world, float frameDelta = 1f / 60f)
    {
        this.world = world;
        this.frameDelta = frameDelta;
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) world.Step(frameDelta);
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / frameDelta - 1e-4f);
        Frame(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; returns false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / frameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            world.Step(frameDelta);
        }
        return condition();
    }

    // Pointer at world points (world units); each call lands at the start of the next frame.
    public void Press(Vector3 worldPoint) { world.input.PointerDownWorld(worldPoint); Frame(); }
    public void MoveTo(Vector3 worldPoint) { world.input.PointerMoveWorld(worldPoint); Frame(); }
    public void Release(Vector3 worldPoint) { world.input.PointerUpWorld(worldPoint); Frame(); }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 10)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector3.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    /// <summary>Press and release at a world point, holding for <paramref name="holdFrames"/> frames.</summary>
    public void Tap(Vector3 worldPoint, int holdFrames = 2)
    {
        world.input.PointerDownWorld(worldPoint);
        Frame(holdFrames);
        Release(worldPoint);
    }

    /// <summary>Taps the centre of a UI element.</summary>
    public void Tap(SceneObject ui, int holdFrames = 2) => Tap(ui.position, holdFrames);

    public void Key(KeyCode key)
    {
        world.input.KeyDown(key);
        Frame();
        world.input.KeyUp(key);
        Frame();
    }
}
