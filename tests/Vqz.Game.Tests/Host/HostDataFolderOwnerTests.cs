using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Game.Tests.Core;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// One run holds its data folder, and everything read or written there goes through the folder the host made: the
/// road record is read as the save is, and a refused run leaves the disk as it found it.
/// </summary>
public sealed class HostDataFolderOwnerTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-owner-").FullName;

    private string Data => Path.Combine(dir, "data");

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>A road in two stages from the game's start, past the consent, so the boot writes the save.</summary>
    private string StagedScript()
    {
        var script = Path.Combine(dir, "road.txt");
        File.WriteAllLines(script, ["## One", "wait 1.5", "tap AcceptButton", "wait 2", "## Two", "wait 1"]);
        return script;
    }

    private static (int Code, string Output, string Error) Run(DataFolder? folder, params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = HostEntry.Run(args, output, error, folder: folder);
        return (code, output.ToString(), error.ToString());
    }

    [LinuxTheory]
    [InlineData("lock", 0, "cannot be locked: Input/output error : 'DIR'")]
    [InlineData("look at the locked folder", 0, "cannot be looked at once locked: Input/output error")]
    [InlineData("look at the name of", 0, "cannot be looked at once locked: Input/output error : 'DIR' (looking at the folder's name)")]
    [InlineData("look at the name of", 1, "cannot be written: the data folder \"DIR\" cannot be looked at, so this write is not made: ")]
    [InlineData("look at VQZ.bak", 0, "cannot be told free of a save: \"saves/VQZ.bak\" cannot be looked at; nothing in the folder is changed.")]
    // A folder of a long name is named whole, in the line and in the message it quotes.
    [InlineData("look at the name of", 1, "cannot be written: the data folder \"DIR\" cannot be looked at, so this write is not made: Input/output error : 'DIR' (looking at the folder's name)", 200)]
    public void A_call_failing_as_the_run_takes_its_folder_is_a_refusal_in_one_line_naming_it_and_the_folder_goes(string call, int n, string line, int nameLength = 0)
    {
        var files = new FailingCall { Only = call };
        files.Arm(n);
        var data = nameLength == 0 ? Data : Path.Combine(dir, new string('d', nameLength));

        var (code, output, error) = Run(files, "--data-dir", data, "--seconds", "0", "--preset", "game-end");

        Assert.StartsWith(call, files.Failed);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // One line, cut where it runs long.
        Assert.DoesNotContain('\n', error.TrimEnd());
        Assert.StartsWith($"The data folder \"{data}\" {line.Replace("DIR", data, StringComparison.Ordinal)}", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data));
    }

    [LinuxFact]
    public void One_failed_look_at_the_folder_mid_run_fails_that_write_alone_and_the_later_saves_land()
    {
        var script = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", RoadPlay.FirstStartScript);
        // Count the run's looks at the folder's name, then fail one in the middle of them.
        var counted = new FailingCall { Only = "look at the name of" };
        counted.Arm(-1);
        Assert.Equal(0, Run(counted, "--input", script, "--data-dir", Data, "--quiet").Code);
        var looks = counted.Calls.Count;
        Assert.InRange(looks, 4, 500);
        Directory.Delete(Data, recursive: true);
        var files = new FailingCall { Only = "look at the name of" };
        files.Arm(looks / 2);

        var (code, output, _) = Run(files, "--input", script, "--data-dir", Data, "--quiet");

        Assert.NotNull(files.Failed);
        Assert.Null(files.Lost);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        var failed = lines.FindIndex(l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.Contains($"the data folder \"{Data}\" cannot be looked at, so this write is not made", lines[failed], StringComparison.Ordinal);
        Assert.Single(lines, l => l.StartsWith("[error] ", StringComparison.Ordinal));
        Assert.Matches("1 write of \".*\" failed$", lines[^1]);
        Assert.DoesNotContain("no longer at its name", output, StringComparison.Ordinal);
        // A save after it landed, and no temporary file is left.
        Assert.Contains("[save] the save file was written", lines.Skip(failed));
        Assert.Empty(Directory.GetFiles(Data, "*.tmp", SearchOption.AllDirectories));
    }

    private Dictionary<string, byte[]> FilesIn(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes);

    [LinuxTheory]
    [InlineData("a named pipe", "is a named pipe, not a regular file; it is not opened")]
    [InlineData("a link to a file", "is a link, not a regular file; it is not opened")]
    [InlineData("a link to an endless device", "is a link, not a regular file; it is not opened")]
    [InlineData("a folder", "is a folder, not a regular file; it is not opened")]
    [InlineData("a long file", "is 2097152 bytes long; more than 65536 are not read")]
    public void A_road_record_that_is_not_a_small_regular_file_refuses_the_road_at_once_with_one_line_and_changes_nothing(string what, string refusal)
    {
        Directory.CreateDirectory(Data);
        var record = Path.Combine(Data, RoadRecord.FileName);
        var outside = Path.Combine(dir, "outside");
        File.WriteAllText(outside, "the user's own file\n");
        OddEntries.Make(record, what, outside, length: 2 << 20);
        var before = Directory.GetFileSystemEntries(Data);
        Directory.SetLastWriteTimeUtc(Data, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // A named pipe opened to read would wait for a writer that never comes: the test would not end.
        var (code, output, error) = Run(null, "--input", StagedScript(), "--data-dir", Data, "--seed", "1", "--quiet");

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"The road record \"{record}\" {refusal}, so road.txt is not started: give a fresh folder to --data-dir, or leave --data-dir out to play in a fresh one.", error.TrimEnd());
        Assert.Equal(before, Directory.GetFileSystemEntries(Data));
        Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), Directory.GetLastWriteTimeUtc(Data));
        Assert.Equal("the user's own file\n", File.ReadAllText(outside));
    }

    [Fact]
    public void A_run_on_a_folder_another_run_holds_is_refused_at_once_with_one_line_and_leaves_the_folder_to_it()
    {
        using var other = new DataFolder();
        other.Hold(Data);

        var (code, output, error) = Run(null, "--input", StagedScript(), "--data-dir", Data, "--seed", "1", "--quiet");

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"The data folder \"{Data}\" is in use: another run of the host holds it; wait for it to end, or give another folder to --data-dir.", error.TrimEnd());
        // The folder is the other run's, empty as it is: the refused run made nothing and removes nothing.
        Assert.True(Directory.Exists(Data));
        Assert.Empty(Directory.GetFileSystemEntries(Data));

        other.Release();
        Assert.Equal(0, Run(null, "--input", StagedScript(), "--data-dir", Data, "--seed", "1", "--quiet").Code);
    }

    [LinuxTheory]
    [InlineData(1, 300)]
    // Each name short, the path past what the system takes.
    [InlineData(20, 250)]
    public void A_data_folder_whose_name_cannot_be_made_is_refused_before_anything_is_made_and_its_parent_is_left_as_it_was(int names, int length)
    {
        var data = Path.Combine([dir, "new-parent", .. Enumerable.Repeat(new string('x', length), names)]);
        var then = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Directory.SetLastWriteTimeUtc(dir, then);

        var (code, output, error) = Run(null, "--data-dir", data, "--seconds", "0");

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith($"The data folder \"{Quote.Name(data)}\" cannot be made: ", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Equal(then, Directory.GetLastWriteTimeUtc(dir));
    }

    /// <summary>The data folder's own calls, each file they read, look at or write noted by its name.</summary>
    private sealed class NotingFolder : DataFolder
    {
        public readonly HashSet<string> Read = [], Written = [];

        public override byte[] ReadAll(string path, int limit)
        {
            Read.Add(Path.GetFileName(path));
            return base.ReadAll(path, limit);
        }

        public override FileProbe Probe(string path)
        {
            Read.Add(Path.GetFileName(path));
            return base.Probe(path);
        }

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            Written.Add(Path.GetFileName(path));
            base.WriteDurably(path, bytes);
        }
    }

    [Fact]
    public void Every_file_the_game_and_the_host_read_or_write_in_the_data_folder_goes_through_the_folder_the_host_holds()
    {
        File.WriteAllText(Path.Combine(dir, "other.txt"), "wait 1\n");
        var folder = new NotingFolder();

        var (code, _, error) = Run(folder, "--input", StagedScript(), "--data-dir", Data, "--seed", "1", "--quiet");

        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Superset(new HashSet<string> { RoadRecord.FileName, "prefs.json", "VQZ.sav" }, folder.Read);
        Assert.Superset(new HashSet<string> { RoadRecord.FileName + ".tmp", "prefs.json.tmp", "VQZ.sav.tmp", DataFolder.WriteCheckFile }, folder.Written);
        // The run is over and has let go: the folder is free for the next.
        using var next = new DataFolder();
        next.Hold(Data);
    }
}
