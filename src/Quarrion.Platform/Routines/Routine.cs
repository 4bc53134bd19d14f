namespace Quarrion.Platform;

/// <summary>The handle of a running timed routine; pass it to <see cref="Component.StopRoutine"/> to stop it.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>
    /// A handle whose routine has ended, made ahead (with its owner, while a level loads) for a later start of
    /// <paramref name="owner"/>'s that is to allocate nothing.
    /// </summary>
    public static RoutineHandle Ended(Component owner) => new(owner, null!) { IsRunning = false };

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>The innermost running body: a routine that waits for a nested routine runs that one's steps.</summary>
    internal IEnumerator<Wait>? Top;

    // The bodies waiting for Top; made only when a routine nests, so a plain start allocates no stack.
    private Stack<IEnumerator<Wait>>? _outer;

    internal void Push(IEnumerator<Wait> body)
    {
        if (Top is not null)
        {
            (_outer ??= new Stack<IEnumerator<Wait>>(2)).Push(Top);
        }
        Top = body;
    }

    /// <summary>Takes the innermost body off; the one that waited for it becomes the top.</summary>
    internal IEnumerator<Wait> Pop()
    {
        var top = Top!;
        Top = _outer is { Count: > 0 } ? _outer.Pop() : null;
        return top;
    }

    internal Wait Current;

    internal double ResumeAt;

    internal long LastFrame = -1;

    internal long LastFixedStep = -1;

    internal bool Queued;

    internal bool QueuedFixed;

    /// <summary>Makes an ended handle run a new body, as a fresh handle would.</summary>
    internal void Revive(IEnumerator<Wait> body)
    {
        _outer?.Clear();
        Top = body;
        IsRunning = true;
        Current = default;
        ResumeAt = 0;
        LastFrame = -1;
        LastFixedStep = -1;
    }

    public override string ToString() => $"routine of {Owner.GetType().Name} on '{Owner.GameObject.Name}'";
}
