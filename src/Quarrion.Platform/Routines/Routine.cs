namespace Quarrion.Platform;

/// <summary>The handle of a running timed routine; pass it to <see cref="Component.StopRoutine"/> to stop it.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Innermost first: a routine that waits for a nested routine runs that one's steps.</summary>
    internal Stack<IEnumerator<Wait>> Stack { get; } = new(2);

    internal Wait Current;

    internal double ResumeAt;

    internal long LastFrame = -1;

    internal long LastFixedStep = -1;

    internal bool Queued;

    public override string ToString() => $"routine of {Owner.GetType().Name} on '{Owner.GameObject.Name}'";
}
