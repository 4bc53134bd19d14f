using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>
/// Restores the asteroid's saveable components with no record once the level's objects all exist, as the save
/// system does in a full level scene; created last so every part has run its creation step first.
/// </summary>
public sealed class LevelRestoreStandIn : Component
{
    protected override void Awake()
    {
        foreach (var manager in World.FindObjectsOfType<Astroidmanager>(true))
        {
            manager.RestoreState(null, false);
        }
        foreach (var part in World.FindObjectsOfType<Quarrion.Astroid.Astroid>(true))
        {
            part.RestoreState(null, false);
        }
    }
}
