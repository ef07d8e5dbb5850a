using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vqz.Bench.FrameBenchmarks).Assembly).Run(args);
