using Quarrion.Platform;
using Quarrion.Platform.Haptics;

/// <summary>Turns the astronaut's hits into heavy haptic pulses while the settings have haptics on.</summary>
public sealed class VibrationController : Component
{
    public bool _isVibrationActive => SettingsUI.Instance?.IsHapticOpen ?? false;

    public bool IsVibrationActive => _isVibrationActive;

    protected override void OnEnable() => AstronodController.OnHitVibrate += Vibrate;

    protected override void OnDisable() => AstronodController.OnHitVibrate -= Vibrate;

    private void Vibrate()
    {
        if (IsVibrationActive)
        {
            Haptics.Of(World).HeavyImpact();
        }
    }
}
