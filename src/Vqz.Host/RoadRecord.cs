using System.Runtime.Serialization;
using System.Text;
using Vqz.Engine.Platform;

namespace Vqz.Host;

/// <summary>
/// The roads in stages run on a data folder, one script name a line, written before the game's first write there. A
/// road plays from its own start (the game's first start, or the save its options write), so a folder that holds a run
/// of it, stopped at any moment or played to its end, is never its start again; another script plays on the folder's
/// save as it finds it, and is added.
/// </summary>
internal sealed class RoadRecord(string dataDir, string script, DataFolder files)
{
    public const string FileName = "host-road";

    /// <summary>The longest record that is read: a line a road, and a folder plays a few roads.</summary>
    public const int MaxBytes = 64 * 1024;

    private string File => Path.Combine(dataDir, FileName);

    /// <summary>Refused before anything is written or any scene loads: the same command there cannot play its road.</summary>
    /// <exception cref="HostRefusal">The folder holds a run of this road, or a record that cannot be read.</exception>
    public void RefuseAPlayedFolder()
    {
        if (Roads().Contains(script, StringComparer.Ordinal))
            throw new HostRefusal($"The data folder \"{dataDir}\" already holds a run of {script} (its record \"{FileName}\"); a road in stages plays only from its own start: give a fresh folder to --data-dir, or leave --data-dir out to play in a fresh one.");
    }

    /// <summary>Adds the road, before the game writes anything: a kill at any moment after leaves a folder that refuses it.</summary>
    /// <exception cref="HostRefusal">The record cannot be written: the road is not started.</exception>
    public void Started()
    {
        var roads = Roads();
        if (roads.Contains(script, StringComparer.Ordinal))
            return;
        try
        {
            // Replaced whole, never left half-written, never written through a link.
            files.WriteReplacing(File, Encoding.UTF8.GetBytes(string.Join("\n", [.. roads, script]) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostRefusal($"The road record \"{File}\" cannot be written, so {script} is not started: {e.Message}");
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
            throw new HostRefusal($"The road record {e.Message.TrimEnd('.')}, so {script} is not started: give a fresh folder to --data-dir, or leave --data-dir out to play in a fresh one.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostRefusal($"The road record \"{File}\" cannot be read: {e.Message}");
        }
        return Encoding.UTF8.GetString(bytes).ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
