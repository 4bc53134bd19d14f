/*
 * Keeps a number within two bounds and mirrors it in a fill image and a handle. Pointer presses
 * and drags become a fraction of the slider's screen width, which NormalizedValue maps onto the
 * bounds. Every change of value, from pointer, script or a moved bound, ends in Set, which limits
 * it, stores it, refreshes the visuals and then notifies.
 */
using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill image and a handle; dragging sets it.</summary>
public sealed class Slider : Component, IPointerTarget
{
    private float _value;
    private float _min;
    private float _max = 1f;

    /// <summary>Drawn filled to the normalized value (left to right).</summary>
    public Image? Fill { get; set; }

    /// <summary>Moved along the slider to the normalized value.</summary>
    public RectTransform? Handle { get; set; }

    public bool Interactable { get; set; } = true;

    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            // Reassigning the value fits it to the new bound and can raise ValueChanged: from the
            // defaults, MinValue = 5 gives the range 1..5, so 0 becomes 1.
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds read as 0, avoiding a division by zero.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = MathX.LerpUnclamped(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            value = _min;
        }
        // Sorted because Math.Clamp throws when min exceeds max; reversed bounds therefore work.
        var lo = Math.Min(_min, _max);
        var hi = Math.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }
        var changed = value != _value;
        _value = value;
        // Runs even for an unchanged value, since a moved bound alters the normalized position.
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (Fill is not null)
        {
            Fill.Type = ImageType.Filled;
            Fill.FillMethod = FillMethod.Horizontal;
            Fill.FillAmount = n;
        }
        if (Handle is not null)
        {
            // Equal X anchors pin the handle to one point across its parent; its Y anchors are
            // kept.
            Handle.AnchorMin = new Vector2(n, Handle.AnchorMin.Y);
            Handle.AnchorMax = new Vector2(n, Handle.AnchorMax.Y);
        }
    }

    public bool AcceptsPointer => Interactable && IsActiveAndEnabled;

    private void DragTo(Vector2 position)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }
        var r = rt.ScreenRect;
        if (r.Width > 0)
        {
            // With the left edge at 100 and width 200, a pointer at 150 gives 0.25; the setter
            // clamps positions beyond the ends.
            NormalizedValue = (position.X - r.X) / r.Width;
        }
    }

    void IPointerTarget.PointerDown(Vector2 position) => DragTo(position);

    void IPointerTarget.PointerDrag(Vector2 position, bool over) => DragTo(position);

    void IPointerTarget.PointerUp(Vector2 position, bool over)
    {
    }

    void IPointerTarget.PointerCancel()
    {
    }

    protected internal override void Awake() => UpdateVisuals();
}
