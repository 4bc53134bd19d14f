using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;

namespace Quarrion.Bench;

/// <summary>
/// PhysicsStepBench's scenario from two builds in one process, stepped in turn round after round, so both see the
/// same load. On a busy machine single runs swing far more than most changes gain; taken in turn, the two
/// builds' medians can be compared. Each build is loaded from its own bench folder into its own load context.
/// </summary>
public static class StepAb
{
    public static int Run(string[] args)
    {
        var dirs = new List<string>();
        var volumes = 1_000;
        var rounds = 200;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--volumes":
                    volumes = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                default:
                    dirs.Add(Path.GetFullPath(args[i]));
                    break;
            }
        }
        if (dirs.Count == 1)
        {
            dirs.Insert(0, AppContext.BaseDirectory);
        }
        if (dirs.Count != 2 || rounds < 1 || volumes < 1)
        {
            Console.Error.WriteLine("usage: step-ab [DIR_A] DIR_B [--volumes N] [--rounds R]  (A defaults to this build)");
            return 2;
        }
        var steps = new Action[2];
        for (var k = 0; k < 2; k++)
        {
            var context = new BuildContext(dirs[k]);
            var bench = context.LoadFromAssemblyPath(Path.Combine(dirs[k], "Quarrion.Bench.dll")).GetType("Quarrion.Bench.PhysicsStepBench")!;
            var o = Activator.CreateInstance(bench)!;
            bench.GetProperty("Volumes")!.SetValue(o, volumes);
            bench.GetMethod("Setup")!.Invoke(o, null);
            steps[k] = bench.GetMethod("Step")!.CreateDelegate<Action>(o);
            for (var i = 0; i < 300; i++)
            {
                steps[k]();
            }
        }
        // Enough steps per sample that the timer's own cost and a single preemption weigh little.
        var perSample = Math.Max(5, 50_000 / volumes);
        var samples = new[] { new double[rounds], new double[rounds] };
        for (var r = 0; r < rounds; r++)
        {
            for (var k = 0; k < 2; k++)
            {
                var step = steps[(k + r) & 1]; // who goes first alternates
                var t = Stopwatch.GetTimestamp();
                for (var i = 0; i < perSample; i++)
                {
                    step();
                }
                samples[(k + r) & 1][r] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / perSample;
            }
        }
        // The ratio within each round cancels most of the load's drift between rounds.
        var ratios = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            ratios[r] = samples[0][r] / samples[1][r];
        }
        Array.Sort(ratios);
        Console.WriteLine($"{volumes} volumes, {rounds} rounds of {perSample} steps per build, load {Load()}");
        for (var k = 0; k < 2; k++)
        {
            var s = samples[k];
            Array.Sort(s);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(k == 0 ? "A" : "B")}: min {s[0],9:F1}  p10 {s[rounds / 10],9:F1}  median {s[rounds / 2],9:F1}  p90 {s[rounds * 9 / 10],9:F1} µs  {dirs[k]}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"A/B per round: median {ratios[rounds / 2]:F3}  p25 {ratios[rounds / 4]:F3}  p75 {ratios[rounds * 3 / 4]:F3}"));
        return 0;
    }

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private sealed class BuildContext(string dir) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(dir, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
