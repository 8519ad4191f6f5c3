/*
 * Tests the tweens that move a scene object along a shape: punches, jumps and paths. Each motion
 * test builds its own World, starts one tween, advances it with World.Step in small fixed steps
 * and reads the object's transform. The checks then look at the motion as a whole, such as the
 * number of swings, peak height, evenness of speed and the exact resting place, and not at the
 * formula behind it. Loops generally run a little past the tween's duration so that the end state
 * is included.
 */
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.Tests.Engine.Tweening;

public class MotionTweenTests
{
    public enum Channel { Position, Scale, Rotation }

    static Vector3 Read(SceneObject o, Channel c) => c switch
    {
        Channel.Position => o.localPosition,
        Channel.Scale => o.localScale,
        _ => o.localEulerAngles,
    };

    /// <summary>
    /// backLow and backHigh bound the largest backward swing as a share of the largest forward one.
    /// Elasticity 0 allows none, and 1 lets it reach 0.6 to 1 times the forward swing.
    /// </summary>
    [Theory]
    [InlineData(Channel.Position, 3, 0f, 0f, 0f)]
    [InlineData(Channel.Position, 3, 0.5f, 0.25f, 0.55f)]
    [InlineData(Channel.Position, 3, 1f, 0.6f, 1f)]
    [InlineData(Channel.Scale, 5, 1f, 0.6f, 1f)]
    [InlineData(Channel.Rotation, 2, 0f, 0f, 0f)]
    public void Punch_swings_around_its_start_and_rests_exactly_on_it(Channel channel, int vibrato, float elasticity, float backLow, float backHigh)
    {
        var world = new World(7);
        var obj = world.CreateObject("punched");
        // No component is 0 or 1, so a punch that came to rest on a default transform would be
        // noticed.
        var start = new Vector3(0.3f, 1.3f, -0.2f);
        obj.localPosition = start;
        obj.localScale = start;
        obj.localEulerAngles = start;
        var punch = new Vector3(0, 2f, 0);
        Tween t = channel switch
        {
            Channel.Position => obj.PunchPosition(punch, 1f, vibrato, elasticity),
            Channel.Scale => obj.PunchScale(punch, 1f, vibrato, elasticity),
            _ => obj.PunchRotation(punch, 1f, vibrato, elasticity),
        };
        t.SetEase(Ease.Linear);

        var offsets = new List<float>();
        // 260 steps of 1/240 s make about 1.08 s, so the last frames show the object after the
        // punch has ended.
        for (int i = 0; i < 260; i++)
        {
            world.Step(1f / 240f);
            offsets.Add(Read(obj, channel).Y - start.Y);
        }

        // Exact equality: the start has to be restored as it was, without the rounding left over
        // from added and removed offsets.
        Assert.Equal(start, Read(obj, channel));
        Assert.False(t.IsActive());

        float max = offsets.Max(), min = offsets.Min();
        Assert.InRange(max, 1f, 2f);
        Assert.InRange(-min / max, backLow, backHigh);
        if (elasticity == 0) Assert.True(min >= 0, "never goes back past the start");

        // over one second, one forward swing per vibrato, getting smaller toward the end
        int swings = 0;
        // Two thresholds keep one swing from counting twice: after a rise above 0.02, the offset
        // must fall below 0.005 before another rise counts.
        bool low = true;
        foreach (var o in offsets)
        {
            if (low && o > 0.02f) { swings++; low = false; }
            else if (o < 0.005f) low = true;
        }
        Assert.Equal(vibrato, swings);
        // Compares roughly the first 0.27 s with everything after 0.81 s.
        float early = offsets.Take(65).Max(), late = offsets.Skip(195).Max();
        Assert.True(late < early / 2, $"swings decay ({early} then {late})");
    }

    /// <summary>
    /// A forward swing needs its share of the duration: 10 a second over 0.17 s leaves room for
    /// one, over 0.2 s for two.
    /// </summary>
    [Theory]
    // the block's bounce, the popup window's punch, and a long punch, at 60 and at 30 frames a second
    [InlineData(0.4f, 0.17f, 10, 1, 60)]
    [InlineData(0.4f, 0.17f, 10, 1, 30)]
    [InlineData(0.1f, 0.2f, 10, 2, 60)]
    [InlineData(0.5f, 1f, 4, 4, 60)]
    public void A_punch_first_swells_then_swings_vibrato_times_a_second(float amount, float duration, int vibrato, int swings, int fps)
    {
        var world = new World(7);
        var obj = world.CreateObject("bounced");
        var t = obj.PunchScalePooled(new Vector3(amount), duration, vibrato, 1f);
        var scales = new List<float>();
        while (t.IsActive())
        {
            world.Step(1f / fps);
            scales.Add(obj.localScale.X);
        }
        // For an amount of 0.4 the first frame must already be above 1.12, at 30 frames a second
        // as well as at 60.
        Assert.True(scales[0] > 1f + amount * 0.3f, $"the first frame is {scales[0]}: {string.Join(", ", scales)}");
        Assert.Equal(1f, scales[^1]);
        // forward swings: runs of frames above the start
        int forward = 0;
        // Counts a frame only if the one before it was not above the threshold, so a run of high
        // frames is one swing.
        for (int i = 0; i < scales.Count; i++)
            if (scales[i] > 1.001f && (i == 0 || scales[i - 1] <= 1.001f)) forward++;
        Assert.Equal(swings, forward);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Jump_arcs_to_the_given_height_and_lands_on_the_end(int jumps)
    {
        var world = new World(8);
        var obj = world.CreateObject("frog");
        obj.position = new(1, 0, 0);
        var end = new Vector3(5, 3, 2);
        obj.JumpTo(end, 2f, jumps, 1f).SetEase(Ease.Linear);

        var samples = new List<Vector3>();
        for (int i = 0; i < 130; i++)
        {
            world.Step(1f / 120f);
            samples.Add(obj.position);
        }

        Assert.Equal(end, obj.position);
        // height above the straight line from start to end, found as a function of x
        var lifts = samples.Select(p => p.Y - 3f * (p.X - 1f) / 4f).ToList();
        int peaks = 0;
        for (int i = 1; i < lifts.Count - 1; i++)
        {
            // The strict comparison on the left and the loose one on the right count a flat top of
            // two equal samples once. The floor of 1 ignores rounding noise near the ground.
            if (lifts[i] > lifts[i - 1] && lifts[i] >= lifts[i + 1] && lifts[i] > 1f)
            {
                peaks++;
                Assert.InRange(lifts[i], 1.98f, 2.001f);
            }
        }
        Assert.Equal(jumps, peaks);
        Assert.All(lifts, l => Assert.InRange(l, -1e-4f, 2.001f));
        // Sample 59 is taken after 60 steps, at half time, where x is 3 and z should be 1.
        Assert.Equal(2f * (samples[59].X - 1f) / 4f, samples[59].Z, tolerance: 1e-4f);   // x and z move together
    }

    [Fact]
    public void Linear_path_moves_at_constant_speed_by_segment_length()
    {
        var world = new World(9);
        var obj = world.CreateObject("walker");
        // The stretch from the object's start at the origin counts too: 3 + 1 = 4 units in 4 s, so
        // one unit a second. Equal time per segment would reach the corner after 2 s and not 3.
        var path = obj.PathTo(new[] { new Vector3(3, 0, 0), new Vector3(3, 1, 0) }, 4f).SetEase(Ease.Linear);

        void Run(int steps) { for (int i = 0; i < steps; i++) world.Step(0.25f); }

        Run(6);
        TweenAssert.Near(new(1.5f, 0, 0), obj.position);
        Run(6);
        TweenAssert.Near(new(3, 0, 0), obj.position);
        Run(2);
        TweenAssert.Near(new(3, 0.5f, 0), obj.position);
        // These steps end at 4.25 s, past the end, so the last waypoint can be compared exactly.
        Run(3);
        Assert.Equal(new(3, 1, 0), obj.position);
        Assert.Equal(4f, path.pathLength, tolerance: 1e-5f);
    }

    [Fact]
    public void Curved_path_passes_through_every_waypoint_evenly_and_ends_on_the_last()
    {
        var world = new World(10);
        var obj = world.CreateObject("bird");
        obj.position = new(0, 0, 0);
        var waypoints = new[] { new Vector3(2, 2, 0), new Vector3(4, 0, 0), new Vector3(6, 2, 0) };
        obj.PathTo(waypoints, 3f, PathType.CatmullRom).SetEase(Ease.Linear);

        var samples = new List<Vector3> { obj.position };
        for (int i = 0; i < 380; i++)
        {
            world.Step(1f / 120f);
            samples.Add(obj.position);
        }

        Assert.Equal(waypoints[^1], obj.position);
        foreach (var w in waypoints)
            Assert.InRange(samples.Min(p => Vector3.Distance(p, w)), 0f, 0.03f);
        var steps = new List<float>();
        // Stops before the end of the path at 3 s; the frames at rest after it would make the
        // smallest step 0.
        for (int i = 1; i < 360; i++) steps.Add(Vector3.Distance(samples[i - 1], samples[i]));
        Assert.True(steps.Max() < steps.Min() * 1.2f, $"even speed ({steps.Min()}..{steps.Max()})");
    }

    [Fact]
    public void Relative_and_local_paths_start_from_where_the_object_is()
    {
        var world = new World(11);
        var parent = world.CreateObject("parent");
        // The parent's offset would show up in the result if the path started from the world
        // position and not the local one.
        parent.position = new(10, 0, 0);
        var obj = world.CreateObject("child", parent);
        obj.localPosition = new(1, 1, 0);
        obj.LocalPathTo(new[] { new Vector3(1, 0, 0), new Vector3(1, 2, 0) }, 1f).SetRelative();

        for (int i = 0; i < 70; i++) world.Step(1f / 60f);

        // The relative waypoints are added to the local start: (1, 1, 0) + (1, 2, 0).
        Assert.Equal(new(2, 3, 0), obj.localPosition);
    }

    [Fact]
    public void A_path_needs_a_waypoint()
    {
        var world = new World(12);
        var obj = world.CreateObject("idle");
        Assert.Throws<ArgumentException>(() => obj.PathTo(Array.Empty<Vector3>(), 1f));
    }
}
