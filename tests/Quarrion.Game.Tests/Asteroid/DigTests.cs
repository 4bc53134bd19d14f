/*
 * Checks how a part's mesh changes when Dig removes a sphere from it: dug corners go, crossed
 * edges get cut vertices, the surface is patched and walls close the rim. Most tests prepare a
 * flat plate facing +z, note vertex and index counts, dig, then treat anything at or beyond those
 * counts as new. The counts must therefore be read before Dig. Rare outcomes, such as a ray that
 * misses or cuts that coincide, are forced by replacing the part's CutRay delegate, which some
 * tests pass on to RaySphere for the ordinary edges.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using static Quarrion.Game.Tests.Asteroid.PartFixture;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

[Collection("ClassWide")]
public sealed class DigTests
{
    /// <summary>
    /// Neighbouring plate vertices lie 0.2 apart, and s_e + 1, s_e + 11 and s_e + 12 complete one
    /// quad with it. The dig radii below are chosen against that spacing.
    /// </summary>
    private static readonly int s_e = PlateVertex(5, 5); // (0, 0, 1)

    private static int CountVisible(AstroidPart part, int submesh) => Visible(part, submesh).Count();

    private static void AssertNoCornerInside(AstroidPart part, Vector3 p, float r)
    {
        foreach (var s in new[] { 0, 1 })
        {
            foreach (var (a, b, c, start) in Visible(part, s))
            {
                foreach (var v in new[] { a, b, c })
                {
                    // Cut vertices lie on the sphere itself, at distance r, so the 1e-4 slack
                    // keeps rounding from failing them.
                    Assert.True(Vector3.Distance(part._vertices[v], p) > r - 1e-4f, $"submesh {s} triangle {start} keeps corner {v} inside the dig");
                }
            }
        }
    }

    /// <summary>Every new surface triangle faces away from the origin, every new wall faces the dig centre.</summary>
    private static void AssertWinding(AstroidPart part, int surfaceFrom, int wallFrom, Vector3 p)
    {
        foreach (var (a, b, c, start) in Visible(part, 0).Where(t => t.Start >= surfaceFrom))
        {
            // The plate faces +z, so the sign of the normal's Z is enough to tell a flipped
            // triangle.
            Assert.True(Normal(part, a, b, c).Z > 0f, $"surface triangle {start} is inside out");
        }
        foreach (var (a, b, c, start) in Visible(part, 1).Where(t => t.Start >= wallFrom))
        {
            var centroid = (part._vertices[a] + part._vertices[b] + part._vertices[c]) / 3f;
            // A positive dot product means that the normal and the direction from the wall's
            // centroid to the dig centre lie less than 90 degrees apart.
            Assert.True(Vector3.Dot(Normal(part, a, b, c), p - centroid) > 0f, $"wall {start} turns its back to the dig");
        }
    }

    [Fact]
    public void One_inner_corner_cuts_each_edge_once_and_walls_the_hole()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        // Slightly off s_e, so the six cuts lie at unequal distances from the corner. With radius
        // 0.1 and spacing 0.2, s_e is the only vertex inside.
        var p = new Vector3(0.01f, 0.01f, 1f);
        var vertices = part.VertexCount;
        var surfaceFrom = part.IndexCount(0);
        var wallFrom = part.IndexCount(1);
        var visibleBefore = CountVisible(part, 0);

        part.Dig(p, 0.1f);

        // A dug corner must leave both lookups, the one by position and the one from vertex to
        // triangles, or a later dig would find it again.
        Assert.False(part._paralelDictByXYZ.Contains(s_e, part._vertices[s_e]));
        Assert.Equal(0, part._triangleDict.CountOf(s_e));
        // Six triangles meet at s_e; its six edges are cut once each although every edge borders two of them.
        Assert.Equal(vertices + 6, part.VertexCount);
        // Cutting one corner off a triangle leaves a quad, which takes two triangles: six go and 6
        // × 2 = 12 come.
        Assert.Equal(visibleBefore - 6 + 12, CountVisible(part, 0));
        Assert.Equal(6, Visible(part, 1).Count(t => t.Start >= wallFrom));
        var cuts = Enumerable.Range(vertices, 6).ToArray();
        foreach (var n in cuts)
        {
            Assert.Equal(0.1f, Vector3.Distance(part._vertices[n], p), 4);
            // The plate's UVs equal its x and y, so a UV interpolated along the cut edge must
            // match the new vertex's position.
            Assert.True(Vector2.Distance(new Vector2(part._vertices[n].X, part._vertices[n].Y), part._uvList[n]) < 1e-5f);
            Assert.Equal(Vector2.Zero, part._uv1List[n]);
            Assert.True(part._paralelDictByXYZ.Contains(n, part._vertices[n]));
        }
        AssertWinding(part, surfaceFrom, wallFrom, p);
        AssertNoCornerInside(part, p, 0.1f);

        // The dug area is the hexagon of the cut points.
        var ring = cuts.Select(n => part._vertices[n]).OrderBy(v => MathF.Atan2(v.Y - p.Y, v.X - p.X)).ToArray();
        var hexagon = 0f;
        for (var i = 0; i < ring.Length; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Length];
            // Shoelace formula: half the cross product of neighbouring points, summed around the
            // ring. The points are first sorted by angle around p, because creation order need not
            // follow the outline.
            hexagon += 0.5f * ((a.X * b.Y) - (b.X * a.Y));
        }
        Assert.Equal(hexagon, part.AreaDeletedOfSurface, 5);
        Assert.Equal(0, h.Log.Count(LogLevel.Error) + h.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Two_inner_corners_leave_one_triangle_where_both_were_inner()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        // Halfway between s_e and its +x neighbour: both are 0.1 away and inside radius 0.11,
        // while the nearest other vertices are about 0.22 away.
        var p = new Vector3(0.1f, 0f, 1f);
        var vertices = part.VertexCount;
        var wallFrom = part.IndexCount(1);
        var surfaceFrom = part.IndexCount(0);

        part.Dig(p, 0.11f);

        // Ten outer edges leave s_e and its +x neighbour; the two triangles holding both give one triangle each,
        // the other eight give two, and every one of the ten gets a wall.
        Assert.Equal(vertices + 10, part.VertexCount);
        Assert.Equal(18, Visible(part, 0).Count(t => t.Start >= surfaceFrom));
        Assert.Equal(10, Visible(part, 1).Count(t => t.Start >= wallFrom));
        AssertWinding(part, surfaceFrom, wallFrom, p);
        AssertNoCornerInside(part, p, 0.11f);
    }

    [Fact]
    public void Triangles_fully_inside_are_hidden_and_count_whole()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        // Centre of one quad, whose four corners are about 0.141 away and so inside radius 0.15.
        var p = new Vector3(0.1f, 0.1f, 1f);

        part.Dig(p, 0.15f);

        // The quad between the four dug corners is gone without replacement.
        var dug = new[] { s_e, s_e + 1, s_e + 11, s_e + 12 };
        Assert.DoesNotContain(Visible(part, 0), t => dug.Contains(t.A) || dug.Contains(t.B) || dug.Contains(t.C));
        // The quad alone measures 0.2 × 0.2 = 0.04; the strips cut from the triangles around it
        // must push the total above that.
        Assert.True(part.AreaDeletedOfSurface > 0.04f);
        AssertNoCornerInside(part, p, 0.15f);
    }

    [Fact]
    public void A_boundary_dig_cuts_the_wall_and_shares_no_vertex_with_the_surface_cut()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var edge = PlateVertex(5, 0); // (0, -1, 1), on the plate's boundary
        var p = part._vertices[edge] + new Vector3(0.01f, 0f, 0f);
        var wallsBefore = Visible(part, 1).Where(t => t.A == edge || t.B == edge).Select(t => t.Start).ToArray();
        // A boundary vertex is shared by the wall on either side of it, so this dig has two walls
        // to cut.
        Assert.Equal(2, wallsBefore.Length);

        part.Dig(p, 0.1f);

        var indexes = part.Indexes(1);
        foreach (var start in wallsBefore)
        {
            // The old start offsets are read again because a cut wall keeps its place in the index
            // list: the dug corner is swapped for a cut vertex and the centre corner stays.
            var corners = indexes.AsSpan(start, 3).ToArray();
            Assert.DoesNotContain(edge, corners);
            Assert.Contains(part._centerVertexIndex, corners);
        }
        // The wall's cut vertex sits where the surface's cut on the same edge sits, under its own index.
        var wallCuts = wallsBefore.SelectMany(s => indexes.AsSpan(s, 3).ToArray()).Where(v => v > part._dummyVertexIndexes[2]).ToArray();
        // Vertices made by the dig have indexes above the last dummy vertex, which separates the
        // new corners from the old ones.
        Assert.Equal(2, wallCuts.Length);
        foreach (var w in wallCuts)
        {
            Assert.Equal(0.1f, Vector3.Distance(part._vertices[w], p), 4);
            // Single demands exactly one other new vertex at this position, so the two submeshes
            // neither share a cut vertex nor create spare copies.
            var twin = Enumerable.Range(part._dummyVertexIndexes[2] + 1, part.VertexCount - part._dummyVertexIndexes[2] - 1)
                .Single(v => v != w && Vector3.Distance(part._vertices[v], part._vertices[w]) < 1e-5f);
            Assert.Contains(Visible(part, 0), t => t.A == twin || t.B == twin || t.C == twin);
        }
        AssertNoCornerInside(part, p, 0.1f);
    }

    [Fact]
    public void A_cut_landing_on_an_outer_corner_leaves_one_triangle_instead_of_two()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var target = PlateVertex(6, 5); // s_e's +x neighbour
        var pTarget = part._vertices[target];
        var sphere = (Centre: new Vector3(0.01f, 0.01f, 1f), Radius: 0.1f);
        part.CutRay = (Vector3 o, Vector3 d, int mask, out Vector3 point) =>
        {
            // The ray starts 0.1 behind the outer corner and points at the dug one, so stepping
            // 0.1 along it gives the outer corner. For the +x neighbour the cut is then placed
            // only 1e-5 beyond that corner; other edges use the real sphere.
            var u = o + (0.1f * d);
            if (Vector3.Distance(u, pTarget) < 1e-4f)
            {
                point = u + (1e-5f * d);
                return true;
            }
            return AstroidPart.RaySphere(o, d, sphere.Centre, sphere.Radius, out point);
        };
        var surfaceFrom = part.IndexCount(0);

        part.Dig(sphere.Centre, sphere.Radius);

        // Two of s_e's six triangles have the corner on the cut: 4 × 2 + 2 × 1 replacements.
        Assert.Equal(10, Visible(part, 0).Count(t => t.Start >= surfaceFrom));
        // The lower limit on the normal also rules out slivers with almost no area, which a second
        // triangle at the touching corner would be.
        Assert.All(Visible(part, 0).Where(t => t.Start >= surfaceFrom), t => Assert.True(Normal(part, t.A, t.B, t.C).Z > 1e-7f));
    }

    [Fact]
    public void Cuts_that_coincide_give_back_the_triangle_and_no_wall()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var pe = part._vertices[s_e];
        part.CutRay = (Vector3 o, Vector3 d, int mask, out Vector3 point) =>
        {
            // Each cut lands on the dug corner itself, so the replacement equals the old triangle:
            // six return, no area is lost, and a wall between two equal cuts would have no width.
            point = pe;
            return true;
        };
        var wallFrom = part.IndexCount(1);
        var surfaceFrom = part.IndexCount(0);

        part.Dig(new Vector3(0.01f, 0f, 1f), 0.1f);

        Assert.Equal(6, Visible(part, 0).Count(t => t.Start >= surfaceFrom));
        Assert.Equal(0, Visible(part, 1).Count(t => t.Start >= wallFrom));
        Assert.Equal(0f, part.AreaDeletedOfSurface, 5);
        // No new walls exist here, so the dig centre passed in plays no part.
        AssertWinding(part, surfaceFrom, wallFrom, Vector3.Zero);
    }

    [Fact]
    public void A_ray_that_finds_nothing_in_a_one_corner_cut_finishes_the_part()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var calls = 0;
        part.CutRay = (Vector3 o, Vector3 d, int mask, out Vector3 point) =>
        {
            calls++;
            // 8 is 1 << 3, the bit for layer 3, where AsteroidScene puts the hit sphere.
            Assert.Equal(8, mask);
            point = default;
            return false;
        };

        part.Dig(new Vector3(0.01f, 0.01f, 1f), 0.1f);

        Assert.True(h.Log.Contains("244 patladi", LogLevel.Warning));
        Assert.Equal(1, calls); // the dig ends at the first failure
        // A cut that cannot be placed would leave the mesh half rebuilt, so the part counts as
        // destroyed and is switched off.
        Assert.True(part.IsItDestroyed);
        Assert.False(part.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_ray_that_finds_nothing_in_a_two_corner_cut_finishes_the_part()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var u = part._vertices[PlateVertex(5, 4)];
        var towards = part._vertices[PlateVertex(6, 5)];
        var sphere = (Centre: new Vector3(0.1f, 0f, 1f), Radius: 0.11f);
        // The edge from (5, 4) to s_e's +x neighbour is first cut by the triangle that holds both dug corners.
        part.CutRay = (Vector3 o, Vector3 d, int mask, out Vector3 point) =>
        {
            var from = o + (0.1f * d);
            // Position alone is not enough, since rays leave (5, 4) towards s_e as well. That
            // direction gives a dot product of about 0.71, so only the diagonal to the neighbour
            // fails.
            if (Vector3.Distance(from, u) < 1e-4f && Vector3.Dot(d, Vector3.Normalize(towards - u)) > 0.999f)
            {
                point = default;
                return false;
            }
            return AstroidPart.RaySphere(o, d, sphere.Centre, sphere.Radius, out point);
        };

        part.Dig(sphere.Centre, sphere.Radius);

        Assert.True(h.Log.Contains("525 patlak", LogLevel.Warning));
        // The absence of the one-corner warning shows that the failure arose in the two-corner
        // branch.
        Assert.False(h.Log.Contains("244 patladi"));
        Assert.True(part.IsItDestroyed);
    }

    [Fact]
    public void A_wall_ray_that_finds_nothing_finishes_the_part()
    {
        using var h = new GameHarness();
        var mesh = Plate();
        // A wall standing apart from the surface, so its corner's first triangle is a wall.
        var verts = mesh.Vertices.ToList();
        var x = verts.Count;
        verts.Add(new Vector3(3f, 0f, 1f));
        verts.Add(new Vector3(3f, 0.2f, 1f));
        var walls = mesh.GetIndices(1).ToList();
        // The third index is the vertex right after the last grid vertex, the centre corner that
        // walls run to.
        walls.AddRange([x, x + 1, PlateVertex(10, 10) + 1]);
        var surface = mesh.GetIndices(0);
        mesh.Vertices = verts.ToArray();
        mesh.Uv = new Vector2[verts.Count];
        mesh.SetIndices(0, surface);
        mesh.SetIndices(1, walls.ToArray());
        var part = Prepared(h, mesh);
        part.CutRay = (Vector3 o, Vector3 d, int mask, out Vector3 point) =>
        {
            point = default;
            return false;
        };

        // Only the added corner at (3, 0, 1) is inside, 0.01 away; its partner is 0.21 away. No
        // surface triangle uses either, so the wall branch meets the failing ray first.
        part.Dig(new Vector3(3f, -0.01f, 1f), 0.05f);

        Assert.True(h.Log.Contains("662 patlak", LogLevel.Warning));
        Assert.True(part.IsItDestroyed);
    }

    [Fact]
    public void A_wall_cut_landing_on_its_rim_corner_removes_the_wall()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var corner = PlateVertex(0, 0);
        var walls = Visible(part, 1).Where(t => t.A == corner || t.B == corner).Select(t => t.Start).ToArray();
        part.CutRay = (Vector3 o, Vector3 d, int mask, out Vector3 point) =>
        {
            point = o + (0.1f * d); // right on the outer corner
            return true;
        };

        part.Dig(part._vertices[corner], 0.05f);

        // With the cut on the outer rim corner nothing of the wall's width remains, so both walls
        // at this plate corner must vanish rather than stay as zero-width triangles.
        Assert.All(walls, w => Assert.DoesNotContain(Visible(part, 1), t => t.Start == w));
    }

    [Fact]
    public void Moving_less_than_the_gate_digs_nothing()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        // s_e is 0.09 away and gets dug; the +x neighbour, 0.11 away, stays.
        part.Dig(new Vector3(0.09f, 0f, 1f), 0.1f);
        var vertices = part.VertexCount;
        var area = part.AreaDeletedOfSurface;

        part.Dig(new Vector3(0.11f, 0f, 1f), 0.1f); // 0.02 further: the +x neighbour would now be inside

        Assert.Equal(vertices, part.VertexCount);
        Assert.Equal(area, part.AreaDeletedOfSurface);
        // A refused move leaves the stored position at the last real dig, not at the refused
        // point.
        Assert.Equal(new Vector3(0.09f, 0f, 1f), part._oldPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vertex_exactly_at_the_radius_is_dug(bool dug)
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var neighbour = PlateVertex(6, 5);
        var r = Vector3.Distance(part._vertices[s_e], part._vertices[neighbour]);
        Assert.Equal(0.2f, r);
        // BitDecrement gives the next smaller float, the tightest possible test that the
        // comparison with the radius includes equality.
        part.Dig(part._vertices[s_e], dug ? r : MathF.BitDecrement(r)); // a hair short: the neighbour lies a hair outside

        Assert.Equal(!dug, part._paralelDictByXYZ.Contains(neighbour, part._vertices[neighbour]));
    }

    [Fact]
    public void A_dig_that_reaches_nothing_still_finishes_a_dug_away_part()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        part.Dig(new Vector3(5f, 5f, 5f), 0.1f);
        Assert.False(part.IsItDestroyed);

        part.AreaDeletedOfSurface = part.AreaSurfaceTotal * 0.99f;
        // One unit from the previous dig, so the movement gate lets it through, yet still clear of
        // the plate. The finish check must therefore run even when no vertex was hit.
        part.Dig(new Vector3(6f, 5f, 5f), 0.1f);

        Assert.True(part.IsItDestroyed);
        Assert.False(part.GameObject.ActiveSelf);
    }

    [Fact]
    public void Digging_a_centre_corner_only_warns()
    {
        using var h = new GameHarness();
        var part = Prepared(h, Plate());
        var vertices = part.VertexCount;

        // The plate at z = 1 is 0.95 away, so radius 0.1 reaches only the centre corner, which
        // belongs to walls and to no surface triangle.
        part.Dig(new Vector3(0f, 0f, 0.05f), 0.1f);

        Assert.True(h.Log.Contains("200. satir calisti (TriangleDictionaryde effected vertex yok)", LogLevel.Warning));
        Assert.Equal(vertices, part.VertexCount);
        Assert.Equal(0f, part.AreaDeletedOfSurface);
        Assert.Equal(0, part._numberOfProducedResource);
    }
}
