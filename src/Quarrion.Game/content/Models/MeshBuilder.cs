/*
 * Gathers vertices, texture coordinates and triangle indices in three growing lists, then turns
 * them into a single-submesh Mesh. Each solid appends its points through Vertex and joins them
 * through Triangle, offsetting its indices by the vertex count at its start, so several solids can
 * share one builder. Rotations turn a solid about its own reference point before it is moved into
 * place. Build comes last, since it takes what the lists hold at that moment.
 */
using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content.Models;

/// <summary>
/// Collects simple solids into one mesh. Triangles are wound counter-clockwise seen from outside, so the
/// recalculated normals point outwards.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    /// <summary>
    /// This is the live list, so positions may be rewritten in place before Build, as the ore chunk
    /// does. Adding or removing here would put it out of step with the texture coordinates.
    /// </summary>
    public List<Vector3> Vertices => _vertices;

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// Adds to both lists together so they stay the same length, and returns the index to pass to
    /// Triangle.
    /// </summary>
    public int Vertex(Vector3 p, Vector2 uv = default)
    {
        _vertices.Add(p);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>An ellipsoid with radii <paramref name="radii"/> round <paramref name="center"/>.</summary>
    public void Ellipsoid(Vector3 center, Vector3 radii, int rings = 8, int segments = 12, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var start = _vertices.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's position but has
            // u = 1 instead of 0, so the texture does not run backwards across the seam. The
            // defaults give 9 x 13 = 117 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var theta = 2 * MathF.PI * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi));
                Vertex(center + Vector3.Transform(unit * radii, q), new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + (r * row) + s;
                var b = a + row;
                // At each pole a whole row falls on one point, so one triangle of each pair there
                // has practically no area.
                Triangle(a, b, a + 1);
                Triangle(a + 1, b, b + 1);
            }
        }
    }

    /// <summary>A box of half-size <paramref name="half"/>.</summary>
    public void Box(Vector3 center, Vector3 half, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, ordered so that u x v = n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.Cross(Vector3.UnitY, n);
            // For n = +x, u is -z and v is +y. The y faces need their own u because the cross
            // product of y with itself is zero, which would flatten the face.
            var v = Vector3.Cross(n, u);
            // Corners are not shared between faces, giving 24 vertices per box, so each face keeps
            // its own normal and the edges stay sharp.
            var a = Vertex(center + Vector3.Transform((n - u - v) * half, q), new Vector2(0, 0));
            var b = Vertex(center + Vector3.Transform((n + u - v) * half, q), new Vector2(1, 0));
            var c = Vertex(center + Vector3.Transform((n + u + v) * half, q), new Vector2(1, 1));
            var d = Vertex(center + Vector3.Transform((n - u + v) * half, q), new Vector2(0, 1));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
    }

    /// <summary>A closed tube along local +z from <paramref name="bottom"/>, narrowing from <paramref name="r0"/> to <paramref name="r1"/>.</summary>
    public void Cylinder(Vector3 bottom, float height, float r0, float r1, int segments = 12, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var ring0 = _vertices.Count;
        for (var s = 0; s < segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Vertex(bottom + Vector3.Transform(dir * r0, q), new Vector2((float)s / segments, 0));
            // Bottom and top points alternate, so a top index is its bottom index plus one. With
            // r1 = 0 the top ring shrinks to a point and the tube becomes a cone.
            Vertex(bottom + Vector3.Transform((dir * r1) + new Vector3(0, 0, height), q), new Vector2((float)s / segments, 1));
        }
        var bottomCenter = Vertex(bottom);
        var topCenter = Vertex(bottom + Vector3.Transform(new Vector3(0, 0, height), q));
        for (var s = 0; s < segments; s++)
        {
            var b0 = ring0 + (2 * s);
            var t0 = b0 + 1;
            // The remainder joins the last segment to the first: with 12 segments, s = 11 gives 0.
            var b1 = ring0 + (2 * ((s + 1) % segments));
            var t1 = b1 + 1;
            Triangle(b0, b1, t1);
            Triangle(b0, t1, t0);
            // The caps reuse the wall's rim vertices, and run round in opposite directions so that
            // one faces down and the other up.
            Triangle(bottomCenter, b1, b0);
            Triangle(topCenter, t0, t1);
        }
    }

    /// <summary>A flat ring in the local x-y plane, facing +z.</summary>
    public void Disc(Vector3 center, float inner, float outer, int segments = 32, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var start = _vertices.Count;
        for (var s = 0; s < segments; s++)
        {
            var a = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // An inner radius of 0 puts these points on the centre and gives a full disc, as the
            // ship's nozzles use.
            Vertex(center + Vector3.Transform(dir * inner, q));
            Vertex(center + Vector3.Transform(dir * outer, q));
        }
        for (var s = 0; s < segments; s++)
        {
            var i0 = start + (2 * s);
            var o0 = i0 + 1;
            var i1 = start + (2 * ((s + 1) % segments));
            var o1 = i1 + 1;
            // Only the +z side is wound to face outwards; the halo adds a second disc turned by
            // 180 degrees for the other side.
            Triangle(i0, o0, o1);
            Triangle(i0, o1, i1);
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.Vertices = _vertices.ToArray();
        mesh.Uv = _uv.ToArray();
        mesh.SetSubMeshCount(1);
        mesh.SetIndices(0, _indices.ToArray());
        // Normals and bounds are worked out from the mesh's data, so the vertices and indices must
        // be set first.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
