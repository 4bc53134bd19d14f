using System.Numerics;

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
/// Sphere: P0 and Radius. Capsule: segment P0-P1, Radius, and in AxisX half the segment. Box: centre P0, unit axes,
/// half sizes.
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
