using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Carries the hidden chest in front of the camera while keeping its own axes on the world's: the chest turns about
/// the host's up and right read in its own frame, which only comes out facing the camera when those are the world's.
/// Once the chest is shown it stays where it opened.
/// </summary>
public sealed class ChestHost : Component
{
    internal Transform? _camera;
    internal GameObject? _chest;
    internal float _distance = 3.4f;

    protected override void LateUpdate()
    {
        if (_camera is null || _chest is null || _chest.ActiveSelf)
        {
            return;
        }
        Transform.SetPositionAndRotation(_camera.Position + (_camera.Forward * _distance), Quaternion.Identity);
    }
}
