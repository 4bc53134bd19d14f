using Quarrion.Platform;

namespace Velmora.Saving;

/// <summary>The class-wide way into the scene's saving system.</summary>
public sealed class SaveWrapper : Component
{
    public static SaveWrapper? instance;

    static SaveWrapper() => ClassWide.Register(() => instance = null);

    public void Save(string saveFileName)
    {
    }

    public void DeleteLevelsSaveFiles()
    {
    }
}
