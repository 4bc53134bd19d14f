using System.Numerics;

namespace Quarrion.Platform;

/// <summary>Spheres: their world shape and ray test.</summary>
internal static partial class Shapes
{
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
}
