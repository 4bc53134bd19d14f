/*
 * Tests the mission rules in the small fixture scene: when missions start and end, what completes
 * them, when the reward is paid and what survives a restart. Most tests load a MissionFixture, run
 * the clock past the start at 120 seconds, report progress through the manager and then read the
 * badge, button, coins and clock. The timings they bracket are 120 seconds before the first
 * mission, 720 for a mission and 300 for the pause after it. The restart tests load a second
 * fixture from the same harness to read the saved state, and the reward formula is tested without
 * a scene.
 */
using Quarrion.Platform;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Missions;

[Collection("ClassWide")]
public class MissionTests
{
    private const float Frame = MissionFixture.Frame;

    /// <summary>
    /// Steps in frames of 0.1 seconds, so 120 seconds take 1200 frames; a longer frame would not be
    /// counted whole by the game clock.
    /// </summary>
    private static void Run(GameHarness h, double seconds) => h.Seconds(seconds, Frame);

    [Fact]
    public void The_first_mission_of_a_first_run_starts_two_minutes_in_with_a_twelve_minute_clock()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        // 119 seconds are just too few and the 2 more just enough, which pins the start near 120.
        Run(h, 119);
        Assert.False(f.Clock.IsMissionRunning);
        Assert.False(f.On.ActiveSelf);
        Run(h, 2);
        Assert.True(f.Clock.IsMissionRunning);
        Assert.True(f.On.ActiveSelf);
        Assert.Equal(1, f.Manager._layerAmount);
        Assert.InRange(f.Manager._oreAmount, 2, 5);
        Assert.InRange(f.Manager._rewardCoinAmount, 100, 1000);
        // Accepts 10:00 to 11:59, so the clock must already have left 12:00.
        Assert.Matches("^1[01]:[0-5][0-9]$", f.TimeText.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Goals_met_in_either_order_complete_the_mission_only_with_the_second(bool oreFirst)
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        var m = f.Manager;
        Action ore = () => { for (var i = 0; i < m._oreAmount; i++) { m.UpdateCollectedOreAmount(); } };
        Action layers = () => { for (var i = 0; i < m._layerAmount; i++) { m.UpdateCollectedLayerAmount(); } };
        (oreFirst ? ore : layers)();
        // One goal alone, whichever it is, must leave the badge and the button untouched.
        Assert.False(m.CheckIsMissionCompleted());
        Assert.False(f.Badge.IsBadgeShown);
        Assert.False(f.Collect.Interactable);
        (oreFirst ? layers : ore)();
        Assert.True(m.CheckIsMissionCompleted());
        Assert.True(f.Badge.IsBadgeShown);
        Assert.True(f.Collect.Interactable);
        Assert.False(f.Panel.ActiveSelf); // the panel waits for the player
    }

    [Fact]
    public void Progress_past_a_met_goal_changes_nothing_and_writes_no_save()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        var m = f.Manager;
        for (var i = 0; i < m._oreAmount; i++)
        {
            m.UpdateCollectedOreAmount();
        }
        var path = Path.Combine(h.DataDirectory, "MissionSystemManager.sav");
        // The progress made so far may have written this file. With it deleted, finding it again
        // after the extra call would prove a needless save.
        File.Delete(path);
        m.UpdateCollectedOreAmount();
        Assert.Equal(m._oreAmount, m._collectedOreAmount);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_reward_is_paid_once_then_the_panel_hides_and_the_next_mission_comes_after_the_pause()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        f.MeetGoals();
        // Opens the panel, so that its hiding after the payment can be seen.
        f.Manager.ActivateDailyRewardPanelButtonHandler();
        var reward = f.Manager.RewardCoinAmount;
        var before = f.Coins.GetCoinCount();
        f.CollectBehaviour.DailyMissionCollectRewardButtonHandler();
        f.CollectBehaviour.DailyMissionCollectRewardButtonHandler();
        // A third attempt, past the button and straight at the manager. The coin check below would
        // be off by a whole reward if the second click had paid, and by 1 if this call had.
        Assert.True(f.Manager.CollectReward(1) is false);
        Assert.Equal(before + reward, f.Coins.GetCoinCount());
        Assert.False(f.Badge.IsBadgeShown);
        Assert.False(f.Collect.Interactable);
        Assert.False(f.Clock.IsMissionRunning);
        Assert.True(f.Panel.ActiveSelf);
        Run(h, 5.5);
        Assert.False(f.Panel.ActiveSelf);
        // 5.5 and 293 make 298.5 seconds since the payment, still inside the pause of 300; the
        // next 2 seconds cross its end.
        Run(h, 293);
        Assert.False(f.Clock.IsMissionRunning);
        Run(h, 2);
        Assert.True(f.Clock.IsMissionRunning);
        Assert.False(f.Manager._rewardCollected);
        Assert.Equal(0, f.Manager._collectedOreAmount);
    }

    [Fact]
    public void A_mission_that_runs_out_of_time_pays_nothing_and_counts_nothing_during_the_pause()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        var m = f.Manager;
        for (var i = 0; i < m._oreAmount; i++)
        {
            m.UpdateCollectedOreAmount();
        }
        // Brings the run to 838 seconds. The mission began at about 120 and lasts 720, so it ends
        // at about 840, within the 3 seconds that follow.
        Run(h, 717);
        Assert.True(f.Clock.IsMissionRunning);
        Run(h, 3);
        Assert.False(f.Clock.IsMissionRunning);
        Assert.False(f.On.ActiveSelf);
        // The layers met in the pause no longer open the reward.
        for (var i = 0; i < m._layerAmount; i++)
        {
            m.UpdateCollectedLayerAmount();
        }
        var before = f.Coins.GetCoinCount();
        f.CollectBehaviour.DailyMissionCollectRewardButtonHandler();
        Assert.Equal(before, f.Coins.GetCoinCount());
        Assert.False(f.Badge.IsBadgeShown);
        Assert.False(f.Collect.Interactable);
        // The pause lasts 300 seconds from about 840, so the mission is still off at 1137 and on
        // again at 1140.
        Run(h, 296);
        Assert.False(f.Clock.IsMissionRunning);
        Run(h, 3);
        Assert.True(f.Clock.IsMissionRunning);
    }

    [Fact]
    public void A_met_mission_left_unpaid_until_the_clock_ends_pays_nothing()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        f.MeetGoals();
        Assert.True(f.Collect.Interactable);
        // Reaches 842 seconds, just past the mission's end at about 840.
        Run(h, 721);
        Assert.False(f.Collect.Interactable);
        Assert.False(f.Badge.IsBadgeShown);
        var before = f.Coins.GetCoinCount();
        Assert.False(f.Manager.CollectReward(1));
        Assert.Equal(before, f.Coins.GetCoinCount());
    }

    [Fact]
    public void A_restart_mid_mission_resumes_the_clock_goals_and_progress()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        f.Manager.UpdateCollectedOreAmount();
        Run(h, 480);
        // Copied before the restart, for comparison with the values the second fixture loads.
        var (ore, layers, reward) = (f.Manager._oreAmount, f.Manager._layerAmount, f.Manager._rewardCoinAmount);
        var spanned = f.Clock._spannedTime;
        // 121 and 480 seconds less the 120 before the start give about 481.
        Assert.InRange(spanned, 479, 482);

        h.Restart();
        var g = MissionFixture.Load(h);
        Assert.Equal(spanned, g.Clock._spannedTime);
        Assert.True(g.Clock.IsMissionRunning);
        Assert.True(g.On.ActiveSelf);
        // The last 1 is the single ore reported before the restart.
        Assert.Equal((ore, layers, reward, 1), (g.Manager._oreAmount, g.Manager._layerAmount, g.Manager._rewardCoinAmount, g.Manager._collectedOreAmount));
        Run(h, 1);
        // With 481 seconds spent, 720 - 481 - 1 leaves 238, which the clock shows as 03:58.
        var left = 720 - spanned - 1;
        Assert.Equal($"{left / 60:00}:{left % 60:00}", g.TimeText.Value);
        // It ends when the saved minutes and the new ones make twelve.
        Run(h, left - 1);
        Assert.True(g.Clock.IsMissionRunning);
        Run(h, 2);
        Assert.False(g.Clock.IsMissionRunning);
    }

    [Fact]
    public void A_restart_mid_pause_keeps_the_paid_mission_closed_and_draws_a_new_one_two_minutes_in()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        f.MeetGoals();
        f.CollectBehaviour.DailyMissionCollectRewardButtonHandler();
        var coins = f.Coins.GetCoinCount();
        // 60 seconds into the pause, 240 of its 300 are still to come. After the restart the next
        // mission is nevertheless due at 120, so the rest of the pause is not carried over.
        Run(h, 60);

        h.Restart();
        var g = MissionFixture.Load(h);
        // The coins were saved with the payment, and loading a paid mission does not pay it again.
        Assert.Equal(coins, g.Coins.GetCoinCount());
        Assert.False(g.Clock.IsMissionRunning);
        Assert.True(g.Manager._rewardCollected);
        Assert.False(g.Collect.Interactable);
        Assert.False(g.Badge.IsBadgeShown);
        Assert.False(g.Manager.CollectReward(1));
        Run(h, 119);
        Assert.False(g.Clock.IsMissionRunning);
        Run(h, 2);
        Assert.True(g.Clock.IsMissionRunning);
        Assert.False(g.Manager._rewardCollected);
    }

    [Fact]
    public void A_restart_with_a_met_unpaid_mission_shows_the_badge_again()
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h);
        Run(h, 121);
        f.MeetGoals();
        // No time passes between meeting the goals and restarting, so the badge can return only
        // from the saved goals and progress.
        h.Restart();
        var g = MissionFixture.Load(h);
        Assert.True(g.Badge.IsBadgeShown);
        Assert.True(g.Collect.Interactable);
    }

    /// <summary>
    /// Each case lands on a bound, so every draw gives the same result: gold 20 draws 80 to 99 and
    /// is raised to 100, gold 300 draws at least 1200 and is cut to 1000. Gold 0 must still pay the
    /// lowest amount.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1000, 100)]
    [InlineData(20, 100, 1000, 100)]
    [InlineData(300, 100, 1000, 1000)]
    [InlineData(50, 400, 4000, 400)]
    [InlineData(1000, 400, 4000, 4000)]
    public void The_reward_is_four_to_five_chunks_within_its_bounds(int gold, int lowest, int highest, int expected)
    {
        var random = new RandomSource(7);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(expected, MissionSystemManager.DrawReward(random, gold, lowest, highest));
        }
        for (var i = 0; i < 50; i++)
        {
            // Gold 150 stays inside the bounds and shows the bare range: 4 x 150 = 600 up to, but
            // not including, 5 x 150 = 750.
            Assert.InRange(MissionSystemManager.DrawReward(random, 150, 100, 1000), 600, 749);
        }
    }

    /// <summary>
    /// The sets must match exactly, so a goal outside them fails, and so does one that never turns
    /// up. 80 draws make a miss very unlikely: with five equally likely values, about 2 in 100
    /// million for any one of them.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 3, 4, 5 }, new[] { 1 })]
    [InlineData(2, new[] { 2, 3, 4, 5 }, new[] { 1 })]
    [InlineData(3, new[] { 4, 5, 6, 7, 8 }, new[] { 1, 2 })]
    [InlineData(9, new[] { 4, 5, 6, 7, 8 }, new[] { 1, 2, 3, 4 })]
    public void The_goals_grow_with_the_level(int level, int[] ores, int[] layers)
    {
        using var h = new GameHarness();
        var f = MissionFixture.Load(h, level);
        var seenOre = new HashSet<int>();
        var seenLayers = new HashSet<int>();
        for (var i = 0; i < 80; i++)
        {
            // Draws goals directly, without waiting for the mission clock.
            f.Manager.SetupNewMission();
            seenOre.Add(f.Manager._oreAmount);
            seenLayers.Add(f.Manager._layerAmount);
        }
        // A HashSet promises no order, so the values are sorted before they are compared with the
        // ascending lists.
        Assert.Equal(ores, seenOre.Order());
        Assert.Equal(layers, seenLayers.Order());
    }
}
