using Quarrion.Platform;

/// <summary>The scenes of the build, by index; the window and the tests load them from here.</summary>
public static class GameBuild
{
    public static void Configure(World world)
    {
        world.Scenes.SetBuildList(
        [
            new SceneDefinition("Showcase", ShowcaseScene.Build),
        ]);
    }
}
