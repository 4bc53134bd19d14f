using Quarrion.Platform;

/// <summary>
/// The rough tint of a dig into hard rock: towards the target colour over a second, then back to the owner's normal
/// colour. It is asked for at every such dig, so its owner keeps one body and runs it again.
/// </summary>
internal sealed class RoughTint(Component owner, float speed, Func<Color> normal, Action<float, bool>? glow = null) : ReusableRoutine(owner)
{
    private int _state;
    private float _u;
    private Material _material = null!;
    private Color _target;

    public RoughTint Begin(Material material, Color target)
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
        switch (_state)
        {
            case 0:
                _state = 1;
                Current = Wait.Frame;
                return true;
            case 1:
                _u += owner.World.Time.DeltaTime * speed;
                _material.Color = Color.Lerp(_material.Color, _target, _u);
                glow?.Invoke(_u, true);
                if (_u >= 1f)
                {
                    _u = 1f;
                    _state = 2;
                }
                Current = Wait.Frame;
                return true;
            case 2:
                _u -= owner.World.Time.DeltaTime;
                _material.Color = Color.Lerp(normal(), _material.Color, _u);
                glow?.Invoke(_u, false);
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
