namespace Quarrion.Platform;

/// <summary>
/// The handles of one component's short routines that come and go (a flight per chunk, a label per sale): a start
/// takes a handle whose routine has ended instead of a new one. Only for routines whose handles nobody else keeps,
/// since a handle taken again stands for the new routine.
/// </summary>
public sealed class RoutineHandlePool
{
    private readonly List<RoutineHandle> _handles = new(4);

    // The search for an ended handle starts after the last one taken: a burst of thousands of starts stays linear.
    private int _next;

    public int Count => _handles.Count;

    public RoutineHandle? Start(Component owner, IEnumerator<Wait> body)
    {
        RoutineHandle? spare = null;
        var n = _handles.Count;
        for (var k = 0; k < n; k++)
        {
            var i = (_next + k) % n;
            var h = _handles[i];
            if (!h.IsRunning && !h.Queued && h.Owner == owner)
            {
                spare = h;
                _next = i + 1;
                break;
            }
        }
        var started = owner.StartRoutine(body, spare);
        if (started is not null && !ReferenceEquals(started, spare))
        {
            _handles.Add(started);
        }
        return started;
    }

    /// <summary>Makes room, up front, for <paramref name="count"/> routines of <paramref name="owner"/> at once.</summary>
    public void EnsureCapacity(Component owner, int count)
    {
        _handles.EnsureCapacity(count);
        owner.EnsureRoutineCapacity(count);
    }

    /// <summary>
    /// Makes up to <paramref name="most"/> ended handles towards <paramref name="count"/>, so that many starts at once
    /// (every loose chunk flying onto the stack at the core's burst) find one each. Called a little every step, the
    /// handles are made long before they are needed.
    /// </summary>
    public void Prepare(Component owner, int count, int most)
    {
        for (var i = 0; i < most && _handles.Count < count; i++)
        {
            _handles.Add(RoutineHandle.Ended(owner));
        }
    }
}
