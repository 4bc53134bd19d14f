using System.Diagnostics;
using Quarrion.DevTools;
using Quarrion.Platform;
using Quarrion.Platform.Services;

namespace Quarrion.Desktop;

/// <summary>
/// The command line's --balance-report: plays a fresh game headless (no window) in a temporary data folder, on a
/// calendar that starts at a fixed date and moves with the steps, and writes the table and its plot beside it.
/// </summary>
internal static class BalanceReportRun
{
    private static readonly DateTime s_calendarStart = new(2026, 1, 15, 12, 0, 0, DateTimeKind.Utc);

    public static int Run(CommandLine options, TextWriter output, TextWriter errors)
    {
        var file = Path.GetFullPath(options.BalanceReport!);
        var plot = Path.ChangeExtension(file, ".png");
        if (string.Equals(plot, file, StringComparison.Ordinal))
        {
            plot = Path.ChangeExtension(file, null) + "-plot.png";
        }
        // Say so before minutes of play, not after.
        if (!Directory.Exists(Path.GetDirectoryName(file)))
        {
            errors.WriteLine($"--balance-report {options.BalanceReport}: the folder {Path.GetDirectoryName(file)} does not exist");
            return 2;
        }
        var seed = options.Seed ?? 1;
        var folder = Path.Combine(Path.GetTempPath(), "quarrion-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new World(new WorldOptions { Seed = seed, DataDirectory = folder, Dates = new ManualDateTimeSource(s_calendarStart) });
            world.Log.Written += e =>
            {
                if (e.Level == LogLevel.Error)
                {
                    errors.WriteLine($"[{e.Level}] {e.Source}: {e.Message}");
                }
            };
            using var storage = world.Storage;
            if (options.NoAds)
            {
                AdMediation.TurnOff(world);
            }
            else
            {
                // The stand-in's videos and interstitials play to their end by themselves, as for --autoplay.
                AdMediation.CloseItself(world);
            }
            var clock = Stopwatch.StartNew();
            var report = BalanceReport.Play(world, options.ReportLevels, seed);
            var wall = clock.Elapsed.TotalSeconds;
            world.NotifyApplicationQuit();
            File.WriteAllText(file, report.ToText(Path.GetFileName(plot)));
            File.WriteAllBytes(plot, BalancePlot.Png(report));
            output.WriteLine($"balance report: {report.Levels.Count} level(s), {report.PlayedSeconds / 60:0.0} min of play in {wall:0.0} s ({report.PlayedSeconds / Math.Max(wall, 1e-6):0} times real time) -> {file}, {plot}");
            return report.Finished ? 0 : 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"--balance-report {options.BalanceReport}: {ex.Message}");
            return 2;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
