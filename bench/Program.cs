/*
 * Runs a probe if the sole argument names one, else the benchmarks.
 */
using BenchmarkDotNet.Running;

if (args is ["probe2"]) { Bench.Analytics.TmpProbe2.Run(); return; }
if (args is ["probe"]) { Bench.Analytics.TmpProbe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
