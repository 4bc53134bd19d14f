/*
 * Pins down the idle income rules: 100 coins an hour, a cap of 300, and payment in whole coins.
 * Each test loads IncomeScene, passes the seconds away to CalculateIdleIncome, then collects and
 * compares the coin balance, the amount shown and what is still owed. The first calculation of a
 * run is the one that counts, so a test needing a second absence restarts the harness.
 */
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.Time;

[Collection("ClassWide")]
public class IdleIncomeTests
{
    [Theory]
    [InlineData(30, 0f, 0)]
    [InlineData(36, 0f, 1)]
    [InlineData(1800, 0f, 50)]
    [InlineData(10800, 0f, 300)]
    [InlineData(36000, 0f, 300)]
    [InlineData(30, 0.5f, 1)]
    [InlineData(1800, 120f, 170)]
    [InlineData(10800, 120f, 300)]
    [InlineData(36000, 120f, 300)]
    [InlineData(int.MaxValue, 0f, 300)]
    public void Time_away_earns_100_an_hour_capped_at_three_hours_and_collecting_pays_the_shown_whole_coins_once(int secondsAway, float uncollected, int shown)
    {
        using var h = new GameHarness();
        var (income, coins) = IncomeScene.Load(h);
        // Seeds what an earlier run left over; it must be set after loading and before the first
        // calculation.
        IdleIncomeManager._totalIdleIncome = uncollected;
        Assert.Equal(300, income.TotalIdleOfflineIncomeLimit);

        income.CalculateIdleIncome(secondsAway);
        // 30 seconds earn 0.833, shown as 0; with 0.5 left over that makes 1.333, shown as 1.
        // Three hours on top of 120 would be 420 and is cut to 300. The double factor keeps
        // int.MaxValue from overflowing.
        var expected = Math.Min(uncollected + secondsAway * 100.0 / 3600.0, 300.0);
        Assert.Equal(expected, income.TotalIdleIncome, 3);
        Assert.Equal(shown, IdleStartPopUpPanel.ShownAmount);
        // The ticks after the start add nothing.
        income.CalculateIdleIncome(1);
        income.CalculateIdleIncome(3600);
        Assert.Equal(expected, income.TotalIdleIncome, 3);

        income.GiveIdleIncome();
        // The second call must pay nothing: only a fraction below one coin is left, such as 0.333
        // of 1.333.
        income.GiveIdleIncome();
        Assert.Equal(shown, coins.GetCoinCount());
        Assert.Equal(expected - shown, income.TotalIdleIncome, 3);
    }

    [Fact]
    public void The_video_doubles_what_is_collected()
    {
        using var h = new GameHarness();
        var (income, coins) = IncomeScene.Load(h);
        income.CalculateIdleIncome(5400);
        Assert.Equal(150, IdleStartPopUpPanel.ShownAmount);
        income.GiveIdleIncomeRV(2);
        Assert.Equal(300, coins.GetCoinCount());
        Assert.Equal(0, income.TotalIdleIncome, 3);
    }

    [Fact]
    public void Uncollected_income_is_saved_at_once_and_the_next_run_adds_its_time_away_under_the_cap()
    {
        using var h = new GameHarness();
        var (income, _) = IncomeScene.Load(h);
        income.CalculateIdleIncome(4320); // 120 coins, not collected

        // Restarts without collecting or asking for a save, so the 120 can only return if the
        // calculation saved it.
        h.Restart();
        (income, _) = IncomeScene.Load(h);
        Assert.Equal(120, income.TotalIdleIncome, 3);
        income.CalculateIdleIncome(3 * 3600);
        // 120 plus 300 for three hours is 420, held at the cap.
        Assert.Equal(300, income.TotalIdleIncome, 3);
    }

    [Fact]
    public void Without_a_coin_balance_the_income_stays_owed()
    {
        using var h = new GameHarness();
        var (income, coins) = IncomeScene.Load(h);
        income.CalculateIdleIncome(1800);
        h.World.DestroyImmediate(coins.GameObject);
        income.GiveIdleIncome();
        Assert.Equal(50, IdleStartPopUpPanel.ShownAmount);
    }
}
