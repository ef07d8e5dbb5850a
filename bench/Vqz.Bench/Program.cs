using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// One core, as a phone's game thread gets. Beside the default job (50 warm-ups, yet code a battle runs once is still
// being recompiled by then) a job with tiered compilation off gives figures free of unfinished compilation.
var oneCore = (IntPtr)1;
var config = DefaultConfig.Instance
    .AddJob(Job.Default.WithAffinity(oneCore).WithWarmupCount(50).WithId("Tiered"))
    .AddJob(Job.Default.WithAffinity(oneCore).WithEnvironmentVariable(new EnvironmentVariable("DOTNET_TieredCompilation", "0")).WithId("TieredOff"));
BenchmarkSwitcher.FromAssembly(typeof(Vqz.Bench.FrameBenchmarks).Assembly).Run(args, config);
