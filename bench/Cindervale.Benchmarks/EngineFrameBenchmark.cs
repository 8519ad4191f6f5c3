/*
 * Measures a world step under a constant load that Setup builds once. Each tween has its own
 * object, while the waiting routines run on components of one shared object. Frame keeps stepping
 * that same world, so state carries over from one measured call to the next.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.Benchmarks;

/// <summary>One engine frame with 100 running tweens and 50 routines that wait.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    World world = null!;

    sealed class Waiter : Component
    {
        /// <summary>
        /// A billion seconds is over 31 years, so the wait outlasts any run.
        /// </summary>
        public readonly WaitForSeconds longWait = new(1e9f);

        public IEnumerator WaitLong() { yield return longWait; }
        /// <summary>
        /// The condition stays false, so this routine keeps waiting too.
        /// </summary>
        public IEnumerator WaitFlag() { yield return new WaitUntil(Never); }

        static bool Never() => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(42);
        world.time.fixedDeltaTime = 0.005f;
        var canvas = world.CreateObject("Canvas");
        for (int i = 0; i < 100; i++)
        {
            var o = world.CreateObject($"t{i}", canvas);
            o.localPosition = new Vector3(i * 0.01f, 0, 0);
            o.AddComponent<Image>();
            // endless loops keep all 100 tweens running frame after frame
            if (i % 2 == 0) o.MoveTo(new Vector3(1, 1, 0), 1.5f).SetLoops(-1, LoopType.Yoyo);
            else o.ScaleTo(new Vector3(1.3f, 1.3f, 1), 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBack);
        }
        var host = world.CreateObject("Waiters");
        for (int i = 0; i < 50; i++)
        {
            var w = host.AddComponent<Waiter>();
            // Alternating gives 25 timed waits and 25 condition waits.
            w.StartRoutine(i % 2 == 0 ? w.WaitLong() : w.WaitFlag());
        }
        for (int i = 0; i < 120; i++) world.Step(1f / 60f); // warm up lists and buffers
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
