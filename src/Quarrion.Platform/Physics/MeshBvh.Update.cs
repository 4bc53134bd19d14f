using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrion.Platform;

/// <summary>The refresh after a small edit: changed triangles die in the tree, the changed and new ones go to a second tree.</summary>
internal sealed partial class MeshBvh
{
    /// <summary>Indexes [Start, Start + Count) of a submesh changed in place.</summary>
    internal readonly record struct Edit(int SubMesh, int Start, int Count);

    /// <summary>
    /// Takes the mesh's current triangles. With <paramref name="edits"/> only those index ranges (and whatever was
    /// appended) are looked at, and vertices below the old count are taken as unchanged; without, everything is
    /// compared with the copy.
    /// </summary>
    public void Build(Mesh? mesh, ReadOnlySpan<Edit> edits, bool compareAll)
    {
        LastBuildWasUpdate = mesh is not null && TryUpdate(mesh, edits, compareAll);
        if (!LastBuildWasUpdate)
        {
            FullBuild(mesh);
        }
    }

    /// <summary>Keeps a copy of a submesh's indexes, and clears its slot and extra tables.</summary>
    private void Remember(int s, int[] idx)
    {
        while (_prevIndices.Count <= s)
        {
            _prevIndices.Add(Array.Empty<int>());
            _prevLengths.Add(0);
            _slotOf.Add(Array.Empty<int>());
            _extraOf.Add(Array.Empty<int>());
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
            _extraOf[s] = new int[slots.Length];
        }
        Array.Fill(slots, -1);
        Array.Fill(_extraOf[s], -1);
    }

    /// <summary>
    /// A small edit of the mesh it was built from: vertices only appended, index lists only changed in place or
    /// grown. Returns false when a full build is due instead.
    /// </summary>
    private bool TryUpdate(Mesh mesh, ReadOnlySpan<Edit> edits, bool compareAll)
    {
        if (!ReferenceEquals(mesh, _builtMesh) || _root < 0 || mesh.SubMeshCount != _prevIndices.Count || (_extra?.TooDeep ?? false))
        {
            return false;
        }
        var source = mesh.Vertices;
        if (source.Length < _vertexCount)
        {
            return false;
        }
        if (compareAll && !MemoryMarshal.AsBytes(source.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount))))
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
        var extraLive = _extra?.TriangleCount ?? 0;
        if (extraLive + grownBy > budget)
        {
            return false;
        }
        // First look only (a full build may still be cheaper), then mark.
        var changed = 0;
        if (compareAll)
        {
            for (var s = 0; s < mesh.SubMeshCount && changed <= budget; s++)
            {
                changed += CountChanged(mesh.GetIndices(s), _prevIndices[s], _prevLengths[s], budget - changed);
            }
        }
        else
        {
            // At most the triangles the ranges cover.
            foreach (var e in edits)
            {
                changed += (e.Count / 3) + 2;
            }
        }
        if (extraLive + grownBy + changed > budget || _dead + changed > budget)
        {
            return false;
        }
        // The appended vertices first: the second tree boxes its triangles as it takes them.
        if (_vertices.Length < source.Length)
        {
            Array.Resize(ref _vertices, source.Length + (source.Length / 4));
        }
        Array.Copy(source, _vertexCount, _vertices, _vertexCount, source.Length - _vertexCount);
        _vertexCount = source.Length;
        _extra ??= new MeshBvh();
        _extra._vertices = _vertices;
        _extra._vertexCount = _vertexCount;
        if (compareAll)
        {
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                CompareAll(s, mesh.GetIndices(s));
            }
        }
        else
        {
            foreach (var e in edits)
            {
                var idx = mesh.GetIndices(e.SubMesh);
                var oldLen = _prevLengths[e.SubMesh];
                var start = Math.Min(e.Start / 3 * 3, oldLen);
                var end = Math.Min(Math.Max(e.Start, 0) + e.Count, oldLen);
                CompareRange(e.SubMesh, idx, start, end);
            }
        }
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            TakeAppended(s, mesh.GetIndices(s));
        }
        var main = new Bounds(_nodes[0].Min, _nodes[0].Max);
        var e2 = _extra;
        LocalBounds = e2._root < 0 ? main : new Bounds(Vector3.Min(main.Min, e2._nodes[e2._root].Min), Vector3.Max(main.Max, e2._nodes[e2._root].Max));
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

    private void CompareAll(int s, int[] idx)
    {
        var prev = _prevIndices[s];
        var oldLen = _prevLengths[s];
        for (var start = 0; start < oldLen; start += CompareBlock)
        {
            var len = Math.Min(CompareBlock, oldLen - start);
            if (!idx.AsSpan(start, len).SequenceEqual(prev.AsSpan(start, len)))
            {
                CompareRange(s, idx, start, start + len);
            }
        }
    }

    /// <summary>Re-takes the triangles in [start, end) (start on a triangle) whose indexes differ from the copy.</summary>
    private void CompareRange(int s, int[] idx, int start, int end)
    {
        var prev = _prevIndices[s];
        for (var i = start; i < end && i + 2 < _prevLengths[s]; i += 3)
        {
            if (idx[i] != prev[i] || idx[i + 1] != prev[i + 1] || idx[i + 2] != prev[i + 2])
            {
                prev[i] = idx[i];
                prev[i + 1] = idx[i + 1];
                prev[i + 2] = idx[i + 2];
                Retake(s, i / 3);
            }
        }
    }

    private void TakeAppended(int s, int[] idx)
    {
        var oldLen = _prevLengths[s];
        if (idx.Length == oldLen)
        {
            return;
        }
        var prev = _prevIndices[s];
        if (prev.Length < idx.Length)
        {
            Array.Resize(ref prev, idx.Length + (idx.Length / 4));
            _prevIndices[s] = prev;
        }
        Array.Copy(idx, oldLen, prev, oldLen, idx.Length - oldLen);
        _prevLengths[s] = idx.Length;
        EnsureTables(s, idx.Length / 3);
        for (var i = oldLen; i + 2 < idx.Length; i += 3)
        {
            Retake(s, i / 3);
        }
    }

    private void EnsureTables(int s, int tris)
    {
        var slots = _slotOf[s];
        if (slots.Length >= tris)
        {
            return;
        }
        var extra = _extraOf[s];
        var old = slots.Length;
        var size = tris + (tris / 4);
        Array.Resize(ref slots, size);
        Array.Resize(ref extra, size);
        Array.Fill(slots, -1, old, size - old);
        Array.Fill(extra, -1, old, size - old);
        _slotOf[s] = slots;
        _extraOf[s] = extra;
    }

    /// <summary>The triangle at (submesh, index) as the copy has it now: out of the first tree, into the second.</summary>
    private void Retake(int s, int tri)
    {
        var slot = _slotOf[s][tri];
        if (slot >= 0)
        {
            _tris[slot * 3] = -1; // dead: skipped by every query
            _slotOf[s][tri] = -1;
            _dead++;
        }
        var extra = _extra!;
        var old = _extraOf[s][tri];
        if (old >= 0)
        {
            extra.Remove(old);
            _extraOf[s][tri] = -1;
        }
        var idx = _prevIndices[s];
        var i = tri * 3;
        int a = idx[i], b = idx[i + 1], c = idx[i + 2];
        var vcount = (uint)_vertexCount;
        if ((uint)a >= vcount || (uint)b >= vcount || (uint)c >= vcount || a == b || b == c || a == c)
        {
            return;
        }
        _extraOf[s][tri] = extra.Insert(a, b, c);
    }
}
