using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Quarrion.Platform.Haptics;

namespace Quarrion.Desktop.Platform;

/// <summary>Haptic pulses as a short rumble of the first connected gamepad; nothing without one.</summary>
internal sealed class GamePadHaptics : IHaptics
{
    private float _remaining;

    public int Pulses { get; private set; }

    public void Play(HapticPattern pattern)
    {
        var (strength, seconds) = pattern switch
        {
            HapticPattern.HeavyImpact => (1f, 0.12f),
            HapticPattern.MediumImpact => (0.6f, 0.09f),
            HapticPattern.LightImpact => (0.35f, 0.06f),
            _ => (0.2f, 0.04f),
        };
        if (!GamePad.GetState(PlayerIndex.One).IsConnected)
        {
            return;
        }
        if (GamePad.SetVibration(PlayerIndex.One, strength, strength))
        {
            Pulses++;
            _remaining = seconds;
        }
    }

    /// <summary>Stops the rumble once the pulse's time is up (real seconds).</summary>
    public void Update(float realSeconds)
    {
        if (_remaining <= 0)
        {
            return;
        }
        _remaining -= realSeconds;
        if (_remaining <= 0)
        {
            GamePad.SetVibration(PlayerIndex.One, 0, 0);
        }
    }
}
