using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(TwinTiles.Benchmarks.BoardBenchmarks).Assembly).Run(args);
