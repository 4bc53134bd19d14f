/*
 * Runs the tool named by the first argument with the remaining arguments, or else hands the whole
 * command line to BenchmarkDotNet's switcher for this assembly.
 */
using BenchmarkDotNet.Running;
using Quarrion.Bench;

if (args.Length > 0 && args[0] == "probe")
{
    DigProbe.Run(args[1..]);
    return 0;
}
if (args.Length > 0 && args[0] == "autoplay-alloc")
{
    return AutoplayAlloc.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "step-ab")
{
    return StepAb.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "dry")
{
    return DryRun.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
