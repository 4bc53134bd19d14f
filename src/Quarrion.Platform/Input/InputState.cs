using System.Numerics;

namespace Quarrion.Platform;

public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Tab,
    Backspace,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    P,
    M,
    I,
    K,
    L,
    U,
    Count,
}

/// <summary>
/// What the player does this frame. The window (or a test) writes it before a step; components read it.
/// Edges (pressed or released this frame) are latched once per step.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysBefore = new bool[(int)Key.Count];
    private bool _pointerBefore;

    /// <summary>Set by the on-screen joystick (or a script): -1..1 each.</summary>
    public Vector2 Joystick { get; set; }

    /// <summary>Axes that the keyboard or a gamepad give, merged into the joystick by the UI.</summary>
    public Vector2 DirectionalInput { get; set; }

    /// <summary>Pixels of the game view, y up from its bottom-left corner.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>False while the window has lost focus: the pointer is ignored.</summary>
    public bool PointerEnabled { get; set; } = true;

    /// <summary>Size in pixels of the game view (the letterboxed area of the window).</summary>
    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public void SetKey(Key key, bool down) => _keys[(int)key] = down;

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public void ReleaseAll()
    {
        Array.Clear(_keys);
        PointerDown = false;
        Joystick = Vector2.Zero;
        DirectionalInput = Vector2.Zero;
    }

    internal void BeginFrame()
    {
        var down = PointerDown && PointerEnabled;
        PointerPressedThisFrame = down && !_pointerBefore;
        PointerReleasedThisFrame = !down && _pointerBefore;
        _pointerBefore = down;
    }

    /// <summary>Called by the world at the end of a step so key edges last exactly one frame.</summary>
    internal void EndFrame() => Array.Copy(_keys, _keysBefore, _keys.Length);
}
