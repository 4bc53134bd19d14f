/*
 * Plays through the rewarded offers of a built level: extra cash, free upgrades, speed boost, tier
 * rise, layer off and the doubled chest. Most tests start from Level, which puts a fake ad service
 * in place, and then either click an offer's button or ask the ad manager for its placement
 * directly. The effect is read from the game's own state, such as coins, levels and layers. Time
 * passes only through the harness, so the waits decide which offers are on screen.
 */
using Quarrion.Ads;
using Quarrion.Content.PlayScene;
using Quarrion.Platform;
using Quarrion.Platform.Services;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Ads;

/// <summary>The rewarded offers of a built level, with the fake ad service.</summary>
[Collection("ClassWide")]
public class AdOfferTests
{
    /// <summary>
    /// The caller takes over the harness and must dispose it, which the tests do with a using on
    /// the returned value. The service is set before Load, and a video is reported available only
    /// after two frames, when the level is already running.
    /// </summary>
    private static (GameHarness H, FakeAdService Fake, PlayLevelObjects Level) Level()
    {
        var h = new GameHarness();
        var fake = new FakeAdService();
        h.World.SetService<IAdMediationService>(fake);
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions { LevelNumber = 1 }));
        h.Frames(2);
        fake.SetRewardedAvailable(true);
        return (h, fake, PlayLevel.Last!);
    }

    [Fact]
    public void Extra_cash_pays_its_amount_once_only_while_shown_and_the_offer_comes_back_fifteen_seconds_later()
    {
        var (h, fake, level) = Level();
        using var _ = h;
        var cash = level.Offers.ExtraCash;
        var button = cash.GetComponent<Quarrion.Platform.UI.Button>()!;
        Assert.Equal(100, cash._rewardAmount);
        Assert.Equal("100", cash._cashAmountText!.Value);

        // Hidden for the first 30 s: a reward for its placement misses it.
        var coins = level.Coins.GetCoinCount();
        // Asking the manager directly skips the hidden button, so the reward is raised while the
        // offer is not there to take it.
        level.Ads.ShowRVAdPlacement("Extra_Cash");
        Assert.Equal(coins, level.Coins.GetCoinCount());
        h.Seconds(30.1);
        Assert.True(cash.GameObject.ActiveSelf);

        // Interactable exactly while a video is available.
        fake.SetRewardedAvailable(false);
        Assert.False(button.Interactable);
        fake.SetRewardedAvailable(true);
        Assert.True(button.Interactable);

        // Another offer's reward changes nothing here; its own pays exactly its amount, once.
        level.Ads.ShowRVAdPlacement("Speed_RV");
        // The button can be clicked only while a video is available, so availability is reported
        // anew after the video just shown.
        fake.SetRewardedAvailable(true);
        Assert.Equal(coins, level.Coins.GetCoinCount());
        fake.VideoAnswer = FakeVideoAnswer.RewardedTwice;
        Assert.True(button.Click());
        // The first entry skipped is the early Extra_Cash video that paid nothing.
        Assert.Equal(["Speed_RV", "Extra_Cash"], fake.VideosShown.Skip(1));
        // The service reports this reward twice, yet the coins rise by 100 and not by 200.
        Assert.Equal(coins + 100, level.Coins.GetCoinCount());
        Assert.False(cash.GameObject.ActiveSelf);
        // The two waits bracket the return: still hidden at 14.8 s, shown at 15.1 s.
        h.Seconds(14.8);
        Assert.False(cash.GameObject.ActiveSelf);
        h.Seconds(0.3);
        Assert.True(cash.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(30, 100, 120)]
    [InlineData(300, 600, 720)]
    [InlineData(800, 1000, 1200)]
    public void The_extra_cash_is_twice_a_chunks_gold_within_its_bounds_and_sets_the_chests_amount(int gold, int cash, int chest)
    {
        // Twice 30 is 60, raised to the floor of 100; twice 300 is 600 as it stands; twice 800 is
        // 1600, cut to 1000. The chest gets 1.2 times the result, so 600 gives 720.
        Assert.Equal(cash, RVExtraCashButton.RewardFor(gold));
        Assert.Equal(chest, RVExtraCashButton.LevelEndAmountFor(cash));
    }

    [Fact]
    public void With_advertising_off_the_video_offers_hide_and_the_prices_stay_while_hats_keep_their_place()
    {
        using var h = new GameHarness(); // advertising off
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions { LevelNumber = 1 }));
        h.Frames(2);
        var level = PlayLevel.Last!;
        var u = level.Upgrades;
        // With no coins no price can be paid, so the price buttons must show but not be
        // interactable.
        CoinManager.instance!._coinCount = 0;
        u.Station.Open();
        h.Seconds(1.2);
        foreach (var (track, offer) in new (GearUpManager, RVUpgradeButton)[] { (u.Speed, level.Offers.UpgradeSpeed), (u.Pickaxe, level.Offers.UpgradePickaxe), (u.Capacity, level.Offers.UpgradeCapacity) })
        {
            Assert.False(offer.GameObject.ActiveSelf, offer.Name);
            Assert.True(track._button!.GameObject.ActiveInHierarchy, track.Name);
            Assert.False(track._button.Interactable, track.Name);
        }

        // The panel is opened directly, because ActiveInHierarchy is false for a button under an
        // inactive parent.
        level.SkinPanel.SetActive(true);
        h.Frame();
        Assert.All(level.SkinPanel.GetComponentsInChildren<SkinButton>(), b => Assert.True(b.GameObject.ActiveInHierarchy, b.Name));
    }

    [Fact]
    public void Each_free_upgrade_is_taken_once_per_run_and_leaves_the_other_tracks_offers_alone()
    {
        var (h, fake, level) = Level();
        using var _ = h;
        var u = level.Upgrades;
        // An empty purse is what lets the video offer take the price button's place: one is active
        // and the other is not.
        CoinManager.instance!._coinCount = 0;
        u.Station.Open();
        h.Seconds(1.2);
        var pickaxe = level.Offers.UpgradePickaxe;
        var pickaxeButton = pickaxe.GetComponent<Quarrion.Platform.UI.Button>()!;
        Assert.True(pickaxe.GameObject.ActiveSelf);
        Assert.False(u.Pickaxe._button!.GameObject.ActiveSelf);
        Assert.True(pickaxeButton.Interactable);

        var before = u.Pickaxe.GetLevelIndex;
        Assert.True(pickaxeButton.Click());
        Assert.Equal(before + 1, u.Pickaxe.GetLevelIndex);
        // The cap is static and kept per track, which is why the speed and capacity caps are
        // checked separately below.
        Assert.True(RVUpgradePickaxeButton.RVCappedForSession);
        Assert.False(pickaxe.GameObject.ActiveSelf);
        Assert.True(u.Pickaxe._button!.GameObject.ActiveSelf);

        // A second report for the placement gives no second level; the price button stays in its place.
        level.Ads.ShowRVAdPlacement("Upgrade_Pickaxe");
        // Coins are still short, so this check would bring the offer back if the cap did not hold.
        u.Pickaxe.CheckButtonActivation();
        Assert.Equal(before + 1, u.Pickaxe.GetLevelIndex);
        Assert.False(pickaxe.GameObject.ActiveSelf);
        Assert.False(RVUpgradeSpeedButton.RVCappedForSession || RVUpgradeCapacityButton.RVCappedForSession);
        Assert.True(level.Offers.UpgradeSpeed.CanStandIn && level.Offers.UpgradeCapacity.CanStandIn);
    }

    [Fact]
    public void The_speed_offer_boosts_once_and_stays_up_with_its_count_down_while_the_boost_runs()
    {
        var (h, fake, level) = Level();
        using var _ = h;
        var speed = level.Offers.Speed;
        var button = speed.GetComponent<Quarrion.Platform.UI.Button>()!;
        // The offer is hidden for its first 30 s, so the click has to wait until it is up.
        h.Seconds(30.1);
        Assert.True(button.Click());
        Assert.True(RVButtonTimer.InstanceSpeed!.GetIsSpeeding);
        Assert.False(button.Interactable);
        Assert.True(speed._timerObj!.ActiveSelf);
        Assert.False(speed._RVObj!.ActiveSelf);
        // The cycle is stopped: a minute later the offer still shows the count-down, and a new video does not open it.
        fake.SetRewardedAvailable(true);
        h.Seconds(60);
        Assert.True(speed.GameObject.ActiveSelf);
        Assert.False(button.Interactable);
        // About a minute after the click 4m 01s is left, so the boost runs for about five minutes.
        Assert.Equal("4m 01s", speed._counterText!.Value);
    }

    [Fact]
    public void Tier_rise_layer_off_and_the_chests_doubling_each_grant_their_own_reward()
    {
        var (h, fake, level) = Level();
        using var _ = h;
        // The rise is offered in the open station only; there it takes the next tier.
        var tier = level.Upgrades.Tiers.GetTier;
        // The station is still closed, so this reward finds no offer to take it and the tier
        // stays.
        level.Ads.ShowRVAdPlacement("Upgrade_Tier");
        Assert.Equal(tier, level.Upgrades.Tiers.GetTier);
        level.Upgrades.Station.Open();
        level.Upgrades.TierUpPanel.SetActive(true);
        fake.SetRewardedAvailable(true);
        Assert.True(level.Upgrades.TierUpButton.Click());
        Assert.Equal(tier + 1, level.Upgrades.Tiers.GetTier);
        // The station is closed again before the wait for the layer offer, which belongs to the
        // level's timed offers.
        level.Upgrades.Station.Close();

        h.Seconds(30.1);
        var layers = level.Asteroid.GetFinishedLayerCount;
        fake.SetRewardedAvailable(true);
        Assert.True(level.Offers.LayerOff.GetComponent<Quarrion.Platform.UI.Button>()!.Click());
        Assert.Equal(layers + 1, level.Asteroid.GetFinishedLayerCount);

        // The doubling pays twice the chest once; the plain collect after it pays nothing.
        var panel = level.RewardPanel;
        // Opening the panel directly spares the test from finishing a level.
        panel._endOfLevelRewardMainPanel!.SetActive(true);
        var coins = level.Coins.GetCoinCount();
        fake.SetRewardedAvailable(true);
        Assert.True(level.Offers.LevelEnd.GetComponent<Quarrion.Platform.UI.Button>()!.Click());
        Assert.Equal(coins + (2 * panel.CoinAmount), level.Coins.GetCoinCount());
        // The doubling has used up the chest, so a plain collect must be refused and not add a
        // third share.
        Assert.False(panel.TryTakeReward(panel.CoinAmount));
    }
}
