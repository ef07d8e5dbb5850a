using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vqz.Bench;

/// <summary>
/// Whole AI-versus-AI battles on 1 to N threads at once (N is the machine's core count), each thread keeping its own
/// game world for the whole run, as a server with one world per core would: every thread plays the fixed seeds'
/// battles once per invocation. The battles a second column is the rate over all threads (one thread's figure is one
/// core's), the scaling column that rate over one thread's.
/// </summary>
[Config(typeof(AllCores))]
public class ScalingBenchmarks
{
    [ParamsSource(nameof(ThreadCounts))]
    public int Threads { get; set; }

    public static IEnumerable<int> ThreadCounts()
    {
        var n = Environment.ProcessorCount;
        for (var t = 1; t < n; t *= 2)
            yield return t;
        yield return n;
    }

    private Thread[] workers = [];
    private Barrier start = null!;
    private Barrier done = null!;
    private volatile bool stopping;
    private Exception? failure;

    [GlobalSetup]
    public void StartWorkers()
    {
        start = new Barrier(Threads + 1);
        done = new Barrier(Threads + 1);
        workers = new Thread[Threads];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work, maxStackSize: 16 << 20) { IsBackground = true };
            workers[i].Start();
        }
        // Each world is made and warmed by its thread's first play.
        AiBattlesOnThreads();
    }

    [GlobalCleanup]
    public void StopWorkers()
    {
        stopping = true;
        start.SignalAndWait();
        foreach (var t in workers)
            t.Join();
        start.Dispose();
        done.Dispose();
    }

    [Benchmark]
    public void AiBattlesOnThreads()
    {
        start.SignalAndWait();
        done.SignalAndWait();
        if (failure is { } e)
            throw new InvalidOperationException("A battle thread failed.", e);
    }

    private void Work()
    {
        // Each thread's world has a data folder of its own, ended with the thread.
        try
        {
            while (true)
            {
                start.SignalAndWait();
                if (stopping)
                    return;
                try
                {
                    BattleBenchmarks.PlaySeeds();
                }
                catch (Exception e)
                {
                    failure = e;
                }
                done.SignalAndWait();
            }
        }
        finally
        {
            BenchWorld.End();
        }
    }

    /// <summary>All cores (the program's own jobs run on one), with the battles a second over all threads.</summary>
    private sealed class AllCores : ManualConfig
    {
        public AllCores()
        {
            UnionRule = ConfigUnionRule.AlwaysUseLocal;
            Add(DefaultConfig.Instance);
            // The threads' code is still being recompiled after a few plays; twenty warm-ups settle it. The CI check
            // runs its dry job here too.
            AddJob(BenchRun.Check ? BenchRun.CheckJob : Job.Default.WithWarmupCount(20).WithIterationCount(10).WithId("AllCores"));
            AddColumn(new BattlesPerSecond(scaling: false), new BattlesPerSecond(scaling: true));
        }
    }

    /// <summary>The battles a second over all threads, or that rate over the one-thread case's.</summary>
    private sealed class BattlesPerSecond(bool scaling) : IColumn
    {
        public string Id => scaling ? "Scaling" : nameof(BattlesPerSecond);

        public string ColumnName => scaling ? "Scaling" : "Battles/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => scaling ? 1 : 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => scaling ? "The battles a second over those of one thread" : "AI battles a second over all threads";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (Rate(summary, benchmarkCase) is not { } rate)
                return "-";
            if (!scaling)
                return rate.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
            var one = summary.BenchmarksCases.FirstOrDefault(c => (int)c.Parameters[nameof(Threads)] == 1);
            return one is not null && Rate(summary, one) is { } oneRate
                ? (rate / oneRate).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)
                : "-";
        }

        private static double? Rate(Summary summary, BenchmarkCase benchmarkCase) =>
            summary[benchmarkCase]?.ResultStatistics is { } stats
                ? (int)benchmarkCase.Parameters[nameof(Threads)] * BattleBenchmarks.SeedBattles / (stats.Mean / 1e9)
                : null;
    }
}
