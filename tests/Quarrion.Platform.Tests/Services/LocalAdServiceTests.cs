/*
 * Plays LocalAdService through its loading, showing and closing, as a player would meet it. Start
 * wires a harness, the service and a list that records the events in the order they arrive. The
 * tests then pass game time, press the buttons or keys of the AdStandInView found in the world,
 * and compare the list with what should have been heard. Waits are built from the service's own
 * durations plus 0.1 s, so they follow if those constants change.
 */
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Platform.Tests.Services;

public class LocalAdServiceTests
{
    /// <summary>
    /// Subscribes before any load is asked for, so no event is missed. The caller owns the returned
    /// harness and must dispose it, which each test does through a using on the tuple's first item.
    /// </summary>
    private static (GameHarness H, LocalAdService Ads, List<string> Heard) Start()
    {
        var h = new GameHarness();
        var ads = new LocalAdService(h.World);
        var heard = new List<string>();
        ads.Events.InterstitialReady += () => heard.Add("ready");
        ads.Events.InterstitialClosed += () => heard.Add("interstitial closed");
        ads.Events.RewardedVideoAvailabilityChanged += a => heard.Add(a ? "video available" : "video gone");
        ads.Events.RewardedVideoRewarded += p => heard.Add("rewarded " + p.PlacementName);
        ads.Events.RewardedVideoClosed += () => heard.Add("video closed");
        return (h, ads, heard);
    }

    [Fact]
    public void Loading_takes_a_moment_and_an_interstitial_can_be_closed_only_after_its_count_down()
    {
        var (h, ads, heard) = Start();
        using var _ = h;
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        ads.LoadInterstitial();
        Assert.False(ads.IsInterstitialReady());
        h.Seconds(LocalAdService.InterstitialLoadSeconds + 0.1);
        Assert.True(ads.IsInterstitialReady());

        ads.ShowInterstitial();
        Assert.True(ads.IsShowing);
        Assert.False(ads.IsInterstitialReady());
        var view = h.World.FindObjectOfType<AdStandInView>()!;
        // The button exists from the start but is inactive until the count down ends.
        Assert.False(view.CloseButton!.GameObject.ActiveSelf);
        h.Seconds(LocalAdService.InterstitialSeconds + 0.1);
        Assert.True(view.CloseButton.Click());
        Assert.False(ads.IsShowing);
        // The filter is needed because rewarded video events land in the same list and would upset
        // the comparison.
        Assert.Equal(["ready", "interstitial closed"], heard.Where(e => e.StartsWith("ready") || e.StartsWith("interstitial")));
    }

    [Fact]
    public void The_keyboard_reaches_only_the_ad_escape_takes_its_way_out_and_enter_presses_close()
    {
        var (h, ads, heard) = Start();
        using var _ = h;
        ads.LoadInterstitial();
        // One wait serves both ads, as the rewarded video shown later in this test also has to be
        // loaded by then.
        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        var ui = UISystem.Of(h.World);
        // Holds the key for one frame and releases it for another, so that a following press of
        // the same key is seen as new.
        void Press(Key k)
        {
            h.World.Input.SetKey(k, true);
            h.Frame();
            h.World.Input.SetKey(k, false);
            h.Frame();
        }

        ads.ShowInterstitial();
        var view = h.World.FindObjectOfType<AdStandInView>()!;
        // Escape is the ad's while it counts down (no pause over it), yet closes nothing before its time.
        Assert.True(ui.CloseTopmostPanel());
        // Nothing can take the focus during the count down, so Tab leaves it null. Once the time
        // is up the close button has it without any key.
        Press(Key.Tab);
        Assert.True(ads.IsShowing);
        Assert.Null(ui.Focused);
        h.Seconds(LocalAdService.InterstitialSeconds + 0.1);
        Assert.Same(view.CloseButton, ui.Focused);
        Press(Key.Enter);
        Assert.False(ads.IsShowing);

        ads.ShowRewardedVideo("Extra_Cash");
        // A stray Enter must not throw the reward away: the skip takes the focus only by Tab.
        Press(Key.Enter);
        Assert.True(ads.IsShowing);
        Press(Key.Tab);
        Assert.Same(view.SkipButton, ui.Focused);
        Assert.True(ui.CloseTopmostPanel());
        h.Frame();
        Assert.False(ads.IsShowing);
        Assert.DoesNotContain("rewarded Extra_Cash", heard);
        // Skipping still raises the closed event; only the reward is withheld.
        Assert.Equal(["interstitial closed", "video closed"], heard.Where(e => e.EndsWith("closed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_watched_to_the_end_rewards_once_a_skipped_one_never_and_either_must_load_again(bool watch)
    {
        var (h, ads, heard) = Start();
        using var _ = h;
        // Only an interstitial is requested here, yet the rewarded video becomes available too:
        // the service loads it unasked.
        ads.LoadInterstitial();
        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        Assert.True(ads.IsRewardedVideoAvailable());

        ads.ShowRewardedVideo("Extra_Cash");
        Assert.False(ads.IsRewardedVideoAvailable());
        var view = h.World.FindObjectOfType<AdStandInView>()!;
        // Watching to the end swaps the buttons: skip goes inactive and close ends the ad. The
        // other case skips after 2 s, before the video is over.
        if (watch)
        {
            h.Seconds(LocalAdService.RewardedSeconds + 0.1);
            Assert.False(view.SkipButton!.GameObject.ActiveSelf);
            Assert.True(view.CloseButton!.Click());
        }
        else
        {
            h.Seconds(2);
            Assert.True(view.SkipButton!.Click());
            h.Seconds(1);
        }
        Assert.False(ads.IsShowing);
        // Availability drops as the video is shown, and the reward comes before the closing event.
        // The lists differ only by the reward.
        var expected = watch
            ? new[] { "video available", "video gone", "rewarded Extra_Cash", "video closed" }
            : ["video available", "video gone", "video closed"];
        Assert.Equal(expected, heard.Where(e => e.Contains("video", StringComparison.Ordinal) || e.StartsWith("rewarded", StringComparison.Ordinal)));
        // The next video loads without a new request, after the same loading time.
        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void An_overlay_that_closes_itself_plays_to_its_end_and_a_video_still_rewards_once()
    {
        var (h, ads, heard) = Start();
        using var _ = h;
        ads.ClosesItself = true;
        ads.LoadInterstitial();
        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        ads.ShowInterstitial();
        // Stops half a second short to prove the overlay is not cut off early; the next 0.6 s
        // carries it 0.1 s past its end.
        h.Seconds(LocalAdService.InterstitialSeconds - 0.5);
        Assert.True(ads.IsShowing);
        h.Seconds(0.6);
        Assert.False(ads.IsShowing);

        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        ads.ShowRewardedVideo("Extra_Cash");
        h.Seconds(LocalAdService.RewardedSeconds + 0.1);
        Assert.False(ads.IsShowing);
        // No button is clicked in this test, so the reward has to come from the playback ending,
        // and just once.
        Assert.Single(heard, e => e == "rewarded Extra_Cash");
        Assert.Contains("video closed", heard);
    }
}
