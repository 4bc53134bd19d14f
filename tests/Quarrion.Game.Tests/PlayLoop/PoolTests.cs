/*
 * Checks the life of a chunk in the resource pool: made in advance, handed out, hovering loose,
 * sold and returned. ChunkTemplate supplies a template and a loaded pool, and the tests call the
 * pool directly with no level round it. They rely on the order of the pool's children: returned
 * chunks go to the front and those handed out stand at the end, so index 9 of ten is the first one
 * handed out.
 */
using System.Numerics;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>A chunk template like the level's: body, collider, blend-shaped renderer, layer 10.</summary>
internal static class ChunkTemplate
{
    /// <summary>
    /// The scale of 0.3 and the blend weight of 100 are the loose chunk's starting state, to which
    /// a sold one must return. Without a material given, each template gets one of its own.
    /// </summary>
    public static GameObject Make(World w, Material? material = null)
    {
        var t = w.CreateTemplate("Chunk");
        t.Layer = PhysicsLayers.c_looseOre;
        t.Transform.LocalScale = new Vector3(0.3f);
        t.AddComponent<Rigidbody>();
        t.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        t.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMaterial = material ?? new Material("ore");
            r.SetBlendShapeWeight(0, 100);
        });
        t.AddComponent<Resource>();
        return t;
    }

    /// <summary>
    /// The pool exists only after Load has run the callback, which is why it is assigned from
    /// inside and returned afterwards.
    /// </summary>
    public static ResourcePool Pool(GameHarness h)
    {
        ResourcePool pool = null!;
        h.Load((w, s) => pool = w.CreateObject("Pool").AddComponent<ResourcePool>(p => p._resourceTemplate = Make(w)));
        return pool;
    }
}

[Collection("ClassWide")]
public class PoolTests
{
    [Fact]
    public void The_pool_starts_with_ten_free_chunks_hands_them_out_collectable_at_once_and_grows_only_when_none_is_free()
    {
        using var h = new GameHarness();
        var pool = ChunkTemplate.Pool(h);
        Assert.Equal(10, pool.Transform.ChildCount);
        Assert.All(pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        var gold = new Material("gold");
        pool.GetResource(Vector3.Zero, 1, new Vector3(0, 2, 0), 7, gold);
        var chunk = pool.Transform.GetChild(9).GameObject.GetComponent<Resource>()!;
        Assert.True(chunk.GameObject.ActiveSelf);
        Assert.True(chunk.IsCollectable); // same frame
        Assert.Equal(7, chunk.GetPrice);
        Assert.Equal(new Vector3(0, 2, 0), chunk.Transform.Position);
        Assert.Same(gold, chunk.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.Equal(1, ResourcePool.UncollectedTotalResourceCount);

        // Nine more use up the ten made at the start, so the child count must still be 10; the
        // next request is the first to need a new chunk.
        for (var i = 0; i < 9; i++)
        {
            pool.GetResource(Vector3.Zero, 1, new Vector3(i, 2, 0), 1, gold);
        }
        Assert.Equal(10, pool.Transform.ChildCount);
        var inPlay = pool.Transform.Children.Select(c => c.GameObject).ToArray();

        pool.GetResource(Vector3.Zero, 1, new Vector3(0, 3, 0), 1, gold);
        Assert.Equal(11, pool.Transform.ChildCount);
        var added = pool.Transform.GetChild(10).GameObject;
        // The eleventh must be a new object and not one taken away from play.
        Assert.DoesNotContain(added, inPlay);
        Assert.True(added.ActiveSelf);
        Assert.Equal(11, ResourcePool.UncollectedTotalResourceCount);
    }

    [Fact]
    public void Chunks_made_while_the_level_loads_go_into_play_without_allocating()
    {
        using var h = new GameHarness();
        ResourcePool plain = null!, ahead = null!;
        h.Load((w, s) =>
        {
            plain = w.CreateObject("Plain").AddComponent<ResourcePool>(p => p._resourceTemplate = ChunkTemplate.Make(w));
            ahead = w.CreateObject("Ahead").AddComponent<ResourcePool>(p =>
            {
                p._resourceTemplate = ChunkTemplate.Make(w);
                p._madeWhenLoaded = 200;
            });
        });
        h.Frame();
        // The usual ten plus the 200 asked for.
        Assert.Equal(210, ahead.Transform.ChildCount);
        Assert.All(ahead.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        // As many chunks in play once before, from a pool that makes them as it goes: the physics has room for them.
        long HandOut(ResourcePool pool)
        {
            // Counts the allocations of this thread only, so work on other threads does not
            // disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 210; i++)
            {
                pool.GetResource(Vector3.Zero, 1, new Vector3(i * 0.5f, 2, 0), 1, null);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The plain pool goes first, so that storage which grows with the number of chunks in play
        // has already grown when the second pool is measured. Its own figure serves only the
        // failure message.
        var made = HandOut(plain);
        // Returning a chunk changes the order of the children, so the loop walks a copy.
        foreach (var c in plain.Transform.Children.ToArray())
        {
            c.GameObject.GetComponent<Resource>()!.ReturnItToPool();
        }
        h.Frame();

        var madeAhead = HandOut(ahead);
        // Still 210 children: no chunk was added, so the measured run used only those made while
        // loading.
        Assert.Equal(210, ahead.Transform.ChildCount);
        Assert.All(ahead.Transform.Children, c => Assert.True(c.GameObject.GetComponent<Resource>()!.IsCollectable));
        Assert.True(madeAhead == 0, $"{madeAhead} B for chunks made ahead, {made} B for chunks made as they were needed");
    }

    [Fact]
    public void A_loose_chunk_bobs_outwards_and_back_and_does_not_fall()
    {
        using var h = new GameHarness();
        var pool = ChunkTemplate.Pool(h);
        pool.GetResource(Vector3.Zero, 1, new Vector3(0, 2, 0), 1, null);
        var chunk = pool.Transform.GetChild(9);
        h.Seconds(1.0);
        // The hover takes two seconds: about 0.1 outwards after the first, back at the start after
        // the next.
        Assert.InRange(chunk.Position.Y, 2.09f, 2.1001f);
        h.Seconds(1.0);
        Assert.InRange(chunk.Position.Y, 1.9999f, 2.01f);
        // A kinematic body is not moved by gravity, so the hover alone sets the height.
        Assert.True(chunk.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_sold_chunk_pays_before_its_flight_and_comes_back_as_it_was_made()
    {
        using var h = new GameHarness();
        ResourcePool pool = null!;
        CoinManager coins = null!;
        SellTriggerZone zone = null!;
        h.Load((w, s) =>
        {
            pool = w.CreateObject("Pool").AddComponent<ResourcePool>(p => p._resourceTemplate = ChunkTemplate.Make(w));
            coins = w.CreateObject("Coins").AddComponent<CoinManager>();
            var waypoint = w.CreateObject("Waypoint");
            waypoint.Transform.Position = new Vector3(5, 0, 0);
            zone = w.CreateObject("Sell").AddComponent<SellTriggerZone>(z => z._waypoints = [waypoint.Transform]);
        });
        pool.GetResource(Vector3.Zero, 1, new Vector3(0, 2, 0), 9, null);
        var chunk = pool.Transform.GetChild(9).GameObject.GetComponent<Resource>()!;
        // Puts the chunk by hand into the state it has on the stack: stacked layer, no blend and
        // half its scale. The checks at the end can then show that each of these was reset.
        chunk.GameObject.Layer = PhysicsLayers.c_stacked;
        chunk.GetComponent<SkinnedMeshRenderer>()!.SetBlendShapeWeight(0, 0);
        chunk.Transform.LocalScale = new Vector3(0.15f);

        chunk.SellResource(1f);
        // No frame has passed since the sale, so the coins cannot depend on the flight's end.
        Assert.Equal(9, coins.GetCoinCount());
        Assert.True(chunk.GameObject.ActiveSelf);
        h.Seconds(0.5);
        // The flight goes from distance 2 to the waypoint at distance 5, so halfway the chunk must
        // be clearly between the two.
        Assert.InRange(chunk.Transform.Position.Length(), 2.1f, 4.9f); // on its way, about the centre
        h.Seconds(0.6);
        // 1.1 s after the sale the flight of one second is over and the chunk is back among the
        // free ones.
        Assert.False(chunk.GameObject.ActiveSelf);
        Assert.Equal(PhysicsLayers.c_looseOre, chunk.GameObject.Layer);
        Assert.Equal(100f, chunk.LooseBlend);
        Assert.Equal(chunk.StartScale, chunk.Transform.LocalScale);
        // A returned chunk goes to the front of the children, where the free ones stand.
        Assert.Equal(0, chunk.Transform.GetSiblingIndex());
        Assert.False(chunk.IsCollectable);
        // The body is kinematic only while the chunk hovers loose; a free one has it switched off,
        // as the template does.
        Assert.False(chunk.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.NotNull(zone);
    }
}
