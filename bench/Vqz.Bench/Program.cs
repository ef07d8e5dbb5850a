using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// One core, as a phone's game thread gets. Beside the default job (50 warm-ups, yet code a battle runs once is still
// being recompiled by then) a job with tiered compilation off gives figures free of unfinished compilation.
// VQZ_BENCH_CPU picks the core (0 by default), so two runs side by side do not share one.
var core = int.TryParse(Environment.GetEnvironmentVariable("VQZ_BENCH_CPU"), out var chosen) && chosen is >= 0 and < 63 ? chosen : 0;
var oneCore = (IntPtr)(1L << core);
var config = DefaultConfig.Instance
    .AddJob(Job.Default.WithAffinity(oneCore).WithWarmupCount(50).WithId("Tiered"))
    .AddJob(Job.Default.WithAffinity(oneCore).WithEnvironmentVariable(new EnvironmentVariable("DOTNET_TieredCompilation", "0")).WithId("TieredOff"));
BenchmarkSwitcher.FromAssembly(typeof(Vqz.Bench.FrameBenchmarks).Assembly).Run(args, config);
