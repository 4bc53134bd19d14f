using System.Numerics;
using System.Runtime.CompilerServices;
using Quarrion.Platform;

namespace Quarrion.Astroid;

/// <summary>
/// The part's working mesh: arrays with room to grow that are the platform mesh's own arrays, so a dig edits
/// them in place and only reports the ranges it touched. Spare vertex slots sit at the first dummy position
/// and spare triangles point at the dummy vertices, like hidden ones.
/// </summary>
public sealed partial class Astroid
{
    internal Vector3[] _vertices = Array.Empty<Vector3>();
    internal Vector3[] _normals = Array.Empty<Vector3>();
    internal int _vertexCount;
    internal int[] _surfaceIndexes = Array.Empty<int>();
    internal int _surfaceIndexCount;
    internal int[] _wallIndexes = Array.Empty<int>();
    internal int _wallIndexCount;
    private int _uploadedVertexCount;
    private int _uploadedSurfaceCount;
    private int _uploadedWallCount;
    private bool _layoutChanged;
    private readonly ChangedRuns _changedSurface = new();
    private readonly ChangedRuns _changedWalls = new();
    private readonly ChangedRuns _changedVertices = new();
    private readonly SlotPool _freeVertexSlots = new();
    private readonly SlotPool _freeSurfaceSlots = new(); // hidden triangles, by first index / 3
    private readonly SlotPool _freeWallSlots = new();
    private int _dummy0 = -1, _dummy1 = -1, _dummy2 = -1;
    private int _lastAppendedVertex = -1;
    private const int _runGap = 8; // slots: a short gap costs less to resend than another range
    private Bounds _authoredBounds;

    internal bool IsPrepared { get; private set; }

    /// <summary>Spare vertices (and three times as many spare indexes per submesh) prepared beyond the authored mesh; negative: the piece's own measure. Tests set it small to reach slot reuse soon.</summary>
    internal int SpareSlots { get; set; } = -1;

    internal int VertexCount => _vertexCount;

    internal int IndexCount(int submesh) => submesh == 0 ? _surfaceIndexCount : _wallIndexCount;

    internal int[] Indexes(int submesh) => submesh == 0 ? _surfaceIndexes : _wallIndexes;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool IsCentreCorner(int vertex) => Lanes.LengthSquared(_vertices[vertex]) < _rimLimit * _rimLimit;

    /// <summary>Runs the preparation to its end at once (tools, benchmarks and tests of digging).</summary>
    internal void PrepareImmediately()
    {
        using var e = SetupTriangleDict();
        while (e.MoveNext())
        {
        }
    }

    private IEnumerator<Wait> SetupTriangleDict()
    {
        var mesh = _mesh;
        if (mesh is null)
        {
            Log.Error($"Astroid '{Name}' has no mesh to prepare", nameof(Astroid));
            _readyAstroidCounter++;
            yield break;
        }
        var source = mesh.Vertices;
        var n = source.Length;
        var sourceUv = mesh.Uv;
        var sourceNormals = mesh.Normals;
        var surface = mesh.SubMeshCount > 0 ? mesh.GetIndices(0) : Array.Empty<int>();
        var walls = mesh.SubMeshCount > 1 ? mesh.GetIndices(1) : Array.Empty<int>();

        TakeOrMakeWorkingArrays();
        Array.Copy(source, _vertices, n);
        _vertexCount = n;
        Array.Copy(surface, _surfaceIndexes, surface.Length);
        _surfaceIndexCount = surface.Length;

        MakeGroupOfVertices(n, sourceUv);

        var budget = Math.Max(1, _calculationPerFrame);
        for (var i = 0; i < surface.Length; i++)
        {
            var v = surface[i];
            if (IsCentreCorner(v))
            {
                continue;
            }
            _triangleDict.Add(v, 0, i);
            if (i % budget == 0)
            {
                yield return Wait.Frame;
            }
        }

        // Centre vertex: every wall reference to an authored centre corner is moved onto it.
        _centerVertexIndex = _vertexCount++;
        _vertices[_centerVertexIndex] = Vector3.Zero;
        _uvList[_centerVertexIndex] = Vector2.Zero;
        _uv1List[_centerVertexIndex] = CenterVertexUvPos();
        _triangleDict.SetBagVertex(_centerVertexIndex, _wallIndexes.Length);
        for (var i = 0; i < walls.Length; i++)
        {
            var v = walls[i];
            if (IsCentreCorner(v))
            {
                _wallIndexes[i] = _centerVertexIndex;
            }
            else
            {
                _wallIndexes[i] = v;
                _triangleDict.Add(v, 1, i);
            }
        }
        _wallIndexCount = walls.Length;

        SetDummyVertices(sourceUv);
        FillSpare();
        SetNormals(n, sourceNormals);
        FindTotalAreaOfSurface();

        _layoutChanged = true;
        UpdateMesh();
        IsPrepared = true;
        _readyAstroidCounter++;
    }

    private void MakeGroupOfVertices(int n, Vector2[] sourceUv)
    {
        var centreUv = CenterVertexUvPos();
        for (var i = 0; i < n; i++)
        {
            _uvList[i] = i < sourceUv.Length ? sourceUv[i] : Vector2.Zero;
            _uv1List[i] = IsCentreCorner(i) ? centreUv : Vector2.Zero;
            _paralelDictByXYZ.Add(i, _vertices[i]);
        }
    }

    private void SetDummyVertices(Vector2[] sourceUv)
    {
        _dummyVertexIndexes.Clear();
        for (var k = 0; k < 3; k++)
        {
            var i = _vertexCount++;
            _vertices[i] = _dummyVertexPositions[k];
            _uvList[i] = k < sourceUv.Length ? sourceUv[k] : Vector2.Zero;
            _uv1List[i] = Vector2.Zero;
            _normals[i] = Vector3.UnitX;
            _dummyVertexIndexes.Add(i);
        }
        (_dummy0, _dummy1, _dummy2) = (_dummyVertexIndexes[0], _dummyVertexIndexes[1], _dummyVertexIndexes[2]);
    }

    private void FillSpare()
    {
        Array.Fill(_vertices, _dummyVertexPositions[0], _vertexCount, _vertices.Length - _vertexCount);
        Array.Fill(_normals, Vector3.UnitX, _vertexCount, _normals.Length - _vertexCount);
        // Written once now (their values are the fresh arrays' own zeros), so a dig's new vertices never wait for
        // the kernel to hand out a fresh page.
        Array.Fill(_uvList, Vector2.Zero, _vertexCount, _uvList.Length - _vertexCount);
        Array.Fill(_uv1List, Vector2.Zero, _vertexCount, _uv1List.Length - _vertexCount);
        FillDummyTriangles(_surfaceIndexes, _surfaceIndexCount);
        FillDummyTriangles(_wallIndexes, _wallIndexCount);
    }

    private void FillDummyTriangles(int[] indexes, int from)
    {
        if (_dummyVertexIndexes.Count < 3)
        {
            return;
        }
        for (var i = from; i < indexes.Length; i++)
        {
            indexes[i] = _dummyVertexIndexes[i % 3];
        }
    }

    /// <summary>
    /// Authored normals are kept (they follow the rock across piece borders); without them, area-weighted normals
    /// of the surface. Walls are left out so a rim keeps the shading of the surface around it.
    /// </summary>
    private void SetNormals(int n, Vector3[] sourceNormals)
    {
        if (sourceNormals.Length == n)
        {
            Array.Copy(sourceNormals, _normals, n);
        }
        else
        {
            for (var i = 0; i + 2 < _surfaceIndexCount; i += 3)
            {
                int a = _surfaceIndexes[i], b = _surfaceIndexes[i + 1], c = _surfaceIndexes[i + 2];
                var cr = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += cr;
                _normals[b] += cr;
                _normals[c] += cr;
            }
            for (var i = 0; i < n; i++)
            {
                _normals[i] = SafeNormalize(_normals[i], Vector3.UnitY);
            }
        }
        var sum = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            sum += _vertices[i];
        }
        _normals[_centerVertexIndex] = SafeNormalize(sum, Vector3.UnitY);
    }

    private void FindTotalAreaOfSurface()
    {
        _areaSurfaceTotal = 0f;
        for (var i = 0; i + 2 < _surfaceIndexCount; i += 3)
        {
            _areaSurfaceTotal += FindTriangleArea(_vertices, _surfaceIndexes, _surfaceIndexes[i], _surfaceIndexes[i + 1], _surfaceIndexes[i + 2]);
        }
    }

    /// <summary>
    /// Sends what changed since the last call to the platform mesh: everything after a change of size, else only
    /// the appended vertices and triangles (hidden triangles and rewritten wall corners were reported as they
    /// changed). Normals of existing vertices never change: digging moves no vertex.
    /// </summary>
    public void UpdateMesh()
    {
        var mesh = _mesh;
        if (mesh is null || !IsPreparedOrPreparing)
        {
            return;
        }
        if (_layoutChanged)
        {
            _changedSurface.Clear();
            _changedWalls.Clear();
            _changedVertices.Clear();
            mesh.Clear();
            mesh.SetSubMeshCount(2);
            mesh.Vertices = _vertices;
            mesh.SetIndices(0, _surfaceIndexes);
            mesh.SetIndices(1, _wallIndexes);
            mesh.Uv = _uvList;
            mesh.Uv2 = _uv1List;
            mesh.Normals = _normals;
            mesh.Bounds = _authoredBounds;
            _layoutChanged = false;
        }
        else
        {
            _changedSurface.Drain(mesh, 0, 3, _runGap);
            _changedWalls.Drain(mesh, 1, 3, _runGap);
            _changedVertices.Drain(mesh, -1, 1, 3 * _runGap);
            if (_vertexCount > _uploadedVertexCount)
            {
                mesh.MarkVerticesChanged(_uploadedVertexCount, _vertexCount - _uploadedVertexCount, MeshStreams.Positions | MeshStreams.Normals | MeshStreams.Uv | MeshStreams.Uv2);
            }
            if (_surfaceIndexCount > _uploadedSurfaceCount)
            {
                mesh.MarkIndicesChanged(0, _uploadedSurfaceCount, _surfaceIndexCount - _uploadedSurfaceCount);
            }
            if (_wallIndexCount > _uploadedWallCount)
            {
                mesh.MarkIndicesChanged(1, _uploadedWallCount, _wallIndexCount - _uploadedWallCount);
            }
        }
        _uploadedVertexCount = _vertexCount;
        _uploadedSurfaceCount = _surfaceIndexCount;
        _uploadedWallCount = _wallIndexCount;
    }

    private bool IsPreparedOrPreparing => _dummyVertexIndexes.Count == 3;

    /// <summary>Appends the UV entries of the vertex just appended on the edge from the first to the second vertex.</summary>
    public void AddToUvTexture(int uneffectedVertexIndex, int effectedVertexIndex, float normalizedDistanceFromUneffectedVertex)
    {
        var i = _lastAppendedVertex;
        var a = _uvList[uneffectedVertexIndex];
        var b = _uvList[effectedVertexIndex];
        _uvList[i] = a + ((b - a) * normalizedDistanceFromUneffectedVertex);
        _uv1List[i] = Vector2.Zero;
    }

    public void AddToGroupOfVertices(int vertexIndex) => _paralelDictByXYZ.Add(vertexIndex, _vertices[vertexIndex]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float FindTriangleArea(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, int cornerVertex, int vertex1, int vertex2)
    {
        _ = triangles;
        var c = vertices[cornerVertex];
        return 0.5f * Lanes.Length(Vector3.Cross(vertices[vertex1] - c, vertices[vertex2] - c));
    }

    // ---- editing helpers ----------------------------------------------------------------------------------

    /// <summary>
    /// A slot for a new vertex: the next spare one while they last, then the slot of a vertex that an earlier dig
    /// dug and left without triangles.
    /// </summary>
    private int AppendVertex(Vector3 position, Vector3 normal)
    {
        int i;
        if (_vertexCount < _vertices.Length)
        {
            i = _vertexCount++;
        }
        else if (_freeVertexSlots.TryTake(out i))
        {
            MarkVertex(i);
        }
        else
        {
            GrowVertices();
            i = _vertexCount++;
        }
        _vertices[i] = position;
        _normals[i] = normal;
        _lastAppendedVertex = i;
        return i;
    }

    /// <summary>A vertex dug by this dig and used by no triangle any more gives its slot to a later cut.</summary>
    private void FreeVertex(int vertex) => _freeVertexSlots.Free(vertex);

    /// <summary>The dig is over: the slots it freed join the older free ones.</summary>
    private void SettleFreeSlots()
    {
        _freeVertexSlots.Settle();
        _freeSurfaceSlots.Settle();
        _freeWallSlots.Settle();
    }

    private void GrowVertices()
    {
        var old = _vertices.Length;
        var size = old * 2;
        Array.Resize(ref _vertices, size);
        Array.Resize(ref _normals, size);
        Array.Resize(ref _uvList, size);
        Array.Resize(ref _uv1List, size);
        Array.Fill(_vertices, _dummyVertexPositions[0], old, size - old);
        Array.Fill(_normals, Vector3.UnitX, old, size - old);
        _triangleDict.EnsureVertexCapacity(size);
        _paralelDictByXYZ.EnsureVertexCapacity(size);
        _changedVertices.EnsureCapacity(size);
        _freeVertexSlots.EnsureCapacity(size);
        _layoutChanged = true;
    }

    /// <summary>
    /// A slot for a new triangle: the next spare one while they last, then the most recently hidden one (most
    /// often hidden by this very dig, so its range is being sent anyway).
    /// </summary>
    private void EmitTriangle(int submesh, int a, int b, int c)
    {
        var y = submesh == 0 ? NewSurfaceSlot() : NewWallSlot();
        var indexes = submesh == 0 ? _surfaceIndexes : _wallIndexes;
        indexes[y] = a;
        _triangleDict.Add(a, submesh, y);
        indexes[y + 1] = b;
        _triangleDict.Add(b, submesh, y + 1);
        indexes[y + 2] = c;
        _triangleDict.Add(c, submesh, y + 2);
    }

    private int NewSurfaceSlot()
    {
        if (_surfaceIndexCount + 3 > _surfaceIndexes.Length)
        {
            if (_freeSurfaceSlots.TryTake(out var t))
            {
                MarkIndexes(0, 3 * t, 3);
                return 3 * t;
            }
            GrowIndexes(ref _surfaceIndexes, _changedSurface, _freeSurfaceSlots);
        }
        var start = _surfaceIndexCount;
        _surfaceIndexCount += 3;
        return start;
    }

    private int NewWallSlot()
    {
        if (_wallIndexCount + 3 > _wallIndexes.Length)
        {
            if (_freeWallSlots.TryTake(out var t))
            {
                MarkIndexes(1, 3 * t, 3);
                return 3 * t;
            }
            GrowIndexes(ref _wallIndexes, _changedWalls, _freeWallSlots);
            _triangleDict.EnsureWallCapacity(_wallIndexes.Length);
        }
        var start = _wallIndexCount;
        _wallIndexCount += 3;
        return start;
    }

    private void GrowIndexes(ref int[] indexes, ChangedRuns changed, SlotPool pool)
    {
        var old = indexes.Length;
        Array.Resize(ref indexes, old * 2);
        FillDummyTriangles(indexes, old);
        changed.EnsureCapacity(indexes.Length / 3);
        pool.EnsureCapacity(indexes.Length / 3);
        _layoutChanged = true;
    }

    private void HideTriangle(int submesh, int start)
    {
        var indexes = submesh == 0 ? _surfaceIndexes : _wallIndexes;
        // Dug corners are set right once the dig is done with their triangles.
        for (var k = 0; k < 3; k++)
        {
            var c = indexes[start + k];
            if (!IsDug(c))
            {
                _triangleDict.Remove(c, submesh, start + k);
            }
        }
        indexes[start] = _dummy0;
        indexes[start + 1] = _dummy1;
        indexes[start + 2] = _dummy2;
        MarkIndexes(submesh, start, 3);
        (submesh == 0 ? _freeSurfaceSlots : _freeWallSlots).Free(start / 3);
    }

    /// <summary>Notes that a vertex slot below the sent count was written again.</summary>
    private void MarkVertex(int vertex)
    {
        if (!_layoutChanged && vertex < _uploadedVertexCount)
        {
            _changedVertices.Mark(vertex);
        }
    }

    /// <summary>Notes an in-place index change for the renderer; what lies past the sent count goes with the appended range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkIndexes(int submesh, int start, int count)
    {
        _ = count; // a triangle is sent whole
        if (_layoutChanged || start >= (submesh == 0 ? _uploadedSurfaceCount : _uploadedWallCount))
        {
            return;
        }
        (submesh == 0 ? _changedSurface : _changedWalls).Mark(start / 3);
    }

    private static int RoundUp3(int n) => (n + 2) / 3 * 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = Lanes.Length(v);
        return l > 1e-20f ? v / l : fallback;
    }
}
