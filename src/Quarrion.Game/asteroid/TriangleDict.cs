using System.Runtime.CompilerServices;
using Quarrion.Platform;

namespace Quarrion.Astroid;

/// <summary>
/// For each vertex, the triangles that currently use it, as triangle references (x = submesh, y = first index
/// position), in the order they were added. Each vertex keeps its references side by side in a small block of
/// one shared array (4, 8, 16... entries; a full block moves to the next size and its old place is handed to
/// the next vertex that needs one), so a dig reads and edits a few neighbouring entries and never allocates.
/// The centre vertex collects thousands of wall triangles and is never dug: it only keeps a mark per wall index
/// position, so adding and removing its references costs the same however many it holds.
/// </summary>
internal sealed class TriangleDict
{
    private const int Classes = 24;
    private const int NoBlock = -1;
    private Entry[] _entries = Array.Empty<Entry>(); // per vertex: list header, block class and dig mark side by side
    private int[] _refs = Array.Empty<int>(); // (index position << 1) | submesh
    private int _used;
    private readonly int[] _free = new int[Classes]; // free blocks by class, linked through their first entry
    private int _bagVertex = -1;
    private bool[] _bagged = Array.Empty<bool>(); // per wall index position: listed under the bag vertex
    private int _bagCount;

    /// <summary>Forgets every entry; room for that many vertices and references without growing.</summary>
    public void Reset(int vertexCapacity, int referenceCapacity)
    {
        _entries = new Entry[vertexCapacity];
        Array.Fill(_entries, Entry.None);
        _refs = new int[Math.Max(16, referenceCapacity)];
        Array.Clear(_refs); // written once now, so the first dig into it does not wait for fresh pages
        _used = 0;
        Array.Fill(_free, -1);
        _bagVertex = -1;
        _bagCount = 0;
    }

    public void EnsureVertexCapacity(int vertices)
    {
        var old = _entries.Length;
        if (vertices <= old)
        {
            return;
        }
        Array.Resize(ref _entries, vertices);
        Array.Fill(_entries, Entry.None, old, vertices - old);
    }

    /// <summary>The vertex whose wall references are kept as marks (the centre vertex), for wall positions below <paramref name="wallPositions"/>.</summary>
    public void SetBagVertex(int vertex, int wallPositions)
    {
        _bagVertex = vertex;
        if (_bagged.Length != wallPositions)
        {
            _bagged = new bool[wallPositions];
        }
        Array.Clear(_bagged); // written once now: each new wall marks it, and a first write to a fresh page waits for the kernel
        _bagCount = 0;
        Create(vertex);
    }

    public void EnsureWallCapacity(int wallPositions)
    {
        if (wallPositions > _bagged.Length)
        {
            Array.Resize(ref _bagged, wallPositions);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ContainsKey(int vertex) => (uint)vertex < (uint)_entries.Length && _entries[vertex].Count >= 0;

    /// <summary>Gives the vertex an (empty) entry if it has none.</summary>
    public void Create(int vertex)
    {
        ref var e = ref _entries[vertex];
        if (e.Count < 0)
        {
            e.Count = 0;
        }
    }

    /// <summary>
    /// As <see cref="Create"/>, for a cut vertex: it starts with a block of 8, since a cut vertex mostly takes
    /// more than 4 triangles (two or three surface ones and two walls) and would otherwise move its block once.
    /// </summary>
    public void CreateCut(int vertex)
    {
        ref var e = ref _entries[vertex];
        if (e.Count < 0)
        {
            e.Count = 0;
        }
        if (e.Class == NoBlock)
        {
            e.Start = Take(1);
            e.Class = 1;
        }
    }

    public int CountOf(int vertex) => !ContainsKey(vertex) ? 0 : _entries[vertex].Count + (vertex == _bagVertex ? _bagCount : 0);

    /// <summary>The vertex's own references (the bag's marks aside), for walking its list in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int OwnCount(int vertex) => (uint)vertex < (uint)_entries.Length ? Math.Max(0, _entries[vertex].Count) : 0;

    /// <summary>Entry <paramref name="i"/> of the vertex's list as (index position &lt;&lt; 1) | submesh.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int NodeAt(int vertex, int i) => _refs[_entries[vertex].Start + i];

    /// <summary>
    /// Keeps only the references whose index position still holds the vertex: a dug vertex is left out of the
    /// lists while the dig edits its triangles and has its list set right once, after them.
    /// </summary>
    public void Compact(int vertex, int[] surface, int[] walls)
    {
        ref var e = ref _entries[vertex];
        var refs = _refs;
        var kept = e.Start;
        var end = e.Start + e.Count;
        for (var i = e.Start; i < end; i++)
        {
            var node = refs[i];
            var indexes = (node & 1) == 0 ? surface : walls;
            if (indexes[node >> 1] == vertex)
            {
                refs[kept++] = node;
            }
        }
        e.Count = kept - e.Start;
    }

    /// <summary>Appends the reference held by index <paramref name="position"/> of <paramref name="submesh"/> to the vertex's list.</summary>
    public void Add(int vertex, int submesh, int position)
    {
        if (vertex == _bagVertex && submesh == 1)
        {
            if (!_bagged[position])
            {
                _bagged[position] = true;
                _bagCount++;
            }
            return;
        }
        ref var e = ref _entries[vertex];
        var count = Math.Max(0, e.Count);
        var cls = e.Class;
        if (cls == NoBlock || count == 4 << cls)
        {
            Grow(ref e, count);
        }
        _refs[e.Start + count] = (position << 1) | submesh;
        e.Count = count + 1;
    }

    /// <summary>Takes the reference of that index position out of the vertex's list, if it is there.</summary>
    public void Remove(int vertex, int submesh, int position)
    {
        if (vertex == _bagVertex && submesh == 1)
        {
            if ((uint)position < (uint)_bagged.Length && _bagged[position])
            {
                _bagged[position] = false;
                _bagCount--;
            }
            return;
        }
        if (!ContainsKey(vertex))
        {
            return;
        }
        // A handful of entries: a plain walk beats any search set-up.
        var node = (position << 1) | submesh;
        ref var e = ref _entries[vertex];
        var refs = _refs;
        var start = e.Start;
        var end = start + e.Count;
        var i = start;
        while (i < end && refs[i] != node)
        {
            i++;
        }
        if (i == end)
        {
            return;
        }
        for (i++; i < end; i++)
        {
            refs[i - 1] = refs[i];
        }
        e.Count--;
    }

    /// <summary>Copies the vertex's references, in order, into <paramref name="buffer"/> (grown when short); returns the count.</summary>
    public int CopyTo(int vertex, ref Vector2Int[] buffer)
    {
        var c = CountOf(vertex);
        if (buffer.Length < c)
        {
            buffer = new Vector2Int[Math.Max(c, buffer.Length * 2)];
        }
        if (c == 0)
        {
            return 0;
        }
        var list = _refs.AsSpan(_entries[vertex].Start, _entries[vertex].Count);
        for (var i = 0; i < list.Length; i++)
        {
            buffer[i] = RefOf(list[i]);
        }
        var n = list.Length;
        if (vertex == _bagVertex)
        {
            for (var p = 0; p < _bagged.Length; p += 3)
            {
                if (_bagged[p] || _bagged[p + 1] || _bagged[p + 2])
                {
                    for (var k = 0; k < 3; k++)
                    {
                        if (_bagged[p + k])
                        {
                            buffer[n++] = new Vector2Int(1, p);
                        }
                    }
                }
            }
        }
        return n;
    }

    /// <summary>The vertex's references as a new list (tests and tools).</summary>
    public List<Vector2Int> this[int vertex]
    {
        get
        {
            if (!ContainsKey(vertex))
            {
                throw new KeyNotFoundException($"Vertex {vertex} has no triangle list.");
            }
            var buffer = Array.Empty<Vector2Int>();
            var n = CopyTo(vertex, ref buffer);
            return new List<Vector2Int>(buffer.AsSpan(0, n).ToArray());
        }
    }

    private static Vector2Int RefOf(int node)
    {
        var pos = node >> 1;
        return new Vector2Int(node & 1, pos - (pos % 3));
    }

    private void Grow(ref Entry e, int count)
    {
        var old = e.Class;
        var cls = old == NoBlock ? 0 : old + 1;
        var block = Take(cls);
        if (old != NoBlock)
        {
            // A few entries: a plain loop is cheaper than the library copy's set-up.
            var refs = _refs;
            var from = e.Start;
            for (var i = 0; i < count; i++)
            {
                refs[block + i] = refs[from + i];
            }
            Give(old, from);
        }
        e.Start = block;
        e.Class = cls;
    }

    private int Take(int cls)
    {
        var size = 4 << cls;
        var b = _free[cls];
        if (b >= 0)
        {
            _free[cls] = _refs[b];
            return b;
        }
        if (_used + size <= _refs.Length)
        {
            b = _used;
            _used += size;
            return b;
        }
        // Out of fresh room: split a bigger free block before asking for more memory.
        for (var bigger = cls + 1; bigger < Classes; bigger++)
        {
            var big = _free[bigger];
            if (big < 0)
            {
                continue;
            }
            _free[bigger] = _refs[big];
            for (var part = big + size; part < big + (4 << bigger); part += size)
            {
                Give(cls, part);
            }
            return big;
        }
        Array.Resize(ref _refs, Math.Max(_refs.Length * 2, _used + size));
        b = _used;
        _used += size;
        return b;
    }

    private void Give(int cls, int block)
    {
        _refs[block] = _free[cls];
        _free[cls] = block;
    }

    /// <summary>Marks the vertex as dug by dig <paramref name="serial"/>.</summary>
    public void MarkDug(int vertex, int serial) => _entries[vertex].Stamp = serial;

    /// <summary>Whether dig <paramref name="serial"/> dug the vertex.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsDug(int vertex, int serial) => (uint)vertex < (uint)_entries.Length && _entries[vertex].Stamp == serial;

    // What one dig reads of a vertex, in one place: a dig's scattered vertices then cost one memory fetch each, not three.
    private struct Entry
    {
        public static readonly Entry None = new() { Start = 0, Count = -1, Stamp = 0, Class = NoBlock };

        public int Start;
        public int Count; // -1: the vertex has no entry
        public int Stamp; // serial of the dig that last dug the vertex
        public int Class; // block capacity 4 << class; NoBlock: none yet
    }
}
