namespace Quarrion.Platform;

/// <summary>
/// Runs the world's timed routines. A routine's first part runs at once when it is started; afterwards it resumes
/// in the fixed-step phase (when it waits for a fixed step) or in the frame phase (every other wait), and never
/// more than once per frame or fixed step.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<RoutineHandle> _frameWaiters = new(64);
    private readonly List<RoutineHandle> _fixedWaiters = new(16);

    public RoutineScheduler(World world)
    {
        _world = world;
    }

    public int Count => _frameWaiters.Count + _fixedWaiters.Count;

    public void EnsureCapacity(int frameWaiters) => _frameWaiters.EnsureCapacity(frameWaiters);

    private List<RoutineHandle>? _running;

    public RoutineHandle Start(Component owner, IEnumerator<Wait> body, RoutineHandle? reuse = null)
    {
        RoutineHandle handle;
        if (reuse is { IsRunning: false, Queued: false } && reuse.Owner == owner)
        {
            reuse.Revive(body);
            handle = reuse;
        }
        else
        {
            handle = new RoutineHandle(owner, body);
        }
        var clock = _world.Time;
        handle.LastFrame = clock.FrameCount;
        handle.LastFixedStep = clock.InFixedStep ? clock.FixedStepCount : -1;
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning)
        {
            return;
        }
        handle.IsRunning = false;
        while (handle.Top is not null)
        {
            handle.Pop().Dispose();
        }
        handle.Owner.ForgetRoutine(handle);
        Dequeue(handle);
    }

    // A stopped routine leaves its list at once unless that list is running (then the run drops it), so its
    // handle can be started again before the next step.
    private void Dequeue(RoutineHandle handle)
    {
        if (!handle.Queued)
        {
            return;
        }
        var list = handle.QueuedFixed ? _fixedWaiters : _frameWaiters;
        if (list == _running)
        {
            return;
        }
        var i = list.LastIndexOf(handle);
        if (i >= 0)
        {
            list.RemoveAt(i);
        }
        handle.Queued = false;
    }

    public void RunFixedStep() => RunList(_fixedWaiters, fixedPhase: true);

    public void RunFrame() => RunList(_frameWaiters, fixedPhase: false);

    private void RunList(List<RoutineHandle> list, bool fixedPhase)
    {
        var clock = _world.Time;
        var frame = clock.FrameCount;
        var step = clock.FixedStepCount;
        // Routines that start waiting while this list runs are appended and looked at next time.
        var count = list.Count;
        var write = 0;
        _running = list;
        for (var i = 0; i < count; i++)
        {
            var h = list[i];
            if (!h.IsRunning)
            {
                h.Queued = false;
                continue;
            }
            var due = fixedPhase ? h.LastFixedStep != step : h.LastFrame != frame && IsDue(h, clock);
            if (!due)
            {
                list[write++] = h;
                continue;
            }
            h.Queued = false;
            if (fixedPhase)
            {
                h.LastFixedStep = step;
            }
            else
            {
                h.LastFrame = frame;
            }
            Advance(h);
        }
        // Keep the ones appended during the run, then drop the tail.
        for (var i = count; i < list.Count; i++)
        {
            list[write++] = list[i];
        }
        list.RemoveRange(write, list.Count - write);
        _running = null;
    }

    private static bool IsDue(RoutineHandle h, Clock clock)
    {
        var w = h.Current;
        switch (w.Kind)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.GameSeconds:
                return clock.Time >= h.ResumeAt;
            case WaitKind.RealSeconds:
                return clock.RealTimeSinceStartup >= h.ResumeAt;
            case WaitKind.Task:
                return ((Task)w.Target!).IsCompleted;
            case WaitKind.Until:
                return ((Func<bool>)w.Target!)();
            default:
                return true;
        }
    }

    private void Advance(RoutineHandle h)
    {
        while (h.IsRunning)
        {
            var top = h.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Stop(h);
                _world.ReportException(ex, h.Owner);
                return;
            }
            if (!h.IsRunning)
            {
                return; // the routine stopped itself
            }
            if (!moved)
            {
                h.Pop().Dispose();
                if (h.Top is null)
                {
                    h.IsRunning = false;
                    h.Owner.ForgetRoutine(h);
                    return;
                }
                continue; // the outer routine goes on at once
            }
            var wait = top.Current;
            if (wait.Kind == WaitKind.Routine)
            {
                h.Push((IEnumerator<Wait>)wait.Target!);
                continue;
            }
            h.Current = wait;
            var clock = _world.Time;
            if (wait.Kind == WaitKind.GameSeconds)
            {
                h.ResumeAt = clock.Time + wait.Seconds;
            }
            else if (wait.Kind == WaitKind.RealSeconds)
            {
                h.ResumeAt = clock.RealTimeSinceStartup + wait.Seconds;
            }
            if (!h.Queued)
            {
                h.Queued = true;
                h.QueuedFixed = wait.Kind == WaitKind.FixedStep;
                (h.QueuedFixed ? _fixedWaiters : _frameWaiters).Add(h);
            }
            return;
        }
    }

    public void Clear()
    {
        foreach (var h in _frameWaiters.ToArray())
        {
            Stop(h);
        }
        foreach (var h in _fixedWaiters.ToArray())
        {
            Stop(h);
        }
        _frameWaiters.Clear();
        _fixedWaiters.Clear();
    }
}
