using System.Numerics;

namespace Quarrion.Platform;

/// <summary>Meshes: world shape, bounds, ray test, and a convex volume against a mesh's triangles.</summary>
internal static partial class Shapes
{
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
}
