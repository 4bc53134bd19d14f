/*
 * Builds the smallest world in which chunks can be picked up, stacked and sold, without loading
 * the real level. Build creates and wires the objects inside the harness's load callback and
 * returns the fixture with its fields filled. Tests then call Loose for a chunk lying free, or
 * Offer to hand one straight to the Collector, and run the harness to let the flights play out.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>An astronaut-like object with the pick-up sphere, six scene slots, a capacity bar, a pool and a coin manager.</summary>
internal sealed class StackFixture
{
    public Collector Collector = null!;
    public StackController Stack = null!;
    public StackTransformPool Slots = null!;
    public Transform Holder = null!;
    public GameObject Bar = null!;
    public ResourcePool Pool = null!;
    public CoinManager Coins = null!;
    public SellTriggerZone Zone = null!;

    public static StackFixture Build(GameHarness h, int capacityAdded = 0)
    {
        var f = new StackFixture();
        h.Load((w, s) =>
        {
            w.CreateObject("Idle").AddComponent<IdleParameters>(p => p._capasityByAdded = capacityAdded);
            f.Pool = w.CreateObject("Pool").AddComponent<ResourcePool>(p => p._resourceTemplate = ChunkTemplate.Make(w));
            f.Coins = w.CreateObject("Coins").AddComponent<CoinManager>();
            var waypoint = w.CreateObject("Waypoint");
            // Lies a quarter turn round the origin from the astronaut at (0, 3, 0).
            waypoint.Transform.Position = new Vector3(0, 0, 4);
            f.Zone = w.CreateObject("Sell").AddComponent<SellTriggerZone>(z => z._waypoints = [waypoint.Transform]);

            var astronaut = w.CreateObject("Astronod");
            astronaut.Transform.Position = new Vector3(0, 3, 0);
            astronaut.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 1f;
            });
            var slots = w.CreateObject("Slots", astronaut.Transform);
            for (var i = 0; i < 6; i++)
            {
                var slot = w.CreateObject("Stack Transform (" + i + ")", slots.Transform);
                // Two rows of three: the remainder picks the column at -0.15, 0 or 0.15, and
                // indices from 3 up go one row higher. Slot 4 lands at x 0, y c_rowHeight.
                slot.Transform.LocalPosition = new Vector3(((i % 3) - 1) * 0.15f, i < 3 ? 0 : StackTransformPool.c_rowHeight, -0.3f);
            }
            f.Slots = slots.AddComponent<StackTransformPool>();
            f.Holder = w.CreateObject("Holder", astronaut.Transform).Transform;
            var barParent = w.CreateObject("BarParent", astronaut.Transform);
            f.Bar = w.CreateObject("Bar", barParent.Transform);
            // Starts hidden, so a test that finds it active knows the Collector showed it.
            f.Bar.SetActive(false);
            f.Collector = astronaut.AddComponent<Collector>(c =>
            {
                c._stackTransformPool = f.Slots;
                c._stackHolderTransform = f.Holder;
                c._capacityFilledGO = f.Bar;
            });
            // Sits on the same object as the pick-up colliders, since the sell zone ignores a
            // collider that has no stack controller.
            f.Stack = astronaut.AddComponent<StackController>(c => c._collector = f.Collector);
        });
        return f;
    }

    public Resource Loose(int price = 5)
    {
        // The chunk is not taken from this call but read as the pool's last child, so this relies
        // on the pool keeping the chunk it has just handed out at the end of its children.
        Pool.GetResource(Vector3.Zero, 1, new Vector3(1, 2, 0), price, null);
        return Pool.Transform.GetChild(Pool.Transform.ChildCount - 1).GameObject.GetComponent<Resource>()!;
    }

    /// <summary>Offers one loose chunk to the pick-up volume and returns it.</summary>
    public Resource Offer(int price = 5)
    {
        var chunk = Loose(price);
        // Calls the pick-up directly instead of waiting for a physics overlap. The chunk is
        // returned even when the Collector refuses it, so callers must check its layer or the
        // stack count.
        Collector.TryPickUp(chunk.GetComponent<Collider>()!);
        return chunk;
    }
}
