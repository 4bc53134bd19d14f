/*
 * Stores each played pattern in call order, repeats included.
 */
using Quarrion.Platform.Haptics;

namespace Quarrion.Platform.Testing;

/// <summary>Counts the pulses asked for.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticPattern> _pulses = new();

    /// <summary>
    /// A live view, so later plays show up in it.
    /// </summary>
    public IReadOnlyList<HapticPattern> Pulses => _pulses;

    public void Play(HapticPattern pattern) => _pulses.Add(pattern);
}
