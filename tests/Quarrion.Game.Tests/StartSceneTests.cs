using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests;

[Collection("ClassWide")]
public class StartSceneTests
{
    [Fact]
    public void The_start_scene_hands_over_to_level_one()
    {
        using var h = new GameHarness();
        GameBuild.Configure(h.World);
        Assert.Equal("Showcase", h.World.Scenes.BuildList[^1].Name);
        Assert.Equal(GameBuild.c_levelCount + 2, h.World.Scenes.SceneCount);
        var start = h.World.Scenes.BuildList[0];
        h.World.Scenes.LoadNow(start.Name, start.Build, start.Index);
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 5, "level 1");
        Assert.NotNull(h.World.FindObjectOfType<AstronodController>());
        Assert.Equal(0, h.Log.Count(LogLevel.Error));
    }
}
