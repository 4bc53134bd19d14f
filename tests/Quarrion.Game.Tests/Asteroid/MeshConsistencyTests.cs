using System.Numerics;
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using static Quarrion.Game.Tests.Asteroid.PartFixture;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class MeshConsistencyTests
{
    private static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));

    [Fact]
    public void Generated_pieces_are_closed_and_face_outward()
    {
        var shape = new RockShape(7, 3f);
        var mesh = AsteroidMeshFactory.BuildPiece(shape, 4, -0.5f, 0.5f, 0f, 1f, 12, 12);
        var v = mesh.Vertices;
        var edges = new Dictionary<(int, int), int>();
        foreach (var s in new[] { 0, 1 })
        {
            var idx = mesh.GetIndices(s);
            for (var i = 0; i < idx.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var e = (idx[i + k], idx[i + ((k + 1) % 3)]);
                    edges[e] = edges.GetValueOrDefault(e) + 1;
                }
                if (s == 0)
                {
                    var c = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
                    Assert.True(Vector3.Dot(Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]), c) > 0f);
                    Assert.All(new[] { idx[i], idx[i + 1], idx[i + 2] }, x => Assert.True(v[x].Length() > 0.1f));
                }
                else
                {
                    Assert.Equal(1, new[] { idx[i], idx[i + 1], idx[i + 2] }.Count(x => v[x].Length() < 0.1f));
                }
            }
        }
        // Closed and consistently wound: every directed edge has its twin running the other way.
        Assert.All(edges, kv => Assert.Equal(1, edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1))));
    }

    /// <summary>With little spare room the digs soon hand dug vertices and hidden triangles to new ones.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1500)]
    public void Many_random_digs_keep_the_mesh_consistent(int spare)
    {
        using var h = new GameHarness();
        var shape = new RockShape(11, 3f);
        var mesh = AsteroidMeshFactory.BuildPiece(shape, 4, -0.6f, 0.6f, -0.6f, 0.6f, 40, 40);
        var part = Prepared(h, mesh, p => p.SpareSlots = spare);
        var arrays = (part._vertices, part._surfaceIndexes, part._wallIndexes);
        var rng = new Random(5);
        var authored = mesh.VertexCount;
        for (var dig = 0; dig < 300; dig++)
        {
            var dir = AsteroidMeshFactory.Direction(4, (float)((rng.NextDouble() * 1.3) - 0.65), (float)((rng.NextDouble() * 1.3) - 0.65));
            var p = shape.SurfacePoint(dir) * (float)(0.97 + (rng.NextDouble() * 0.06));
            var r = (float)(0.12 + (rng.NextDouble() * 0.3));
            var wallFrom = part.IndexCount(1);
            part.Dig(p, r);
            if (part.IsItDestroyed)
            {
                break;
            }

            var vertexCount = part.VertexCount;
            var uses = new Dictionary<int, List<Vector2Int>>();
            foreach (var s in new[] { 0, 1 })
            {
                var idx = part.Indexes(s);
                for (var y = 0; y < idx.Length; y += 3)
                {
                    for (var k = 0; k < 3; k++)
                    {
                        Assert.InRange(idx[y + k], 0, vertexCount - 1);
                    }
                }
                foreach (var (a, b, c, start) in Visible(part, s))
                {
                    foreach (var x in new[] { a, b, c })
                    {
                        Assert.True(Vector3.Distance(part._vertices[x], p) > r - 1e-4f, $"dig {dig}: corner {x} of triangle ({s}, {start}) is inside the sphere");
                        (uses.TryGetValue(x, out var l) ? l : uses[x] = new()).Add(new Vector2Int(s, start));
                    }
                }
            }
            foreach (var (a, b, c, start) in Visible(part, 1).Where(t => t.Start >= wallFrom))
            {
                var centroid = (part._vertices[a] + part._vertices[b] + part._vertices[c]) / 3f;
                Assert.True(Vector3.Dot(Normal(part, a, b, c), p - centroid) >= 0f, $"dig {dig}: new wall {start} turns its back to the dig");
            }
            if (dig % 25 == 0 || dig == 299)
            {
                for (var x = 0; x < vertexCount; x++)
                {
                    if (x == part._centerVertexIndex || !part._triangleDict.ContainsKey(x))
                    {
                        Assert.True(x == part._centerVertexIndex || part.IsCentreCorner(x) || x >= authored, $"vertex {x} lost its list");
                        continue;
                    }
                    var expected = uses.GetValueOrDefault(x) ?? new List<Vector2Int>();
                    Assert.Equal(expected.OrderBy(t => t.X).ThenBy(t => t.Y), part._triangleDict[x].OrderBy(t => t.X).ThenBy(t => t.Y));
                }
                // The tally is the surface gone: what still stands is exactly what it has not counted, so the part
                // finishes when the last per cent is really dug and not before.
                var standing = Visible(part, 0).Sum(t => AstroidPart.FindTriangleArea(part._vertices, part._surfaceIndexes, t.A, t.B, t.C));
                Assert.Equal(part.AreaSurfaceTotal - part.AreaDeletedOfSurface, standing, part.AreaSurfaceTotal * 1e-4f);
                // The centre vertex lists only triangles that use it (the authored walls it took over are not listed).
                Assert.All(part._triangleDict[part._centerVertexIndex], t => Assert.Contains(t, uses[part._centerVertexIndex]));
            }
            Assert.True(part.AreaDeletedOfSurface <= part.AreaSurfaceTotal * 1.0001f);
            Assert.True(part._numberOfProducedResource <= (int)MathF.Floor(part.AreaDeletedOfSurface / 0.05f) + 0);
        }
        Assert.Equal(0, h.Log.Count(LogLevel.Error));
        Assert.True(part.AreaDeletedOfSurface > 0.2f * part.AreaSurfaceTotal);
        if (spare >= 0)
        {
            // The room ran out early on, yet the piece kept its arrays: new vertices and triangles took freed slots.
            Assert.Equal(part._vertices.Length, part.VertexCount);
            Assert.Equal(arrays, (part._vertices, part._surfaceIndexes, part._wallIndexes));
        }
    }

    [Fact]
    public void Every_open_surface_edge_is_closed_by_a_wall()
    {
        using var h = new GameHarness();
        var shape = new RockShape(3, 3f);
        var part = Prepared(h, AsteroidMeshFactory.BuildPiece(shape, 0, -0.5f, 0.5f, -0.5f, 0.5f, 30, 30));
        var rng = new Random(9);
        for (var dig = 0; dig < 60; dig++)
        {
            var dir = AsteroidMeshFactory.Direction(0, (float)((rng.NextDouble() * 1.1) - 0.55), (float)((rng.NextDouble() * 1.1) - 0.55));
            part.Dig(shape.SurfacePoint(dir), (float)(0.15 + (rng.NextDouble() * 0.25)));
        }

        var surfaceEdges = new Dictionary<((int, int, int), (int, int, int)), int>();
        foreach (var (a, b, c, _) in Visible(part, 0))
        {
            foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
            {
                var kx = Key(part._vertices[x]);
                var ky = Key(part._vertices[y]);
                var e = kx.CompareTo(ky) < 0 ? (kx, ky) : (ky, kx);
                surfaceEdges[e] = surfaceEdges.GetValueOrDefault(e) + 1;
            }
        }
        var wallEdges = new HashSet<((int, int, int), (int, int, int))>();
        foreach (var (a, b, c, _) in Visible(part, 1))
        {
            foreach (var (x, y) in new[] { (a, b), (b, c), (c, a) })
            {
                var kx = Key(part._vertices[x]);
                var ky = Key(part._vertices[y]);
                wallEdges.Add(kx.CompareTo(ky) < 0 ? (kx, ky) : (ky, kx));
            }
        }
        var open = surfaceEdges.Where(kv => kv.Value == 1).Select(kv => kv.Key).ToList();
        Assert.NotEmpty(open);
        Assert.All(open, e => Assert.Contains(e, wallEdges));
    }

    [Fact]
    public void A_dig_sends_what_it_changed_whatever_the_size_of_the_piece()
    {
        var sent = new List<double>();
        foreach (var quads in new[] { 40, 160 })
        {
            using var h = new GameHarness();
            var shape = new RockShape(5, 0.075f * quads / (MathF.PI / 2f)); // same triangle size on both
            var part = Prepared(h, AsteroidMeshFactory.BuildPiece(shape, 4, -1f, 1f, -1f, 1f, quads, quads));
            var mesh = part._mesh!;
            part.UpdateMesh();
            mesh.TakeChanges();
            var total = 0;
            var changed = 0;
            for (var dig = 0; dig < 10; dig++)
            {
                var visibleBefore = Visible(part, 0).Count() + Visible(part, 1).Count();
                var vertices = part.VertexCount;
                var indexes = part.IndexCount(0) + part.IndexCount(1);
                part.Dig(shape.SurfacePoint(AsteroidMeshFactory.Direction(4, (dig - 4.5f) * 3.2f / quads, 0.1f)), 0.35f);

                var newIndexes = part.IndexCount(0) + part.IndexCount(1) - indexes;
                var hidden = visibleBefore + (newIndexes / 3) - (Visible(part, 0).Count() + Visible(part, 1).Count());
                changed += part.VertexCount - vertices + newIndexes + (3 * hidden);
                total += mesh.DirtyVertexRanges.Sum(r => r.Count) + mesh.DirtyIndexRanges(0).Sum(r => r.Count) + mesh.DirtyIndexRanges(1).Sum(r => r.Count);
                mesh.TakeChanges();
            }
            Assert.True(total < 4 * changed, $"{quads}: sent {total} for {changed} changed");
            sent.Add(total / 10.0);
        }
        // Sixteen times the triangles, about the same upload per dig.
        Assert.InRange(sent[1] / sent[0], 0.5, 2.0);
    }

    /// <summary>
    /// The thread's allocation count also moves for things no dig does: under load, with other tests running
    /// beside it, a single dig now and then shows a few kilobytes it never allocated (seen: exactly 4096 bytes in one
    /// dig of 150, with nothing logged). A dig that allocates does so again when the same digs are
    /// played on the same piece, so a dig fails the test only if it allocates in two runs of the same digs, after a
    /// first run that gives the code its first calls.
    /// </summary>
    [Fact]
    public void Digging_allocates_nothing()
    {
        using var h = new GameHarness();
        var shape = new RockShape(42, 0.075f * 120 / (MathF.PI / 2f));
        var mesh = AsteroidMeshFactory.BuildPiece(shape, 4, -1f, 1f, -1f, 1f, 120, 120);

        long[] BytesPerDig(out AstroidPart part)
        {
            part = Prepared(h, mesh);
            var rng = new Random(3);
            Vector3 Next() => shape.SurfacePoint(AsteroidMeshFactory.Direction(4, (float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5)));
            part.Dig(Next(), 0.35f);
            // Counted without allocating, so a failure can say which digs allocated.
            var bytes = new long[150];
            for (var i = 0; i < bytes.Length; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                part.Dig(Next(), 0.35f);
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return bytes;
        }

        BytesPerDig(out _);
        var logged = h.Log.Entries.Count;
        var first = BytesPerDig(out var part);
        var second = first.Any(b => b != 0) ? BytesPerDig(out _) : first;

        var allocating = Enumerable.Range(0, first.Length).Where(i => first[i] != 0 && second[i] != 0).Select(i => $"dig {i}: {first[i]} B, then {second[i]} B").ToList();
        Assert.True(allocating.Count == 0, $"{string.Join(", ", allocating)}; {h.Log.Entries.Count - logged} log entries: {string.Join(" | ", h.Log.Entries.Skip(logged).Take(3).Select(e => e.Message))}");
        Assert.True(part.AreaDeletedOfSurface > 0.15f * part.AreaSurfaceTotal); // a quarter of the piece, dug over and over
    }
}
