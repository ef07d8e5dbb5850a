using System.Globalization;
using System.Runtime.Serialization;
using System.Security.Cryptography;
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;

namespace Vqz.Host;

/// <summary>
/// The roads in stages played on a data folder, one a line ("road:KEY NAME": what the road is, then its script's
/// name, for the reader), written before the game's first write there. A road is played once on a folder: one that
/// holds a run of it, stopped at any moment or played to its end, is never its start again, whatever the script is
/// called or however it is handed over, as the key is the road's commands, not its file's name. (A road whose run line
/// names its start is refused on a folder that holds any save, by the host before this.)
/// </summary>
internal sealed class RoadRecord(string dataDir, string script, string key, DataFolder files)
{
    public const string FileName = "host-road";

    /// <summary>The longest record that is read: a line a road, and a folder plays a few roads.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Opens a line that names a road by its key; a line without it is an older host's, a script's name alone.</summary>
    private const string KeyPrefix = "road:";

    private string File => Path.Combine(dataDir, FileName);

    /// <summary>
    /// What a road in stages is: its commands as the host reads them, so that neither its file's name, its comments
    /// (its run line among them), its blank lines nor its line breaks make it another. Its start is none of it: a
    /// script with a run line starts only where that names (<see cref="RunLine"/>), and the same commands from another
    /// start would find no road's start either.
    /// </summary>
    public static string Key(IEnumerable<ScriptCommand> commands)
    {
        var text = new StringBuilder();
        foreach (var command in commands)
            text.Append(Done(command)).Append('\n');
        return KeyPrefix + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>
    /// What a command does, written one way: its numbers as read ("wait 1.0" and "wait 01" are "wait 1"), so a road
    /// retyped is the same road. A command written so already reads as its line, which keeps older records' keys.
    /// </summary>
    private static string Done(ScriptCommand command) => command switch
    {
        ScriptCommand.Stage stage => InputScript.StagePrefix + stage.Name,
        ScriptCommand.Wait w => $"wait {N(w.Seconds)}",
        ScriptCommand.WaitFor w => "wait for " + w.Name,
        // A tap's name is kept as written, spaces and all: two names told apart there are two roads.
        ScriptCommand.TapObject tap => "tap " + tap.Name,
        ScriptCommand.TapPoint t => $"tap {N(t.Point.X)} {N(t.Point.Y)}",
        ScriptCommand.HoldObject h => $"hold {h.Name} {N(h.Seconds)}",
        ScriptCommand.Swipe sw => $"swipe {N(sw.From.X)} {N(sw.From.Y)} {N(sw.To.X)} {N(sw.To.Y)} {N(sw.Seconds)}",
        ScriptCommand.Pinch p => $"pinch {N(p.Centre.X)} {N(p.Centre.Y)} {N(p.From)} {N(p.To)} {N(p.Seconds)}",
        ScriptCommand.BackKey => "key back",
        ScriptCommand.Autoplay a => a.On ? "autoplay on" : "autoplay off",
        _ => throw new ArgumentOutOfRangeException(nameof(command), command, "a command the record does not know"),
    };

    /// <summary>A number as read, the shortest that reads back the same; -0 is 0.</summary>
    private static string N(float value) => (value + 0f).ToString(CultureInfo.InvariantCulture);

    /// <summary>The name the record gives the run of this road, when it holds one.</summary>
    private string? RunOfThisRoad(string[] roads)
    {
        foreach (var line in roads)
        {
            if (!line.StartsWith(KeyPrefix, StringComparison.Ordinal))
            {
                if (line == script)
                    return line;
                continue;
            }
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if ((space < 0 ? line : line[..space]) == key)
                return space < 0 ? script : line[(space + 1)..];
        }
        return null;
    }

    /// <summary>Refused before anything is written or any scene loads: the same road there cannot play from its start.</summary>
    /// <exception cref="HostRefusal">The folder holds a run of this road, or a record that cannot be read.</exception>
    public void RefuseAPlayedFolder()
    {
        if (RunOfThisRoad(Roads()) is { } run)
            throw new HostRefusal($"The data folder \"{Quote.Name(dataDir)}\" already holds a run of {Quote.Name(script)} (its record \"{FileName}\"{(run == script ? "" : $", which names it {Quote.Name(run)}")}); a road in stages plays only from its own start: give a fresh folder to --data-dir, or leave --data-dir out to play in a fresh one.");
    }

    /// <summary>Adds the road, before the game writes anything: a kill at any moment after leaves a folder that refuses it.</summary>
    /// <exception cref="HostRefusal">The record cannot be written: the road is not started.</exception>
    public void Started()
    {
        var roads = Roads();
        if (RunOfThisRoad(roads) is not null)
            return;
        Landing landed;
        try
        {
            // Replaced whole, never left half-written, never written through a link; the name as one line.
            landed = files.WriteReplacing(File, Encoding.UTF8.GetBytes(string.Join("\n", [.. roads, $"{key} {Log.OneLine(script)}"]) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostRefusal($"The road record \"{Quote.Name(File)}\" cannot be written, so {Quote.Name(script)} is not started: {Quote.Name(e.Message)}");
        }
        // A record that may not outlast a crash would let a kill leave a played folder that does not refuse the road.
        // The refused start takes it back: else the next run of the road, on a healthy disk, is refused as played.
        if (landed.Unflushed is { } why)
            throw new HostRefusal($"The road record \"{Quote.Name(File)}\" is in place, but it may not outlast a crash, so {Quote.Name(script)} is not started: {Quote.Name(why)}"
                + TakeBack(roads));
    }

    /// <summary>Puts the record back as it was before this run's line; what to add to the refusal when that fails.</summary>
    private string TakeBack(string[] roads)
    {
        try
        {
            if (roads.Length == 0)
                files.Delete(File);
            else
                _ = files.WriteReplacing(File, Encoding.UTF8.GetBytes(string.Join("\n", roads) + "\n"));
            return "; the record is taken back";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"; taking the record back failed too ({Quote.Name(e.Message)}), so the next run of this road on this folder is refused as played";
        }
    }

    /// <exception cref="HostRefusal">The record is not a small regular file, or it cannot be read.</exception>
    private string[] Roads()
    {
        byte[] bytes;
        try
        {
            // Read as the save is: never through a link, never a pipe that would wait or a device without end.
            bytes = files.ReadAll(File, MaxBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
        catch (SerializationException e)
        {
            throw new HostRefusal($"The road record {Quote.Name(e.Message.TrimEnd('.'))}, so {Quote.Name(script)} is not started: give a fresh folder to --data-dir, or leave --data-dir out to play in a fresh one.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostRefusal($"The road record \"{Quote.Name(File)}\" cannot be read: {Quote.Name(e.Message)}");
        }
        return Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
