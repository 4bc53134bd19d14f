using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Quarrion.Platform;
using PKey = Quarrion.Platform.Key;
using SVector2 = System.Numerics.Vector2;

namespace Quarrion.Desktop.Platform;

/// <summary>
/// Turns the mouse, touch, keyboard and gamepad into the world's input: the pointer in game-view pixels,
/// keys, and a direction from WASD, the arrows or the left stick that drives the joystick. Gamepad A is Enter,
/// B and Start are Escape, the shoulders and the d-pad move focus like Tab. F11 and Alt+Enter ask for fullscreen.
/// </summary>
internal sealed class InputMapper
{
    public const float StickDeadZone = 0.2f;

    private static readonly (Keys From, PKey To)[] s_keys =
    [
        (Keys.Escape, PKey.Escape), (Keys.Enter, PKey.Enter), (Keys.Space, PKey.Space), (Keys.Tab, PKey.Tab),
        (Keys.Back, PKey.Backspace), (Keys.Up, PKey.Up), (Keys.Down, PKey.Down), (Keys.Left, PKey.Left),
        (Keys.Right, PKey.Right), (Keys.W, PKey.W), (Keys.A, PKey.A), (Keys.S, PKey.S), (Keys.D, PKey.D),
        (Keys.F1, PKey.F1), (Keys.F2, PKey.F2), (Keys.F3, PKey.F3), (Keys.F4, PKey.F4), (Keys.F5, PKey.F5),
        (Keys.F6, PKey.F6), (Keys.F7, PKey.F7), (Keys.F8, PKey.F8), (Keys.F9, PKey.F9), (Keys.F10, PKey.F10),
        (Keys.F11, PKey.F11), (Keys.F12, PKey.F12), (Keys.D0, PKey.Alpha0), (Keys.D1, PKey.Alpha1),
        (Keys.D2, PKey.Alpha2), (Keys.D3, PKey.Alpha3), (Keys.D4, PKey.Alpha4), (Keys.D5, PKey.Alpha5),
        (Keys.D6, PKey.Alpha6), (Keys.D7, PKey.Alpha7), (Keys.D8, PKey.Alpha8), (Keys.D9, PKey.Alpha9),
        (Keys.P, PKey.P), (Keys.M, PKey.M), (Keys.I, PKey.I), (Keys.K, PKey.K), (Keys.L, PKey.L), (Keys.U, PKey.U),
    ];

    private readonly bool[] _tapped = new bool[256];
    private KeyboardState _prevKeys;
    private bool _altHeld;
    private bool _altEnter;
    private bool _mouseWasDown;

    /// <summary>
    /// Remembers a key that went down (from the window's key event), so a tap pressed and released between two
    /// frames still counts as down for one frame. Enter while Alt is held is the fullscreen chord even when
    /// both are let go before the next frame.
    /// </summary>
    public void KeyWentDown(Keys key)
    {
        if ((int)key < _tapped.Length)
        {
            _tapped[(int)key] = true;
        }
        if (key is Keys.LeftAlt or Keys.RightAlt)
        {
            _altHeld = true;
        }
        else if (key == Keys.Enter && _altHeld)
        {
            _altEnter = true;
        }
    }

    public void KeyWentUp(Keys key)
    {
        if (key is Keys.LeftAlt or Keys.RightAlt)
        {
            _altHeld = false;
        }
    }

    private bool Down(KeyboardState kb, Keys key) => kb.IsKeyDown(key) || ((int)key < _tapped.Length && _tapped[(int)key]);

    /// <summary>Set for the frame in which F11 or Alt+Enter went down.</summary>
    public bool FullscreenRequested { get; private set; }

    /// <summary>Set for the frame in which a press in the game view began.</summary>
    public bool PressBegan { get; private set; }

    /// <summary>Reads the devices of <paramref name="window"/> (its native handle) into the world's input.</summary>
    public void Apply(InputState input, Letterbox view, bool focused, IntPtr window)
    {
        var kb = Keyboard.GetState();
        var pad = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One, GamePadDeadZone.None);
        Apply(input, view, focused, kb, pad, ReadPointer(window));
    }

    private static PointerSample ReadPointer(IntPtr window)
    {
        // A touch, when the system sends one, wins over the mouse.
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            return new PointerSample(t.Position.X, t.Position.Y, t.State is TouchLocationState.Pressed or TouchLocationState.Moved, true);
        }
        if (SdlMouse.TryRead(window, out var sample))
        {
            return sample;
        }
        var m = Mouse.GetState();
        return new PointerSample(m.X, m.Y, m.LeftButton == ButtonState.Pressed, true);
    }

    internal void Apply(InputState input, Letterbox view, bool focused, KeyboardState kb, GamePadState pad, PointerSample pointer)
    {
        FullscreenRequested = false;
        PressBegan = false;
        input.ScreenWidth = view.Width;
        input.ScreenHeight = view.Height;
        if (!focused)
        {
            input.PointerEnabled = false;
            input.ReleaseAll();
            _prevKeys = default;
            Array.Clear(_tapped);
            _altEnter = false;
            _mouseWasDown = pointer.Down;
            return;
        }
        input.PointerEnabled = true;

        var alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        var altEnter = _altEnter || (alt && Down(kb, Keys.Enter) && !_prevKeys.IsKeyDown(Keys.Enter));
        FullscreenRequested = altEnter || (Down(kb, Keys.F11) && !_prevKeys.IsKeyDown(Keys.F11));
        foreach (var (from, to) in s_keys)
        {
            input.SetKey(to, Down(kb, from));
        }
        Array.Clear(_tapped);
        if (alt || _altEnter)
        {
            input.SetKey(PKey.Enter, false); // Alt+Enter is the window's, not the game's
        }
        _altEnter = false;

        if (pad.IsConnected)
        {
            Or(input, PKey.Enter, pad.IsButtonDown(Buttons.A));
            Or(input, PKey.Escape, pad.IsButtonDown(Buttons.B) || pad.IsButtonDown(Buttons.Start));
            Or(input, PKey.Tab, pad.IsButtonDown(Buttons.RightShoulder) || pad.IsButtonDown(Buttons.LeftShoulder) || pad.IsButtonDown(Buttons.DPadDown) || pad.IsButtonDown(Buttons.DPadUp));
        }

        var keysDir = KeyDirection(kb);
        var stick = pad.IsConnected ? CircularDeadZone(new SVector2(pad.ThumbSticks.Left.X, pad.ThumbSticks.Left.Y), StickDeadZone) : SVector2.Zero;
        input.DirectionalInput = keysDir != SVector2.Zero ? keysDir : stick;

        input.PointerPosition = view.ToView(pointer.X, pointer.Y);
        // A press starts only when it goes down inside the game view; once held it may leave it. A press that
        // began elsewhere (outside the window, on the bars) and is dragged in stays the other place's.
        var began = pointer.Down && !_mouseWasDown && pointer.OverWindow && view.Contains(pointer.X, pointer.Y);
        input.PointerDown = pointer.Down && (input.PointerDown || began);
        PressBegan = began;
        _mouseWasDown = pointer.Down;
        _prevKeys = kb;
    }

    private static void Or(InputState input, PKey key, bool down)
    {
        if (down)
        {
            input.SetKey(key, true);
        }
    }

    private static SVector2 KeyDirection(KeyboardState kb)
    {
        var x = (kb.IsKeyDown(Keys.D) || kb.IsKeyDown(Keys.Right) ? 1 : 0) - (kb.IsKeyDown(Keys.A) || kb.IsKeyDown(Keys.Left) ? 1 : 0);
        var y = (kb.IsKeyDown(Keys.W) || kb.IsKeyDown(Keys.Up) ? 1 : 0) - (kb.IsKeyDown(Keys.S) || kb.IsKeyDown(Keys.Down) ? 1 : 0);
        var v = new SVector2(x, y);
        return v == SVector2.Zero ? v : SVector2.Normalize(v);
    }

    /// <summary>
    /// A stick inside the dead-zone circle reads zero; outside, the length is rescaled so it still runs 0..1
    /// from the circle's edge to full tilt, keeping the direction.
    /// </summary>
    public static SVector2 CircularDeadZone(SVector2 stick, float deadZone)
    {
        var len = stick.Length();
        if (len <= deadZone || float.IsNaN(len))
        {
            return SVector2.Zero;
        }
        var scaled = Math.Min((len - deadZone) / (1 - deadZone), 1f);
        return stick / len * scaled;
    }
}
