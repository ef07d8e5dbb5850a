/*
 * Runs the DataFolder class against real files in a temporary directory and checks what the disk
 * holds after a flush, a move, a look or a removal has failed. Tests write to File1 inside Data,
 * then compare bytes, names left behind and the exact error text. The nested subclasses override
 * one step of DataFolder and fail it for a chosen path or name, passing other calls to the base,
 * so the rest of the write is the real one. Data is a path and not yet a folder: a test creates
 * it, or calls Hold, before it writes there.
 */
using Microsoft.Win32.SafeHandles;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.TestStreams;

namespace Vqz.Engine.Tests.Platform;

/// <summary>How the data folder writes: flushed by the system's own call, at names cleared whatever stands there, only in the folder it holds.</summary>
public sealed class DataFolderWriteTests : WorldTest, IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, theory rows included, so no case sees the
    /// files of another, and Dispose removes them even after a failed assertion.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-data-folder-writes-").FullName;

    private string Data => Path.Combine(dir, "data");

    private string File1 => Path.Combine(Data, "file");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [LinuxFact]
    public void The_systems_own_flush_that_fails_is_raised_and_one_of_a_folder_that_cannot_be_flushed_is_not()
    {
        // No such descriptor: the system's call fails, where the runtime's own flush would return as if it had not.
        using var none = new SafeFileHandle(-1, ownsHandle: false);
        // The name is there for the message: Sync works on the handle, and the text has the
        // system's error first, then the quoted name.
        var failed = Assert.Throws<IOException>(() => DataFolder.Sync(none, "nothing", isFolder: false));
        Assert.Equal("Bad file descriptor : 'nothing' (its flush to the disk failed)", failed.Message);

        // A pipe answers "invalid argument", as a folder on a file system without folder flushes does: that passes
        // for a folder, never for a file, whose data would then be on no disk.
        var pipe = Path.Combine(dir, "pipe");
        NamedPipes.Make(pipe);
        using var open = NamedPipes.HoldOpen(pipe);
        // Returning without an exception is the check here. The next line passes the same handle
        // with isFolder false, so the flag alone decides whether "invalid argument" is raised.
        DataFolder.Sync(open.SafeFileHandle, pipe, isFolder: true);
        Assert.Contains("Invalid argument", Assert.Throws<IOException>(() => DataFolder.Sync(open.SafeFileHandle, pipe, isFolder: false)).Message);

        // A regular file with a byte just written must flush quietly, which shows that the errors
        // above come from the descriptors and not from a Sync that refuses everything.
        using var file = File.Create(Path.Combine(dir, "flushed"));
        file.Write([1]);
        DataFolder.Sync(file.SafeFileHandle, file.Name, isFolder: false);
    }

    [Fact]
    public void A_write_whose_flush_fails_is_a_failed_write_that_leaves_the_previous_file_and_no_temporary_one()
    {
        var files = new DataFolder();
        Directory.CreateDirectory(Data);
        // Puts [1] in place with the real class first, so that the failing write has a previous
        // file it could damage.
        files.WriteReplacing(File1, [1]);

        // The name given is that of the temporary file, File1 + ".tmp". The flush fails before
        // that file takes the place of File1, which is why [1] must still be readable and the
        // temporary name gone.
        var failing = new FailingFlush("file.tmp");
        var e = Assert.Throws<IOException>(() => failing.WriteReplacing(File1, [2]));

        Assert.Contains("its flush to the disk failed", e.Message);
        Assert.Equal([1], File.ReadAllBytes(File1));
        Assert.False(File.Exists(File1 + ".tmp"));
    }

    [LinuxFact]
    public void A_backup_that_is_already_the_file_in_place_stays_so_and_leaves_no_temporary_name()
    {
        Directory.CreateDirectory(Data);
        var backup = File1 + ".bak";
        File.WriteAllBytes(File1, [1]);
        File.WriteAllBytes(File1 + ".new", [2]);
        // The new file's move fails after the backup's link: both names are then one file.
        Assert.Throws<IOException>(() => new FailingMove("file.new").Replace(File1 + ".new", File1, backup));

        // This retry finds file and file.bak as two links to one file. On Linux a rename between
        // two links to the same file succeeds and does nothing, so a backup linked at a temporary
        // name and renamed over file.bak would leave that name behind, and the listing below would
        // show a third entry.
        new DataFolder().Replace(File1 + ".new", File1, backup);

        Assert.Equal([2], File.ReadAllBytes(File1));
        Assert.Equal([1], File.ReadAllBytes(backup));
        Assert.Equal(["file", "file.bak"], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>The folder's own look at one folder, or its removal of one name, failing as the system fails them.</summary>
    private sealed class FailingOwnCall(string path, int error) : DataFolder
    {
        /// <summary>
        /// A failed look is a null entry with the error number in failure; the caller makes the
        /// exception or log line from that number.
        /// </summary>
        protected override FileKinds.Entry? LookAtFolder(string at, out int failure)
        {
            if (at == path)
            {
                failure = error;
                return null;
            }
            return base.LookAtFolder(at, out failure);
        }

        /// <summary>
        /// Hands back the error number instead of raising it, and leaves the name on disk, so File1
        /// still holds [1] afterwards.
        /// </summary>
        protected override int RemoveName(string at) => at == path ? error : base.RemoveName(at);
    }

    /// <summary>
    /// The Linux error number whose system text is "No space left on device", the words the theory
    /// below looks for.
    /// </summary>
    private const int NoSpace = 28;

    [LinuxTheory]
    [InlineData("the preferences' folder")]
    [InlineData("a file deleted")]
    [InlineData("a new file's name cleared")]
    public void A_call_failing_under_the_folder_is_reported_with_the_system_s_own_error(string call)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(File1, [1]);
        // The path must be the one the call under test touches: the preferences fail at the look
        // at their folder, the other two at the removal of File1.
        var failing = call == "the preferences' folder" ? Data : File1;
        Application.DataFolder = new FailingOwnCall(failing, NoSpace);

        var failure = call switch
        {
            "the preferences' folder" => Prefs(),
            "a file deleted" => Assert.Throws<IOException>(() => Application.DataFolder.Delete(File1)).Message,
            _ => Assert.Throws<IOException>(() => Application.DataFolder.WriteDurably(File1, [2])).Message,
        };

        Assert.Contains($"No space left on device : '{failing}'", failure, StringComparison.Ordinal);
        Assert.Equal([1], File.ReadAllBytes(File1));

        // Save does not throw: it returns false and logs. The message is therefore taken from the
        // single error line, while the other two cases read it from the exception.
        string Prefs()
        {
            Preferences.FilePath = Path.Combine(Data, "prefs.json");
            Preferences.SetInt("x", 1);
            Assert.False(Preferences.Save());
            return Assert.Single(Log.Lines, l => l.Level == LogLevel.Error).Message;
        }
    }

    private sealed class FailingMove(string name) : DataFolder
    {
        /// <summary>
        /// Compares the file name of the source alone and throws before the base call, so nothing
        /// moves. With "file.new", the moves that make the backup still go through and just the new
        /// file's move fails.
        /// </summary>
        protected override void Rename(string source, string destination, bool replace)
        {
            if (Path.GetFileName(source) == name)
                throw new IOException($"Input/output error : '{source}' -> '{destination}'");
            base.Rename(source, destination, replace);
        }
    }

    /// <summary>Each way the folder writes a name: the entry found there, and the name it stood at.</summary>
    public static TheoryData<string, string> Writes()
    {
        var rows = new TheoryData<string, string>();
        foreach (var what in OddEntries.AtANameWritten)
        {
            // The test matches these strings word for word in two switches. A new one without its
            // own arms would fall to the defaults, with the entry placed at File1 and the write
            // made by Replace.
            foreach (var write in (string[])["written new", "replaced", "replaced, at its temporary name", "replaced, at the backup", "replaced, at the backup's temporary name"])
                rows.Add(what, write);
        }
        return rows;
    }

    [LinuxTheory]
    [MemberData(nameof(Writes))]
    public void Whatever_stands_at_a_name_written_is_kept_aside_as_it_was_with_a_line_naming_it_and_the_write_lands(string what, string write)
    {
        var files = new DataFolder();
        Directory.CreateDirectory(Data);
        var backup = File1 + ".bak";
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "the user's own file");
        // Matches both backup rows. They need an ordinary File1 holding [1] to back up; in the
        // other rows File1 is absent or is itself the odd entry.
        if (write.Contains("the backup", StringComparison.Ordinal))
            File.WriteAllBytes(File1, [1]);
        var odd = write switch
        {
            "replaced, at its temporary name" => File1 + ".tmp",
            "replaced, at the backup" => backup,
            "replaced, at the backup's temporary name" => backup + ".tmp",
            _ => File1,
        };
        OddEntries.Make(odd, what, outside, length: 0);

        switch (write)
        {
            case "written new":
                files.WriteDurably(File1, [2]);
                break;
            case "replaced" or "replaced, at its temporary name":
                files.WriteReplacing(File1, [2]);
                break;
            // Reached by the two backup rows. Replace must clear the odd entry out of the way and
            // still leave the earlier [1] at the backup's name.
            default:
                File.WriteAllBytes(File1 + ".new", [2]);
                files.Replace(File1 + ".new", File1, backup);
                Assert.Equal([1], File.ReadAllBytes(backup));
                break;
        }

        Assert.Equal([2], File.ReadAllBytes(File1));
        // The suffix goes after the whole name: an entry at file.bak.tmp is kept as
        // file.bak.tmp.corrupt. That is also why the "*.tmp" search at the end does not count it.
        var aside = odd + ".corrupt";
        Assert.Equal(OddEntries.Called(what), DataFolder.NotARegularFile(aside));
        if (what == "a folder with a file")
            Assert.Equal("the user's own file", File.ReadAllText(Path.Combine(aside, "kept.txt")));
        // Unchanged text here shows that a link at the name was moved aside itself, and the new
        // bytes were not written through it.
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning
            && l.Message == $"\"{odd}\" was {OddEntries.Called(what)}, not a regular file; it is kept as \"{aside}\" and a file of the folder's own takes its name.");
        Assert.Empty(Directory.GetFileSystemEntries(Data, "*.tmp"));
    }

    [Theory]
    [InlineData("moved away, another made at its name")]
    [InlineData("removed")]
    public void A_folder_whose_name_no_longer_leads_to_it_takes_no_write_there_or_anywhere(string how)
    {
        using var files = new DataFolder();
        // Ties the object to this very folder before it is moved. Later writes are judged against
        // the folder held and not against whatever bears its name.
        files.Hold(Data);
        files.WriteReplacing(File1, [1]);

        var moved = Data + ".old";
        if (how == "removed")
        {
            Directory.Delete(Data, recursive: true);
        }
        else
        {
            Directory.Move(Data, moved);
            // A new folder at the old name would accept a write made by path alone, so this row
            // fails if the check merely asks whether the folder exists.
            Directory.CreateDirectory(Data);
        }

        var e = Assert.Throws<IOException>(() => files.WriteReplacing(File1, [2]));
        Assert.Equal($"the data folder \"{Data}\" is no longer at its name (it was moved or removed while the run played); nothing more is written there", e.Message);
        Assert.Equal(e.Message, files.Lost);
        // The refusal lasts: once Lost is set, a different kind of write is turned away too, and
        // the checks below find nothing new at the name or in the moved folder.
        Assert.Throws<IOException>(() => files.WriteDurably(File1, [2]));
        if (how == "removed")
        {
            Assert.False(Directory.Exists(Data));
        }
        else
        {
            Assert.Empty(Directory.GetFileSystemEntries(Data));
            Assert.Equal([1], File.ReadAllBytes(Path.Combine(moved, "file")));
        }
    }
}
