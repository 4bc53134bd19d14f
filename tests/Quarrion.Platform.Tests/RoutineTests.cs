/*
 * Checks how routines started on a component wait, resume, nest, stop and reuse their handles.
 * Each test builds its own GameHarness and a Host to own the routines, starts iterator bodies that
 * yield Wait values, then advances time by frames, seconds or fixed steps. Bodies write to a list
 * or counter captured by the test, so the order and number of entries show when they were resumed.
 * Starting runs a body up to its first yield, so entries placed after a yield need time to
 * advance.
 */
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests;

public class RoutineTests
{
    /// <summary>
    /// Load must run its callback before returning, because host is handed back without a null
    /// check.
    /// </summary>
    private static Host MakeHost(GameHarness h)
    {
        Host host = null!;
        h.Load((w, s) => host = w.CreateObject("host").AddComponent<Host>());
        return host;
    }

    /// <summary>
    /// Logs after the wait, not before it, so an entry such as "a0" proves one completed wait and
    /// starting alone logs nothing. The same Wait value is yielded on every pass.
    /// </summary>
    private static IEnumerator<Wait> Count(List<string> log, Wait wait, int times, string tag)
    {
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            log.Add(tag + i);
        }
    }

    [Fact]
    public void Game_seconds_stop_at_time_scale_zero_while_real_seconds_go_on()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        host.StartRoutine(Count(log, Wait.ForSeconds(1), 1, "game"));
        host.StartRoutine(Count(log, Wait.ForRealSeconds(1), 1, "real"));
        h.Time.TimeScale = 0;
        // Three seconds pass for the real-time wait only; the scaled clock stands still, and fixed
        // steps stop with it.
        h.Seconds(3);
        Assert.Equal(["real0"], log);
        Assert.Equal(0, h.Time.FixedStepCount);
        h.Time.TimeScale = 1;
        // The game wait still has its full second to go, since paused time did not count. The
        // extra 0.05 s keeps the result off the exact frame boundary.
        h.Seconds(1.05);
        Assert.Equal(["real0", "game0"], log);
    }

    [Fact]
    public void A_routine_runs_its_first_part_at_once_and_resumes_once_per_frame()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        IEnumerator<Wait> Body()
        {
            log.Add("start");
            while (true)
            {
                yield return Wait.ForSeconds(0); // due again at once, but still once per frame
                log.Add("tick");
            }
        }
        host.StartRoutine(Body());
        // Checked before any frame, so the first part must have run inside StartRoutine.
        Assert.Equal(["start"], log);
        h.Frames(3);
        Assert.Equal(["start", "tick", "tick", "tick"], log);
    }

    [Fact]
    public void Fixed_step_waits_resume_once_per_fixed_step()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        // Ten passes are more than the frame can supply, so the count of five comes from the fixed
        // steps and not from the routine ending.
        host.StartRoutine(Count(log, Wait.FixedStep, 10, "f"));
        h.Frame(0.1f); // five fixed steps in one frame
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Stopping_by_handle_and_by_deactivation_but_not_by_disabling_the_component()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        var a = host.StartRoutine(Count(log, Wait.Frame, 100, "a"))!;
        host.StartRoutine(Count(log, Wait.Frame, 100, "b"));
        h.Frame();
        host.StopRoutine(a);
        Assert.False(a.IsRunning);
        // Disabling the component does not pause its routines: b still logs b1 in the next frame,
        // while a, stopped by its handle, stays at a0.
        host.Enabled = false;
        h.Frame();
        Assert.Equal(["a0", "b0", "b1"], log);

        // Deactivating the object ends b for good. Reactivating it does not resume the routine,
        // and the world no longer counts it.
        host.GameObject.SetActive(false);
        host.GameObject.SetActive(true);
        h.Frames(3);
        Assert.Equal(["a0", "b0", "b1"], log);
        Assert.Equal(0, h.World.RoutineCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        host.GameObject.SetActive(false);
        var handle = host.StartRoutine(Count(new List<string>(), Wait.Frame, 1, "x"));
        // A refused start returns null and logs a warning instead of throwing, so callers have to
        // allow for a null handle.
        Assert.Null(handle);
        Assert.True(h.Log.Contains("inactive", LogLevel.Warning));
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        host.StartRoutine(Count(log, Wait.ForSeconds(0.5), 10, "x"));
        h.World.Destroy(host.GameObject);
        // Long enough for several 0.5 s waits to finish, so an empty log means the routine really
        // ended with its owner.
        h.Seconds(2);
        Assert.Empty(log);
    }

    [Fact]
    public void Task_waits_and_nested_routines_resume_their_parent()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        var tcs = new TaskCompletionSource();
        IEnumerator<Wait> Outer()
        {
            yield return Wait.ForRoutine(Count(log, Wait.Frame, 2, "inner"));
            log.Add("after-inner");
            yield return Wait.ForTask(tcs.Task);
            log.Add("after-task");
        }
        host.StartRoutine(Outer());
        // Two frames finish the inner routine and let the parent continue; the remaining frames
        // show that it stays parked on the unfinished task.
        h.Frames(5);
        Assert.Equal(["inner0", "inner1", "after-inner"], log);
        tcs.SetResult();
        // The finished task is noticed when a frame runs, so this frame is needed before the last
        // entry can appear.
        h.Frame();
        Assert.Equal("after-task", log[^1]);
    }

    [Fact]
    public void Stopping_a_routine_that_waits_on_nested_ones_disposes_every_body_innermost_first()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        var log = new List<string>();
        // Level 0 waits on level 1, which waits on level 2. Only level 2 reaches the loop, because
        // the nested routines never end by themselves.
        IEnumerator<Wait> Level(int depth)
        {
            try
            {
                if (depth < 2)
                {
                    yield return Wait.ForRoutine(Level(depth + 1));
                }
                while (true)
                {
                    yield return Wait.Frame;
                    log.Add("tick" + depth);
                }
            }
            finally
            {
                // Runs when the enumerator is disposed, so the "end" entries record both that each
                // body was disposed and in which order.
                log.Add("end" + depth);
            }
        }
        var handle = host.StartRoutine(Level(0))!;
        h.Frame();
        host.StopRoutine(handle);
        // An extra frame after the stop, to show that no body ticks again.
        h.Frame();
        Assert.Equal(["tick2", "end2", "end1", "end0"], log);
        Assert.Equal(0, h.World.RoutineCount);
    }

    [Fact]
    public void Starting_and_stopping_a_plain_routine_allocates_only_its_handle()
    {
        // Some game routines start every fixed step, so a start must not also make a stack of bodies.
        using var h = new GameHarness();
        var host = MakeHost(h);
        const int cycles = 200;
        // Bodies are created up front so that their own allocations stay out of the measurement.
        // The last 20 are for warming up, since a used iterator cannot be started afresh.
        var bodies = new IEnumerator<Wait>[cycles + 20];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = Count(new List<string>(), Wait.FixedStep, 2, "w");
        }
        // Warm-up, so that first-call costs and early list growth are not charged to the measured
        // cycles.
        for (var i = 0; i < 20; i++)
        {
            host.StopRoutine(host.StartRoutine(bodies[cycles + i]));
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < cycles; i++)
        {
            host.StopRoutine(host.StartRoutine(bodies[i]));
        }
        // The handle itself, plus the waiting list growing now and then (stopped handles leave it at the next step).
        var perCycle = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)cycles;
        // An average over 200 cycles, which spreads the occasional list growth thinly; a further
        // object per start would push it up every time.
        Assert.True(perCycle <= 128, $"{perCycle} bytes per start and stop");
    }

    [Fact]
    public void An_ended_handle_runs_a_new_routine_without_allocating_and_a_running_one_is_not_taken()
    {
        using var h = new GameHarness();
        var host = MakeHost(h);
        Host other = null!;
        h.World.CreateObject("other").AddComponent<Host>(x => other = x);
        var resumed = new int[1];
        // Counts only the first resume. The second yield keeps the routine alive, so it is still
        // running when the loop stops it.
        IEnumerator<Wait> Watch()
        {
            yield return Wait.FixedStep;
            resumed[0]++;
            yield return Wait.FixedStep;
        }
        var bodies = new IEnumerator<Wait>[220];
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i] = Watch();
        }

        // Started every fixed step and stopped in the next, before the step's routines run: one handle serves all.
        var handle = host.StartRoutine(bodies[0])!;
        var first = handle;
        long before = 0;
        for (var i = 1; i < bodies.Length; i++)
        {
            // The first 19 rounds are warm-up; measuring starts at round 20, once lists have had
            // time to reach their working size.
            if (i == 20)
            {
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            h.FixedSteps(1);
            // The stop must come before the restart, because only an ended handle is taken over by
            // StartRoutine.
            host.StopRoutine(handle);
            handle = host.StartRoutine(bodies[i], handle)!;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(first, handle);
        Assert.Equal(0, allocated);
        // 220 bodies were started, but the last has not seen a fixed step yet, hence 219.
        Assert.Equal(bodies.Length - 1, resumed[0]); // each stopped routine resumed once before its stop
        Assert.True(handle.IsRunning);

        // A handle still running, or another component's, is left alone: the new routine gets its own.
        var log = new List<string>();
        var fresh = host.StartRoutine(Count(log, Wait.FixedStep, 2, "x"), handle)!;
        var others = other.StartRoutine(Count(log, Wait.FixedStep, 2, "y"), first)!;
        Assert.NotSame(handle, fresh);
        Assert.NotSame(first, others);
        // Two steps complete x and y. The last Watch body resumes in the first step, bringing the
        // count to 220, and ends in the second.
        h.FixedSteps(3);
        Assert.Equal(["x0", "y0", "x1", "y1"], log);
        Assert.Equal(bodies.Length, resumed[0]);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, h.World.RoutineCount);
    }
}
