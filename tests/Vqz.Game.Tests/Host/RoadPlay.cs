namespace Vqz.Game.Tests.Host;

/// <summary>
/// A long shipped road played once per test run with its own options on a fresh data folder: what it printed, the
/// folder's path read as "DATA" so that plays on two folders compare, and a copy of the folder as the end of each
/// stage left it, from which a test starts the host again instead of playing the road up to there.
/// </summary>
/// <remarks>
/// Whichever test reads a road first plays it, in a world of its own on that test's thread; the other readers of the
/// same road wait for that play. A failed play fails every test that reads it.
/// </remarks>
internal sealed class RoadPlay
{
    public const string WholeGameScript = "whole-game.txt";
    public const string AfterWalkthroughScript = "after-walkthrough.txt";
    public const string FirstStartScript = "first-start.txt";

    private static readonly Dictionary<string, Lazy<RoadPlay>> Plays = new(StringComparer.Ordinal)
    {
        [WholeGameScript] = new(() => new RoadPlay(WholeGameScript)),
        [AfterWalkthroughScript] = new(() => new RoadPlay(AfterWalkthroughScript)),
        [FirstStartScript] = new(() => new RoadPlay(FirstStartScript)),
    };

    private static readonly string Root = Path.Combine(Path.GetTempPath(), "vqz-host-roads-" + Environment.ProcessId);

    static RoadPlay() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => DeleteRoot();

    public static RoadPlay WholeGame => Plays[WholeGameScript].Value;

    public static RoadPlay AfterWalkthrough => Plays[AfterWalkthroughScript].Value;

    /// <summary>The one play of the shipped script, or null when it is not one of the long roads played once.</summary>
    public static RoadPlay? Of(string script) => Plays.TryGetValue(script, out var play) ? play.Value : null;

    public string Script { get; }

    public int ExitCode { get; }

    public string Output { get; }

    /// <summary>The output as printed, with the data folder's own path, which the stages' ends count in.</summary>
    private readonly string raw;

    private readonly string data;

    /// <summary>Each stage's end: how much of the output was printed by then, and the copy of the data folder.</summary>
    private readonly Dictionary<string, (int printed, string folder)> ends = new(StringComparer.Ordinal);

    private RoadPlay(string script)
    {
        Script = script;
        var home = Path.Combine(Root, Path.GetFileNameWithoutExtension(script));
        if (Directory.Exists(home))
            Directory.Delete(home, recursive: true);
        data = Directory.CreateDirectory(Path.Combine(home, "data")).FullName;
        var (code, text) = HostText.RunScript(script, data, (stage, printed) =>
        {
            var copy = Path.Combine(home, "after-stage-" + (ends.Count + 1));
            CopyFolder(data, copy);
            // A stage named twice keeps its first end, as a script cut at the stage's first heading would.
            ends.TryAdd(stage, (printed, copy));
        });
        ExitCode = code;
        raw = text;
        Output = HostText.Normalised(text, data);
        Directory.Delete(data, recursive: true);
        HostText.Checked(code, text);
    }

    /// <summary>What the play printed up to the end of the stage, its save line last.</summary>
    public string PrintedUpTo(string stage) => HostText.Normalised(raw[..End(stage).printed], data);

    /// <summary>Copies the data folder as the play left it at the end of the stage into the folder.</summary>
    public void CopyDataFolderAfter(string stage, string target) => CopyFolder(End(stage).folder, target);

    private (int printed, string folder) End(string stage)
    {
        Assert.True(ends.TryGetValue(stage, out var end), $"{Script} has no stage \"{stage}\"");
        return end;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var folder in Directory.GetDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    private static void DeleteRoot()
    {
        try
        {
            if (Directory.Exists(Root))
                Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
