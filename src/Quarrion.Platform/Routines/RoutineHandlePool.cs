namespace Quarrion.Platform;

/// <summary>
/// The handles of one component's short routines that come and go (a flight per chunk, a label per sale): a start
/// takes a handle whose routine has ended instead of a new one. Only for routines whose handles nobody else keeps,
/// since a handle taken again stands for the new routine.
/// </summary>
public sealed class RoutineHandlePool
{
    private readonly List<RoutineHandle> _handles = new(4);

    public RoutineHandle? Start(Component owner, IEnumerator<Wait> body)
    {
        RoutineHandle? spare = null;
        for (var i = 0; i < _handles.Count; i++)
        {
            var h = _handles[i];
            if (!h.IsRunning && !h.Queued && h.Owner == owner)
            {
                spare = h;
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
}
