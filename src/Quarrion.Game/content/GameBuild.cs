using Quarrion.Platform;

/// <summary>The scenes of the build, by index; the window and the tests load them from here.</summary>
public static class GameBuild
{
    public static void Configure(World world)
    {
        var scenes = new List<SceneDefinition> { new("Showcase", ShowcaseScene.Build) };
        for (var level = 1; level <= 13; level++)
        {
            scenes.Add(Quarrion.Content.Levels.PlayLevel.Definition(level));
        }
        world.Scenes.SetBuildList(scenes);
    }
}
