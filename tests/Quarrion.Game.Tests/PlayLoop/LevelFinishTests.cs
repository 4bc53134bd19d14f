/*
 * Lets the autopilot play level 1 from an empty data folder and checks that it is really finished.
 * The harness configures the world, loads the scene through the index flow and waits for the
 * astronaut to be free to move. The test then steps single frames until the game manager reports
 * the level passed or the frame budget runs out, and only afterwards inspects the layers and the
 * log.
 */
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Game.Tests.Flow;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Xunit.Abstractions;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class LevelFinishTests(ITestOutputHelper output)
{
    // A person needs three to six minutes; the autopilot gets a little more than the six.
    private const int MaxFrames = 27_000;

    [Fact]
    public void Level_one_autoplayed_from_a_fresh_folder_clears_every_layer_and_bursts_the_core()
    {
        using var h = new GameHarness();
        Assert.Empty(Directory.EnumerateFileSystemEntries(h.DataDirectory));
        GameBuild.Configure(h.World, autoplay: true);
        FlowBuild.LoadIndex(h.World, 0);
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 20, "level 1");
        var level = PlayLevel.Last!;
        Assert.NotNull(h.World.Find("AutoPilot"));
        h.WaitUntil(() => level.Astronaut.GetCanWeMove, 15, "the astronaut's start-up");

        var manager = level.Asteroid;
        var cleared = new List<int>();
        var frames = 0;
        // The budget of 27,000 frames is 7.5 minutes at the 3,600 frames a minute used in the
        // report below.
        while (GameManager.Instance?.GetIsLevelPassed != true && frames < MaxFrames)
        {
            h.Frame();
            frames++;
            // At most one entry is added per frame, so a second layer finished in the same frame
            // would be noted one frame late.
            if (manager.GetFinishedLayerCount > cleared.Count)
            {
                cleared.Add(frames);
            }
        }
        var progress = string.Join(" | ", manager._layers.Select(l => string.Join(" ", l._astroids.Select(p => p!.IsItDestroyed ? "--" : $"{100 * p.DugFraction:0.0}"))));
        output.WriteLine($"level 1: layers cleared at frames {string.Join(", ", cleared)}; passed at frame {frames} ({frames / 3600.0:0.0} min)");

        Assert.True(GameManager.Instance!.GetIsLevelPassed, $"not passed in {frames} frames: {progress}");
        // The core is the last layer and does not enter the finished count, hence one less than
        // the layer count.
        Assert.Equal(manager.GetLayerCount - 1, manager.GetFinishedLayerCount);
        Assert.All(manager._layers.SelectMany(l => l._astroids), p => Assert.True(p!.IsItDestroyed && !p.GameObject.ActiveSelf, p.Name));
        // The outer layers were dug, part by part, to the end: no part was finished by a failed cut.
        Assert.All(manager._layers.Take(manager.GetLayerCount - 1).SelectMany(l => l._astroids), p => Assert.True(p!.DugFraction >= 0.99f, $"{p.Name} at {p.DugFraction}"));
        Assert.DoesNotContain(h.Log.Entries, e => e.Source == nameof(AstroidPart) && e.Level >= LogLevel.Warning);
    }
}
