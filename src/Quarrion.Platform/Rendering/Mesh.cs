using System.Numerics;

namespace Quarrion.Platform;

/// <summary>A range of changed elements of one mesh stream, for uploading only what changed.</summary>
public readonly record struct DirtyRange(int Start, int Count)
{
    public int End => Start + Count;
}

/// <summary>Which streams of a mesh changed since the renderer last looked.</summary>
[Flags]
public enum MeshStreams
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Uv = 4,
    Uv2 = 8,
    Colors = 16,
    Indices = 32,
    All = Positions | Normals | Uv | Uv2 | Colors | Indices,
}

/// <summary>
/// Mesh data that can be read and written at run time: positions, normals, two texture channels, optional
/// colours, and submeshes of triangle indices (counter-clockwise seen from outside). Arrays may be edited in
/// place; callers report what they changed with the <c>Mark…</c> methods so a renderer uploads only that.
/// </summary>
public sealed class Mesh
{
    private readonly List<int[]> _submeshes = new();
    private readonly List<BlendShape> _blendShapes = new();
    private readonly DirtyTracker _vertexDirty = new();
    private readonly List<DirtyTracker> _indexDirty = new();
    // Trackers of dropped submeshes: a mesh rebuilt over and over (a dug piece) takes them back instead of new ones.
    private readonly List<DirtyTracker> _spareTrackers = new();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[]? _colors;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Rises with every change; a renderer compares it with the one it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Rises when the layout changes (vertex count, submesh count or sizes): a renderer re-creates its buffers.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Streams changed since <see cref="TakeChanges"/> was last called.</summary>
    public MeshStreams ChangedStreams { get; private set; } = MeshStreams.All;

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _submeshes.Count;

    /// <summary>The position array itself; edit in place and call <see cref="MarkVerticesChanged"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            var resized = value.Length != _vertices.Length;
            _vertices = value;
            if (resized)
            {
                LayoutChanged();
            }
            Changed(MeshStreams.Positions, 0, value.Length);
        }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value;
            Changed(MeshStreams.Normals, 0, value.Length);
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value;
            Changed(MeshStreams.Uv, 0, value.Length);
        }
    }

    public Vector2[] Uv2
    {
        get => _uv2;
        set
        {
            _uv2 = value;
            Changed(MeshStreams.Uv2, 0, value.Length);
        }
    }

    public Color[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Changed(MeshStreams.Colors, 0, value?.Length ?? 0);
        }
    }

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>The index array of a submesh itself; edit in place and call <see cref="MarkIndicesChanged"/>.</summary>
    public int[] GetIndices(int submesh) => _submeshes[submesh];

    public void SetIndices(int submesh, int[] indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.", nameof(indices));
        }
        while (_submeshes.Count <= submesh)
        {
            AddSubmesh();
        }
        var resized = _submeshes[submesh].Length != indices.Length;
        _submeshes[submesh] = indices;
        if (resized)
        {
            LayoutChanged();
        }
        _indexDirty[submesh].Add(0, indices.Length);
        Changed(MeshStreams.Indices, 0, 0);
    }

    public void SetSubMeshCount(int count)
    {
        while (_submeshes.Count < count)
        {
            AddSubmesh();
        }
        if (_submeshes.Count > count)
        {
            _submeshes.RemoveRange(count, _submeshes.Count - count);
            DropTrackers(count);
        }
        LayoutChanged();
    }

    private void AddSubmesh()
    {
        _submeshes.Add(Array.Empty<int>());
        var n = _spareTrackers.Count;
        if (n == 0)
        {
            _indexDirty.Add(new DirtyTracker());
            return;
        }
        var t = _spareTrackers[n - 1];
        _spareTrackers.RemoveAt(n - 1);
        t.Clear();
        _indexDirty.Add(t);
    }

    private void DropTrackers(int from)
    {
        for (var i = from; i < _indexDirty.Count; i++)
        {
            _spareTrackers.Add(_indexDirty[i]);
        }
        _indexDirty.RemoveRange(from, _indexDirty.Count - from);
    }

    /// <summary>Reports positions (and what depends on them) changed in place.</summary>
    public void MarkVerticesChanged(int start, int count, MeshStreams streams = MeshStreams.Positions | MeshStreams.Normals) =>
        Changed(streams, start, count);

    public void MarkIndicesChanged(int submesh, int start, int count)
    {
        _indexDirty[submesh].Add(start, count);
        Changed(MeshStreams.Indices, 0, 0);
    }

    /// <summary>Changed vertex ranges (all streams share them) since the last <see cref="TakeChanges"/>.</summary>
    public IReadOnlyList<DirtyRange> DirtyVertexRanges => _vertexDirty.Ranges;

    public IReadOnlyList<DirtyRange> DirtyIndexRanges(int submesh) => _indexDirty[submesh].Ranges;

    /// <summary>Called by a renderer after it uploaded the changes; returns the streams that had changed.</summary>
    public MeshStreams TakeChanges()
    {
        var s = ChangedStreams;
        ChangedStreams = MeshStreams.None;
        _vertexDirty.Clear();
        foreach (var d in _indexDirty)
        {
            d.Clear();
        }
        return s;
    }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = null;
        _submeshes.Clear();
        DropTrackers(0);
        _blendShapes.Clear();
        Bounds = default;
        LayoutChanged();
        Changed(MeshStreams.All, 0, 0);
    }

    public void AddBlendShape(string name, Vector3[] deltaVertices)
    {
        if (deltaVertices.Length != _vertices.Length)
        {
            throw new ArgumentException("A blend shape moves every vertex.", nameof(deltaVertices));
        }
        _blendShapes.Add(new BlendShape(name, deltaVertices));
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var b = new Bounds(_vertices[0], _vertices[0]);
        foreach (var v in _vertices)
        {
            b.Encapsulate(v);
        }
        Bounds = b;
    }

    /// <summary>Area-weighted vertex normals from every submesh's triangles.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length)
        {
            _normals = new Vector3[_vertices.Length];
        }
        else
        {
            Array.Clear(_normals);
        }
        foreach (var idx in _submeshes)
        {
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += n;
                _normals[b] += n;
                _normals[c] += n;
            }
        }
        for (var i = 0; i < _normals.Length; i++)
        {
            var l = _normals[i].Length();
            _normals[i] = l > 1e-20f ? _normals[i] / l : Vector3.UnitY;
        }
        Changed(MeshStreams.Normals, 0, _normals.Length);
    }

    /// <summary>A copy with arrays of its own.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _uv2 = (Vector2[])_uv2.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            Bounds = Bounds,
        };
        foreach (var s in _submeshes)
        {
            m._submeshes.Add((int[])s.Clone());
            m._indexDirty.Add(new DirtyTracker());
        }
        foreach (var b in _blendShapes)
        {
            m._blendShapes.Add(b);
        }
        return m;
    }

    private void LayoutChanged()
    {
        LayoutVersion++;
        ChangedStreams = MeshStreams.All;
    }

    private void Changed(MeshStreams streams, int start, int count)
    {
        Version++;
        ChangedStreams |= streams;
        if (count > 0 && (streams & ~MeshStreams.Indices) != 0)
        {
            _vertexDirty.Add(start, count);
        }
    }
}

public sealed record BlendShape(string Name, Vector3[] DeltaVertices);

/// <summary>
/// A short sorted list of changed ranges. Past <see cref="MaxRanges"/> the two ranges with the smallest gap
/// between them merge, so scattered edits (a dig touches vertices all over the array) still cover little more
/// than what changed.
/// </summary>
internal sealed class DirtyTracker
{
    public const int MaxRanges = 32;
    private readonly List<DirtyRange> _ranges = new(MaxRanges + 1);

    public IReadOnlyList<DirtyRange> Ranges => _ranges;

    public void Clear() => _ranges.Clear();

    public void Add(int start, int count)
    {
        if (count <= 0)
        {
            return;
        }
        var end = start + count;
        var n = _ranges.Count;
        // Edits mostly come in ascending order: past the last range, or on it, nothing else needs looking at.
        if (n == 0 || start > _ranges[n - 1].End)
        {
            _ranges.Add(new DirtyRange(start, count));
            if (n + 1 > MaxRanges)
            {
                MergeClosest();
            }
            return;
        }
        var last = _ranges[n - 1];
        if (start >= last.Start)
        {
            _ranges[n - 1] = new DirtyRange(last.Start, Math.Max(end, last.End) - last.Start);
            return;
        }
        // First range that ends at or after the new start; everything from there that touches it merges in.
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_ranges[mid].End < start)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        var i = lo;
        var s = start;
        var e = end;
        var j = i;
        while (j < _ranges.Count && _ranges[j].Start <= end)
        {
            s = Math.Min(s, _ranges[j].Start);
            e = Math.Max(e, _ranges[j].End);
            j++;
        }
        _ranges.RemoveRange(i, j - i);
        _ranges.Insert(i, new DirtyRange(s, e - s));
        if (_ranges.Count > MaxRanges)
        {
            MergeClosest();
        }
    }

    private void MergeClosest()
    {
        var best = 0;
        var gap = int.MaxValue;
        for (var k = 0; k + 1 < _ranges.Count; k++)
        {
            var g = _ranges[k + 1].Start - _ranges[k].End;
            if (g < gap)
            {
                gap = g;
                best = k;
            }
        }
        var a = _ranges[best];
        var b = _ranges[best + 1];
        _ranges[best] = new DirtyRange(a.Start, b.End - a.Start);
        _ranges.RemoveAt(best + 1);
    }
}
