using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class LooseOreSleeperTests
{
    [Fact]
    public void A_far_chunk_keeps_no_volume_until_the_astronaut_is_near_and_is_then_picked_up_as_before()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var astronaut = level.Astronaut.Transform.Position;
        var far = -astronaut; // the other side of the asteroid
        level.Pool.GetResource(Vector3.Zero, 1, far, 7, null);
        var chunk = level.Pool.Transform.GetChild(level.Pool.Transform.ChildCount - 1).GameObject;
        var volume = chunk.GetComponent<Collider>()!;
        h.Seconds(1.5); // long enough to become collectable

        Assert.False(volume.Enabled);
        Assert.True(chunk.GetComponent<Resource>()!.IsCollectable);
        Assert.Equal(PhysicsLayers.c_looseOre, chunk.Layer);

        // Brought next to the astronaut (taken out and put back, so its hover starts there) it wakes, and the
        // pick-up volume takes it.
        chunk.SetActive(false);
        chunk.Transform.Position = level.Astronaut.Transform.Position;
        chunk.SetActive(true);
        h.WaitUntil(() => chunk.Layer == PhysicsLayers.c_stacked, 3, "pick-up");
        Assert.True(volume.Enabled);

        // Sold and back in the pool, it comes out awake.
        chunk.GetComponent<Resource>()!.ReturnItToPool();
        Assert.True(volume.Enabled);
    }

    [Fact]
    public void A_chunk_resting_on_the_stack_keeps_no_volume_yet_the_full_stack_is_noticed_and_a_sale_flies_with_one()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var collector = level.Collector;
        var holder = collector.StackHolderTransform!;
        var capacity = Collector.capacity;
        for (var i = 0; i < capacity + 5; i++)
        {
            level.Pool.GetResource(Vector3.Zero, 1, level.Astronaut.Transform.Position, 1, null);
        }
        h.WaitUntil(() => holder.ChildCount == capacity, 10, "the stack filled");
        h.FixedSteps(2);

        Assert.All(Enumerable.Range(0, holder.ChildCount), i => Assert.False(holder.GetChild(i).GameObject.GetComponent<Collider>()!.Enabled));
        // Nothing on the stack has a volume, yet the next notification (the hit sphere's, the detector's) saw it full.
        Assert.True(collector.IsCapacityFull);
        Assert.Equal(capacity, collector.GetStackedResourceCount);

        var top = holder.GetChild(holder.ChildCount - 1).GameObject;
        collector.SellStack(1f);
        Assert.True(top.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Nearness_is_measured_from_each_pick_up_volume_not_from_the_box_round_them()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        h.FixedSteps(1);
        var (centre, radius) = level.Collector.PickUpSphere!.WorldSphere;
        var capsule = level.Collector.GetComponent<CapsuleCollider>()!.WorldSegment;
        // Sideways from the sphere, away from the capsule's axis as well.
        var axis = Vector3.Normalize(capsule.B - capsule.A);
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        bool Keeps(float beyond, bool hasIt) => LooseOreSleeper.KeepsVolume(centre + (side * (radius + beyond)), hasIt);

        Assert.True(Keeps(LooseOreSleeper.c_wakeMargin - 0.05f, hasIt: false));
        Assert.False(Keeps(LooseOreSleeper.c_wakeMargin + 0.05f, hasIt: false));
        Assert.True(Keeps(LooseOreSleeper.c_sleepMargin - 0.05f, hasIt: true));
        Assert.False(Keeps(LooseOreSleeper.c_sleepMargin + 0.05f, hasIt: true));

        // A corner of the box round the sphere and the capsule lies well away from both.
        var low = Vector3.Min(Vector3.Min(capsule.A, capsule.B) - new Vector3(capsule.Radius), centre - new Vector3(radius));
        Assert.False(LooseOreSleeper.KeepsVolume(low, hasIt: true));
        Assert.True(LooseOreSleeper.KeepsVolume(capsule.A, hasIt: false));
    }
}
