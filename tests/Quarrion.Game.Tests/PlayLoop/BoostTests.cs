/*
 * Runs a 1.5 reward boost with a time of 2 minutes 1 second through the harness clock and reads
 * the counter text, the multipliers and the static minute and second counters at chosen moments.
 * Each wait adds to the same clock, so the checks depend on their order.
 */
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.PlayLoop;

[Collection("ClassWide")]
public class BoostTests
{
    [Fact]
    public void A_boost_counts_down_fixes_its_factor_at_the_start_and_ends_with_both_counters_at_zero()
    {
        using var h = new GameHarness();
        Movement movement = null!;
        Text text = null!;
        RVButtonTimer timer = null!;
        h.Load((w, s) =>
        {
            movement = w.CreateObject("Carrier").AddComponent<Movement>();
            var canvas = UIFactory.CreateCanvas(w, "Canvas");
            text = UIFactory.CreateText(canvas.Transform, "Counter", "", 30, Quarrion.Platform.Color.White);
            timer = w.CreateObject("SpeedButton").AddComponent<RVButtonTimer>();
        });
        // The speed level goes in first because the boost is measured against it: the product is
        // 1.5 at level 10, and no longer 1.5 once the level becomes 30 mid-boost.
        movement.UpdateSpeedMultiplier(10);
        movement.UpdateRewardMultiplier(1.5f, text, timer, 2, 1);
        Assert.Equal(1.5f, movement._adMultiplier * movement._rewardMultiplier, 4);

        h.Seconds(1.01);
        Assert.Equal("2m 01s", text.Value);
        Assert.Equal((2, 1), (Movement._minutes, Movement._seconds));
        h.Seconds(1);
        Assert.Equal("2m 00s", text.Value);
        h.Seconds(1);
        Assert.Equal("1m 59s", text.Value);
        movement.UpdateSpeedMultiplier(30); // bought during the boost
        Assert.NotEqual(1.5f, movement._adMultiplier * movement._rewardMultiplier, 3);

        // The waits now add up to 61.51 s with the boost still on; 0.6 s more passes the 62 s
        // mark, where it ends.
        h.Seconds(58.5);
        Assert.NotEqual(1f, movement._rewardMultiplier);
        h.Seconds(0.6);
        Assert.Equal("1m 00s", text.Value);
        Assert.Equal(1f, movement._rewardMultiplier);
        Assert.Equal((0, 0), (Movement._minutes, Movement._seconds));
    }
}
