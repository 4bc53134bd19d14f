/*
 * Holds the keys as parallel arrays of times and values and samples them at a given time. The
 * constructors copy and sort the keys through Sorted and fill just one of the two value arrays,
 * the one that fits Property. Apply chooses the evaluator by Property; the evaluator takes a key
 * index and a fraction from Locate and blends that key with the next. Resolve turns Path into a
 * transform that Apply can write to.
 */
using System.Numerics;

namespace Quarrion.Platform.Animation;

public enum CurveProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

/// <summary>
/// Keyframes of one local transform property of the object at <see cref="Path"/> below the animated root, blended
/// linearly between keys (rotations spherically) and held before the first and after the last key.
/// </summary>
public sealed class TransformCurve
{
    private readonly float[] _times;
    private readonly Vector3[]? _vectors;
    private readonly Quaternion[]? _rotations;

    public TransformCurve(string path, CurveProperty property, IReadOnlyList<(float Time, Vector3 Value)> keys)
    {
        if (property == CurveProperty.LocalRotation)
        {
            throw new ArgumentException("Rotation curves take quaternion keys.", nameof(property));
        }
        Path = path ?? "";
        Property = property;
        var sorted = Sorted(keys);
        _times = new float[sorted.Length];
        _vectors = new Vector3[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            _times[i] = sorted[i].Time;
            _vectors[i] = sorted[i].Value;
        }
    }

    public TransformCurve(string path, IReadOnlyList<(float Time, Quaternion Value)> keys)
    {
        Path = path ?? "";
        Property = CurveProperty.LocalRotation;
        var sorted = Sorted(keys);
        _times = new float[sorted.Length];
        _rotations = new Quaternion[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            _times[i] = sorted[i].Time;
            // Normalized here once, so that Slerp blends unit quaternions at each evaluation.
            _rotations[i] = Quaternion.Normalize(sorted[i].Value);
        }
    }

    public string Path { get; }

    public CurveProperty Property { get; }

    public int KeyCount => _times.Length;

    /// <summary>
    /// Rejects an empty list, so Locate can read the first and last time without a check. The
    /// caller's list keeps its order, since a copy is sorted.
    /// </summary>
    private static (float Time, T Value)[] Sorted<T>(IReadOnlyList<(float Time, T Value)> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }
        var copy = keys.ToArray();
        // Array.Sort is not stable: keys with equal times may come out in either order.
        Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }

    public Transform? Resolve(Transform root) => Path.Length == 0 ? root : root.Find(Path);

    public Vector3 EvaluateVector(float time)
    {
        var v = _vectors ?? throw new InvalidOperationException("This is a rotation curve.");
        var (i, u) = Locate(time);
        // The test on u also guards the index: at or after the last key Locate returns (last, 0),
        // and v[i + 1] would be past the end.
        return u <= 0 ? v[i] : Vector3.Lerp(v[i], v[i + 1], u);
    }

    public Quaternion EvaluateRotation(float time)
    {
        var r = _rotations ?? throw new InvalidOperationException("This is not a rotation curve.");
        var (i, u) = Locate(time);
        return u <= 0 ? r[i] : Quaternion.Slerp(r[i], r[i + 1], u);
    }

    public void Apply(Transform target, float time)
    {
        switch (Property)
        {
            case CurveProperty.LocalPosition:
                target.LocalPosition = EvaluateVector(time);
                break;
            case CurveProperty.LocalScale:
                target.LocalScale = EvaluateVector(time);
                break;
            default:
                target.LocalRotation = EvaluateRotation(time);
                break;
        }
    }

    /// <summary>The key at or before <paramref name="time"/> and how far it is towards the next (0 = on it).</summary>
    private (int Index, float U) Locate(float time)
    {
        var t = _times;
        if (time <= t[0] || t.Length == 1)
        {
            return (0, 0);
        }
        var last = t.Length - 1;
        if (time >= t[last])
        {
            return (last, 0);
        }
        // The evaluators blend key lo with key lo + 1, so hi has to be the direct neighbour of lo.
        var (lo, hi) = MathX.Bracket(t, time);
        var span = t[hi] - t[lo];
        // With neighbouring keys at 1 s and 3 s, time 1.5 gives 0.5 / 2 = 0.25. A span of zero,
        // from keys at the same time, yields 0 instead of a division by zero.
        return (lo, span <= 0 ? 0 : (time - t[lo]) / span);
    }
}
