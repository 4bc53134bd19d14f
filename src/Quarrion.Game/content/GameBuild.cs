using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>
/// The scenes of the build, by index; the window and the tests load them from here. Scene 0 opens the game,
/// scene n is level n; the platform showcase comes after the build, where no level draws it.
/// </summary>
public static class GameBuild
{
    public const int c_levelCount = 13;

    /// <summary>
    /// Sets the build list; with <paramref name="autoplay"/> every level plays itself (demos, screenshots); with
    /// <paramref name="developerTools"/> the levels have the screenshot key and the frame-rate counter.
    /// </summary>
    public static void Configure(World world, bool autoplay = false, bool developerTools = false)
    {
        var scenes = new List<SceneDefinition> { new(StartScene.c_name, StartScene.Build) };
        for (var level = 1; level <= c_levelCount; level++)
        {
            scenes.Add(Quarrion.Content.PlayScene.PlayLevel.Definition(level, autoplay, developerTools));
        }
        world.Scenes.SetBuildList(scenes);
        // Past the build: levels beyond the last scene draw from the build's scenes only.
        world.Scenes.AddOutsideBuild(new SceneDefinition("Showcase", ShowcaseScene.Build));
    }

    /// <summary>The build index of the scene with this name, or -1.</summary>
    public static int IndexOf(World world, string name)
    {
        foreach (var s in world.Scenes.BuildList)
        {
            if (s.Name == name)
            {
                return s.Index;
            }
        }
        return -1;
    }
}
