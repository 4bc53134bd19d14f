/*
 * Checks the triangle tree behind MeshCollider against answers obtained independently. The edit
 * tests change a mesh, tell the collider through RefreshMesh, and compare its rays, containment
 * and triangle count with a collider built afresh from a clone, also checking whether the tree was
 * updated in place. The grazing test compares the tree with a plain loop over all triangles.
 * Random numbers come from fixed seeds, so a failing case repeats.
 */
using System.Numerics;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests.Physics;

public class MeshVolumeTests
{
    /// <summary>What a dig does to a piece: triangles pointed at far dummy vertices, new vertices and triangles appended.</summary>
    private static void DigAtPole(Mesh mesh)
    {
        var verts = mesh.Vertices.ToList();
        var dummy = verts.Count;
        // Three distinct far points, so a hidden triangle keeps its index slots and moves out of
        // reach instead of being removed.
        verts.AddRange(new[] { new Vector3(99999, 0, 0), new Vector3(99999, 1, 0), new Vector3(100000, 0, 0) });
        var cap = verts.Count;
        verts.AddRange(new[] { new Vector3(0.95f, -0.3f, -0.3f), new Vector3(0.95f, 0.3f, -0.3f), new Vector3(0.95f, 0.3f, 0.3f), new Vector3(0.95f, -0.3f, 0.3f) });
        var idx = mesh.GetIndices(0);
        for (var i = 0; i < idx.Length; i += 3)
        {
            var c = (verts[idx[i]] + verts[idx[i + 1]] + verts[idx[i + 2]]) / 3;
            // Picks the faces whose middle lies beyond x = 0.9, which is the pole that the cap at
            // x = 0.95 replaces.
            if (c.X > 0.9f)
            {
                idx[i] = dummy;
                idx[i + 1] = dummy + 1;
                idx[i + 2] = dummy + 2;
            }
        }
        mesh.Vertices = verts.ToArray();
        // Two triangles form the square cap, wound to face +X. They are appended, so every earlier
        // triangle keeps its position in the buffer.
        mesh.SetIndices(0, idx.Concat(new[] { cap, cap + 1, cap + 2, cap, cap + 2, cap + 3 }).ToArray());
    }

    [Fact]
    public void Morton_codes_keep_their_order_up_to_the_grid_edge_and_past_it()
    {
        // Past the grid a coordinate sits in the edge cell; it must not wrap round to the far side.
        Assert.True(Morton.Code(1023, 0, 0) > Morton.Code(1022, 0, 0));
        Assert.Equal(Morton.Code(1023, 1023, 1023), Morton.Code(1024, 5000, uint.MaxValue));
        // Ten bits for each of three axes make 30 set bits.
        Assert.Equal(0x3FFFFFFFu, Morton.Code(1023, 1023, 1023));
        // With x at zero only the lowest bit is clear, so x owns the lowest bit of each group of
        // three.
        Assert.Equal(0b110u, Morton.Code(0, 1, 1));
    }

    [Fact]
    public void A_small_edit_updates_the_tree_and_answers_as_a_fresh_build_would()
    {
        using var h = new GameHarness();
        var w = h.World;
        var mesh = MeshShapes.Sphere(4);
        var dug = w.CreateObject("dug").AddComponent<MeshCollider>(c => c.Mesh = mesh);
        // Reading the count has the tree built now, so the refresh after the dig has one to
        // update.
        _ = dug.TriangleCount;
        DigAtPole(mesh);
        dug.RefreshMesh();
        // A clone, so the later edit to mesh leaves this collider's count as a fixed reference.
        var fresh = w.CreateObject("fresh").AddComponent<MeshCollider>(c => c.Mesh = mesh.Clone());

        var live = dug.TriangleCount;
        Assert.True(dug.GetBvh().LastBuildWasUpdate, "updated");
        Assert.Equal(fresh.TriangleCount, live);
        Assert.False(fresh.GetBvh().LastBuildWasUpdate);

        // The new cap is hit where the pole was.
        Assert.True(dug.Raycast(new Vector3(5, 0.1f, 0.05f), -Vector3.UnitX, 100, out var hit));
        // From x = 5 to the cap at x = 0.95 is 4.05.
        Assert.Equal(4.05f, hit.Distance, 3);

        var rng = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            // Rays start 3 units from the centre and aim at a point within half a unit of it on
            // each axis, so they head into the mesh from all round.
            var from = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * 3;
            var to = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            var a = dug.Raycast(from, to - from, 10, out var ha);
            var b = fresh.Raycast(from, to - from, 10, out var hb);
            Assert.Equal(b, a);
            if (a)
            {
                Assert.Equal(hb.Distance, ha.Distance, 4);
            }
            // Stretches the aim point to as much as 1.1 on each axis, so containment is asked near
            // the surface as well as deep inside.
            var p = to * 2.2f;
            Assert.Equal(fresh.GetBvh().Contains(p), dug.GetBvh().Contains(p));
        }

        // Editing it again keeps updating; a new mesh builds afresh.
        mesh.GetIndices(0)[0] = mesh.GetIndices(0)[1];
        dug.RefreshMesh();
        Assert.True(dug.GetBvh().LastBuildWasUpdate);
        Assert.Equal(fresh.TriangleCount - 1, dug.TriangleCount);
        dug.Mesh = MeshShapes.Cube();
        Assert.Equal(12, dug.TriangleCount);
        Assert.False(dug.GetBvh().LastBuildWasUpdate);
    }
    [Fact]
    public void Refreshing_only_the_edited_ranges_answers_as_a_fresh_build_through_many_edits()
    {
        using var h = new GameHarness();
        var w = h.World;
        var mesh = MeshShapes.Sphere(4);
        var dug = w.CreateObject("dug").AddComponent<MeshCollider>(c => c.Mesh = mesh);
        _ = dug.TriangleCount;
        // Hidden triangles all point at the same three far vertices, as a dig hides them.
        var dummy = mesh.Vertices.Length;
        mesh.Vertices = mesh.Vertices.Concat(new[] { new Vector3(99999, 0, 0), new Vector3(99999, 1, 0), new Vector3(100000, 0, 0) }).ToArray();
        // A count of zero reports no edited indexes, only that the mesh has grown.
        dug.RefreshMesh(0, 0, 0);
        // Cloned because the rounds below overwrite the live array, and restoring a triangle needs
        // its first corners.
        var original = (int[])mesh.GetIndices(0).Clone();
        var rng = new Random(11);
        var updates = 0;
        for (var round = 0; round < 80; round++)
        {
            // Two runs per round, each reported on its own: hidden, restored, or turned inside out,
            // so triangles leave and rejoin the second tree over and over.
            for (var run = 0; run < 2; run++)
            {
                var idx = mesh.GetIndices(0);
                // first is at most the triangle count less 61 and n at most 60, so a run always
                // ends inside the buffer.
                var first = rng.Next((original.Length / 3) - 60);
                var n = 1 + rng.Next(60);
                // 0 hides the run, 1 restores it, and 2 swaps the last two corners of each
                // triangle, which reverses its facing.
                var kind = rng.Next(3);
                for (var i = first * 3; i < (first + n) * 3; i += 3)
                {
                    (idx[i], idx[i + 1], idx[i + 2]) = kind switch
                    {
                        0 => (dummy, dummy + 1, dummy + 2),
                        1 => (original[i], original[i + 1], original[i + 2]),
                        _ => (original[i], original[i + 2], original[i + 1]),
                    };
                }
                // The range is in indexes, not triangles: a run of 5 triangles from the 10th is
                // start 30, count 15.
                dug.RefreshMesh(0, first * 3, n * 3);
            }
            if (round % 10 == 9)
            {
                // Appended vertices and triangles: a small inward-facing wall inside the sphere.
                var verts = mesh.Vertices;
                var v0 = verts.Length;
                // Vertices go in before the indexes that refer to them. The shift by round, 0.09
                // in round 9 and 0.19 in round 19, keeps the walls from lying on each other.
                mesh.Vertices = verts.Concat(new[] { new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0.3f, 0), new Vector3(0.2f, 0, 0.3f) }.Select(v => v + new Vector3(0, round * 0.01f, 0))).ToArray();
                mesh.SetIndices(0, mesh.GetIndices(0).Concat(new[] { v0, v0 + 1, v0 + 2 }).ToArray());
                // The reference copy grows too, so later rounds can hide and restore the appended
                // triangles like the rest.
                original = original.Concat(new[] { v0, v0 + 1, v0 + 2 }).ToArray();
                dug.RefreshMesh(0, 0, 0);
            }
            h.FixedSteps(1);
            var fresh = w.CreateObject("fresh").AddComponent<MeshCollider>(c => c.Mesh = mesh.Clone());
            Assert.Equal(fresh.TriangleCount, dug.TriangleCount);
            // A full rebuild is allowed in some rounds, so updates are counted here and judged at
            // the end.
            if (dug.GetBvh().LastBuildWasUpdate)
            {
                updates++;
            }
            for (var i = 0; i < 40; i++)
            {
                var from = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)) * 3;
                var to = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                var a = dug.Raycast(from, to - from, 10, out var ha);
                var b = fresh.Raycast(from, to - from, 10, out var hb);
                Assert.Equal(b, a);
                if (a)
                {
                    Assert.Equal(hb.Distance, ha.Distance, 4);
                }
                var p = to * 2.2f;
                Assert.Equal(fresh.GetBvh().Contains(p), dug.GetBvh().Contains(p));
            }
            // Keeps the 80 reference colliders from piling up in the world.
            w.Destroy(fresh.GameObject);
        }
        Assert.True(updates > 60, $"updated in place {updates} times of 80");
    }
    [Theory]
    [InlineData(ShapeKind.Sphere, false)]
    [InlineData(ShapeKind.Capsule, false)] // lying across the way to the spot
    [InlineData(ShapeKind.Capsule, true)] // pointing at the spot, reaching it with its end
    internal void A_volume_grazing_a_turned_scaled_mesh_touches_it_exactly_when_one_of_its_triangles_does(ShapeKind kind, bool endOn)
    {
        // Volumes whose surface just reaches a vertex (from along each axis, where the tree's boxes end) or a
        // face's middle (along its normal, from both sides), a hair nearer or farther: the tree's answer must be
        // the triangles' own answer.
        using var h = new GameHarness();
        var w = h.World;
        var mesh = MeshShapes.Sphere(3);
        var go = w.CreateObject("rock");
        go.Transform.Position = new Vector3(3, -2, 5);
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, -0.3f);
        // The same factor on every axis keeps a ball a ball in the mesh's own space, which is what
        // the Similar check below confirms.
        go.Transform.LocalScale = new Vector3(2.5f);
        var rock = go.AddComponent<MeshCollider>(c => c.Mesh = mesh);
        Shapes.Mesh(rock, out var shape);
        Assert.True(shape.Similar);
        var verts = mesh.Vertices;
        var idx = mesh.GetIndices(0);
        var rng = new Random(5);
        // At is a point on the surface, and Away the direction from it towards the volume.
        var spots = new List<(Vector3 At, Vector3 Away)>();
        var axes = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        spots.AddRange(verts.SelectMany(v => axes.Select(d => (v, d))));
        for (var i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = verts[idx[i]], b = verts[idx[i + 1]], c = verts[idx[i + 2]];
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            spots.Add(((a + b + c) / 3, n));
            spots.Add(((a + b + c) / 3, -n));
        }
        int touching = 0, cases = 0;
        foreach (var (at, away) in spots)
        {
            // The centre goes r + gap from the spot. With r = 0.2 the three gaps put it at
            // 0.19998, 0.2 and 0.20002: just overlapping, just reaching and just short.
            var r = 0.05f + (0.3f * rng.NextSingle());
            foreach (var gap in new[] { -2e-5f, 0f, 2e-5f })
            {
                // In the mesh's own space, where the volume meets the tree.
                var local = new WorldShape { Kind = kind, P0 = at + (away * (r + gap)), Radius = r };
                if (kind == ShapeKind.Capsule)
                {
                    // At right angles to away. The capsule then either lies along it, 0.2 to each
                    // side with its middle nearest the spot, or points along away with P0 as its
                    // near end; both keep the nearest distance at r + gap.
                    var across = Vector3.Normalize(Vector3.Cross(away, new Vector3(0.3f, 0.5f, 0.7f)));
                    (local.P0, local.P1) = endOn ? (local.P0, local.P0 + (away * 0.4f)) : (local.P0 - (across * 0.2f), local.P0 + (across * 0.2f));
                }
                var expected = false;
                // The reference answer tests each triangle directly, without the tree, and stops
                // at the first touch.
                for (var k = 0; k < idx.Length && !expected; k += 3)
                {
                    expected = Shapes.TouchesTriangle(in local, verts[idx[k]], verts[idx[k + 1]], verts[idx[k + 2]]);
                }
                // Reset for each case, so nothing written by an earlier call carries over into
                // this one.
                var witness = -1;
                var found = rock.GetBvh().TouchesAny(in local, local.Bounds, false, in shape.ToWorld, ref witness);
                Assert.True(expected == found, $"at {at}, away {away}, radius {r}, gap {gap}: {found}");
                touching += found ? 1 : 0;
                cases++;
            }
        }
        // Guards the comparison itself: with only hits or only misses, a tree giving one constant
        // answer would pass.
        Assert.True(touching > cases / 3 && touching < cases, $"{touching} of {cases} touching");
    }

    [Theory]
    [InlineData(1, 0)] // one run told
    [InlineData(70, 0)] // more runs than are kept: everything is compared
    [InlineData(3, 5)] // a submesh the mesh does not have: everything is compared
    public void Edits_told_one_by_one_before_a_step_all_count(int runs, int toldSubmesh)
    {
        using var h = new GameHarness();
        var w = h.World;
        var mesh = MeshShapes.Sphere(4);
        var dug = w.CreateObject("dug").AddComponent<MeshCollider>(c => c.Mesh = mesh);
        // The baseline count, whose reading also has the tree built before any edit is told.
        var before = dug.TriangleCount;
        var idx = mesh.GetIndices(0);
        for (var r = 0; r < runs; r++)
        {
            var i = r * 27; // every ninth triangle, hidden
            idx[i + 1] = idx[i];
            // Only the last run is told under the given submesh. With 3 runs and submesh 5, two
            // are reported correctly and the third names a submesh that does not exist, though its
            // edit is in submesh 0 and must still be found.
            dug.RefreshMesh(r == runs - 1 ? toldSubmesh : 0, i, 3);
        }
        h.FixedSteps(1);
        // One triangle is lost for each run, however the edits were told: 70 runs lower the count
        // by 70.
        Assert.Equal(before - runs, dug.TriangleCount);
        // Comparing everything still ends in an update of the existing tree, not a new build.
        Assert.True(dug.GetBvh().LastBuildWasUpdate);
    }
}
