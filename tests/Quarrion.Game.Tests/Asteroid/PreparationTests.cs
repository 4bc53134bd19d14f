using System.Numerics;
using Quarrion.Astroid;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using static Quarrion.Game.Tests.Asteroid.PartFixture;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class PreparationTests
{
    /// <summary>Frames stepped after the restore until the part counts itself ready.</summary>
    private static int FramesUntilCounted(GameHarness h, AstroidPart part)
    {
        var before = AstroidPart.ReadyAstroidCounter;
        part.RestoreState(null, false);
        var frames = 0;
        while (AstroidPart.ReadyAstroidCounter == before)
        {
            h.Frame();
            Assert.True(++frames < 10_000, "the preparation never ended");
        }
        return frames;
    }

    [Theory]
    [InlineData(1, false, 24)] // a wait after each of the 2 × 2 plate's 24 surface positions
    [InlineData(5, false, 5)] // after positions 0, 5, 10, 15 and 20
    [InlineData(1000, false, 1)] // only after position 0
    [InlineData(1, true, 26)] // a leading triangle with a centre corner: its centre position never waits
    public void The_surface_pass_waits_a_frame_every_budget_positions(int budget, bool centreTriangle, int frames)
    {
        using var h = new GameHarness();
        var part = CreatePart(h.World, Plate(2, 0.5f, 2f, centreTriangle), init: a => a._calculationPerFrame = budget);

        Assert.Equal(frames, FramesUntilCounted(h, part));
        Assert.True(part.IsPrepared);
    }

    [Fact]
    public void The_working_arrays_are_made_when_the_part_wakes_so_its_preparation_frames_only_fill_them()
    {
        // A level's parts wake while it loads; their preparation runs in the frames after, which then allocate
        // next to nothing (they made several hundred kilobytes each).
        using var h = new GameHarness();
        var part = CreatePart(h.World, Plate(40, 0.05f, 2f), init: a => a._calculationPerFrame = 500);
        h.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = FramesUntilCounted(h, part);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(frames > 2, $"{frames} frames");
        Assert.True(part.IsPrepared);
        Assert.True(allocated < 4096, $"{allocated} B over the preparation's {frames} frames");

        // A second preparation of the same part makes its own arrays: nothing is shared with the first.
        var vertices = part._vertices;
        FramesUntilCounted(h, part);
        Assert.NotSame(vertices, part._vertices);
    }

    [Fact]
    public void Preparation_lays_out_centre_and_dummy_vertices_and_the_tables()
    {
        using var h = new GameHarness();
        var mesh = Plate(2, 0.5f, 2f);
        var authoredCentre = mesh.VertexCount - 1;
        var part = CreatePart(h.World, mesh, init: a => a._calculationPerFrame = 1000);
        FramesUntilCounted(h, part);

        var n = part._mesh!.VertexCount; // the part's own mesh now holds the working arrays
        Assert.Equal(authoredCentre + 1, part._centerVertexIndex);
        Assert.Equal(new[] { authoredCentre + 2, authoredCentre + 3, authoredCentre + 4 }, part._dummyVertexIndexes);
        Assert.Equal(new Vector3(99999, 1, 0), part._vertices[part._dummyVertexIndexes[1]]);
        Assert.True(n >= part.VertexCount);
        Assert.Same(part._vertices, part._mesh.Vertices);
        Assert.Equal(2, part._mesh.SubMeshCount);
        // Walls now end at the centre vertex; the authored centre corner keeps its cell but has no list.
        Assert.All(Visible(part, 1), t => Assert.Equal(part._centerVertexIndex, t.C));
        Assert.False(part._triangleDict.ContainsKey(authoredCentre));
        Assert.True(part._paralelDictByXYZ.Contains(authoredCentre, Vector3.Zero));
        Assert.Empty(part._triangleDict[part._centerVertexIndex]);
        Assert.Equal(new Vector2(0, 4), part._uv1List[authoredCentre]);
        Assert.Equal(new Vector2(0, 4), part._uv1List[part._centerVertexIndex]);
        Assert.Equal(Vector2.Zero, part._uv1List[0]);
        // The middle vertex of the plate is used by six surface triangles and no wall.
        Assert.Equal(6, part._triangleDict[PlateVertex(1, 1, 2)].Count);
        Assert.Equal(1f, part.AreaSurfaceTotal, 5);
    }

    [Fact]
    public void A_vertex_on_a_cell_border_lies_in_the_cell_of_that_integer()
    {
        Assert.Equal((1, -1, 2), DigGrid.CellOf(new Vector3(0.5f, -0.5f, 1f), 0.5f));
        Assert.Equal((2, 0, 3), DigGrid.CellOf(new Vector3(0.5001f, -0.4999f, 1.01f), 0.5f));
    }

    [Fact]
    public void The_asteroid_is_ready_one_second_after_the_last_part_is_counted()
    {
        using var h = new GameHarness();
        var a = CreatePart(h.World, Plate(2, 0.5f, 2f), init: p => p._calculationPerFrame = 1);
        var b = CreatePart(h.World, Plate(4, 0.25f, 2f), init: p => p._calculationPerFrame = 1);
        Assert.Equal(2, AstroidPart.TotalAstroidCount);
        a.RestoreState(null, false);
        b.RestoreState(null, false);

        var frame = 0;
        while (AstroidPart.ReadyAstroidCounter < 2)
        {
            h.Frame();
            Assert.True(++frame < 1000);
        }
        var countedAt = h.Time.Time;
        h.WaitUntil(() => AstroidPart.GetIsReady, 3);

        Assert.InRange(h.Time.Time - countedAt, 1.0 - 1e-6, 1.0 + (2 * GameHarness.DefaultFrame));
    }

    [Fact]
    public void A_part_restored_as_finished_counts_as_ready_and_hides()
    {
        using var h = new GameHarness();
        var layer = h.World.CreateObject("Layer");
        var manager = layer.AddComponent<AstroidLayerManager>();
        var part = CreatePart(h.World, Plate(2, 0.5f, 2f), layer.Transform);

        part.RestoreState(new AstroidPart.SaveData { isItFinished = true, isLayerFinished = false }, true);

        Assert.Equal(1, AstroidPart.ReadyAstroidCounter);
        Assert.Equal(1, manager._completedParts);
        Assert.False(part.GameObject.ActiveSelf);
        Assert.True(part.IsItDestroyed);
        Assert.False(part.IsPrepared);
        Assert.Equal(new AstroidPart.SaveData { isItFinished = true, isLayerFinished = false }, part.CaptureState());
    }

    [Fact]
    public void A_new_scene_starts_a_new_count()
    {
        using var h = new GameHarness();
        h.Load((w, s) => CreatePart(w, Plate(2, 0.5f, 2f)));
        h.Frame(); // first frame: the part marks the next creation as a new scene
        Assert.Equal(1, AstroidPart.TotalAstroidCount);

        h.Load((w, s) =>
        {
            CreatePart(w, Plate(2, 0.5f, 2f));
            CreatePart(w, Plate(2, 0.5f, 2f));
        }, "Next");

        Assert.Equal(2, AstroidPart.TotalAstroidCount);
        Assert.Equal(0, AstroidPart.ReadyAstroidCounter);
        Assert.False(AstroidPart.GetIsReady);
    }

    [Fact]
    public void Digging_waits_three_point_three_seconds_after_the_first_frame()
    {
        using var h = new GameHarness();
        h.Load((w, s) => CreatePart(w, Plate(2, 0.5f, 2f)));
        h.Frame();
        h.Seconds(3.2);
        Assert.False(AstroidPart.CanWeStartDiging);
        h.Seconds(0.15);
        Assert.True(AstroidPart.CanWeStartDiging);
    }
}
