/*
 * Turns a tween's progress into concrete values and writes them to a transform property or a
 * setter. The base class calls Begin once, after the delay, to store the start value, then Render
 * for each position; Render eases the progress, blends between the stored start and the end, and
 * writes the result. Because it blends from the stored start and not from the current value,
 * seeking gives the same result in any order. No Render here uses the loop number: yoyo loops
 * arrive with their progress already reversed.
 */
using System.Numerics;

namespace Quarrion.Platform.Tweening;

/// <summary>Which transform value a shortcut animates.</summary>
public enum TransformProperty
{
    Position,
    LocalPosition,
    LocalScale,
}

/// <summary>Reads and writes a 3-vector: a transform property without closures, or a getter and setter.</summary>
internal readonly struct Vector3Access
{
    /// <summary>
    /// Non-null selects transform mode in Get and Set; otherwise the delegates are used.
    /// </summary>
    private readonly Transform? _transform;
    private readonly TransformProperty _property;
    private readonly Func<Vector3>? _get;
    private readonly Action<Vector3>? _set;

    public Vector3Access(Transform transform, TransformProperty property)
    {
        _transform = transform;
        _property = property;
        _get = null;
        _set = null;
    }

    public Vector3Access(Func<Vector3>? get, Action<Vector3> set)
    {
        _transform = null;
        _property = default;
        _get = get;
        _set = set;
    }

    public Vector3 Get()
    {
        if (_transform is { } t)
        {
            return _property switch
            {
                TransformProperty.Position => t.Position,
                TransformProperty.LocalPosition => t.LocalPosition,
                _ => t.LocalScale,
            };
        }
        // A setter-only access has nothing to read. TweenManager.Vector builds one but also calls
        // From, so Begin skips this read.
        return _get is null ? Vector3.Zero : _get();
    }

    public void Set(Vector3 v)
    {
        if (_transform is { } t)
        {
            switch (_property)
            {
                case TransformProperty.Position:
                    t.Position = v;
                    break;
                case TransformProperty.LocalPosition:
                    t.LocalPosition = v;
                    break;
                default:
                    t.LocalScale = v;
                    break;
            }
            return;
        }
        _set!(v);
    }
}

/// <summary>Blends a 3-vector from its value at the start (or <see cref="From"/>) to an end value.</summary>
public sealed class Vector3Tween : Tween
{
    private readonly Vector3Access _access;
    private Vector3 _from;
    /// <summary>
    /// A separate flag, since any vector, zero included, is a valid start.
    /// </summary>
    private bool _fixedFrom;

    internal Vector3Tween(Vector3Access access, Vector3 to, float duration)
        : base(duration)
    {
        _access = access;
        EndValue = to;
    }

    public Vector3 StartValue => _from;

    /// <summary>
    /// With Relative set, this holds the offset until Begin turns it into an absolute end.
    /// </summary>
    public Vector3 EndValue { get; private set; }

    /// <summary>Starts from <paramref name="start"/> instead of the value read when the tween begins.</summary>
    public Vector3Tween From(Vector3 start)
    {
        _from = start;
        _fixedFrom = true;
        return this;
    }

    /// <summary>The end is an offset from the start value.</summary>
    public Vector3Tween SetRelative()
    {
        // Only Begin reads this flag, so it must be set before the tween starts.
        Relative = true;
        return this;
    }

    public bool Relative { get; private set; }

    protected override void Begin()
    {
        if (!_fixedFrom)
        {
            _from = _access.Get();
        }
        if (Relative)
        {
            // Needs the start value read above: start (1,0,0) with offset (0,2,0) ends at (1,2,0).
            // Begin runs once, so loops don't add the offset again.
            EndValue = _from + EndValue;
        }
    }

    protected override void Render(int loop, float t)
    {
        var e = Eased(t);
        // At exactly 1 the end is written without rounding error. Lerp doesn't clamp, so an ease
        // returning 1.1 on a move from 0 to 10 writes 11.
        _access.Set(e == 1 ? EndValue : Vector3.Lerp(_from, EndValue, e));
    }
}

/// <summary>
/// Blends a value read through a getter (or set by <c>From</c>) to an end value; without a getter the start is
/// <see cref="Fallback"/>. The last frame writes the end value exactly.
/// </summary>
public abstract class ValueTween<T> : Tween
    where T : struct
{
    private readonly Func<T>? _get;
    private readonly Action<T> _set;
    private T _from;
    private bool _fixedFrom;

    private protected ValueTween(Func<T>? get, Action<T> set, T to, float duration)
        : base(duration)
    {
        _get = get;
        _set = set;
        EndValue = to;
    }

    public T StartValue => _from;

    public T EndValue { get; }

    private protected abstract T Fallback { get; }

    private protected abstract T Blend(T from, T to, float e);

    /// <summary>
    /// Derived types wrap this in their own From, which returns the concrete type so that chained
    /// calls keep it.
    /// </summary>
    private protected void FixFrom(T start)
    {
        _from = start;
        _fixedFrom = true;
    }

    protected override void Begin()
    {
        if (!_fixedFrom)
        {
            // Fallback is reached only with neither a getter nor a fixed start.
            _from = _get is null ? Fallback : _get();
        }
    }

    protected override void Render(int loop, float t)
    {
        var e = Eased(t);
        // Two yoyo loops finish at progress 0, so with an ease that maps 0 to 0 the last write is
        // the start value. If the setter throws during TweenManager.Advance, the tween is killed
        // quietly and the exception reported.
        _set(e == 1 ? EndValue : Blend(_from, EndValue, e));
    }
}

public sealed class FloatTween : ValueTween<float>
{
    internal FloatTween(Func<float>? get, Action<float> set, float to, float duration)
        : base(get, set, to, duration)
    {
    }

    public FloatTween From(float start)
    {
        FixFrom(start);
        return this;
    }

    private protected override float Fallback => 0;

    /// <summary>
    /// From 2 to 10 at 0.25 gives 4; values outside 0..1 extrapolate.
    /// </summary>
    private protected override float Blend(float from, float to, float e) => from + ((to - from) * e);
}

public sealed class ColorTween : ValueTween<Color>
{
    internal ColorTween(Func<Color>? get, Action<Color> set, Color to, float duration)
        : base(get, set, to, duration)
    {
    }

    public ColorTween From(Color start)
    {
        FixFrom(start);
        return this;
    }

    private protected override Color Fallback => Color.White;

    /// <summary>
    /// Blends each channel on its own, alpha included, without clamping the results.
    /// </summary>
    private protected override Color Blend(Color a, Color b, float e) =>
        new(a.R + ((b.R - a.R) * e), a.G + ((b.G - a.G) * e), a.B + ((b.B - a.B) * e), a.A + ((b.A - a.A) * e));
}

/// <summary>Turns a transform (world or local) to a rotation along the shortest arc.</summary>
public sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private Quaternion _from;

    internal RotationTween(Transform transform, bool local, Quaternion to, float duration)
        : base(duration)
    {
        _transform = transform;
        _local = local;
        // Slerp expects unit quaternions.
        EndValue = Quaternion.Normalize(to);
    }

    public Quaternion StartValue => _from;

    public Quaternion EndValue { get; }

    protected override void Begin() => _from = _local ? _transform.LocalRotation : _transform.Rotation;

    protected override void Render(int loop, float t)
    {
        var e = Eased(t);
        // Slerp negates one end when the dot product is negative, which gives the shorter arc: a
        // 270 degree yaw turns 90 degrees the other way. Normalizing again removes rounding error.
        var q = e == 1 ? EndValue : Quaternion.Normalize(Quaternion.Slerp(_from, EndValue, e));
        if (_local)
        {
            _transform.LocalRotation = q;
        }
        else
        {
            _transform.Rotation = q;
        }
    }
}

/// <summary>Waits; the gap of a sequence, or a delayed call with <see cref="TweenManager.DelayedCall"/>.</summary>
public sealed class IntervalTween : Tween
{
    internal IntervalTween(float duration)
        : base(duration)
    {
    }

    /// <summary>
    /// Nothing to read or write: the base class's position and completion handling does the
    /// waiting. A zero-second interval without delay completes on its first update.
    /// </summary>
    protected override void Begin()
    {
    }

    protected override void Render(int loop, float t)
    {
    }
}
