using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Quarrion.Bench;

/// <summary>
/// Runs every benchmark case once, in this process, to show that each still sets up and runs; the figures of
/// such a run mean nothing. Fails when any case fails, so CI catches a benchmark that no longer works.
/// </summary>
public static class DryRun
{
    public static int Run(string[] args)
    {
        var dry = Job.Dry.WithToolchain(InProcessEmitToolchain.Instance);
        var config = ManualConfig.CreateEmpty()
            .AddJob(dry)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(ConsoleLogger.Default)
            .AddColumnProvider(DefaultConfig.Instance.GetColumnProviders().ToArray())
            .WithOptions(ConfigOptions.JoinSummary | ConfigOptions.DisableLogFile);
        var only = args.Length > 0 ? args[0] : "";
        var runs = new List<BenchmarkRunInfo>();
        foreach (var type in typeof(DryRun).Assembly.GetTypes())
        {
            if (type.IsAbstract || !type.Name.Contains(only, StringComparison.Ordinal)
                || !type.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkAttribute), false)))
            {
                continue;
            }
            // A benchmark's own jobs join the global one, so its cases come once per job: keep one case per
            // method and parameter set, and give it the dry job.
            var info = BenchmarkConverter.TypeToBenchmarks(type, config);
            var cases = info.BenchmarksCases
                .GroupBy(c => (c.Descriptor, c.Parameters.DisplayInfo))
                .Select(g => BenchmarkCase.Create(g.Key.Descriptor, dry, g.First().Parameters, g.First().Config))
                .ToArray();
            runs.Add(new BenchmarkRunInfo(cases, type, info.Config));
        }
        var summaries = BenchmarkRunner.Run(runs.ToArray()).ToList();
        var ran = 0;
        var failed = new List<string>();
        foreach (var summary in summaries)
        {
            if (summary.HasCriticalValidationErrors)
            {
                failed.Add($"{summary.Title}: {string.Join("; ", summary.ValidationErrors.Select(e => e.Message))}");
            }
            foreach (var report in summary.Reports)
            {
                ran++;
                if (!report.Success)
                {
                    failed.Add(report.BenchmarkCase.DisplayInfo);
                }
            }
        }
        foreach (var f in failed)
        {
            Console.WriteLine($"benchmark failed: {f}");
        }
        Console.WriteLine($"benchmarks: {ran} run, {failed.Count} failed");
        return failed.Count == 0 && ran > 0 ? 0 : 1;
    }
}
