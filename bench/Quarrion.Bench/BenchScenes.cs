using Quarrion.Content;
using Quarrion.Platform;

namespace Quarrion.Bench;

/// <summary>
/// Loads a scene of the game's build by its name, never by its position, so a benchmark keeps measuring the
/// scene it was written for when the build list changes.
/// </summary>
public static class BenchScenes
{
    public static Scene Load(World world, string name)
    {
        GameBuild.Configure(world);
        foreach (var def in world.Scenes.BuildList)
        {
            if (def.Name == name)
            {
                return world.Scenes.LoadNow(def.Name, def.Build, def.Index);
            }
        }
        throw new InvalidOperationException($"The build has no scene named \"{name}\".");
    }
}
