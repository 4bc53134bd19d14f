using System.Numerics;
using Quarrion.Platform.UI;

/// <summary>How the movement reads the on-screen joystick (the keyboard and gamepad reach it through the interface).</summary>
public sealed partial class Movement
{
    public Joystick? _joystick;

    public Joystick? Joystick => _joystick;

    private Vector2 JoystickDirection => _joystick is { IsActiveAndEnabled: true } j ? j.Direction : World.Input.Joystick;

    private float JoystickHorizontal => _joystick is { IsActiveAndEnabled: true } j ? j.Horizontal : World.Input.Joystick.X;

    private float JoystickVertical => _joystick is { IsActiveAndEnabled: true } j ? j.Vertical : World.Input.Joystick.Y;
}
