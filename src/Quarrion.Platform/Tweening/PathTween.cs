using System.Numerics;

namespace Quarrion.Platform.Tweening;

public enum PathType
{
    /// <summary>Straight lines between the waypoints.</summary>
    Linear,

    /// <summary>A uniform Catmull-Rom spline through every waypoint (end tangents mirrored).</summary>
    CatmullRom,
}

public enum PathTiming
{
    /// <summary>Even speed along the whole sampled path.</summary>
    ConstantSpeed,

    /// <summary>Each segment between two waypoints takes the same share of the duration.</summary>
    PerSegment,
}

/// <summary>
/// Follows a path that starts where the target is when the tween begins and runs through the waypoints in order.
/// The curve is sampled at <see cref="Resolution"/> points per segment when the tween begins; every waypoint is a
/// sample, so the path passes exactly through each one.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Vector3Access _access;
    private readonly Vector3[] _waypoints;
    private Vector3[] _samples = [];
    private float[] _lengths = [];
    private int _segments;
    private int _perSegment = 1;

    internal PathTween(Vector3Access access, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, int resolution, PathTiming timing)
        : base(duration)
    {
        if (waypoints.Length == 0)
        {
            throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        }
        _access = access;
        _waypoints = waypoints.ToArray();
        Type = type;
        Resolution = Math.Max(1, resolution);
        Timing = timing;
    }

    public PathType Type { get; }

    public int Resolution { get; }

    public PathTiming Timing { get; }

    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    /// <summary>The sampled path (after the tween began).</summary>
    public IReadOnlyList<Vector3> Samples => _samples;

    /// <summary>Length of the sampled path.</summary>
    public float PathLength => _lengths.Length == 0 ? 0 : _lengths[^1];

    protected override void Begin() => Build(_access.Get());

    /// <summary>Samples the path from <paramref name="start"/> (done by the tween when it begins).</summary>
    public void Build(Vector3 start)
    {
        var points = new List<Vector3>(_waypoints.Length + 1) { start };
        foreach (var w in _waypoints)
        {
            if (Vector3.DistanceSquared(points[^1], w) > 1e-12f)
            {
                points.Add(w);
            }
        }
        _segments = points.Count - 1;
        _perSegment = Type == PathType.CatmullRom ? Resolution : 1;
        _samples = Type == PathType.CatmullRom ? CatmullRom.Sample(points, Resolution) : points.ToArray();
        _lengths = new float[_samples.Length];
        for (var i = 1; i < _samples.Length; i++)
        {
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }
    }

    /// <summary>The point of the path at progress <paramref name="s"/> (0..1, after easing).</summary>
    public Vector3 Evaluate(float s)
    {
        var samples = _samples;
        if (samples.Length == 0)
        {
            return Vector3.Zero;
        }
        if (samples.Length == 1 || s <= 0)
        {
            return samples[0];
        }
        if (s >= 1)
        {
            return samples[^1];
        }
        if (Timing == PathTiming.PerSegment)
        {
            var f = s * _segments * _perSegment;
            var i = Math.Min((int)f, samples.Length - 2);
            return Vector3.Lerp(samples[i], samples[i + 1], f - i);
        }
        var total = _lengths[^1];
        if (total <= 0)
        {
            return samples[0];
        }
        var target = s * total;
        var (lo, hi) = MathX.Bracket(_lengths, target);
        var span = _lengths[hi] - _lengths[lo];
        return span <= 0 ? samples[lo] : Vector3.Lerp(samples[lo], samples[hi], (target - _lengths[lo]) / span);
    }

    protected override void Render(int loop, float t) => _access.Set(Evaluate(Eased(t)));
}

/// <summary>Uniform Catmull-Rom splines.</summary>
public static class CatmullRom
{
    /// <summary>The point at <paramref name="u"/> (0..1) of the segment from <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * ((2 * p1) + ((p2 - p0) * u) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * u2) + (((3 * p1) - p0 - (3 * p2) + p3) * u3));
    }

    /// <summary>
    /// <paramref name="resolution"/> samples per segment through all <paramref name="points"/>, plus the last point;
    /// sample i × resolution is point i exactly.
    /// </summary>
    public static Vector3[] Sample(IReadOnlyList<Vector3> points, int resolution)
    {
        resolution = Math.Max(1, resolution);
        var n = points.Count;
        if (n == 0)
        {
            return [];
        }
        if (n == 1)
        {
            return [points[0]];
        }
        var result = new Vector3[((n - 1) * resolution) + 1];
        var k = 0;
        for (var i = 0; i < n - 1; i++)
        {
            var p1 = points[i];
            var p2 = points[i + 1];
            var p0 = i > 0 ? points[i - 1] : p1 + (p1 - p2);
            var p3 = i + 2 < n ? points[i + 2] : p2 + (p2 - p1);
            result[k++] = p1;
            for (var j = 1; j < resolution; j++)
            {
                result[k++] = Point(p0, p1, p2, p3, j / (float)resolution);
            }
        }
        result[k] = points[n - 1];
        return result;
    }
}
