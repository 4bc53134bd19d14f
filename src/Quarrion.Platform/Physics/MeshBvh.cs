using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quarrion.Platform;

/// <summary>
/// A bounding-volume tree over a mesh's triangles in its local space. Built in linear time: triangles are sorted
/// by the Morton code of their centre (radix sort) and split where the codes' highest differing bit changes.
/// Its arrays are kept and reused, so rebuilding a dug asteroid piece does not churn memory.
/// <para>
/// A refresh after a small edit (a dig hides some triangles and appends others; vertices are only appended) does
/// not rebuild: changed triangles are marked dead in the tree and the changed and new ones go to a small second
/// tree. When those pass a quarter of the first tree, the whole is rebuilt.
/// </para>
/// </summary>
internal sealed class MeshBvh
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
    private int _slotCount;
    private int _dead;

    // What the tree was built from, to tell a small edit from a new mesh.
    private Mesh? _builtMesh;
    private int _vertexCount;
    private readonly List<int[]> _prevIndices = new();
    private readonly List<int> _prevLengths = new();
    private readonly List<int[]> _slotOf = new();
    private readonly List<bool[]> _inExtra = new();
    private readonly List<int> _extraSources = new();
    private MeshBvh? _extra;

    /// <summary>Live triangles.</summary>
    public int TriangleCount => _slotCount - _dead + (_extra?.TriangleCount ?? 0);

    public Bounds LocalBounds { get; private set; }

    private struct Node
    {
        public Vector3 Min;
        public int A; // interior: index of the right child (the left one follows the node); leaf: first triangle
        public Vector3 Max;
        public int Count; // 0 for an interior node
    }

    /// <summary>Whether the last build was a small update rather than a full build (for tests).</summary>
    internal bool LastBuildWasUpdate { get; private set; }

    public void Build(Mesh? mesh)
    {
        LastBuildWasUpdate = mesh is not null && TryUpdate(mesh);
        if (!LastBuildWasUpdate)
        {
            FullBuild(mesh);
        }
    }

    private void FullBuild(Mesh? mesh)
    {
        _nodeCount = 0;
        _slotCount = 0;
        _dead = 0;
        _builtMesh = null;
        _extra = null;
        _extraSources.Clear();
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

    /// <summary>Keeps a copy of a submesh's indexes, and clears its slot and extra tables.</summary>
    private void Remember(int s, int[] idx)
    {
        while (_prevIndices.Count <= s)
        {
            _prevIndices.Add(Array.Empty<int>());
            _prevLengths.Add(0);
            _slotOf.Add(Array.Empty<int>());
            _inExtra.Add(Array.Empty<bool>());
        }
        var prev = _prevIndices[s];
        if (prev.Length < idx.Length)
        {
            prev = new int[idx.Length + (idx.Length / 4)];
            _prevIndices[s] = prev;
        }
        Array.Copy(idx, prev, idx.Length);
        _prevLengths[s] = idx.Length;
        var tris = idx.Length / 3;
        var slots = _slotOf[s];
        if (slots.Length < tris)
        {
            slots = new int[tris + (tris / 4)];
            _slotOf[s] = slots;
            _inExtra[s] = new bool[slots.Length];
        }
        Array.Fill(slots, -1);
        Array.Clear(_inExtra[s]);
    }

    /// <summary>
    /// A small edit of the mesh it was built from: vertices only appended, index lists only changed in place or
    /// grown. Returns false when a full build is due instead.
    /// </summary>
    private bool TryUpdate(Mesh mesh)
    {
        if (!ReferenceEquals(mesh, _builtMesh) || _nodeCount == 0 || mesh.SubMeshCount != _prevIndices.Count)
        {
            return false;
        }
        var source = mesh.Vertices;
        if (source.Length < _vertexCount
            || !MemoryMarshal.AsBytes(source.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount))))
        {
            return false;
        }
        var grownBy = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var len = mesh.GetIndices(s).Length;
            if (len < _prevLengths[s])
            {
                return false;
            }
            grownBy += (len - _prevLengths[s]) / 3;
        }
        var budget = _slotCount / 4;
        if (_extraSources.Count + grownBy > budget)
        {
            return false;
        }
        // First look only (a full build may still be cheaper), then mark.
        var changed = 0;
        for (var s = 0; s < mesh.SubMeshCount && changed <= budget; s++)
        {
            changed += CountChanged(mesh.GetIndices(s), _prevIndices[s], _prevLengths[s], budget - changed);
        }
        if (_extraSources.Count + grownBy + changed > budget || _dead + changed > budget)
        {
            return false;
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            var prev = _prevIndices[s];
            var oldLen = _prevLengths[s];
            EnsureTables(s, idx.Length / 3);
            for (var start = 0; start < oldLen; start += CompareBlock)
            {
                var len = Math.Min(CompareBlock, oldLen - start);
                if (idx.AsSpan(start, len).SequenceEqual(prev.AsSpan(start, len)))
                {
                    continue;
                }
                for (var i = start; i + 2 < start + len; i += 3)
                {
                    if (idx[i] != prev[i] || idx[i + 1] != prev[i + 1] || idx[i + 2] != prev[i + 2])
                    {
                        MarkChanged(s, i / 3);
                    }
                }
            }
            for (var i = oldLen; i + 2 < idx.Length; i += 3)
            {
                MarkChanged(s, i / 3);
            }
            if (prev.Length < idx.Length)
            {
                Array.Resize(ref prev, idx.Length + (idx.Length / 4));
                _prevIndices[s] = prev;
            }
            Array.Copy(idx, prev, idx.Length);
            _prevLengths[s] = idx.Length;
        }
        // Take the appended vertices.
        if (_vertices.Length < source.Length)
        {
            Array.Resize(ref _vertices, source.Length + (source.Length / 4));
        }
        Array.Copy(source, _vertexCount, _vertices, _vertexCount, source.Length - _vertexCount);
        _vertexCount = source.Length;
        BuildExtra();
        return true;
    }

    // A dig changes few triangles, so most blocks compare equal and are skipped at memory speed.
    private const int CompareBlock = 96;

    private static int CountChanged(int[] idx, int[] prev, int oldLen, int limit)
    {
        var changed = 0;
        for (var start = 0; start < oldLen && changed <= limit; start += CompareBlock)
        {
            var len = Math.Min(CompareBlock, oldLen - start);
            if (idx.AsSpan(start, len).SequenceEqual(prev.AsSpan(start, len)))
            {
                continue;
            }
            for (var i = start; i + 2 < start + len; i += 3)
            {
                if (idx[i] != prev[i] || idx[i + 1] != prev[i + 1] || idx[i + 2] != prev[i + 2])
                {
                    changed++;
                }
            }
        }
        return changed;
    }

    private void EnsureTables(int s, int tris)
    {
        var slots = _slotOf[s];
        if (slots.Length >= tris)
        {
            return;
        }
        var extra = _inExtra[s];
        var old = slots.Length;
        var size = tris + (tris / 4);
        Array.Resize(ref slots, size);
        Array.Resize(ref extra, size);
        Array.Fill(slots, -1, old, size - old);
        _slotOf[s] = slots;
        _inExtra[s] = extra;
    }

    /// <summary>The triangle at (submesh, index) is served by the extra tree from now on.</summary>
    private void MarkChanged(int s, int tri)
    {
        var slot = _slotOf[s][tri];
        if (slot >= 0)
        {
            _tris[slot * 3] = -1; // dead: skipped by every query
            _slotOf[s][tri] = -1;
            _dead++;
        }
        if (!_inExtra[s][tri])
        {
            _inExtra[s][tri] = true;
            _extraSources.Add((s << 27) | tri);
        }
    }

    private void BuildExtra()
    {
        _extra ??= new MeshBvh();
        var e = _extra;
        e._vertices = _vertices;
        e._vertexCount = _vertexCount;
        Grow(ref e._raw, _extraSources.Count * 3);
        var n = 0;
        var vcount = (uint)_vertexCount;
        foreach (var src in _extraSources)
        {
            var s = src >> 27;
            var i = (src & ((1 << 27) - 1)) * 3;
            if (i + 2 >= _prevLengths[s])
            {
                continue;
            }
            var idx = _prevIndices[s];
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= vcount || (uint)b >= vcount || (uint)c >= vcount || a == b || b == c || a == c)
            {
                continue;
            }
            e._raw[n * 3] = a;
            e._raw[(n * 3) + 1] = b;
            e._raw[(n * 3) + 2] = c;
            n++;
        }
        e.LocalBounds = default;
        e.BuildFromRaw(n);
        var main = new Bounds(_nodes[0].Min, _nodes[0].Max);
        LocalBounds = e._slotCount == 0 ? main : new Bounds(Vector3.Min(main.Min, e.LocalBounds.Min), Vector3.Max(main.Max, e.LocalBounds.Max));
    }

    /// <summary>Builds the tree over the first n triangles of _raw (vertex indexes into _vertices).</summary>
    private void BuildFromRaw(int n)
    {
        _nodeCount = 0;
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
            node.Count = 0;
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
            if (node.Count > 0)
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
                ref var l = ref _nodes[i + 1];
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

    // ---- queries ---------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Dead(int t) => _tris[t * 3] < 0;

    /// <summary>
    /// Whether the convex volume touches a triangle. The tree is pruned with <paramref name="localBox"/>; triangles
    /// are moved by <paramref name="toWorld"/> first when <paramref name="transform"/> is set.
    /// </summary>
    public bool TouchesAny(in WorldShape q, in Bounds localBox, bool transform, in Matrix4x4 toWorld, ref int witness)
    {
        var extra = _extra;
        if (witness >= 0)
        {
            if (witness < _slotCount)
            {
                if (!Dead(witness) && TouchesOne(in q, witness, transform, in toWorld))
                {
                    return true;
                }
            }
            else if (extra is not null && witness - _slotCount < extra._slotCount && extra.TouchesOne(in q, witness - _slotCount, transform, in toWorld))
            {
                return true;
            }
        }
        if (TouchesTree(in q, in localBox, transform, in toWorld, out var found))
        {
            witness = found;
            return true;
        }
        if (extra is not null && extra.TouchesTree(in q, in localBox, transform, in toWorld, out found))
        {
            witness = _slotCount + found;
            return true;
        }
        return false;
    }

    private bool TouchesTree(in WorldShape q, in Bounds localBox, bool transform, in Matrix4x4 toWorld, out int found)
    {
        found = -1;
        if (_nodeCount == 0)
        {
            return false;
        }
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var i = stack[--sp];
            ref var node = ref _nodes[i];
            if (!BoxesTouch(in node, in localBox))
            {
                continue;
            }
            if (node.Count == 0)
            {
                stack[sp++] = node.A;
                stack[sp++] = i + 1;
                continue;
            }
            var end = node.A + node.Count;
            for (var t = node.A; t < end; t++)
            {
                if (!Dead(t) && TouchesOne(in q, t, transform, in toWorld))
                {
                    found = t;
                    return true;
                }
            }
        }
        return false;
    }

    private bool TouchesOne(in WorldShape q, int t, bool transform, in Matrix4x4 toWorld)
    {
        Triangle(t, out var a, out var b, out var c);
        if (transform)
        {
            a = Vector3.Transform(a, toWorld);
            b = Vector3.Transform(b, toWorld);
            c = Vector3.Transform(c, toWorld);
        }
        return Shapes.TouchesTriangle(in q, a, b, c);
    }

    /// <summary>Whether a local point lies inside the closed mesh: a ray from it crosses the surface an odd number of times.</summary>
    public bool Contains(Vector3 p)
    {
        if (TriangleCount == 0 || !LocalBounds.Contains(p))
        {
            return false;
        }
        // Towards the nearest side of the box, so the ray crosses as little of the tree as it can.
        var lb = LocalBounds;
        var best = p.Y - lb.Min.Y;
        var side = -Vector3.UnitY;
        Nearer(lb.Max.Y - p.Y, Vector3.UnitY, ref best, ref side);
        Nearer(p.X - lb.Min.X, -Vector3.UnitX, ref best, ref side);
        Nearer(lb.Max.X - p.X, Vector3.UnitX, ref best, ref side);
        Nearer(p.Z - lb.Min.Z, -Vector3.UnitZ, ref best, ref side);
        Nearer(lb.Max.Z - p.Z, Vector3.UnitZ, ref best, ref side);
        var d = Vector3.Normalize(side + (s_insideDir * 0.25f));
        var crossings = Crossings(p, d) + (_extra?.Crossings(p, d) ?? 0);
        return (crossings & 1) == 1;
    }

    private int Crossings(Vector3 p, Vector3 d)
    {
        if (_nodeCount == 0)
        {
            return 0;
        }
        var inv = SafeInverse(d);
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = 0;
        var crossings = 0;
        while (sp > 0)
        {
            var i = stack[--sp];
            ref var node = ref _nodes[i];
            if (!RayBox(p, inv, node.Min, node.Max, float.PositiveInfinity, out _))
            {
                continue;
            }
            if (node.Count == 0)
            {
                stack[sp++] = node.A;
                stack[sp++] = i + 1;
                continue;
            }
            var end = node.A + node.Count;
            for (var t = node.A; t < end; t++)
            {
                if (Dead(t))
                {
                    continue;
                }
                Triangle(t, out var a, out var b, out var c);
                if (Shapes.RayTriangle(p, d, a, b, c, out _, out _))
                {
                    crossings++;
                }
            }
        }
        return crossings;
    }

    private static void Nearer(float distance, Vector3 dir, ref float best, ref Vector3 side)
    {
        if (distance < best)
        {
            best = distance;
            side = dir;
        }
    }

    /// <summary>The nearest outer face the local ray meets within <paramref name="max"/> (in units of the ray's direction).</summary>
    public bool RayNearest(Vector3 o, Vector3 d, float max, out float tHit, out Vector3 normal)
    {
        var hit = RayTree(o, d, max, out tHit, out normal);
        if (_extra is not null && _extra.RayTree(o, d, hit ? tHit : max, out var t2, out var n2))
        {
            tHit = t2;
            normal = n2;
            hit = true;
        }
        return hit;
    }

    private bool RayTree(Vector3 o, Vector3 d, float max, out float tHit, out Vector3 normal)
    {
        tHit = float.PositiveInfinity;
        normal = default;
        if (_nodeCount == 0)
        {
            return false;
        }
        var inv = SafeInverse(d);
        Span<int> stack = stackalloc int[StackSize];
        var sp = 0;
        stack[sp++] = 0;
        var best = max;
        var found = -1;
        while (sp > 0)
        {
            var i = stack[--sp];
            ref var node = ref _nodes[i];
            if (!RayBox(o, inv, node.Min, node.Max, best, out _))
            {
                continue;
            }
            if (node.Count == 0)
            {
                // Visit the nearer child first so the far one is usually pruned.
                var left = i + 1;
                var right = node.A;
                var hl = RayBox(o, inv, _nodes[left].Min, _nodes[left].Max, best, out var tl);
                var hr = RayBox(o, inv, _nodes[right].Min, _nodes[right].Max, best, out var tr);
                if (hl && hr)
                {
                    if (tl <= tr)
                    {
                        stack[sp++] = right;
                        stack[sp++] = left;
                    }
                    else
                    {
                        stack[sp++] = left;
                        stack[sp++] = right;
                    }
                }
                else if (hl)
                {
                    stack[sp++] = left;
                }
                else if (hr)
                {
                    stack[sp++] = right;
                }
                continue;
            }
            var end = node.A + node.Count;
            for (var t = node.A; t < end; t++)
            {
                if (Dead(t))
                {
                    continue;
                }
                Triangle(t, out var a, out var b, out var c);
                if (Shapes.RayTriangle(o, d, a, b, c, 1e-5f, out var th, out var front) && front && th <= best)
                {
                    best = th;
                    found = t;
                }
            }
        }
        if (found < 0)
        {
            return false;
        }
        Triangle(found, out var fa, out var fb, out var fc);
        normal = Vector3.Normalize(Vector3.Cross(fb - fa, fc - fa));
        tHit = best;
        return true;
    }

    private static Vector3 SafeInverse(Vector3 d)
    {
        // A zero component would make 0 * infinity on a slab's plane; a tiny one keeps the arithmetic finite.
        static float Inv(float x) => 1f / (MathF.Abs(x) < 1e-20f ? (x < 0 ? -1e-20f : 1e-20f) : x);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float tMax, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, tMax));
        tEnter = enter;
        return enter <= exit;
    }

    /// <summary>Two meshes overlap when two of their triangles touch, or one lies inside the other.</summary>
    public static bool MeshMesh(in WorldShape a, in WorldShape b, ref int witness)
    {
        var ta = a.Bvh;
        var tb = b.Bvh;
        if (ta is null || tb is null || ta.TriangleCount == 0 || tb.TriangleCount == 0)
        {
            return false;
        }
        // Everything in b's local space: affine maps keep triangle intersection.
        var m = a.ToWorld * b.ToLocal;
        if (!Shapes.TransformBounds(ta.LocalBounds, m).Intersects(tb.LocalBounds))
        {
            return false;
        }
        if (TreesTouch(ta, tb, in m) || (tb._extra is not null && TreesTouch(ta, tb._extra, in m))
            || (ta._extra is not null && (TreesTouch(ta._extra, tb, in m) || (tb._extra is not null && TreesTouch(ta._extra, tb._extra, in m)))))
        {
            return true;
        }
        witness = -1;
        if (ta.AnyLivePoint(out var pa) && tb.Contains(Vector3.Transform(pa, m)))
        {
            return true;
        }
        return tb.AnyLivePoint(out var pb) && Matrix4x4.Invert(m, out var back) && ta.Contains(Vector3.Transform(pb, back));
    }

    private bool AnyLivePoint(out Vector3 p)
    {
        for (var t = 0; t < _slotCount; t++)
        {
            if (!Dead(t))
            {
                Triangle(t, out p, out _, out _);
                return true;
            }
        }
        if (_extra is not null)
        {
            return _extra.AnyLivePoint(out p);
        }
        p = default;
        return false;
    }

    private static bool TreesTouch(MeshBvh ta, MeshBvh tb, in Matrix4x4 m)
    {
        if (ta._nodeCount == 0 || tb._nodeCount == 0)
        {
            return false;
        }
        Span<int> stack = stackalloc int[StackSize * 2];
        var sp = 0;
        stack[sp++] = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            var jb = stack[--sp];
            var ia = stack[--sp];
            ref var na = ref ta._nodes[ia];
            ref var nb = ref tb._nodes[jb];
            var boxA = Shapes.TransformBounds(new Bounds(na.Min, na.Max), m);
            if (!BoxesTouch(in nb, in boxA))
            {
                continue;
            }
            if (na.Count > 0 && nb.Count > 0)
            {
                for (var s = na.A; s < na.A + na.Count; s++)
                {
                    if (ta.Dead(s))
                    {
                        continue;
                    }
                    ta.Triangle(s, out var a0, out var a1, out var a2);
                    a0 = Vector3.Transform(a0, m);
                    a1 = Vector3.Transform(a1, m);
                    a2 = Vector3.Transform(a2, m);
                    for (var t = nb.A; t < nb.A + nb.Count; t++)
                    {
                        if (tb.Dead(t))
                        {
                            continue;
                        }
                        tb.Triangle(t, out var b0, out var b1, out var b2);
                        if (Shapes.TriangleTriangle(a0, a1, a2, b0, b1, b2))
                        {
                            return true;
                        }
                    }
                }
                continue;
            }
            if (sp + 4 > stack.Length)
            {
                continue;
            }
            // Descend the larger (or the only interior) side.
            var splitA = nb.Count > 0 || (na.Count == 0 && (na.Max - na.Min).LengthSquared() >= (nb.Max - nb.Min).LengthSquared());
            if (splitA)
            {
                stack[sp++] = ia + 1;
                stack[sp++] = jb;
                stack[sp++] = na.A;
                stack[sp++] = jb;
            }
            else
            {
                stack[sp++] = ia;
                stack[sp++] = jb + 1;
                stack[sp++] = ia;
                stack[sp++] = nb.A;
            }
        }
        return false;
    }
}
