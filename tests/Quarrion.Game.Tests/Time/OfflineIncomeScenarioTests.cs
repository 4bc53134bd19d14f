/*
 * Plays idle income end to end through GameHarness: the quit date, the trusted time, the
 * welcome-back pop-up, the coin balance and the ticks earned on the ship. Restart ends one run and
 * begins the next on the same saved data, while a further load without Restart stays in the same
 * run and keeps its static instances; the tests rely on that difference. Where a time service is
 * used, it is a LocalTimeServer whose Clock is set by hand, so the time away comes out as an exact
 * number.
 */
using Quarrion.Content.PlayScene;
using Quarrion.Game.Tests.PlayLoop;
using Quarrion.Platform;
using Quarrion.Platform.Testing;
using Quarrion.Platform.UI;

namespace Quarrion.Game.Tests.Time;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because the managers
/// and the quit date are static and shared by the whole process.
/// </summary>
[Collection("ClassWide")]
public class OfflineIncomeScenarioTests
{
    [Fact]
    public void Two_hours_away_by_the_time_service_are_offered_at_the_next_start_and_paid_once()
    {
        using var h = new GameHarness();
        using var server = new LocalTimeServer { Clock = TimeScene.Device };
        TimeScene.UseServer(h, server.Address);

        // First run on a fresh folder: nothing to offer; a minute in, the service's time is the quit date.
        var level = LevelSceneTests.Start(h);
        Assert.True(PlayerSession.Instance!.IsItFirstTime);
        // 62 s passes the one-minute mark from which the quit date is written periodically, and
        // SettleWeb lets the outstanding answers arrive before the date is read.
        h.Seconds(62);
        h.SettleWeb();
        Assert.Equal("2026-01-15 12:00:00", PlayerSession._dateQuit);
        Assert.False(level.IdlePopUp.GameObject.ActiveSelf);

        // Second run: the service's clock has moved on by two hours (the device's has not).
        h.Restart();
        server.Clock = TimeScene.Device.AddHours(2);
        level = LevelSceneTests.Start(h);
        h.SettleWeb();
        h.WaitUntil(() => level.IdlePopUp.GameObject.ActiveSelf, 10, "the welcome-back pop-up");
        // Two hours at 100 coins an hour. The balance is read after this and before the button is
        // pressed, so the later difference is exactly the payout.
        Assert.Equal("200", level.IdlePopUp._text!.Value);
        var before = level.Coins.GetCoinCount();

        // The pop-up holds the keys: COLLECT has the focus and Enter presses it.
        Assert.Same(level.IdleGetButton, UISystem.Of(h.World).Focused);
        h.Input.SetKey(Key.Enter, true);
        h.Frame();
        h.Input.SetKey(Key.Enter, false);
        h.Frame();
        Assert.False(level.IdlePopUp.GameObject.ActiveSelf);
        // Collecting again, by the closed pop-up's button or by a direct call, has to add nothing,
        // because the first payout has already brought the total down to zero.
        Assert.False(level.IdleGetButton.Click());
        IdleIncomeManager.Instance!.GiveIdleIncome();
        h.Seconds(1);
        Assert.Equal(before + 200, level.Coins.GetCoinCount());
        Assert.Equal(0, IdleIncomeManager._totalIdleIncome, 3);
        // Collecting records the trusted time as the quit date.
        Assert.Equal("2026-01-15 14:00:00", PlayerSession._dateQuit);

        // Third run, 30 s after the quit (which writes the moment of quitting): under one coin, so no pop-up, and
        // the fraction is kept.
        var quitAt = WorldTimeAPI.Instance!.QuitTimeNow();
        // The quit date is stored in whole seconds, so the fraction is cut here too; otherwise the
        // time away could exceed 30 s and miss the expected 30 / 36 of a coin.
        quitAt = quitAt.AddTicks(-(quitAt.Ticks % TimeSpan.TicksPerSecond));
        h.Restart();
        server.Clock = quitAt.AddSeconds(30);
        level = LevelSceneTests.Start(h);
        h.SettleWeb();
        h.Seconds(3);
        Assert.False(level.IdlePopUp.GameObject.ActiveSelf);
        Assert.Equal(30 / 36f, IdleIncomeManager._totalIdleIncome, 3);
        Assert.Equal(before + 200, level.Coins.GetCoinCount());
    }

    [Fact]
    public void The_run_long_objects_survive_the_next_level()
    {
        using var h = new GameHarness();
        LevelSceneTests.Start(h);
        var time = WorldTimeAPI.Instance;
        var session = PlayerSession.Instance;
        var timer = IdleInGameTimer.Instance;
        var income = IdleIncomeManager.Instance;
        h.Load((w, s) => PlayLevel.Build(w, s, new PlayLevelOptions { LevelNumber = 2 }), "Level 2");
        h.Frames(3);
        Assert.Same(time, WorldTimeAPI.Instance);
        Assert.Same(session, PlayerSession.Instance);
        Assert.Same(timer, IdleInGameTimer.Instance);
        Assert.Same(income, IdleIncomeManager.Instance);
        Assert.Single(h.World.FindObjectsOfType<WorldTimeAPI>(includeInactive: true));
        Assert.Single(h.World.FindObjectsOfType<PlayerSession>(includeInactive: true));
        Assert.Single(h.World.FindObjectsOfType<IdleIncomeManager>(includeInactive: true));
        // Assert.Same would also pass for a destroyed object that the static field still refers
        // to, so this is checked separately.
        Assert.False(time!.IsDestroyed);
        Assert.DoesNotContain(h.Log.Entries, e => e.Level >= Quarrion.Platform.LogLevel.Warning && e.Message.Contains("share the identifier", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_ship_idle_income_ticks_into_the_balance_and_stops_back_on_the_asteroid()
    {
        using var h = new GameHarness();
        var level = LevelSceneTests.Start(h);
        h.Seconds(1.5);
        Assert.True(IdleIncomeManager.Instance!.isOfflineIdleIncomeWithdrawed);
        var start = level.Coins.GetCoinCount();

        IdleTests.BeamToShip(h, level);
        // 80 / 36 = 2.2, so two whole coins reach the balance and the started third does not.
        h.Seconds(80);
        Assert.Equal(start + 2, level.Coins.GetCoinCount()); // 100 an hour: a coin each 36 s

        IdleTests.BeamBack(h, level);
        var back = level.Coins.GetCoinCount();
        var total = IdleIncomeManager._totalIdleIncome;
        // 40 s is longer than the 36 s a coin takes, so a timer still running would show in the
        // balance; the total is compared without tolerance to catch even a fraction.
        h.Seconds(40);
        Assert.Equal(back, level.Coins.GetCoinCount());
        Assert.Equal(total, IdleIncomeManager._totalIdleIncome);
    }

    [Fact]
    public void A_later_copy_of_a_run_long_object_removes_itself_and_leaves_the_first_in_charge()
    {
        using var h = new GameHarness();
        var (time, session) = TimeScene.Load(h, w => w.CreateObject("IdleIncome").AddComponent<IdleIncomeManager>());
        var income = IdleIncomeManager.Instance;
        PlayerSession._dateQuit = "2026-01-15 11:00:00";
        TimeScene.Load(h, w => w.CreateObject("IdleIncome").AddComponent<IdleIncomeManager>());
        h.Frame();
        Assert.Same(time, WorldTimeAPI.Instance);
        Assert.Same(session, PlayerSession.Instance);
        Assert.Same(income, IdleIncomeManager.Instance);
        Assert.Single(h.World.FindObjectsOfType<WorldTimeAPI>(includeInactive: true));
        Assert.Single(h.World.FindObjectsOfType<PlayerSession>(includeInactive: true));
        Assert.Single(h.World.FindObjectsOfType<IdleIncomeManager>(includeInactive: true));
        // The copy's scene found no quit date on disk; the run's own is kept.
        Assert.Equal("2026-01-15 11:00:00", PlayerSession._dateQuit);
    }
}
