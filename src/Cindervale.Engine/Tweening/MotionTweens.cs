using System.Numerics;

namespace Cindervale.Engine.Tweening;

/// <summary>
/// Swings a value around its start and comes to rest exactly on it: <c>vibrato</c> oscillations
/// (out and back) a second, whole ones and at least one, each back swing <c>elasticity</c> times as
/// far as the forward one, all shrinking to nothing at the end. The first swing goes toward the
/// punch and lasts long enough to be seen: ten swings squeezed into a 0.17 s bounce would alias
/// at 60 frames a second (and more so at 30) into a first frame that shrinks.
/// </summary>
public sealed class PunchTween : Tween
{
    Access<Vector3> access;
    Vector3 punch;
    int vibrato;
    float elasticity;
    Vector3 start;

    internal PunchTween(TweenManager m) : base(m) { }

    internal void Setup(object? target, Access<Vector3> access, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Begin(target, duration);
        this.access = access;
        this.punch = punch;
        this.vibrato = Math.Max(1, (int)(Math.Max(0, vibrato) * duration));
        this.elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f);
        start = default;
    }

    internal override void Recycle()
    {
        base.Recycle();
        access = default;
    }

    public Vector3 startValue => started ? start : access.Get();

    private protected override void Startup() => start = access.Get();

    private protected override void Apply(long loop, double progress, float eased) =>
        access.Set(eased >= 1f || eased <= 0f ? start : start + punch * Swing(eased));

    float Swing(float p)
    {
        float wave = MathF.Sin(2f * MathF.PI * vibrato * p);
        if (wave < 0f) wave *= elasticity;
        return wave * (1f - p);
    }
}

/// <summary>
/// Moves to a point in <c>numJumps</c> hops: x and z (and the base of y) follow the ease, and each
/// hop adds a parabola of height <c>jumpPower</c> on y over an equal share of the duration.
/// </summary>
public sealed class JumpTween : Tween
{
    Access<Vector3> access;
    Vector3 endArgument;
    float jumpPower;
    int numJumps;
    Vector3 start, end;

    internal JumpTween(TweenManager m) : base(m) { }

    internal void Setup(object? target, Access<Vector3> access, Vector3 end, float jumpPower, int numJumps, float duration)
    {
        Begin(target, duration);
        this.access = access;
        endArgument = end;
        this.end = end;
        this.jumpPower = jumpPower;
        this.numJumps = Math.Max(1, numJumps);
        start = default;
    }

    internal override void Recycle()
    {
        base.Recycle();
        access = default;
    }

    public Vector3 endValue => end;

    private protected override void Startup()
    {
        start = access.Get();
        end = relative ? start + endArgument : endArgument;
    }

    private protected override void Apply(long loop, double progress, float eased)
    {
        var from = start;
        var to = end;
        if (loopType == LoopType.Incremental && loop > 0)
        {
            var offset = (end - start) * loop;
            from += offset;
            to += offset;
        }
        var p = eased == 1f ? to : from + (to - from) * eased;
        // a whole number of hops at the end, so the arc adds exactly nothing there
        float hop = (float)(progress * numJumps);
        hop -= MathF.Floor(hop);
        p.Y += jumpPower * 4f * hop * (1f - hop);
        access.Set(p);
    }
}

public enum PathType
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>
/// Moves from the current position through the waypoints at an even speed along the path, so
/// long segments take longer than short ones. Ends exactly on the last waypoint.
/// </summary>
public sealed class PathTween : Tween
{
    const int SamplesPerCurve = 16;

    Access<Vector3> access;
    Vector3[] waypoints = Array.Empty<Vector3>();
    PathType pathType;
    Vector3[] points = Array.Empty<Vector3>();      // the start, then the waypoints
    float[] distances = Array.Empty<float>();       // path length at each sample
    float length;

    internal PathTween(TweenManager m) : base(m) { }

    /// <summary>Copies the waypoints; a recycled path of the same length reuses its arrays.</summary>
    internal void Setup(object? target, Access<Vector3> access, ReadOnlySpan<Vector3> waypoints, float duration, PathType pathType)
    {
        if (waypoints.Length == 0) throw new ArgumentException("PathTo - the path needs at least one waypoint", nameof(waypoints));
        Begin(target, duration);
        this.access = access;
        Reserve(waypoints.Length, pathType);
        waypoints.CopyTo(this.waypoints);
        this.pathType = pathType;
        length = 0;
    }

    /// <summary>The arrays for a path of <paramref name="count"/> waypoints, sized up front so that neither the setup nor the first frame allocates.</summary>
    internal void Reserve(int count, PathType pathType)
    {
        if (waypoints.Length != count) waypoints = new Vector3[count];
        if (points.Length != count + 1) points = new Vector3[count + 1];
        int samples = pathType == PathType.Linear ? points.Length : count * SamplesPerCurve + 1;
        if (distances.Length != samples) distances = new float[samples];
    }

    internal override void Recycle()
    {
        base.Recycle();
        access = default;
    }

    public float pathLength => length;

    private protected override void Startup()
    {
        var start = access.Get();
        points[0] = start;
        for (int i = 0; i < waypoints.Length; i++) points[i + 1] = relative ? start + waypoints[i] : waypoints[i];

        distances[0] = 0;
        var previous = points[0];
        for (int i = 1; i < distances.Length; i++)
        {
            var p = SampleAt(i);
            distances[i] = distances[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        length = distances[^1];
    }

    // sample i: point i for lines; for curves, SamplesPerCurve samples per segment
    Vector3 SampleAt(int i) =>
        pathType == PathType.Linear ? points[i] : CurvePoint(i / SamplesPerCurve, (i % SamplesPerCurve) / (float)SamplesPerCurve);

    private protected override void Apply(long loop, double progress, float eased)
    {
        var offset = Vector3.Zero;
        if (loopType == LoopType.Incremental && loop > 0) offset = (points[^1] - points[0]) * loop;
        access.Set(PointAtDistance(eased * length, eased) + offset);
    }

    Vector3 PointAtDistance(float d, float eased)
    {
        if (eased >= 1f) return points[^1];
        if (eased <= 0f || length <= 0f) return points[0];
        // the last sample at or before d
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= d) lo = mid;
            else hi = mid;
        }
        float span = distances[hi] - distances[lo];
        float f = span > 0 ? (d - distances[lo]) / span : 0f;
        if (pathType == PathType.Linear) return Vector3.Lerp(points[lo], points[hi], f);
        float u = (lo + f) / SamplesPerCurve;
        int segment = Math.Min((int)u, points.Length - 2);
        return CurvePoint(segment, u - segment);
    }

    /// <summary>Uniform Catmull-Rom on segment <paramref name="i"/> (points i to i+1); the ends are extended by mirroring.</summary>
    Vector3 CurvePoint(int i, float u)
    {
        int last = points.Length - 1;
        if (i >= last) return points[last];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p0 = i > 0 ? points[i - 1] : 2f * p1 - p2;
        var p3 = i + 2 <= last ? points[i + 2] : 2f * p2 - p1;
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
