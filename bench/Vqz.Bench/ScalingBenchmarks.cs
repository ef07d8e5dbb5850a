using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Vqz.Bench;

/// <summary>
/// Whole AI-versus-AI battles on 1 to N threads at once, each thread running its own game world (N is the machine's
/// core count): every thread plays the fixed seeds' battles once per invocation. The battles a second column is
/// the rate over all threads; one thread's figure is one core's.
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

    [GlobalSetup]
    public void Warm() => Play();

    [Benchmark]
    public void AiBattlesOnThreads() => Play();

    private void Play()
    {
        var threads = new Thread[Threads];
        Exception? failure = null;
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(() =>
            {
                try
                {
                    BattleBenchmarks.PlaySeeds();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }, maxStackSize: 16 << 20);
            threads[i].Start();
        }
        foreach (var t in threads)
            t.Join();
        if (failure is not null)
            throw new InvalidOperationException("A battle thread failed.", failure);
    }

    /// <summary>All cores (the program's own jobs run on one), with the battles a second over all threads.</summary>
    private sealed class AllCores : ManualConfig
    {
        public AllCores()
        {
            UnionRule = ConfigUnionRule.AlwaysUseLocal;
            Add(DefaultConfig.Instance);
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).WithId("AllCores"));
            AddColumn(new BattlesPerSecond());
        }
    }

    private sealed class BattlesPerSecond : IColumn
    {
        public string Id => nameof(BattlesPerSecond);

        public string ColumnName => "Battles/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "AI battles a second over all threads";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (summary[benchmarkCase]?.ResultStatistics is not { } stats)
                return "-";
            var threads = (int)benchmarkCase.Parameters[nameof(Threads)];
            return (threads * BattleBenchmarks.SeedBattles / (stats.Mean / 1e9)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
