/*
 * Checks the look of a started level through its data, without comparing pictures. It follows the
 * astronaut's shadow from placement to facing, triangle winding and vertex alpha, then reads the
 * camera's star switch and the main light's colours.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public sealed class LookTests
{
    [Fact]
    public void A_soft_shadow_lies_at_the_feet_facing_out_and_the_sky_has_stars_and_a_rim_light()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        h.Seconds(1);

        var shadow = h.World.Find("AstronautShadow")!;
        var renderer = shadow.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.IsDrawn);
        Assert.True(renderer.SharedMaterial!.Transparent);
        var feet = level.Model.Pivot.Transform.Position;
        // The asteroid's centre is the world's origin, so the normalised position is also the
        // outward direction.
        Assert.True(Vector3.Distance(shadow.Transform.Position, feet) < 0.1f);
        // Facing away from the centre, wound so that side is its front (the back is culled).
        var outward = Vector3.Normalize(shadow.Transform.Position);
        Assert.True(Vector3.Dot(shadow.Transform.Forward, outward) > 0.9f);
        var mesh = shadow.GetComponent<MeshFilter>()!.SharedMesh!;
        var idx = mesh.GetIndices(0);
        var v = mesh.Vertices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the triangle runs
            // counter-clockwise: (0,0), (1,0), (0,1) gives +Z, the mesh's forward side.
            Assert.True(Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]).Z > 0, $"triangle {i / 3} faces in");
        }
        // Dark in the middle, nothing at the edge: no hard rim.
        var colors = mesh.Colors!;
        // Pairs each vertex's distance from the middle with its alpha, nearest first, so entry 0
        // is the centre.
        var edge = v.Select((p, i) => (p.Length(), colors[i].A)).OrderBy(t => t.Item1).ToArray();
        Assert.True(edge[0].A > 0.8f);
        Assert.All(edge.Where(t => t.Item1 > 0.41f), t => Assert.Equal(0f, t.A));

        Assert.True(level.Camera.Stars);
        var sun = RenderRegistry.Of(h.World).MainLight!;
        Assert.NotEqual(Color.Black, sun.Rim);
        Assert.NotEqual(Color.Black, sun.Fill);
    }
}
