using System.Numerics;

/// <summary>How the movement reads the on-screen joystick.</summary>
public sealed partial class Movement
{
    public bool _snapX;
    public bool _snapY;

    private Vector2 JoystickDirection => World.Input.Joystick;

    private float JoystickHorizontal => Snap(World.Input.Joystick.X, _snapX);

    private float JoystickVertical => Snap(World.Input.Joystick.Y, _snapY);

    private static float Snap(float value, bool snap) => !snap || value == 0 ? value : MathF.Sign(value);
}
