/*
 * Checks how dug surface area turns into ore chunks, and how level settings reach a part. The
 * payout tests place one plate under a scaled layer with PartOnLayer, set the deleted area by hand
 * and call OreStep, so no real digging is involved. OreStep compares the deleted area with the
 * area already paid out, and both are kept on the part between calls. The settings test loads a
 * small level scene and runs one frame before it reads the part.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using static Quarrion.Game.Tests.Asteroid.PartFixture;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class OreTests
{
    /// <summary>
    /// The parent layer's scale is what changes the area per chunk and the spawn position, so it is
    /// the one thing a caller chooses.
    /// </summary>
    private static AstroidPart PartOnLayer(GameHarness h, float scale)
    {
        var layer = h.World.CreateObject("Layer");
        layer.Transform.LocalScale = new Vector3(scale);
        return CreatePart(h.World, Plate(2, 0.5f, 2f), layer.Transform);
    }

    [Fact]
    public void A_big_first_step_pays_one_chunk_per_dug_vertex_and_keeps_the_rest()
    {
        using var h = new GameHarness();
        var part = PartOnLayer(h, 1f);
        // At 0.05 per chunk this area is worth two chunks and leaves 0.02. Each call pays one
        // chunk at most, so three calls pay 1, 1 and 0, and the paid-out area stops at 0.10.
        part.AreaDeletedOfSurface = 0.12f;

        var chunks = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var before = part._numberOfProducedResource;
            part.OreStep(new Vector3(0, 0, 2));
            chunks.Add(part._numberOfProducedResource - before);
        }

        Assert.Equal(new[] { 1, 1, 0 }, chunks);
        Assert.Equal(0.10f, part._lastProducedResourceValue, 6);
        Assert.Equal(0.02f, part.AreaDeletedOfSurface - part._lastProducedResourceValue, 6);
    }

    /// <summary>
    /// The area per chunk is 0.05 divided by the layer's factor. At scale 0.2 that is 0.05 / 0.2 =
    /// 0.25; the power of 1.5 used at 0.5 would give about 0.56 there.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.05f)]
    [InlineData(0.2f, 0.25f)] // below 0.3 the factor is the scale itself
    [InlineData(0.5f, 0.1414214f)] // 0.05 / 0.5^1.5
    public void The_area_per_chunk_follows_the_layer_factor(float scale, float perChunk)
    {
        using var h = new GameHarness();
        var part = PartOnLayer(h, scale);

        part.AreaDeletedOfSurface = perChunk * 0.999f;
        part.OreStep(Vector3.UnitZ);
        Assert.Equal(0, part._numberOfProducedResource);
        Assert.Equal(0f, part._lastProducedResourceValue); // a step that pays nothing leaves the paid-out area alone

        // Just over the threshold pays one chunk, and the paid-out area grows by exactly one
        // chunk's worth, not by the whole deleted area.
        part.AreaDeletedOfSurface = perChunk * 1.001f;
        part.OreStep(Vector3.UnitZ);
        Assert.Equal(1, part._numberOfProducedResource);
        Assert.Equal(perChunk, part._lastProducedResourceValue, 5);
    }

    /// <summary>
    /// The factor is the scale capped at 1, so at 0.5 the point (1, 2, 2) becomes (0.5, 1, 1),
    /// while at 2 it is unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Chunks_spawn_at_the_dig_centre_scaled_down_on_small_layers(float scale, float factor)
    {
        using var h = new GameHarness();
        var part = PartOnLayer(h, scale);
        var p = new Vector3(1f, 2f, 2f);

        Assert.Equal(p * factor, part.OreStep(p));
    }

    [Fact]
    public void Level_settings_give_health_gold_and_the_ore_material()
    {
        using var h = new GameHarness();
        var ore = new Material("Gold ore", new Color(1f, 0.8f, 0.1f, 1f));
        var settings = new Settings();
        for (var level = 1; level <= 2; level++)
        {
            var l = new LevelSettings { _asteroidName = $"Rock {level}" };
            // Every pair holds gold, then health, and differs by level and hardness, so a wrong
            // pick shows. Level 2 with hardness 1 must give (20, 150).
            l.goldAndHardnessOfLevels.AddRange([new Vector2Int(level, 100), new Vector2Int(level * 10, 150)]);
            l._materialPacksByHardness.Add(new MaterialPack());
            // Only level 2's second pack carries the ore, so finding it proves that both level and
            // hardness chose the pack.
            l._materialPacksByHardness.Add(new MaterialPack { vector3Materials = new Vector3Materials(null, null, level == 2 ? ore : null) });
            settings._levelSettings.Add(l);
        }
        AstroidPart? part = null;
        h.World.Scenes.LoadNow("Level 2", (w, s) =>
        {
            // Levels count from 1 while the list counts from 0, so index 2 selects the second
            // entry, "Rock 2".
            w.CreateObject("GameManager").AddComponent<GameManager>(g => g._levelIndex = 2);
            part = CreatePart(w, Plate(2, 0.5f, 2f), init: a =>
            {
                a.settings = settings;
                a.hardnessLevel = 1;
            });
        }, buildIndex: 2);
        h.Frame();

        Assert.Equal(20, part!.goldPerResource);
        Assert.Equal(150, part._health);
        Assert.Same(ore, part._resourceMaterial);
        Assert.Equal(ore.Color, part._asteroidColor);
        Assert.Equal("Rock 2", settings.SetAsteroidName(2));
        Assert.Equal("Rock 2", settings.SetAsteroidName(9)); // past the list: the last level's values
    }
}
