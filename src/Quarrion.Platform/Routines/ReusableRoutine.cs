using System.Collections;

namespace Quarrion.Platform;

/// <summary>
/// A routine body written out as a small state machine that its owner keeps and runs again and again, so a routine
/// started every few frames allocates nothing (an iterator method makes a new object per call). The scheduler
/// disposes the body when it ends or is stopped, which frees it for the next run.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    /// <summary>Started and not yet ended or stopped: another run needs another body.</summary>
    public bool IsInUse { get; private set; }

    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    /// <summary>Marks the body taken for a new run from its first step.</summary>
    protected void Claim()
    {
        if (IsInUse)
        {
            throw new InvalidOperationException("This routine body is still running; start another one.");
        }
        IsInUse = true;
        Current = default;
    }

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => IsInUse = false;
}
