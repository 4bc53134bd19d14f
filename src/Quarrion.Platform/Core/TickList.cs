namespace Quarrion.Platform;

internal enum TickKind : byte
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>The components that get one kind of tick, in the order they joined; holes close after each pass.</summary>
internal sealed class TickList(TickKind kind, int capacity)
{
    private readonly SlotList<Component> _items = new(SlotFor(kind), capacity);

    public int Count => _items.Count;

    public void EnsureCapacity(int count) => _items.EnsureCapacity(count);

    public void Add(Component c) => _items.Add(c);

    public void Remove(Component c) => _items.Remove(c);

    /// <summary>Ticks every component listed when the pass began; one that throws is reported and the rest go on.</summary>
    public void Run(World world)
    {
        var count = _items.Length;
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
        _items.Compact();
    }

    private static SlotOf<Component> SlotFor(TickKind kind) => kind switch
    {
        TickKind.Update => static c => ref c.UpdateSlot,
        TickKind.LateUpdate => static c => ref c.LateUpdateSlot,
        _ => static c => ref c.FixedSlot,
    };
}
