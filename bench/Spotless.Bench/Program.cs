using BenchmarkDotNet.Running;
using Spotless.Bench;

// `ops [BenchmarkDotNet options]`: per-operation figures with their allocations (BenchmarkDotNet).
// `teardown [frames]`: retiring and tearing down objects in a world ten times the largest level.
// Otherwise the plain frame harness: warm up, then measure steady-state frames. Figures go to stdout.
if (args is ["ops", .. var rest])
{
    BenchmarkRunner.Run<Operations>(args: rest);
    return 0;
}
if (args is ["teardown", .. var frames]) return TeardownBenchmark.Run(frames);
return FrameBenchmark.Run(args);
