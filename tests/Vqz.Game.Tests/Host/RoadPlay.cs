using Vqz.Engine.Prefs;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// A shipped road played once per test run with its own options on a fresh data folder: what it printed, the
/// folder's path read as "DATA" so that plays on two folders compare, and the folder's files as the end of each stage
/// left them, kept in memory, from which a test starts the host again instead of playing the road up to there.
/// </summary>
/// <remarks>
/// Whichever test reads a road first plays it, in a world of its own on that test's thread; the other readers of the
/// same road wait for that play. A failed play fails every test that reads it. The play's folder is gone once it
/// ends: nothing of it is left for the end of the test run to clean up.
/// </remarks>
internal sealed class RoadPlay
{
    public const string WholeGameScript = "whole-game.txt";
    public const string AfterWalkthroughScript = "after-walkthrough.txt";
    public const string FirstStartScript = "first-start.txt";

    private static readonly Dictionary<string, Lazy<RoadPlay>> Plays =
        Directory.GetFiles(Path.Combine(GameSetup.DefaultContentRoot, "Scripts"), "*.txt").Select(Path.GetFileName)
            .ToDictionary(script => script!, script => new Lazy<RoadPlay>(() => new RoadPlay(script!)), StringComparer.Ordinal);

    public static RoadPlay WholeGame => Of(WholeGameScript);

    public static RoadPlay AfterWalkthrough => Of(AfterWalkthroughScript);

    /// <summary>The one play of the shipped script.</summary>
    public static RoadPlay Of(string script)
    {
        Assert.True(Plays.TryGetValue(script, out var play), $"{script} is not in content/Scripts");
        return play.Value;
    }

    public string Script { get; }

    public int ExitCode { get; }

    public string Output { get; }

    /// <summary>The output as printed, with the data folder's own path, which the stages' ends count in.</summary>
    private readonly string raw;

    private readonly string data;

    /// <summary>Each stage's end: how much of the output was printed by then, and the data folder's files by their place in it.</summary>
    private readonly Dictionary<string, (int printed, Dictionary<string, byte[]> files)> ends = new(StringComparer.Ordinal);

    private RoadPlay(string script)
    {
        Script = script;
        data = Directory.CreateTempSubdirectory("vqz-host-road-").FullName;
        int code;
        string text;
        try
        {
            // A stage named twice keeps its first end, as a script cut at the stage's first heading would. The folder
            // is kept as the game closed there would leave it: its preferences written.
            (code, text) = HostText.RunScript(script, data, (stage, printed) =>
            {
                Preferences.Save();
                ends.TryAdd(stage, (printed, Snapshot(data)));
            });
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        ExitCode = code;
        raw = text;
        Output = HostText.Normalised(text, data);
        HostText.Checked(code, text);
    }

    /// <summary>What the play printed up to the end of the stage, its save line last.</summary>
    public string PrintedUpTo(string stage) => HostText.Normalised(raw[..End(stage).printed], data);

    /// <summary>Writes the data folder's files as the play left them at the end of the stage into the folder.</summary>
    public void CopyDataFolderAfter(string stage, string target)
    {
        foreach (var (path, bytes) in End(stage).files)
        {
            var file = Path.Combine(target, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    private (int printed, Dictionary<string, byte[]> files) End(string stage)
    {
        Assert.True(ends.TryGetValue(stage, out var end), $"{Script} has no stage \"{stage}\"");
        return end;
    }

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes, StringComparer.Ordinal);
}

