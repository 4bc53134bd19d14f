using Quarrion.Platform;

/// <summary>
/// Timed missions with ore and layer goals. A stand-in until the missions come: it takes the counts the asteroid and
/// the back stack report and does nothing with them yet.
/// </summary>
public sealed class MissionSystemManager : Component
{
    public static MissionSystemManager? Instance;

    static MissionSystemManager() => ClassWide.Register(() => Instance = null);

    public void UpdateCollectedLayerAmount()
    {
    }

    public void UpdateCollectedOreAmount()
    {
    }
}
