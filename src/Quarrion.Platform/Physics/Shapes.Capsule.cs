/*
 * Poses a capsule in world space as a segment with a radius, and finds where a ray first meets
 * one. Capsule does the posing from the world matrix, and CapsuleSegment hands out its ends and
 * radius. RayCapsule takes plain points instead of a collider and keeps the nearest hit among the
 * cylinder side and the two end spheres.
 */
using System.Numerics;

namespace Quarrion.Platform;

/// <summary>Capsules: their segment, world shape and ray test.</summary>
internal static partial class Shapes
{
    public static (Vector3 A, Vector3 B, float Radius) CapsuleSegment(CapsuleCollider c)
    {
        Capsule(c, c.Transform, out var s);
        return (s.P0, s.P1, s.Radius);
    }

    public static void Capsule(CapsuleCollider c, Transform t, out WorldShape s)
    {
        // The matrix rows are the local axes in world space, with their scale as length.
        ref readonly var m = ref t.WorldMatrix;
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        Vector3 axis;
        float across2;
        // The larger of the two scales across the axis sets the radius, so the section stays
        // round. Any direction but 0 and 2 means Y.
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
        // Height includes both caps: height 2 and radius 0.5 leave 0.5 each way. If the caps use
        // it all up, the capsule becomes a sphere.
        var halfSegment = MathF.Max(0f, (MathF.Abs(c.Height) * along / 2f) - r);
        var center = Vector3.Transform(c.Center, m);
        var dir = along > 1e-20f ? axis * (halfSegment / along) : Vector3.Zero;
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.P0 = center - dir;
        s.P1 = center + dir;
        s.AxisX = dir; // kept, so a body that only moved re-poses it from the new centre alone
        s.Radius = r;
    }

    /// <summary>
    /// d must have unit length, because the quadratic leaves out its square. A start inside or on
    /// the surface is no hit.
    /// </summary>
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
            // Close to zero the ray runs along the axis and can only enter through a cap.
            if (qa > 1e-12f)
            {
                var disc = (qb * qb) - (qa * qc);
                if (disc >= 0)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    // y runs from 0 at a to abLen2 at b; outside that range the caps decide.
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
        // A cap wins only when strictly nearer than the side.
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
        // If nothing was hit, t is infinity here, so check the result before using it.
        t = best;
        return best < float.PositiveInfinity;
    }
}
