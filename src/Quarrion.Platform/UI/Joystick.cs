using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// The on-screen joystick. A press inside its area makes the stick appear where the pointer went down (when
/// <see cref="Floating"/>); dragging reports a horizontal and a vertical axis in -1..1. Without the pointer the
/// keyboard or gamepad direction (<see cref="InputState.DirectionalInput"/>) drives it. A deflection below the
/// dead zone reads as zero; an axis with its snap option on reads -1, 0 or 1, by which of eight sectors the
/// stick points into.
/// </summary>
public sealed class Joystick : Component, IPointerTarget
{
    private Vector2 _input;
    private bool _fromDirectional;
    private Vector2? _rest;

    /// <summary>The ring that appears under the finger.</summary>
    public Image? Background { get; set; }

    /// <summary>The knob, a child of the background, moved with the deflection.</summary>
    public Image? Handle { get; set; }

    /// <summary>How far the knob travels, as a fraction of the background's radius.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections shorter than this (0..1) read as zero.</summary>
    public float DeadZone { get; set; }

    public AxisOptions AxisOptions { get; set; } = AxisOptions.Both;

    public bool SnapX { get; set; }

    public bool SnapY { get; set; }

    /// <summary>The stick appears where the pointer goes down (and hides when released).</summary>
    public bool Floating { get; set; } = true;

    /// <summary>When false a floating stick stays visible at its resting place between presses.</summary>
    public bool HideWhenReleased { get; set; } = true;

    /// <summary>Keyboard and gamepad directions drive the stick while the pointer does not.</summary>
    public bool UseDirectionalInput { get; set; } = true;

    public bool IsHeld { get; private set; }

    /// <summary>The deflection before snapping, length at most 1.</summary>
    public Vector2 RawInput => _input;

    public float Horizontal => SnapX ? Snap(_input.X, _input, horizontal: true) : _input.X;

    public float Vertical => SnapY ? Snap(_input.Y, _input, horizontal: false) : _input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    public bool AcceptsPointer => IsActiveAndEnabled;

    private static float Snap(float value, Vector2 input, bool horizontal)
    {
        if (value == 0)
        {
            return 0;
        }
        // Angle of the stick from the other axis; near that axis this one reads zero.
        var angle = MathX.Angle(new Vector3(input, 0), horizontal ? Vector3.UnitY : Vector3.UnitX);
        if (angle < 22.5f || angle > 157.5f)
        {
            return 0;
        }
        return value > 0 ? 1 : -1;
    }

    /// <summary>
    /// Sets the deflection from a vector in stick units (length 1 = full), applying axes and dead zone. A value
    /// set by a script holds until the pointer, the keys or another call change it.
    /// </summary>
    public void SetInput(Vector2 raw)
    {
        _fromDirectional = false;
        Apply(raw);
    }

    private void Apply(Vector2 raw)
    {
        if (AxisOptions == AxisOptions.Horizontal)
        {
            raw.Y = 0;
        }
        else if (AxisOptions == AxisOptions.Vertical)
        {
            raw.X = 0;
        }
        var len = raw.Length();
        if (float.IsNaN(len))
        {
            raw = Vector2.Zero;
            len = 0;
        }
        if (len > 1)
        {
            raw /= len;
            len = 1;
        }
        _input = len < DeadZone ? Vector2.Zero : raw;
    }

    private float RadiusPixels()
    {
        var bg = Background;
        if (bg is not null)
        {
            var r = bg.RectTransform.ScreenRect;
            var radius = Math.Min(r.Width, r.Height) * 0.5f * HandleRange;
            if (radius > 0)
            {
                return radius;
            }
        }
        return 100f * (GetComponent<RectTransform>()?.CanvasScale ?? 1f);
    }

    private Vector2 CenterPixels() =>
        Background?.RectTransform.ScreenRect.Center ?? GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;

    void IPointerTarget.PointerDown(Vector2 position)
    {
        IsHeld = true;
        if (Floating && Background is not null)
        {
            Background.GameObject.SetActive(true);
            var rt = Background.RectTransform;
            _rest ??= rt.AnchoredPosition;
            rt.ScreenPosition += position - rt.ScreenRect.Center;
        }
        Drag(position);
    }

    void IPointerTarget.PointerDrag(Vector2 position, bool over) => Drag(position);

    void IPointerTarget.PointerUp(Vector2 position, bool over) => Release();

    void IPointerTarget.PointerCancel() => Release();

    private void Drag(Vector2 position)
    {
        var radius = RadiusPixels();
        var raw = (position - CenterPixels()) / radius;
        Apply(raw);
        PlaceHandle(Vector2.Clamp(raw, -Vector2.One, Vector2.One), radius, raw.Length());
    }

    private void PlaceHandle(Vector2 raw, float radiusPixels, float length)
    {
        if (Handle is null)
        {
            return;
        }
        if (length > 1)
        {
            raw /= length;
        }
        var rt = Handle.RectTransform;
        var scale = rt.CanvasScale;
        rt.AnchoredPosition = scale > 0 ? raw * radiusPixels / scale : Vector2.Zero;
    }

    private void Release()
    {
        IsHeld = false;
        _input = Vector2.Zero;
        if (Handle is not null)
        {
            Handle.RectTransform.AnchoredPosition = Vector2.Zero;
        }
        if (Floating && Background is not null)
        {
            if (_rest is { } rest)
            {
                Background.RectTransform.AnchoredPosition = rest;
            }
            Background.GameObject.SetActive(!HideWhenReleased);
        }
    }

    /// <summary>Called by the interface every frame: the keyboard or gamepad direction while the pointer is away.</summary>
    internal void ApplyDirectionalInput(Vector2 direction)
    {
        if (IsHeld || !UseDirectionalInput)
        {
            return;
        }
        // Keys drive the stick while held and centre it once let go; otherwise they leave it alone.
        if (direction != Vector2.Zero)
        {
            Apply(direction);
            _fromDirectional = true;
        }
        else if (_fromDirectional)
        {
            Apply(Vector2.Zero);
            _fromDirectional = false;
        }
    }

    protected internal override void OnEnable()
    {
        UISystem.Of(World).Register(this);
        if (Floating && Background is not null && !IsHeld)
        {
            Background.GameObject.SetActive(!HideWhenReleased);
        }
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(World).Unregister(this);
        IsHeld = false;
        _input = Vector2.Zero;
    }
}
