using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class EnclosureTests
{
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
                Assert.True(Vector3.Dot(DirectionOf(inner), above) > 0.95f, $"{inner.Name} is not under the pieces it hides behind");
            }
        }

        var outer = layers[0][5];
        var under = layers[1].Single(r => r.HiddenBehind[0] == outer);
        Assert.True(under.IsEnclosed);
        outer.GameObject.SetActive(false);
        Assert.False(under.IsEnclosed);
        Assert.All(layers[1].Where(r => r != under), r => Assert.True(r.IsEnclosed));
        var core = layers[^1].Where(r => r.HiddenBehind.Contains(layers[^2][0])).ToArray();
        Assert.Single(core);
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
        float Lowest(int l) => pieces[l].SelectMany(r => r.GetComponent<MeshFilter>()!.SharedMesh!.Vertices)
            .Select(v => v.Length()).Where(x => x > 1e-3f).Min() * m._layers[l].Transform.LocalScale.X;

        h.Frame();
        Assert.InRange(ball.Radius, Lowest(0) * 0.9f, Lowest(0));
        pieces[0][3].GameObject.SetActive(false);
        h.Frame();
        Assert.InRange(ball.Radius, Lowest(1) * 0.9f, Lowest(1));
        Assert.True(Lowest(1) < Lowest(0));
        foreach (var layer in pieces)
        {
            layer[0].GameObject.SetActive(false);
        }
        h.Frame();
        Assert.Equal(0f, ball.Radius);
    }
}
