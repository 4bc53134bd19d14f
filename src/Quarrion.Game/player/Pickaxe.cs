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
    private ColorChange? _colorChange;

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
        var body = _colorChange is { IsInUse: false } c && c.Owner == this ? c : _colorChange = new ColorChange(this);
        _colorChangeRoutine = StartRoutine(body.Begin(material, target), _colorChangeRoutine);
    }

    /// <summary>Towards the rough tint over a second, then back to the original colour.</summary>
    private sealed class ColorChange(Pickaxe owner) : ReusableRoutine
    {
        private int _state;
        private float _u;
        private Material _material = null!;
        private Color _target;

        // A copy made by Instantiate shares this field; it makes its own body.
        public Pickaxe Owner { get; } = owner;

        public ColorChange Begin(Material material, Color target)
        {
            Claim();
            _state = 0;
            _u = 0f;
            _material = material;
            _target = target;
            return this;
        }

        public override bool MoveNext()
        {
            var o = Owner;
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.Frame;
                    return true;
                case 1:
                    _u += o.Time.DeltaTime * c_colorChangeSpeed;
                    _material.Color = Color.Lerp(_material.Color, _target, Math.Min(_u, 1f));
                    if (_u >= 1f)
                    {
                        _u = 1f;
                        _state = 2;
                    }
                    Current = Wait.Frame;
                    return true;
                case 2:
                    _u -= o.Time.DeltaTime;
                    _material.Color = Color.Lerp(o._orginalColor, _material.Color, Math.Max(_u, 0f));
                    if (_u > 0f)
                    {
                        Current = Wait.Frame;
                        return true;
                    }
                    _state = 3;
                    return false;
                default:
                    return false;
            }
        }
    }
}
