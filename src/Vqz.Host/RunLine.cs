using System.Text.RegularExpressions;
using Vqz.Game.Core;

namespace Vqz.Host;

/// <summary>
/// A script's "# run: OPTIONS" line names the options it is played with, and so the road it plays: a command that plays
/// it gives every one of them with the value named and starts nowhere else (a --scene that names the scene the road
/// starts in anyway is the same start). It may add what leaves the road as it is: --data-dir, --seconds, --realtime
/// and --quiet. Anything else is refused before anything is made, with the command that plays the road.
/// </summary>
internal static partial class RunLine
{
    /// <summary>The name the one line gives the host, as its usage line does.</summary>
    public const string Program = "Vqz.Host";

    /// <summary>
    /// Null when the command plays the road of the script's run line, or the script has none; else the line that
    /// refuses the command.
    /// </summary>
    /// <exception cref="ScriptException">The run line names no options the host has.</exception>
    public static string? Refusal(HostOptions given, string script, string[]? runOptions)
    {
        if (runOptions is null)
            return null;
        HostOptions named;
        try
        {
            named = HostOptions.Parse(runOptions);
        }
        catch (ArgumentException e)
        {
            throw new ScriptException(Path.GetFileName(script), 1, $"the \"{InputScript.RunPrefix}\" line names options the host does not take: {e.Message}");
        }
        var lacks = Options(runOptions).Where(o => !Gives(given, named, o)).Select(o => string.Join(' ', o)).ToList();
        var other = OtherStart(given, named);
        if (lacks.Count == 0 && other.Count == 0)
            return null;
        var wrong = string.Join(" and ", new[]
        {
            lacks.Count == 0 ? null : "lacks " + Listed(lacks),
            other.Count == 0 ? null : $"gives {Listed(other)}, which the line does not name",
        }.OfType<string>());
        string[] command = [Program, "--input", script, .. runOptions, .. Kept(given, runOptions)];
        return $"The script \"{script}\" is played with the options of its first line \"{string.Join(' ', [InputScript.RunPrefix, .. runOptions])}\"{(runOptions.Length == 0 ? " (none)" : "")}, and this command {wrong}: run {string.Join(' ', command.Select(Quoted))}";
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
            yield return TakesValue(args[i]) && i + 1 < args.Count ? [args[i], args[++i]] : [args[i]];
        }
    }

    private static bool TakesValue(string name) => name is "--data-dir" or "--seconds" or "--input" or "--seed" or "--scene" or "--walkthrough-step" or "--preset";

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
        "--realtime" => given.Realtime,
        "--seconds" => given.Seconds == named.Seconds,
        "--help" or "-h" => true,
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

    /// <summary>The command's options that leave the road as it is and that the run line does not give, as written.</summary>
    private static IEnumerable<string> Kept(HostOptions given, string[] runOptions) =>
        Options(given.Arguments)
            .Where(o => o[0] is "--data-dir" or "--seconds" or "--realtime" or "--quiet" && !runOptions.Contains(o[0]))
            .SelectMany(o => o);

    /// <summary>An argument as a shell takes it back: in single quotes when it holds anything but plain characters.</summary>
    private static string Quoted(string arg) => Plain().IsMatch(arg) ? arg : "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [GeneratedRegex(@"^[A-Za-z0-9_./=:,+@%-]+$")]
    private static partial Regex Plain();
}
