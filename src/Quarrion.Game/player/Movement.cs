using Quarrion.Platform;

/// <summary>Arcade movement around the asteroid.</summary>
public sealed class Movement : Component
{
    public static bool IsArcadeOn { get; set; } = true;

    static Movement() => ClassWide.Register(() => IsArcadeOn = true);
}
