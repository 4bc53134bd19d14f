using Quarrion.Platform;

namespace Quarrion.Astroid;

/// <summary>
/// For each vertex, the triangles that currently use it, as triangle references (x = submesh, y = first index
/// position). Every index position is one node of the list of the vertex it holds, so adding and removing a
/// reference never searches and never allocates (the centre vertex collects thousands of wall triangles).
/// </summary>
internal sealed class TriangleDict
{
    private int[] _head = Array.Empty<int>();
    private int[] _tail = Array.Empty<int>();
    private int[] _count = Array.Empty<int>(); // -1: the vertex has no entry
    // Node links per submesh, indexed by position: the wall list is far shorter than the surface list, so
    // giving both the surface's length would waste a third of the part's memory and of what growing it costs.
    private readonly int[][] _next = [Array.Empty<int>(), Array.Empty<int>()];
    private readonly int[][] _prev = [Array.Empty<int>(), Array.Empty<int>()];
    private readonly int[][] _owner = [Array.Empty<int>(), Array.Empty<int>()]; // vertex whose list holds the node, or -1

    public void EnsureVertexCapacity(int vertices)
    {
        if (vertices <= _head.Length)
        {
            return;
        }
        var old = _head.Length;
        Array.Resize(ref _head, vertices);
        Array.Resize(ref _tail, vertices);
        Array.Resize(ref _count, vertices);
        Array.Fill(_head, -1, old, vertices - old);
        Array.Fill(_tail, -1, old, vertices - old);
        Array.Fill(_count, -1, old, vertices - old);
    }

    /// <summary>Room for index positions below <paramref name="positions"/> in <paramref name="submesh"/>.</summary>
    public void EnsurePositionCapacity(int submesh, int positions)
    {
        var old = _next[submesh].Length;
        if (positions <= old)
        {
            return;
        }
        Array.Resize(ref _next[submesh], positions);
        Array.Resize(ref _prev[submesh], positions);
        Array.Resize(ref _owner[submesh], positions);
        Array.Fill(_owner[submesh], -1, old, positions - old);
    }

    // A node is (position << 1) | submesh.
    private ref int Next(int node) => ref _next[node & 1][node >> 1];

    private ref int Prev(int node) => ref _prev[node & 1][node >> 1];

    private ref int Owner(int node) => ref _owner[node & 1][node >> 1];

    public bool ContainsKey(int vertex) => vertex >= 0 && vertex < _count.Length && _count[vertex] >= 0;

    /// <summary>Gives the vertex an (empty) entry if it has none.</summary>
    public void Create(int vertex)
    {
        if (_count[vertex] < 0)
        {
            _count[vertex] = 0;
        }
    }

    public int CountOf(int vertex) => ContainsKey(vertex) ? _count[vertex] : 0;

    /// <summary>Appends the reference held by index <paramref name="position"/> of <paramref name="submesh"/> to the vertex's list.</summary>
    public void Add(int vertex, int submesh, int position)
    {
        Create(vertex);
        var node = (position << 1) | submesh;
        var t = _tail[vertex];
        Prev(node) = t;
        Next(node) = -1;
        if (t < 0)
        {
            _head[vertex] = node;
        }
        else
        {
            Next(t) = node;
        }
        _tail[vertex] = node;
        Owner(node) = vertex;
        _count[vertex]++;
    }

    /// <summary>Takes the reference of that index position out of the list that holds it, if any.</summary>
    public void Remove(int submesh, int position)
    {
        var node = (position << 1) | submesh;
        var v = Owner(node);
        if (v < 0)
        {
            return;
        }
        var p = Prev(node);
        var n = Next(node);
        if (p < 0)
        {
            _head[v] = n;
        }
        else
        {
            Next(p) = n;
        }
        if (n < 0)
        {
            _tail[v] = p;
        }
        else
        {
            Prev(n) = p;
        }
        Owner(node) = -1;
        _count[v]--;
    }

    /// <summary>Copies the vertex's references, in order, into <paramref name="buffer"/> (grown when short); returns the count.</summary>
    public int CopyTo(int vertex, ref Vector2Int[] buffer)
    {
        var c = CountOf(vertex);
        if (buffer.Length < c)
        {
            buffer = new Vector2Int[Math.Max(c, buffer.Length * 2)];
        }
        var i = 0;
        for (var node = c > 0 ? _head[vertex] : -1; node >= 0; node = Next(node))
        {
            buffer[i++] = RefOf(node);
        }
        return i;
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
            var list = new List<Vector2Int>(_count[vertex]);
            for (var node = _head[vertex]; node >= 0; node = Next(node))
            {
                list.Add(RefOf(node));
            }
            return list;
        }
    }

    private static Vector2Int RefOf(int node)
    {
        var pos = node >> 1;
        return new Vector2Int(node & 1, pos - (pos % 3));
    }
}
