using System.Numerics;

namespace Quarrion.Platform.Tweening;

/// <summary>
/// One jump to an end point: the straight line from start to end, lifted along +Y by a parabola that is
/// <see cref="Height"/> above the line at its middle and zero at both ends. The ease moves the jumper along the
/// arc, so the shape is the same parabola whatever the ease; the apex is where the eased progress is one half.
/// </summary>
public sealed class JumpTween : Tween
{
    private readonly Vector3Access _access;
    private Vector3 _from;

    internal JumpTween(Vector3Access access, Vector3 to, float height, float duration)
        : base(duration)
    {
        _access = access;
        EndValue = to;
        Height = height;
    }

    public Vector3 StartValue => _from;

    public Vector3 EndValue { get; }

    public float Height { get; }

    /// <summary>The point of the arc at eased progress <paramref name="s"/> (0..1).</summary>
    public static Vector3 Arc(Vector3 from, Vector3 to, float height, float s) =>
        s == 1 ? to : Vector3.Lerp(from, to, s) + new Vector3(0, 4 * height * s * (1 - s), 0);

    protected override void Begin() => _from = _access.Get();

    protected override void Render(int loop, float t) => _access.Set(Arc(_from, EndValue, Height, Eased(t)));
}
