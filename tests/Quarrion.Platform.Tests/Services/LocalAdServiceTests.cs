using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;

namespace Quarrion.Platform.Tests.Services;

public class LocalAdServiceTests
{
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
        Assert.False(view.CloseButton!.GameObject.ActiveSelf);
        h.Seconds(LocalAdService.InterstitialSeconds + 0.1);
        Assert.True(view.CloseButton.Click());
        Assert.False(ads.IsShowing);
        Assert.Equal(["ready", "interstitial closed"], heard.Where(e => e.StartsWith("ready") || e.StartsWith("interstitial")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_watched_to_the_end_rewards_once_a_skipped_one_never_and_either_must_load_again(bool watch)
    {
        var (h, ads, heard) = Start();
        using var _ = h;
        ads.LoadInterstitial();
        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        Assert.True(ads.IsRewardedVideoAvailable());

        ads.ShowRewardedVideo("Extra_Cash");
        Assert.False(ads.IsRewardedVideoAvailable());
        var view = h.World.FindObjectOfType<AdStandInView>()!;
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
        var expected = watch
            ? new[] { "video available", "video gone", "rewarded Extra_Cash", "video closed" }
            : ["video available", "video gone", "video closed"];
        Assert.Equal(expected, heard.Where(e => e.Contains("video", StringComparison.Ordinal) || e.StartsWith("rewarded", StringComparison.Ordinal)));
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
        h.Seconds(LocalAdService.InterstitialSeconds - 0.5);
        Assert.True(ads.IsShowing);
        h.Seconds(0.6);
        Assert.False(ads.IsShowing);

        h.Seconds(LocalAdService.RewardedLoadSeconds + 0.1);
        ads.ShowRewardedVideo("Extra_Cash");
        h.Seconds(LocalAdService.RewardedSeconds + 0.1);
        Assert.False(ads.IsShowing);
        Assert.Single(heard, e => e == "rewarded Extra_Cash");
        Assert.Contains("video closed", heard);
    }
}
