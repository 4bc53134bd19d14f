namespace Quarrion.Platform.Haptics;

public enum HapticPattern
{
    Selection,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>Short vibration pulses. On the desktop a connected gamepad rumbles; elsewhere nothing happens.</summary>
public interface IHaptics
{
    void Play(HapticPattern pattern);
}

public static class HapticsExtensions
{
    public static void HeavyImpact(this IHaptics haptics) => haptics.Play(HapticPattern.HeavyImpact);
}

/// <summary>The haptics of a world: what the host set, or a stand-in that does nothing.</summary>
public static class Haptics
{
    public static IHaptics Of(World world) => world.FindService<IHaptics>() ?? NullHaptics.Instance;
}

public sealed class NullHaptics : IHaptics
{
    public static readonly NullHaptics Instance = new();

    public void Play(HapticPattern pattern)
    {
    }
}
