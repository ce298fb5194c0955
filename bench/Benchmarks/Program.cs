using BenchmarkDotNet.Running;

// "load" runs the game server's load comparison (bench/load.sh); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load") return await TwinTiles.Benchmarks.Load.LoadBenchmark.RunAsync(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(TwinTiles.Benchmarks.BoardBenchmarks).Assembly).Run(args);
return 0;
