/*
 * Tests how a Sequence lays tweens, intervals and callbacks out on one timeline and plays them.
 * Stage supplies the manager, two animated floats and a log; a test builds a sequence from its X
 * and Y tweens, advances it with Run, and compares values and log entries with the timeline worked
 * out by hand. The tweens are linear, so a value tells directly how much time has passed. Later
 * tests cover killing and completing through a target or id, loops, nesting and the building calls
 * that must be refused.
 */
using Cindervale.Engine.Tweening;

namespace Cindervale.Tests.Engine.Tweening;

public class SequenceTests
{
    /// <summary>A manager, two values, and a log of what happened when.</summary>
    sealed class Stage
    {
        public readonly TweenManager tweens = new();
        public float x, y;
        public readonly List<string> log = new();

        public Tweener<float> X(float end, float duration) => tweens.To(() => x, v => x = v, end, duration).SetEase(Ease.Linear);
        public Tweener<float> Y(float end, float duration) => tweens.To(() => y, v => y = v, end, duration).SetEase(Ease.Linear);
        /// <summary>
        /// The value of x is read when the callback fires and not when Note is called, so each
        /// entry records the state at that moment of the timeline.
        /// </summary>
        public Action Note(string what) => () => log.Add($"{what} x={x:0.##}");

        public void Run(float seconds, float dt)
        {
            // The small slack keeps rounding in the summed time from adding a step. Steps are not
            // cut to fit: Run(1.5f, 100f) makes one update of 100 seconds.
            for (float t = 0; t < seconds - 1e-6f; t += dt) tweens.Update(dt, dt);
        }
    }

    [Fact]
    public void Appended_tweens_play_in_turn_and_take_their_start_when_reached()
    {
        var s = new Stage();
        var seq = s.tweens.Sequence().Append(s.X(10f, 1f)).Append(s.X(0f, 1f));
        // Appending takes a tween out of the manager's own count, so only the sequence is left.
        Assert.Equal(1, s.tweens.Count);
        Assert.Equal(2f, seq.Duration());

        s.Run(0.5f, 0.25f);
        Assert.Equal(5f, s.x, tolerance: 1e-4f);
        s.Run(1f, 0.25f);
        Assert.Equal(5f, s.x, tolerance: 1e-4f);   // the second one started from 10, not from the 0 it saw when built
        s.Run(1f, 0.25f);
        Assert.Equal(0f, s.x);
        Assert.Equal(0, s.tweens.Count);
    }

    [Fact]
    public void Insert_starts_a_tween_at_its_time_and_join_starts_with_the_last_added()
    {
        var s = new Stage();
        // The elapsed time is raised before each Update, so OnStart records the end of the step in
        // which the tween began.
        float yStartedAt = -1, joinedAt = -1, elapsed = 0;
        // X runs from 0 to 1 and the inserted Y from 0.5 to 1.5. The next append starts where the
        // timeline ends, at 1.5, and the joined Y starts with it, which makes 2.5 in total.
        var seq = s.tweens.Sequence()
            .Append(s.X(10f, 1f))
            .Insert(0.5f, s.Y(4f, 1f).OnStart(() => yStartedAt = elapsed))
            .Append(s.X(20f, 1f))
            .Join(s.Y(8f, 0.5f).OnStart(() => joinedAt = elapsed));
        Assert.Equal(2.5f, seq.Duration());

        for (int i = 0; i < 10; i++)
        {
            elapsed += 0.25f;
            s.tweens.Update(0.25f, 0.25f);
        }

        Assert.Equal(0.5f, yStartedAt);
        Assert.Equal(1.5f, joinedAt);    // appended after the insert's end, joined with that append
        Assert.Equal((20f, 8f), (s.x, s.y));
    }

    [Fact]
    public void Prepend_puts_things_before_everything_already_there()
    {
        var s = new Stage();
        // Each prepend shifts what is already there. The tween to -5 pushes the callback to 1, and
        // the interval pushes everything by another 0.5, so the final order is a wait to 0.5, -5
        // at 1.5 with the callback, and 10 at 2.5.
        var seq = s.tweens.Sequence()
            .AppendCallback(s.Note("cb"))
            .Append(s.X(10f, 1f))
            .Prepend(s.X(-5f, 1f))
            .PrependInterval(0.5f);
        Assert.Equal(2.5f, seq.Duration());

        s.Run(1f, 0.25f);
        Assert.Equal(-2.5f, s.x, tolerance: 1e-4f);
        s.Run(0.5f, 0.25f);
        Assert.Equal(new[] { "cb x=-5" }, s.log);
        s.Run(1.5f, 0.25f);
        Assert.Equal(10f, s.x);
    }

    /// <summary>
    /// Small frames, steps that land exactly on the callback times, steps that jump over them, and
    /// one that swallows the whole timeline at once.
    /// </summary>
    public static TheoryData<float> StepSizes() => new() { 1f / 60f, 0.25f, 0.3f, 100f };

    [Theory]
    [MemberData(nameof(StepSizes))]
    public void Callbacks_fire_once_in_time_order_and_see_the_tweens_at_their_time(float dt)
    {
        var s = new Stage();
        // The callback at 0.5 is added before the one at 0.25, so firing in insertion order would
        // fail.
        s.tweens.Sequence()
            .InsertCallback(0f, s.Note("start"))
            .Append(s.X(10f, 1f))
            .InsertCallback(0.5f, s.Note("half"))
            .InsertCallback(0.25f, s.Note("quarter"))
            .AppendCallback(s.Note("end"))
            .OnComplete(s.Note("complete"));

        s.Run(1.5f, dt);

        // With one step of 100 s the log must still say 2.5 and 5, so the tweens have to be
        // brought to each callback's time before it fires.
        Assert.Equal(new[] { "start x=0", "quarter x=2.5", "half x=5", "end x=10", "complete x=10" }, s.log);
    }

    [Fact]
    public void A_long_sequence_still_lands_its_last_tween_exactly()
    {
        // the end of the timeline is a float that rounds below interval + tween here
        var s = new Stage { x = 0.7f };
        bool childCompleted = false;
        s.tweens.Sequence().AppendInterval(99.9f).Append(s.X(0.1f, 0.7f).OnComplete(() => childCompleted = true));

        s.Run(101f, 0.5f);

        Assert.True(childCompleted);
        Assert.Equal(0.1f, s.x);
    }

    [Fact]
    public void An_empty_sequence_completes_on_its_first_update()
    {
        var s = new Stage();
        int completed = 0;
        var seq = s.tweens.Sequence().OnComplete(() => completed++);
        // Nothing completes while the sequence is being built, which leaves time to attach
        // OnComplete.
        Assert.Equal(0, completed);

        s.tweens.Update(1f / 60f, 1f / 60f);

        Assert.Equal(1, completed);
        Assert.False(seq.IsActive());
        Assert.Equal(0, s.tweens.Count);
    }

    [Fact]
    public void Completing_runs_the_rest_to_the_end_and_fires_the_remaining_callbacks_in_order()
    {
        var s = new Stage();
        var seq = s.tweens.Sequence()
            .AppendCallback(s.Note("a"))
            .Append(s.X(10f, 1f))
            .AppendCallback(s.Note("b"))
            .Append(s.Y(3f, 1f).SetDelay(0.5f))
            .AppendCallback(s.Note("c"))
            .Append(s.X(-1f, 1f))
            .OnComplete(s.Note("done"));
        s.Run(0.5f, 0.25f);

        seq.Complete();

        // "a" fired during the half second already played and is not repeated. The others follow
        // in timeline order, with the delayed Y tween finished before "c".
        Assert.Equal(new[] { "a x=0", "b x=10", "c x=10", "done x=-1" }, s.log);
        Assert.Equal((-1f, 3f), (s.x, s.y));
        Assert.False(seq.IsActive());
    }

    public enum Reach { Target, Id, NestedTarget }

    [Theory]
    [InlineData(Reach.Target, false)]
    [InlineData(Reach.Target, true)]
    [InlineData(Reach.Id, false)]
    [InlineData(Reach.Id, true)]
    [InlineData(Reach.NestedTarget, false)]
    [InlineData(Reach.NestedTarget, true)]
    public void Kill_and_complete_by_target_or_id_reach_a_tween_inside_a_sequence_that_has_neither(Reach reach, bool complete)
    {
        var s = new Stage();
        var owner = new object();
        var mine = s.X(10f, 1f);
        if (reach == Reach.Id) mine.SetId("mine");
        else mine.SetTarget(owner);
        // the sequence itself is nobody's; with NestedTarget the tween sits one sequence deeper
        Tween inner = reach == Reach.NestedTarget ? s.tweens.Sequence().AppendInterval(0.5f).Append(mine) : mine;
        var seq = s.tweens.Sequence().Append(s.Y(4f, 0.5f)).Append(inner).OnComplete(s.Note("complete"));
        // The tween under test starts at 0.5, or at 1 when nested behind the interval, so either
        // way it is stopped halfway, at 5.
        s.Run(reach == Reach.NestedTarget ? 1.5f : 1f, 0.25f);
        // In the id case the tween has no target, so IsTweening has nothing to find.
        Assert.True(s.tweens.IsTweening(owner) || reach == Reach.Id);
        Assert.Equal(5f, s.x, tolerance: 1e-4f);

        int hits = reach == Reach.Id
            ? (complete ? s.tweens.CompleteById("mine") : s.tweens.KillById("mine"))
            : (complete ? s.tweens.Complete(owner) : s.tweens.Kill(owner));

        // The match is a child, yet the call acts on the outermost sequence and counts it once.
        Assert.Equal(1, hits);
        Assert.False(seq.IsActive());
        Assert.False(s.tweens.IsTweening(owner));
        Assert.Equal(complete ? 10f : 5f, s.x, tolerance: 1e-4f);
        // Completing runs the sequence's OnComplete; killing it does not.
        Assert.Equal(complete ? new[] { "complete x=10" } : Array.Empty<string>(), s.log);
        // nothing of it runs on
        s.Run(2f, 0.25f);
        Assert.Equal(complete ? 10f : 5f, s.x, tolerance: 1e-4f);
        Assert.Equal(0, s.tweens.Count);
    }

    [Fact]
    public void A_kill_by_target_leaves_a_sequence_of_other_targets_running()
    {
        var s = new Stage();
        var seq = s.tweens.Sequence().Append(s.X(10f, 1f).SetTarget(new object()));
        s.Run(0.5f, 0.25f);
        // A new object matches nothing, since the child's target is a different instance.
        Assert.Equal(0, s.tweens.Kill(new object()));
        Assert.True(seq.IsActive());
        s.Run(1f, 0.25f);
        Assert.Equal(10f, s.x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_and_complete_by_target_reach_a_sequence_but_not_its_children(bool complete)
    {
        var s = new Stage();
        var owner = new object();
        var child = s.X(10f, 1f).SetTarget(owner).OnKill(s.Note("child killed"));
        var seq = s.tweens.Sequence().Append(child).SetTarget(owner).OnComplete(s.Note("complete"));
        s.Run(0.5f, 0.25f);

        child.Kill(complete: true);     // a nested tween is its sequence's to control
        Assert.True(child.IsActive());

        s.tweens.Kill(owner, complete);

        Assert.False(seq.IsActive());
        Assert.False(child.IsActive());
        Assert.Equal(complete ? 10f : 5f, s.x, tolerance: 1e-4f);
        // The order matters: when completing, the sequence reports its completion before the child
        // reports being killed. A plain kill leaves x at 5 and gives only the second entry.
        Assert.Equal(complete ? new[] { "complete x=10", "child killed x=10" } : new[] { "child killed x=5" }, s.log);
        s.Run(1f, 0.25f);
        Assert.Equal(complete ? 10f : 5f, s.x, tolerance: 1e-4f);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    public void Sequence_loops_replay_the_timeline(LoopType type)
    {
        // The small step allows a look in the middle of the second loop; the large one plays both
        // loops in a single update and must end the same.
        foreach (var dt in new[] { 0.25f, 100f })
        {
            var s = new Stage();
            int steps = 0;
            var seq = s.tweens.Sequence()
                .Append(s.X(10f, 1f))
                .Append(s.Y(2f, 1f))
                .InsertCallback(0.5f, s.Note("mid"))
                .SetLoops(2, type)
                .OnStepComplete(() => steps++);

            if (dt < 1f)
            {
                s.Run(2.5f, dt);    // half way into the second loop
                // A loop lasts 2 s, so 2.5 s is 0.5 into the second. Restart has put y back to 0
                // and x is halfway again.
                if (type == LoopType.Restart) Assert.Equal((5f, 0f), (s.x, s.y));
                else Assert.Equal((10f, 1f), (s.x, s.y));   // played back to 1.5 s
                Assert.Equal(1, steps);
            }
            s.Run(4f, dt);

            // restart ends at the end; yoyo comes back to the start
            Assert.Equal(type == LoopType.Restart ? (10f, 2f) : (0f, 0f), (s.x, s.y));
            Assert.Equal(new[] { "mid x=5", "mid x=5" }, s.log);   // passed once per loop, either way
            Assert.Equal(2, steps);
            Assert.False(seq.IsActive());
        }
    }

    [Fact]
    public void A_delayed_sequence_waits_and_its_tweens_capture_their_start_after_the_delay()
    {
        var s = new Stage();
        s.tweens.Sequence().Append(s.X(10f, 1f)).SetDelay(1f);
        s.Run(0.5f, 0.25f);
        // Changed during the wait. The tween then runs from 6 to 10 and is at 8 halfway; a start
        // taken when it was built would give 5.
        s.x = 6f;
        s.Run(1f, 0.25f);
        Assert.Equal(8f, s.x, tolerance: 1e-4f);
    }

    [Fact]
    public void Sequences_nest()
    {
        var s = new Stage();
        // One second long in all, with its callback in the middle, which is 1.5 s on the outer
        // timeline.
        var inner = s.tweens.Sequence().Append(s.Y(1f, 0.5f)).AppendCallback(s.Note("inner")).Append(s.Y(0f, 0.5f));
        var outer = s.tweens.Sequence().Append(s.X(4f, 1f)).Append(inner).Append(s.X(0f, 1f));
        Assert.Equal(1, s.tweens.Count);
        Assert.Equal(3f, outer.Duration());

        s.Run(1.5f, 0.25f);
        Assert.Equal((4f, 1f), (s.x, s.y));
        s.Run(2f, 0.25f);

        Assert.Equal((0f, 0f), (s.x, s.y));
        Assert.Equal(new[] { "inner x=4" }, s.log);
    }

    [Fact]
    public void A_callback_can_kill_its_own_sequence_mid_step()
    {
        var s = new Stage();
        // Declared before it is built because the callback below refers to the variable, which is
        // assigned only once the chain returns.
        Sequence? seq = null;
        seq = s.tweens.Sequence()
            .AppendCallback(s.Note("a"))
            .Append(s.X(10f, 1f))
            .AppendCallback(() => { s.log.Add("killer"); seq!.Kill(); s.Y(5f, 0.5f); })
            .Append(s.X(20f, 1f))
            .AppendCallback(s.Note("never"));

        // One huge step, so the rest of the timeline is due in the same update in which the
        // callback kills the sequence. x has to stay at 10.
        s.Run(3f, 100f);
        s.Run(1f, 0.25f);

        Assert.Equal(new[] { "a x=0", "killer" }, s.log);
        // The tween started from inside the callback belongs to the manager and not to the dead
        // sequence, so it still plays to 5.
        Assert.Equal((10f, 5f), (s.x, s.y));
        Assert.Equal(0, s.tweens.Count);
    }

    [Fact]
    public void Building_mistakes_are_rejected()
    {
        // The exception type tells which side is wrong: ArgumentException when the tween passed in
        // cannot be added, InvalidOperationException when the one being called can no longer be
        // changed.
        var s = new Stage();
        var started = s.X(1f, 1f);
        s.tweens.Update(0.1f, 0.1f);
        Assert.Throws<ArgumentException>(() => s.tweens.Sequence().Append(started));

        var running = s.tweens.Sequence().AppendInterval(1f);
        s.tweens.Update(0.1f, 0.1f);
        // The first update has started the sequence, which fixes its timeline.
        Assert.Throws<InvalidOperationException>(() => running.Append(s.X(1f, 1f)));

        var a = s.tweens.Sequence();
        var b = s.tweens.Sequence();
        // From here on b belongs to a, so it cannot be extended, cannot take a as a child, which
        // would form a cycle, and cannot join a second sequence.
        a.Append(b);
        Assert.Throws<ArgumentException>(() => a.Append(a));
        Assert.Throws<InvalidOperationException>(() => b.Append(a));
        Assert.Throws<ArgumentException>(() => s.tweens.Sequence().Append(b));

        var child = s.X(1f, 1f);
        s.tweens.Sequence().Append(child);
        // A nested tween's length is already part of its sequence's timeline, so its loop count is
        // fixed.
        Assert.Throws<InvalidOperationException>(() => child.SetLoops(2));
        // A tween can only join a sequence of the manager that made it.
        Assert.Throws<ArgumentException>(() => s.tweens.Sequence().Append(new TweenManager().To(() => 0f, _ => { }, 1f, 1f)));
    }
}
