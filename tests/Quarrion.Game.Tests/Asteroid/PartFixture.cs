using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using AstroidPart = Quarrion.Astroid.Astroid;

namespace Quarrion.Game.Tests.Asteroid;

/// <summary>Small hand-made pieces whose geometry a test can reason about.</summary>
internal static class PartFixture
{
    /// <summary>
    /// A flat square plate of <paramref name="quads"/>² quads at height <paramref name="z"/> (so all its corners
    /// are rim corners), facing +z, with walls from its boundary down to one centre corner at the origin.
    /// Vertex (i, j) is index j·(quads+1)+i at ((i − quads/2)·spacing, (j − quads/2)·spacing, z).
    /// </summary>
    public static Mesh Plate(int quads = 10, float spacing = 0.2f, float z = 1f, bool centreTriangleFirst = false)
    {
        var cols = quads + 1;
        var verts = new List<Vector3>();
        for (var j = 0; j <= quads; j++)
        {
            for (var i = 0; i <= quads; i++)
            {
                verts.Add(new Vector3((i - (quads / 2f)) * spacing, (j - (quads / 2f)) * spacing, z));
            }
        }
        var centre = verts.Count;
        verts.Add(Vector3.Zero);
        var surface = new List<int>();
        if (centreTriangleFirst)
        {
            surface.AddRange([centre, 0, 1]);
        }
        for (var j = 0; j < quads; j++)
        {
            for (var i = 0; i < quads; i++)
            {
                var a = (j * cols) + i;
                surface.AddRange([a, a + 1, a + cols + 1, a, a + cols + 1, a + cols]);
            }
        }
        var boundary = new List<int>();
        for (var i = 0; i < quads; i++)
        {
            boundary.Add(i);
        }
        for (var j = 0; j < quads; j++)
        {
            boundary.Add((j * cols) + quads);
        }
        for (var i = quads; i > 0; i--)
        {
            boundary.Add((quads * cols) + i);
        }
        for (var j = quads; j > 0; j--)
        {
            boundary.Add(j * cols);
        }
        var walls = new List<int>();
        for (var e = 0; e < boundary.Count; e++)
        {
            walls.AddRange([boundary[(e + 1) % boundary.Count], boundary[e], centre]);
        }
        var mesh = new Mesh("Plate") { Vertices = verts.ToArray(), Uv = new Vector2[verts.Count] };
        for (var i = 0; i < verts.Count; i++)
        {
            mesh.Uv[i] = new Vector2(verts[i].X, verts[i].Y);
        }
        mesh.SetSubMeshCount(2);
        mesh.SetIndices(0, surface.ToArray());
        mesh.SetIndices(1, walls.ToArray());
        return mesh;
    }

    public static int PlateVertex(int i, int j, int quads = 10) => (j * (quads + 1)) + i;

    public static AstroidPart CreatePart(World world, Mesh mesh, Transform? parent = null, Action<AstroidPart>? init = null, string name = "Part")
    {
        var go = world.CreateObject(name, parent);
        go.Layer = PhysicsLayers.c_asteroidPart;
        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        return go.AddComponent(init);
    }

    /// <summary>A part prepared at once, ready to be dug by calling Dig directly.</summary>
    public static AstroidPart Prepared(GameHarness h, Mesh mesh, Action<AstroidPart>? init = null)
    {
        var part = CreatePart(h.World, mesh, null, init);
        part.PrepareImmediately();
        return part;
    }

    /// <summary>Positions of the surface triangles that are not hidden.</summary>
    public static IEnumerable<(int A, int B, int C, int Start)> Visible(AstroidPart part, int submesh)
    {
        var idx = part.Indexes(submesh);
        var dummy = part._dummyVertexIndexes;
        for (var y = 0; y < part.IndexCount(submesh); y += 3)
        {
            if (idx[y] == dummy[0] && idx[y + 1] == dummy[1] && idx[y + 2] == dummy[2])
            {
                continue;
            }
            yield return (idx[y], idx[y + 1], idx[y + 2], y);
        }
    }

    public static Vector3 Normal(AstroidPart part, int a, int b, int c)
    {
        var v = part._vertices;
        return Vector3.Cross(v[b] - v[a], v[c] - v[a]);
    }
}
