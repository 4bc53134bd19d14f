namespace Quarrion.Astroid;

/// <summary>
/// Cut edges of the dig in progress: (inner vertex, outer vertex) → the vertex put on that edge. A flat table
/// whose entries carry the serial of the dig that wrote them, so forgetting the last dig's cuts costs nothing.
/// </summary>
internal sealed class EdgeCuts
{
    private long[] _keys = new long[1024];
    private int[] _values = new int[1024];
    private int[] _serials = new int[1024];
    private int _serial = 1;
    private int _count;

    public int Count => _count;

    public void Clear()
    {
        _serial++;
        _count = 0;
    }

    private static long Key(int inner, int outer) => ((long)inner << 32) | (uint)outer;

    private int Home(long key) => (int)((ulong)(key * -7046029254386353131L) >> 40) & (_keys.Length - 1);

    public bool TryGetValue(int inner, int outer, out int vertex)
    {
        var key = Key(inner, outer);
        var mask = _keys.Length - 1;
        for (var i = Home(key); _serials[i] == _serial; i = (i + 1) & mask)
        {
            if (_keys[i] == key)
            {
                vertex = _values[i];
                return true;
            }
        }
        vertex = -1;
        return false;
    }

    /// <summary>Stores a cut that is not there yet.</summary>
    public void Add(int inner, int outer, int vertex)
    {
        if ((_count + 1) * 2 > _keys.Length)
        {
            Grow();
        }
        Put(Key(inner, outer), vertex);
        _count++;
    }

    private void Put(long key, int vertex)
    {
        var mask = _keys.Length - 1;
        var i = Home(key);
        while (_serials[i] == _serial)
        {
            i = (i + 1) & mask;
        }
        _keys[i] = key;
        _values[i] = vertex;
        _serials[i] = _serial;
    }

    private void Grow()
    {
        var keys = _keys;
        var values = _values;
        var serials = _serials;
        var live = _serial;
        _keys = new long[keys.Length * 2];
        _values = new int[keys.Length * 2];
        _serials = new int[keys.Length * 2];
        _serial = 1;
        for (var i = 0; i < keys.Length; i++)
        {
            if (serials[i] == live)
            {
                Put(keys[i], values[i]);
            }
        }
    }
}
