/*
 * Checks when AdsWrapper lets an interstitial through: after a spell without touches, after its
 * own timer, or on a cleared layer. Apart from the delay table, each test opens an AdTestScene,
 * advances simulated seconds and reads the count-down panel and the fake service's tally. Times
 * sit just either side of a limit, because a shown ad trails its trigger by the 3-s count-down.
 * Holding the pointer keeps the touch timer quiet when another trigger is under test.
 */
using System.Numerics;
using Quarrion.Ads;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Ads;

[Collection("ClassWide")]
public class AdsWrapperTests
{
    /// <summary>
    /// The rows pin the edges of the steps: variant 3 still gives 90 at 299.9 s but 60 at 300 s
    /// exactly, and variant 4 gives 50 at 600 s exactly. Variants 5 and -1 give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 90)]
    [InlineData(0, 400, 60)]
    [InlineData(0, 650, 50)]
    [InlineData(1, 100, 60)]
    [InlineData(1, 650, 50)]
    [InlineData(2, 400, 60)]
    [InlineData(2, 650, 50)]
    [InlineData(3, 299.9, 90)]
    [InlineData(3, 300, 60)]
    [InlineData(4, 600, 50)]
    [InlineData(5, 100, 0)]
    [InlineData(-1, 650, 0)]
    public void The_interstitial_delay_follows_the_variant_and_the_time_played(int variant, double seconds, float delay) =>
        Assert.Equal(delay, AdsWrapper.InterstitialDelay(variant, seconds));

    [Fact]
    public void Twenty_seconds_without_a_touch_start_the_count_down_and_then_the_interstitial()
    {
        using var s = new AdTestScene();
        s.H.Seconds(19.5);
        Assert.False(s.CountDownShown);
        // 19.5 + 0.8 = 20.3 s, just past the 20-s limit; 3 s more reaches 23.3 s, when the
        // count-down has run out.
        s.H.Seconds(0.8);
        Assert.True(s.CountDownShown);
        Assert.Equal(0, s.Fake.InterstitialsShown);
        s.H.Seconds(3);
        Assert.Equal(1, s.Fake.InterstitialsShown);
        Assert.False(s.CountDownShown);
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("steering")] // the arrow keys or a gamepad's stick are this window's finger on the joystick
    public void A_finger_that_stays_down_never_lets_the_touch_timer_complete(string how)
    {
        using var s = new AdTestScene();
        if (how == "pointer")
        {
            s.HoldPointer(true);
        }
        else
        {
            s.H.Input.DirectionalInput = new Vector2(0, 1);
        }
        s.H.Seconds(60);
        Assert.False(s.CountDownShown);
        Assert.Equal(0, s.Fake.InterstitialsShown);

        s.H.Input.DirectionalInput = Vector2.Zero; // letting go counts as the last touch
        s.HoldPointer(false);
        s.H.Seconds(19.5);
        Assert.False(s.CountDownShown);
        s.H.Seconds(0.8);
        Assert.True(s.CountDownShown);
    }

    [Fact]
    public void The_count_down_waits_for_a_ready_interstitial()
    {
        using var s = new AdTestScene();
        s.Fake.InterstitialLoads = null;
        s.Fake.SetInterstitialReady(false);
        s.H.Seconds(25);
        Assert.False(s.CountDownShown);
        s.Fake.SetInterstitialReady(true);
        // The 20 s passed long ago, so readiness alone is missing and the count-down follows
        // within 0.3 s instead of after another 20 s.
        s.H.Seconds(0.3);
        Assert.True(s.CountDownShown);
    }

    [Theory]
    [InlineData(3, 10, false)]
    [InlineData(3, 25, true)]
    [InlineData(0, 25, false)]
    public void A_layer_down_starts_the_count_down_only_in_variant_three_after_twenty_seconds(int variant, double at, bool starts)
    {
        using var s = new AdTestScene(variant);
        // With the pointer down the touch timer cannot fire at 20 s, so a count-down here can only
        // come from WhenLayerDown. The interstitial timer, 90 s this early in variants 0 and 3, is
        // far off too.
        s.HoldPointer(true);
        s.Pacing.StartInterstitialTimer();
        s.H.Seconds(at);
        s.Pacing.WhenLayerDown();
        s.H.Seconds(0.1);
        Assert.Equal(starts, s.CountDownShown);
        s.H.Seconds(3.2);
        Assert.Equal(starts ? 1 : 0, s.Fake.InterstitialsShown);
    }

    [Fact]
    public void The_interstitial_timer_starts_afresh_when_an_interstitial_or_a_rewarded_video_closes()
    {
        // Variant 2 early in the run: 60 s timers, then the 3-s count-down.
        using var s = new AdTestScene(variant: 2);
        s.HoldPointer(true);
        s.Pacing.StartInterstitialTimer();
        s.H.Seconds(62.5);
        Assert.Equal(0, s.Fake.InterstitialsShown);
        s.H.Seconds(1);
        Assert.Equal(1, s.Fake.InterstitialsShown);

        // The interstitial closed at once: a new timer, stopped by a video 40 s in and started again at its close.
        s.H.Seconds(40);
        s.Fake.SetRewardedAvailable(true);
        s.Manager.ShowRVAdPlacement("Extra_Cash");
        s.H.Seconds(62.5);
        // 102.5 s after the first ad closed. A timer that had run on through the video would have
        // shown the second ad at about 63 s; restarted at the video's close, it is due 63 s after
        // that.
        Assert.Equal(1, s.Fake.InterstitialsShown);
        s.H.Seconds(1);
        Assert.Equal(2, s.Fake.InterstitialsShown);
    }

    [Fact]
    public void Variant_one_on_a_first_run_shows_nothing_in_the_first_three_minutes()
    {
        using var s = new AdTestScene(variant: 1);
        s.H.World.CreateObject("PlayerSession").AddComponent<PlayerSession>();
        s.H.Frame();
        PlayerSession.Instance!.IsItFirstTime = true;
        // The touch timer's count-down at 20 s turns into a 60-s interstitial timer instead.
        s.H.Seconds(21);
        Assert.False(s.CountDownShown);
        Assert.NotNull(s.Pacing._interstitialTimerRoutine);
        s.HoldPointer(true);
        // Ends near 141 s. With 60-s timers following the 20-s mark, attempts fall near 80 and 140
        // s, both inside the three minutes. The next, near 200 s, shows its ad near 203 s, before
        // the last check at about 204 s.
        s.H.Seconds(120);
        Assert.Equal(0, s.Fake.InterstitialsShown);
        // Past 180 s the next count-down goes ahead.
        s.H.Seconds(63);
        Assert.Equal(1, s.Fake.InterstitialsShown);
    }
}
