namespace Cindervale.Engine;

/// <summary>The engine's clock: scaled game time and real time, all in seconds.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds since the world started (fixed time inside a fixed step).</summary>
    public float time { get; internal set; }
    public float unscaledTime { get; internal set; }
    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed step).</summary>
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float fixedTime { get; internal set; }
    public int frameCount { get; internal set; }
    public bool inFixedStep { get; internal set; }

    float _timeScale = 1f;
    /// <summary>Multiplier of game time; 0 pauses game time, tweens and fixed steps on game time.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    float _fixedDeltaTime = 0.02f;
    /// <summary>Seconds of one fixed step; values below 0.0001 are raised to it.</summary>
    public float fixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value < 0.0001f ? 0.0001f : value;
    }

    /// <summary>Longest scaled frame the clock accepts, so a stall does not run hundreds of fixed steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    internal float fixedAccumulator;
    internal float frameTime; // scaled time of the frame, kept while fixed steps move 'time'
}

/// <summary>Static access to the current world's clock, for game code written against an engine.</summary>
public static class Time
{
    static GameTime T => World.Current.time;
    public static float time => T.time;
    public static float unscaledTime => T.unscaledTime;
    public static float realtimeSinceStartup => T.unscaledTime;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedTime => T.fixedTime;
    public static int frameCount => T.frameCount;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
}
