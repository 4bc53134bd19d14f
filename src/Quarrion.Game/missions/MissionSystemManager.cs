using Quarrion.Platform;

/// <summary>Timed missions with ore and layer goals.</summary>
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
