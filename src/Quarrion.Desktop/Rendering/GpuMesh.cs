using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform;
using PMesh = Quarrion.Platform.Mesh;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// The GPU copy of one mesh: a vertex buffer with spare room and, per submesh, an index buffer of its live
/// triangles (<see cref="LiveTriangles"/>). A mesh that grows inside that room keeps its buffers; only what
/// differs from what the GPU holds is sent, so an array that doubled (and reports itself changed as a whole)
/// costs a comparison, not an upload.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    /// <summary>Differences closer than this many vertices go up in one call.</summary>
    private const int JoinGap = 32;

    private readonly GraphicsDevice _device;
    private readonly List<DirtyRange> _plan = new(16);
    private readonly List<DirtyRange> _runs = new(64);
    private readonly BufferUsage _usage;

    // What the vertex buffer holds: _staging[0.._valid) equals the GPU copy.
    private MeshVertex[] _staging = Array.Empty<MeshVertex>();
    private int _valid;
    private int _vertexCount;
    private LiveTriangles?[] _indexBuffers = Array.Empty<LiveTriangles?>();
    private int _subMeshes;

    // One submesh may be split by sides (see Renderer.CoveredSides): the triangles lying in side k's plane go to
    // _sides[k], the rest stay in its own buffer, so a hidden side is simply not drawn.
    private int _sideSubMesh = -1;
    private CoveredSide[]? _sidesSource;
    private System.Numerics.Vector4[] _sidePlanes = Array.Empty<System.Numerics.Vector4>();
    private LiveTriangles[] _sides = Array.Empty<LiveTriangles>();
    private byte[] _classes = Array.Empty<byte>();
    private int _layoutVersion = int.MinValue;
    private int _version = int.MinValue;

    /// <summary><paramref name="readable"/> keeps the buffers readable, for checking them (a little slower).</summary>
    public GpuMesh(GraphicsDevice device, bool readable = false)
    {
        _device = device;
        _usage = readable ? BufferUsage.None : BufferUsage.WriteOnly;
    }

    public DynamicVertexBuffer? Vertices { get; private set; }

    public int SubMeshCount => _subMeshes;

    public int VertexCount => _vertexCount;

    public long LastUsedFrame { get; set; }

    /// <summary>Elements sent by the last sync (vertices + indices), for the statistics.</summary>
    public int LastUploadElements { get; private set; }

    public IndexBuffer? Indices(int submesh) => _indexBuffers[submesh]?.Buffer;

    /// <summary>Indices of the submesh's live triangles, which is what is drawn.</summary>
    public int IndexCount(int submesh) => _indexBuffers[submesh]?.IndexCount ?? 0;

    /// <summary>The submesh split by sides, or -1.</summary>
    public int SideSubMesh => _sideSubMesh;

    public int SideCount => _sides.Length;

    public IndexBuffer? SideIndices(int side) => _sides[side].Buffer;

    public int SideIndexCount(int side) => _sides[side].IndexCount;

    /// <summary>Side <paramref name="side"/>'s plane in the mesh's space (normal, offset); its triangles face along the normal.</summary>
    public System.Numerics.Vector4 SidePlane(int side) => _sidePlanes[side];

    /// <summary>
    /// Splits <paramref name="submesh"/> by the given sides from the next sync on (-1 or no sides: no split).
    /// A new split sends the whole mesh again once.
    /// </summary>
    public void UseSides(int submesh, CoveredSide[] sides)
    {
        if (submesh < 0 || sides.Length == 0)
        {
            submesh = -1;
            sides = Array.Empty<CoveredSide>();
        }
        if (submesh == _sideSubMesh && ReferenceEquals(sides, _sidesSource))
        {
            return;
        }
        foreach (var b in _sides)
        {
            b.Dispose();
        }
        _sideSubMesh = submesh;
        _sidesSource = sides;
        _sidePlanes = new System.Numerics.Vector4[sides.Length];
        _sides = new LiveTriangles[sides.Length];
        for (var k = 0; k < sides.Length; k++)
        {
            var p = sides[k].Plane;
            _sidePlanes[k] = new System.Numerics.Vector4(p.Normal, p.D);
            _sides[k] = new LiveTriangles(_device, _usage);
        }
        if (_sideSubMesh >= 0 && _sideSubMesh < _indexBuffers.Length)
        {
            _indexBuffers[_sideSubMesh]?.Dispose();
            _indexBuffers[_sideSubMesh] = null;
        }
        _layoutVersion = int.MinValue;
    }

    /// <summary>Room for a buffer that has to grow to <paramref name="count"/>: twice, so an array that doubles fits once more.</summary>
    internal static int Room(int count) => count <= 32 ? 64 : count * 2;

    /// <summary>
    /// Room for a buffer made for the first time: just the count. The rock's pieces come with their room for
    /// digging already in their arrays, and most other meshes never change size.
    /// </summary>
    internal static int FirstRoom(int count) => Math.Max(count, 64);

    /// <summary>Brings the GPU copy up to date with the mesh.</summary>
    public void Sync(PMesh mesh)
    {
        LastUploadElements = 0;
        if (mesh.LayoutVersion == _layoutVersion && mesh.Version == _version && Vertices is not null)
        {
            return;
        }
        var layout = mesh.LayoutVersion != _layoutVersion;
        var streams = layout ? MeshStreams.All : mesh.ChangedStreams;
        SyncVertices(mesh, (streams & ~MeshStreams.Indices) != 0);
        SyncIndices(mesh, layout, (streams & MeshStreams.Indices) != 0, (streams & MeshStreams.Positions) != 0);
        _layoutVersion = mesh.LayoutVersion;
        _version = mesh.Version;
        mesh.TakeChanges();
    }

    private void SyncVertices(PMesh mesh, bool changed)
    {
        var n = mesh.VertexCount;
        _vertexCount = n;
        if (n == 0)
        {
            return;
        }
        if (Vertices is null || Vertices.VertexCount < n)
        {
            var room = Vertices is null ? FirstRoom(n) : Room(n);
            Vertices?.Dispose();
            Vertices = new DynamicVertexBuffer(_device, MeshVertex.Declaration, room, _usage);
            if (_staging.Length < room)
            {
                // Grown once per buffer; the old copy is garbage once, not every frame.
                _staging = new MeshVertex[room];
            }
            Fill(mesh, 0, n);
            Vertices.SetData(_staging, 0, n);
            _valid = n;
            LastUploadElements += n;
            return;
        }
        if (!changed)
        {
            return;
        }
        // Vertices past what the GPU holds are new whatever the ranges say.
        var known = Math.Min(_valid, n);
        UploadPlan.Plan(mesh.DirtyVertexRanges, known, _plan);
        _runs.Clear();
        foreach (var r in _plan)
        {
            FillChanged(mesh, r.Start, r.Count);
        }
        if (n > known)
        {
            FillChanged(mesh, known, n - known);
        }
        foreach (var r in _runs)
        {
            Vertices.SetData(r.Start * MeshVertex.Stride, _staging, r.Start, r.Count, MeshVertex.Stride, SetDataOptions.None);
            LastUploadElements += r.Count;
        }
        _valid = Math.Max(_valid, n);
    }

    private void SyncIndices(PMesh mesh, bool layout, bool changed, bool moved)
    {
        var subs = mesh.SubMeshCount;
        if (_indexBuffers.Length < subs)
        {
            Array.Resize(ref _indexBuffers, subs);
        }
        _subMeshes = subs;
        for (var s = 0; s < subs; s++)
        {
            if (!changed && !layout && !moved)
            {
                continue;
            }
            var live = _indexBuffers[s] ??= new LiveTriangles(_device, _usage);
            if (s != _sideSubMesh)
            {
                live.Filter(null, 0);
                LastUploadElements += live.Sync(mesh.GetIndices(s), mesh.Vertices, mesh.Bounds, mesh.DirtyIndexRanges(s), layout, moved);
                continue;
            }
            // Moved corners can take a triangle onto a side or off it: then every triangle is sorted again.
            var idx = mesh.GetIndices(s);
            var whole = layout || moved;
            Classify(idx, mesh.Vertices, mesh.DirtyIndexRanges(s), whole);
            live.Filter(_classes, 0);
            LastUploadElements += live.Sync(idx, mesh.Vertices, mesh.Bounds, mesh.DirtyIndexRanges(s), whole, moved);
            for (var k = 0; k < _sides.Length; k++)
            {
                _sides[k].Filter(_classes, (byte)(k + 1));
                LastUploadElements += _sides[k].Sync(idx, mesh.Vertices, mesh.Bounds, mesh.DirtyIndexRanges(s), whole, moved);
            }
        }
    }

    private int _classified;

    /// <summary>Sorts the split submesh's triangles by the side whose plane holds all three corners (0: none).</summary>
    private void Classify(int[] idx, System.Numerics.Vector3[] pos, IReadOnlyList<DirtyRange> dirty, bool whole)
    {
        var triangles = idx.Length / 3;
        if (_classes.Length < triangles)
        {
            // Grown with the index buffers' room, not every frame.
            Array.Resize(ref _classes, _classes.Length == 0 ? FirstRoom(triangles) : Room(triangles));
            whole = true;
        }
        if (whole)
        {
            ClassifyRange(idx, pos, 0, triangles);
        }
        else
        {
            for (var i = 0; i < dirty.Count; i++)
            {
                var r = dirty[i];
                ClassifyRange(idx, pos, Math.Max(0, r.Start / 3), Math.Min(triangles, (r.End + 2) / 3));
            }
            if (triangles > _classified)
            {
                ClassifyRange(idx, pos, _classified, triangles);
            }
        }
        _classified = triangles;
    }

    private void ClassifyRange(int[] idx, System.Numerics.Vector3[] pos, int from, int to)
    {
        for (var t = from; t < to; t++)
        {
            _classes[t] = SideOf(idx, pos, t);
        }
    }

    private byte SideOf(int[] idx, System.Numerics.Vector3[] pos, int t)
    {
        int a = idx[3 * t], b = idx[(3 * t) + 1], c = idx[(3 * t) + 2];
        if ((uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length)
        {
            return 0;
        }
        for (var k = 0; k < _sidePlanes.Length; k++)
        {
            var p = _sidePlanes[k];
            if (OnPlane(p, pos[a]) && OnPlane(p, pos[b]) && OnPlane(p, pos[c]))
            {
                return (byte)(k + 1);
            }
        }
        return 0;
    }

    /// <summary>Within rounding of the plane: a corner computed on a side lies a few millionths off it.</summary>
    internal static bool OnPlane(System.Numerics.Vector4 plane, System.Numerics.Vector3 p) =>
        MathF.Abs((plane.X * p.X) + (plane.Y * p.Y) + (plane.Z * p.Z) + plane.W) <= 1e-4f * (1f + p.Length());

    private static MeshVertex VertexOf(PMesh mesh, int i)
    {
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var p = mesh.Vertices[i];
        var nn = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
        var t = i < uv.Length ? uv[i] : default;
        return new MeshVertex
        {
            Position = new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z),
            Normal = new Microsoft.Xna.Framework.Vector3(nn.X, nn.Y, nn.Z),
            Uv = new Microsoft.Xna.Framework.Vector2(t.X, t.Y),
            Color = col is not null && i < col.Length ? col[i].ToXna() : Microsoft.Xna.Framework.Color.White,
        };
    }

    /// <summary>Interleaves the mesh's streams into the staging vertices of a range.</summary>
    private void Fill(PMesh mesh, int start, int count)
    {
        var end = Math.Min(start + count, mesh.VertexCount);
        for (var i = start; i < end; i++)
        {
            _staging[i] = VertexOf(mesh, i);
        }
    }

    /// <summary>
    /// Refreshes the staging vertices of a range and adds the runs that really changed to the upload list; runs
    /// a few vertices apart are joined, and past the buffer's valid part everything counts as changed.
    /// </summary>
    private void FillChanged(PMesh mesh, int start, int count)
    {
        var end = Math.Min(start + count, mesh.VertexCount);
        var runStart = -1;
        var lastChanged = -1;
        for (var i = start; i < end; i++)
        {
            var v = VertexOf(mesh, i);
            if (i < _valid && Same(in _staging[i], in v))
            {
                continue;
            }
            _staging[i] = v;
            if (runStart >= 0 && i - lastChanged > JoinGap)
            {
                AddRun(runStart, lastChanged + 1);
                runStart = -1;
            }
            if (runStart < 0)
            {
                runStart = i;
            }
            lastChanged = i;
        }
        if (runStart >= 0)
        {
            AddRun(runStart, lastChanged + 1);
        }
    }

    private void AddRun(int start, int end)
    {
        if (_runs.Count > 0 && start - _runs[^1].End <= JoinGap)
        {
            var last = _runs[^1];
            _runs[^1] = new DirtyRange(last.Start, end - last.Start);
            return;
        }
        _runs.Add(new DirtyRange(start, end - start));
    }

    private static bool Same(in MeshVertex a, in MeshVertex b) =>
        a.Position == b.Position && a.Normal == b.Normal && a.Uv == b.Uv && a.Color == b.Color;

    /// <summary>
    /// Reads the GPU copy back and counts the elements that differ from the mesh (positions, normals and
    /// indices), to check that range uploads leave the same buffers a whole upload would.
    /// </summary>
    public int CountMismatches(PMesh mesh)
    {
        if (Vertices is null || mesh.Version != _version || mesh.LayoutVersion != _layoutVersion)
        {
            return 0;
        }
        var back = new MeshVertex[Vertices.VertexCount];
        Vertices.GetData(back);
        var bad = 0;
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        for (var i = 0; i < _vertexCount; i++)
        {
            var p = pos[i];
            var n = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
            if (back[i].Position != new Microsoft.Xna.Framework.Vector3(p.X, p.Y, p.Z) || back[i].Normal != new Microsoft.Xna.Framework.Vector3(n.X, n.Y, n.Z))
            {
                bad++;
            }
        }
        for (var s = 0; s < _subMeshes; s++)
        {
            bad += _indexBuffers[s]?.CountMismatches(mesh.GetIndices(s), mesh.Vertices) ?? 0;
        }
        if (_sideSubMesh >= 0 && _sideSubMesh < _subMeshes)
        {
            foreach (var side in _sides)
            {
                bad += side.CountMismatches(mesh.GetIndices(_sideSubMesh), mesh.Vertices);
            }
        }
        return bad;
    }

    public void Dispose()
    {
        Vertices?.Dispose();
        foreach (var b in _indexBuffers)
        {
            b?.Dispose();
        }
        foreach (var b in _sides)
        {
            b.Dispose();
        }
    }
}
