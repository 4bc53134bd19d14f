/*
 * Plays the configured game from scene 0 into level 1, with a fake ad service in place of the real
 * one. Ad pacing set up before the level must still be running there: an idle player first gets
 * the count-down and interstitial, then an extra-cash offer whose video pays coins. The steps
 * share one harness and one clock, so each wait starts where the last ended.
 */
using Quarrion.Ads;
using Quarrion.Content;
using Quarrion.Content.PlayScene;
using Quarrion.Game.Tests.Flow;
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Ads;

/// <summary>The real build from the start-up scene, with the fake ad service.</summary>
[Collection("ClassWide")]
public class AdScenarioTests
{
    [Fact]
    public void A_level_paces_in_an_interstitial_and_an_extra_cash_video_raises_the_balance_by_exactly_its_reward()
    {
        using var h = new GameHarness();
        var fake = new FakeAdService();
        // Registered before Configure and the scene load, so objects built there find the fake.
        h.World.SetService<IAdMediationService>(fake);
        GameBuild.Configure(h.World);
        FlowBuild.LoadIndex(h.World, 0);
        h.WaitUntil(() => h.World.Scenes.ActiveSceneIndex == 1, 20, "level 1");
        var level = PlayLevel.Last!;
        h.Frames(2);
        Assert.Equal(1, fake.BannerLoads);
        Assert.NotNull(AdsWrapper.Instance!._interstitialTimerRoutine);

        // Nobody touches the screen: the count-down comes after 20 s, then the interstitial.
        h.WaitUntil(() => InterstitialCountDownPanel.Instance!.IsShown, 25, "the count-down");
        h.WaitUntil(() => fake.InterstitialsShown == 1, 3.5, "the interstitial");
        Assert.Equal(1, h.Time.TimeScale);

        fake.SetRewardedAvailable(true);
        var cash = level.Offers.ExtraCash;
        h.WaitUntil(() => cash.GameObject.ActiveInHierarchy, 35, "the extra-cash offer");
        var before = level.Coins.GetCoinCount();
        Assert.True(cash.GetComponent<Quarrion.Platform.UI.Button>()!.Click());
        Assert.Equal(before + cash._rewardAmount, level.Coins.GetCoinCount());
        Assert.Equal(["Extra_Cash"], fake.VideosShown);
        // Two more seconds would expose a second or late payment of the same reward.
        h.Seconds(2);
        Assert.Equal(before + cash._rewardAmount, level.Coins.GetCoinCount());
    }
}
