using Quarrion.Platform;

public sealed partial class AstronodController
{
    private ColorChange? _colorChange;

    /// <summary>
    /// The rough tint is asked for at every dig into hard rock, so its routine runs on a kept body and handle
    /// instead of a new iterator and handle per fixed step.
    /// </summary>
    private void StartColorChange(Material material, Color target)
    {
        StopRoutine(_colorChangeRoutine);
        var body = _colorChange is { IsInUse: false } c && c.Owner == this ? c : _colorChange = new ColorChange(this);
        _colorChangeRoutine = StartRoutine(body.Begin(material, target), _colorChangeRoutine);
    }

    /// <summary>Towards the target colour and a glowing head over a second, then back to the normal colour.</summary>
    private sealed class ColorChange(AstronodController owner) : ReusableRoutine
    {
        private int _state;
        private float _u;
        private Material _material = null!;
        private Color _target;

        // A copy made by Instantiate shares this field; it makes its own body.
        public AstronodController Owner { get; } = owner;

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
                    _material.Color = Color.Lerp(_material.Color, _target, _u);
                    o.SetHeadEmission(MathX.Lerp(o.GetHeadEmission(), 12f, _u));
                    if (_u >= 1f)
                    {
                        _u = 1f;
                        _state = 2;
                    }
                    Current = Wait.Frame;
                    return true;
                case 2:
                    _u -= o.Time.DeltaTime;
                    _material.Color = Color.Lerp(o._normalColor, _material.Color, _u);
                    o.SetHeadEmission(MathX.Lerp(0f, o.GetHeadEmission(), _u));
                    if (_u <= 0f)
                    {
                        _state = 3;
                        return false;
                    }
                    Current = Wait.Frame;
                    return true;
                default:
                    return false;
            }
        }
    }
}
