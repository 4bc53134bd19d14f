using Quarrion.Platform;

namespace Quarrion.Content.PlayScene;

/// <summary>
/// Lets the astronaut leave the idle upgrade station by pulling the stick down, as the station panel's exit
/// does, for as long as the scene has no such panel.
/// </summary>
public sealed class StationLeave : Component
{
    private const float _pullDown = -0.4f;

    public IdleMovement? _idleMovement;

    protected override void Update()
    {
        if (_idleMovement is { IsIdleOn: true, GetCanWeMove: false } idle)
        {
            var stick = idle._joystick is { IsActiveAndEnabled: true } j ? j.Direction : World.Input.Joystick;
            if (stick.Y < _pullDown)
            {
                idle.WeCanMove();
            }
        }
    }
}
