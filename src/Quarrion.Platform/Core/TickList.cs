namespace Quarrion.Platform;

internal enum TickKind : byte
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// The components that get one kind of tick, in the order they joined. A component that leaves mid-pass leaves a
/// hole (so the pass in progress is not shifted under it); the holes close at the end of the next pass.
/// </summary>
internal sealed class TickList(TickKind kind, int capacity)
{
    private readonly List<Component?> _items = new(capacity);
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        ref var slot = ref SlotOf(c);
        if (slot >= 0)
        {
            return;
        }
        slot = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        ref var slot = ref SlotOf(c);
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Ticks every component listed when the pass began; one that throws is reported and the rest go on.</summary>
    public void Run(World world)
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c is null)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case TickKind.Update:
                        c.Update();
                        break;
                    case TickKind.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                world.ReportException(ex, c);
            }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }
        var write = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var c = _items[i];
            if (c is null)
            {
                continue;
            }
            SlotOf(c) = write;
            _items[write++] = c;
        }
        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    private ref int SlotOf(Component c)
    {
        switch (kind)
        {
            case TickKind.Update:
                return ref c.UpdateSlot;
            case TickKind.LateUpdate:
                return ref c.LateUpdateSlot;
            default:
                return ref c.FixedSlot;
        }
    }
}
