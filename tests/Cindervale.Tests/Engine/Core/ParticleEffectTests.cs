/*
 * Drives a particle effect through a headless host frame by frame and checks how many particles
 * live, which slots they hold and when the effect counts as playing. Each test builds its own
 * world with Effect, starts the effect with Play, then advances it with Frames, which also
 * compares the effect's own counters with a scan of its span after every frame. Exact counts are
 * possible because the minimum and maximum lifetime are set equal, so a burst dies together.
 */
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

public class ParticleEffectTests
{
    const float Dt = 1f / 60f;

    static (World world, HeadlessHost host, ParticleEffect fx) Effect(int capacity = 64, float lifetime = 0.3f, int burst = 10)
    {
        var world = new World(3);
        var host = new HeadlessHost(world);
        var fx = (ParticleEffect)world.CreateObject("fx").AddComponent(new ParticleEffect(capacity));
        fx.burstCount = burst;
        fx.lifetimeMin = fx.lifetimeMax = lifetime;
        fx.duration = 0.05f;
        host.Frame();
        return (world, host, fx);
    }

    static int LiveInSpan(ParticleEffect fx)
    {
        int n = 0;
        foreach (var q in fx.Particles) if (q.alive) n++;
        return n;
    }

    /// <summary>
    /// Rechecks after each step that AliveCount matches the span and that isPlaying holds exactly
    /// while the effect emits or has a live particle. The span may still contain dead slots below a
    /// live one.
    /// </summary>
    static void Frames(HeadlessHost host, ParticleEffect fx, float seconds)
    {
        // The small tolerance keeps rounding in the summed t from adding a frame: 0.1 s gives 6
        // frames, while 0.22 s rounds up to 14.
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
        {
            host.Frame();
            Assert.Equal(LiveInSpan(fx), fx.AliveCount);
            Assert.Equal(fx.isEmitting || fx.AliveCount > 0, fx.isPlaying);
        }
    }

    [Fact]
    public void Overlapping_bursts_die_in_their_order_and_the_drawn_slots_keep_every_live_one()
    {
        var (_, host, fx) = Effect();
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.Particles.Length);

        fx.Play();
        Assert.Equal(10, fx.AliveCount);
        Frames(host, fx, 0.1f);
        fx.Play();
        Assert.Equal(20, fx.AliveCount);
        Assert.Equal(20, fx.Particles.Length);

        // the first burst has lived its 0.3 s; the second still holds slots 10-19
        Frames(host, fx, 0.22f);
        // 6 + 14 frames put the first burst at about 0.33 s, past its 0.3 s, but the second at
        // only 0.23 s. The span stays 20 long because its end follows the highest live slot.
        Assert.Equal(10, fx.AliveCount);
        Assert.Equal(20, fx.Particles.Length);
        for (int i = 0; i < 10; i++) Assert.False(fx.Particles[i].alive);

        // freed slots are taken lowest first
        fx.burstCount = 5;
        fx.Play();
        Assert.Equal(15, fx.AliveCount);
        Assert.True(fx.Particles[4].alive);
        Assert.False(fx.Particles[5].alive);

        Frames(host, fx, 0.12f);
        Assert.Equal(5, fx.AliveCount);
        // The second burst is now 22 frames old and gone. Only slots 0-4 of the third remain, so
        // the span shrinks to 5.
        Assert.Equal(5, fx.Particles.Length);
        Frames(host, fx, 0.3f);
        Assert.False(fx.isPlaying);
        Assert.Equal(0, fx.Particles.Length);
    }

    [Fact]
    public void A_full_effect_emits_nothing_more_and_an_emitting_one_plays_until_stopped_and_its_last_particle_dies()
    {
        // The two effects live in separate worlds, so running host2 does not age this one.
        var (_, host, fx) = Effect(capacity: 8, burst: 20);
        fx.Play();
        Assert.Equal(8, fx.AliveCount);
        Assert.Equal(8, fx.Particles.Length);

        var (_, host2, trail) = Effect(lifetime: 0.5f, burst: 0);
        trail.looping = true;
        trail.emissionRate = 60;
        trail.Play();
        Assert.Equal(0, trail.AliveCount);
        Frames(host2, trail, 1f);
        Assert.True(trail.isEmitting);
        // one a frame at 60 a second, each living half a second
        Assert.InRange(trail.AliveCount, 29, 31);
        trail.Stop();
        // 27 frames leave the youngest particle at about 0.45 s of its 0.5 s; the 6 after that
        // carry it past the end.
        Frames(host2, trail, 0.45f);
        Assert.True(trail.isPlaying);
        Frames(host2, trail, 0.1f);
        Assert.False(trail.isPlaying);
        Assert.Equal(1, trail.playCount);

        // a burst that does not loop stops emitting after its duration and finishes with its particles
        Frames(host, fx, 0.3f);
        Assert.False(fx.isPlaying);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void Clearing_or_switching_off_removes_every_live_particle(string how)
    {
        var (_, host, fx) = Effect();
        fx.looping = true;
        fx.emissionRate = 30;
        fx.Play();
        Frames(host, fx, 0.1f);
        Assert.True(fx.AliveCount > 10);
        switch (how)
        {
            case "clear": fx.Clear(); fx.Stop(); break;
            case "disable": fx.enabled = false; break;
            case "deactivate": fx.sceneObject.SetActive(false); break;
        }
        Assert.Equal(0, fx.AliveCount);
        Assert.Equal(0, fx.Particles.Length);
        Assert.False(fx.isPlaying);

        // it plays again from the first slot
        fx.enabled = true;
        fx.sceneObject.SetActive(true);
        fx.looping = false;
        fx.Play();
        Assert.Equal(10, fx.AliveCount);
        Assert.Equal(10, fx.Particles.Length);
        Frames(host, fx, 0.4f);
        Assert.False(fx.isPlaying);
    }
}
