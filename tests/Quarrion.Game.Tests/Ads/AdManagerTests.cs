/*
 * Drives the ad manager against a fake service whose answers each test chooses, with pacing
 * switched off. A test sets the answer, asks the manager for a show, then reads the fake's
 * counters, the static events or the game clock. The answer must be set before the show, as the
 * outcome is checked straight after the call.
 */
using Quarrion.Ads;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Ads;

[Collection("ClassWide")]
public class AdManagerTests
{
    [Fact]
    public void At_its_first_frame_it_asks_for_the_banner_and_an_interstitial_and_an_unready_show_asks_nothing()
    {
        using var s = new AdTestScene(pacing: false) { };
        Assert.Equal(1, s.Fake.BannerLoads);
        Assert.Equal(1, s.Fake.InterstitialLoadRequests);

        s.Fake.SetInterstitialReady(false);
        s.Manager.ShowInterstitial();
        // The load count below is still 1, so the refused show did not trigger another request
        // either.
        Assert.Equal(0, s.Fake.InterstitialsShown);
        Assert.Equal(1, s.Fake.InterstitialLoadRequests);
    }

    [Fact]
    public void The_game_clock_stands_still_while_an_advertisement_is_open()
    {
        using var s = new AdTestScene(pacing: false);
        // The interstitial has to stay open until CloseInterstitial, or no stopped time could be
        // observed.
        s.Fake.ClosesInterstitialAtOnce = false;
        s.Manager.ShowInterstitial();
        var before = s.H.Time.Time;
        s.H.Seconds(5);
        Assert.Equal(before, s.H.Time.Time);
        s.Fake.CloseInterstitial();
        s.H.Seconds(1);
        // The margin of 0.1 s allows for frame steps at either end of the second.
        Assert.True(s.H.Time.Time > before + 0.9);

        // A video that never answers keeps the game stopped; a failed show gives the clock back.
        s.Fake.SetRewardedAvailable(true);
        s.Fake.VideoAnswer = FakeVideoAnswer.NeverAnswers;
        s.Manager.ShowRVAdPlacement("Extra_Cash");
        Assert.Equal(0, s.H.Time.TimeScale);
        s.Fake.VideoAnswer = FakeVideoAnswer.FailsToShow;
        // The clock is still at 0 from the unanswered video when this show begins, so the 1 below
        // must come from the failure.
        s.Manager.ShowRVAdPlacement("Extra_Cash");
        Assert.Equal(1, s.H.Time.TimeScale);
    }

    [Theory]
    [InlineData(FakeVideoAnswer.Watched, 1)]
    [InlineData(FakeVideoAnswer.RewardedTwice, 1)]
    [InlineData(FakeVideoAnswer.ClosedEarly, 0)]
    [InlineData(FakeVideoAnswer.FailsToShow, 0)]
    [InlineData(FakeVideoAnswer.NeverAnswers, 0)]
    public void A_video_grants_at_most_one_reward_whatever_the_service_reports(FakeVideoAnswer answer, int rewards)
    {
        using var s = new AdTestScene(pacing: false);
        var heard = new List<string>();
        AdManager.OnRewarded += heard.Add;
        s.Fake.SetRewardedAvailable(true);
        s.Fake.VideoAnswer = answer;
        s.Manager.ShowRVAdPlacement("Layer_Off");
        // A report for a placement nobody asked for grants nothing.
        s.Fake.RaiseReward("Extra_Cash");
        // With 0 rewards the expected list is empty; with RewardedTwice it still holds one entry.
        Assert.Equal(Enumerable.Repeat("Layer_Off", rewards), heard);
        if (rewards == 1)
        {
            // Nor does a later report without a new video.
            s.Fake.RaiseReward("Layer_Off");
            Assert.Single(heard);
        }
        // Only the unanswered video leaves the game stopped; the other four outcomes give the
        // clock back.
        Assert.Equal(answer == FakeVideoAnswer.NeverAnswers ? 0 : 1, s.H.Time.TimeScale);
    }

    [Fact]
    public void Availability_is_kept_and_passed_on_and_a_disabled_manager_hears_nothing()
    {
        using var s = new AdTestScene(pacing: false);
        var heard = new List<bool>();
        AdManager.OnAvailability += heard.Add;
        s.Fake.SetRewardedAvailable(true);
        s.Fake.SetRewardedAvailable(false);
        Assert.Equal([true, false], heard);
        Assert.False(s.Manager.RewardedVideoAvailability);

        // Disabling must remove the manager's listeners from the service. The later report of true
        // then cannot reach it, and the property keeps its last value, false.
        s.Manager.Enabled = false;
        Assert.Equal(0, s.Fake.Events.ListenerCount);
        s.Fake.SetRewardedAvailable(true);
        Assert.False(s.Manager.RewardedVideoAvailability);
    }

    [Fact]
    public void A_service_that_always_fails_to_load_is_asked_again_once_a_frame_without_requests_piling_up()
    {
        using var s = new AdTestScene(pacing: false);
        s.Fake.InterstitialLoads = false;
        s.Manager.LoadInterstitial();
        // The count is taken after the explicit load, so only retries made during the 600 frames
        // are measured, with 10 either way allowed.
        var before = s.Fake.InterstitialLoadRequests;
        s.H.Frames(600);
        // One retry a frame: no recursion inside the failing call, and the ready checks do not multiply.
        Assert.InRange(s.Fake.InterstitialLoadRequests - before, 590, 610);
        // A routine started per failed load and never ended would bring this near 600.
        Assert.InRange(s.H.World.RoutineCount, 1, 5);
    }
}
