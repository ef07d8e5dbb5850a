using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Vqz.Bench;

// One core, as a phone's game thread gets. Beside the default job (50 warm-ups, yet code a battle runs once is still
// being recompiled by then) a job with tiered compilation off gives figures free of unfinished compilation.
// VQZ_BENCH_CPU picks the core (0 by default), so two runs side by side do not share one. `--job short` (or medium,
// long, dry) runs both on that BenchmarkDotNet job instead of the default one, the 50 warm-ups kept.
//
// `--check` (this program's own option) runs instead every chosen benchmark's set-ups, a few operations and its
// clean-ups once, in this process: BenchmarkDotNet's dry job, for CI.
//
// The exit code is 1 when any chosen benchmark could not run, gave no figure or reported an error (BenchmarkDotNet
// itself exits 0 with an NA row), or when nothing ran (a filter that chose none, options BenchmarkDotNet refused).
var (check, baseJob, rest) = BenchRun.ReadOptions(args);
BenchRun.Check = check;

IConfig config;
if (check)
{
    config = DefaultConfig.Instance.AddJob(BenchRun.CheckJob);
}
else
{
    var core = int.TryParse(Environment.GetEnvironmentVariable("VQZ_BENCH_CPU"), out var chosen) && chosen is >= 0 and < 63 ? chosen : 0;
    var oneCore = (IntPtr)(1L << core);
    config = DefaultConfig.Instance
        .AddJob(baseJob.WithAffinity(oneCore).WithWarmupCount(50).WithId("Tiered"))
        .AddJob(baseJob.WithAffinity(oneCore).WithEnvironmentVariable(new EnvironmentVariable("DOTNET_TieredCompilation", "0")).WithId("TieredOff"));
}

// The generated project's build is given ten minutes, not two: on a busy machine two are not always enough.
config = config.AddLogger(BenchRun.Errors).WithBuildTimeout(TimeSpan.FromMinutes(10));
var summaries = BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(rest, config);
return BenchRun.Outcome(summaries.ToList(), askedForRuns: !rest.Any(BenchRun.InformationOptions.Contains), Console.Error);
