using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Korvex.Benchmarks.MatchFrameBenchmark).Assembly).Run(args);
