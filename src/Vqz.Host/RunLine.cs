using System.Collections.Immutable;
using System.Text.RegularExpressions;
using Vqz.Game.Core;

namespace Vqz.Host;

/// <summary>
/// A script's "# run: OPTIONS" line names the options it is played with, and so the road it plays. The rule for each
/// option, kept here for every command that plays a script:
/// <list type="bullet">
/// <item>a start (--scene, --past-walkthrough, --walkthrough-step, --preset) is the line's: a command gives each the
/// line names, with its value, and no other (a --scene that names the scene the road starts in anyway is the same
/// start);</item>
/// <item>a seed and --quiet (<see cref="LinesUnlessNamed"/>) are the line's when it names them, with its value, and the
/// command's to add where it names none;</item>
/// <item>where and how a road is played (<see cref="CommandsOwn"/>: --data-dir, --seconds, --realtime) is the command's
/// to add, and no run line names it, nor --input or --help.</item>
/// </list>
/// Anything else is refused before anything is made, with the command that plays the road.
/// </summary>
internal static partial class RunLine
{
    /// <summary>The host as a command a refusal gives names it: run from a checkout, as the README runs it.</summary>
    public const string Program = "dotnet run --project src/Vqz.Host --";

    /// <summary>The command that runs the host with these arguments, each as a shell takes it back: one a user may paste.</summary>
    public static string Command(IEnumerable<string> args) => string.Join(' ', [Program, .. args.Select(Quoted)]);

    /// <summary>What the road draws and prints: the run line's where it names them, else the command may add them.</summary>
    public static readonly ImmutableArray<string> LinesUnlessNamed = ["--seed", "--quiet"];

    /// <summary>Where and how a road is played, not which road: the command may add them, and no run line names them.</summary>
    public static readonly ImmutableArray<string> CommandsOwn = ["--data-dir", "--seconds", "--realtime"];

    /// <summary>What one of <see cref="CommandsOwn"/> says of a run, for the line that refuses a run line naming it.</summary>
    private static string Says(string option) => option switch
    {
        "--data-dir" => "where",
        "--seconds" => "how long",
        "--realtime" => "how fast",
        _ => throw new ArgumentOutOfRangeException(nameof(option), option, "not an option a command may always add"),
    };

    /// <summary>What may be added to a run line, as --help says it.</summary>
    public static string MayBeAdded => $"{Listed([.. CommandsOwn])} may be added, and {Listed([.. LinesUnlessNamed])} where the line names none";

    /// <summary>Whether a command may add the option to a script with this run line.</summary>
    public static bool MayAdd(string option, IReadOnlyCollection<string> runOptions) =>
        CommandsOwn.Contains(option) || (LinesUnlessNamed.Contains(option) && !runOptions.Contains(option));

    /// <summary>
    /// Null when the command plays the road of the script's run line, or the script has none; else the line that
    /// refuses the command.
    /// </summary>
    /// <exception cref="ScriptException">The run line names options the host does not have, or that are no run line's.</exception>
    public static string? Refusal(HostOptions given, string script, string[]? runOptions)
    {
        if (runOptions is null)
            return null;
        var named = Read(ScriptName.Of(script), runOptions);
        var lacks = Options(runOptions).Where(o => !Gives(given, named, o)).Select(o => string.Join(' ', o)).ToList();
        var other = OtherStart(given, named);
        if (lacks.Count == 0 && other.Count == 0)
            return null;
        var wrong = string.Join(" and ", new[]
        {
            lacks.Count == 0 ? null : "lacks " + Listed([.. lacks.Select(Quote.Cut)]),
            other.Count == 0 ? null : $"gives {Listed([.. other.Select(Quote.Cut)])}, which the line does not name",
        }.OfType<string>());
        string[] command = ["--input", script, .. runOptions, .. Options(given.Arguments).Where(o => MayAdd(o[0], runOptions)).SelectMany(o => o)];
        // The command is given whole, however long: cut, it would not run.
        return $"The script \"{Quote.Name(ScriptName.AsGiven(script))}\" is played with the options of its first line \"{Quote.Cut(string.Join(' ', [InputScript.RunPrefix, .. runOptions]))}\"{(runOptions.Length == 0 ? " (none)" : "")}, and this command {wrong}: play it with {Command(command)}";
    }

    /// <exception cref="ScriptException">The run line names options the host does not have, or that are no run line's.</exception>
    public static void Check(string file, string[] runOptions) => Read(file, runOptions);

    /// <summary>The run line's options, read as a command's; refused at the script's first line when they are none of a road's.</summary>
    private static HostOptions Read(string file, string[] runOptions)
    {
        HostOptions named;
        try
        {
            named = HostOptions.Parse(runOptions);
        }
        catch (ArgumentException e)
        {
            throw new ScriptException(file, 1, $"the \"{InputScript.RunPrefix}\" line names options the host does not take: {e.Message}");
        }
        // A flag named twice would be named twice in the refusal too ("lacks --quiet and --quiet"): refused as a value
        // option named twice is, above.
        if (Options(runOptions).Select(o => o[0]).GroupBy(o => o, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1) is { } twice)
            throw new ScriptException(file, 1, $"the \"{InputScript.RunPrefix}\" line names options the host does not take: {twice.Key} is given twice.");
        foreach (var option in Options(runOptions).Select(o => o[0]))
        {
            var why = CommandsOwn.Contains(option)
                ? $"which says {Says(option)} the road is played, not which road: a command may add it, and no run line names it"
                : option == "--input" ? "which is the command's: the script is the file it names"
                : option is "--help" or "-h" ? "which plays nothing"
                : null;
            if (why is not null)
                throw new ScriptException(file, 1, $"the \"{InputScript.RunPrefix}\" line names {option}, {why}.");
        }
        return named;
    }

    /// <summary>"a", "a and b", "a, b and c".</summary>
    private static string Listed(List<string> items) =>
        items.Count == 1 ? items[0] : string.Join(", ", items[..^1]) + " and " + items[^1];

    /// <summary>The options of a command line, each with its value when it takes one.</summary>
    private static IEnumerable<string[]> Options(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (!HostOptions.IsOptionName(args[i]))
                continue;
            yield return HostOptions.TakesValue(args[i]) && i + 1 < args.Count ? [args[i], args[++i]] : [args[i]];
        }
    }

    /// <summary>The scene a run starts in.</summary>
    private static string StartScene(HostOptions o) => o.Scene ?? GameSetup.FirstScene;

    /// <summary>Whether the command gives the run line's option, with the value the line names.</summary>
    private static bool Gives(HostOptions given, HostOptions named, string[] option) => option[0] switch
    {
        "--seed" => given.Arguments.Contains("--seed") && given.Seed == named.Seed,
        "--scene" => StartScene(given) == StartScene(named),
        "--past-walkthrough" => given.PastWalkthrough,
        "--walkthrough-step" => given.WalkthroughStep == named.WalkthroughStep,
        "--preset" => given.Preset == named.Preset,
        "--quiet" => given.Quiet,
        // Anything else is given as the line writes it.
        _ => Options(given.Arguments).Any(o => o.SequenceEqual(option)),
    };

    /// <summary>The command's start options that start the run elsewhere than the run line does.</summary>
    private static List<string> OtherStart(HostOptions given, HostOptions named)
    {
        List<string> other = [];
        if (given.Scene is { } scene && StartScene(given) != StartScene(named))
            other.Add("--scene " + scene);
        if (given.PastWalkthrough && !named.PastWalkthrough)
            other.Add("--past-walkthrough");
        if (given.WalkthroughStep is { } step && step != named.WalkthroughStep)
            other.Add("--walkthrough-step " + step);
        if (given.Preset is { } preset && preset != named.Preset)
            other.Add("--preset " + preset);
        return other;
    }

    /// <summary>An argument as a shell takes it back: in single quotes when it holds anything but plain characters.</summary>
    private static string Quoted(string arg) => Plain().IsMatch(arg) ? arg : "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [GeneratedRegex(@"^[A-Za-z0-9_./=:,+@%-]+$")]
    private static partial Regex Plain();
}
