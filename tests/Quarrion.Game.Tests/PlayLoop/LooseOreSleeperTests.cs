using System.Numerics;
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
}
