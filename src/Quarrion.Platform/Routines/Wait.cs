namespace Quarrion.Platform;

public enum WaitKind : byte
{
    /// <summary>Resume in the next frame (also what <c>default(Wait)</c> means).</summary>
    Frame,
    FixedStep,
    GameSeconds,
    RealSeconds,
    Task,
    Until,
    Routine,
}

/// <summary>
/// What a timed routine yields. A small value, so yielding allocates nothing for the common waits.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, object? target)
    {
        Kind = kind;
        Seconds = seconds;
        Target = target;
    }

    public WaitKind Kind { get; }

    public double Seconds { get; }

    public object? Target { get; }

    /// <summary>One frame.</summary>
    public static Wait Frame => default;

    public static Wait FixedStep => new(WaitKind.FixedStep, 0, null);

    /// <summary>Game seconds: scaled by the time scale, so they stop at scale 0.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Real seconds: they go on while the time scale is 0.</summary>
    public static Wait ForRealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>An outside operation; resumes in the first frame after it has completed.</summary>
    public static Wait ForTask(Task task) => new(WaitKind.Task, 0, task);

    /// <summary>Checked every frame; resumes in the first frame the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);

    /// <summary>Runs another routine to its end, then resumes.</summary>
    public static Wait ForRoutine(IEnumerator<Wait> routine) => new(WaitKind.Routine, 0, routine);
}
