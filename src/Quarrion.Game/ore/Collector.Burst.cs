using Quarrion.Platform;

// At the core's burst the stack takes every loose chunk in one step: thousands of flights, slots and handles at
// once. The lists are sized while the level loads and the slots and handles are made a few every step while the
// chunks pile up, so that step allocates nothing.
public sealed partial class Collector
{
    // Per fixed step: one batch of six slots and this many handles, a few kilobytes.
    private const int c_handlesPerStep = 16;

    // Surprises ride the stack too.
    private const int c_spareItems = 6;

    private void EnsureBurstCapacity()
    {
        _stackHolderTransform?.EnsureChildCapacity(ResourcePool.c_expectedChunks);
        _stackTransformPool?.Transform.EnsureChildCapacity(ResourcePool.c_expectedChunks);
        _flights.EnsureCapacity(this, ResourcePool.c_expectedChunks);
    }

    protected override void FixedUpdate()
    {
        var items = _stackedResourceCount + Math.Max(0, ResourcePool.UncollectedTotalResourceCount) + c_spareItems;
        _stackTransformPool?.Prepare(items);
        _flights.Prepare(this, items, c_handlesPerStep);
    }
}
