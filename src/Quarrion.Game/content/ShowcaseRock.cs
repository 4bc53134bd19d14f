/*
 * Builds the meshes the showcase scene draws: a diggable rock, a box and a blob. Create displaces
 * a subdivided icosahedron with noise, appends raised copies of some vertices as crust, and passes
 * the mesh to the constructor, which saves positions and ore indices and lists the triangles
 * around each vertex. Dig then edits the mesh's arrays in place, marks what changed and refreshes
 * normals through that adjacency; Restore returns to the saved state. All this relies on rock
 * vertices coming before crust vertices and on submesh 0 keeping its indices.
 */
using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>
/// The showcase's rock: a bumpy sphere (submesh 0) under a thin ore crust on some of its faces (submesh 1, its
/// own vertices a little outside). A dig pushes the surface in around a point and removes the crust there,
/// reporting only the vertex and index ranges it touched, as the real digging does.
/// </summary>
public sealed class ShowcaseRock
{
    private readonly Vector3[] _original;
    private readonly int[] _originalOre;
    private readonly int[] _crustBase;
    /// <summary>
    /// Vertices below this index belong to the rock and the rest to the crust, so loops that stop
    /// here leave crust positions alone.
    /// </summary>
    private readonly int _baseCount;
    /// <summary>
    /// The triangles around vertex v sit in _adjTris from _adjStart[v] up to, but not including,
    /// _adjStart[v + 1], each stored as the position of its first index in submesh 0.
    /// </summary>
    private readonly int[] _adjStart;
    private readonly int[] _adjTris;
    /// <summary>
    /// Kept between digs to reuse its storage; Dig clears it before filling it.
    /// </summary>
    private readonly List<int> _touched = new(64);

    private ShowcaseRock(Mesh mesh, int baseCount, int[] crustBase)
    {
        Mesh = mesh;
        _baseCount = baseCount;
        _crustBase = crustBase;
        // A copy, because Dig writes into the mesh's own array and would otherwise wear down the
        // state Restore returns to.
        _original = (Vector3[])mesh.Vertices.Clone();
        _originalOre = (int[])mesh.GetIndices(1).Clone();
        (_adjStart, _adjTris) = Adjacency(mesh);
    }

    public Mesh Mesh { get; }

    /// <summary>
    /// Successful digs since creation or the last Restore; ShowcaseDriver restores the rock once
    /// this reaches 90.
    /// </summary>
    public int DigCount { get; private set; }

    public static ShowcaseRock Create(int subdivisions, int seed)
    {
        var (verts, tris) = Icosphere(subdivisions);
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            // Each noise value lies within 1.5 of zero, so the factor stays between 0.8125 and
            // 1.1875 and no vertex starts at the centre, where it would have no direction.
            verts[i] = v * (1f + (0.09f * Noise(v * 2.2f, seed)) + (0.035f * Noise(v * 6f, seed + 1)));
        }
        var rock = new List<int>(tris.Count);
        var ore = new List<int>();
        // Maps a rock vertex to its crust copy, so neighbouring crust triangles share corners and
        // are shaded as one surface.
        var crust = new Dictionary<int, int>();
        var crustBase = new List<int>();
        var positions = new List<Vector3>(verts);
        for (var t = 0; t < tris.Count; t += 3)
        {
            rock.Add(tris[t]);
            rock.Add(tris[t + 1]);
            rock.Add(tris[t + 2]);
            var c = (verts[tris[t]] + verts[tris[t + 1]] + verts[tris[t + 2]]) / 3;
            // Nearby triangles sample similar noise, so the crust forms patches rather than
            // specks. The shifted seed gives it other phases than the bumps.
            if (Noise(Vector3.Normalize(c) * 3.1f, seed + 7) > 0.45f)
            {
                for (var k = 0; k < 3; k++)
                {
                    var b = tris[t + k];
                    if (!crust.TryGetValue(b, out var ci))
                    {
                        ci = positions.Count;
                        crust[b] = ci;
                        crustBase.Add(b);
                        positions.Add(verts[b] * 1.02f);
                    }
                    ore.Add(ci);
                }
            }
        }
        var mesh = new Mesh("Showcase Rock");
        mesh.Vertices = positions.ToArray();
        var uv = new Vector2[positions.Count];
        for (var i = 0; i < uv.Length; i++)
        {
            var n = Vector3.Normalize(positions[i]);
            // Longitude and latitude become texture coordinates: +X gives (0.5, 0.5), +Y gives v =
            // 0 and -Y gives v = 1.
            uv[i] = new Vector2(0.5f + (MathF.Atan2(n.Z, n.X) / MathF.Tau), 0.5f - (MathF.Asin(n.Y) / MathF.PI));
        }
        mesh.Uv = uv;
        mesh.SetSubMeshCount(2);
        mesh.SetIndices(0, rock.ToArray());
        mesh.SetIndices(1, ore.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return new ShowcaseRock(mesh, verts.Count, crustBase.ToArray());
    }

    /// <summary>Digs a crater of <paramref name="radius"/> where the ray from the centre along <paramref name="direction"/> meets the surface.</summary>
    public Vector3? Dig(Vector3 direction, float radius, float depth)
    {
        var pos = Mesh.Vertices;
        var dir = Vector3.Normalize(direction);
        // The surface vertex closest to the direction.
        var best = -1;
        var bestDot = float.MinValue;
        // Trying every seventh rock vertex shortens the search: at 5 subdivisions, 1,464 of 10,242
        // are tested. The crater centres on a vertex near the ray, not necessarily the nearest
        // one.
        for (var i = 0; i < _baseCount; i += 7)
        {
            // Dividing by the length leaves the cosine of the angle, so a bump that sticks out
            // does not win by its distance alone.
            var d = Vector3.Dot(pos[i], dir) / pos[i].Length();
            if (d > bestDot)
            {
                bestDot = d;
                best = i;
            }
        }
        // A zero direction normalises to NaN, which makes every comparison above false, so nothing
        // is dug or counted.
        if (best < 0)
        {
            return null;
        }
        // A copy taken before the vertex moves, so all distances below are measured from the same
        // point while the surface sinks.
        var center = pos[best];
        _touched.Clear();
        var r2 = radius * radius;
        for (var i = 0; i < _baseCount; i++)
        {
            var d2 = Vector3.DistanceSquared(pos[i], center);
            // Reaches about 1.3 radii: vertices past the rim stay put, but their normals change
            // when the triangles beside them tilt.
            if (d2 < r2 * 1.7f)
            {
                _touched.Add(i);
                if (d2 < r2)
                {
                    var n = Vector3.Normalize(pos[i]);
                    // Full depth at the centre, fading to nothing at the rim: with depth 0.07, a
                    // vertex half a radius away sinks by 0.07 * (1 - 0.25) = 0.0525.
                    pos[i] -= n * depth * (1 - (d2 / r2));
                }
            }
        }
        // A second pass, because a normal depends on neighbours that must all have moved first.
        foreach (var i in _touched)
        {
            Mesh.Normals[i] = NormalAt(i);
            Mesh.MarkVerticesChanged(i, 1);
        }
        // The crust goes where the crater is and follows the rock elsewhere.
        var ore = Mesh.GetIndices(1);
        for (var t = 0; t < ore.Length; t += 3)
        {
            // Equal indices mark a triangle that an earlier dig already removed.
            if (ore[t] == ore[t + 1])
            {
                continue;
            }
            var c = (pos[ore[t]] + pos[ore[t + 1]] + pos[ore[t + 2]]) / 3;
            if (Vector3.DistanceSquared(c, center) < r2 * 1.2f)
            {
                // Collapsed onto one vertex, the triangle has no area and vanishes, while the
                // index count and the place of every other triangle stay fixed.
                ore[t] = ore[t + 1] = ore[t + 2] = ore[t];
                Mesh.MarkIndicesChanged(1, t, 3);
            }
        }
        DigCount++;
        return center;
    }

    /// <summary>
    /// Sums the cross products of the rock triangles around v; each is twice its triangle's area
    /// long, so larger triangles weigh more. A sum near zero has no usable direction and gives
    /// straight up. Pass rock vertices only: a crust vertex has an empty range.
    /// </summary>
    private Vector3 NormalAt(int v)
    {
        var pos = Mesh.Vertices;
        var rock = Mesh.GetIndices(0);
        var n = Vector3.Zero;
        for (var k = _adjStart[v]; k < _adjStart[v + 1]; k++)
        {
            var t = _adjTris[k];
            var a = pos[rock[t]];
            n += Vector3.Cross(pos[rock[t + 1]] - a, pos[rock[t + 2]] - a);
        }
        return n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>Puts the rock back as it was made (one whole upload).</summary>
    public void Restore()
    {
        // A fresh clone, so later digs cannot alter the saved positions.
        Mesh.Vertices = (Vector3[])_original.Clone();
        var ore = Mesh.GetIndices(1);
        Array.Copy(_originalOre, ore, ore.Length);
        Mesh.MarkIndicesChanged(1, 0, ore.Length);
        // Follows the index copy, since triangles still collapsed would add nothing to the crust's
        // normals.
        Mesh.RecalculateNormals();
        DigCount = 0;
    }

    /// <summary>
    /// Groups triangles by vertex with a counting sort. For indices 0, 1, 2, 0, 2, 3 the starts
    /// become 0, 2, 3, 5, 6, so vertex 2 owns entries 3 and 4, which hold triangle starts 0 and 3.
    /// </summary>
    private static (int[] Start, int[] Tris) Adjacency(Mesh mesh)
    {
        var rock = mesh.GetIndices(0);
        var n = mesh.VertexCount;
        var count = new int[n + 1];
        foreach (var v in rock)
        {
            // Counted one place further on, so the running sum below turns counts into start
            // positions.
            count[v + 1]++;
        }
        for (var i = 0; i < n; i++)
        {
            count[i + 1] += count[i];
        }
        // Write cursors that advance as triangles are stored; cloned because count itself is
        // returned as the starts.
        var fill = (int[])count.Clone();
        var tris = new int[rock.Length];
        for (var t = 0; t < rock.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                tris[fill[rock[t + k]]++] = t;
            }
        }
        return (count, tris);
    }

    /// <summary>A smooth pseudo-noise in about -1..1, the same for the same seed.</summary>
    private static float Noise(Vector3 p, int seed)
    {
        var s = seed * 1.618f;
        return (MathF.Sin((p.X * 1.7f) + s) * MathF.Sin((p.Y * 2.3f) + (s * 2)) * MathF.Sin((p.Z * 1.9f) + (s * 3)))
            + (0.5f * MathF.Sin((p.X * 3.1f) + (p.Y * 2.7f) + (p.Z * 3.7f) + s));
    }

    /// <summary>An icosahedron split <paramref name="subdivisions"/> times, wound counter-clockwise seen from outside.</summary>
    private static (List<Vector3> Verts, List<int> Tris) Icosphere(int subdivisions)
    {
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < verts.Count; i++)
        {
            verts[i] = Vector3.Normalize(verts[i]);
        }
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // Each pass turns one triangle into four; 5 passes give 20,480 triangles over 10,242
        // vertices.
        for (var s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes in the upper half, so edges (5, 2) and (2, 5) find the
                // same midpoint. Separate midpoints would leave neighbouring triangles
                // unconnected.
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (!mid.TryGetValue(key, out var m))
                {
                    m = verts.Count;
                    verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                    mid[key] = m;
                }
                return m;
            }

            var next = new List<int>(tris.Count * 4);
            for (var i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            tris = next;
        }
        // Make every face counter-clockwise seen from outside (its normal by the right-hand rule points out).
        for (var i = 0; i < tris.Count; i += 3)
        {
            var a = verts[tris[i]];
            var n = Vector3.Cross(verts[tris[i + 1]] - a, verts[tris[i + 2]] - a);
            // The origin lies inside the shape, so corner a itself serves as the outward
            // direction.
            if (Vector3.Dot(n, a) < 0)
            {
                (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
            }
        }
        return (verts, tris);
    }

    /// <summary>A unit box with a texture on each face.</summary>
    public static Mesh Box()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in normals)
        {
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(f, u);
            // Each face gets four vertices of its own, because a corner shared by three faces
            // could not hold three normals.
            var b = v.Count;
            v.Add((f - u - w) * 0.5f);
            v.Add((f + u - w) * 0.5f);
            v.Add((f + u + w) * 0.5f);
            v.Add((f - u + w) * 0.5f);
            uv.AddRange([new(0, 1), new(0, 0), new(1, 0), new(1, 1)]);
            n.AddRange([f, f, f, f]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var mesh = new Mesh("Box") { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray() };
        // Wind each face so its right-hand normal points outward.
        var arr = idx.ToArray();
        for (var i = 0; i < arr.Length; i += 3)
        {
            var a = mesh.Vertices[arr[i]];
            var cross = Vector3.Cross(mesh.Vertices[arr[i + 1]] - a, mesh.Vertices[arr[i + 2]] - a);
            if (Vector3.Dot(cross, mesh.Normals[arr[i]]) < 0)
            {
                (arr[i + 1], arr[i + 2]) = (arr[i + 2], arr[i + 1]);
            }
        }
        mesh.SetIndices(0, arr);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A small sphere with two blend shapes: stretched upwards, and bulging at the sides.</summary>
    public static Mesh Blob()
    {
        var (verts, tris) = Icosphere(3);
        var mesh = new Mesh("Blob") { Vertices = verts.ToArray() };
        mesh.SetIndices(0, tris.ToArray());
        mesh.RecalculateNormals();
        var up = new Vector3[verts.Count];
        var side = new Vector3[verts.Count];
        for (var i = 0; i < verts.Count; i++)
        {
            var p = verts[i];
            // Offsets from the unit sphere, not positions: the top (0, 1, 0) rises by 0.6 while
            // the sides draw in by a quarter.
            up[i] = new Vector3(-p.X * 0.25f, p.Y * 0.6f, -p.Z * 0.25f);
            // The factor 1 - y * y is 1 at the equator and 0 at the poles, so the widening fades
            // out towards top and bottom.
            side[i] = new Vector3(p.X * 0.45f * (1 - (p.Y * p.Y)), -p.Y * 0.2f, 0);
        }
        // The order matters: ShowcaseDriver sets the weights by index, 0 for this shape and 1 for
        // the next.
        mesh.AddBlendShape("Stretch", up);
        mesh.AddBlendShape("Bulge", side);
        return mesh;
    }
}
