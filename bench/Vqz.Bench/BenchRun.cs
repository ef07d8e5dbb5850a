using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Vqz.Bench;

/// <summary>How this run was asked for, and what it answers when it ends.</summary>
internal static class BenchRun
{
    public const string CheckOption = "--check";

    /// <summary>
    /// This program's options, taken out before BenchmarkDotNet reads the rest: <c>--check</c>, and the job given with
    /// <c>--job</c> (<c>-j</c>), which the program's two jobs are made on rather than added beside.
    /// </summary>
    public static (bool Check, Job BaseJob, string[] Others) ReadOptions(string[] args)
    {
        var (check, baseJob, rest) = (false, Job.Default, new List<string>());
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == CheckOption)
            {
                check = true;
                continue;
            }
            if (args[i] is "--job" or "-j" && i + 1 < args.Length && NamedJob(args[i + 1]) is { } named)
            {
                baseJob = named;
                i++;
                continue;
            }
            rest.Add(args[i]);
        }
        return (check, baseJob, [.. rest]);
    }

    private static Job? NamedJob(string name) => name.ToLowerInvariant() switch
    {
        "default" => Job.Default,
        "dry" => Job.Dry,
        "short" => Job.ShortRun,
        "medium" => Job.MediumRun,
        "long" => Job.LongRun,
        _ => null,
    };

    /// <summary>Set once, before any benchmark is read, when the run is the CI check (see <see cref="CheckJob"/>).</summary>
    public static bool Check { get; set; }

    /// <summary>
    /// BenchmarkDotNet's dry job in this process: each set-up, a few operations and each clean-up once, with every
    /// check the benchmarks make; figures not worth keeping.
    /// </summary>
    public static Job CheckJob => Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithId("Check");

    /// <summary>
    /// The error lines BenchmarkDotNet printed: a clean-up that throws in this process (a check after the measured
    /// frames) reaches the run only as such a line, its figures kept.
    /// </summary>
    public static ErrorLines Errors { get; } = new();

    /// <summary>BenchmarkDotNet's options that ask for information and run nothing.</summary>
    public static readonly string[] InformationOptions = ["--list", "--help", "--version", "--info"];

    /// <summary>
    /// 0 when every benchmark of every summary ran, has its figures and reported no error; else 1, with a line naming
    /// each that did not. A run asked for that ran nothing (a filter that chose no benchmark, options BenchmarkDotNet
    /// refused) is a failure too, and so is a data folder a benchmark of this process left.
    /// </summary>
    public static int Outcome(IReadOnlyList<Summary> summaries, bool askedForRuns, TextWriter output)
    {
        var failed = new List<string>(Errors.Lines);
        foreach (var summary in summaries)
        {
            foreach (var error in summary.ValidationErrors.Where(e => e.IsCritical))
                failed.Add(error.Message);
            foreach (var benchmark in summary.BenchmarksCases)
            {
                // A set-up or a benchmark that throws leaves no figure (an NA row); a clean-up that throws (a check
                // after the measured frames) leaves its figures and an error line.
                var report = summary[benchmark];
                var errors = report?.ExecuteResults.SelectMany(r => r.Errors).ToList() ?? [];
                if (report is not { Success: true, ResultStatistics: not null } || errors.Count > 0)
                    failed.Add(benchmark.DisplayInfo + string.Concat(errors.Select(e => " | " + e.ReplaceLineEndings(" "))));
            }
        }
        foreach (var folder in BenchWorld.Left())
            failed.Add($"a benchmark left its data folder \"{folder}\": its clean-up must end its world (BenchWorld.End)");
        if (askedForRuns && summaries.Sum(s => s.BenchmarksCases.Length) == 0)
            failed.Add("no benchmark ran: the filter chose none, or BenchmarkDotNet refused the options");
        failed = [.. failed.Distinct()];
        foreach (var f in failed)
            output.WriteLine($"[bench] failed: {f}");
        if (failed.Count > 0)
            output.WriteLine($"[bench] {failed.Count} fault(s), each with its benchmark's output above: the run fails");
        return failed.Count == 0 ? 0 : 1;
    }
}

/// <summary>A logger that keeps BenchmarkDotNet's error lines, each with the benchmark it was running.</summary>
internal sealed class ErrorLines : ILogger
{
    private const string BenchmarkLine = "// Benchmark: ";
    private const string ErrorLine = "// ERROR: ";

    private readonly List<string> lines = [];
    private string benchmark = "";

    public IReadOnlyList<string> Lines => lines;

    public string Id => nameof(ErrorLines);

    public int Priority => 0;

    public void Write(LogKind logKind, string text) => Read(logKind, text);

    public void WriteLine()
    {
    }

    public void WriteLine(LogKind logKind, string text) => Read(logKind, text);

    public void Flush()
    {
    }

    private void Read(LogKind logKind, string text)
    {
        if (text.StartsWith(BenchmarkLine, StringComparison.Ordinal))
            benchmark = text[BenchmarkLine.Length..].Trim();
        else if (logKind == LogKind.Error && text.StartsWith(ErrorLine, StringComparison.Ordinal))
            lines.Add($"{benchmark} | {text[ErrorLine.Length..].Trim()}");
    }
}
