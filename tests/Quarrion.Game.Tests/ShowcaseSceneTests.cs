/*
 * Runs the showcase scene in a headless harness and checks digging in two ways: called directly on
 * the driver, and through a tap on the button. Both tests configure the build, look the scene up
 * by name and load it at once, then read the results from the driver, the mesh and the world's
 * services.
 */
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Audio;
using Quarrion.Platform.Haptics;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests;

[Collection("ClassWide")]
public class ShowcaseSceneTests
{
    [Fact]
    public void The_showcase_runs_headless_and_a_dig_touches_only_a_few_ranges()
    {
        using var h = new GameHarness();
        GameBuild.Configure(h.World);
        var def = h.World.Scenes.BuildList[GameBuild.IndexOf(h.World, "Showcase")];
        h.World.Scenes.LoadNow(def.Name, def.Build, def.Index);
        var driver = h.World.FindObjectOfType<ShowcaseDriver>()!;
        var mesh = driver.Rock!.Mesh;
        // Clears the changes gathered while the scene was built, so the ranges below measure the
        // dig alone.
        mesh.TakeChanges();

        driver.DigNow(1);
        var changed = mesh.DirtyVertexRanges.Sum(r => r.Count);
        // At least one vertex must change and at most a tenth of them, so a dig that rewrites the
        // whole mesh fails here.
        Assert.InRange(changed, 1, mesh.VertexCount / 10);
        Assert.True((mesh.ChangedStreams & MeshStreams.Positions) != 0);

        h.Frames(120);
        // The test itself calls DigNow only once; the rest must come from the scene as its frames
        // run.
        Assert.True(driver.Digs >= 20);
        Assert.Contains(RenderRegistry.Of(h.World).ParticleSystems, p => p.ParticleCount > 0);
        Assert.Equal(0, h.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Tapping_the_dig_button_digs_plays_the_click_and_pulses()
    {
        using var h = new GameHarness();
        var haptics = new RecordingHaptics();
        // Set before the scene loads, so that whatever looks up haptics from then on gets the
        // recorder.
        h.World.SetService<IHaptics>(haptics);
        GameBuild.Configure(h.World);
        var def = h.World.Scenes.BuildList[GameBuild.IndexOf(h.World, "Showcase")];
        h.World.Scenes.LoadNow(def.Name, def.Build, def.Index);
        h.Frame();
        var button = h.World.Find("Dig Button")!.GetComponent<Button>()!;
        var driver = h.World.FindObjectOfType<ShowcaseDriver>()!;
        var before = driver.Digs;
        h.Tap(button);
        Assert.True(driver.Digs >= before + 8);
        // Compares the whole list, so a second pulse for the same tap would fail too.
        Assert.Equal([HapticPattern.HeavyImpact], haptics.Pulses);
        Assert.Contains(AudioService.Of(h.World).Played, p => p.Clip == "click");
        var locked = h.World.Find("Locked Button")!.GetComponent<Button>()!;
        Assert.False(locked.Click());
    }
}
