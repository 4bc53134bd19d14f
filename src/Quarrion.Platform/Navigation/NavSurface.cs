using System.Numerics;

namespace Quarrion.Platform.Navigation;

/// <summary>
/// A walkable area on its object's local x-z plane (y = 0): an outline (a simple polygon) with obstacles
/// (simple polygons) cut out of it. Agents stand on it as circles of their radius; the queries take that radius
/// as the clearance to keep from every edge. Points are in the surface's local units, as (x, z).
/// </summary>
public sealed class NavSurface : Component
{
    private const float Margin = 0.02f;

    private readonly List<Vector2[]> _obstacles = new();
    private Vector2[] _outline = [];
    private (Vector2 A, Vector2 B)[] _walls = [];
    private bool _wallsDirty = true;

    public IReadOnlyList<Vector2> Outline => _outline;

    public IReadOnlyList<Vector2[]> Obstacles => _obstacles;

    /// <summary>Sets the walkable outline (at least three corners, in order round the area).</summary>
    public NavSurface SetOutline(params Vector2[] outline)
    {
        if (outline.Length < 3)
        {
            throw new ArgumentException("An outline needs at least three corners.", nameof(outline));
        }
        _outline = (Vector2[])outline.Clone();
        _wallsDirty = true;
        return this;
    }

    /// <summary>Cuts a polygon (at least three corners, in order) out of the walkable area.</summary>
    public NavSurface AddObstacle(params Vector2[] polygon)
    {
        if (polygon.Length < 3)
        {
            throw new ArgumentException("An obstacle needs at least three corners.", nameof(polygon));
        }
        _obstacles.Add((Vector2[])polygon.Clone());
        _wallsDirty = true;
        return this;
    }

    /// <summary>A rectangle centred on (x, z) with the given full size, for outlines and obstacles.</summary>
    public static Vector2[] Rectangle(Vector2 centre, Vector2 size)
    {
        var h = size / 2;
        return [centre + new Vector2(-h.X, -h.Y), centre + new Vector2(h.X, -h.Y), centre + new Vector2(h.X, h.Y), centre + new Vector2(-h.X, h.Y)];
    }

    public Vector2 ToLocal(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Z);
    }

    public Vector3 ToWorld(Vector2 local) => Transform.TransformPoint(new Vector3(local.X, 0, local.Y));

    /// <summary>Inside the outline, outside every obstacle, and at least <paramref name="clearance"/> from every edge.</summary>
    public bool IsWalkable(Vector2 p, float clearance)
    {
        if (_outline.Length < 3 || !Inside(_outline, p))
        {
            return false;
        }
        foreach (var o in _obstacles)
        {
            if (Inside(o, p))
            {
                return false;
            }
        }
        var min = (clearance * clearance) - 1e-6f;
        foreach (var (a, b) in Walls())
        {
            if (Vector2.DistanceSquared(p, ClosestOnSegment(a, b, p)) < min)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The walkable point nearest <paramref name="p"/> (itself when walkable); false when there is none.</summary>
    public bool TryClosestWalkable(Vector2 p, float clearance, out Vector2 result)
    {
        result = p;
        if (IsWalkable(p, clearance))
        {
            return true;
        }
        var candidates = CornerPoints(clearance);
        var reach = clearance + Margin;
        foreach (var (a, b) in Walls())
        {
            var q = ClosestOnSegment(a, b, p);
            var along = b - a;
            if (along.LengthSquared() < 1e-12f)
            {
                continue;
            }
            var n = Vector2.Normalize(new Vector2(-along.Y, along.X));
            candidates.Add(q + (n * reach));
            candidates.Add(q - (n * reach));
            var away = p - q;
            if (away.LengthSquared() > 1e-12f)
            {
                candidates.Add(q + (Vector2.Normalize(away) * reach));
            }
        }
        var best = float.MaxValue;
        var found = false;
        foreach (var c in candidates)
        {
            var d = Vector2.DistanceSquared(c, p);
            if (d < best && IsWalkable(c, clearance))
            {
                best = d;
                result = c;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Moves from a walkable point towards <paramref name="to"/>, sliding along edges it meets; the end is always
    /// walkable (the start itself when nothing of the move fits).
    /// </summary>
    public Vector2 Slide(Vector2 from, Vector2 to, float clearance)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length < 1e-9f)
        {
            return from;
        }
        var stepLength = MathF.Max(clearance * 0.5f, 0.01f);
        var steps = (int)MathF.Ceiling(length / stepLength);
        var step = delta / steps;
        var current = from;
        for (var i = 0; i < steps; i++)
        {
            var p = current + step;
            for (var pass = 0; pass < 4; pass++)
            {
                var pushed = false;
                foreach (var (a, b) in Walls())
                {
                    pushed |= PushOut(a, b, current, ref p, clearance);
                }
                if (!pushed)
                {
                    break;
                }
            }
            if (!IsWalkable(p, clearance))
            {
                break;
            }
            current = p;
        }
        return current;
    }

    /// <summary>
    /// The corners of a shortest path from <paramref name="from"/> to <paramref name="to"/> (both walkable) that
    /// keeps the clearance, the end included and the start not. False when no such path exists.
    /// </summary>
    public bool FindPath(Vector2 from, Vector2 to, float clearance, List<Vector2> corners)
    {
        corners.Clear();
        if (!IsWalkable(from, clearance) || !IsWalkable(to, clearance))
        {
            return false;
        }
        if (IsClear(from, to, clearance))
        {
            corners.Add(to);
            return true;
        }
        // Shortest path over the visibility graph of points just off the corners.
        var nodes = new List<Vector2> { from, to };
        nodes.AddRange(CornerPoints(clearance));
        var n = nodes.Count;
        var dist = new float[n];
        var previous = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(previous, -1);
        dist[0] = 0;
        for (var round = 0; round < n; round++)
        {
            var u = -1;
            for (var i = 0; i < n; i++)
            {
                if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }
            if (u < 0 || u == 1)
            {
                break;
            }
            done[u] = true;
            for (var v = 0; v < n; v++)
            {
                if (done[v] || v == u)
                {
                    continue;
                }
                var d = dist[u] + Vector2.Distance(nodes[u], nodes[v]);
                if (d < dist[v] && IsClear(nodes[u], nodes[v], clearance))
                {
                    dist[v] = d;
                    previous[v] = u;
                }
            }
        }
        if (previous[1] < 0)
        {
            return false;
        }
        for (var i = 1; i != 0; i = previous[i])
        {
            corners.Add(nodes[i]);
        }
        corners.Reverse();
        return true;
    }

    /// <summary>A straight walk from a to b keeps the clearance from every edge.</summary>
    public bool IsClear(Vector2 a, Vector2 b, float clearance)
    {
        var min = (clearance * clearance) - 1e-6f;
        foreach (var (p, q) in Walls())
        {
            if (SegmentDistanceSquared(a, b, p, q) < min)
            {
                return false;
            }
        }
        return IsWalkable(a, clearance) && IsWalkable(b, clearance);
    }

    // Points just off every corner, on both sides of its bisector, that keep the clearance.
    private List<Vector2> CornerPoints(float clearance)
    {
        var points = new List<Vector2>();
        var reach = clearance + Margin;
        AddCorners(_outline);
        foreach (var o in _obstacles)
        {
            AddCorners(o);
        }
        return points;

        void AddCorners(Vector2[] polygon)
        {
            for (var i = 0; i < polygon.Length; i++)
            {
                var prev = polygon[(i + polygon.Length - 1) % polygon.Length];
                var v = polygon[i];
                var next = polygon[(i + 1) % polygon.Length];
                var e1 = v - prev;
                var e2 = next - v;
                if (e1.LengthSquared() < 1e-12f || e2.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                var n1 = Vector2.Normalize(new Vector2(-e1.Y, e1.X));
                var n2 = Vector2.Normalize(new Vector2(-e2.Y, e2.X));
                var bisector = n1 + n2;
                bisector = bisector.LengthSquared() < 1e-9f ? n1 : Vector2.Normalize(bisector);
                var along = reach / MathF.Max(Vector2.Dot(bisector, n1), 0.3f);
                foreach (var c in (ReadOnlySpan<Vector2>)[v + (bisector * along), v - (bisector * along)])
                {
                    if (IsWalkable(c, clearance))
                    {
                        points.Add(c);
                    }
                }
            }
        }
    }

    // Keeps p at least the clearance from the wall a-b, on the side the walk came from.
    private static bool PushOut(Vector2 a, Vector2 b, Vector2 from, ref Vector2 p, float clearance)
    {
        var q = ClosestOnSegment(a, b, p);
        var d = p - q;
        var along = b - a;
        var normal = along.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(new Vector2(-along.Y, along.X));
        if (Vector2.Dot(from - a, normal) < 0)
        {
            normal = -normal;
        }
        // Through the wall itself, not merely past the line it lies on.
        var crossed = normal != Vector2.Zero && Vector2.Dot(p - a, normal) < 0 && Crosses(from, p, a, b);
        var length = d.Length();
        if (!crossed && length >= clearance)
        {
            return false;
        }
        var direction = crossed || length < 1e-6f ? normal : d / length;
        if (direction == Vector2.Zero)
        {
            return false;
        }
        p = q + (direction * (clearance + 1e-4f));
        return true;
    }

    private (Vector2 A, Vector2 B)[] Walls()
    {
        if (_wallsDirty)
        {
            var walls = new List<(Vector2, Vector2)>();
            AddEdges(_outline);
            foreach (var o in _obstacles)
            {
                AddEdges(o);
            }
            _walls = walls.ToArray();
            _wallsDirty = false;

            void AddEdges(Vector2[] polygon)
            {
                for (var i = 0; i < polygon.Length; i++)
                {
                    walls.Add((polygon[i], polygon[(i + 1) % polygon.Length]));
                }
            }
        }
        return _walls;
    }

    internal static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    internal static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < 1e-12f)
        {
            return a;
        }
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + (ab * t);
    }

    internal static float SegmentDistanceSquared(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (Crosses(a, b, c, d))
        {
            return 0;
        }
        return MathF.Min(
            MathF.Min(Vector2.DistanceSquared(a, ClosestOnSegment(c, d, a)), Vector2.DistanceSquared(b, ClosestOnSegment(c, d, b))),
            MathF.Min(Vector2.DistanceSquared(c, ClosestOnSegment(a, b, c)), Vector2.DistanceSquared(d, ClosestOnSegment(a, b, d))));
    }

    private static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Cross(d - c, a - c);
        var d2 = Cross(d - c, b - c);
        var d3 = Cross(b - a, c - a);
        var d4 = Cross(b - a, d - a);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
}
