using System.Collections.Immutable;
using System.Text;
using Vqz.Engine.Platform;

namespace Vqz.Host;

/// <summary>
/// What a staged road keeps in its data folder: the script's name and the last stage it ended there. Started again on
/// the folder, the same script plays a second start and goes on with the stage after that one.
/// </summary>
internal sealed class RoadRecord(string dataDir, string script, DataFiles files)
{
    public const string FileName = "host-road";

    public const string SecondStartStage = "Start again";

    /// <summary>A second start on a played folder: no consent, the boot and the intro skipped, GO on the title.</summary>
    public static readonly ImmutableArray<string> SecondStart =
    [
        "## " + SecondStartStage, "wait 11", "wait for SkipButton", "tap SkipButton", "wait for TitleGoButton", "tap TitleGoButton", "wait 5",
    ];

    public string File => Path.Combine(dataDir, FileName);

    /// <summary>Written as the stage ends, beside the save it left: replaced whole, never left half-written.</summary>
    /// <exception cref="IOException">It could not be written; the previous record stays.</exception>
    public void Ended(string stage) => files.WriteReplacing(File, Encoding.UTF8.GetBytes(script + "\n" + stage + "\n"));

    /// <summary>
    /// The road's second start and the commands after the last stage it ended on the folder, or null when the folder
    /// holds no record of this script (another script's record: this one plays from its start).
    /// </summary>
    /// <exception cref="HostRefusal">The record cannot be read, or names a stage the script does not have.</exception>
    public static PlayOnStart? PlayOn(string dataDir, string script, List<ScriptCommand> commands)
    {
        var file = Path.Combine(dataDir, FileName);
        if (!System.IO.File.Exists(file))
            return null;
        string[] lines;
        try
        {
            lines = System.IO.File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostRefusal($"The road record \"{file}\" cannot be read: {e.Message}");
        }
        if (lines.Length != 2)
            throw new HostRefusal($"The road record \"{file}\" should hold two lines, the script and the last stage it ended; it holds {lines.Length}.");
        if (lines[0] != script)
            return null;
        var ended = commands.FindIndex(c => c is ScriptCommand.Stage s && s.Name == lines[1]);
        if (ended < 0)
            throw new HostRefusal($"The road record \"{file}\" says {script} ended the stage \"{lines[1]}\" there, which the script does not have.");
        // The second start taps GO on the title itself: the stages up to the script's own GO are behind it too.
        var go = commands.FindIndex(static c => c is ScriptCommand.TapObject { Name: "TitleGoButton" });
        var goStage = go < 0 ? -1 : commands.FindLastIndex(go, static c => c is ScriptCommand.Stage);
        var next = commands.FindIndex(Math.Max(ended, goStage) + 1, static c => c is ScriptCommand.Stage);
        var rest = next < 0 ? [] : commands[next..];
        var line = $"[host] {script} ended the stage \"{lines[1]}\" on this data folder: a second start, then "
            + (next < 0 ? "no stage left to play" : $"on from the stage \"{((ScriptCommand.Stage)commands[next]).Name}\"");
        return new PlayOnStart(line, [.. InputScript.Parse(SecondStart, "the second start"), .. rest]);
    }
}

/// <summary>A road started again: the line that says so and what it plays.</summary>
internal sealed record PlayOnStart(string Line, List<ScriptCommand> Commands);
