using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Content;

/// <summary>
/// Builds asteroid pieces: a patch of one face of a cube-sphere mapped onto a <see cref="RockShape"/>, with
/// outward surface triangles (rim corners only) and a wall from every boundary edge down to one centre corner at
/// the origin. Triangles go in small tiles so the triangles near any point sit in a few index runs.
/// </summary>
public static class AsteroidMeshFactory
{
    private const int _tile = 8;

    // Face axes (normal, u, v) with u × v = normal, so counter-clockwise in (u, v) faces outward.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] _faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>Unit direction of face coordinates (u, v) in [-1, 1] (equal-angle mapping).</summary>
    public static Vector3 Direction(int face, float u, float v)
    {
        var (n, au, av) = _faces[face];
        var tu = MathF.Tan(u * MathF.PI / 4f);
        var tv = MathF.Tan(v * MathF.PI / 4f);
        return Vector3.Normalize(n + (tu * au) + (tv * av));
    }

    /// <summary>
    /// The piece of <paramref name="face"/> covering face coordinates [u0, u1] × [v0, v1] with
    /// <paramref name="quadsU"/> × <paramref name="quadsV"/> quads; the surface is pushed out by
    /// <paramref name="inflate"/> (collision volumes sit a hair above the drawn surface).
    /// </summary>
    public static Mesh BuildPiece(RockShape shape, int face, float u0, float u1, float v0, float v1, int quadsU, int quadsV, float uvTiling = 3f, float inflate = 1f, string name = "Piece")
    {
        var cols = quadsU + 1;
        var rows = quadsV + 1;
        var count = (cols * rows) + 1;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        var du = (u1 - u0) / quadsU;
        var dv = (v1 - v0) / quadsV;
        for (var j = 0; j < rows; j++)
        {
            for (var i = 0; i < cols; i++)
            {
                var u = u0 + (i * du);
                var v = v0 + (j * dv);
                var k = (j * cols) + i;
                vertices[k] = shape.SurfacePoint(Direction(face, u, v)) * inflate;
                normals[k] = SurfaceNormal(shape, face, u, v, du, dv);
                uv[k] = new Vector2((u + 1f) * 0.5f * uvTiling, (v + 1f) * 0.5f * uvTiling);
            }
        }
        var centre = count - 1;
        vertices[centre] = Vector3.Zero;
        normals[centre] = Direction(face, (u0 + u1) / 2, (v0 + v1) / 2);
        uv[centre] = Vector2.Zero;

        var surface = new int[quadsU * quadsV * 6];
        var w = 0;
        for (var tj = 0; tj < quadsV; tj += _tile)
        {
            for (var ti = 0; ti < quadsU; ti += _tile)
            {
                for (var j = tj; j < Math.Min(tj + _tile, quadsV); j++)
                {
                    for (var i = ti; i < Math.Min(ti + _tile, quadsU); i++)
                    {
                        var a = (j * cols) + i;
                        var b = a + 1;
                        var c = a + cols + 1;
                        var d = a + cols;
                        // Alternate the diagonal so the facets do not all lean one way.
                        if (((i + j) & 1) == 0)
                        {
                            surface[w++] = a; surface[w++] = b; surface[w++] = c;
                            surface[w++] = a; surface[w++] = c; surface[w++] = d;
                        }
                        else
                        {
                            surface[w++] = a; surface[w++] = b; surface[w++] = d;
                            surface[w++] = b; surface[w++] = c; surface[w++] = d;
                        }
                    }
                }
            }
        }

        // Boundary, counter-clockwise seen from outside; each edge gets a wall down to the centre corner that
        // faces out of the wedge.
        var boundary = new List<int>((quadsU + quadsV) * 2);
        for (var i = 0; i < quadsU; i++)
        {
            boundary.Add(i);
        }
        for (var j = 0; j < quadsV; j++)
        {
            boundary.Add((j * cols) + quadsU);
        }
        for (var i = quadsU; i > 0; i--)
        {
            boundary.Add((quadsV * cols) + i);
        }
        for (var j = quadsV; j > 0; j--)
        {
            boundary.Add(j * cols);
        }
        var inside = shape.SurfacePoint(Direction(face, (u0 + u1) / 2, (v0 + v1) / 2)) * 0.5f;
        var walls = new int[boundary.Count * 3];
        for (var e = 0; e < boundary.Count; e++)
        {
            var a = boundary[e];
            var b = boundary[(e + 1) % boundary.Count];
            var n = Vector3.Cross(vertices[a] - vertices[b], vertices[centre] - vertices[b]);
            var c = (vertices[a] + vertices[b]) / 3f;
            var outward = Vector3.Dot(n, c - inside) > 0f;
            walls[(e * 3) + 0] = outward ? b : a;
            walls[(e * 3) + 1] = outward ? a : b;
            walls[(e * 3) + 2] = centre;
        }

        var mesh = new Mesh(name);
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Uv = uv;
        mesh.Uv2 = new Vector2[count];
        mesh.SetSubMeshCount(2);
        mesh.SetIndices(0, surface);
        mesh.SetIndices(1, walls);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 SurfaceNormal(RockShape shape, int face, float u, float v, float du, float dv)
    {
        var h = 0.25f;
        var pu0 = shape.SurfacePoint(Direction(face, u - (du * h), v));
        var pu1 = shape.SurfacePoint(Direction(face, u + (du * h), v));
        var pv0 = shape.SurfacePoint(Direction(face, u, v - (dv * h)));
        var pv1 = shape.SurfacePoint(Direction(face, u, v + (dv * h)));
        var n = Vector3.Cross(pu1 - pu0, pv1 - pv0);
        var dir = Direction(face, u, v);
        if (Vector3.Dot(n, dir) < 0f)
        {
            n = -n;
        }
        var l = n.Length();
        return l > 1e-12f ? n / l : dir;
    }

    /// <summary>A plain UV sphere (markers, the hit sphere's look).</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                verts.Add(n * radius);
                norms.Add(n);
            }
        }
        var idx = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        var mesh = new Mesh("Sphere") { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = new Vector2[verts.Count] };
        mesh.SetIndices(0, idx.ToArray());
        mesh.RecalculateBounds();
        return mesh;
    }
}
