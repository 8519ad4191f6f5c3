/*
 * Tests the life cycle of pooled tweens: made by a manager, run or killed, recycled during an
 * update, and handed out again under a new handle. The usual pattern is to let a tween die, take
 * another from the pool, confirm through ReusedCount that the object really was reused, and then
 * check that the old handle has no effect on it. Box holds the animated value and counts
 * callbacks, so a leaked setting or a stray callback shows up as a wrong number. Sequences are
 * covered as well, since they and their pooled children are recycled together.
 */
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.Tests.Engine.Tweening;

/// <summary>
/// Pooled tweens are reached only through handles. Once a tween has died and gone back to its pool,
/// its old handles must not reach whatever the pool has made of it since.
/// </summary>
public class PooledTweenTests
{
    sealed class Box
    {
        public float value;
        public int completed, killed;
    }

    /// <summary>
    /// The box arrives as an argument and is cast back, so one static delegate serves every box and
    /// nothing is captured per tween.
    /// </summary>
    static readonly Func<object, float> Get = static o => ((Box)o).value;
    static readonly Action<object, float> Set = static (o, v) => ((Box)o).value = v;

    /// <summary>
    /// Linear from the box's current value, so progress is easy to predict, with each completion
    /// counted in the box.
    /// </summary>
    static TweenHandle<Tweener<float>> Count(TweenManager tweens, Box box, float to, float seconds) =>
        tweens.ToPooled(box, Get, Set, to, seconds).SetEase(Ease.Linear).OnComplete(static o => ((Box)o).completed++, box);

    public enum Op { Kill, KillCompleting, Complete, Restart, Pause, SetEase, SetDelay, SetLoops, OnComplete, OnKill, SetId, SetTarget, From }

    /// <summary>
    /// Makes the one call named by op. The callbacks throw, so one that got attached to the wrong
    /// tween would fail the test when it ran.
    /// </summary>
    static void Do(TweenHandle<Tweener<float>> h, Op op)
    {
        switch (op)
        {
            case Op.Kill: h.Kill(); break;
            case Op.KillCompleting: h.Kill(complete: true); break;
            case Op.Complete: h.Complete(); break;
            case Op.Restart: h.Restart(); break;
            case Op.Pause: h.Pause(); break;
            case Op.SetEase: h.SetEase(Ease.InQuad); break;
            case Op.SetDelay: h.SetDelay(5f); break;
            case Op.SetLoops: h.SetLoops(3); break;
            case Op.OnComplete: h.OnComplete(() => throw new InvalidOperationException("a stale callback ran")); break;
            case Op.OnKill: h.OnKill(() => throw new InvalidOperationException("a stale callback ran")); break;
            case Op.SetId: h.SetId("stale"); break;
            case Op.SetTarget: h.SetTarget("stale"); break;
            case Op.From: h.From(-100f); break;
        }
    }

    [Theory]
    [MemberData(nameof(AllOps))]
    public void A_stale_handle_cannot_touch_the_tween_its_pool_made_next(Op op)
    {
        var tweens = new TweenManager();
        var first = new Box();
        var stale = Count(tweens, first, 1f, 0.5f);
        tweens.Update(0.6f, 0.6f);
        Assert.Equal(1, first.completed);
        // The tween finished inside the update, and that same update recycled it, so the handle is
        // stale as soon as Update returns.
        Assert.False(stale.isValid);

        var second = new Box();
        int reusedBefore = tweens.ReusedCount;
        var fresh = Count(tweens, second, 10f, 1f).SetId("fresh");
        // Without this check the test could pass for the wrong reason, with the second tween being
        // a new object that the stale handle never pointed to.
        Assert.Equal(reusedBefore + 1, tweens.ReusedCount);

        Do(stale, op);
        Assert.False(stale.IsActive());
        Assert.False(stale.IsComplete());

        tweens.Update(0.5f, 0.5f);
        // The halfway value gives away most kinds of interference: a leaked InQuad would give 2.5,
        // and a leaked delay or pause would leave it at 0.
        Assert.Equal(5f, second.value, 1e-4f);
        Assert.True(fresh.IsPlaying());
        tweens.Update(0.5f, 0.5f);
        Assert.Equal(10f, second.value, 1e-4f);
        Assert.Equal(1, second.completed);
        Assert.Equal(1, first.completed);
        // No tween took on the id that the stale handle tried to set.
        Assert.Equal(0, tweens.KillById("stale"));
    }

    public static TheoryData<Op> AllOps()
    {
        var d = new TheoryData<Op>();
        foreach (var op in Enum.GetValues<Op>()) d.Add(op);
        return d;
    }

    [Fact]
    public void A_dead_tween_is_recycled_at_the_end_of_the_next_update_and_comes_back_with_fresh_settings()
    {
        var tweens = new TweenManager();
        var box = new Box();
        var h = tweens.ToPooled(box, Get, Set, 1f, 1f).SetDelay(2f).SetLoops(3).SetEase(Ease.InQuad)
            .OnKill(() => box.killed++);
        // Outside an update, Kill runs the OnKill callback at once but leaves the recycling to the
        // next Update.
        h.Kill();
        // dead but not yet recycled: the handle still answers for it
        Assert.True(h.isValid);
        Assert.False(h.IsActive());
        Assert.Equal(1, box.killed);
        // Even an update of zero length recycles dead tweens.
        tweens.Update(0f, 0f);
        Assert.False(h.isValid);

        var again = new Box();
        var next = tweens.ToPooled(again, Get, Set, 4f, 1f);
        Assert.Equal(1, tweens.ReusedCount);
        // One second is enough only for clean settings; a leftover delay of 2 s or three loops
        // would keep the tween active.
        tweens.Update(1f, 1f);
        // no delay, one loop, the default ease's end value and no old callback
        Assert.Equal(4f, again.value, 1e-4f);
        Assert.False(next.IsActive());
        Assert.Equal(1, box.killed);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void A_pooled_sequence_and_its_pooled_children_go_back_together_and_their_old_handles_go_stale()
    {
        var world = new World(1);
        var o = world.CreateObject("o");
        int calls = 0;
        var move = o.MoveToPooled(new System.Numerics.Vector3(1, 0, 0), 0.5f);
        var seq = world.tweens.SequencePooled().Append(move).AppendCallback(() => calls++);
        // Only the sequence is counted; the appended tween has become part of it.
        Assert.Equal(1, world.tweens.Count);
        // a child is driven by its sequence: killing it through its handle does nothing
        move.Kill();
        world.tweens.Update(0.6f, 0.6f);
        Assert.Equal(1f, o.localPosition.X, 1e-4f);
        Assert.Equal(1, calls);
        Assert.False(seq.isValid);
        Assert.False(move.isValid);

        var seq2 = world.tweens.SequencePooled().Append(o.MoveToPooled(new System.Numerics.Vector3(3, 0, 0), 1f).SetEase(Ease.Linear));
        // Two reused objects: the old sequence and the old child tween.
        Assert.Equal(2, world.tweens.ReusedCount);
        seq.Kill();
        move.Complete();
        world.tweens.Update(0.5f, 0.5f);
        // Halfway from 1 to 3, so neither stale call below the new sequence's creation had any
        // effect on it.
        Assert.Equal(2f, o.localPosition.X, 1e-4f);
        Assert.True(seq2.IsPlaying());
    }

    [Fact]
    public void Pooled_children_of_a_plain_sequence_are_recycled_when_it_dies_and_a_stale_handle_cannot_join_a_sequence()
    {
        var tweens = new TweenManager();
        var box = new Box();
        var child = tweens.ToPooled(box, Get, Set, 1f, 1f);
        var plain = tweens.Sequence();
        plain.Append(child);
        // The sequence itself is not pooled, but its death must still send the pooled child back.
        plain.Kill();
        tweens.Update(0f, 0f);
        Assert.False(child.isValid);

        var s = tweens.SequencePooled();
        // Appending through a stale handle throws, since the object behind it may by now be
        // someone else's tween.
        Assert.Throws<ArgumentException>(() => s.Append(child));
    }

    [Fact]
    public void A_pooled_child_of_a_sequence_killed_in_the_callback_that_made_it_goes_back_once()
    {
        var tweens = new TweenManager();
        var trigger = new Box();
        tweens.ToPooled(trigger, Get, Set, 1f, 0.1f).OnComplete(() =>
        {
            // Made and killed while the manager is in the middle of an update, where both the
            // sequence's death and the manager's own sweep could try to recycle the child.
            var s = tweens.SequencePooled().Append(tweens.ToPooled(new Box(), Get, Set, 1f, 1f));
            s.Kill();
        });
        tweens.Update(0.2f, 0.2f);
        // One more update, so that anything still waiting to be recycled has gone back before the
        // pool is used again.
        tweens.Update(0f, 0f);

        // were a tween pooled twice, two of these would be one object and one count would be lost
        var boxes = new[] { new Box(), new Box(), new Box() };
        for (int i = 0; i < boxes.Length; i++) Count(tweens, boxes[i], i + 1, 0.5f);
        tweens.Update(0.5f, 0.5f);
        for (int i = 0; i < boxes.Length; i++)
        {
            Assert.Equal(i + 1f, boxes[i].value, 1e-4f);
            Assert.Equal(1, boxes[i].completed);
        }
    }

    [Fact]
    public void A_delayed_call_passes_its_state_and_killing_the_target_stops_pooled_shortcuts()
    {
        var world = new World(1);
        var o = world.CreateObject("o");
        var box = new Box();
        world.tweens.DelayedCallPooled(0.25f, static b => ((Box)b).completed++, box);
        var scale = o.ScaleToPooled(System.Numerics.Vector3.Zero, 1f);
        world.tweens.Update(0.3f, 0.3f);
        Assert.Equal(1, box.completed);
        // One hit: the scale shortcut took the object as its target, and the delayed call had
        // already run out.
        Assert.Equal(1, world.tweens.Kill(o));
        Assert.False(scale.IsActive());
    }
}
