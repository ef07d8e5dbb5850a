using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Whatever stands at a name the host writes, its saves land; it writes only in the folder it holds; and every save
/// that lands has its line, whenever it lands.
/// </summary>
public sealed class HostDataFolderNamesTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-names-").FullName;

    private string Data => Path.Combine(dir, "data");

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>A road in two stages in the shop, whose opening writes the save twice (the second keeping the first as the backup).</summary>
    private (int Code, string[] Output) PlayStagedRoad(DataFolder? files = null)
    {
        var script = Path.Combine(dir, "road.txt");
        File.WriteAllLines(script, ["## One", "wait 1", "## Two", "wait 1"]);
        var output = new StringWriter();
        var code = HostEntry.Run(["--input", script, "--scene", "ShopTest", "--data-dir", Data, "--seed", "1"], output, new StringWriter(), folder: files);
        return (code, HostText.Lines(output.ToString()).Where(l => l.Length > 0).ToArray());
    }

    /// <summary>Every name in the data folder the host or the game writes on such a road, and each kind of entry that may stand there.</summary>
    public static TheoryData<string, string> NamesWritten()
    {
        var rows = new TheoryData<string, string>();
        foreach (var name in (string[])["saves/VQZ.sav", "saves/VQZ.bak", "saves/VQZ.sav.tmp", "saves/VQZ.bak.tmp", "prefs.json", "prefs.json.tmp",
            "host-road.tmp", DataFolder.WriteCheckFile])
        {
            foreach (var what in (string[])["a folder with a file", "an empty folder", "a named pipe", "a socket"])
                rows.Add(name, what);
        }
        return rows;
    }

    [LinuxTheory]
    [MemberData(nameof(NamesWritten))]
    public void Whatever_stands_at_a_name_the_host_writes_is_kept_aside_with_one_line_naming_it_and_every_save_lands(string name, string what)
    {
        var path = Path.Combine(Data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        OddEntries.Make(path, what, outside: "", length: 0);

        var (code, output) = PlayStagedRoad();

        Assert.Equal(0, code);
        Assert.EndsWith(": the script has ended and the road has come to rest", output[^1], StringComparison.Ordinal);
        var kind = OddEntries.Called(what);
        var aside = path + ".corrupt";
        Assert.Single(output, $"[warning] \"{path}\" was {kind}, not a regular file; it is kept as \"{aside}\" and a file of the folder's own takes its name.");
        Assert.Equal(kind, DataFolder.NotARegularFile(aside));
        // Only a reader of the name may say it found no file there; no write failed.
        Assert.All(output.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal) && l != "[error] Error Loading File"),
            l => Assert.Contains($"\"{path}\"", l, StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains("failed", StringComparison.Ordinal));
        foreach (var file in (string[])["saves/VQZ.sav", "saves/VQZ.bak", "prefs.json", RoadRecord.FileName])
            Assert.Null(DataFolder.NotARegularFile(Path.Combine(Data, file)));
        Assert.Empty(Directory.GetFileSystemEntries(Data, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>File calls that do something more as each write of the save file lands (its move into place).</summary>
    private sealed class AsTheSaveLands(Action then) : DataFolder
    {
        public override Landing Move(string source, string destination, bool overwrite)
        {
            var landed = base.Move(source, destination, overwrite);
            if (Path.GetFileName(destination) == SaveUtility.fileName)
                then();
            return landed;
        }
    }

    /// <summary>Once the first save has landed, the folder is moved away and a new one made at its name.</summary>
    private AsTheSaveLands MovedAfterTheFirstSave() => new(() =>
    {
        if (Directory.Exists(Data + ".old"))
            return;
        Directory.Move(Data, Data + ".old");
        Directory.CreateDirectory(Data);
    });

    [Fact]
    public void A_run_whose_folder_is_moved_away_writes_nothing_at_its_name_and_ends_with_exit_1_saying_so()
    {
        var (code, output) = PlayStagedRoad(MovedAfterTheFirstSave());

        Assert.Equal(1, code);
        var lost = $"the data folder \"{Data}\" is no longer at its name (it was moved or removed while the run played); nothing more is written there";
        Assert.EndsWith("; " + lost, output[^1], StringComparison.Ordinal);
        Assert.Contains(output, l => l == $"[error] Writing \"{Path.Combine(Data, "saves", SaveUtility.fileName)}\" failed, and no file stands there: {lost}");
        // The new folder at its name is another's: nothing of this run is in it, and a second run may hold it.
        Assert.Empty(Directory.GetFileSystemEntries(Data));
        Assert.True(File.Exists(Path.Combine(Data + ".old", "saves", SaveUtility.fileName)));
    }

    private static readonly string CityDay = HostText.ScriptPath("city-day.txt");

    [Fact]
    public void A_save_written_before_the_first_frame_has_its_line()
    {
        var output = new StringWriter();

        var code = HostEntry.Run(["--input", CityDay, "--seed", "1", "--past-walkthrough", "--seconds", "0", "--data-dir", Data], output, new StringWriter());

        Assert.Equal(0, code);
        var lines = HostText.Lines(output.ToString()).Where(l => l.Length > 0).ToArray();
        Assert.Equal("[host] stopped after 0 frames (0 s): its seconds are up", lines[^1]);
        Assert.Single(lines, "[save] the save file was written");
        Assert.True(File.Exists(Path.Combine(Data, "saves", SaveUtility.fileName)));
    }

    [Fact]
    public void A_save_that_lands_as_a_signal_stops_the_start_has_its_line()
    {
        var stop = new StopRequest();
        var output = new StringWriter();

        var code = HostEntry.Run(["--input", CityDay, "--seed", "1", "--past-walkthrough", "--data-dir", Data], output, new StringWriter(),
            stop: stop, folder: new AsTheSaveLands(() => stop.Ask("SIGINT", 130)));

        Assert.Equal(130, code);
        var lines = HostText.Lines(output.ToString()).Where(l => l.Length > 0).ToArray();
        Assert.Equal("[host] stopped after 0 frames (0 s): SIGINT asked the host to stop", lines[^1]);
        Assert.Single(lines, "[save] the save file was written");
    }
}
