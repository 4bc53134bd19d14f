using Quarrion.Platform;

public sealed partial class AstronodController
{
    private RoughTint? _colorChange;

    /// <summary>
    /// The rough tint is asked for at every dig into hard rock, so its routine runs on a kept body and handle
    /// instead of a new iterator and handle per fixed step. The head glows while it shows.
    /// </summary>
    private void StartColorChange(Material material, Color target)
    {
        StopRoutine(_colorChangeRoutine);
        var body = ReusableRoutine.Reuse(ref _colorChange, this, static a => new RoughTint(a, c_colorChangeSpeed, () => a._normalColor, a.HeadGlow));
        _colorChangeRoutine = StartRoutine(body.Begin(material, target), _colorChangeRoutine);
    }

    private void HeadGlow(float u, bool rising) =>
        SetHeadEmission(rising ? MathX.Lerp(GetHeadEmission(), 12f, u) : MathX.Lerp(0f, GetHeadEmission(), u));
}
