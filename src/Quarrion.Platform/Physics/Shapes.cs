/*
 * Answers whether two posed volumes overlap and where a ray enters one, by choosing the test for
 * their kinds. Overlap first orders the pair by kind, then compares squared distances for round
 * shapes or hands over to the box and mesh tests. Ray normalizes the direction, runs the kind's
 * test and applies the range limit before filling the hit. The distance and bounds helpers below
 * serve these tests and the other shape families.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>
/// Geometry of the volumes: world shapes, bounds, ray tests and overlap tests, a file per shape family. Touching
/// counts as overlapping. Here: what every family shares, the overlap and ray tests that pick the family's test.
/// </summary>
internal static partial class Shapes
{
    private const float Eps = 1e-6f;

    /// <summary>
    /// Whether two posed volumes touch or overlap. <paramref name="witness"/> carries the mesh triangle (or pair of
    /// triangles) found last time, tried first so a lasting contact costs one triangle test.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, ref int witness)
    {
        // Swapping puts the lower kind first, so the cases below cover each pair once. This relies
        // on the order of ShapeKind: Sphere, Capsule, Box, Mesh.
        if (a.Kind > b.Kind)
        {
            return Overlap(in b, in a, ref witness);
        }
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                        // Squared distances spare a square root, and <= makes touching count:
                        // radii 1 and 2 with centres 3 apart give 9 <= 9.
                        var rr = a.Radius + b.Radius;
                        return Vector3.DistanceSquared(a.P0, b.P0) <= rr * rr;
                    case ShapeKind.Capsule:
                        var rc = a.Radius + b.Radius;
                        return DistSqPointSegment(a.P0, b.P0, b.P1) <= rc * rc;
                    case ShapeKind.Box:
                        return DistSqPointBox(a.P0, b) <= a.Radius * a.Radius;
                    default:
                        return ConvexMesh(in a, in b, ref witness);
                }
            case ShapeKind.Capsule:
                switch (b.Kind)
                {
                    case ShapeKind.Capsule:
                        var rc = a.Radius + b.Radius;
                        return DistSqSegmentSegment(a.P0, a.P1, b.P0, b.P1) <= rc * rc;
                    case ShapeKind.Box:
                        return DistSqSegmentBox(a.P0, a.P1, b) <= a.Radius * a.Radius;
                    default:
                        return ConvexMesh(in a, in b, ref witness);
                }
            case ShapeKind.Box:
                return b.Kind == ShapeKind.Box ? BoxBox(in a, in b) : ConvexMesh(in a, in b, ref witness);
            default:
                return MeshBvh.MeshMesh(in a, in b, ref witness);
        }
    }

    /// <summary>Normalizes the direction; false for a zero or broken one.</summary>
    public static bool NormalizeRay(ref Vector3 d)
    {
        var l = d.Length();
        // Written as a negated comparison so that a NaN length is refused too.
        if (!(l > 1e-20f) || float.IsInfinity(l))
        {
            return false;
        }
        d /= l;
        return true;
    }

    /// <summary>Where the ray enters the volume; a ray starting inside a convex volume does not hit it.</summary>
    public static bool Ray(in WorldShape s, Collider owner, Vector3 o, Vector3 d, float max, out RaycastHit hit)
    {
        hit = default;
        // A NaN max must be refused here, because t > max below would be false for it and let any
        // hit through.
        if (!NormalizeRay(ref d) || float.IsNaN(max) || max < 0)
        {
            return false;
        }
        float t;
        Vector3 n;
        bool ok;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                ok = RaySphere(o, d, s.P0, s.Radius, out t, out n);
                break;
            case ShapeKind.Capsule:
                ok = RayCapsule(o, d, s.P0, s.P1, s.Radius, out t, out n);
                break;
            case ShapeKind.Box:
                ok = RayBox(o, d, in s, out t, out n);
                break;
            default:
                ok = RayMesh(in s, o, d, max, out t, out n);
                break;
        }
        // Only the mesh test receives max; for the other kinds this is where the range is
        // enforced. A hit exactly at max counts.
        if (!ok || t > max)
        {
            return false;
        }
        hit.Point = o + (d * t);
        hit.Normal = n;
        hit.Distance = t;
        hit.Collider = owner;
        return true;
    }

    /// <summary>
    /// The axis-aligned box around a transformed box. Absolute matrix entries add up each axis's
    /// reach whatever its sign: a quarter turn about Z makes extents (2,1,0) into (1,2,0).
    /// </summary>
    public static Bounds TransformBounds(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Bounds(c - ext, c + ext);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistSqPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var l2 = Vector3.Dot(ab, ab);
        // The clamp keeps the nearest point on the segment; one of almost no length is treated as
        // the point a, avoiding a division by zero.
        var t = l2 > 1e-20f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + (ab * t));
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2.</summary>
    public static float DistSqSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-20f && e <= 1e-20f)
        {
            return Vector3.Dot(r, r);
        }
        if (a <= 1e-20f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-20f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // Nearest point of the first line to the second, clamped to its segment. For
                // parallel lines denom vanishes and s starts at 0, with t below following from it.
                s = denom > 1e-20f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t leaves its segment it is pinned to that end and s must be found again.
                // For (0,0,0)-(4,0,0) against (3,1,0)-(5,3,0), s is 0.5 and t -0.5; pinning t to 0
                // moves s to 0.75, and the squared distance is 1.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + (d1 * s), p2 + (d2 * t));
    }
}
