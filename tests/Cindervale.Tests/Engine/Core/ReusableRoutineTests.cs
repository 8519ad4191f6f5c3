/*
 * Checks that one ReusableRoutine object can be run, stopped and run again without an old routine
 * stepping it. Make supplies a world, a host with frames of 0.1 s, an owner component and a Steps
 * body that logs its steps with frame numbers. Each run passes body.Start() to RunRoutine, and
 * host.Frame then resumes the body. inUse tells whether a routine may still hold it.
 */
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Core;

/// <summary>
/// Routine bodies written as state machines and run again once ended: they must resume like an
/// iterator, and never be handed out again while a routine may still step them.
/// </summary>
[Collection(Cindervale.Tests.Engine.Logging.GlobalLogCollection.Name)]
public class ReusableRoutineTests
{
    /// <summary>
    /// Needs no behaviour of its own; it exists to own the routines and to give the body access to
    /// the world.
    /// </summary>
    sealed class Probe : Component { }

    /// <summary>Logs "start", waits a frame, logs "middle", waits 0.25 s, logs "end"; may stop its owner's routines in the middle.</summary>
    sealed class Steps : ReusableRoutine
    {
        static readonly WaitForSeconds Quarter = new(0.25f);
        readonly List<string> log;
        readonly Component owner;
        public bool stopOwnerInTheMiddle;
        int step;

        public Steps(List<string> log, Component owner)
        {
            this.log = log;
            this.owner = owner;
        }

        /// <summary>
        /// Has to be called for each run, because it sets the step counter back to the first case.
        /// It returns the body itself, so a rerun allocates no new one.
        /// </summary>
        public Steps Start()
        {
            Begin();
            step = 0;
            return this;
        }

        protected override bool Step()
        {
            // The counter moves on before the case runs, so the next call enters the following
            // case. Returning true waits on current, where null means one frame, and false ends
            // the routine.
            switch (step++)
            {
                case 0:
                    log.Add($"start@{owner.world.time.frameCount}");
                    current = null;
                    return true;
                case 1:
                    log.Add($"middle@{owner.world.time.frameCount}");
                    // Stops the routine that is executing this very step; the code below still
                    // runs and asks for a wait that is not resumed.
                    if (stopOwnerInTheMiddle) owner.StopAllRoutines();
                    current = Quarter;
                    return true;
                default:
                    log.Add($"end@{owner.world.time.frameCount}");
                    return false;
            }
        }
    }

    static (World world, HeadlessHost host, Probe probe, List<string> log, Steps body) Make()
    {
        var world = new World(1);
        var probe = world.CreateObject("probe").AddComponent<Probe>();
        var log = new List<string>();
        return (world, new HeadlessHost(world, 0.1f), probe, log, new Steps(log, probe));
    }

    [Fact]
    public void A_body_resumes_like_an_iterator_and_runs_again_from_the_start_once_it_has_ended()
    {
        var (_, host, probe, log, body) = Make();
        probe.RunRoutine(body.Start());
        Assert.True(body.inUse);
        host.Frame(5);
        // The first step runs inside RunRoutine, before any frame. The wait of 0.25 s begun in
        // frame 1 needs three frames of 0.1 s, so it ends in frame 4.
        Assert.Equal(new[] { "start@0", "middle@1", "end@4" }, log);
        Assert.False(body.inUse);

        log.Clear();
        probe.RunRoutine(body.Start());
        host.Frame(5);
        // Five frames have passed by now, so the same pattern repeats with every number raised by
        // 5.
        Assert.Equal(new[] { "start@5", "middle@6", "end@9" }, log);
    }

    [Fact]
    public void A_stopped_body_is_free_after_the_routine_phase_and_the_old_routine_never_steps_it_again()
    {
        var (world, host, probe, log, body) = Make();
        probe.RunRoutine(body.Start());
        host.Frame();
        probe.StopAllRoutines();
        // still on the stopped routine's stack until the routines have run this frame
        Assert.True(body.inUse);
        host.Frame();
        Assert.False(body.inUse);

        log.Clear();
        probe.RunRoutine(body.Start());
        host.Frame(5);
        // Each step appears once, so the stopped routine did not advance the body alongside the
        // new one. The start is at 2 because two frames ran before.
        Assert.Equal(new[] { "start@2", "middle@3", "end@6" }, log);
        Assert.Equal(0, world.routines.Count);
    }

    [Fact]
    public void A_body_that_stops_its_own_routine_stays_taken_until_that_step_is_over()
    {
        var (_, host, probe, log, body) = Make();
        body.stopOwnerInTheMiddle = true;
        probe.RunRoutine(body.Start());
        host.Frame();
        Assert.Equal(new[] { "start@0", "middle@1" }, log);
        // The stop came from inside the step, and the body is free by the end of that same frame.
        Assert.False(body.inUse);
        host.Frame(5);
        // Five frames are longer than the 0.25 s wait, so a routine that had survived would have
        // logged "end" by now.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Running_a_body_on_an_inactive_object_warns_and_runs_nothing()
    {
        var (_, host, probe, log, body) = Make();
        probe.sceneObject.SetActive(false);
        using var capture = new Cindervale.Tests.Engine.Logging.LogCapture();
        probe.RunRoutine(body.Start());
        host.Frame(3);
        // Not even the first step ran, although on an active object it runs within RunRoutine.
        Assert.Empty(log);
        Assert.True(capture.Sink.Contains("is inactive; the routine was not started"));
    }
}
