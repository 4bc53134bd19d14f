/*
 * Checks CommandLine.Parse from both sides: a full set of good options gives a filled object and
 * no error, and a mistake gives null and a message that includes the usage.
 */
namespace Quarrion.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var c = CommandLine.Parse(["--data-dir", "/tmp/d", "--scene", "3", "--seed", "-7", "--frames", "300", "--screenshot", "a.png", "--size", "720x1280", "--msaa", "4", "--stats", "--autoplay", "--time-server", "http://127.0.0.1:8080", "--no-ads", "--balance-report", "r.md", "--levels", "5"], out var error);
        Assert.Null(error);
        // The whole object is compared, so a value that lands in the wrong property fails as well.
        // One --size argument fills Width, Height and SizeGiven, and -7 is taken as a value
        // despite its dash.
        Assert.Equal(new CommandLine { DataDir = "/tmp/d", Scene = 3, Seed = -7, Frames = 300, Screenshot = "a.png", Width = 720, Height = 1280, SizeGiven = true, Msaa = 4, Stats = true, Autoplay = true, TimeServer = new Uri("http://127.0.0.1:8080"), NoAds = true, BalanceReport = "r.md", ReportLevels = 5 }, c);
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));
    }

    /// <summary>
    /// An option name is not accepted as another option's value, so "--data-dir --frames 5" counts
    /// as a missing folder. The time server needs an http(s) scheme: a bare host and port is
    /// refused, and so is a file address.
    /// </summary>
    [Theory]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "two")]
    [InlineData("--size", "540")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "540x-960")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--frames", "5")]
    [InlineData("--screenshot", "--stats")]
    [InlineData("--time-server", "127.0.0.1:8080")]
    [InlineData("--time-server", "file:///etc/passwd")]
    [InlineData("--balance-report", "r.md", "--levels", "many")]
    public void Mistakes_are_refused_with_the_reason_and_the_usage(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains("usage:", error, StringComparison.Ordinal);
    }
}
