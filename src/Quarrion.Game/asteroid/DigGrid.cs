using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrion.Astroid;

/// <summary>
/// Vertex indexes by cell of edge 0.5: the cell of p is (⌈2·p.x⌉, ⌈2·p.y⌉, ⌈2·p.z⌉). Cells are cubes rather than
/// columns so that a dig looks at the same few vertices whatever the size of the piece and however it faces.
/// </summary>
internal sealed class DigGrid
{
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly float _cellSize;

    public DigGrid(float cellSize)
    {
        _cellSize = cellSize;
    }

    public int CellCount => _cells.Count;

    public static (int X, int Y, int Z) CellOf(Vector3 p, float cellSize) =>
        ((int)MathF.Ceiling(p.X / cellSize), (int)MathF.Ceiling(p.Y / cellSize), (int)MathF.Ceiling(p.Z / cellSize));

    public void Add(int vertex, Vector3 position)
    {
        var (x, y, z) = CellOf(position, _cellSize);
        var key = Key(x, y, z);
        if (!_cells.TryGetValue(key, out var list))
        {
            list = new List<int>(8);
            _cells.Add(key, list);
        }
        list.Add(vertex);
    }

    public bool Contains(int vertex, Vector3 position)
    {
        var (x, y, z) = CellOf(position, _cellSize);
        return _cells.TryGetValue(Key(x, y, z), out var list) && list.Contains(vertex);
    }

    public IReadOnlyList<int>? Cell(int x, int y, int z) => _cells.TryGetValue(Key(x, y, z), out var l) ? l : null;

    /// <summary>
    /// Moves every vertex within <paramref name="radius"/> of <paramref name="centre"/> from its cell to
    /// <paramref name="dug"/>, in cell order and, within a cell, list order.
    /// </summary>
    public void TakeWithin(Vector3 centre, float radius, Vector3[] positions, List<int> dug)
    {
        var lo = CellOf(centre - new Vector3(radius), _cellSize);
        var hi = CellOf(centre + new Vector3(radius), _cellSize);
        for (var x = lo.X; x <= hi.X; x++)
        {
            for (var y = lo.Y; y <= hi.Y; y++)
            {
                for (var z = lo.Z; z <= hi.Z; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list))
                    {
                        continue;
                    }
                    var i = 0;
                    while (i < list.Count)
                    {
                        var v = list[i];
                        if (Vector3.Distance(positions[v], centre) <= radius)
                        {
                            dug.Add(v);
                            list.RemoveAt(i);
                        }
                        else
                        {
                            i++;
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Room for the cut vertices digging will add, so a dig neither grows a list nor opens a cell: every cell
    /// gets spare capacity, and the empty cells around the occupied ones are made up front.
    /// </summary>
    public void AddSlack()
    {
        var occupied = new List<long>(_cells.Keys);
        foreach (var key in occupied)
        {
            var (x, y, z) = Unpack(key);
            for (var dx = -1; dx <= 1; dx++)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dz = -1; dz <= 1; dz++)
                    {
                        // Only a missing cell gets a list: most neighbours are already there.
                        ref var cell = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(x + dx, y + dy, z + dz), out _);
                        cell ??= new List<int>(8);
                    }
                }
            }
        }
        foreach (var list in _cells.Values)
        {
            list.Capacity = Math.Max(list.Capacity, (2 * list.Count) + 8);
        }
    }

    private static (int X, int Y, int Z) Unpack(long key) =>
        (SignExtend((int)((key >> 42) & 0x1FFFFF)), SignExtend((int)((key >> 21) & 0x1FFFFF)), SignExtend((int)(key & 0x1FFFFF)));

    private static int SignExtend(int v) => (v << 11) >> 11;

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
