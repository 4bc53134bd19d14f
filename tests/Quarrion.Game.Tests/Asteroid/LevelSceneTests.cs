/*
 * Runs whole asteroid levels built by AsteroidScene and checks preparation, digging, movement of
 * the hit sphere and saved progress. A test loads a level and, where it needs diggable parts,
 * steps frames until the static GetIsReady turns true, because meshes are prepared over several
 * frames. It then digs by calling Dig, by steering with the joystick, or by clearing a layer
 * outright. The manager is reached through the static Astroidmanager.instance, which must be read
 * again after a restart.
 */
using System.Numerics;
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

/// <summary>
/// Shares its collection with the other asteroid tests, so they do not run in parallel on the same
/// static counters and manager instance.
/// </summary>
[Collection("ClassWide")]
public sealed class LevelSceneTests
{
    [Fact]
    public void The_level_prepares_over_frames_then_only_the_outer_layer_digs()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 3));
        var m = Astroidmanager.instance!;
        Assert.Equal(4, m.GetLayerCount);
        Assert.False(AstroidPart.GetIsReady);

        // A single frame must not complete the preparation; this guards the spreading of the work,
        // not just its result.
        h.Frame();
        Assert.True(AstroidPart.ReadyAstroidCounter < AstroidPart.TotalAstroidCount); // still preparing
        h.WaitUntil(() => AstroidPart.GetIsReady, 10);

        var parts = m._layers[0]._astroids;
        Assert.All(parts, p => Assert.True(p!.Enabled && p.IsPrepared));
        Assert.All(m._layers[1]._astroids, p => Assert.False(p!.Enabled));
        Assert.True(m._layers[1].GameObject.ActiveSelf);
        Assert.False(m._layers[2].GameObject.ActiveSelf);
        // Scene values reached the parts, and the level settings were applied at their first frame.
        var part = parts[0]!;
        Assert.Equal(AsteroidLevels.Settings.SetHealthAndGoldValues(1, 0).Y, part._health);
        Assert.NotNull(part._resourceMaterial);
        Assert.Equal(2, part.GetComponent<MeshRenderer>()!.SharedMaterials.Length);
        Assert.Equal(6, part.GameObject.Layer);
    }

    /// <summary>
    /// Stops before the last layer, since clearing the one above the core already finishes the
    /// asteroid.
    /// </summary>
    [Fact]
    public void Digging_the_layers_away_in_turn_finishes_the_asteroid()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 1));
        h.WaitUntil(() => AstroidPart.GetIsReady, 10);
        var m = Astroidmanager.instance!;

        for (var layer = 0; layer < m.GetLayerCount - 1; layer++)
        {
            Assert.Equal(layer, m.GetFinishedLayerCount);
            foreach (var part in m._layers[layer]._astroids)
            {
                // Sweep the piece's own surface with the sphere the overlap digs: the grown hit sphere, in the mesh frame.
                var r = 0.35f * m.GetPickaxeScaleMultiplier;
                var authored = part!.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
                // Every authored vertex serves as a dig centre until the part is destroyed. The
                // array is read once, so vertices that cuts add to the part do not lengthen the
                // sweep.
                for (var i = 0; i < authored.Length && !part.IsItDestroyed; i++)
                {
                    part.Dig(authored[i], r);
                }
                Assert.True(part.IsItDestroyed, $"{part.Name} was not dug away");
            }
        }

        Assert.Equal(m.GetLayerCount - 1, m.GetFinishedLayerCount);
        Assert.True(h.Log.Contains("Astroid Finished"));
        Assert.Equal(0, h.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The asteroid sits at the origin, so the sphere's position, normalised, is the direction to
    /// ask the shape about, and its length is the height to compare. The shape must come from the
    /// same level as the scene.
    /// </summary>
    [Fact]
    public void The_stand_in_keeps_the_hit_sphere_on_the_current_layer_surface()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 1));
        var sphere = h.World.Find("PickaxeHitSphere")!.Transform;
        var before = sphere.Position;
        var shape = AsteroidLevels.ShapeOf(AsteroidLevels.For(1));

        h.Input.Joystick = new Vector2(1f, 0f);
        h.Seconds(1);

        Assert.True(Vector3.Distance(before, sphere.Position) > 1f);
        Assert.Equal(shape.RadiusAt(Vector3.Normalize(sphere.Position)), sphere.Position.Length(), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // cutting rays cast in the world against the hit sphere's collider
    public void The_hit_sphere_digs_where_it_touches_the_rock_on_every_layer(bool physicsRays)
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 3));
        h.WaitUntil(() => AstroidPart.GetIsReady && AstroidPart.CanWeStartDiging, 15);
        var m = Astroidmanager.instance!;
        var sphere = h.World.Find("PickaxeHitSphere")!.Transform;

        // Below the outer layer the collider has grown past the hole, so only the outer layer can cut by physics rays.
        foreach (var layer in physicsRays ? new[] { 0 } : new[] { 0, 1 })
        {
            if (layer == 1)
            {
                // Opens layer 1 without digging, once the checks on layer 0 are done and the stick
                // is back at rest.
                m.CheatLayerClear();
                Assert.Equal(1, m.GetFinishedLayerCount);
            }
            var parts = m._layers[layer]._astroids;
            if (physicsRays)
            {
                foreach (var p in parts)
                {
                    // Replaces each part's cutting ray, so the same checks run against the physics
                    // engine's answer.
                    p!.CutRay = p.PhysicsCutRay();
                }
            }
            h.Input.Joystick = new Vector2(0.6f, 0.8f);
            h.Seconds(0.5);

            // The next dig's cut vertices lie on the hole's edge in the world: the hit sphere's radius carried
            // through the layer's scale, one size on every layer.
            var cuts = new List<Vector3>();
            var world = Vector3.Zero;
            for (var step = 0; step < 10 && cuts.Count == 0; step++)
            {
                // New cut vertices are told apart by position in the array: those from the old
                // count up to the new one. This relies on digs appending vertices, so it suits a
                // fresh piece with spare room and not one that already reuses freed slots.
                var counts = parts.Select(p => p!.VertexCount).ToArray();
                // Read before the step, because the cut is measured from where the sphere stood
                // when the step began.
                world = sphere.Position;
                h.FixedSteps(1);
                cuts = parts.SelectMany((p, i) => Enumerable.Range(counts[i], p!.VertexCount - counts[i]).Select(v => p.Transform.TransformPoint(p._vertices[v]))).ToList();
            }
            // Half the sphere's scale is its radius in the layer's frame, and the layer's scale
            // carries it into the world. At layer scale 1 the sphere's scale must be 0.7; at 0.5
            // it would have to be 1.4 for the same 0.35.
            var radius = 0.5f * sphere.LocalScale.X * m._layers[layer].Transform.LocalScale.X;
            Assert.Equal(0.35f, radius, 4);
            Assert.NotEmpty(cuts);
            Assert.All(cuts, c => Assert.Equal(radius, Vector3.Distance(c, world), 3));
            Assert.True(parts.Sum(p => p!.AreaDeletedOfSurface) > 0f);
            // The layer below must stay untouched even though it is already visible under the
            // hole.
            Assert.All(m._layers[layer + 1]._astroids, p => Assert.Equal(0f, p!.AreaDeletedOfSurface));
            h.Input.Joystick = Vector2.Zero;
            h.FixedSteps(2);
        }
        Assert.Equal(0, h.Log.Count(LogLevel.Warning) + h.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Covers two kinds of progress: a whole layer cleared, and one part finished in the layer that
    /// is then current.
    /// </summary>
    [Fact]
    public void Finished_parts_and_cleared_layers_come_back_in_the_next_run()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 1));
        h.WaitUntil(() => AstroidPart.GetIsReady, 10);
        var m = Astroidmanager.instance!;
        var lone = m._layers[1]._astroids[2]!;
        m.CheatLayerClear();
        lone.AstroidFinished();
        Assert.Equal(1, m.GetFinishedLayerCount);

        h.Restart();
        h.Load((w, s) => AsteroidScene.Build(w, s, 1));
        m = Astroidmanager.instance!;

        // Checked before waiting for preparation, so saved progress must already be in place when
        // the load returns.
        Assert.Equal(1, m.GetFinishedLayerCount);
        Assert.All(m._layers[0]._astroids, p => Assert.False(p!.GameObject.ActiveSelf));
        Assert.False(m._layers[1]._astroids[2]!.GameObject.ActiveSelf);
        Assert.Equal(1, m._layers[1]._completedParts);
        h.WaitUntil(() => AstroidPart.GetIsReady, 10);
        // The part finished in the first run stays inactive and is left out; the others must be
        // prepared and diggable as usual.
        Assert.All(m._layers[1]._astroids.Where(p => p!.GameObject.ActiveSelf), p => Assert.True(p!.Enabled && p.IsPrepared));
        Assert.True(m._layers[2].GameObject.ActiveSelf); // the core, shown below and inert
        Assert.All(m._layers[2]._astroids, p => Assert.False(p!.Enabled));
    }
}
