/*
 * Checks what the asteroid tells the renderer so that unseen geometry can be skipped: which pieces
 * hide behind others, how large a solid ball fits inside, and which walls a neighbour covers. Each
 * test builds a whole level through AsteroidScene and reads the layers from
 * Astroidmanager.instance, outermost first. That instance is static, and the shared xUnit
 * collection keeps these tests from running in parallel with others in it. The ball's radius and
 * the Whole flags are read only after a frame has run.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class EnclosureTests
{
    /// <summary>
    /// The pieces surround the origin of their mesh space, so the centre of a piece's bounds,
    /// normalised, tells which way it lies.
    /// </summary>
    private static Vector3 DirectionOf(MeshRenderer r) =>
        Vector3.Normalize(r.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Center);

    [Fact]
    public void Inner_pieces_hide_behind_the_outer_pieces_over_the_same_patch_until_one_of_them_goes()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 3));
        var m = Astroidmanager.instance!;
        var layers = m._layers.Select(l => l._astroids.Select(a => a!.GetComponent<MeshRenderer>()!).ToArray()).ToArray();

        Assert.Empty(layers[0].SelectMany(r => r.HiddenBehind));
        for (var l = 1; l < layers.Length; l++)
        {
            // Rings split a face in four, the core keeps it whole: a core piece needs all four above it.
            var expected = layers[l].Length == layers[l - 1].Length ? 1 : 4;
            foreach (var inner in layers[l])
            {
                Assert.Equal(expected, inner.HiddenBehind.Length);
                Assert.All(inner.HiddenBehind, o => Assert.Contains(o, layers[l - 1]));
                // The patches above, taken together, point where the inner piece points.
                var above = Vector3.Normalize(inner.HiddenBehind.Aggregate(Vector3.Zero, (sum, o) => sum + DirectionOf((MeshRenderer)o)));
                // 0.95 allows about 18 degrees between the two directions, since bounds centres
                // only approximate a patch's middle.
                Assert.True(Vector3.Dot(DirectionOf(inner), above) > 0.95f, $"{inner.Name} is not under the pieces it hides behind");
            }
        }

        var outer = layers[0][5];
        var under = layers[1].Single(r => r.HiddenBehind[0] == outer);
        Assert.True(under.IsEnclosed);
        outer.GameObject.SetActive(false);
        // IsEnclosed changes with no frame in between, so it has to follow the outer piece's
        // current state.
        Assert.False(under.IsEnclosed);
        Assert.All(layers[1].Where(r => r != under), r => Assert.True(r.IsEnclosed));
        var core = layers[^1].Where(r => r.HiddenBehind.Contains(layers[^2][0])).ToArray();
        Assert.Single(core);
        // Hiding the renderer must count like deactivating the object, and losing one of the four
        // covering pieces is enough to expose the core piece.
        layers[^2][0].Visible = false;
        Assert.False(core[0].IsEnclosed);
    }

    [Fact]
    public void The_solid_ball_stays_under_the_outermost_whole_layer_and_goes_with_the_last()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 1));
        var m = Astroidmanager.instance!;
        var ball = m.GetComponent<Occluder>()!;
        var pieces = m._layers.Select(l => l._astroids.Select(a => a!.GetComponent<MeshRenderer>()!).ToArray()).ToArray();
        // Shortest distance from the centre to a layer's rock, in scaled units. Vertices within
        // 1e-3 of the origin are skipped, because the centre corner would make the minimum zero.
        float Lowest(int l) => pieces[l].SelectMany(r => r.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
            .Select(v => v.Length()).Where(x => x > 1e-3f).Min() * m._layers[l].Transform.LocalScale.X;

        h.Frame();
        // The ball may not exceed the lowest surface point, or it would show through the rock, and
        // must reach 90 % of it to be of use.
        Assert.InRange(ball.Radius, Lowest(0) * 0.9f, Lowest(0));
        pieces[0][3].GameObject.SetActive(false);
        h.Frame();
        Assert.InRange(ball.Radius, Lowest(1) * 0.9f, Lowest(1));
        Assert.True(Lowest(1) < Lowest(0));
        foreach (var layer in pieces)
        {
            // One missing piece per layer is enough: no layer is whole any more, so the radius
            // must drop to 0.
            layer[0].GameObject.SetActive(false);
        }
        h.Frame();
        Assert.Equal(0f, ball.Radius);
    }

    [Fact]
    public void Each_wall_of_a_piece_lies_on_the_side_facing_the_piece_beside_it_and_a_dig_marks_the_piece()
    {
        using var h = new GameHarness();
        h.Load((w, s) => AsteroidScene.Build(w, s, 1));
        var m = Astroidmanager.instance!;
        var layers = m._layers.Select(l => l._astroids.Select(a => a!.GetComponent<MeshRenderer>()!).ToArray()).ToArray();
        foreach (var layer in layers)
        {
            foreach (var piece in layer)
            {
                Assert.Equal(1, piece.CoveredSubMesh);
                Assert.Equal(4, piece.CoveredSides.Length);
                Assert.All(piece.CoveredSides, c => Assert.Contains(c.By, layer));
                var mesh = piece.GetComponent<MeshFilter>()!.SharedMesh!;
                var walls = mesh.GetIndices(1);
                var v = mesh.Vertices;
                for (var t = 0; t < walls.Length; t += 3)
                {
                    // A point lies on a plane when normal · p + D is zero; the tolerance grows
                    // with the point's distance from the origin, as rounding does. Single then
                    // requires each wall to match exactly one of the four sides.
                    var on = piece.CoveredSides.Where(c =>
                        new[] { v[walls[t]], v[walls[t + 1]], v[walls[t + 2]] }.All(p => MathF.Abs(Vector3.Dot(c.Plane.Normal, p) + c.Plane.D) <= 1e-4f * (1f + p.Length())))
                        .ToArray();
                    var side = Assert.Single(on);
                    // The wall faces the piece across the side, and that piece's rim holds the same edge.
                    var normal = Vector3.Cross(v[walls[t + 1]] - v[walls[t]], v[walls[t + 2]] - v[walls[t]]);
                    Assert.True(Vector3.Dot(normal, side.Plane.Normal) > 0f, $"{piece.Name}: a wall faces away from its side");
                    var theirs = side.By.GetComponent<MeshFilter>()!.SharedMesh!.Vertices;
                    // The corner at the origin is left out, so only rim corners are compared. They
                    // must meet a neighbour's vertex to within 0.001, the root of 1e-6, or a gap
                    // would show between the pieces.
                    foreach (var corner in new[] { walls[t], walls[t + 1], walls[t + 2] }.Where(i => v[i].LengthSquared() > 1e-8f))
                    {
                        Assert.Contains(theirs, q => Vector3.DistanceSquared(q, v[corner]) < 1e-6f);
                    }
                }
            }
        }

        h.Frame();
        Assert.All(layers.SelectMany(l => l), r => Assert.True(r.Whole));
        var dug = m._layers[0]._astroids[2]!;
        // Any removed area opens a view into the piece, so its walls can no longer count as
        // covered; the final count shows that only this piece changed.
        dug.AreaDeletedOfSurface = 0.01f;
        h.Frame();
        Assert.False(dug.GetComponent<MeshRenderer>()!.Whole);
        Assert.Equal(layers.Sum(l => l.Length) - 1, layers.SelectMany(l => l).Count(r => r.Whole));
    }
}
