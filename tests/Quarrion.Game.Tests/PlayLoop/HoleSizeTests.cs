/*
 * Digs one hole on each of the first two asteroid layers and checks that both have the same radius
 * in world units. For each layer the single test notes the vertex counts and the hit sphere's
 * centre, runs a fixed step, and measures how far the newly added vertices lie from that centre.
 * The outer layer must come first, because clearing it is what brings the astronaut down to the
 * inner one.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class HoleSizeTests
{
    [Fact]
    public void The_hole_has_one_size_in_the_world_on_the_outer_and_an_inner_layer()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        h.WaitUntil(() => Quarrion.Astroid.Astroid.CanWeStartDiging, 10, "digging allowed");
        var manager = level.Asteroid;
        var sphere = level.HitSphere;
        var radii = new List<float>();

        foreach (var layer in new[] { 0, 1 })
        {
            if (layer == 1)
            {
                manager.CheatLayerClear();
                h.WaitUntil(() => level.Astronaut.GetCanWeMove, 10, "the descent");
                h.Seconds(1);
                // The threshold is 0.98. Without a larger sphere here, equal radii would say
                // nothing about compensating for its growth.
                Assert.True(sphere.LossyScale.X > 0.7f * 1.4f, "the hit sphere grows on the inner layer");
            }
            LevelSceneTests.Stick(h, new Vector2(0.6f, 0.8f));
            h.Seconds(0.5);

            // One dig (the next fixed step past the movement gate): the cut vertices it appends lie where the
            // hole's edge meets the rock.
            var parts = manager._layers[layer]._astroids.Select(p => p!).ToArray();
            var distances = new List<float>();
            for (var step = 0; step < 10 && distances.Count == 0; step++)
            {
                // Counts are taken before the step, so indices from counts[i] upward are the
                // vertices that step added.
                var counts = parts.Select(p => p.VertexCount).ToArray();
                var centre = sphere.Position;
                h.FixedSteps(1);
                distances = parts.SelectMany((p, i) => Enumerable.Range(counts[i], p.VertexCount - counts[i])
                    .Select(v => Vector3.Distance(p.Transform.TransformPoint(p._vertices[v]), centre))).ToList();
            }
            Assert.NotEmpty(distances);
            Assert.True(distances.Max() - distances.Min() < 1e-3f, $"layer {layer}: cuts from {distances.Min()} to {distances.Max()}");
            radii.Add(distances.Average());
        }

        // The first layer's hit sphere radius (0.5 × 0.7) on both layers.
        Assert.Equal(0.35f, radii[0], 3);
        Assert.Equal(0.35f, radii[1], 3);
    }
}
