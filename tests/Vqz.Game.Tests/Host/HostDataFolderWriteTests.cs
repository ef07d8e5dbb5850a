/*
 * Plays the host in-process through HostEntry.Run against a data folder inside a temporary
 * directory, then checks the exit code, the printed lines and what stands on the disk. Failures
 * come in two ways: a DataFolder subclass passed as the folder argument makes one file call fail,
 * or a test lays a link or a file in the way before the run. PlayStagedRoad is the usual run; the
 * first-start tests play the game's own script instead. CountedSaveWrites and FirstStartWrites
 * supply the number of save writes that the failing first start is measured against.
 */
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Host;
using Vqz.TestStreams;

namespace Vqz.Game.Tests.Host;

/// <summary>What the host says of its writes into the data folder, and what it writes there: only what it meant to, in the folder.</summary>
public sealed class HostDataFolderWriteTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a theory row finds no record or save left
    /// by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-writes-").FullName;

    /// <summary>
    /// Only a path: the folder does not exist until a test or the host makes it, which lets a
    /// refusal be checked by the folder's absence.
    /// </summary>
    private string Data => Path.Combine(dir, "data");

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    /// <summary>The data folder's file calls on a disk that is full for every new file of that name.</summary>
    private sealed class FullDiskFiles(string name) : DataFolder
    {
        /// <summary>
        /// The match is on the bare file name, whatever subfolder it lies in. The real file is
        /// opened before it is wrapped with no room, so a temporary file does stand on the disk
        /// when the write fails and has to be cleaned up.
        /// </summary>
        protected override Stream OpenNew(string path) =>
            Path.GetFileName(path) == name ? new FullDiskStream((FileStream)base.OpenNew(path), room: 0) : base.OpenNew(path);
    }

    /// <summary>File calls on a disk where no folder can be made.</summary>
    private sealed class NoRoomForFolders : DataFolder
    {
        protected override bool CreateFolder(string path) => throw new IOException($"No space left on device : '{path}'");
    }

    [Fact]
    public void A_fresh_data_folder_that_cannot_be_made_is_one_line_and_exit_2_not_a_crash()
    {
        var script = Path.Combine(dir, "road.txt");
        File.WriteAllLines(script, ["wait 1"]);
        var (output, error) = (new StringWriter(), new StringWriter());

        // No --data-dir is passed, so the host picks a folder name itself; the pattern below knows
        // only its "vqz-" and 32 hex digits.
        var code = HostEntry.Run(["--input", script, "--seed", "1"], output, error, folder: new NoRoomForFolders());

        Assert.Equal(2, code);
        Assert.Matches("^The data folder \".*vqz-[0-9a-f]{32}\" cannot be made: No space left on device : '.*'$", error.ToString().TrimEnd());
        Assert.Equal("", output.ToString());
    }

    /// <summary>A road in two stages from the game's start, past the consent (the boot then writes the first save), played on the data folder.</summary>
    private (int Code, string[] Output, string Error) PlayStagedRoad(DataFolder? files = null)
    {
        var script = Path.Combine(dir, "road.txt");
        File.WriteAllLines(script, ["## One", "wait 1.5", "tap AcceptButton", "wait 2", "## Two", "wait 1"]);
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = HostEntry.Run(["--input", script, "--data-dir", Data, "--seed", "1", "--quiet"], output, error, folder: files);
        // Empty lines are dropped so that output[^1] is the last line with text; the error text
        // stays raw, so comparing it with "" proves that nothing at all was written there.
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), error.ToString());
    }

    /// <summary>
    /// The first value is the file that finds the disk full, the second the one the stop line must
    /// name: the write begins at the temporary name, while the message speaks of the file it was
    /// meant to become.
    /// </summary>
    [Theory]
    [InlineData("saves/VQZ.sav.tmp", "saves/VQZ.sav")]
    [InlineData("prefs.json.tmp", "prefs.json")]
    public void A_write_on_a_full_disk_ends_the_run_with_exit_1_and_a_stop_line_naming_the_file_and_leaves_no_temporary_file(string full, string file)
    {
        var (code, output, error) = PlayStagedRoad(new FullDiskFiles(Path.GetFileName(full)));

        Assert.Equal("", error);
        Assert.Equal(1, code);
        var stop = output[^1];
        Assert.StartsWith("[host] stopped after ", stop);
        Assert.Contains("the script has ended and the road has come to rest; but the game could not write its save: ", stop);
        Assert.Matches($"\\d+ writes? of \"{Path.Combine(Data, file)}\"", stop);
        Assert.Contains(output, l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains("No space left on device"));
        // The search goes into subfolders because the save's temporary file lies in saves, not
        // beside prefs.json.
        Assert.Empty(Directory.GetFiles(Data, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_road_record_that_cannot_be_written_refuses_the_road_before_it_starts_and_leaves_no_folder_behind()
    {
        var (code, output, error) = PlayStagedRoad(new FullDiskFiles("host-road.tmp"));

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.StartsWith($"The road record \"{Path.Combine(Data, RoadRecord.FileName)}\" cannot be written, so road.txt is not started: No space left on device", error);
        // The folder the run made for itself goes with the refusal, its temporary file first.
        Assert.False(Directory.Exists(Data));
    }

    /// <summary>
    /// With false there is no data folder before the run, so taking the record back means removing
    /// the folder; with true a record with another road's line stands there, and that line must
    /// survive alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_road_record_in_place_whose_folder_does_not_flush_refuses_the_road_takes_its_line_back_and_the_next_run_plays(bool otherRoadBefore)
    {
        var record = Path.Combine(Data, RoadRecord.FileName);
        // It has the shape of a real record line: "road:", 64 hex digits, a space and the script's
        // file name, for a road this test does not play.
        const string other = "road:0000000000000000000000000000000000000000000000000000000000000000 other.txt";
        if (otherRoadBefore)
        {
            Directory.CreateDirectory(Data);
            File.WriteAllText(record, other + "\n");
        }

        var (code, output, error) = PlayStagedRoad(new FolderFlushFailingOnceAfter(RoadRecord.FileName));

        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.StartsWith($"The road record \"{record}\" is in place, but it may not outlast a crash, so road.txt is not started: Input/output error", error);
        Assert.EndsWith("; the record is taken back", error.TrimEnd());
        if (otherRoadBefore)
            Assert.Equal([other], File.ReadAllLines(record));
        else
            Assert.False(Directory.Exists(Data));

        // The same road on a healthy disk is not refused as played.
        var (again, _, refusal) = PlayStagedRoad();
        Assert.True(again == 0, refusal);
        Assert.Contains(File.ReadAllLines(record), l => l.EndsWith(" road.txt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_whose_writes_all_go_through_ends_with_exit_0_and_records_its_road()
    {
        var (code, output, _) = PlayStagedRoad();

        Assert.Equal(0, code);
        // EndsWith matters here: a run with a failed write prints the same words and goes on with
        // "; but the game could not write its save".
        Assert.EndsWith(": the script has ended and the road has come to rest", output[^1]);
        Assert.Matches("^road:[0-9a-f]{64} road.txt$", Assert.Single(File.ReadAllLines(Path.Combine(Data, RoadRecord.FileName))));
    }

    [Fact]
    public void The_save_line_is_printed_after_a_write_and_not_for_a_save_file_the_run_found_in_its_folder()
    {
        var (_, first, _) = PlayStagedRoad();
        var save = Path.Combine(Data, "saves", "VQZ.sav");
        // Taken between the two runs, so an unchanged time shows that the second run left the save
        // alone and that its silence about a write is true.
        var written = File.GetLastWriteTimeUtc(save);

        var output = new StringWriter();
        Assert.Equal(0, HostEntry.Run(["--scene", GameSetup.FirstScene, "--seconds", "0.1", "--data-dir", Data, "--seed", "1", "--quiet"], output, new StringWriter()));

        Assert.Contains("[save] the save file was written", first);
        Assert.Equal(written, File.GetLastWriteTimeUtc(save));
        Assert.DoesNotContain("[save] the save file was written", output.ToString());
    }

    /// <summary>
    /// The rows are names the run may write at, temporary and final. LinkTarget is also null for a
    /// name that no longer exists, so the last assertion holds both for a temporary file that is
    /// gone and for prefs.json, which the run keeps.
    /// </summary>
    [Theory]
    [InlineData(".vqz-write-check")]
    [InlineData("host-road.tmp")]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json")]
    [InlineData("saves/VQZ.sav.tmp")]
    public void Neither_the_host_nor_the_game_writes_through_a_link_in_the_data_folder(string name)
    {
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "the user's own file");
        var link = Path.Combine(Data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        File.CreateSymbolicLink(link, outside);

        var (code, _, error) = PlayStagedRoad();

        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        // Where the name is one the run keeps, it now holds a file of its own.
        Assert.Null(new FileInfo(link).LinkTarget);
    }

    /// <summary>File calls that count the writes of the save file begun.</summary>
    private sealed class CountedSaveWrites : DataFolder
    {
        public int Begun { get; private set; }

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // The save is first written under its temporary name, so that is the name to count.
            // Counting comes before the base call, so an attempt that throws is counted too.
            if (Path.GetFileName(path) == SaveUtility.fileName + ".tmp")
                Begun++;
            base.WriteDurably(path, bytes);
        }
    }

    private static readonly string FirstStart = Path.Combine(GameSetup.DefaultContentRoot, "Scripts", RoadPlay.FirstStartScript);

    /// <summary>How many times the game's first start writes its save on a folder where every write goes through.</summary>
    private static readonly Lazy<int> FirstStartWrites = new(() =>
    {
        // The Lazy runs this once, at the first use of Value, and the rows share the result; a
        // failure in it is kept and thrown again for each of them. Being static, it has no
        // per-test directory and removes its own.
        var folder = Directory.CreateTempSubdirectory("vqz-host-first-start-").FullName;
        try
        {
            var files = new CountedSaveWrites();
            Assert.Equal(0, HostEntry.Run(["--input", FirstStart, "--data-dir", Path.Combine(folder, "data"), "--quiet"], new StringWriter(), new StringWriter(), folder: files));
            return files.Begun;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    [Theory]
    [InlineData("saves folder a file, no aside name free")]
    [InlineData("saves folder a link")]
    public void A_first_start_whose_save_can_never_be_written_tries_each_save_once_and_counts_each_failure(string how)
    {
        var writes = FirstStartWrites.Value;
        // At least two writes are needed to tell one attempt per save from one per run, and the
        // plural in the stop line below depends on it.
        Assert.InRange(writes, 2, 20);
        var saves = Path.Combine(Data, SaveUtility.SaveFolderName);
        Directory.CreateDirectory(Data);
        if (how == "saves folder a link")
        {
            Directory.CreateSymbolicLink(saves, Directory.CreateDirectory(Path.Combine(dir, "outside")).FullName);
        }
        else
        {
            File.WriteAllText(saves, "");
            // Names 0 to MaxAsideNames - 1 are all taken, so the file at the saves folder's name
            // cannot be moved aside and stays in the way.
            for (var n = 0; n < DataFolder.MaxAsideNames; n++)
                File.WriteAllText(DataFolder.AsideName(saves, n), "kept before");
        }
        var output = new StringWriter();

        var code = HostEntry.Run(["--input", FirstStart, "--data-dir", Data, "--quiet"], output, new StringWriter());

        Assert.Equal(1, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        var save = Path.Combine(saves, SaveUtility.fileName);
        // One line for each save the road makes, each saying that write failed; nothing else goes wrong.
        var errors = lines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToList();
        // More lines would mean that a failed save was tried again, fewer that a failure went
        // unreported.
        Assert.Equal(writes, errors.Count);
        // No save file was there before: none stays.
        Assert.All(errors, l => Assert.StartsWith($"[error] Writing \"{save}\" failed, and no file stands there: ", l, StringComparison.Ordinal));
        Assert.EndsWith($"but the game could not write its save: {writes} writes of \"{save}\" failed", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_at_the_saves_folder_s_name_is_kept_aside_with_a_line_and_the_saves_land()
    {
        var saves = Path.Combine(Data, SaveUtility.SaveFolderName);
        Directory.CreateDirectory(Data);
        File.WriteAllText(saves, "the user's own file");
        var output = new StringWriter();

        // Not quiet: the warning is the line to see.
        var code = HostEntry.Run(["--input", FirstStart, "--data-dir", Data], output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Equal("the user's own file", File.ReadAllText(saves + ".corrupt"));
        // Decoding the save shows more than that a file exists: a folder took the old file's place
        // and a readable save landed in it.
        Assert.Equal(1, ReadSavedVersion(Path.Combine(saves, SaveUtility.fileName)));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Single(lines, $"[warning] \"{saves}\" was a file, not a folder; it is kept as \"{saves}.corrupt\" and a folder of the folder's own takes its name.");
        Assert.DoesNotContain(lines, l => l.StartsWith("[error] ", StringComparison.Ordinal));
    }

    private static int ReadSavedVersion(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return SaveFormat.Read<GameData>(bytes, bytes.Length).saveVersion;
    }

    [Fact]
    public void A_saves_folder_that_is_a_link_takes_no_write_and_the_run_says_its_save_could_not_be_written()
    {
        var outside = Directory.CreateDirectory(Path.Combine(dir, "outside")).FullName;
        Directory.CreateDirectory(Data);
        Directory.CreateSymbolicLink(Path.Combine(Data, "saves"), outside);

        var (code, output, _) = PlayStagedRoad();

        // The empty target is the proof that nothing went through the link; the exit code and the
        // lines only say so.
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Equal(1, code);
        Assert.Contains(output, l => l.StartsWith("[error] ", StringComparison.Ordinal) && l.Contains("is a link, not a folder; nothing is written through it"));
        Assert.Contains("but the game could not write its save: ", output[^1]);
    }
}
