/*
 * Checks when the daily mission is kept and when it is drawn anew: after a restart, at midnight
 * while the panel counts down, and on opening the panel. Load builds a small scene with the time
 * service, the panel and the save system at a chosen date. The tests then move the trusted time by
 * hand through Daily.Now and compare the mission's goals, date and count-down text.
 */
using Quarrion.Content;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;
using Velmora.Saving;

namespace Quarrion.Game.Tests.Missions;

[Collection("ClassWide")]
public class DailyMissionTests
{
    private sealed class Daily
    {
        public DailyMissionMainPanel Panel = null!;
        public Text TimeLeft = null!;

        // The trusted time: what the time service last answered.
        public DateTime Now
        {
            get => WorldTimeAPI.Instance!._currentDateTime;
            set => WorldTimeAPI.Instance!._currentDateTime = value;
        }
    }

    private static Daily Load(GameHarness h, DateTime now)
    {
        var d = new Daily();
        // The date is set before the scene loads, because the mission is drawn during the load and
        // takes this time as its date.
        h.Dates.UtcNow = now;
        h.Load((w, _) =>
        {
            w.CreateObject("WorldTimeAPI").AddComponent<WorldTimeAPI>();
            var panel = w.CreateObject("Panel");
            panel.SetActive(false);
            var text = w.CreateObject("TimeLeft").AddComponent<Text>();
            d.TimeLeft = text;
            var go = w.CreateObject("Daily");
            // The same identifier in each Load lets the panel find its saved mission after a
            // restart.
            go.AddComponent<SaveableEntity>(e => e.uniqueIdentifier = "DailyMissionMainPanel");
            d.Panel = go.AddComponent<DailyMissionMainPanel>(p =>
            {
                p._timeLeftText = text;
                p._dailyRewardedPanel = panel;
                p._settings = AsteroidLevels.Settings;
            });
            var save = w.CreateObject("SaveSystem");
            save.AddComponent<SavingSystem>();
            save.AddComponent<SaveWrapper>();
        });
        h.Frame();
        return d;
    }

    /// <summary>
    /// The date is part of the tuple, so a new mission differs from the old one even if the same
    /// three amounts happen to be drawn again.
    /// </summary>
    private static (int, int, int, DateTime) Goals(DailyMissionMainPanel p) => (p._layerAmount, p._oreAmount, p._rewardCoinAmount, p._missionDate);

    [Theory]
    [InlineData(0, true)] // later the same day
    [InlineData(1, false)] // the next day
    [InlineData(365, false)] // the same calendar day a year on is not today
    public void A_restart_keeps_todays_mission_and_draws_a_new_one_on_another_day(int daysLater, bool kept)
    {
        using var h = new GameHarness();
        var start = new DateTime(2026, 3, 10, 9, 0, 0);
        var d = Load(h, start);
        Assert.InRange(d.Panel._layerAmount, 3, 10);
        Assert.InRange(d.Panel._oreAmount, 5, 15);
        Assert.InRange(d.Panel._rewardCoinAmount, 400, 4000);
        var first = Goals(d.Panel);

        h.Restart();
        var e = Load(h, start.AddDays(daysLater).AddHours(5));
        Assert.Equal(kept, Goals(e.Panel) == first);
        // A kept mission still carries 9:00, the time it was first drawn, not the 14:00 of the
        // second start.
        Assert.Equal(kept ? start : start.AddDays(daysLater).AddHours(5), e.Panel._missionDate);
    }

    [Fact]
    public void The_count_down_draws_a_new_mission_at_midnight_and_not_before()
    {
        using var h = new GameHarness();
        var d = Load(h, new DateTime(2026, 3, 10, 23, 59, 30));
        var first = d.Panel._missionDate;
        d.Panel.ActivateDailyRewardPanelButtonHandler();
        Assert.Equal("00h 00m 30s", d.TimeLeft.Value);
        // Game time and trusted time advance together, one second a turn, so 29 turns take the
        // count from 30 seconds to 1 without reaching midnight.
        for (var i = 0; i < 29; i++)
        {
            h.Seconds(1);
            d.Now = d.Now.AddSeconds(1);
        }
        Assert.Equal("00h 00m 01s", d.TimeLeft.Value);
        Assert.Equal(first, d.Panel._missionDate);
        h.Seconds(1);
        d.Now = d.Now.AddSeconds(1);
        h.Frame();
        // Drawn anew: the next day's count starts.
        Assert.NotEqual(first, d.Panel._missionDate);
        // The new count starts from a full day of 86400 seconds; up to two seconds may already
        // have gone by.
        Assert.InRange(d.Panel._timeLeft, (24 * 3600) - 2, 24 * 3600);
        Assert.True(d.Panel.IsCountingDown);
    }

    [Fact]
    public void Opening_the_panel_after_midnight_draws_a_new_mission_and_before_it_keeps_the_old()
    {
        using var h = new GameHarness();
        var d = Load(h, new DateTime(2026, 3, 10, 22, 0, 0));
        var first = Goals(d.Panel);
        d.Now = new DateTime(2026, 3, 10, 23, 59, 59);
        d.Panel.ActivateDailyRewardPanelButtonHandler();
        Assert.Equal(first, Goals(d.Panel));
        Assert.Equal("00h 00m 01s", d.TimeLeft.Value);
        d.Panel.DeActivateDailyRewardPanelButtonHandler();
        Assert.False(d.Panel.IsCountingDown);
        d.Now = new DateTime(2026, 3, 11, 7, 5, 9);
        d.Panel.ActivateDailyRewardPanelButtonHandler();
        Assert.Equal(d.Now, d.Panel._missionDate);
        // From 07:05:09 to midnight is 16 hours, 54 minutes and 51 seconds.
        Assert.Equal("16h 54m 51s", d.TimeLeft.Value);
    }

    [Fact]
    public void A_clock_set_back_never_stretches_the_count_down_past_a_day()
    {
        using var h = new GameHarness();
        var d = Load(h, new DateTime(2026, 3, 10, 12, 0, 0));
        // The mission's day ends 60 hours after this time, which would be 216000 seconds; the
        // count is capped at one day, 86400.
        d.Now = new DateTime(2026, 3, 8, 12, 0, 0);
        Assert.Equal(24 * 3600, d.Panel.SecondsToNextMission());
    }
}
