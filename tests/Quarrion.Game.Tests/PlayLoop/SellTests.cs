/*
 * Checks the sell area: the order of sales, their rising pace and which colliders may sell. Build
 * stacks chunks through StackFixture and adds a SellDriver, which calls the zone's Stay on each
 * fixed step while Inside is set and notes when the coin count changes. Tests that need exact
 * control over a single step leave Inside unset and call Stay themselves.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.PlayLoop;

/// <summary>Stands the astronaut's collider in the sell area every fixed step while <see cref="Inside"/> is set.</summary>
internal sealed class SellDriver : Component
{
    public SellTriggerZone? Zone;
    public Collider? Astronaut;
    public bool Inside;
    public List<double> SaleTimes = new();
    private int _lastCoins;

    protected override void FixedUpdate()
    {
        if (Inside && Zone is not null && Astronaut is not null)
        {
            Zone.Stay(Astronaut);
        }
        // Read after Stay, so a sale is stamped with the time of the step that made it. A missing
        // coin manager counts as 0 coins, and several sales within one step would leave a single
        // time.
        var coins = CoinManager.instance?.GetCoinCount() ?? 0;
        if (coins != _lastCoins)
        {
            SaleTimes.Add(Time.Time);
            _lastCoins = coins;
        }
    }
}

[Collection("ClassWide")]
public class SellTests
{
    private static (StackFixture Stack, SellDriver Driver, Collider Body) Build(GameHarness h, params int[] prices)
    {
        var f = StackFixture.Build(h);
        foreach (var p in prices)
        {
            f.Offer(p);
        }
        // Chunks can only be sold once they have reached the holder, so Build waits for their
        // flights to end.
        h.Seconds(2);
        var body = f.Collector.GetComponent<SphereCollider>()!;
        var driver = h.World.CreateObject("Driver").AddComponent<SellDriver>(d =>
        {
            d.Zone = f.Zone;
            d.Astronaut = body;
        });
        return (f, driver, body);
    }

    [Fact]
    public void The_stack_sells_last_in_first_out_at_a_cadence_rising_to_fifteen()
    {
        using var h = new GameHarness();
        // Gives 2, 4, up to 512, then 1, 2, 4, 8, 16. Neighbouring prices differ, so a swapped or
        // merged sale shows up in the list of payments.
        var prices = Enumerable.Range(1, 14).Select(i => 1 << (i % 10)).ToArray();
        var (f, driver, _) = Build(h, prices);
        var paid = new List<int>();
        var last = 0;
        driver.Inside = true;
        // Polls once per fixed step, because a longer frame could hold two sales and record them
        // as one payment.
        h.WaitUntil(() =>
        {
            var now = f.Coins.GetCoinCount();
            if (now != last)
            {
                paid.Add(now - last);
                last = now;
            }
            return f.Holder.ChildCount == 0;
        }, 5, "the stack sold", frame: Clock.FixedDeltaTime);

        Assert.Equal(prices.Reverse(), paid);
        Assert.Equal(15f, f.Zone._sellSpeed);
        var gaps = driver.SaleTimes.Zip(driver.SaleTimes.Skip(1), (a, b) => b - a).ToArray();
        // The speed grows by a factor of 1.3 per sale and the gap is 0.3 divided by it: about
        // 0.231 s, then 0.178 s. The extra 0.041 allows for sales falling on whole fixed steps.
        Assert.InRange(gaps[0], 0.3 / 1.3, (0.3 / 1.3) + 0.041);
        Assert.InRange(gaps[1], 0.3 / 1.69, (0.3 / 1.69) + 0.041);
        for (var i = 1; i < gaps.Length; i++)
        {
            Assert.True(gaps[i] <= gaps[i - 1] + 1e-6, $"gap {i} grew");
        }
        // At the top speed of 15 the gap is 0.3 / 15 = 0.02.
        Assert.InRange(gaps[^1], 0.02 - 1e-6, 0.0401);
        Assert.Equal(0, f.Collector.GetStackedResourceCount);
    }

    [Fact]
    public void Standing_with_an_empty_stack_still_quickens_and_leaving_starts_again_at_one_point_three()
    {
        using var h = new GameHarness();
        var (f, driver, body) = Build(h);
        driver.Inside = true;
        h.Seconds(1);
        // 1.3 to the third power is about 2.2 and to the fourth about 2.86, so passing 2.5 takes
        // at least four increases without any sale.
        Assert.True(f.Zone._sellSpeed > 2.5f);

        driver.Inside = false;
        f.Zone.Exit(body);
        Assert.Equal(1f, f.Zone._sellSpeed);
        h.Seconds(0.5);
        driver.Inside = true;
        h.FixedSteps(1);
        Assert.Equal(1.3f, f.Zone._sellSpeed, 5);
    }

    [Fact]
    public void Two_of_the_astronauts_colliders_in_one_step_sell_once()
    {
        using var h = new GameHarness();
        var (f, _, body) = Build(h, 4, 6);
        var capsule = f.Collector.GetComponent<CapsuleCollider>()!;
        // No time passes between the two calls, so the second collider falls into the same step.
        // Only the last chunk, worth 6, is sold.
        f.Zone.Stay(body);
        f.Zone.Stay(capsule);
        Assert.Equal(6, f.Coins.GetCoinCount());
        Assert.Equal(1, f.Holder.ChildCount);
    }

    [Fact]
    public void Colliders_without_a_stack_controller_sell_nothing()
    {
        using var h = new GameHarness();
        var (f, _, _) = Build(h, 4);
        var stranger = h.World.CreateObject("Stranger").AddComponent<SphereCollider>();
        f.Zone.Stay(stranger);
        Assert.Equal(0, f.Coins.GetCoinCount());
        Assert.Equal(1f, f.Zone._sellSpeed);
    }
}
