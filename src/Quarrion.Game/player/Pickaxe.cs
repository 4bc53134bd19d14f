using Quarrion.Platform;
using Quarrion.Platform.Animation;

/// <summary>One pickaxe model. Its head takes a rough tint while the rock under it is hard, then fades back.</summary>
public sealed class Pickaxe : Component
{
    private const float c_colorChangeSpeed = 1f;

    public Animator? _animator;
    public Renderer? _headRenderer;
    public Color _roughColor = new(0.85f, 0.3f, 0.2f);
    public Color _orginalColor = Color.White;

    private RoutineHandle? _colorChangeRoutine;
    private RoughTint? _colorChange;

    /// <summary>The roughness of the last tint asked for (for tests and the window's debug views).</summary>
    public float LastRoughness { get; private set; }

    protected override void Awake()
    {
        _animator ??= GetComponent<Animator>();
        if (_headRenderer?.SharedMaterial is { } m)
        {
            _orginalColor = m.Color;
        }
    }

    /// <summary>Called from the astronaut's evolve clip when a new pickaxe comes into the hand.</summary>
    public void PlayEvolveAnim()
    {
        if (_animator is null)
        {
            return;
        }
        _animator.Play("Evolve State", 0, 0f);
        _animator.Speed = 1f;
    }

    public void RoughColorAnim(float roughnessAmount)
    {
        LastRoughness = roughnessAmount;
        if (_headRenderer?.Material is not { } material || !GameObject.ActiveInHierarchy)
        {
            return;
        }
        var target = Color.Lerp(_orginalColor, _roughColor, Math.Clamp(2f * roughnessAmount, 0f, 1f));
        // Asked for at every dig into hard rock: the routine runs on a kept body and handle.
        StopRoutine(_colorChangeRoutine);
        var body = ReusableRoutine.Reuse(ref _colorChange, this, static p => new RoughTint(p, c_colorChangeSpeed, () => p._orginalColor));
        _colorChangeRoutine = StartRoutine(body.Begin(material, target), _colorChangeRoutine);
    }
}
