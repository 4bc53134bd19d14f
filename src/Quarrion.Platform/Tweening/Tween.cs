namespace Quarrion.Platform.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards (sequences restart instead).</summary>
    Yoyo,
}

/// <summary>
/// A value animation as a function of time: <see cref="Goto"/> puts it at any position (seconds since it began,
/// delay included) and applies the value of that moment, which is all the tween manager does each frame. Start
/// values are read when the tween begins (after its delay), so legs of a sequence start where the leg before ended.
/// </summary>
public abstract class Tween
{
    private double _position;
    private bool _started;
    private bool _completed;
    private int _loops = 1;

    internal TweenManager? Manager;
    internal Sequence? Parent;
    internal Ease EaseKind;
    internal Func<float, float>? CustomEase;
    internal LoopType LoopKind;
    internal Action? OnStartAction;
    internal Action? OnUpdateAction;
    internal Action? OnCompleteAction;
    internal Action? OnKillAction;

    protected Tween(float duration)
    {
        Duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds before the first loop begins (once, not per loop).</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops until killed.</summary>
    public int Loops
    {
        get => _loops;
        internal set => _loops = value < 0 ? -1 : Math.Max(1, value);
    }

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : Delay + (Duration * _loops);

    /// <summary>What this tween animates (the transform for the transform shortcuts); killed with it, and stopped when it is destroyed.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds since the tween began, delay included.</summary>
    public float Position => (float)_position;

    /// <summary>The same in double precision, so endless loops stay smooth for hours.</summary>
    public double PrecisePosition => _position;

    public bool IsStarted => _started;

    public bool IsComplete => _completed;

    public bool IsKilled { get; private set; }

    public bool IsPaused { get; internal set; }

    /// <summary>Runs on real seconds instead of game seconds (only for tweens not inside a sequence).</summary>
    public bool UsesUnscaledTime { get; internal set; }

    public bool IsPlaying => !IsKilled && !IsPaused && !_completed;

    /// <summary>Inside a sequence, which runs it; it is not updated by itself.</summary>
    public bool IsNested => Parent is not null;

    public Ease Ease => EaseKind;

    /// <summary>Puts the tween at <paramref name="position"/> seconds and applies the value of that moment.</summary>
    public void Goto(float position) => MoveTo(position);

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (values and callbacks).</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled)
        {
            return;
        }
        if (complete)
        {
            Complete();
        }
        KillCore();
    }

    /// <summary>Jumps to the end (an endless tween: to the end of its current loop) and stays there.</summary>
    public void Complete()
    {
        if (IsKilled || _completed)
        {
            return;
        }
        if (_loops < 0)
        {
            var local = Math.Max(0, _position - Delay);
            var loop = Duration <= 0 ? 0 : (int)Math.Min(Math.Floor(local / Duration), int.MaxValue - 1);
            if (!_started)
            {
                MoveTo(Delay); // begins it
                if (IsKilled)
                {
                    return;
                }
            }
            // The very end of this loop (moving to that position would start the next loop over).
            _position = Delay + ((double)Duration * (loop + 1));
            Render(loop, LoopKind == LoopType.Yoyo && (loop & 1) == 1 && this is not Sequence ? 0 : 1);
            if (IsKilled)
            {
                return;
            }
            _completed = true;
            OnCompleteAction?.Invoke();
            return;
        }
        MoveTo(TotalDuration);
    }

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    internal void KillCore()
    {
        if (IsKilled)
        {
            return;
        }
        IsKilled = true;
        OnKilled();
        OnKillAction?.Invoke();
    }

    /// <summary>Stops without any callback (its target is gone).</summary>
    internal void KillQuietly()
    {
        if (IsKilled)
        {
            return;
        }
        IsKilled = true;
        OnKilled();
    }

    internal void MoveTo(double position)
    {
        if (IsKilled)
        {
            return;
        }
        var total = TotalDuration;
        if (!(position > 0))
        {
            position = 0;
        }
        if (position > total)
        {
            position = total;
        }
        if (_started && position == _position)
        {
            return;
        }
        _position = position;
        if (position < Delay)
        {
            if (_started)
            {
                Render(0, 0); // sought back into the delay: the start value
                _completed = false;
            }
            return;
        }
        if (!_started)
        {
            _started = true;
            Begin();
            OnStartAction?.Invoke();
            if (IsKilled)
            {
                return;
            }
        }

        var local = position - Delay;
        int loop;
        float t;
        if (Duration <= 0)
        {
            loop = 0;
            t = 1;
        }
        else if (position >= total)
        {
            loop = _loops - 1; // exactly the end, whatever the rounding
            t = 1;
        }
        else
        {
            var whole = Math.Floor(local / Duration);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            if (_loops >= 0 && loop >= _loops)
            {
                loop = _loops - 1;
            }
            t = (float)Math.Clamp((local - ((double)loop * Duration)) / Duration, 0.0, 1.0);
        }
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1 && this is not Sequence)
        {
            t = 1 - t;
        }
        Render(loop, t);
        if (IsKilled)
        {
            return;
        }
        OnUpdateAction?.Invoke();
        if (IsKilled)
        {
            return;
        }
        var done = position >= total;
        if (done && !_completed)
        {
            _completed = true;
            OnCompleteAction?.Invoke();
        }
        else if (!done)
        {
            _completed = false;
        }
    }

    /// <summary>The eased blend for a linear progress <paramref name="t"/>.</summary>
    protected float Eased(float t) => CustomEase is not null ? CustomEase(t) : Easing.Evaluate(EaseKind, t);

    /// <summary>Reads the start values; called once, when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Applies the moment <paramref name="t"/> (0..1, before easing) of loop <paramref name="loop"/>.</summary>
    protected abstract void Render(int loop, float t);

    protected virtual void OnKilled()
    {
    }

    /// <summary>Whether this tween animates <paramref name="target"/> (a sequence: itself or any of its tweens).</summary>
    internal virtual bool RefersTo(object target) => ReferenceEquals(Target, target);

    /// <summary>Whether its target (or a target inside it) has been destroyed.</summary>
    internal virtual bool TargetGone => IsGone(Target);

    internal static bool IsGone(object? target) => target switch
    {
        null => false,
        GameObject go => go.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}
