using System.Numerics;
using System.Runtime.CompilerServices;
using Quarrion.Platform;

namespace Quarrion.Astroid;

/// <summary>
/// Vertex indexes by cell of edge 0.5: the cell of p is (⌈2·p.x⌉, ⌈2·p.y⌉, ⌈2·p.z⌉). Cells are cubes rather than
/// columns so that a dig looks at the same few vertices whatever the size of the piece and however it faces.
/// The cells are one flat block over the piece's authored bounds, each the head and tail of a list threaded
/// through the vertices, so finding, adding and taking a vertex never looks anything up nor allocates. Cut
/// vertices lie on authored edges, inside those bounds; a vertex outside them (a cut placed elsewhere by a
/// custom ray) goes to one spare list that is walked only for the cells outside the block.
/// </summary>
internal sealed class DigGrid
{
    private const int MaxCells = 1 << 24;
    private readonly float _cellSize;
    private int _x0, _y0, _z0, _nx, _ny, _nz;
    private int[] _head = Array.Empty<int>();
    private int[] _tail = Array.Empty<int>();
    private int[] _next = Array.Empty<int>(); // per vertex: the next vertex of its cell, -1 at the end
    private int[] _cellOf = Array.Empty<int>(); // per vertex, for the spare list: its packed cell
    private int _outsideHead = -1;
    private int _outsideTail = -1;

    public DigGrid(float cellSize)
    {
        _cellSize = cellSize;
    }

    public static (int X, int Y, int Z) CellOf(Vector3 p, float cellSize) =>
        ((int)MathF.Ceiling(p.X / cellSize), (int)MathF.Ceiling(p.Y / cellSize), (int)MathF.Ceiling(p.Z / cellSize));

    /// <summary>Empties the grid and lays its cells over <paramref name="bounds"/> (one cell of margin), with room for that many vertices.</summary>
    public void Reset(Bounds bounds, int vertexCapacity)
    {
        var lo = CellOf(bounds.Min, _cellSize);
        var hi = CellOf(bounds.Max, _cellSize);
        _x0 = lo.X - 1;
        _y0 = lo.Y - 1;
        _z0 = lo.Z - 1;
        _nx = Math.Max(1, hi.X - lo.X + 3);
        _ny = Math.Max(1, hi.Y - lo.Y + 3);
        _nz = Math.Max(1, hi.Z - lo.Z + 3);
        // A piece too big for one block keeps its middle in the block and the rest in the spare list.
        while ((long)_nx * _ny * _nz > MaxCells)
        {
            Shrink(ref _x0, ref _nx);
            Shrink(ref _y0, ref _ny);
            Shrink(ref _z0, ref _nz);
        }
        var cells = _nx * _ny * _nz;
        if (_head.Length != cells)
        {
            _head = new int[cells];
            _tail = new int[cells];
        }
        Array.Fill(_head, -1);
        Array.Fill(_tail, -1);
        _outsideHead = _outsideTail = -1;
        if (_next.Length < vertexCapacity)
        {
            _next = new int[vertexCapacity];
            _cellOf = new int[vertexCapacity];
        }
        Array.Fill(_next, -1);
        Array.Clear(_cellOf);
    }

    private static void Shrink(ref int origin, ref int size)
    {
        var cut = size / 4;
        origin += cut;
        size -= 2 * cut;
    }

    public void EnsureVertexCapacity(int vertices)
    {
        if (vertices > _next.Length)
        {
            var old = _next.Length;
            Array.Resize(ref _next, vertices);
            Array.Resize(ref _cellOf, vertices);
            Array.Fill(_next, -1, old, vertices - old);
        }
    }

    /// <summary>The block's cell of a cell position, or -1 when it lies outside the block.</summary>
    private int Slot(int x, int y, int z)
    {
        var dx = x - _x0;
        var dy = y - _y0;
        var dz = z - _z0;
        if ((uint)dx >= (uint)_nx || (uint)dy >= (uint)_ny || (uint)dz >= (uint)_nz)
        {
            return -1;
        }
        return (((dz * _ny) + dy) * _nx) + dx;
    }

    private static int Pack(int x, int y, int z) => ((x & 0x3FF) << 20) | ((y & 0x3FF) << 10) | (z & 0x3FF);

    public void Add(int vertex, Vector3 position)
    {
        var (x, y, z) = CellOf(position, _cellSize);
        var slot = Slot(x, y, z);
        _next[vertex] = -1;
        if (slot >= 0)
        {
            var t = _tail[slot];
            if (t < 0)
            {
                _head[slot] = vertex;
            }
            else
            {
                _next[t] = vertex;
            }
            _tail[slot] = vertex;
            return;
        }
        _cellOf[vertex] = Pack(x, y, z);
        if (_outsideTail < 0)
        {
            _outsideHead = vertex;
        }
        else
        {
            _next[_outsideTail] = vertex;
        }
        _outsideTail = vertex;
    }

    public bool Contains(int vertex, Vector3 position)
    {
        var (x, y, z) = CellOf(position, _cellSize);
        var slot = Slot(x, y, z);
        var packed = Pack(x, y, z);
        for (var v = slot >= 0 ? _head[slot] : _outsideHead; v >= 0; v = _next[v])
        {
            if (v == vertex && (slot >= 0 || _cellOf[v] == packed))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves every vertex within <paramref name="radius"/> of <paramref name="centre"/> from its cell to
    /// <paramref name="dug"/>, in cell order (x, then y, then z) and, within a cell, list order.
    /// </summary>
    public void TakeWithin(Vector3 centre, float radius, Vector3[] positions, List<int> dug)
    {
        var lo = CellOf(centre - new Vector3(radius), _cellSize);
        var hi = CellOf(centre + new Vector3(radius), _cellSize);
        var r2 = radius * radius;
        // A cell whose box lies wholly outside the sphere holds nothing to take: it is skipped unread. The box is
        // widened a little so rounding in the cell of a position never hides one that Within would take.
        var cs = _cellSize;
        var pad = (cs * 1e-3f) + (radius * 1e-3f);
        var reach = (radius + pad) * (radius + pad);
        for (var x = lo.X; x <= hi.X; x++)
        {
            var dx = Outside(centre.X, x, cs, pad);
            for (var y = lo.Y; y <= hi.Y; y++)
            {
                var dxy = dx + Outside(centre.Y, y, cs, pad);
                if (dxy > reach)
                {
                    continue;
                }
                for (var z = lo.Z; z <= hi.Z; z++)
                {
                    if (dxy + Outside(centre.Z, z, cs, pad) > reach)
                    {
                        continue;
                    }
                    var slot = Slot(x, y, z);
                    if (slot >= 0)
                    {
                        TakeFromCell(slot, centre, radius, r2, positions, dug);
                    }
                    else if (_outsideHead >= 0)
                    {
                        TakeFromOutside(Pack(x, y, z), centre, radius, r2, positions, dug);
                    }
                }
            }
        }
    }

    /// <summary>The squared distance along one axis from <paramref name="c"/> to cell <paramref name="i"/>, which holds ((i - 1) size, i size].</summary>
    private static float Outside(float c, int i, float size, float pad)
    {
        var lo = ((i - 1) * size) - pad;
        var hi = (i * size) + pad;
        var d = c < lo ? lo - c : c > hi ? c - hi : 0f;
        return d * d;
    }

    private void TakeFromCell(int slot, Vector3 centre, float radius, float r2, Vector3[] positions, List<int> dug)
    {
        var prev = -1;
        var v = _head[slot];
        while (v >= 0)
        {
            var next = _next[v];
            if (Within(positions[v], centre, radius, r2))
            {
                dug.Add(v);
                if (prev < 0)
                {
                    _head[slot] = next;
                }
                else
                {
                    _next[prev] = next;
                }
                if (next < 0)
                {
                    _tail[slot] = prev;
                }
                _next[v] = -1;
            }
            else
            {
                prev = v;
            }
            v = next;
        }
    }

    private void TakeFromOutside(int packed, Vector3 centre, float radius, float r2, Vector3[] positions, List<int> dug)
    {
        var prev = -1;
        var v = _outsideHead;
        while (v >= 0)
        {
            var next = _next[v];
            if (_cellOf[v] == packed && Within(positions[v], centre, radius, r2))
            {
                dug.Add(v);
                if (prev < 0)
                {
                    _outsideHead = next;
                }
                else
                {
                    _next[prev] = next;
                }
                if (next < 0)
                {
                    _outsideTail = prev;
                }
                _next[v] = -1;
            }
            else
            {
                prev = v;
            }
            v = next;
        }
    }

    /// <summary>Distance ≤ radius, decided exactly as the distance itself would decide it where the squares are too close to tell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Within(Vector3 p, Vector3 centre, float radius, float r2)
    {
        var d2 = Lanes.DistanceSquared(p, centre);
        if (d2 < r2 * 0.9999f)
        {
            return true;
        }
        if (d2 > r2 * 1.0001f)
        {
            return false;
        }
        return MathF.Sqrt(d2) <= radius;
    }
}
