using System.Numerics;

namespace Quarrion.Platform.Animation;

/// <summary>
/// A piece of motion: a length in seconds, loop or hold at the end, events at normalized moments, and how it poses
/// the model at a time: a sampling function, keyframed transform curves by child path, or both (the function
/// runs first, then the curves).
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();
    private readonly List<TransformCurve> _curves = new();
    private bool _eventsSorted = true;

    public AnimationClip(string name, float length, bool loop = false, Action<GameObject, float>? sample = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Sampler = sample;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass. Zero or less: the clip is over after its first advance.</summary>
    public float Length { get; }

    /// <summary>Loops at the end, or holds the last pose (its normalized time keeps growing past 1).</summary>
    public bool Loop { get; }

    /// <summary>Poses the animator's object at a time in seconds (0..<see cref="Length"/>).</summary>
    public Action<GameObject, float>? Sampler { get; set; }

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>The events, by normalized moment (stable for equal moments).</summary>
    public IReadOnlyList<AnimationEvent> Events
    {
        get
        {
            if (!_eventsSorted)
            {
                // Insertion sort keeps equal moments in the order they were added.
                for (var i = 1; i < _events.Count; i++)
                {
                    var e = _events[i];
                    var j = i - 1;
                    while (j >= 0 && _events[j].NormalizedTime > e.NormalizedTime)
                    {
                        _events[j + 1] = _events[j];
                        j--;
                    }
                    _events[j + 1] = e;
                }
                _eventsSorted = true;
            }
            return _events;
        }
    }

    /// <summary>Calls <paramref name="action"/> each pass at <paramref name="normalizedTime"/> (0..1).</summary>
    public AnimationClip AddEvent(float normalizedTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new AnimationEvent(normalizedTime, action, null, null));
    }

    /// <summary>
    /// Calls the method named <paramref name="functionName"/> on every component of the animator's object that has
    /// one (public or not, no parameter or one parameter that takes <paramref name="argument"/>).
    /// </summary>
    public AnimationClip AddEvent(float normalizedTime, string functionName, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        return Add(new AnimationEvent(normalizedTime, null, functionName, argument));
    }

    private AnimationClip Add(AnimationEvent e)
    {
        if (_events.Count > 0 && _events[^1].NormalizedTime > e.NormalizedTime)
        {
            _eventsSorted = false;
        }
        _events.Add(e);
        return this;
    }

    /// <summary>Keyframes of a child's local position; "" is the animator's own object, "a/b" walks down.</summary>
    public AnimationClip AnimatePosition(string path, params (float Time, Vector3 Value)[] keys) =>
        AddCurve(new TransformCurve(path, CurveProperty.LocalPosition, keys));

    public AnimationClip AnimateScale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddCurve(new TransformCurve(path, CurveProperty.LocalScale, keys));

    /// <summary>Keyframes of a local rotation, blended by spherical interpolation.</summary>
    public AnimationClip AnimateRotation(string path, params (float Time, Quaternion Value)[] keys) =>
        AddCurve(new TransformCurve(path, keys));

    /// <summary>Keyframes of a local rotation given as Euler angles in degrees.</summary>
    public AnimationClip AnimateEuler(string path, params (float Time, Vector3 Degrees)[] keys)
    {
        var q = new (float, Quaternion)[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            q[i] = (keys[i].Time, MathX.Euler(keys[i].Degrees));
        }
        return AddCurve(new TransformCurve(path, q));
    }

    public AnimationClip AddCurve(TransformCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        return this;
    }

    /// <summary>Poses <paramref name="root"/> at <paramref name="time"/> seconds, resolving curve paths each call.</summary>
    public void SampleAt(GameObject root, float time)
    {
        Sampler?.Invoke(root, time);
        for (var i = 0; i < _curves.Count; i++)
        {
            var target = _curves[i].Resolve(root.Transform);
            if (target is not null)
            {
                _curves[i].Apply(target, time);
            }
        }
    }

    /// <summary>Poses with transforms resolved once by the animator (same order as <see cref="Curves"/>).</summary>
    internal void SampleAt(GameObject root, float time, Transform?[] bindings)
    {
        Sampler?.Invoke(root, time);
        for (var i = 0; i < _curves.Count; i++)
        {
            var target = bindings[i];
            if (target is not null && !target.IsDestroyed)
            {
                _curves[i].Apply(target, time);
            }
        }
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length} s{(Loop ? ", loop" : "")})";
}

/// <summary>A call at a normalized moment of a clip: an action, or a method found by name on the animator's object.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float normalizedTime, Action? action, string? functionName, object? argument)
    {
        NormalizedTime = Math.Clamp(normalizedTime, 0f, 1f);
        Action = action;
        FunctionName = functionName;
        Argument = argument;
        Arguments = [argument];
    }

    public float NormalizedTime { get; }

    public Action? Action { get; }

    public string? FunctionName { get; }

    public object? Argument { get; }

    /// <summary>The argument list handed to a one-parameter handler, made once.</summary>
    internal object?[] Arguments { get; }

    public override string ToString() => $"event at {NormalizedTime} -> {FunctionName ?? "action"}";
}
