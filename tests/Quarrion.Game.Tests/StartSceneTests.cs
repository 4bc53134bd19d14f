using Quarrion.Content;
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_of_the_build_plays_itself_only_when_asked(bool autoplay)
    {
        using var h = new GameHarness();
        GameBuild.Configure(h.World, autoplay);
        var level = h.World.Scenes.BuildList[1];
        h.World.Scenes.LoadNow(level.Name, level.Build, level.Index);
        h.Frames(2);
        Assert.Equal(autoplay, h.World.FindObjectOfType<Quarrion.Content.PlayScene.AutoPilot>() is not null);
    }
}
