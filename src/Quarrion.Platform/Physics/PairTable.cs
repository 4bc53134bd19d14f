namespace Quarrion.Platform;

/// <summary>Two volumes found overlapping, and what each side has heard of it.</summary>
internal struct VolumePair
{
    public long Key;
    public int SlotA;
    public int SlotB;
    public int SerialA;
    public int SerialB;
    public int Seen;
    public int Witness;
    public bool NeedsEnter;
    public bool EnteredA;
    public bool EnteredB;
    public Collider A;
    public Collider B;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
}

/// <summary>
/// The overlapping pairs, in a dense array found by key through an open-addressing index. The key is the two
/// volumes' serials, so a reused slot never finds the pair of the volume that had it before.
/// </summary>
internal sealed class PairTable
{
    private VolumePair[] _pairs = new VolumePair[64];
    private int[] _index = new int[128];
    private int _mask = 127;

    // The index places in use, so emptying an index sized for thousands of volumes touches only those.
    private int[] _filled = new int[64];
    private int _filledCount;

    public PairTable()
    {
        Array.Fill(_index, -1);
    }

    public int Count { get; private set; }

    /// <summary>Room for <paramref name="pairs"/> pairs, so adding that many allocates nothing.</summary>
    public void Reserve(int pairs)
    {
        if (_pairs.Length < pairs)
        {
            Array.Resize(ref _pairs, pairs);
            Array.Resize(ref _filled, pairs);
        }
        var size = _index.Length;
        while (pairs * 2 > size)
        {
            size *= 2;
        }
        if (size != _index.Length)
        {
            RebuildIndex(size);
        }
    }

    public ref VolumePair this[int i] => ref _pairs[i];

    public static long KeyOf(int serialA, int serialB) =>
        serialA < serialB ? ((long)serialA << 32) | (uint)serialB : ((long)serialB << 32) | (uint)serialA;

    /// <summary>The pair's place, or -1.</summary>
    public int Find(long key)
    {
        var h = Hash(key);
        while (true)
        {
            var i = _index[h];
            if (i < 0)
            {
                return -1;
            }
            if (_pairs[i].Key == key)
            {
                return i;
            }
            h = (h + 1) & _mask;
        }
    }

    /// <summary>A new pair with this key (not yet in the table), cleared; its place.</summary>
    public int Add(long key)
    {
        if (Count == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
            Array.Resize(ref _filled, _pairs.Length);
        }
        var index = Count++;
        _pairs[index] = default;
        _pairs[index].Key = key;
        if (Count * 2 > _index.Length)
        {
            RebuildIndex(_index.Length * 2);
        }
        else
        {
            Insert(index);
        }
        return index;
    }

    /// <summary>Keeps the first <paramref name="kept"/> pairs (the caller has moved the ones it keeps there).</summary>
    public void Truncate(int kept)
    {
        if (kept == Count)
        {
            return;
        }
        Array.Clear(_pairs, kept, Count - kept);
        Count = kept;
        RebuildIndex(_index.Length);
    }

    private int Hash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 33) & _mask;

    private void Insert(int index)
    {
        var h = Hash(_pairs[index].Key);
        while (_index[h] >= 0)
        {
            h = (h + 1) & _mask;
        }
        _index[h] = index;
        _filled[_filledCount++] = h;
    }

    private void RebuildIndex(int size)
    {
        if (size != _index.Length)
        {
            _index = new int[size];
            _mask = size - 1;
            Array.Fill(_index, -1);
        }
        else
        {
            for (var i = 0; i < _filledCount; i++)
            {
                _index[_filled[i]] = -1;
            }
        }
        _filledCount = 0;
        for (var i = 0; i < Count; i++)
        {
            Insert(i);
        }
    }
}
