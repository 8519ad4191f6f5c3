/*
 * Checks when routines started on a component run, pause, resume and end as frames pass. Each test
 * takes a fresh world from Make, starts enumerators on the probe and steps time only through
 * host.Frame, so a resume can be pinned to an exact frame. Several tests share Record as the
 * routine body: entry 0 of its log is the start, and entry n is the resume after the nth wait. The
 * others use small local iterators that count ticks or log tags.
 */
using System.Collections;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

public class RoutineTests
{
    sealed class Probe : Component { }

    /// <summary>
    /// The host steps the world by dt seconds per frame, so the frame numbers expected by the tests
    /// follow from it. The probe sits on an object because routines are started on a component and
    /// end when its object is deactivated.
    /// </summary>
    static (World world, HeadlessHost host, Probe probe) Make(float dt = 0.1f)
    {
        var world = new World(1);
        var probe = world.CreateObject("probe").AddComponent<Probe>();
        return (world, new HeadlessHost(world, dt), probe);
    }

    /// <summary>
    /// Time comes in as a delegate and is read anew at each step, so each entry carries the frame
    /// in which that step ran. An iterator body does nothing until it is advanced, so a start entry
    /// present right after StartRoutine shows that the call itself ran the first step.
    /// </summary>
    static IEnumerator Record(List<string> log, Func<GameTime> t, params object?[] waits)
    {
        log.Add($"start@{t().frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"resume@{t().frameCount}");
        }
    }

    [Fact]
    public void Starting_runs_to_the_first_yield_at_once_and_a_null_yield_resumes_next_frame()
    {
        var (world, host, probe) = Make();
        var log = new List<string>();
        probe.StartRoutine(Record(log, () => world.time, null, null));
        Assert.Equal(new[] { "start@0" }, log);
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "start@0", "resume@1", "resume@2" }, log);
    }

    /// <summary>
    /// With 0.1 s frames the clock reads 0.1, 0.2 and 0.3, so a 0.25 s wait ends on frame 3. A 0.3
    /// s wait must also end there: landing right on the limit counts and may not slip to frame 4.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.1f, 3)]   // resumes on the first frame at or past 0.25 s
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]      // a zero wait is one frame
    [InlineData(1f, 0.25f, 4)]
    public void Wait_for_seconds_resumes_on_the_first_frame_past_the_wait(float seconds, float dt, int expectedFrame)
    {
        var (world, host, probe) = Make(dt);
        var log = new List<string>();
        probe.StartRoutine(Record(log, () => world.time, new WaitForSeconds(seconds)));
        // Two spare frames let a late resume still be logged, so it fails as a wrong frame number
        // and not as a missing entry.
        host.Frame(expectedFrame + 2);
        Assert.Equal($"resume@{expectedFrame}", log[1]);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_but_realtime_waits_go_on()
    {
        var (world, host, probe) = Make(0.1f);
        var scaled = new List<string>();
        var real = new List<string>();
        world.time.timeScale = 0;
        probe.StartRoutine(Record(scaled, () => world.time, new WaitForSeconds(0.2f)));
        probe.StartRoutine(Record(real, () => world.time, new WaitForSecondsRealtime(0.2f)));
        // Five frames of 0.1 s give 0.5 s of real time, well past both waits. The scaled list
        // keeps its start entry alone, while the realtime one gains a resume.
        host.Frame(5);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void Wait_until_and_wait_while_follow_their_condition()
    {
        var (world, host, probe) = Make();
        bool flag = false;
        var until = new List<string>();
        var whileLog = new List<string>();
        probe.StartRoutine(Record(until, () => world.time, new WaitUntil(() => flag)));
        probe.StartRoutine(Record(whileLog, () => world.time, new WaitWhile(() => !flag)));
        host.Frame(3);
        Assert.Single(until);
        // The flag changes between frames 3 and 4, so both conditions turn on frame 4. An earlier
        // resume of the WaitWhile routine would show up as a lower number in its second entry.
        flag = true;
        host.Frame();
        Assert.Equal("resume@4", until[1]);
        Assert.Equal("resume@4", whileLog[1]);
    }

    [Fact]
    public void Wait_for_fixed_step_resumes_after_the_next_fixed_step()
    {
        var (world, host, probe) = Make(1f / 60);
        world.time.fixedDeltaTime = 0.005f;
        var fixedTimes = new List<float>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return WaitForFixedUpdate.instance;
                // Reading fixedTime straight after the resume records which step woke the routine.
                // Waking once per frame would leave one entry here, not three.
                fixedTimes.Add(world.time.fixedTime);
            }
        }
        probe.StartRoutine(Body());
        host.Frame();
        // one 1/60 s frame holds three 0.005 s steps: the routine resumes after each
        Assert.Equal(new[] { 0.005f, 0.01f, 0.015f }, fixedTimes.Select(t => MathF.Round(t, 4)).ToArray());
    }

    [Fact]
    public void A_routine_waits_for_another_and_a_nested_enumerator_runs_inline()
    {
        var (world, host, probe) = Make();
        var log = new List<string>();
        IEnumerator Child(string tag)
        {
            log.Add(tag + "-in");
            yield return null;
            log.Add(tag + "-out");
        }
        IEnumerator Parent()
        {
            // The child runs to its first yield inside this call, so "a-in" is logged before the
            // parent starts waiting on the handle. Child "b" is yielded as a bare enumerator and
            // begins only at that yield.
            var other = probe.StartRoutine(Child("a"));
            yield return other;
            log.Add("after-a");
            yield return Child("b");
            log.Add("after-b");
        }
        probe.StartRoutine(Parent());
        host.Frame(4);
        Assert.Equal(new[] { "a-in", "a-out", "after-a", "b-in", "b-out", "after-b" }, log);
    }

    [Fact]
    public void Stopping_one_all_or_deactivating_the_object_ends_routines()
    {
        var (world, host, probe) = Make();
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = probe.StartRoutine(Count(() => a++));
        probe.StartRoutine(Count(() => b++));
        host.Frame();
        probe.StopRoutine(ra);
        host.Frame();
        // Each routine ticks once when started. Routine a adds one tick in the first frame and is
        // then stopped, giving 2; b ticks in both frames, giving 3.
        Assert.Equal((2, 3), (a, b));
        Assert.True(ra.isDone);

        probe.sceneObject.SetActive(false);
        host.Frame(2);
        probe.sceneObject.SetActive(true);
        host.Frame(2);
        Assert.Equal(3, b); // a deactivated object's routines do not come back
        Assert.Equal(0, world.routines.Count);
    }

    [Fact]
    public void A_throwing_routine_ends_without_stopping_the_frame()
    {
        var (world, host, probe) = Make();
        int ticks = 0;
        // Bad gets past its first yield while being started and throws when resumed, so the
        // exception arises inside host.Frame and not in StartRoutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = probe.StartRoutine(Bad());
        probe.StartRoutine(Good());
        host.Frame(3);
        Assert.True(bad.isDone);
        // One tick at the start plus one in each of three frames makes 4, so no frame was lost to
        // the exception.
        Assert.Equal(4, ticks);
    }
}
