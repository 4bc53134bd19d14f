/*
 * Works out how one triangle relates to a ray, a point, a convex volume or another triangle.
 * TouchesTriangle picks by kind: a sphere compares its radius with the distance to the closest
 * point, a capsule does the same with its core segment, and a box goes to BoxTriangle.
 * TriangleTriangle instead looks for an axis that parts the two, asking Separates about each
 * candidate. Nothing is stored between calls, and the inputs of a call must share one space.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>Triangles, what meshes are made of: ray, closest point, convex-volume and triangle-triangle tests.</summary>
internal static partial class Shapes
{
    /// <summary>Ray against one triangle; front tells whether the ray meets its outer (counter-clockwise) side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out bool front) =>
        RayTriangle(o, d, a, b, c, 0f, out t, out front);

    /// <summary>With a small <paramref name="slack"/> a ray through a shared edge or corner cannot slip between triangles.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float slack, out float t, out bool front)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        t = 0;
        // det is minus the dot product of d and Cross(e1, e2), so it is positive when the ray runs
        // against the counter-clockwise normal. Both sides can hit; front only reports which.
        front = det > 0;
        // The ray is parallel to the plane, the triangle has no area, or d is zero: there is no
        // usable inverse.
        if (MathF.Abs(det) < 1e-20f)
        {
            return false;
        }
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        // u and v are shares of e1 and e2, so slack is a fraction, not a distance: 0.01 lets u run
        // from -0.01 to 1.01.
        if (u < -slack || u > 1 + slack)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < -slack || u + v > 1 + slack)
        {
            return false;
        }
        // Measured in lengths of d, so it is a distance only when d has unit length.
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        // The dot products sort p into a corner, edge or face region. The face formula at the end
        // holds only once the corner and edge checks have failed.
        if (d1 <= 0 && d2 <= 0)
        {
            return a;
        }
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3)
        {
            return b;
        }
        var vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            // d1 - d3 is the squared length of ab. With a (0,0,0), b (1,0,0), c (0,1,0) and p
            // (0.5,-1,0), d1 is 0.5 and d3 is -0.5, which gives (0.5,0,0).
            return a + (ab * (d1 / (d1 - d3)));
        }
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6)
        {
            return c;
        }
        var vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }
        var va = (d3 * d6) - (d5 * d4);
        if (va <= 0 && (d4 - d3) >= 0 && (d5 - d6) >= 0)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }
        var denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>Whether a convex volume (sphere, capsule or box) touches triangle abc, all in one space.</summary>
    public static bool TouchesTriangle(in WorldShape q, Vector3 a, Vector3 b, Vector3 c)
    {
        switch (q.Kind)
        {
            case ShapeKind.Sphere:
                return Vector3.DistanceSquared(ClosestPointTriangle(q.P0, a, b, c), q.P0) <= q.Radius * q.Radius;
            case ShapeKind.Capsule:
                return DistSqSegmentTriangle(q.P0, q.P1, a, b, c) <= q.Radius * q.Radius;
            default:
                return BoxTriangle(in q, a, b, c);
        }
    }

    /// <summary>
    /// Squared distance from segment p-q to the triangle: zero if it crosses the face, else the
    /// least over both ends against the triangle and the segment against the three edges. A
    /// zero-length or parallel segment fails the ray test and is settled by those distances.
    /// </summary>
    public static float DistSqSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        var d = q - p;
        // d spans the whole segment, so t up to 1 means the hit lies between p and q.
        if (RayTriangle(p, d, a, b, c, out var t, out _) && t <= 1f)
        {
            return 0;
        }
        var best = Vector3.DistanceSquared(ClosestPointTriangle(p, a, b, c), p);
        best = MathF.Min(best, Vector3.DistanceSquared(ClosestPointTriangle(q, a, b, c), q));
        best = MathF.Min(best, DistSqSegmentSegment(p, q, a, b));
        best = MathF.Min(best, DistSqSegmentSegment(p, q, b, c));
        return MathF.Min(best, DistSqSegmentSegment(p, q, c, a));
    }

    /// <summary>Separating axes of two triangles; touching and coplanar overlaps count.</summary>
    public static bool TriangleTriangle(Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        var ea0 = a1 - a0;
        var ea1 = a2 - a1;
        var ea2 = a0 - a2;
        var eb0 = b1 - b0;
        var eb1 = b2 - b1;
        var eb2 = b0 - b2;
        var na = Vector3.Cross(ea0, ea1);
        var nb = Vector3.Cross(eb0, eb1);
        if (Separates(na, a0, a1, a2, b0, b1, b2) || Separates(nb, a0, a1, a2, b0, b1, b2))
        {
            return false;
        }
        if (Separates(Vector3.Cross(ea0, eb0), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(ea0, eb1), a0, a1, a2, b0, b1, b2)
            || Separates(Vector3.Cross(ea0, eb2), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(ea1, eb0), a0, a1, a2, b0, b1, b2)
            || Separates(Vector3.Cross(ea1, eb1), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(ea1, eb2), a0, a1, a2, b0, b1, b2)
            || Separates(Vector3.Cross(ea2, eb0), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(ea2, eb1), a0, a1, a2, b0, b1, b2)
            || Separates(Vector3.Cross(ea2, eb2), a0, a1, a2, b0, b1, b2))
        {
            return false;
        }
        // Coplanar (or nearly): the edge normals within the plane decide.
        var cross = Vector3.Cross(na, nb);
        // True when the planes are within about 1e-5 radians. The edge cross products then point
        // along the shared normal and cannot part triangles lying side by side.
        if (cross.LengthSquared() <= 1e-10f * na.LengthSquared() * nb.LengthSquared())
        {
            if (Separates(Vector3.Cross(na, ea0), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(na, ea1), a0, a1, a2, b0, b1, b2)
                || Separates(Vector3.Cross(na, ea2), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(nb, eb0), a0, a1, a2, b0, b1, b2)
                || Separates(Vector3.Cross(nb, eb1), a0, a1, a2, b0, b1, b2) || Separates(Vector3.Cross(nb, eb2), a0, a1, a2, b0, b1, b2))
            {
                return false;
            }
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Separates(Vector3 axis, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 b0, Vector3 b1, Vector3 b2)
    {
        var l2 = axis.LengthSquared();
        // A vanishing axis, as from parallel edges, proves nothing, so it must not count as
        // separating.
        if (l2 < 1e-30f)
        {
            return false;
        }
        var pa0 = Vector3.Dot(axis, a0);
        var pa1 = Vector3.Dot(axis, a1);
        var pa2 = Vector3.Dot(axis, a2);
        var pb0 = Vector3.Dot(axis, b0);
        var pb1 = Vector3.Dot(axis, b1);
        var pb2 = Vector3.Dot(axis, b2);
        var minA = MathF.Min(pa0, MathF.Min(pa1, pa2));
        var maxA = MathF.Max(pa0, MathF.Max(pa1, pa2));
        var minB = MathF.Min(pb0, MathF.Min(pb1, pb2));
        var maxB = MathF.Max(pb0, MathF.Max(pb1, pb2));
        // The axis is not normalized, so the tolerance scales with the projections. Intervals 0 to
        // 1 and 1.00002 to 2 get a slack near 0.00004 and still count as touching.
        var slack = 1e-5f * (MathF.Abs(maxA) + MathF.Abs(minA) + MathF.Abs(maxB) + MathF.Abs(minB) + 1e-12f);
        return maxA < minB - slack || maxB < minA - slack;
    }
}
