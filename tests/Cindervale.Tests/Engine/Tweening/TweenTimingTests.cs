/*
 * Pins down the timing of tweens: when they start, complete, loop, pause and restart, and which
 * value they hold at each point. Most tests build a Rig, attach a tween to its x and advance it by
 * hand with Step or Run; those about the time scale or the static entry points step a World
 * instead. Final values are mostly compared without tolerance because a tween must land on its end
 * exactly, while values on the way are allowed a small rounding error. TweenAssert is a helper for
 * vectors that do carry such an error.
 */
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using System.Numerics;

namespace Cindervale.Tests.Engine.Tweening;

static class TweenAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }
}

/// <summary>A value to tween and a manager to step it with.</summary>
sealed class Rig
{
    public readonly TweenManager tweens = new();
    public float x;

    /// <summary>
    /// Reads and writes the field itself, so a test can change x between steps and the tween will
    /// see it when it takes its start value.
    /// </summary>
    public Tweener<float> To(float end, float duration) => tweens.To(() => x, v => x = v, end, duration);

    /// <summary>
    /// Takes whole steps until at least the given time has passed, so it may overshoot: Run(1.6f,
    /// 100f) is a single step of 100 s. The small margin avoids one step too many when the summed
    /// time falls a hair short of the end.
    /// </summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds - 1e-6f; t += dt) tweens.Update(dt, dt);
    }

    public void Step(float dt) => tweens.Update(dt, dt);
}

public class TweenTimingTests
{
    /// <summary>
    /// In float arithmetic start + (end - start) need not give end back, so the rows use fractions
    /// that binary cannot hold, together with eases that overshoot or bounce. The last row jumps
    /// over the whole tween in one step.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f, 1f, 1f / 60f, Ease.Linear)]
    [InlineData(0.7f, 0.1f, 1f, 1f / 60f, Ease.Linear)]
    [InlineData(0.3f, 0.1f, 0.3f, 1f / 60f, Ease.OutQuad)]
    [InlineData(2.3f, 0.3f, 0.7f, 1f / 30f, Ease.OutElastic)]
    [InlineData(0.7f, 0.1f, 2.5f, 0.1f, Ease.InBack)]
    [InlineData(0.1f, 0.7f, 1f / 3f, 1f / 144f, Ease.OutBounce)]
    [InlineData(0.7f, 0.1f, 0.25f, 1f, Ease.InOutSine)]
    public void Stepping_past_the_end_lands_exactly_on_the_end_value(float start, float end, float duration, float dt, Ease ease)
    {
        var rig = new Rig { x = start };
        bool completed = false;
        rig.To(end, duration).SetEase(ease).OnComplete(() => completed = true);

        // Two spare steps keep rounding in the summed time from leaving the tween unfinished.
        rig.Run(duration + 2 * dt, dt);

        Assert.True(completed);
        Assert.Equal(end, rig.x);
        Assert.Equal(0, rig.tweens.Count);
    }

    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(1f, 1f / 50f, 50)]    // fifty float fiftieths fall just short of 1; that still counts
    [InlineData(0.5f, 1f / 60f, 30)]
    public void Completion_fires_in_the_frame_the_tween_reaches_its_end(float duration, float dt, int expectedFrame)
    {
        var rig = new Rig();
        // The callback captures frame, which is also the loop variable below, and so records the
        // step in progress; -1 means it never fired.
        int completedAt = -1, frame = 0;
        rig.To(10f, duration).OnComplete(() => completedAt = frame);

        // Two extra frames let a late completion show up as a wrong frame number instead of a bare
        // -1.
        for (frame = 1; frame <= expectedFrame + 2; frame++) rig.Step(dt);

        Assert.Equal(expectedFrame, completedAt);
    }

    [Fact]
    public void Value_follows_the_ease_and_the_default_ease_is_OutQuad()
    {
        var linear = new Rig();
        linear.To(10f, 1f).SetEase(Ease.Linear);
        var byDefault = new Rig();
        byDefault.To(10f, 1f);

        // A quarter of a linear run gives 2.5. Half of OutQuad gives 1 - 0.5² = 0.75, so 7.5,
        // where a linear default would give 5.
        linear.Step(0.25f);
        byDefault.Step(0.5f);

        Assert.Equal(2.5f, linear.x, tolerance: 1e-5f);
        Assert.Equal(7.5f, byDefault.x, tolerance: 1e-5f);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_its_start_value_is_taken_when_the_delay_ends()
    {
        var rig = new Rig();
        bool startedEarly = false;
        var t = rig.To(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        // Turns true if the start fires while x is not yet 4, that is, before the change made
        // during the delay.
        t.OnStart(() => startedEarly = rig.x != 4f);

        rig.Step(0.25f);
        rig.x = 4f;               // someone moves the value while the tween waits
        // 0.45 s in all, still inside the 0.5 s delay.
        rig.Step(0.2f);
        Assert.Equal(4f, rig.x);  // untouched during the delay
        Assert.False(t.IsComplete());

        // The total is 0.75 s, and what remains of this step after the delay is spent on the
        // tween, not dropped: 4 + (10 - 4) × 0.25 = 5.5. Duration and Elapsed leave the delay out.
        rig.Step(0.3f);           // 0.25 s into the tween
        Assert.False(startedEarly);
        Assert.Equal(4f, t.startValue);
        Assert.Equal(5.5f, rig.x, tolerance: 1e-4f);
        Assert.Equal(1f, t.Duration());
        Assert.Equal(0.25f, t.Elapsed(), tolerance: 1e-4f);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        var world = new World(1);
        var scaledObj = world.CreateObject("scaled");
        var realObj = world.CreateObject("real");
        scaledObj.LocalMoveX(5f, 0.5f);
        // SetUpdate(true) puts this tween on unscaled time; the other follows the world's time
        // scale and must stay alive at its start.
        realObj.LocalMoveX(5f, 0.5f).SetUpdate(true);
        world.time.timeScale = 0f;

        for (int i = 0; i < 40; i++) world.Step(1f / 60f);

        Assert.Equal(0f, scaledObj.localPosition.X);
        Assert.Equal(5f, realObj.localPosition.X);
        Assert.True(world.tweens.IsTweening(scaledObj));
        Assert.False(world.tweens.IsTweening(realObj));
    }

    [Fact]
    public void From_and_relative_choose_the_start_and_end()
    {
        var rig = new Rig { x = 3f };
        var from = rig.To(10f, 1f).From(-2f);
        Assert.Equal(-2f, rig.x);    // written at once
        rig.Run(1.1f);
        Assert.Equal(10f, rig.x);

        // x is 10 by now, so the relative 5 becomes an end of 15, and endValue reports that
        // resolved number.
        var relative = rig.To(5f, 1f).SetRelative();
        rig.Run(1.1f);
        Assert.Equal(15f, rig.x);
        Assert.Equal(15f, relative.endValue);
        Assert.Equal(-2f, from.startValue);
    }

    [Theory]
    [InlineData(0, 1234, 1f / 60f)]
    [InlineData(10, -3, 1f / 60f)]
    [InlineData(0, 7, 0.3f)]
    public void Integer_tweens_count_in_whole_steps_and_hit_the_end(int start, int end, float dt)
    {
        var m = new TweenManager();
        int value = start;
        var seen = new List<int>();
        // Each write is logged, so the order of the values can be checked as well as the last one.
        m.To(() => value, v => { value = v; seen.Add(v); }, end, 1f).SetEase(Ease.Linear);

        // Stops once the finished tween has left the manager; the limit of 200 keeps a tween that
        // never ends from hanging the test.
        for (int i = 0; i < 200 && m.Count > 0; i++) m.Update(dt, dt);

        Assert.Equal(end, value);
        // The sign turns a count down into a positive product too: from 10 to -3, a step of -1
        // times -1 is 1. Repeated values give 0 and are allowed.
        int direction = Math.Sign(end - start);
        for (int i = 1; i < seen.Count; i++) Assert.True((seen[i] - seen[i - 1]) * direction >= 0, "counts one way only");
        Assert.Equal(end, seen[^1]);
    }

    /// <summary>
    /// Restart ends at the end value, Yoyo at the start after an even number of loops and at the
    /// end after an odd one, and Incremental adds 10 per loop.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float expected)
    {
        // With a step of 100 s all the loops pass in one update, and each must still report its
        // own step while completion fires once.
        foreach (var dt in new[] { 1f / 60f, 100f })   // frame by frame, and all at once
        {
            var rig = new Rig();
            int steps = 0, completes = 0;
            var t = rig.To(10f, 0.5f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completes++);
            Assert.Equal(0.5f * loops, t.Duration());

            rig.Run(0.5f * loops + 0.1f, dt);

            Assert.Equal(expected, rig.x);
            Assert.Equal(loops, steps);
            Assert.Equal(1, completes);
        }
    }

    [Fact]
    public void Yoyo_plays_the_way_back_in_reverse()
    {
        var rig = new Rig();
        rig.To(10f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);

        rig.Step(0.25f);
        float forward = rig.x;
        // At 1.75 s the second loop is 0.75 through, which mirrors 0.25 on the way out: 10 × 0.25²
        // = 0.625. Easing the way back afresh would give 10 × (1 - 0.75²) = 4.375.
        rig.Step(1.5f);   // the mirror point on the way back

        Assert.Equal(0.625f, forward, tolerance: 1e-4f);
        Assert.Equal(forward, rig.x, tolerance: 1e-4f);
    }

    [Fact]
    public void An_endless_loop_runs_until_completed_and_then_finishes_its_loop()
    {
        var rig = new Rig();
        bool completed = false;
        var t = rig.To(10f, 1f).SetLoops(-1).OnComplete(() => completed = true);
        Assert.Equal(float.PositiveInfinity, t.Duration());

        // Stops half way through the sixth loop. There is no final end to jump to, so Complete
        // goes to the end of a loop, and the tween is then killed.
        rig.Run(5.5f, 0.25f);
        Assert.True(t.IsActive());
        Assert.False(completed);

        t.Complete();
        Assert.True(completed);
        Assert.Equal(10f, rig.x);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        var rig = new Rig();
        var t = rig.To(10f, 1f).SetEase(Ease.Linear);
        rig.Step(0.25f);
        t.Pause();
        rig.Step(0.5f);
        Assert.Equal(2.5f, rig.x, tolerance: 1e-4f);
        Assert.False(t.IsPlaying());

        t.Play();
        // Resumes from 2.5 and reaches 5; the 0.5 s spent paused is not made up.
        rig.Step(0.25f);
        Assert.Equal(5f, rig.x, tolerance: 1e-4f);
    }

    [Fact]
    public void Without_auto_kill_a_completed_tween_stays_and_can_restart()
    {
        var rig = new Rig();
        var t = rig.To(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        rig.Run(1.5f);
        // A finished tween kept this way is complete and active at once, and still counts in the
        // manager.
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive());
        Assert.Equal(1, rig.tweens.Count);

        t.Restart();
        // Restart writes the start value back immediately, before any step.
        Assert.Equal(0f, rig.x);
        rig.Step(0.5f);
        Assert.Equal(5f, rig.x, tolerance: 1e-4f);
    }

    /// <summary>
    /// NaN needs its own row because every comparison with it is false, so a plain check for
    /// negative numbers would let it through. The error must come from the call itself, not from a
    /// later update.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_times_are_rejected(float seconds)
    {
        var rig = new Rig();
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.To(1f, seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.To(1f, 1f).SetDelay(seconds));
    }

    [Fact]
    public void SetLoops_rejects_counts_below_minus_one() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Rig().To(1f, 1f).SetLoops(-2));

    [Fact]
    public void A_zero_length_tween_completes_on_its_first_update()
    {
        var rig = new Rig();
        bool completed = false;
        rig.To(3f, 0f).OnComplete(() => completed = true);
        // Creating the tween writes nothing, even with no time to wait; the value moves at the
        // first update.
        Assert.Equal(0f, rig.x);

        rig.Step(1f / 60f);

        Assert.True(completed);
        Assert.Equal(3f, rig.x);
    }

    [Fact]
    public void Static_entry_points_use_the_current_world()
    {
        var world = new World(3);
        // Has to come before the Tweens calls, which carry no world of their own and add to the
        // current one.
        world.MakeCurrent();
        float x = 0;
        Tweens.Float(2f, 4f, 0.5f, v => x = v);
        int n = 0;
        Tweens.To(() => n, v => n = v, 12, 0.5f);
        bool called = false;
        Tweens.DelayedCall(0.2f, () => called = true);
        // The delayed call takes a place in the manager like the two value tweens.
        Assert.Equal(3, world.tweens.Count);

        for (int i = 0; i < 40; i++) world.Step(1f / 60f);

        Assert.Equal(4f, x);
        Assert.Equal(12, n);
        Assert.True(called);
        Assert.Equal(0, world.tweens.Count);
    }
}
