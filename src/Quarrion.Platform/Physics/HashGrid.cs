using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quarrion.Platform;

/// <summary>
/// A hierarchical spatial hash over boxes. Each box goes to the level whose cells (a power of two in size) are at
/// least as large as the box, so it covers at most two cells per axis. Cells are hashed into buckets and filled
/// with a counting sort, so building is linear and allocates nothing once the arrays have grown. A pair of boxes
/// is reported once: in the cell holding the larger of their two minimum corners.
/// </summary>
internal sealed class HashGrid
{
    public const int MinLevel = -12;
    public const int LevelCount = 32;

    private int[] _items = Array.Empty<int>();
    private Bounds[] _boxes = Array.Empty<Bounds>();
    private byte[] _levels = Array.Empty<byte>();
    private int _count;

    private long[] _occKey = Array.Empty<long>();
    private int[] _occItem = Array.Empty<int>();
    private int[] _occBucket = Array.Empty<int>();
    private int _occCount;

    private int[] _bucketStart = new int[2];
    private long[] _entryKey = Array.Empty<long>();
    private int[] _entryItem = Array.Empty<int>();
    private int _bucketMask;

    private readonly int[] _levelStart = new int[LevelCount + 1];
    private int[] _levelItems = Array.Empty<int>();
    private readonly Bounds[] _levelBounds = new Bounds[LevelCount];

    public uint LevelsPresent { get; private set; }

    public int Count => _count;

    /// <summary>The caller's item of the i-th box, its box and its level.</summary>
    public int ItemAt(int i) => _items[i];

    public ref readonly Bounds BoxAt(int i) => ref _boxes[i];

    public int LevelAt(int i) => _levels[i];

    public void Clear()
    {
        _count = 0;
        _occCount = 0;
        LevelsPresent = 0;
    }

    public void Add(int item, in Bounds box)
    {
        if (_count == _items.Length)
        {
            var size = Math.Max(64, _items.Length * 2);
            Array.Resize(ref _items, size);
            Array.Resize(ref _boxes, size);
            Array.Resize(ref _levels, size);
        }
        _items[_count] = item;
        _boxes[_count] = box;
        _levels[_count] = (byte)LevelOf(in box);
        _count++;
    }

    /// <summary>
    /// Grows every array a build of up to <paramref name="boxes"/> boxes needs (with buckets for at least
    /// <paramref name="minBuckets"/>), so that the builds themselves allocate nothing.
    /// </summary>
    public void Reserve(int boxes, bool copies = false, bool levelLists = false, int minBuckets = 16)
    {
        if (_items.Length < boxes)
        {
            Array.Resize(ref _items, boxes);
            Array.Resize(ref _boxes, boxes);
            Array.Resize(ref _levels, boxes);
        }
        // What the last build filed stays: the statics' hash is kept over many steps.
        var room = Math.Max(16, boxes * (copies ? 8 * CopyLevels : 8));
        if (_occKey.Length < room)
        {
            _occKey = new long[room];
            _occItem = new int[room];
            _occBucket = new int[room];
            Array.Resize(ref _entryKey, room);
            Array.Resize(ref _entryItem, room);
        }
        var buckets = BucketsFor(boxes, copies, minBuckets);
        if (_bucketStart.Length < buckets + 1)
        {
            Array.Resize(ref _bucketStart, buckets + 1);
        }
        if (levelLists && _levelItems.Length < boxes)
        {
            Array.Resize(ref _levelItems, boxes);
        }
    }

    private static int BucketsFor(int count, bool copies, int minBuckets)
    {
        var buckets = 16;
        while (buckets < minBuckets || buckets < count * (copies ? 2 * CopyLevels : 2))
        {
            buckets <<= 1;
        }
        return buckets;
    }

    /// <summary>How many coarser levels a box is also filed under, so a larger query box finds it in few cells.</summary>
    public const int CopyLevels = 3;

    private static readonly float[] s_invCell = MakeInvCells();

    private static float[] MakeInvCells()
    {
        var t = new float[LevelCount];
        for (var i = 0; i < LevelCount; i++)
        {
            t[i] = MathF.ScaleB(1f, -(i + MinLevel));
        }
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int LevelOf(in Bounds b)
    {
        var s = b.Max - b.Min;
        var m = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (!(m > 0))
        {
            return 0;
        }
        // The smallest power of two not below m, from the float's exponent and mantissa bits.
        var bits = BitConverter.SingleToInt32Bits(m);
        var e = ((bits >> 23) & 0xFF) - 127;
        if ((bits & 0x7FFFFF) != 0)
        {
            e++;
        }
        return Math.Clamp(e - MinLevel, 0, LevelCount - 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float InvCell(int level) => s_invCell[level];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Cell(float v, float inv)
    {
        var c = MathF.Floor(v * inv);
        return c >= 1e9f ? 1_000_000_000 : c <= -1e9f ? -1_000_000_000 : (int)c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int level, int x, int y, int z) =>
        (long)(uint)level | ((long)(x & 0x7FFFF) << 5) | ((long)(y & 0x7FFFF) << 24) | ((long)(z & 0x7FFFF) << 43);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Bucket(long key)
    {
        // Neighbouring cells land in neighbouring buckets (Morton order of the low coordinate bits), so walking
        // the space in order walks memory in order; the rest of the key is hashed on top.
        var x = (int)(key >> 5) & 127;
        var y = (int)(key >> 24) & 127;
        var z = (int)(key >> 43) & 127;
        var morton = s_spread[x] | (s_spread[y] << 1) | (s_spread[z] << 2);
        var rest = (ulong)(key & ~((127L << 5) | (127L << 24) | (127L << 43)));
        return (morton + (int)((rest * 0x9E3779B97F4A7C15UL) >> 40)) & _bucketMask;
    }

    private static readonly int[] s_spread = MakeSpread();

    private static int[] MakeSpread()
    {
        var t = new int[128];
        for (var v = 0; v < 128; v++)
        {
            var r = 0;
            for (var b = 0; b < 7; b++)
            {
                r |= ((v >> b) & 1) << (3 * b);
            }
            t[v] = r;
        }
        return t;
    }

    /// <summary>
    /// Sorts the added boxes into their cells. With <paramref name="copies"/> each box is filed instead at the
    /// <see cref="CopyLevels"/> levels above its own, so that a query box larger than it finds it in few cells.
    /// </summary>
    public void Build(bool copies = false, bool levelLists = false, int minBuckets = 16)
    {
        LevelsPresent = 0;
        _occCount = 0;
        LiftSmallBoxes();
        Array.Clear(_levelStart);
        // Room for every occurrence up front (at most eight cells a level), and buckets sized from the count.
        var perBox = copies ? 8 * CopyLevels : 8;
        var room = Math.Max(16, _count * perBox);
        if (_occKey.Length < room)
        {
            // Doubling, so a count that creeps up does not reallocate every step.
            room = Math.Max(room, _occKey.Length * 2);
            _occKey = new long[room];
            _occItem = new int[room];
            _occBucket = new int[room];
            _entryKey = new long[room];
            _entryItem = new int[room];
        }
        var buckets = BucketsFor(_count, copies, minBuckets);
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
        }
        _bucketMask = buckets - 1;
        Array.Clear(_bucketStart, 0, buckets + 1);
        var occ = 0;
        var occKey = _occKey;
        var occItem = _occItem;
        var occBucket = _occBucket;
        var starts = _bucketStart;
        for (var i = 0; i < _count; i++)
        {
            int own = _levels[i];
            LevelsPresent |= 1u << own;
            _levelStart[own + 1]++;
            var first = copies ? own + 1 : own;
            var top = copies ? Math.Min(LevelCount - 1, own + CopyLevels) : own;
            ref var b = ref _boxes[i];
            var home = i | HomeBit;
            for (var lv = first; lv <= top; lv++)
            {
                var inv = InvCell(lv);
                int x0 = Cell(b.Min.X, inv), x1 = Cell(b.Max.X, inv);
                int y0 = Cell(b.Min.Y, inv), y1 = Cell(b.Max.Y, inv);
                int z0 = Cell(b.Min.Z, inv), z1 = Cell(b.Max.Z, inv);
                x1 = Math.Min(x1, x0 + 1);
                y1 = Math.Min(y1, y0 + 1);
                z1 = Math.Min(z1, z0 + 1);
                for (var x = x0; x <= x1; x++)
                {
                    for (var y = y0; y <= y1; y++)
                    {
                        for (var z = z0; z <= z1; z++)
                        {
                            var key = Key(lv, x, y, z);
                            var bk = Bucket(key);
                            occKey[occ] = key;
                            occItem[occ] = home;
                            occBucket[occ] = bk;
                            starts[bk + 1]++;
                            occ++;
                            home = i;
                        }
                    }
                }
            }
        }
        _occCount = occ;
        if (levelLists)
        {
            BuildLevelLists();
        }
        for (var k = 0; k < buckets; k++)
        {
            starts[k + 1] += starts[k];
        }
        // Fill from the back so each bucket's start ends where it began.
        var entryKey = _entryKey;
        var entryItem = _entryItem;
        for (var o = occ - 1; o >= 0; o--)
        {
            var at = --starts[occBucket[o] + 1];
            entryKey[at] = occKey[o];
            entryItem[at] = occItem[o];
        }
        // Now starts[k + 1] is the start of bucket k; shift so [k] .. [k + 1] is bucket k.
        for (var k = 0; k < buckets; k++)
        {
            starts[k] = starts[k + 1];
        }
        starts[buckets] = occ;
    }

    /// <summary>
    /// Items by level, for queries of boxes much larger than a level's cells. Kept out of Build: a method with a
    /// stack buffer is compiled once up front, without the tiered compiler's tuning of its loops.
    /// </summary>
    private void BuildLevelLists()
    {
        for (var lv = 0; lv < LevelCount; lv++)
        {
            _levelStart[lv + 1] += _levelStart[lv];
        }
        if (_levelItems.Length < _count)
        {
            _levelItems = new int[Math.Max(_count, _levelItems.Length * 2)];
        }
        Span<int> fill = stackalloc int[LevelCount];
        for (var lv = 0; lv < LevelCount; lv++)
        {
            fill[lv] = _levelStart[lv];
        }
        for (var i = 0; i < _count; i++)
        {
            _levelItems[fill[_levels[i]]++] = i;
        }
        // One box around each level's boxes. Compared one by one, so a broken box (which touches nothing) is
        // left out rather than spoiling the whole.
        for (var lv = 0; lv < LevelCount; lv++)
        {
            _levelBounds[lv] = new Bounds(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));
        }
        for (var i = 0; i < _count; i++)
        {
            ref var u = ref _levelBounds[_levels[i]];
            ref readonly var b = ref _boxes[i];
            u.Min.X = b.Min.X < u.Min.X ? b.Min.X : u.Min.X;
            u.Min.Y = b.Min.Y < u.Min.Y ? b.Min.Y : u.Min.Y;
            u.Min.Z = b.Min.Z < u.Min.Z ? b.Min.Z : u.Min.Z;
            u.Max.X = b.Max.X > u.Max.X ? b.Max.X : u.Max.X;
            u.Max.Y = b.Max.Y > u.Max.Y ? b.Max.Y : u.Max.Y;
            u.Max.Z = b.Max.Z > u.Max.Z ? b.Max.Z : u.Max.Z;
        }
    }

    /// <summary>A box around all boxes of a level (from the last build with level lists); empty when none is.</summary>
    public ref readonly Bounds LevelBounds(int level) => ref _levelBounds[level];

    /// <summary>
    /// Boxes smaller than most go up to the level of the common size: a few more candidates per cell, but far
    /// fewer cells to look in than with every size on a level of its own.
    /// </summary>
    private void LiftSmallBoxes()
    {
        if (_count < 16)
        {
            return;
        }
        Span<int> histogram = stackalloc int[LevelCount];
        histogram.Clear();
        for (var i = 0; i < _count; i++)
        {
            histogram[_levels[i]]++;
        }
        var wanted = _count * 4 / 5;
        var seen = 0;
        var baseLevel = 0;
        for (; baseLevel < LevelCount - 1; baseLevel++)
        {
            seen += histogram[baseLevel];
            if (seen >= wanted)
            {
                break;
            }
        }
        for (var i = 0; i < _count; i++)
        {
            if (_levels[i] < baseLevel)
            {
                _levels[i] = (byte)baseLevel;
            }
        }
    }

    public int BucketCount => _bucketMask + 1;

    public int EntryCount => _occCount;

    private const int HomeBit = 1 << 30;

    /// <summary>Whether entry e is the first cell of its box (each box has exactly one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsHome(int e) => (_entryItem[e] & HomeBit) != 0;


    /// <summary>The range of entries in the bucket of a cell; entries whose key differs belong to other cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BucketRange(long key, out int start, out int end)
    {
        var bk = Bucket(key);
        start = _bucketStart[bk];
        end = _bucketStart[bk + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void BucketRangeAt(int bucket, out int start, out int end)
    {
        start = _bucketStart[bucket];
        end = _bucketStart[bucket + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long EntryKey(int e) => _entryKey[e];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EntryBox(int e) => _entryItem[e] & ~HomeBit;

    public void LevelRange(int level, out int start, out int end)
    {
        start = _levelStart[level];
        end = _levelStart[level + 1];
    }

    public int LevelBox(int i) => _levelItems[i];

    public int LevelSize(int level) => _levelStart[level + 1] - _levelStart[level];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Touch(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>The key of the cell, at <paramref name="level"/>, holding the larger of the two minimum corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long OwnerKey(in Bounds a, in Bounds b, int level)
    {
        var inv = InvCell(level);
        var c = Vector3.Max(a.Min, b.Min);
        return Key(level, Cell(c.X, inv), Cell(c.Y, inv), Cell(c.Z, inv));
    }
}
