using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrion.Platform;

/// <summary>The refresh after a small edit: changed triangles die in the tree, the changed and new ones go to a second tree.</summary>
internal sealed partial class MeshBvh
{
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
}
