using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>
/// A bounding-volume tree over a mesh's triangles in its local space. Built in linear time: triangles are sorted
/// by the Morton code of their centre (radix sort) and split where the codes' highest differing bit changes.
/// Its arrays are kept and reused, so rebuilding a dug asteroid piece does not churn memory.
/// <para>
/// A refresh after a small edit (a dig hides some triangles and appends others; vertices are only appended) does
/// not rebuild: changed triangles are marked dead in the tree and the changed and new ones go to a small second
/// tree that takes and drops triangles one by one, so a refresh costs what the edit changed. When those pass a
/// quarter of the first tree, the whole is rebuilt.
/// </para>
/// </summary>
internal sealed partial class MeshBvh
{
    private const int LeafSize = 4;
    private const int StackSize = 128;

    // Rays that decide inside or outside; skewed so they do not run along the axes of authored meshes.
    private static readonly Vector3 s_insideDir = Vector3.Normalize(new Vector3(0.3166f, 0.8613f, 0.3972f));

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _tris = Array.Empty<int>(); // three vertex indexes per triangle, in tree order
    private Node[] _nodes = Array.Empty<Node>();
    private ulong[] _keys = Array.Empty<ulong>();
    private ulong[] _keysTmp = Array.Empty<ulong>();
    private uint[] _codes = Array.Empty<uint>();
    private Vector3[] _centres = Array.Empty<Vector3>();
    private int[] _raw = Array.Empty<int>();
    private int[] _rawSource = Array.Empty<int>();
    private int _nodeCount;
    private int _root = -1; // 0 once built; the second tree's root moves as it takes and drops triangles
    private int _slotCount;
    private int _dead;

    // What the tree was built from, to tell a small edit from a new mesh.
    private Mesh? _builtMesh;
    private int _vertexCount;
    private readonly List<int[]> _prevIndices = new();
    private readonly List<int> _prevLengths = new();
    private readonly List<int[]> _slotOf = new();
    private readonly List<int[]> _extraOf = new();
    private MeshBvh? _extra;

    /// <summary>Live triangles.</summary>
    public int TriangleCount => _slotCount - _dead + (_extra?.TriangleCount ?? 0);

    public Bounds LocalBounds { get; private set; }

    private struct Node
    {
        public Vector3 Min;
        public int A; // interior: index of the right child; leaf: first triangle
        public Vector3 Max;
        public int Count; // leaf: its triangles; interior: ~index of the left child (below zero)

        public readonly bool IsLeaf => Count > 0;

        public readonly int Left => ~Count;
    }

    /// <summary>Whether the last build was a small update rather than a full build (for tests).</summary>
    internal bool LastBuildWasUpdate { get; private set; }

    private void FullBuild(Mesh? mesh)
    {
        _nodeCount = 0;
        _root = -1;
        _slotCount = 0;
        _dead = 0;
        _builtMesh = null;
        _extra?.ClearDynamic();
        LocalBounds = default;
        if (mesh is null)
        {
            return;
        }
        // A copy: the volume keeps the shape it was built from until the next refresh, whatever edits the mesh sees.
        var source = mesh.Vertices;
        Grow(ref _vertices, source.Length);
        Array.Copy(source, _vertices, source.Length);
        _vertexCount = source.Length;
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            total += mesh.GetIndices(s).Length / 3;
        }
        Grow(ref _raw, total * 3);
        Grow(ref _rawSource, total);
        var n = 0;
        var vcount = (uint)source.Length;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            Remember(s, idx);
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                if ((uint)a >= vcount || (uint)b >= vcount || (uint)c >= vcount || a == b || b == c || a == c)
                {
                    continue;
                }
                _raw[n * 3] = a;
                _raw[(n * 3) + 1] = b;
                _raw[(n * 3) + 2] = c;
                _rawSource[n] = (s << 27) | (i / 3);
                n++;
            }
        }
        for (var s = mesh.SubMeshCount; s < _prevLengths.Count; s++)
        {
            _prevLengths[s] = 0;
        }
        BuildFromRaw(n);
        for (var t = 0; t < _slotCount; t++)
        {
            var src = _rawSource[(int)(uint)_keys[t]];
            _slotOf[src >> 27][src & ((1 << 27) - 1)] = t;
        }
        _builtMesh = mesh;
    }

    /// <summary>Builds the tree over the first n triangles of _raw (vertex indexes into _vertices).</summary>
    private void BuildFromRaw(int n)
    {
        _nodeCount = 0;
        _root = -1;
        _slotCount = 0;
        _dead = 0;
        if (n == 0)
        {
            return;
        }
        var verts = _vertices;
        Grow(ref _centres, n);
        var vmin = new Vector3(float.PositiveInfinity);
        var vmax = new Vector3(float.NegativeInfinity);
        var cmin = vmin;
        var cmax = vmax;
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        {
            for (var t = 0; t < n; t++)
            {
                var va = verts[_raw[t * 3]];
                var vb = verts[_raw[(t * 3) + 1]];
                var vc = verts[_raw[(t * 3) + 2]];
                var lo = Vector3.Min(va, Vector3.Min(vb, vc));
                var hi = Vector3.Max(va, Vector3.Max(vb, vc));
                vmin = Vector3.Min(vmin, lo);
                vmax = Vector3.Max(vmax, hi);
                var centre = (lo + hi) * 0.5f;
                _centres[t] = centre;
                cmin = Vector3.Min(cmin, centre);
                cmax = Vector3.Max(cmax, centre);
                sx += centre.X;
                sy += centre.Y;
                sz += centre.Z;
                qx += centre.X * (double)centre.X;
                qy += centre.Y * (double)centre.Y;
                qz += centre.Z * (double)centre.Z;
            }
        }
        LocalBounds = new Bounds(vmin, vmax);
        // Codes spread over where the triangles are: a few far ones (a dug piece's hidden triangles) would
        // otherwise squeeze all the rest into a few cells. Outliers sit in the edge cells; the tree stays right.
        var mean = new Vector3((float)(sx / n), (float)(sy / n), (float)(sz / n));
        var sigma = new Vector3(
            (float)Math.Sqrt(Math.Max(0, (qx / n) - (mean.X * (double)mean.X))),
            (float)Math.Sqrt(Math.Max(0, (qy / n) - (mean.Y * (double)mean.Y))),
            (float)Math.Sqrt(Math.Max(0, (qz / n) - (mean.Z * (double)mean.Z))));
        var qlo = Vector3.Max(cmin, mean - (sigma * 4));
        var qhi = Vector3.Min(cmax, mean + (sigma * 4));
        var ext = qhi - qlo;
        const float cells = 1023f;
        var scale = new Vector3(ext.X > 0 ? cells / ext.X : 0, ext.Y > 0 ? cells / ext.Y : 0, ext.Z > 0 ? cells / ext.Z : 0);
        Grow(ref _keys, n);
        Grow(ref _keysTmp, n);
        for (var t = 0; t < n; t++)
        {
            var q = Vector3.Clamp((_centres[t] - qlo) * scale, Vector3.Zero, new Vector3(cells));
            var code = Morton.Code((uint)q.X, (uint)q.Y, (uint)q.Z);
            _keys[t] = ((ulong)code << 32) | (uint)t;
        }
        RadixSort(n);
        Grow(ref _tris, n * 3);
        Grow(ref _codes, n);
        for (var t = 0; t < n; t++)
        {
            var k = _keys[t];
            var src = (int)(uint)k * 3;
            _codes[t] = (uint)(k >> 32);
            _tris[t * 3] = _raw[src];
            _tris[(t * 3) + 1] = _raw[src + 1];
            _tris[(t * 3) + 2] = _raw[src + 2];
        }
        _slotCount = n;
        BuildNodes(n);
        _root = 0;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            array = new T[Math.Max(size, array.Length + (array.Length / 2))];
        }
    }

    /// <summary>Sorts the keys (code in the high half, triangle in the low) by code: three passes of ten bits.</summary>
    private void RadixSort(int n)
    {
        Span<int> counts = stackalloc int[1024];
        var keys = _keys;
        var tmp = _keysTmp;
        for (var shift = 32; shift < 62; shift += 10)
        {
            counts.Clear();
            for (var i = 0; i < n; i++)
            {
                counts[(int)(keys[i] >> shift) & 1023]++;
            }
            if (counts[(int)(keys[0] >> shift) & 1023] == n)
            {
                continue; // every key has the same digit here
            }
            var sum = 0;
            for (var d = 0; d < 1024; d++)
            {
                var c = counts[d];
                counts[d] = sum;
                sum += c;
            }
            for (var i = 0; i < n; i++)
            {
                var k = keys[i];
                tmp[counts[(int)(k >> shift) & 1023]++] = k;
            }
            (keys, tmp) = (tmp, keys);
        }
        _keys = keys;
        _keysTmp = tmp;
    }

    private void BuildNodes(int n)
    {
        Grow(ref _nodes, Math.Max(1, (2 * ((n + LeafSize - 1) / LeafSize)) + 1));
        Span<int> stackStart = stackalloc int[StackSize];
        Span<int> stackEnd = stackalloc int[StackSize];
        Span<int> stackParent = stackalloc int[StackSize];
        var sp = 0;
        stackStart[sp] = 0;
        stackEnd[sp] = n;
        stackParent[sp] = -1;
        sp++;
        var keys = _codes;
        while (sp > 0)
        {
            sp--;
            int start = stackStart[sp], end = stackEnd[sp], parent = stackParent[sp];
            var index = _nodeCount++;
            if (index >= _nodes.Length)
            {
                Array.Resize(ref _nodes, _nodes.Length * 2);
            }
            if (parent >= 0)
            {
                _nodes[parent].A = index; // only right children are pushed with a parent
            }
            ref var node = ref _nodes[index];
            if (end - start <= LeafSize || sp + 2 > StackSize)
            {
                node.A = start;
                node.Count = end - start;
                continue;
            }
            node.Count = ~(index + 1); // the left child is popped next
            var split = FindSplit(keys, start, end);
            // Right first, so the left child is popped next and lands right after its parent.
            stackStart[sp] = split;
            stackEnd[sp] = end;
            stackParent[sp] = index;
            sp++;
            stackStart[sp] = start;
            stackEnd[sp] = split;
            stackParent[sp] = -1;
            sp++;
        }
        // Children come after their parents, so one backward pass fills every box.
        var verts = _vertices;
        for (var i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.IsLeaf)
            {
                var mn = new Vector3(float.PositiveInfinity);
                var mx = new Vector3(float.NegativeInfinity);
                var end = (node.A + node.Count) * 3;
                for (var k = node.A * 3; k < end; k++)
                {
                    var v = verts[_tris[k]];
                    mn = Vector3.Min(mn, v);
                    mx = Vector3.Max(mx, v);
                }
                node.Min = mn;
                node.Max = mx;
            }
            else
            {
                ref var l = ref _nodes[node.Left];
                ref var r = ref _nodes[node.A];
                node.Min = Vector3.Min(l.Min, r.Min);
                node.Max = Vector3.Max(l.Max, r.Max);
            }
        }
    }

    private static int FindSplit(uint[] keys, int start, int end)
    {
        var first = keys[start];
        var last = keys[end - 1];
        if (first == last)
        {
            return (start + end) / 2;
        }
        var prefix = BitOperations(first ^ last);
        // The first key that differs from the first one above the common prefix.
        int lo = start, hi = end - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (BitOperations(first ^ keys[mid]) > prefix)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return hi;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int BitOperations(uint x) => System.Numerics.BitOperations.LeadingZeroCount(x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        var k = t * 3;
        a = _vertices[_tris[k]];
        b = _vertices[_tris[k + 1]];
        c = _vertices[_tris[k + 2]];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool BoxesTouch(in Node n, in Bounds b) =>
        n.Min.X <= b.Max.X && n.Max.X >= b.Min.X && n.Min.Y <= b.Max.Y && n.Max.Y >= b.Min.Y && n.Min.Z <= b.Max.Z && n.Max.Z >= b.Min.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Dead(int t) => _tris[t * 3] < 0;
}
