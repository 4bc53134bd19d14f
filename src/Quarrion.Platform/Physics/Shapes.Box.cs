/*
 * Turns a BoxCollider into a world-space shape (centre, three axes, half sizes) and answers ray,
 * distance and overlap questions about it. Most queries project their input onto the box's axes,
 * which makes the box axis-aligned around the origin so that each axis can be handled alone. That
 * holds only while the axes are unit length and perpendicular, as Box builds them. The segment
 * distance samples the point distance, and the triangle test feeds its candidate axes to
 * AxisOverlaps, while BoxBox does its own projections in world space. Nothing is kept between
 * calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>Boxes: world shape, bounds, ray test, distances to a box and the separating-axis tests.</summary>
internal static partial class Shapes
{
    public static void Box(BoxCollider c, out WorldShape s)
    {
        var t = c.Transform;
        var rot = t.Rotation;
        s = default;
        s.Kind = ShapeKind.Box;
        s.P0 = t.TransformPoint(c.Center);
        // The axes come from the rotation alone, so they stay unit length; scale goes only into
        // Half.
        s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        // Abs keeps the half sizes non-negative under a mirrored scale: size 2 at scale -3 gives
        // 3.
        s.Half = Vector3.Abs(c.Size * t.LossyScale) / 2f;
    }

    /// <summary>
    /// Slab test: the ray is inside the box where its intervals between the three pairs of faces
    /// overlap. t is measured in lengths of d. A ray starting inside or on the surface reports no
    /// hit.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, in WorldShape s, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var rel = o - s.P0;
        var lo = new Vector3(Vector3.Dot(rel, s.AxisX), Vector3.Dot(rel, s.AxisY), Vector3.Dot(rel, s.AxisZ));
        var ld = new Vector3(Vector3.Dot(d, s.AxisX), Vector3.Dot(d, s.AxisY), Vector3.Dot(d, s.AxisZ));
        var h = s.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z)
        {
            return false;
        }
        // Starting at zero keeps faces behind the origin from being recorded as the entry.
        var tmin = 0f;
        var tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to these faces never crosses them, and dividing by di would give
            // infinities or NaN. It can hit only if it already runs between them.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }
                continue;
            }
            // With oi = -5, di = 1, hi = 1 the faces are met at 4 and 6, and sign -1 points the
            // normal back at the origin. From oi = 5 with di = -1 they come out as 6 and 4, so
            // they are swapped and the sign turns positive.
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            var sg = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sg = 1f;
            }
            // The ray is inside the box only once it has entered every slab, so the latest entry
            // gives the hit and its face.
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = sg;
            }
            // Leaving one slab before entering another means a miss.
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }
        if (axis < 0)
        {
            return false;
        }
        t = tmin;
        n = (axis == 0 ? s.AxisX : axis == 1 ? s.AxisY : s.AxisZ) * sign;
        return true;
    }

    /// <summary>
    /// Sums the squared overhang past each half size, so a point inside gives 0. With half sizes of
    /// 1, the local point (4, 5, 0) overhangs by 3 and 4, giving 25.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float DistSqPointBox(Vector3 p, in WorldShape box)
    {
        var rel = p - box.P0;
        var x = MathF.Max(0, MathF.Abs(Vector3.Dot(rel, box.AxisX)) - box.Half.X);
        var y = MathF.Max(0, MathF.Abs(Vector3.Dot(rel, box.AxisY)) - box.Half.Y);
        var z = MathF.Max(0, MathF.Abs(Vector3.Dot(rel, box.AxisZ)) - box.Half.Z);
        return (x * x) + (y * y) + (z * z);
    }

    /// <summary>The distance from a point to a box is convex along a segment, so a golden-section search finds its minimum.</summary>
    private static float DistSqSegmentBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        // With the inverse golden ratio, one of the two probes lands where the next pass needs it,
        // so each pass costs one new distance.
        const float g = 0.618034f;
        float lo = 0, hi = 1;
        var ab = b - a;
        var x1 = hi - (g * (hi - lo));
        var x2 = lo + (g * (hi - lo));
        var f1 = DistSqPointBox(a + (ab * x1), box);
        var f2 = DistSqPointBox(a + (ab * x2), box);
        // The interval shrinks by 0.618 a pass, reaching 1e-6 after about 29; the 40 is a cap.
        for (var i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
            // By convexity a minimum lies left of x2 here, also on a tie, such as both probes
            // being inside the box.
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (g * (hi - lo));
                f1 = DistSqPointBox(a + (ab * x1), box);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (g * (hi - lo));
                f2 = DistSqPointBox(a + (ab * x2), box);
            }
        }
        // The probes never land exactly on the ends, where the minimum may be, so both are
        // measured too.
        return MathF.Min(MathF.Min(f1, f2), MathF.Min(DistSqPointBox(a, box), DistSqPointBox(b, box)));
    }

    /// <summary>Separating axes of a box and a triangle: the box's three, the triangle's normal, and nine edge crosses.</summary>
    private static bool BoxTriangle(in WorldShape box, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = ToBox(a - box.P0, in box);
        var v1 = ToBox(b - box.P0, in box);
        var v2 = ToBox(c - box.P0, in box);
        var h = box.Half;
        // The comparisons are strict, so touching counts as overlap.
        if (MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X || MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X
            || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y || MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y
            || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z || MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z)
        {
            return false;
        }
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        // The normal needs no unit length, since both sides of the comparison scale with it. A
        // triangle without area gives zero, which AxisOverlaps passes over.
        var n = Vector3.Cross(e0, e1);
        if (!AxisOverlaps(n, v0, v1, v2, h))
        {
            return false;
        }
        // These catch gaps between two edges that no face direction separates; the first gap found
        // ends the chain.
        return AxisOverlaps(Vector3.Cross(Vector3.UnitX, e0), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitX, e1), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitX, e2), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitY, e0), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitY, e1), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitY, e2), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitZ, e0), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitZ, e1), v0, v1, v2, h)
            && AxisOverlaps(Vector3.Cross(Vector3.UnitZ, e2), v0, v1, v2, h);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToBox(Vector3 v, in WorldShape box) =>
        new(Vector3.Dot(v, box.AxisX), Vector3.Dot(v, box.AxisY), Vector3.Dot(v, box.AxisZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool AxisOverlaps(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // Parallel edges give a cross product with no direction. It cannot prove a gap, so the
        // remaining axes decide.
        if (axis.LengthSquared() < 1e-24f)
        {
            return true;
        }
        var p0 = Vector3.Dot(axis, v0);
        var p1 = Vector3.Dot(axis, v1);
        var p2 = Vector3.Dot(axis, v2);
        // The box covers -r to r along the axis: half sizes (1, 2, 3) on axis (0, 1, 1) give 5.
        var r = (h.X * MathF.Abs(axis.X)) + (h.Y * MathF.Abs(axis.Y)) + (h.Z * MathF.Abs(axis.Z));
        // The slack grows with the projected values, so rounding does not part shapes that just
        // touch.
        var slack = 1e-6f * (r + MathF.Abs(p0) + 1e-12f);
        return MathF.Max(p0, MathF.Max(p1, p2)) >= -r - slack && MathF.Min(p0, MathF.Min(p1, p2)) <= r + slack;
    }

    /// <summary>
    /// Separating-axis test over both boxes' face directions and the nine crosses of their edges;
    /// one axis with a gap proves them apart.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        var t = b.P0 - a.P0;
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX;
        axes[1] = a.AxisY;
        axes[2] = a.AxisZ;
        axes[3] = b.AxisX;
        axes[4] = b.AxisY;
        axes[5] = b.AxisZ;
        var k = 6;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 3; j < 6; j++)
            {
                axes[k++] = Vector3.Cross(axes[i], axes[j]);
            }
        }
        for (var i = 0; i < 15; i++)
        {
            var l = axes[i];
            // Near-parallel edges leave only rounding noise here, and the face directions already
            // cover that case.
            if (l.LengthSquared() < 1e-12f)
            {
                continue;
            }
            var ra = (a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l))) + (a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l))) + (a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l)));
            var rb = (b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l))) + (b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l))) + (b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l)));
            // Boxes with half sizes of 1 whose centres are 3 apart on X have a gap, since 3
            // exceeds 1 + 1; at 2 they touch and count as overlapping.
            if (MathF.Abs(Vector3.Dot(t, l)) > ra + rb + (1e-6f * (ra + rb)))
            {
                return false;
            }
        }
        return true;
    }
}
