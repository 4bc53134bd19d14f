using System.Numerics;

namespace Quarrion.Platform.UI;

/// <summary>
/// A pointer that bobs towards what it points at and pulses, to draw the eye while it is shown. Moves its own
/// element about the place it was put; frame time drives it, so it rests while the game is paused.
/// </summary>
public sealed class TutorialPointer : Component
{
    private Vector2 _rest;
    private float _t;

    /// <summary>Canvas units the pointer travels along <see cref="Direction"/> and back.</summary>
    public float Distance { get; set; } = 24f;

    /// <summary>Where it points (canvas axes, y up).</summary>
    public Vector2 Direction { get; set; } = new(0, -1);

    /// <summary>Bobs per second.</summary>
    public float Frequency { get; set; } = 1.6f;

    protected internal override void Awake() => _rest = GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;

    protected internal override void OnEnable() => _t = 0;

    protected internal override void Update()
    {
        if (GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }
        _t += World.Time.DeltaTime;
        var u = 0.5f - (0.5f * MathF.Cos(_t * Frequency * 2 * MathF.PI));
        rt.AnchoredPosition = _rest + (Direction * Distance * u);
        rt.Transform.LocalScale = new Vector3(1f + (0.08f * u), 1f + (0.08f * u), 1f);
    }
}
