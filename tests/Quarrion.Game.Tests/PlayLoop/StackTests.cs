/*
 * Covers the stack from pick-up to sale on the small world of StackFixture: capacity and its
 * events, the flight into slot and holder, sale order, reuse of pooled chunks, slot growth, magnet
 * mode and the full text. A chunk counts as stacked as soon as it is taken but can be sold only
 * after it joins the holder, so tests run the harness for a while between offering and selling.
 * Two tests also measure the memory allocated along the way.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class StackTests
{
    [Fact]
    public void The_capacity_is_taken_in_full_and_the_next_overlap_marks_the_stack_full_and_takes_nothing()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        var full = 0;
        var notFull = 0;
        Collector.OnCapacityFull += () => full++;
        Collector.OnCapacityNotFull += () => notFull++;
        Assert.Equal(51, Collector.capacity);

        for (var i = 0; i < 51; i++)
        {
            Assert.Equal(PhysicsLayers.c_stacked, f.Offer().GameObject.Layer);
        }
        Assert.Equal(51, f.Collector.GetStackedResourceCount);
        Assert.Equal(0, full);

        // Reaching 51 does not mark the stack full; the refused 52nd chunk does, and it stays
        // loose and collectable.
        var extra = f.Offer();
        Assert.Equal(PhysicsLayers.c_looseOre, extra.GameObject.Layer);
        Assert.True(extra.IsCollectable);
        Assert.Equal(1, full);
        Assert.True(f.Collector.IsCapacityFull);
        Assert.True(f.Bar.ActiveSelf);
        Assert.Contains(h.Log.Entries, e => e.Message == "Capacity: 51");

        f.Collector.TryPickUp(extra.GetComponent<Collider>()!);
        Assert.Equal(1, full); // full stays quiet
        Assert.Equal(51, f.Collector.GetStackedResourceCount);
        Assert.Equal(0, notFull);

        // The upgrade widens the stack by a row of three.
        h.World.FindObjectOfType<IdleParameters>()!.ExpandCapacity(1);
        Assert.False(f.Collector.IsCapacityFull);
        Assert.Equal(1, notFull);
        // The capacity is now 54, which at three to a row makes 18 rows.
        Assert.Equal((StackTransformPool.c_rowHeight * 18) + 0.04f, f.Bar.Transform.LocalScale.Z, 4);
        f.Collector.TryPickUp(extra.GetComponent<Collider>()!);
        Assert.Equal(52, f.Collector.GetStackedResourceCount);

        // The new capacity is logged when it fills; a sale and the next chunk fill it again, which is not news.
        for (var i = 0; i < 3; i++)
        {
            f.Offer();
        }
        // The stack held 52, so two of the three chunks fill it to 54 and the third is refused and
        // marks it full, the second time in this test.
        Assert.True(f.Collector.IsCapacityFull);
        // Lets the flights end, as the sale below needs a chunk in the holder.
        h.Seconds(2);
        f.Collector.SellStack(1);
        // The sale leaves 53, this chunk restores 54, and the next one is refused and raises the
        // full event a third time.
        f.Offer();
        f.Offer();
        Assert.True(f.Collector.IsCapacityFull);
        Assert.Equal(3, full);
        Assert.Equal(["Capacity: 51", "Capacity: 54"], h.Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Capacity: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_taken_chunk_flies_to_its_slot_and_joins_the_holder_half_size_in_its_stacked_shape()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        var chunk = f.Offer();
        // The uncollected count drops when the chunk is taken, not when its flight ends.
        Assert.Equal(0, ResourcePool.UncollectedTotalResourceCount);
        Assert.True(chunk.IsItLerping);
        Assert.True(chunk.GetComponent<Collider>()!.IsTrigger);
        h.Seconds(1.2);
        Assert.Equal(f.Slots.Transform.GetChild(0), chunk.Transform.Parent); // settling in its slot
        h.Seconds(0.5);
        Assert.Equal(f.Holder, chunk.Transform.Parent);
        Assert.False(chunk.IsItLerping);
        Assert.Equal(0f, chunk.LooseBlend);
        // The size is relative to the chunk's own StartScale, so chunks that start at another size
        // are halved too.
        Assert.Equal(chunk.StartScale.X / 2, chunk.Transform.LocalScale.X, 4);
        Assert.True(Vector3.Distance(f.Slots.Transform.GetChild(0).Position, chunk.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_chunk_the_pool_hands_out_again_hovers_stacks_and_sells_frame_for_frame_as_the_first_time()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        // Hover, taken mid-bob, the flight to the slot and into the holder, the sale's flight and back to the pool.
        List<string> Cycle(out Resource chunk)
        {
            // The nested function below cannot capture an out parameter, so the chunk is also kept
            // in a local.
            var c = chunk = f.Loose(price: 4);
            var track = new List<string>();
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    h.Frame();
                    // Position, parent and state go into one string per frame, so any leftover
                    // from the first use shows as a difference at the frame where it begins.
                    track.Add($"{c.Transform.Position} {c.Transform.Parent?.Name} {c.IsCollectable} {c.IsItLerping} {c.GameObject.ActiveSelf}");
                }
            }
            // 100 frames of hovering, 120 for the flight into the holder and 90 for the sale make
            // 310 entries per cycle.
            Frames(100);
            f.Collector.TryPickUp(c.GetComponent<Collider>()!);
            Frames(120);
            f.Collector.SellStack(1f);
            Frames(90);
            return track;
        }

        var first = Cycle(out var chunk);
        // The chunk must be inactive again before the second cycle, or the pool could not hand out
        // the same one.
        Assert.False(chunk.GameObject.ActiveSelf);
        var again = Cycle(out var reused);
        Assert.Same(chunk, reused);
        Assert.Equal(first, again);
        // Two cycles at a price of 4 each.
        Assert.Equal(8, f.Coins.GetCoinCount());

        // A copy of the used chunk bobs itself, not the chunk it was copied from.
        var copy = h.World.Instantiate(chunk.GameObject, f.Pool.Transform).GetComponent<Resource>()!;
        var original = chunk.Transform.Position;
        // Moved away from the original, so that a copy still tied to the other chunk's transform
        // or start point would give itself away.
        copy.Transform.Position = new Vector3(0, 2, 1);
        copy.GameObject.SetActive(true);
        h.Frames(30);
        Assert.Equal(original, chunk.Transform.Position);
        // The start lies about 2.236 from the origin, and the bobbing must have carried the copy
        // outwards by more than 0.01.
        Assert.True(copy.Transform.Position.Length() > Vector3.Distance(Vector3.Zero, new Vector3(0, 2, 1)) + 0.01f);
    }

    [Fact]
    public void Selling_takes_the_last_arrived_item_first_and_nothing_while_the_only_one_is_in_flight()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        var notFull = 0;
        Collector.OnCapacityNotFull += () => notFull++;
        var first = f.Offer(price: 3);
        f.Collector.SellStack(1);
        Assert.Equal(0, f.Coins.GetCoinCount()); // still flying: the holder is empty
        Assert.Equal(1, f.Collector.GetStackedResourceCount);

        // The delay between the offers makes the chunks arrive one after the other, which fixes
        // the order in the holder.
        h.Seconds(0.3);
        var second = f.Offer(price: 11);
        h.Seconds(2);
        Assert.Equal([first.Transform, second.Transform], f.Holder.Children);

        f.Collector.SellStack(1);
        Assert.Equal(11, f.Coins.GetCoinCount());
        // Raised once over both calls although the stack was never full, so listeners must not
        // take the event as proof that it was.
        Assert.Equal(1, notFull);
        Assert.Equal(1, f.Collector.GetStackedResourceCount);
        Assert.Equal([first.Transform], f.Holder.Children);
    }

    [Fact]
    public void Sell_all_empties_the_stack_at_once_and_pays_every_price()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        for (var i = 1; i <= 4; i++)
        {
            f.Offer(price: i);
        }
        h.Seconds(2);
        f.Collector.SellAllStack();
        // 1 + 2 + 3 + 4, paid at once with no frame in between.
        Assert.Equal(10, f.Coins.GetCoinCount());
        Assert.Equal(0, f.Holder.ChildCount);
        // Counts the pool's child objects and has nothing to do with the 10 coins above.
        Assert.Equal(10, f.Pool.Transform.ChildCount);
    }

    [Fact]
    public void The_burst_stacks_hundreds_of_piled_up_chunks_in_one_step_without_allocating()
    {
        // At the core's burst the stack takes every loose chunk at once; its slots, handles and lists are made
        // while the chunks pile up.
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        f.Offer(); // one whole flight first, so what is made once per run is made
        var chunks = Enumerable.Range(0, 300).Select(_ => f.Loose()).ToArray();
        h.Seconds(3);
        // Lifts the limit of 51, which would otherwise refuse most of the 300 chunks.
        f.Collector.infiniteCapacityMode = true;

        // The counter only grows and covers this thread alone, so the difference is what the loop
        // allocated, whatever the collector does meanwhile. The chunks are already in an array, so
        // looping over them adds nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var chunk in chunks)
        {
            f.Collector.TryPickUp(chunk.GetComponent<Collider>()!);
        }
        var pickUp = GC.GetAllocatedBytesForCurrentThread() - before;
        // The steps right after are the physics' (the flying chunks' new trigger pairs); the flights go on from there.
        h.Frames(3);
        before = GC.GetAllocatedBytesForCurrentThread();
        h.Seconds(2);
        var flights = GC.GetAllocatedBytesForCurrentThread() - before;

        // The 300 chunks and the one offered first. Assertions come after both measurements
        // because they allocate themselves.
        Assert.Equal(301, f.Holder.ChildCount);
        Assert.All(chunks, c => Assert.Equal(f.Holder, c.Transform.Parent));
        Assert.Equal(0, pickUp);
        Assert.True(flights < 1024, $"{flights} B while 300 chunks fly into their slots and the holder"); // was 25 KB
    }

    [Fact]
    public void A_chunks_first_sale_and_its_flight_through_the_sell_area_allocate_nothing()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        f.Offer();
        h.Seconds(2);
        f.Collector.SellStack(1); // the first sale of a run makes its labels and texts
        h.Seconds(3);
        var sold = f.Offer(); // the one sold before
        var chunk = f.Offer(); // never sold: the last in is the first out
        h.Seconds(2);
        Assert.NotSame(sold, chunk);
        Assert.Equal(f.Holder, chunk.Transform.Parent);

        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Collector.SellStack(1);
        // Long enough for the whole flight back to the pool, so the measurement covers the sale
        // and every frame after it.
        h.Seconds(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(chunk.GameObject.ActiveSelf); // back in the pool
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Slot_batches_repeat_the_first_two_rows_above_the_highest_slot()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        h.Frame();
        // The scene has slots 0 to 5, so asking for 6 adds a batch of six and brings the count to
        // 12.
        var slot = f.Slots.GetStackTransform(6);
        Assert.Equal(12, f.Slots.Transform.ChildCount);
        Assert.Equal("Stack Transform (6)", slot.GameObject.Name);
        Assert.Equal("Stack Transform (11)", f.Slots.Transform.GetChild(11).GameObject.Name);
        var top = StackTransformPool.c_rowHeight;
        // The second scene row lies one row height up, so slots 6 to 8 lie at two row heights and
        // 9 to 11 at three.
        Assert.Equal(top + StackTransformPool.c_rowHeight, f.Slots.Transform.GetChild(6).LocalPosition.Y, 5);
        Assert.Equal(top + (2 * StackTransformPool.c_rowHeight), f.Slots.Transform.GetChild(9).LocalPosition.Y, 5);
        Assert.Equal(f.Slots.Transform.GetChild(1).LocalPosition.X, f.Slots.Transform.GetChild(7).LocalPosition.X, 5);

        f.Slots.GetStackTransform(12);
        // Slots 12 to 14 lie at four row heights and 15 to 17 at five, which is top plus four.
        Assert.Equal(top + (4 * StackTransformPool.c_rowHeight), f.Slots.Transform.GetChild(17).LocalPosition.Y, 5);

        // Asking far ahead adds as many batches as it takes.
        Assert.Equal("Stack Transform (40)", f.Slots.GetStackTransform(40).GameObject.Name);
    }

    [Fact]
    public void Magnet_mode_widens_the_pick_up_sphere_by_four_and_back()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        var sphere = f.Collector.PickUpSphere!;
        // The radius starts at 1, goes to 4 and comes back to 1. Two activations in a row give 16,
        // so each one multiplies the current radius and needs its own deactivation.
        f.Collector.MagnetModeActivator();
        f.Collector.MagnetModeDeactivator();
        Assert.Equal(1f, sphere.Radius, 5);
        f.Collector.MagnetModeActivator();
        f.Collector.MagnetModeActivator();
        Assert.Equal(16f, sphere.Radius, 5);
    }

    [Fact]
    public void The_capacity_text_shows_while_full_and_hides_at_the_next_sale()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        var text = h.World.CreateObject("CapacityText");
        // Hidden beforehand, so only the panel's reaction can make it active.
        text.SetActive(false);
        h.World.CreateObject("Panel").AddComponent<CapacityFullTextPanel>(p => p._capacityFullTxtParent = text);
        f.Collector.SetIsCapacityFull(true);
        // The panel is given a frame to react after each change before the text is checked.
        h.Frame();
        Assert.True(text.ActiveSelf);
        f.Collector.SetIsCapacityFull(false);
        h.Frame();
        Assert.False(text.ActiveSelf);
    }

    [Fact]
    public void The_pick_up_capsule_is_added_at_creation()
    {
        using var h = new GameHarness();
        var f = StackFixture.Build(h);
        // The fixture adds only the sphere and leaves the bar at its default position, so the
        // capsule and the bar's offset both come from the components themselves.
        var capsule = f.Collector.GetComponent<CapsuleCollider>()!;
        Assert.True(capsule.IsTrigger);
        Assert.Equal(2, capsule.Direction);
        Assert.Equal(new Vector3(0, 0.25f, -1), capsule.Center);
        Assert.Equal(new Vector3(0, -0.55f, 0), f.Bar.Transform.LocalPosition);
    }
}
