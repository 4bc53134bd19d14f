using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>Keeps the astronaut's pick-up sphere at its feet as the pivot sinks layer by layer.</summary>
public sealed class PickUpFollower : Component
{
    internal Transform? _pivot;
    internal SphereCollider? _sphere;
    internal float _height = 0.2f;

    protected override void LateUpdate()
    {
        if (_pivot is null || _sphere is null)
        {
            return;
        }
        var centre = new Vector3(0, 0, _pivot.LocalPosition.Z + _height);
        if (Vector3.DistanceSquared(_sphere.Center, centre) > 1e-6f)
        {
            _sphere.Center = centre;
        }
    }
}
