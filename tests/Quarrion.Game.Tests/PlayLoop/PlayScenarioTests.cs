/*
 * Plays two long scenarios: digging, selling and restarting with the saved coins, and digging the
 * asteroid down to the bursting core. The first steers with the stick and uses SaleLedger as an
 * independent count, which watches the stack holder's children and adds up prices to compare with
 * the coin balance. The second turns the carrier directly over evenly spread points, because a
 * walk would take too long to cover every part. Both start through LevelSceneTests.Start and
 * depend on the order of their steps, since each stage uses the state the one before left.
 */
using System.Numerics;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>Watches the back stack every fixed step and adds up the prices of the chunks that leave it for the pool.</summary>
internal sealed class SaleLedger : Component
{
    public Transform? Holder;
    public Transform? Pool;
    public int SoldPrices;
    public int SoldCount;
    private readonly HashSet<Resource> _stacked = new();
    private readonly List<Resource> _gone = new();
    private readonly HashSet<SurpriseElement> _surprises = new();

    protected override void FixedUpdate() => Look();

    /// <summary>
    /// A second look in each frame catches chunks that reach or leave the holder between two fixed
    /// steps.
    /// </summary>
    protected override void LateUpdate() => Look();

    /// <summary>
    /// Compares the remembered items with the holder's present children: departures are booked
    /// first, then arrivals are remembered for the next look. An item that comes and goes between
    /// two looks is not seen.
    /// </summary>
    private void Look()
    {
        if (Holder is null)
        {
            return;
        }
        _gone.Clear();
        // Leavers are gathered first and removed in a second pass, so the set does not change
        // while it is walked.
        foreach (var r in _stacked)
        {
            if (r.Transform.Parent != Holder)
            {
                _gone.Add(r);
            }
        }
        foreach (var r in _gone)
        {
            _stacked.Remove(r);
            // Only a chunk now under the pool counts as sold; one that went to another parent is
            // forgotten without being booked.
            if (r.Transform.Parent == Pool)
            {
                SoldPrices += r.GetPrice;
                SoldCount++;
            }
        }
        // A surprise element dug up on the way sells for its own price, straight out of the stack.
        _surprises.RemoveWhere(e =>
        {
            // Unlike a chunk, a surprise element is booked as soon as it leaves the holder,
            // wherever it goes.
            if (e.Transform.Parent == Holder)
            {
                return false;
            }
            SoldPrices += e.GetPrice;
            SoldCount++;
            return true;
        });
        foreach (var child in Holder.Children)
        {
            if (child.GameObject.GetComponent<Resource>() is { } r)
            {
                _stacked.Add(r);
            }
            else if (child.GameObject.GetComponent<SurpriseElement>() is { } e)
            {
                _surprises.Add(e);
            }
        }
    }
}

[Collection("ClassWide")]
public class PlayScenarioTests
{
    /// <summary>The stick that carries the astronaut towards a point of the world.</summary>
    internal static Vector2 StickTowards(PlayLevelObjects level, Vector3 target)
    {
        // In the carrier's own frame the astronaut stands on the Z axis, so x and y of the target
        // tell which way to walk. A target at local (3, 4, 0) gives the stick (0.6, -0.8).
        var local = Vector3.Transform(target, Quaternion.Inverse(level.Movement.Transform.Rotation));
        var v = new Vector2(local.X, -local.Y);
        // A target on the carrier's Z axis gives no direction, and normalising a zero vector would
        // give NaN, so the stick stays centred. This also holds for a point exactly on the far
        // side.
        return v.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(v);
    }

    [Fact]
    public void Digging_fills_the_stack_the_sell_area_pays_exactly_its_prices_and_the_next_run_has_the_coins()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        var ledger = h.World.CreateObject("Ledger").AddComponent<SaleLedger>(l =>
        {
            l.Holder = level.Collector.StackHolderTransform;
            l.Pool = level.Pool.Transform;
        });
        var hits = 0;
        AstronodController.OnHited += (_, _, _) => hits++;

        // Dig away from the sell area in a slow wander until the stack is full.
        var t = 0f;
        h.WaitUntil(() =>
        {
            t += 1f / 60f;
            // The heading swings 0.6 radians to either side of straight down, once in about 12.6
            // s, so the path does not keep to one groove. The condition runs once a frame, hence
            // the 1/60 s added to t.
            var a = 0.6f * MathF.Sin(t * 0.5f);
            LevelSceneTests.Stick(h, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 0.55f);
            return level.Collector.IsCapacityFull;
        }, 240, "the stack to fill");
        LevelSceneTests.Stick(h, Vector2.Zero);
        Assert.True(hits > 2, $"hits {hits} at {h.Time.Time:0.0} s, loose {ResourcePool.UncollectedTotalResourceCount}");
        Assert.Equal(Collector.capacity, level.Collector.GetStackedResourceCount);
        Assert.True(level.CapacityText.ActiveSelf || WaitFrames(h, 2, () => level.CapacityText.ActiveSelf));
        // The count includes chunks still in flight, so the holder fills up later than the count
        // does.
        h.WaitUntil(() => level.Collector.StackHolderTransform!.ChildCount == Collector.capacity, 5, "the flights to land");
        Assert.Equal(0, level.Coins.GetCoinCount());

        // Walk to the sell area and stand in it until the stack is sold.
        var sell = level.SellArea.Zone.Transform.Position;
        h.WaitUntil(() =>
        {
            // The carrier turns as the astronaut walks, so the stick is worked out anew each
            // frame.
            LevelSceneTests.Stick(h, StickTowards(level, sell));
            return level.Coins.GetCoinCount() > 0;
        }, 30, "the first sale");
        LevelSceneTests.Stick(h, Vector2.Zero);
        h.WaitUntil(() => level.Collector.StackHolderTransform!.ChildCount == 0 && level.Collector.GetStackedResourceCount == 0, 20, "the stack sold");
        // Gives the ledger time to see the last departures before its sum is compared.
        h.FixedSteps(2);
        // More than one stackful may be sold, because chunks can still be picked up on the way.
        Assert.True(ledger.SoldCount >= Collector.capacity);
        Assert.Equal(ledger.SoldPrices, level.Coins.GetCoinCount());
        Assert.False(level.CapacityText.ActiveSelf);

        var balance = level.Coins.GetCoinCount();
        // The balance is read from the saved data only after a short wait, as the restart below
        // must find it there.
        h.Seconds(0.6);
        Assert.Equal(balance, CoinTests.SavedBalance(h));

        h.Restart();
        var again = LevelSceneTests.Start(h);
        Assert.Equal(balance, again.Coins.GetCoinCount());
        Assert.Equal(CoinManager.CompactNumber(balance), again.Coins.CounterText);
    }

    [Fact]
    public void Digging_the_asteroid_to_the_end_clears_the_layers_in_turn_and_the_core_bursts_onto_the_stack()
    {
        using var h = new GameHarness();
        // Set before Start, so that it is in force when the level is built.
        GameManager.Variant = 1;
        var level = LevelSceneTests.Start(h, new PlayLevelOptions { HitSphereScale = 1.6f });
        var manager = level.Asteroid;
        var pivot = level.Model.Pivot.Transform;
        var step = level.LayerStep;
        Assert.Equal(3, manager.GetLayerCount);
        Assert.Equal(-step, pivot.LocalPosition.Z, 3);
        var descents = 0;
        AstronodController.OnLayerDown += () => descents++;
        var cleared = new List<(int Layer, double Time)>();
        var burstLoose = -1;
        var stackedBeforeBurst = -1;

        // Sweep the carrier over points spread evenly on the sphere, one dig per fixed step, until the core is left.
        var carrier = level.Movement.Transform;
        var round = 0;
        // The loop ends when only the core is left. The round count returns to 0 after each
        // cleared layer, so a layer gets at most six sweeps.
        while (manager.GetFinishedLayerCount < 2 && round < 6)
        {
            var layer = manager.GetFinishedLayerCount;
            // Points lie 0.8 of half the hit sphere's scale apart, so neighbouring digs overlap:
            // at a scale of 1.6 that is 0.64.
            var spacing = 0.5f * level.HitSphere.LossyScale.X * 0.8f;
            var radius = level.SurfaceRadius * (layer == 0 ? 1f : 2f / 3f);
            // The sphere's area divided by one point's square: radius 3 and spacing 0.64 give 276
            // points.
            var count = (int)(4 * MathF.PI * radius * radius / (spacing * spacing));
            for (var i = 0; i < count && manager.GetFinishedLayerCount == layer; i++)
            {
                // Each repeated sweep is twisted by 0.37 radians, so it digs beside the points of
                // the last one.
                var p = Fibonacci(i, count, round * 0.37f);
                carrier.Rotation = MathX.FromToRotation(Vector3.UnitZ, p);
                h.FixedSteps(1);
            }
            if (manager.GetFinishedLayerCount != layer)
            {
                cleared.Add((layer, h.Time.Time));
                // Clearing layer 0 must bring one descent. Layer 1 is excused, since nobody goes
                // down to the core and the total stays at 1.
                Assert.True(descents == cleared.Count || layer == 1, "each cleared layer but the last sends the astronaut down");
                if (layer == 0)
                {
                    // The descent: 2.5 s without moving, then the pivot one layer lower and a bigger hit sphere.
                    Assert.False(level.Astronaut.GetCanWeMove);
                    h.WaitUntil(() => level.Astronaut.GetCanWeMove, 4, "the descent");
                    h.Seconds(1);
                    Assert.Equal(-2 * step, pivot.LocalPosition.Z, 3);
                    Assert.Equal(1.6f * 1.5f, level.HitSphere.LocalScale.X, 3);
                    Assert.Equal(0.2f - (2 * step), level.Collector.PickUpSphere!.Center.Z, 3); // the pick-up stays at the feet
                }
                round = 0;
            }
            else
            {
                round++;
            }
            if (manager.GetFinishedLayerCount == 2 && burstLoose < 0)
            {
                // Taken once, as soon as the second layer is gone, as the baseline for the burst;
                // -1 means not taken yet.
                burstLoose = ResourcePool.UncollectedTotalResourceCount;
                stackedBeforeBurst = level.Collector.GetStackedResourceCount;
            }
        }
        Assert.Equal([0, 1], cleared.Select(c => c.Layer));
        Assert.Equal(1, descents);
        Assert.True(level.Collector.IsCapacityFull, "the stack was full long before the end");

        // The explosion: the core's parts burst into ore and the widened pick-up sweeps loose chunks onto the stack.
        h.Seconds(1.2);
        // The stack was already full, so its count can grow only while the limit is lifted.
        Assert.True(level.Collector.infiniteCapacityMode);
        Assert.All(manager._layers[2]._astroids, a => Assert.False(a!.GameObject.ActiveSelf));
        h.Seconds(2);
        Assert.True(level.Collector.GetStackedResourceCount > stackedBeforeBurst, $"stacked {level.Collector.GetStackedResourceCount} of {stackedBeforeBurst}");
        Assert.True(ResourcePool.UncollectedTotalResourceCount < burstLoose);
        Assert.True(level.FinalFlash.ActiveSelf);
        Assert.True(GameManager.Instance!.GetIsLevelPassed);
        Assert.True(Chest.Instance is null || Chest.Instance.IsActivated);
    }

    /// <summary>
    /// Spreads n points evenly over the unit sphere on a spiral. Heights go in equal steps, which
    /// cut bands of equal area: n = 4 gives y = 0.75, 0.25, -0.25, -0.75. Each point is turned
    /// about 137.5 degrees from the last, so they do not line up.
    /// </summary>
    private static Vector3 Fibonacci(int i, int n, float twist)
    {
        var y = 1f - (2f * (i + 0.5f) / n);
        // Max keeps a rounding error near the poles from putting a negative number under the root.
        var r = MathF.Sqrt(MathF.Max(0, 1 - (y * y)));
        var a = (i * 2.39996323f) + twist;
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so it returns early when
    /// it holds and false when the frames run out.
    /// </summary>
    private static bool WaitFrames(GameHarness h, int frames, Func<bool> condition)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            h.Frame();
        }
        return condition();
    }
}
