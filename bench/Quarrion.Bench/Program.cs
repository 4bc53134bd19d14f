using BenchmarkDotNet.Running;
using Quarrion.Bench;

if (args.Length > 0 && args[0] == "probe")
{
    DigProbe.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
