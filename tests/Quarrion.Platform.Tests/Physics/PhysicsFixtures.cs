/*
 * Gives the physics tests a listener and two solid meshes. TriggerRecorder turns trigger callbacks
 * into counts and a readable event list that a test checks after stepping, and its OnEnter hook
 * lets a test act in the middle of a delivery. MeshShapes builds closed, outward-wound meshes
 * whose extent and triangle count can be worked out by hand.
 */
using System.Numerics;

namespace Quarrion.Platform.Tests.Physics;

/// <summary>Counts the trigger notices its object gets, per other collider.</summary>
internal sealed class TriggerRecorder : Component
{
    public int Enters;
    public int Stays;
    public int Exits;
    public readonly List<string> Events = new();
    /// <summary>
    /// Runs after the enter is counted and logged, so a handler that ends its own object still
    /// leaves that enter on record.
    /// </summary>
    public Action<TriggerRecorder, Collider>? OnEnter;

    /// <summary>
    /// Overlaps begun and not yet ended; below zero would mean an exit without its enter.
    /// </summary>
    public int Open => Enters - Exits;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters++;
        Events.Add("enter " + other.Name);
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Stays++;
        Events.Add("stay " + other.Name);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Exits++;
        Events.Add("exit " + other.Name);
    }
}

internal static class MeshShapes
{
    /// <summary>A closed axis-aligned cube of side 1 around the origin, faces wound counter-clockwise outward.</summary>
    public static Mesh Cube()
    {
        var m = new Mesh("cube");
        var v = new Vector3[8];
        // Bits 0, 1 and 2 of the index pick the sign of x, y and z, so vertex 5 (binary 101) is
        // (0.5, -0.5, 0.5); the index table relies on this numbering.
        for (var i = 0; i < 8; i++)
        {
            v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        }
        m.Vertices = v;
        m.SetIndices(0, new[]
        {
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
        });
        return m;
    }

    /// <summary>A unit sphere from a subdivided octahedron: 8 * 4^levels triangles, wound outward.</summary>
    public static Mesh Sphere(int levels)
    {
        var verts = new List<Vector3> { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var tris = new List<int> { 0, 2, 4, 2, 1, 4, 1, 3, 4, 3, 0, 4, 2, 0, 5, 1, 2, 5, 3, 1, 5, 0, 3, 5 };
        for (var l = 0; l < levels; l++)
        {
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // Two triangles sharing an edge walk it in opposite directions, so the smaller
                // index goes first: edges (2, 4) and (4, 2) give one key and one shared midpoint.
                var key = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
                if (!cache.TryGetValue(key, out var i))
                {
                    i = verts.Count;
                    verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                    cache[key] = i;
                }
                return i;
            }
            var next = new List<int>(tris.Count * 4);
            for (var t = 0; t < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, each wound like its parent.
                next.AddRange(new[] { a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca });
            }
            tris = next;
        }
        var m = new Mesh("sphere") { Vertices = verts.ToArray() };
        m.SetIndices(0, tris.ToArray());
        return m;
    }
}
