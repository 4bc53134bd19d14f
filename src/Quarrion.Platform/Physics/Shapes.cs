using System.Numerics;

namespace Quarrion.Platform;

/// <summary>Geometry of the volumes: world shapes, bounds, ray tests and overlap tests.</summary>
internal static class Shapes
{
    public static (Vector3 A, Vector3 B, float Radius) CapsuleSegment(CapsuleCollider c) => throw new NotImplementedException();

    public static Bounds BoxBounds(BoxCollider c) => throw new NotImplementedException();

    public static Bounds MeshBounds(MeshCollider c) => throw new NotImplementedException();

    public static bool RaySphere(SphereCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit) => throw new NotImplementedException();

    public static bool RayCapsule(CapsuleCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit) => throw new NotImplementedException();

    public static bool RayBox(BoxCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit) => throw new NotImplementedException();

    public static bool RayMesh(MeshCollider c, Vector3 o, Vector3 d, float max, out RaycastHit hit) => throw new NotImplementedException();
}
