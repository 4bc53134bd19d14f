using System.Numerics;
using Quarrion.Platform;

namespace Quarrion.Astroid;

// The working arrays (several hundred kilobytes a part) are made in the part's Awake, while the level loads, so
// the preparation's first steps in the frames after the load only fill them.
public sealed partial class Astroid
{
    // What the arrays made ahead were sized for; a preparation for anything else makes its own.
    private (Mesh? Mesh, int Vertices, int Surface, int Walls, int Spare) _arraysMadeFor;

    private void TakeOrMakeWorkingArrays()
    {
        var made = _arraysMadeFor;
        _arraysMadeFor = default; // a later preparation starts afresh
        if (made.Mesh is null || made != Shape())
        {
            MakeWorkingArrays();
            _arraysMadeFor = default;
        }
    }

    /// <summary>
    /// Spare vertex slots for a piece of <paramref name="authored"/> vertices. A trench walked over and over is
    /// cut finer on every pass: a level's piece of about a thousand vertices then keeps nearly five times that
    /// many in use at once, though little more of its surface is dug. Small pieces get that much room (up to a
    /// ceiling); big ones half their own count, which their long digs never use up.
    /// </summary>
    private static int SpareVerticesFor(int authored) => Math.Max(Math.Max(2048, authored / 2), Math.Min(5 * authored, 8192));

    private (Mesh? Mesh, int Vertices, int Surface, int Walls, int Spare) Shape()
    {
        var mesh = _mesh;
        return mesh is null
            ? default
            : (mesh, mesh.Vertices.Length, mesh.SubMeshCount > 0 ? mesh.GetIndices(0).Length : 0,
                mesh.SubMeshCount > 1 ? mesh.GetIndices(1).Length : 0, SpareSlots);
    }

    // A part finished in an earlier run is never prepared.
    private void DropWorkingArrays()
    {
        _arraysMadeFor = default;
        _vertices = _normals = [];
        _uvList = _uv1List = [];
        _surfaceIndexes = _wallIndexes = [];
    }

    private void MakeWorkingArrays()
    {
        var mesh = _mesh;
        if (mesh is null)
        {
            return;
        }
        var source = mesh.Vertices;
        var n = source.Length;
        var surface = mesh.SubMeshCount > 0 ? mesh.GetIndices(0) : Array.Empty<int>();
        var walls = mesh.SubMeshCount > 1 ? mesh.GetIndices(1) : Array.Empty<int>();

        _authoredBounds = n > 0 ? new Bounds(source[0], source[0]) : default;
        for (var i = 1; i < n; i++)
        {
            _authoredBounds.Encapsulate(source[i]);
        }

        // Room for the cut vertices and triangles of a long dig, prepared now and written once so that no dig
        // grows an array or waits for fresh memory pages; once it is used up, dug vertices and hidden triangles
        // give their slots to new ones.
        var spare = SpareSlots >= 0 ? SpareSlots : SpareVerticesFor(n);
        var vertexCapacity = n + 4 + spare;
        _vertices = new Vector3[vertexCapacity];
        _normals = new Vector3[vertexCapacity];
        _uvList = new Vector2[vertexCapacity];
        _uv1List = new Vector2[vertexCapacity];
        var extra = SpareSlots >= 0 ? 3 * SpareSlots : Math.Max(12 * 2048, surface.Length / 2);
        _surfaceIndexes = new int[RoundUp3(surface.Length + extra)];
        _wallIndexes = new int[RoundUp3(walls.Length + extra)];
        _triangleDict.Reset(vertexCapacity, (8 * vertexCapacity) + (4 * spare) + 1024); // cut vertices start with blocks of 8
        _freeVertexSlots.Reset(vertexCapacity);
        _freeSurfaceSlots.Reset(_surfaceIndexes.Length / 3);
        _freeWallSlots.Reset(_wallIndexes.Length / 3);
        _changedSurface.Reset(_surfaceIndexes.Length / 3);
        _changedWalls.Reset(_wallIndexes.Length / 3);
        _changedVertices.Reset(vertexCapacity);
        _paralelDictByXYZ.Reset(_authoredBounds, vertexCapacity);
        _triangleDict.EnsureWallCapacity(_wallIndexes.Length); // the centre vertex's wall marks
        _arraysMadeFor = Shape();
    }
}
