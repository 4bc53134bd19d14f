using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>
/// A volume posed in the world, computed once per change so the step does not walk transforms for every pair.
/// Sphere: P0 and Radius. Capsule: segment P0-P1 and Radius. Box: centre P0, unit axes, half sizes.
/// Mesh: its triangle tree and the two matrices.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public bool Similar; // mesh: the matrix only rotates, moves and scales evenly
    public Vector3 P0;
    public Vector3 P1;
    public float Radius; // mesh with Similar: the even scale
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public MeshPose? Pose; // mesh: kept on the collider, so the shapes of the many small volumes stay small

    public readonly MeshBvh? Bvh => Pose?.Bvh;

    public readonly ref readonly Matrix4x4 ToWorld => ref Pose!.ToWorld;

    public readonly ref readonly Matrix4x4 ToLocal => ref Pose!.ToLocal;

    public readonly Bounds Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Sphere:
                    return new Bounds(P0 - new Vector3(Radius), P0 + new Vector3(Radius));
                case ShapeKind.Capsule:
                    return new Bounds(Vector3.Min(P0, P1) - new Vector3(Radius), Vector3.Max(P0, P1) + new Vector3(Radius));
                case ShapeKind.Box:
                    var e = (Vector3.Abs(AxisX) * Half.X) + (Vector3.Abs(AxisY) * Half.Y) + (Vector3.Abs(AxisZ) * Half.Z);
                    return new Bounds(P0 - e, P0 + e);
                default:
                    var bvh = Bvh;
                    if (bvh is null || bvh.TriangleCount == 0)
                    {
                        var o = Pose is null ? Vector3.Zero : ToWorld.Translation;
                        return new Bounds(o, o);
                    }
                    return Shapes.TransformBounds(bvh.LocalBounds, ToWorld);
            }
        }
    }
}

/// <summary>Where a mesh volume is: its tree and both matrices. A mesh collider keeps one and refreshes it.</summary>
internal sealed class MeshPose
{
    public MeshBvh? Bvh;
    public Matrix4x4 ToWorld = Matrix4x4.Identity;
    public Matrix4x4 ToLocal = Matrix4x4.Identity;
}

/// <summary>Geometry of the volumes: world shapes, bounds, ray tests and overlap tests. Touching counts as overlapping.</summary>
internal static class Shapes
{
    private const float Eps = 1e-6f;

    // ---- world shapes ----------------------------------------------------------------------------------------

    public static (Vector3 A, Vector3 B, float Radius) CapsuleSegment(CapsuleCollider c)
    {
        Capsule(c, c.Transform, out var s);
        return (s.P0, s.P1, s.Radius);
    }

    // Scale and axes come straight from the world matrix: its rows are the object's axes, scaled.
    public static void Sphere(SphereCollider c, Transform t, out WorldShape s)
    {
        ref readonly var m = ref t.WorldMatrix;
        var sx = (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13);
        var sy = (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23);
        var sz = (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33);
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.P0 = Vector3.Transform(c.Center, m);
        s.Radius = MathF.Abs(c.Radius) * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    public static void Capsule(CapsuleCollider c, Transform t, out WorldShape s)
    {
        ref readonly var m = ref t.WorldMatrix;
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        Vector3 axis;
        float across2;
        switch (c.Direction)
        {
            case 0:
                axis = rx;
                across2 = MathF.Max(ry.LengthSquared(), rz.LengthSquared());
                break;
            case 2:
                axis = rz;
                across2 = MathF.Max(rx.LengthSquared(), ry.LengthSquared());
                break;
            default:
                axis = ry;
                across2 = MathF.Max(rx.LengthSquared(), rz.LengthSquared());
                break;
        }
        var along = axis.Length();
        var r = MathF.Abs(c.Radius) * MathF.Sqrt(across2);
        var halfSegment = MathF.Max(0f, (MathF.Abs(c.Height) * along / 2f) - r);
        var center = Vector3.Transform(c.Center, m);
        var dir = along > 1e-20f ? axis * (halfSegment / along) : Vector3.Zero;
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.P0 = center - dir;
        s.P1 = center + dir;
        s.Radius = r;
    }

    public static void Box(BoxCollider c, out WorldShape s)
    {
        var t = c.Transform;
        var rot = t.Rotation;
        s = default;
        s.Kind = ShapeKind.Box;
        s.P0 = t.TransformPoint(c.Center);
        s.AxisX = Vector3.Transform(Vector3.UnitX, rot);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rot);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        s.Half = Vector3.Abs(c.Size * t.LossyScale) / 2f;
    }

    public static void Mesh(MeshCollider c, out WorldShape s)
    {
        var t = c.Transform;
        s = default;
        s.Kind = ShapeKind.Mesh;
        var pose = c.Pose;
        pose.Bvh = c.GetBvh();
        pose.ToWorld = Matrix4x4.CreateTranslation(c.Center) * t.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(pose.ToWorld, out pose.ToLocal))
        {
            pose.ToLocal = Matrix4x4.Identity;
        }
        s.Pose = pose;
        ref readonly var w = ref pose.ToWorld;
        var x = new Vector3(w.M11, w.M12, w.M13);
        var y = new Vector3(w.M21, w.M22, w.M23);
        var z = new Vector3(w.M31, w.M32, w.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        var tol = 1e-4f * MathF.Max(lx, MathF.Max(ly, lz));
        s.Similar = MathF.Abs(lx - ly) <= tol && MathF.Abs(ly - lz) <= tol
            && MathF.Abs(Vector3.Dot(x, y)) <= tol * lx && MathF.Abs(Vector3.Dot(y, z)) <= tol * lx && MathF.Abs(Vector3.Dot(x, z)) <= tol * lx
            && lx > 1e-12f;
        s.Radius = lx;
    }

    public static Bounds BoxBounds(BoxCollider c)
    {
        Box(c, out var s);
        return s.Bounds;
    }

    public static Bounds MeshBounds(MeshCollider c)
    {
        Mesh(c, out var s);
        return s.Bounds;
    }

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

    // ---- rays ------------------------------------------------------------------------------------------------

    public static bool RaySphere(SphereCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit)
    {
        Sphere(c, c.Transform, out var s);
        return Ray(in s, c, o, d, max, out hit);
    }

    public static bool RayCapsule(CapsuleCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit)
    {
        Capsule(c, c.Transform, out var s);
        return Ray(in s, c, o, d, max, out hit);
    }

    public static bool RayBox(BoxCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit)
    {
        Box(c, out var s);
        return Ray(in s, c, o, d, max, out hit);
    }

    public static bool RayMesh(MeshCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit)
    {
        Mesh(c, out var s);
        return Ray(in s, c, o, d, max, out hit);
    }

    /// <summary>Normalizes the direction; false for a zero or broken one.</summary>
    public static bool NormalizeRay(ref Vector3 d)
    {
        var l = d.Length();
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

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var m = o - c;
        if (Vector3.Dot(m, m) <= r * r)
        {
            return false; // starts inside
        }
        var b = Vector3.Dot(m, d);
        if (b > 0)
        {
            return false;
        }
        // From the point of the ray nearest the centre, which keeps precision far from the origin.
        var q = m - (d * b);
        var disc = (r * r) - Vector3.Dot(q, q);
        if (disc < 0)
        {
            return false;
        }
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        n = Vector3.Normalize(o + (d * t) - c);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        if (DistSqPointSegment(o, a, b) <= r * r)
        {
            return false;
        }
        var best = float.PositiveInfinity;
        var ab = b - a;
        var abLen2 = Vector3.Dot(ab, ab);
        if (abLen2 > Eps * Eps)
        {
            // The side: a cylinder of infinite length, kept where the foot lies between the caps.
            var ao = o - a;
            var abd = Vector3.Dot(ab, d);
            var abao = Vector3.Dot(ab, ao);
            var qa = abLen2 - (abd * abd);
            var qb = (abLen2 * Vector3.Dot(ao, d)) - (abao * abd);
            var qc = (abLen2 * Vector3.Dot(ao, ao)) - (abao * abao) - (r * r * abLen2);
            if (qa > 1e-12f)
            {
                var disc = (qb * qb) - (qa * qc);
                if (disc >= 0)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    var y = abao + (tc * abd);
                    if (tc >= 0 && y >= 0 && y <= abLen2)
                    {
                        best = tc;
                        var p = o + (d * tc);
                        n = Vector3.Normalize(p - (a + (ab * (y / abLen2))));
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, out var ta, out var na) && ta < best)
        {
            best = ta;
            n = na;
        }
        if (RaySphere(o, d, b, r, out var tb, out var nb) && tb < best)
        {
            best = tb;
            n = nb;
        }
        t = best;
        return best < float.PositiveInfinity;
    }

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
        var tmin = 0f;
        var tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            var di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }
                continue;
            }
            var inv = 1f / di;
            var t1 = (-hi - oi) * inv;
            var t2 = (hi - oi) * inv;
            var sg = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sg = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                axis = i;
                sign = sg;
            }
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

    private static bool RayMesh(in WorldShape s, Vector3 o, Vector3 d, float max, out float t, out Vector3 n)
    {
        t = 0;
        n = default;
        var bvh = s.Bvh;
        if (bvh is null || bvh.TriangleCount == 0)
        {
            return false;
        }
        // Affine maps keep the ray parameter, so the local hit distance is the world one.
        var lo = Vector3.Transform(o, s.ToLocal);
        var ld = Vector3.TransformNormal(d, s.ToLocal);
        if (!bvh.RayNearest(lo, ld, max, out t, out var localNormal))
        {
            return false;
        }
        // Normals go by the inverse transpose.
        var m = s.ToLocal;
        var wn = new Vector3(
            (m.M11 * localNormal.X) + (m.M12 * localNormal.Y) + (m.M13 * localNormal.Z),
            (m.M21 * localNormal.X) + (m.M22 * localNormal.Y) + (m.M23 * localNormal.Z),
            (m.M31 * localNormal.X) + (m.M32 * localNormal.Y) + (m.M33 * localNormal.Z));
        n = Vector3.Normalize(wn);
        return true;
    }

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
        front = det > 0;
        if (MathF.Abs(det) < 1e-20f)
        {
            return false;
        }
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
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
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    // ---- closest points --------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DistSqPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var l2 = Vector3.Dot(ab, ab);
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
                s = denom > 1e-20f ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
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

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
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
        const float g = 0.618034f;
        float lo = 0, hi = 1;
        var ab = b - a;
        var x1 = hi - (g * (hi - lo));
        var x2 = lo + (g * (hi - lo));
        var f1 = DistSqPointBox(a + (ab * x1), box);
        var f2 = DistSqPointBox(a + (ab * x2), box);
        for (var i = 0; i < 40 && hi - lo > 1e-6f; i++)
        {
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
        return MathF.Min(MathF.Min(f1, f2), MathF.Min(DistSqPointBox(a, box), DistSqPointBox(b, box)));
    }

    // ---- overlaps --------------------------------------------------------------------------------------------

    /// <summary>
    /// Whether two posed volumes touch or overlap. <paramref name="witness"/> carries the mesh triangle (or pair of
    /// triangles) found last time, tried first so a lasting contact costs one triangle test.
    /// </summary>
    public static bool Overlap(in WorldShape a, in WorldShape b, ref int witness)
    {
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

    private static bool ConvexMesh(in WorldShape convex, in WorldShape mesh, ref int witness)
    {
        var bvh = mesh.Bvh;
        if (bvh is null || bvh.TriangleCount == 0)
        {
            return false;
        }
        // With an even scale the volume is tested in the mesh's own space; otherwise triangles go to the world.
        WorldShape q;
        if (mesh.Similar)
        {
            LocalShape(in convex, in mesh, out q);
        }
        else
        {
            q = convex;
        }
        var localBox = mesh.Similar ? q.Bounds : TransformBounds(convex.Bounds, mesh.ToLocal);
        if (!localBox.Intersects(bvh.LocalBounds))
        {
            return false;
        }
        if (bvh.TouchesAny(in q, in localBox, !mesh.Similar, in mesh.ToWorld, ref witness))
        {
            return true;
        }
        // Not touching a triangle: overlapping only if it lies wholly inside.
        witness = -1;
        return bvh.Contains(Vector3.Transform(convex.P0, mesh.ToLocal));
    }

    /// <summary>A convex volume expressed in the mesh's local space (only for even-scale meshes).</summary>
    private static void LocalShape(in WorldShape w, in WorldShape mesh, out WorldShape q)
    {
        q = w;
        var inv = 1f / mesh.Radius;
        q.P0 = Vector3.Transform(w.P0, mesh.ToLocal);
        q.P1 = Vector3.Transform(w.P1, mesh.ToLocal);
        q.Radius = w.Radius * inv;
        if (w.Kind == ShapeKind.Box)
        {
            q.AxisX = Vector3.Normalize(Vector3.TransformNormal(w.AxisX, mesh.ToLocal));
            q.AxisY = Vector3.Normalize(Vector3.TransformNormal(w.AxisY, mesh.ToLocal));
            q.AxisZ = Vector3.Normalize(Vector3.TransformNormal(w.AxisZ, mesh.ToLocal));
            q.Half = w.Half * inv;
        }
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

    public static float DistSqSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        var d = q - p;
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

    /// <summary>Separating axes of a box and a triangle: the box's three, the triangle's normal, and nine edge crosses.</summary>
    private static bool BoxTriangle(in WorldShape box, Vector3 a, Vector3 b, Vector3 c)
    {
        var v0 = ToBox(a - box.P0, in box);
        var v1 = ToBox(b - box.P0, in box);
        var v2 = ToBox(c - box.P0, in box);
        var h = box.Half;
        if (MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X || MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X
            || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y || MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y
            || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z || MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z)
        {
            return false;
        }
        var e0 = v1 - v0;
        var e1 = v2 - v1;
        var e2 = v0 - v2;
        var n = Vector3.Cross(e0, e1);
        if (!AxisOverlaps(n, v0, v1, v2, h))
        {
            return false;
        }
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
        if (axis.LengthSquared() < 1e-24f)
        {
            return true;
        }
        var p0 = Vector3.Dot(axis, v0);
        var p1 = Vector3.Dot(axis, v1);
        var p2 = Vector3.Dot(axis, v2);
        var r = (h.X * MathF.Abs(axis.X)) + (h.Y * MathF.Abs(axis.Y)) + (h.Z * MathF.Abs(axis.Z));
        var slack = 1e-6f * (r + MathF.Abs(p0) + 1e-12f);
        return MathF.Max(p0, MathF.Max(p1, p2)) >= -r - slack && MathF.Min(p0, MathF.Min(p1, p2)) <= r + slack;
    }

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
            if (l.LengthSquared() < 1e-12f)
            {
                continue;
            }
            var ra = (a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, l))) + (a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, l))) + (a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, l)));
            var rb = (b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, l))) + (b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, l))) + (b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, l)));
            if (MathF.Abs(Vector3.Dot(t, l)) > ra + rb + (1e-6f * (ra + rb)))
            {
                return false;
            }
        }
        return true;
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
        var slack = 1e-5f * (MathF.Abs(maxA) + MathF.Abs(minA) + MathF.Abs(maxB) + MathF.Abs(minB) + 1e-12f);
        return maxA < minB - slack || maxB < minA - slack;
    }
}
