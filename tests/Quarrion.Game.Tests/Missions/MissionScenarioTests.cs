/*
 * Checks the missions inside the full level that PlayLevel.Build assembles, with its parts read
 * back through PlayLevel.Last. One test lets the autopilot dig until the goals are met, then opens
 * the panel and collects by clicking the buttons; the other runs without autopilot and checks
 * focus and closing of the daily panel. Waits are counted in game seconds and carry a limit, so a
 * stalled level fails the test.
 */
using Quarrion.Content.PlayScene;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.Missions;

/// <summary>Level 1 played headless by its autopilot until the first mission is met and collected.</summary>
[Collection("ClassWide")]
public class MissionScenarioTests
{
    [Fact]
    public void The_first_mission_appears_is_met_by_digging_and_picking_up_and_pays_its_reward()
    {
        using var h = new GameHarness();
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions { Autoplay = true }), "Level 1");
        var level = PlayLevel.Last!;
        var m = level.Missions;
        h.WaitUntil(() => m.Clock.IsMissionRunning, MissionSystemTimeManager.c_startOffTime + 5, "the first mission");
        Assert.True(m.OpenButton.GameObject.ActiveInHierarchy);
        Assert.False(m.Badge.IsBadgeShown);
        Assert.Equal("0/" + m.Manager._oreAmount, m.Manager._oreProgressionText!.Value);

        // The autopilot digs and picks up; after a while the ring it works on is finished off at once, as the
        // level-flow scenario does, since wandering alone leaves the last scraps of a ring.
        var finishAt = h.Time.Time + 100;
        // The condition also acts: it is evaluated again and again while waiting, and after 100
        // seconds it clears a ring if none is finished and the astronaut may move. A finished ring
        // stops further clearing, and one is enough because level 1 asks for a single layer.
        h.WaitUntil(() =>
        {
            if (h.Time.Time > finishAt && level.Asteroid.GetFinishedLayerCount == 0 && level.Astronaut.GetCanWeMove)
            {
                level.Asteroid.CheatLayerClear();
            }
            // The limit is five seconds short of the mission's own time, so the goals have to be
            // met while the clock still runs.
            return m.Manager.CheckIsMissionCompleted();
        }, MissionSystemTimeManager.c_onTime - 5, "the mission's goals");
        Assert.True(m.Clock.IsMissionRunning);
        Assert.True(m.Badge.IsBadgeShown);
        Assert.True(m.CollectButton.Interactable);
        Assert.Equal(1f, m.Manager._oreSliderImage!.FillAmount);

        Assert.True(m.OpenButton.Click());
        Assert.True(m.Panel.ActiveInHierarchy);
        // No time is stepped from here to the last coin check, so the difference can only come
        // from the clicks.
        var before = level.Coins.GetCoinCount();
        var reward = m.Manager.RewardCoinAmount;
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), m.Manager._rewardCoinText!.Value);
        Assert.True(m.CollectButton.Click());
        Assert.Equal(before + reward, level.Coins.GetCoinCount());
        Assert.False(m.CollectButton.Click());
        Assert.Equal(before + reward, level.Coins.GetCoinCount());
        Assert.False(m.Badge.IsBadgeShown);
        Assert.False(m.Clock.IsMissionRunning);
        // The panel stays up for a few seconds after payment before it hides itself.
        h.Seconds(6);
        Assert.False(m.Panel.ActiveInHierarchy);
    }

    [Fact]
    public void The_daily_panel_keeps_tab_to_itself_and_escape_closes_it_not_the_game()
    {
        using var h = new GameHarness();
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions()), "Level 1");
        var m = PlayLevel.Last!.Missions;
        h.Frame();
        Assert.True(m.DailyOpenButton.Click());
        h.Frame();
        Assert.True(m.DailyPanel.ActiveInHierarchy);
        var ui = UISystem.Of(h.World);
        for (var i = 0; i < 4; i++)
        {
            // Focus that slipped to a control behind the panel would fail the parent check below.
            ui.FocusNext();
            Assert.True(ui.Focused!.Transform.IsChildOf(m.DailyPanel.Transform));
        }

        Assert.True(ui.CloseTopmostPanel());
        h.Frame();
        Assert.False(m.DailyPanel.ActiveInHierarchy);
    }
}
