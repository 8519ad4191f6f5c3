using System.Numerics;

namespace Cindervale.Engine;

public enum ParticleShape { Circle, Square, Star }

/// <summary>
/// A burst-and-emit particle model in world units. The spread comes from the world's cosmetic
/// random source. Particles live in a fixed array, so playing an effect allocates nothing; an effect
/// with nothing alive and nothing to emit returns from its update at once, and a playing one walks
/// only the slots up to its last live particle.
/// </summary>
public sealed class ParticleEffect : Drawable
{
    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age, lifetime, size, rotation, spin;
        public Color color;
        public bool alive;
    }

    public Color startColor = Color.white;
    /// <summary>Start size range, world units.</summary>
    public float startSizeMin = 0.08f, startSizeMax = 0.18f;
    /// <summary>Start speed range, world units per second.</summary>
    public float startSpeedMin = 1.5f, startSpeedMax = 4f;
    /// <summary>Lifetime range, seconds.</summary>
    public float lifetimeMin = 0.35f, lifetimeMax = 0.7f;
    /// <summary>Downward acceleration, world units per second squared.</summary>
    public float gravity = 6f;
    /// <summary>Particles emitted at once by Play.</summary>
    public int burstCount = 16;
    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float emissionRate;
    /// <summary>Seconds the effect emits after Play when it does not loop.</summary>
    public float duration = 0.5f;
    public bool looping;
    public bool playOnEnable;
    /// <summary>Radius of the emission disc, world units.</summary>
    public float emitRadius = 0.1f;
    public ParticleShape shape = ParticleShape.Square;
    public bool fadeOut = true;
    public bool shrink = true;
    public bool useUnscaledTime;

    readonly Particle[] particles;
    float playTime;
    float emitCarry;
    bool emitting;
    int alive;
    // one past the last slot that may hold a live particle: slots are taken lowest first
    int used;

    public ParticleEffect() : this(64) { }

    public ParticleEffect(int capacity) => particles = new Particle[capacity];

    /// <summary>The slots up to the last live particle (check each one's alive flag).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, used);
    public int capacity => particles.Length;
    public bool isPlaying => emitting || alive > 0;
    public bool isEmitting => emitting;
    public int playCount { get; private set; }

    public int AliveCount => alive;

    public void Play()
    {
        playCount++;
        emitting = true;
        playTime = 0;
        emitCarry = 0;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < used; i++) particles[i].alive = false;
        alive = used = 0;
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        emitting = false;
        Clear();
    }

    void Emit()
    {
        if (alive == particles.Length) return;
        int slot = 0;
        while (particles[slot].alive) slot++;
        alive++;
        if (slot >= used) used = slot + 1;
        var rnd = world.cosmeticRandom;
        float angle = (float)(rnd.NextDouble() * Math.PI * 2);
        float speed = Lerp(startSpeedMin, startSpeedMax, (float)rnd.NextDouble());
        float r = emitRadius * MathF.Sqrt((float)rnd.NextDouble());
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var p = sceneObject.position;
        particles[slot] = new Particle
        {
            alive = true,
            position = new Vector2(p.X, p.Y) + dir * r,
            velocity = dir * speed,
            age = 0,
            lifetime = Lerp(lifetimeMin, lifetimeMax, (float)rnd.NextDouble()),
            size = Lerp(startSizeMin, startSizeMax, (float)rnd.NextDouble()),
            rotation = (float)(rnd.NextDouble() * 360),
            spin = (float)(rnd.NextDouble() * 720 - 360),
            color = startColor,
        };
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void Update()
    {
        if (!emitting && alive == 0) return;
        float dt = useUnscaledTime ? world.time.unscaledDeltaTime : world.time.deltaTime;
        if (emitting)
        {
            playTime += dt;
            if (emissionRate > 0)
            {
                emitCarry += emissionRate * dt;
                while (emitCarry >= 1) { emitCarry -= 1; Emit(); }
            }
            if (!looping && playTime >= duration) emitting = false;
        }
        int last = 0;
        for (int i = 0; i < used; i++)
        {
            ref var q = ref particles[i];
            if (!q.alive) continue;
            q.age += dt;
            if (q.age >= q.lifetime) { q.alive = false; alive--; continue; }
            q.velocity.Y -= gravity * dt;
            q.position += q.velocity * dt;
            q.rotation += q.spin * dt;
            last = i + 1;
        }
        used = last;
    }

    /// <summary>Drawn colour of a particle (fading with age when fadeOut).</summary>
    public Color ColorOf(in Particle q) => fadeOut ? q.color.WithAlpha(q.color.a * (1 - q.age / q.lifetime)) : q.color;

    /// <summary>Drawn size of a particle, world units.</summary>
    public float SizeOf(in Particle q) => shrink ? q.size * (1 - 0.6f * q.age / q.lifetime) : q.size;
}
