using Spotless.Bench;

// Plain harness: warm up, then measure steady-state frames. Figures go to stdout.
return FrameBenchmark.Run(args);
