using BenchmarkDotNet.Running;
using Spotless.Bench;

// `ops [BenchmarkDotNet options]`: per-operation figures with their allocations (BenchmarkDotNet).
// Otherwise the plain frame harness: warm up, then measure steady-state frames. Figures go to stdout.
if (args is ["ops", .. var rest])
{
    BenchmarkRunner.Run<Operations>(args: rest);
    return 0;
}
return FrameBenchmark.Run(args);
