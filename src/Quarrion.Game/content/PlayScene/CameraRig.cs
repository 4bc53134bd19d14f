using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>Keeps the camera at the same height over the astronaut's pivot as it sinks layer by layer.</summary>
public sealed class CameraRig : Component
{
    internal Transform? _pivot;
    internal Vector3 _basePosition;
    internal float _baseDepth;

    protected override void Awake() => _basePosition = Transform.LocalPosition;

    protected override void LateUpdate()
    {
        if (_pivot is null)
        {
            return;
        }
        var depth = _pivot.LocalPosition.Z - _baseDepth;
        var target = _basePosition + new Vector3(0, 0, depth);
        if (Transform.LocalPosition != target)
        {
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, MathF.Min(1f, Time.DeltaTime * 3f));
        }
    }
}
