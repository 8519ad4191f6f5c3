/*
 * Checks how tweens end before their time, what callbacks may do to the manager in the middle of
 * an update, and where the object shortcuts and rotations land. The tests step either a bare
 * TweenManager through Update or a whole World through Step, so time moves only by the amounts
 * written here and each expected value can be worked out by hand. Pair supplies two half-finished
 * tweens to the tests that kill or complete. AngleBetween lets the rotation test compare angles
 * that may be reported a full turn apart.
 */
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using System.Numerics;

namespace Cindervale.Tests.Engine.Tweening;

public class TweenControlTests
{
    public enum Op { KillTarget, KillTargetCompleting, CompleteTarget, KillId, KillIdCompleting, CompleteId, KillTween, CompleteTween }

    /// <summary>Two tweens half way through; only the first one is operated on.</summary>
    sealed class Pair
    {
        public readonly TweenManager tweens = new();
        public readonly object targetA = new(), targetB = new();
        public float a, b;
        /// <summary>
        /// The killed counters are kept apart from the completed ones because a tween that
        /// completes is killed as well, while a plain kill must leave its completed counter at 0.
        /// </summary>
        public int aCompleted, aKilled, bCompleted, bKilled;
        /// <summary>
        /// Kept so that Do can act on the tween itself; the second tween is reached only through
        /// the manager.
        /// </summary>
        public readonly Tweener<float> tweenA;

        public Pair()
        {
            tweenA = tweens.To(() => a, v => a = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(targetA).SetId("a")
                .OnComplete(() => aCompleted++).OnKill(() => aKilled++);
            tweens.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(targetB).SetId("b")
                .OnComplete(() => bCompleted++).OnKill(() => bKilled++);
            // Half of the one-second linear run puts both values at 5. A plain kill (stays at 5)
            // and a completing one (jumps to 10) can then be told apart by the value alone.
            tweens.Update(0.5f, 0.5f);
        }

        /// <summary>
        /// Every case aims at the first tween, by target, by id or by handle. An Op added without a
        /// case here would do nothing, and the theory would fail because aKilled stays 0.
        /// </summary>
        public void Do(Op op)
        {
            switch (op)
            {
                case Op.KillTarget: tweens.Kill(targetA); break;
                case Op.KillTargetCompleting: tweens.Kill(targetA, complete: true); break;
                case Op.CompleteTarget: tweens.Complete(targetA); break;
                case Op.KillId: tweens.KillById("a"); break;
                case Op.KillIdCompleting: tweens.KillById("a", complete: true); break;
                case Op.CompleteId: tweens.CompleteById("a"); break;
                case Op.KillTween: tweenA.Kill(); break;
                case Op.CompleteTween: tweenA.Complete(); break;
            }
        }
    }

    /// <summary>
    /// The flag says whether the operation should carry the value to its end; Complete and Kill
    /// with complete: true must agree on that.
    /// </summary>
    [Theory]
    [InlineData(Op.KillTarget, false)]
    [InlineData(Op.KillId, false)]
    [InlineData(Op.KillTween, false)]
    [InlineData(Op.KillTargetCompleting, true)]
    [InlineData(Op.KillIdCompleting, true)]
    [InlineData(Op.CompleteTarget, true)]
    [InlineData(Op.CompleteId, true)]
    [InlineData(Op.CompleteTween, true)]
    public void Kill_and_complete_by_target_id_or_tween(Op op, bool completes)
    {
        var p = new Pair();

        p.Do(op);

        Assert.Equal(completes ? 10f : 5f, p.a, tolerance: 1e-4f);
        Assert.Equal(completes ? 1 : 0, p.aCompleted);
        // Exactly one kill is expected on both routes: completing kills the tween too, and must
        // not report it twice.
        Assert.Equal(1, p.aKilled);
        Assert.False(p.tweens.IsTweening(p.targetA));
        Assert.Equal(1, p.tweens.Count);

        // the value stays put afterwards and the other tween is untouched
        float a = p.a;
        // The second tween now has 0.75 s behind it, hence 7.5. The first value is compared
        // without tolerance, since any further write to it would mean the tween was still running.
        p.tweens.Update(0.25f, 0.25f);
        Assert.Equal(a, p.a);
        Assert.Equal(7.5f, p.b, tolerance: 1e-4f);
        Assert.Equal(0, p.bKilled);
        Assert.True(p.tweens.IsTweening(p.targetB));
    }

    [Fact]
    public void Ids_match_by_value()
    {
        var m = new TweenManager();
        float x = 0;
        // The int 42 and the string "42" must count as different ids. KillById returns how many
        // tweens it killed, so 1 together with a remaining Count of 1 shows that just the int one
        // went.
        m.To(() => x, v => x = v, 1f, 1f).SetId(42);
        m.To(() => x, v => x = v, 1f, 1f).SetId("42");

        Assert.Equal(1, m.KillById(42));
        Assert.Equal(1, m.Count);
    }

    [Fact]
    public void KillAll_kills_without_completing()
    {
        var p = new Pair();
        p.tweens.KillAll();
        Assert.Equal(0, p.tweens.Count);
        Assert.Equal((1, 1, 0, 0), (p.aKilled, p.bKilled, p.aCompleted, p.bCompleted));
    }

    [Fact]
    public void Destroying_an_object_kills_the_tweens_on_it_and_its_components()
    {
        // Three tweens run here: one on the object, one on its Image and one on an unrelated
        // object. The step before Destroy makes sure they are under way when the object goes.
        var world = new World(5);
        var obj = world.CreateObject("piece");
        var image = obj.AddComponent<Image>();
        obj.MoveTo(new(3, 0, 0), 1f);
        image.FadeTo(0f, 1f);
        var other = world.CreateObject("other");
        other.MoveTo(new(3, 0, 0), 1f);
        world.Step(1f / 60f);

        world.Destroy(obj);

        // Checked straight after Destroy, with no step between, so the tweens have to be gone by
        // the time it returns.
        Assert.Equal(1, world.tweens.Count);
        Assert.False(world.tweens.IsTweening(obj));
        Assert.False(world.tweens.IsTweening(image));
        Assert.True(world.tweens.IsTweening(other));
    }

    [Fact]
    public void Callbacks_can_create_and_kill_tweens_during_an_update()
    {
        var m = new TweenManager();
        float a = 0, b = 0, c = 0, d = 0;
        Tweener<float>? chained = null;
        // Runs at 10 units per second until killed. The tween on a passes 0.5 after about 0.15 s
        // under the default ease (at t = 0.3, 1 - 0.7² = 0.51), which leaves b near 1.5.
        var victim = m.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear);
        // Needs 5 s by itself while the test lasts 1 s, so d can reach 10 only through the
        // Complete call in the callback below.
        var finisher = m.To(() => d, v => d = v, 10f, 5f);
        m.To(() => a, v => a = v, 1f, 0.5f)
            .OnUpdate(() => { if (a > 0.5f) victim.Kill(); })
            .OnComplete(() =>
            {
                chained = m.To(() => c, v => c = v, 4f, 0.5f);
                finisher.Complete();
            });

        // Sixty frames make 1 s: the first 30 finish the tween on a, and the other 30 are just
        // enough for the 0.5 s tween created in its callback.
        for (int i = 0; i < 60; i++) m.Update(1f / 60f, 1f / 60f);

        Assert.False(victim.IsActive());
        Assert.InRange(b, 0.5f, 5f);     // stopped where it was killed
        Assert.Equal(10f, d);            // completed from a callback
        Assert.NotNull(chained);
        Assert.Equal(4f, c);             // created in a callback, then ran on its own
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void A_tween_that_kills_everything_from_its_callback_leaves_the_manager_consistent()
    {
        var m = new TweenManager();
        float x = 0;
        int later = 0;
        m.To(() => x, v => x = v, 1f, 0.1f).OnComplete(() =>
        {
            // This runs while the manager is in the middle of an update and also hits the tween
            // whose callback is running. The tween created on the next line must outlive the
            // sweep, or later would stay 0.
            m.KillAll();
            m.To(() => x, v => x = v, 2f, 0.1f).OnComplete(() => later++);
        });
        // The empty setters keep these five from disturbing x. They last 1 s against a run of 0.5
        // s, so a final Count of 0 can come only from KillAll.
        for (int i = 0; i < 5; i++) m.To(() => x, v => { }, 1f, 1f);

        for (int i = 0; i < 30; i++) m.Update(1f / 60f, 1f / 60f);

        Assert.Equal(1, later);
        Assert.Equal(2f, x);
        Assert.Equal(0, m.Count);
    }

    [Fact]
    public void A_throwing_callback_kills_only_its_own_tween()
    {
        var m = new TweenManager();
        Exception? reported = null;
        // Update must hand the exception to this event instead of letting it escape; otherwise the
        // loop below would abort the test.
        m.CallbackFailed += e => reported = e;
        float x = 0, y = 0;
        var bad = m.To(() => x, v => x = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        m.To(() => y, v => y = v, 1f, 0.5f);

        // Forty frames are about 0.67 s: enough for the 0.5 s tween on y, but short of the 1 s the
        // throwing one would need, so its being inactive means it was killed.
        for (int i = 0; i < 40; i++) m.Update(1f / 60f, 1f / 60f);

        Assert.IsType<InvalidOperationException>(reported);
        Assert.False(bad.IsActive());
        Assert.Equal(1f, y);
    }

    [Fact]
    public void Shortcut_tweens_target_what_they_were_called_on_and_land_exactly()
    {
        var world = new World(2);
        var parent = world.CreateObject("parent");
        // The offset parent makes world and local positions differ: reaching (1.1, 2.2) in the
        // world takes a local position of (-8.9, -2.8). A MoveTo that wrote local values would be
        // caught.
        parent.localPosition = new(10, 5, 0);
        var obj = world.CreateObject("obj", parent);
        var image = obj.AddComponent<Image>();
        var text = obj.AddComponent<Text>();
        var group = obj.AddComponent<CanvasGroup>();
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        var other = world.CreateObject("other");
        other.localPosition = new(1, 1, 0);

        // Several tweens share a target here, such as move and scale on obj, and must run side by
        // side without replacing one another.
        obj.MoveTo(new(1.1f, 2.2f, 0), 0.5f);
        obj.ScaleTo(1.7f, 0.5f);
        other.LocalMoveX(-3.3f, 0.5f);
        other.LocalRotateTo(new(0, 0, 45), 0.5f);
        image.ColorTo(new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.5f);
        text.FadeTo(0.3f, 0.5f);
        image.FillTo(0.35f, 0.5f);
        group.FadeTo(0.15f, 0.5f);
        rect.SizeTo(new(33.3f, 44.4f), 0.5f);
        Assert.True(world.tweens.IsTweening(obj));
        Assert.True(world.tweens.IsTweening(text));

        for (int i = 0; i < 40; i++) world.Step(1f / 60f);

        TweenAssert.Near(new(1.1f, 2.2f, 0), obj.position);   // exact locally; the world round trip rounds
        Assert.Equal(new(1.7f, 1.7f, 1.7f), obj.localScale);
        // Only X was tweened; Y and Z must keep the 1 and 0 set above.
        Assert.Equal(new(-3.3f, 1, 0), other.localPosition);
        Assert.Equal(45f, other.localEulerAngles.Z);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), image.color);
        Assert.Equal(Color.white.WithAlpha(0.3f), text.color);
        Assert.Equal(0.35f, image.fillAmount);
        Assert.Equal(0.15f, group.alpha);
        Assert.Equal(new(33.3f, 44.4f), rect.sizeDelta);
        Assert.Equal(0, world.tweens.Count);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees forward, with 0 at its middle, and the reverse
    /// trip passes the same point. From 0 to 270 it is 90 degrees backwards, hence -45. Beyond360
    /// keeps the full turn, so its middle is 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 0f)]
    [InlineData(10f, 350f, RotateMode.Shortest, 0f)]
    [InlineData(0f, 270f, RotateMode.Shortest, -45f)]
    [InlineData(0f, 360f, RotateMode.Beyond360, 180f)]
    public void Rotations_take_the_short_way_unless_asked_not_to(float from, float to, RotateMode mode, float halfway)
    {
        var world = new World(4);
        var obj = world.CreateObject("dial");
        obj.localEulerAngles = new(0, 0, from);
        obj.LocalRotateTo(new(0, 0, to), 1f, mode).SetEase(Ease.Linear);

        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        float mid = obj.localEulerAngles.Z;
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);

        // Compared as angles, because a dial at -45 may just as well read 315.
        Assert.InRange(MathF.Abs(AngleBetween(halfway, mid)), 0f, 0.01f);
        // The end is expected exactly as it was given: 270 and not -90, 360 and not 0.
        Assert.Equal(to, obj.localEulerAngles.Z);
    }

    /// <summary>
    /// Gives the signed turn from a to b, from -180 up to but not including 180. C#'s % keeps the
    /// sign, so 540 is added to make the second remainder work on a positive number: from 350 to 10
    /// is -340, then 200, then 20.
    /// </summary>
    static float AngleBetween(float a, float b) => ((b - a) % 360f + 540f) % 360f - 180f;
}
