using Quarrion.DevTools;
using Quarrion.Platform.Testing;

namespace Quarrion.Game.Tests.DevTools;

[Collection("ClassWide")]
public class BalanceReportTests
{
    // Long enough for the first sales and the first purchases, short enough to play twice in a test.
    private const double Minutes = 1.5;

    private static (string Text, byte[] Plot, BalanceReport Report) Play(int seed)
    {
        using var h = new GameHarness(seed: seed);
        var report = BalanceReport.Play(h.World, levels: 1, seed, maxMinutes: Minutes);
        return (report.ToText("plot.png"), BalancePlot.Png(report), report);
    }

    [Fact]
    public void One_seed_gives_the_same_table_and_plot_twice_and_the_autopilot_buys_upgrades_on_the_way()
    {
        var first = Play(7);
        var second = Play(7);
        Assert.Equal(first.Text, second.Text);
        Assert.Equal(first.Plot, second.Plot);

        var row = Assert.Single(first.Report.Levels);
        Assert.Equal(1, row.Level);
        Assert.Null(row.MinutesToFinish);
        Assert.True(row.ChunksSold > 0 && row.CoinsEarned > 0, first.Text);
        // Purchases are paid from the balance: what was spent on them is what left it.
        Assert.True(row.UpgradesBought > 0, first.Text);
        Assert.True(row.CoinsSpent >= 100 * row.UpgradesBought, first.Text);
        Assert.Equal(row.CoinsEarned - row.CoinsSpent, row.CoinsAtEnd);
        Assert.InRange(first.Report.Samples.Count, (int)(Minutes * 60) - 5, (int)(Minutes * 60) + 2);
        Assert.Contains($"| 1 | not in {BalanceReport.c_levelCapMinutes:0} | {row.CoinsEarned} |", first.Text);
    }
}
