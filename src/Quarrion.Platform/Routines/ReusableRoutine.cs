using System.Collections;

namespace Quarrion.Platform;

/// <summary>
/// A routine body written out as a small state machine that its owner keeps and runs again and again, so a routine
/// started every few frames allocates nothing (an iterator method makes a new object per call). The scheduler
/// disposes the body when it ends or is stopped, which frees it for the next run.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    /// <param name="keeper">The component that keeps this body, for <see cref="Reuse"/>.</param>
    protected ReusableRoutine(object? keeper = null) => Keeper = keeper;

    /// <summary>The component this body was made for.</summary>
    public object? Keeper { get; }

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

    /// <summary>
    /// The kept body when it is free and was made for <paramref name="keeper"/>, else a new one from
    /// <paramref name="make"/>, kept in its place. A copy made by Instantiate shares its original's field, so the
    /// keeper check makes it its own body instead of moving the original. Pass a static lambda: a capturing one would
    /// allocate at every call.
    /// </summary>
    public static TBody Reuse<TKeeper, TBody>(ref TBody? kept, TKeeper keeper, Func<TKeeper, TBody> make)
        where TKeeper : class
        where TBody : ReusableRoutine =>
        kept is { IsInUse: false } body && ReferenceEquals(body.Keeper, keeper) ? body : kept = make(keeper);

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    public void Dispose() => IsInUse = false;
}
