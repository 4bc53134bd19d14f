namespace Quarrion.Platform.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> puts a tween at the end, <see cref="Join"/> beside the
/// last one added, <see cref="Insert"/> at a time; <see cref="AppendInterval"/> leaves a gap and
/// <see cref="AppendCallback"/> calls at the end so far. Build it before it begins (before the next frame); a tween
/// put into a sequence is run by it, not by itself.
/// <para>Within one update, items are visited in order of their start time (ties in the order they were added):
/// a callback fires when the timeline passes or reaches its moment, once per pass (callbacks at 0 fire when the
/// sequence begins); a tween is moved to the timeline's moment once its start is reached. When a frame skips
/// ahead, the tweens passed over are brought to their end (with their callbacks) in that order, so a later leg still
/// starts where the earlier one ended. Loops restart the timeline (also for yoyo).</para>
/// </summary>
public sealed class Sequence : Tween
{
    private const float EndSlack = 1e-5f;

    private readonly List<Item> _items = new();
    private float _lastStart;
    private bool _sorted = true;
    private float _prevTime = -1;
    private int _prevLoop;

    internal Sequence()
        : base(0)
    {
    }

    public int ItemCount => _items.Count;

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = Duration;
        Add(new Item(Duration, tween, null));
        Duration += tween.TotalDuration;
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the tween appended, joined or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Add(new Item(_lastStart, tween, null));
        Duration = Math.Max(Duration, _lastStart + tween.TotalDuration);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        atSeconds = Math.Max(0, atSeconds);
        _lastStart = atSeconds;
        Add(new Item(atSeconds, tween, null));
        Duration = Math.Max(Duration, atSeconds + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        Add(new Item(Duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        atSeconds = Math.Max(0, atSeconds);
        Add(new Item(atSeconds, null, callback));
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this) || tween.Parent is not null)
        {
            throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        }
        if (tween.IsStarted || tween.IsKilled)
        {
            throw new ArgumentException("Only a tween that has not begun can join a sequence.", nameof(tween));
        }
        if (float.IsInfinity(tween.TotalDuration))
        {
            throw new ArgumentException("A tween that loops forever cannot join a sequence.", nameof(tween));
        }
        tween.Parent = this;
    }

    private void CheckOpen()
    {
        if (IsStarted || IsKilled)
        {
            throw new InvalidOperationException("A sequence cannot change once it has begun.");
        }
    }

    private void Add(Item item)
    {
        if (_items.Count > 0 && _items[^1].At > item.At)
        {
            _sorted = false;
        }
        _items.Add(item);
    }

    protected override void Begin()
    {
        if (!_sorted)
        {
            // Stable: insertion sort keeps equal start times in the order they were added.
            for (var i = 1; i < _items.Count; i++)
            {
                var x = _items[i];
                var j = i - 1;
                while (j >= 0 && _items[j].At > x.At)
                {
                    _items[j + 1] = _items[j];
                    j--;
                }
                _items[j + 1] = x;
            }
            _sorted = true;
        }
    }

    protected override void Render(int loop, float t)
    {
        var time = Eased(t) * Duration;
        if (loop != _prevLoop)
        {
            if (loop > _prevLoop)
            {
                // Finish the loops passed, each a whole pass, then start over.
                var passes = Math.Min(loop - _prevLoop, 64);
                for (var i = 0; i < passes; i++)
                {
                    if (!Forward(_prevTime, Duration))
                    {
                        return;
                    }
                    Backward(Duration, -1);
                    _prevTime = -1;
                }
            }
            else
            {
                Backward(Math.Max(_prevTime, 0), -1);
                _prevTime = -1;
            }
            _prevLoop = loop;
        }
        if (time >= _prevTime)
        {
            if (!Forward(_prevTime, time))
            {
                return;
            }
        }
        else
        {
            Backward(_prevTime, time);
        }
        _prevTime = time;
    }

    /// <summary>Moves the timeline forward; false when the sequence was killed on the way.</summary>
    private bool Forward(float from, float to)
    {
        var fresh = from < 0;
        var items = _items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.At > to)
            {
                break;
            }
            if (item.Callback is { } callback)
            {
                if (fresh || item.At > from)
                {
                    callback();
                }
            }
            else
            {
                var child = item.Tween!;
                if (child.IsKilled)
                {
                    continue;
                }
                if (child.TargetGone)
                {
                    KillQuietly();
                    return false;
                }
                // At the sequence's end, or a hair before a tween's own end, the tween lands exactly on its end,
                // so the next leg starts from there whatever the rounding of the start times.
                var local = to - item.At;
                if (to >= Duration || local >= child.TotalDuration - EndSlack)
                {
                    local = child.TotalDuration;
                }
                child.MoveTo(local);
            }
            if (IsKilled)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Moves the timeline back without callbacks; later tweens first, so earlier ones end up applied.</summary>
    private void Backward(float from, float to)
    {
        var items = _items;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            var child = item.Tween;
            if (child is null || item.At > from || child.IsKilled || !child.IsStarted)
            {
                continue;
            }
            if (child.TargetGone)
            {
                KillQuietly();
                return;
            }
            child.MoveTo(Math.Max(0, to - item.At));
        }
    }

    protected override void OnKilled()
    {
        foreach (var item in _items)
        {
            item.Tween?.KillQuietly();
        }
    }

    internal override bool RefersTo(object target)
    {
        if (ReferenceEquals(Target, target))
        {
            return true;
        }
        foreach (var item in _items)
        {
            if (item.Tween is { } t && t.RefersTo(target))
            {
                return true;
            }
        }
        return false;
    }

    private readonly record struct Item(float At, Tween? Tween, Action? Callback);
}
