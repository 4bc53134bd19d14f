/*
 * Checks how an asteroid's nested layers open one after another, how a saved layer count is
 * restored, and how the astronaut detector runs its watchdog routines. The layer tests get a small
 * asteroid of flat plates from Build, drive its manager directly by finishing parts, clearing a
 * layer or restoring a count, and then read its fields and log. The detector tests load a lone
 * Deformer instead and advance the world by fixed steps. Part readiness and the arcade switch are
 * static, so the detector tests set the switch before they step.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using static Quarrion.Game.Tests.Asteroid.PartFixture;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which keeps tests that touch the same
/// static game state apart.
/// </summary>
[Collection("ClassWide")]
public sealed class LayerTests
{
    /// <summary>
    /// Index 0 is the outermost layer and the last index is the core. Scales fall evenly from 1, so
    /// four layers get 1, 0.75, 0.5 and 0.25, and tests can predict multipliers that are the
    /// inverse of a layer's scale.
    /// </summary>
    private static Astroidmanager Build(GameHarness h, params int[] partsPerLayer)
    {
        Astroidmanager? manager = null;
        h.Load((w, s) =>
        {
            var root = w.CreateObject("Asteroid");
            var layers = new List<AstroidLayerManager>();
            for (var i = 0; i < partsPerLayer.Length; i++)
            {
                var layer = w.CreateObject($"Layer {i}", root.Transform);
                layer.Transform.LocalScale = new Vector3((partsPerLayer.Length - i) / (float)partsPerLayer.Length);
                layers.Add(layer.AddComponent<AstroidLayerManager>());
                for (var k = 0; k < partsPerLayer[i]; k++)
                {
                    var part = CreatePart(w, Plate(2, 0.5f, 2f), layer.Transform, name: $"Part {i}-{k}");
                    // The readiness test looks at the layer's _colliders next to its parts, so
                    // every plate needs a collider of its own.
                    part.GameObject.AddComponent<BoxCollider>(c => c.IsTrigger = true);
                }
            }
            manager = root.AddComponent<Astroidmanager>(m =>
            {
                m._layers = layers.ToArray();
                // One surprise object per layer keeps this array index for index with _layers.
                m._elementOfSurpriseLayers = layers.Select(l => (GameObject?)w.CreateObject($"Surprises {l.Name}")).ToArray();
            });
        });
        return manager!;
    }

    /// <summary>
    /// Finishes the parts of layers 0 to 2 by hand. The core at index 3 is left alone: its turn
    /// ends the asteroid instead of activating another layer.
    /// </summary>
    [Fact]
    public void Clearing_layers_descends_until_only_the_core_is_left()
    {
        using var h = new GameHarness();
        var m = Build(h, 2, 2, 2, 3);
        Assert.Equal(1f, m.GetPickaxeScaleMultiplier);
        m.DisableNonActiveLayers();
        Assert.False(m._layers[2].GameObject.ActiveSelf);

        var multipliers = new List<float>();
        for (var layer = 0; layer < 3; layer++)
        {
            foreach (var part in m._layers[layer].GetComponentsInChildren<AstroidPart>())
            {
                part.AstroidFinished();
            }
            multipliers.Add(m.GetPickaxeScaleMultiplier);
            // After the third clear, layer + 2 would be index 4, past the four layers, so the
            // checks on the following layers stop here.
            if (layer < 2)
            {
                Assert.Equal(layer + 1, m.GetFinishedLayerCount);
                Assert.True(m._layers[layer + 2].GameObject.ActiveSelf);
                Assert.All(m._layers[layer + 1]._astroids, a => Assert.True(a!.Enabled));
                Assert.True(m._elementOfSurpriseLayers[layer + 1]!.ActiveSelf);
                Assert.Equal(1f / m._layers[layer + 1].Transform.LocalScale.X, m.GetMoventRadiusMultiplier);
            }
        }

        // These are the inverses of the scales 0.75, 0.5 and 0.25. The last one shows that the
        // multiplier moves on to the core's scale even though the core is never activated.
        Assert.Equal(new[] { 4f / 3f, 2f, 4f }, multipliers);
        Assert.Equal(3, m.GetFinishedLayerCount);
        Assert.Equal(1, h.Log.Entries.Count(e => e.Message == "Astroid Finished"));
        Assert.False(h.Log.Contains("Layer activated: Layer 3"));
        Assert.Equal(new Astroidmanager.SaveData { finishedLayerCount = 3 }, m.CaptureState());
        Assert.All(m._layers[0]._astroids, a => Assert.True(a!._isLayerFinished));
    }

    /// <summary>
    /// The next layer is visible but inert: its object is active while its parts and colliders are
    /// disabled, and its surprises stay hidden until its turn.
    /// </summary>
    [Fact]
    public void Before_readiness_only_the_current_layer_digs_and_the_next_one_shows()
    {
        using var h = new GameHarness();
        var m = Build(h, 1, 1, 1, 1);

        m.DisableNonActiveLayers();

        Assert.True(m._layers[0]._astroids[0]!.Enabled);
        Assert.True(m._layers[0]._colliders[0]!.Enabled);
        Assert.True(m._layers[1].GameObject.ActiveSelf);
        Assert.False(m._layers[1]._astroids[0]!.Enabled);
        Assert.False(m._layers[1]._colliders[0]!.Enabled);
        Assert.False(m._layers[2].GameObject.ActiveSelf);
        Assert.False(m._layers[3].GameObject.ActiveSelf);
        Assert.False(m._elementOfSurpriseLayers[1]!.ActiveSelf);
    }

    /// <summary>
    /// The expected maximum is the smaller of 15 and the number of core parts, so 40 parts give at
    /// most 15 chunks and 10 parts at most 10.
    /// </summary>
    [Theory]
    [InlineData(40, 15)]
    [InlineData(10, 10)]
    public void The_core_bursts_into_at_most_fifteen_chunks(int parts, int most)
    {
        var total = 0;
        // The chunk count may differ from seed to seed and may be zero, so each run checks only
        // the range, and the sum over twenty seeds proves that chunks come out at all.
        for (var seed = 1; seed <= 20; seed++)
        {
            using var h = new GameHarness(seed);
            var m = Build(h, 1, parts);

            m.DestroyFinalLayerAstroids();

            var chunks = m._layers[1]._astroids.Sum(a => a!._numberOfProducedResource);
            Assert.InRange(chunks, 0, most);
            Assert.All(m._layers[1]._astroids, a => Assert.False(a!.GameObject.ActiveSelf));
            // The burst hides the core's parts without counting them as completed.
            Assert.Equal(0, m._layers[1]._completedParts);
            total += chunks;
        }
        Assert.True(total > 0);
    }

    [Fact]
    public void Clearing_by_reward_finishes_the_shown_parts_and_clears_once()
    {
        using var h = new GameHarness();
        var m = Build(h, 3, 1, 1);
        var first = m._layers[0]._astroids[0]!;
        // One of the three parts is finished beforehand. The total must still end at 3, not 4, so
        // the clear may not count that part a second time.
        first.AstroidFinished();
        Assert.False(first.GameObject.ActiveSelf);

        m.CheatLayerClear();

        Assert.Equal(3, m._layers[0]._completedParts);
        Assert.True(m._layers[0]._isAstroidCompleted);
        Assert.Equal(1, m.GetFinishedLayerCount);
    }

    /// <summary>
    /// With four layers the usable range is 0 to 3. A count of 3 or more finishes the asteroid, and
    /// a negative one starts again at layer 0.
    /// </summary>
    [Theory]
    [InlineData(4, true, 3)]
    [InlineData(3, true, 3)] // the core's turn: it had burst, or was about to, when the game ended
    [InlineData(1, false, 1)]
    [InlineData(-1, false, 0)] // out of range: clamped into the layers
    [InlineData(-1000, false, 0)]
    [InlineData(int.MaxValue, true, 3)]
    public void A_restored_count_activates_its_layer_or_finishes_the_asteroid(int count, bool finished, int used)
    {
        using var h = new GameHarness();
        var m = Build(h, 1, 1, 1, 1);

        m.RestoreState(new Astroidmanager.SaveData { finishedLayerCount = count }, true);
        // A finished asteroid passes once it is ready, never by digging the core again.
        Assert.False(h.Log.Contains("Layer activated: Layer 3"));
        foreach (var part in m._layers.SelectMany(l => l._astroids))
        {
            part!.RestoreState(null, false); // a first run for the parts: they prepare their meshes
        }
        // The manager acts on the restored count once the parts are ready, so the log is read only
        // after this wait and two more frames.
        h.WaitUntil(() => Quarrion.Astroid.Astroid.GetIsReady, 5, "the asteroid's preparation");
        h.Frames(2);

        Assert.Equal(used, m.GetFinishedLayerCount);
        Assert.Equal(finished, h.Log.Contains("Astroid Finished"));
        Assert.Equal(!finished, h.Log.Contains($"Layer activated: Layer {used}"));
        // An index or scale taken from outside the layers would show up here as an infinite or
        // undefined multiplier.
        Assert.True(float.IsFinite(m.GetPickaxeScaleMultiplier));
        m.DisableNonActiveLayers();
        h.Frames(3);
    }

    /// <summary>
    /// The object's name gives the Deformer its detector role. In idle mode three steps leave the
    /// routine handle null, and one step in arcade mode is enough to set it.
    /// </summary>
    [Fact]
    public void The_detector_starts_no_watchdog_in_idle_mode()
    {
        using var h = new GameHarness();
        Deformer? detector = null;
        h.Load((w, s) => detector = w.CreateObject(Deformer.c_astronodDetectorName).AddComponent<Deformer>());
        Movement.IsArcadeOn = false;
        h.FixedSteps(3);
        Assert.Null(detector!._astroidDetector);

        Movement.IsArcadeOn = true;
        h.FixedSteps(1);
        Assert.True(detector._isItAstronodDetector);
        Assert.NotNull(detector._astroidDetector);
    }

    [Fact]
    public void Reused_watchdogs_still_wait_two_fixed_steps_and_stopped_ones_run_again_in_full()
    {
        using var h = new GameHarness();
        Deformer? detector = null;
        h.Load((w, s) => detector = w.CreateObject(Deformer.c_astronodDetectorName).AddComponent<Deformer>());
        Movement.IsArcadeOn = true;
        h.FixedSteps(20);
        Assert.Equal(2, h.World.RoutineCount); // one per step, each living two steps

        // Stops the newest routine halfway through its wait. If a reused one resumed from there
        // instead of waiting two full steps, the steady count of 2 would not come back.
        detector!.StopRoutine(detector._astroidDetector);
        h.FixedSteps(20);
        Assert.Equal(2, h.World.RoutineCount);

        // With arcade mode off no new routine starts, so the two that are left run out one per
        // step: 2, 1, 0.
        Movement.IsArcadeOn = false;
        h.FixedSteps(1);
        Assert.Equal(1, h.World.RoutineCount);
        h.FixedSteps(1);
        Assert.Equal(0, h.World.RoutineCount);
    }
}
