/*
 * Checks that a balance report whose target folder is missing ends with exit code 2, the reason on
 * the error writer and nothing on the output writer.
 */
namespace Quarrion.Desktop.Tests;

public class BalanceReportRunTests
{
    [Fact]
    public void A_report_into_a_folder_that_does_not_exist_is_refused_before_any_play()
    {
        // The fresh GUID gives a folder name that no earlier run can have left behind.
        var missing = Path.Combine(Path.GetTempPath(), "quarrion-no-such-" + Guid.NewGuid().ToString("N"), "r.md");
        var options = CommandLine.Parse(["--balance-report", missing, "--levels", "1"], out var error);
        Assert.Null(error);
        using var output = new StringWriter();
        using var errors = new StringWriter();

        var code = BalanceReportRun.Run(options!, output, errors);

        Assert.Equal(2, code);
        Assert.Contains("does not exist", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }
}
