using System.Numerics;
using Quarrion.Desktop.Rendering;
using Quarrion.Platform;

namespace Quarrion.Desktop.Tests;

public class LiveTrianglesTests
{
    // 0-2 a triangle of a unit piece, 3 a copy of corner 0, 4-6 parked corners far outside like a dug piece's.
    private static readonly Vector3[] s_positions =
    [
        new(0, 0, 0), new(1, 0, 0), new(0, 1, 0),
        new(0, 0, 0),
        new(99999, 0, 0), new(99999, 1, 0), new(100000, 0, 0),
        new(-50, 0.5f, 0.5f), new(50, 0.5f, 0.5f),
    ];

    private static readonly Bounds s_unit = new(Vector3.Zero, Vector3.One);

    [Theory]
    [InlineData(0, 1, 2, true)]
    [InlineData(0, 0, 2, false)] // a repeated corner
    [InlineData(0, 3, 2, false)] // two corners at one place
    [InlineData(4, 5, 6, false)] // parked far outside the piece
    [InlineData(7, 8, 2, true)] // corners outside, but the triangle crosses the piece
    [InlineData(0, 1, 99, false)] // a corner past the vertices
    public void A_triangle_is_drawn_when_whole_and_reaching_into_its_mesh(int a, int b, int c, bool live)
    {
        Assert.Equal(live, LiveTriangles.IsLive([a, b, c], s_positions, 0, LiveTriangles.ReachOf(s_unit)));
    }

    [Fact]
    public void A_mesh_without_bounds_draws_every_whole_triangle()
    {
        var everywhere = LiveTriangles.ReachOf(default);
        Assert.True(LiveTriangles.IsLive([4, 5, 6], s_positions, 0, everywhere));
        Assert.False(LiveTriangles.IsLive([0, 0, 2], s_positions, 0, everywhere));
    }
}
