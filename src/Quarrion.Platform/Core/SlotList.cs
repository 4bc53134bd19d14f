namespace Quarrion.Platform;

/// <summary>Where an item keeps its place in a <see cref="SlotList{T}"/> (-1 when not listed).</summary>
internal delegate ref int SlotOf<T>(T item);

/// <summary>
/// The items a system runs each frame or step, in the order they joined; each item keeps its own place, so joining
/// and leaving cost nothing. One that leaves mid-pass leaves a hole (the pass in progress is not shifted under it);
/// <see cref="Compact"/> closes the holes once the pass is over.
/// </summary>
internal sealed class SlotList<T>(SlotOf<T> slotOf, int capacity)
    where T : class
{
    private readonly List<T?> _items = new(capacity);
    private int _holes;

    /// <summary>Items listed.</summary>
    public int Count => _items.Count - _holes;

    /// <summary>Places, holes included: a pass runs over these.</summary>
    public int Length => _items.Count;

    /// <summary>The item at a place, or null for a hole.</summary>
    public T? this[int place] => _items[place];

    public void EnsureCapacity(int count) => _items.EnsureCapacity(count);

    public void Add(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot >= 0)
        {
            return;
        }
        slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        ref var slot = ref slotOf(item);
        if (slot < 0 || slot >= _items.Count || !ReferenceEquals(_items[slot], item))
        {
            return;
        }
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var write = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null)
            {
                continue;
            }
            slotOf(item) = write;
            _items[write++] = item;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
