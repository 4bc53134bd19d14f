/*
 * Checks what becomes of loose chunks when the layer under them is cleared. Three chunks are
 * placed out of the astronaut's reach, the layer is cleared by the cheat, and two frames later
 * each must lie lower in the same direction, with its price and the uncollected total unchanged.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class LooseOreSettlerTests
{
    [Fact]
    public void Chunks_left_loose_on_a_cleared_layer_come_down_onto_the_next_one_still_loose_and_counted()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        // Far round the asteroid from the astronaut, out of its reach.
        Vector3[] places = [new(0, 3.05f, 0), new(-3.05f, 0, 0), new(2.2f, -2.2f, 0)];
        foreach (var p in places)
        {
            level.Pool.GetResource(Vector3.Zero, 1, p, 7, null);
        }
        // Chunks handed out stand at the end of the pool's children, so the last three are these,
        // in the order of the places; the loop below pairs them by index.
        var chunks = level.Pool.Transform.Children.Skip(level.Pool.Transform.ChildCount - places.Length).Select(c => c.GameObject).ToArray();
        var counted = ResourcePool.UncollectedTotalResourceCount;
        var layers = level.Asteroid._layers;
        // The expected drop is the ratio of the two layers' scales: at 2/3, a chunk at 3.05 would
        // come down to about 2.03.
        var ratio = layers[1].Transform.LocalScale.X / layers[0].Transform.LocalScale.X;

        level.Asteroid.CheatLayerClear();
        h.Frames(2);

        Assert.Equal(1, level.Asteroid.GetFinishedLayerCount);
        Assert.Equal(counted, ResourcePool.UncollectedTotalResourceCount);
        for (var i = 0; i < places.Length; i++)
        {
            var chunk = chunks[i];
            Assert.True(chunk.ActiveSelf && chunk.Layer == PhysicsLayers.c_looseOre);
            var resource = chunk.GetComponent<Resource>()!;
            Assert.True(resource.IsCollectable);
            Assert.Equal(7, resource.GetPrice);
            var p = chunk.Transform.Position;
            Assert.True(Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(places[i])) > 0.9999f, "a chunk left its direction");
            // Its hover lifts it by at most a tenth from where it came down.
            Assert.InRange(p.Length(), places[i].Length() * ratio, (places[i].Length() * ratio) + 0.1f);
        }
    }
}
