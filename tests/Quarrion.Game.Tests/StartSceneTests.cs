/*
 * Checks the build list made by GameBuild: the start scene at index 0, levels from index 1, and
 * the showcase last. One test lets the start scene run until level 1 is active; the other loads
 * level 1 directly, with and without autoplay.
 */
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests;

[Collection("ClassWide")]
public class StartSceneTests
{
    [Fact]
    public void The_start_scene_hands_over_to_level_one_and_the_showcase_stays_outside_the_build()
    {
        using var h = new GameHarness();
        GameBuild.Configure(h.World);
        Assert.Equal("Showcase", h.World.Scenes.BuildList[^1].Name);
        // The start scene plus the levels, so 13 levels give 14. The showcase is in BuildList but
        // must not be counted here.
        Assert.Equal(GameBuild.c_levelCount + 1, h.World.Scenes.SceneCount);
        Assert.True(GameBuild.c_levelCount >= 13);
        var start = h.World.Scenes.BuildList[0];
        h.World.Scenes.LoadNow(start.Name, start.Build, start.Index);
        // Nothing in the test asks for the change of scene; the start scene has to make it within
        // the limit of 5.
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 5, "level 1");
        Assert.NotNull(h.World.FindObjectOfType<AstronodController>());
        // The game manager reports its restore at error level, as it always has; nothing else does.
        Assert.All(h.Log.Entries.Where(e => e.Level == LogLevel.Error), e => Assert.StartsWith("Game Manager is", e.Message));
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
        // The autopilot's presence must equal the flag, so it fails both when missing on request
        // and when present unasked.
        Assert.Equal(autoplay, h.World.FindObjectOfType<Quarrion.Content.PlayScene.AutoPilot>() is not null);
    }
}
