using Microsoft.Xna.Framework.Graphics;
using Quarrion.Platform;
using Vector3 = System.Numerics.Vector3;

namespace Quarrion.Desktop.Rendering;

/// <summary>
/// The GPU index buffer of one submesh holding only its live triangles, packed at the front in any order. A dug
/// mesh keeps hidden triangles and spare room as degenerate ones or parked far away, and they pile up over a
/// level; sending them costs nearly as much as drawing real ones. A triangle that dies takes the last live one's place, a new one goes
/// at the end, and only the places that changed are sent.
/// </summary>
internal sealed class LiveTriangles : IDisposable
{
    /// <summary>Changed places closer than this many triangles go up in one call.</summary>
    private const int JoinGap = 8;

    private readonly GraphicsDevice _device;
    private readonly BufferUsage _usage;
    private readonly List<int> _changed = new(64);

    // _placeOf[t]: where mesh triangle t sits in the buffer, or -1; _triangleAt[g]: the mesh triangle at place g.
    private int[] _placeOf = Array.Empty<int>();
    private int[] _triangleAt = Array.Empty<int>();
    private int[] _shadow = Array.Empty<int>();
    private int _triangles;
    private int _live;
    private bool _regrown;
    private Bounds _reach;

    // When set, only triangles of this class are this buffer's (one submesh split over several buffers).
    private byte[]? _classes;
    private byte _class;

    public LiveTriangles(GraphicsDevice device, BufferUsage usage)
    {
        _device = device;
        _usage = usage;
    }

    public DynamicIndexBuffer? Buffer { get; private set; }

    public int IndexCount => _live * 3;

    /// <summary>
    /// Where a drawn triangle must reach into: the mesh's bounds grown by their own size on every side, or
    /// everywhere for a mesh without bounds. A dug piece parks its spare and hidden triangles on dummy corners
    /// far outside the rock; they are whole triangles, so without this each piece would send thousands of them
    /// to be clipped every frame.
    /// </summary>
    internal static Bounds ReachOf(Bounds bounds)
    {
        var size = bounds.Size;
        if (size == Vector3.Zero)
        {
            return new Bounds(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity));
        }
        var grow = new Vector3(MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        return new Bounds(bounds.Min - grow, bounds.Max + grow);
    }

    /// <summary>
    /// Whether triangle t of the index list is drawn: three distinct corners at distinct positions, and its box
    /// touching <paramref name="reach"/> (see <see cref="ReachOf"/>).
    /// </summary>
    internal static bool IsLive(int[] idx, Vector3[] pos, int t, in Bounds reach)
    {
        int a = idx[3 * t], b = idx[(3 * t) + 1], c = idx[(3 * t) + 2];
        if (a == b || b == c || a == c || (uint)a >= (uint)pos.Length || (uint)b >= (uint)pos.Length || (uint)c >= (uint)pos.Length)
        {
            return false;
        }
        Vector3 pa = pos[a], pb = pos[b], pc = pos[c];
        if (pa == pb || pb == pc || pa == pc)
        {
            return false;
        }
        return new Bounds(Vector3.Min(pa, Vector3.Min(pb, pc)), Vector3.Max(pa, Vector3.Max(pb, pc))).Intersects(reach);
    }

    /// <summary>
    /// Brings the buffer up to date with the index list; returns the indices sent. <paramref name="moved"/> says
    /// positions changed: a triangle left out may have come alive without its indices changing.
    /// </summary>
    public int Sync(int[] idx, Vector3[] pos, Bounds bounds, IReadOnlyList<DirtyRange> dirty, bool whole, bool moved)
    {
        var triangles = idx.Length / 3;
        var reach = ReachOf(bounds);
        if (reach.Min != _reach.Min || reach.Max != _reach.Max)
        {
            _reach = reach;
            whole = true;
        }
        if (Buffer is null || triangles > _placeOf.Length)
        {
            return Rebuild(idx, pos, triangles);
        }
        _changed.Clear();
        // Triangles past the new end are gone.
        for (var t = triangles; t < _triangles; t++)
        {
            Remove(t);
        }
        var known = Math.Min(_triangles, triangles);
        if (whole)
        {
            Refresh(idx, pos, 0, known);
        }
        else
        {
            for (var i = 0; i < dirty.Count; i++)
            {
                var r = dirty[i];
                Refresh(idx, pos, Math.Max(0, r.Start / 3), Math.Min(known, (r.End + 2) / 3));
            }
        }
        if (moved && !whole)
        {
            for (var t = 0; t < known; t++)
            {
                if (_placeOf[t] < 0 && Live(idx, pos, t))
                {
                    MakeRoomForOneMore();
                    Place(idx, t, _live);
                    _changed.Add(_live++);
                }
            }
        }
        // Triangles past the old end are new.
        for (var t = known; t < triangles; t++)
        {
            _placeOf[t] = -1;
        }
        Refresh(idx, pos, known, triangles);
        _triangles = triangles;
        return Upload();
    }

    /// <summary>Makes this buffer hold only the triangles whose entry in <paramref name="classes"/> is <paramref name="mine"/> (null: all).</summary>
    public void Filter(byte[]? classes, byte mine)
    {
        _classes = classes;
        _class = mine;
    }

    private bool Live(int[] idx, Vector3[] pos, int t) =>
        (_classes is null || (t < _classes.Length && _classes[t] == _class)) && IsLive(idx, pos, t, in _reach);

    private int Rebuild(int[] idx, Vector3[] pos, int triangles)
    {
        _placeOf = new int[Buffer is null ? GpuMesh.FirstRoom(triangles) : GpuMesh.Room(triangles)];
        var count = 0;
        for (var t = 0; t < triangles; t++)
        {
            if (Live(idx, pos, t))
            {
                count++;
            }
        }
        // A submesh's own buffer gets a place for every triangle it has room for, so digging never grows it; a
        // buffer for one side of a split submesh starts from its own share.
        var room = _classes is null || _class == 0 ? Math.Max(count, _placeOf.Length) : GpuMesh.Room(count);
        _triangleAt = new int[room];
        _shadow = new int[room * 3];
        _live = 0;
        for (var t = 0; t < triangles; t++)
        {
            _placeOf[t] = -1;
            if (Live(idx, pos, t))
            {
                Place(idx, t, _live++);
            }
        }
        _triangles = triangles;
        Buffer?.Dispose();
        Buffer = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, room * 3, _usage);
        _changed.Clear();
        // Room for the places a busy dig changes in one sync, so the list does not grow during play.
        _changed.EnsureCapacity(Math.Min(room, 2048));
        _regrown = false;
        if (_live > 0)
        {
            Buffer.SetData(_shadow, 0, _live * 3);
        }
        return _live * 3;
    }

    /// <summary>Room for one more live triangle: past the room, larger places and a new buffer that receives all.</summary>
    private void MakeRoomForOneMore()
    {
        if (_live < _triangleAt.Length)
        {
            return;
        }
        var room = GpuMesh.Room(_live + 1);
        Array.Resize(ref _triangleAt, room);
        Array.Resize(ref _shadow, room * 3);
        Buffer?.Dispose();
        Buffer = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, room * 3, _usage);
        _regrown = true;
    }

    private void Refresh(int[] idx, Vector3[] pos, int from, int to)
    {
        for (var t = from; t < to; t++)
        {
            var g = _placeOf[t];
            if (!Live(idx, pos, t))
            {
                if (g >= 0)
                {
                    Remove(t);
                }
                continue;
            }
            if (g < 0)
            {
                MakeRoomForOneMore();
                g = _live++;
                Place(idx, t, g);
                _changed.Add(g);
            }
            else if (_shadow[3 * g] != idx[3 * t] || _shadow[(3 * g) + 1] != idx[(3 * t) + 1] || _shadow[(3 * g) + 2] != idx[(3 * t) + 2])
            {
                Place(idx, t, g);
                _changed.Add(g);
            }
        }
    }

    private void Place(int[] idx, int t, int g)
    {
        _placeOf[t] = g;
        _triangleAt[g] = t;
        _shadow[3 * g] = idx[3 * t];
        _shadow[(3 * g) + 1] = idx[(3 * t) + 1];
        _shadow[(3 * g) + 2] = idx[(3 * t) + 2];
    }

    /// <summary>Takes triangle t out: the last live triangle moves into its place.</summary>
    private void Remove(int t)
    {
        var g = _placeOf[t];
        if (g < 0)
        {
            return;
        }
        _placeOf[t] = -1;
        var last = --_live;
        if (g == last)
        {
            return;
        }
        var moved = _triangleAt[last];
        _triangleAt[g] = moved;
        _placeOf[moved] = g;
        _shadow[3 * g] = _shadow[3 * last];
        _shadow[(3 * g) + 1] = _shadow[(3 * last) + 1];
        _shadow[(3 * g) + 2] = _shadow[(3 * last) + 2];
        _changed.Add(g);
    }

    private int Upload()
    {
        if (_regrown)
        {
            _regrown = false;
            _changed.Clear();
            if (_live > 0)
            {
                Buffer!.SetData(_shadow, 0, _live * 3);
            }
            return _live * 3;
        }
        if (_changed.Count == 0)
        {
            return 0;
        }
        _changed.Sort();
        var sent = 0;
        var start = -1;
        var end = -1;
        foreach (var g in _changed)
        {
            if (g >= _live)
            {
                // Moved away again later in the same sync: beyond the live end nothing is drawn.
                continue;
            }
            if (start >= 0 && g - end > JoinGap)
            {
                sent += Send(start, end);
                start = -1;
            }
            if (start < 0)
            {
                start = g;
            }
            end = g;
        }
        if (start >= 0)
        {
            sent += Send(start, end);
        }
        _changed.Clear();
        return sent;
    }

    private int Send(int first, int last)
    {
        var n = (last - first + 1) * 3;
        Buffer!.SetData(first * 3 * sizeof(int), _shadow, first * 3, n, SetDataOptions.None);
        return n;
    }

    /// <summary>
    /// Reads the buffer back and counts the triangles that differ from the live ones of the index list:
    /// each place must hold the triangle it stands for, and every live triangle must have a place.
    /// </summary>
    public int CountMismatches(int[] idx, Vector3[] pos)
    {
        if (Buffer is null)
        {
            return 0;
        }
        var back = new int[Buffer.IndexCount];
        Buffer.GetData(back);
        var bad = 0;
        for (var g = 0; g < _live; g++)
        {
            var t = _triangleAt[g];
            if (back[3 * g] != idx[3 * t] || back[(3 * g) + 1] != idx[(3 * t) + 1] || back[(3 * g) + 2] != idx[(3 * t) + 2])
            {
                bad++;
            }
        }
        for (var t = 0; t < idx.Length / 3; t++)
        {
            if (Live(idx, pos, t) != (t < _triangles && _placeOf[t] >= 0))
            {
                bad++;
            }
        }
        return bad;
    }

    public void Dispose() => Buffer?.Dispose();
}
