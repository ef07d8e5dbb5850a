using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// The save of the old location (before the save folder) meets the save folder: anything there is newer and wins, the
/// old file goes once its progress is carried over, an odd entry at a name hides nothing, and a look that fails is a
/// failed step, never an empty game over the progress.
/// </summary>
public sealed class OldLocationTests : SaveStoreTest
{
    private string OldSave => PersistentDir + "/VQZ.sav";

    private string OldBackup => PersistentDir + "/VQZ.bak";

    [Fact]
    public void A_backup_in_the_save_folder_beside_no_save_wins_over_the_old_location_whose_files_are_kept_aside()
    {
        WriteTable(OldSave, TableWith("n", 1));
        WriteTable(OldBackup, TableWith("n", 0));
        WriteTable(BackupPath, TableWith("n", 6));

        SaveUtility.LoadSaveFile();

        Assert.Equal(6, SaveUtility.GetInt("n"));
        Assert.False(File.Exists(OldSave) || File.Exists(OldBackup));
        Assert.Equal(1, ReadTable(OldSave + ".corrupt").GetInt("n", -1));
        Assert.Equal(0, ReadTable(OldBackup + ".corrupt").GetInt("n", -1));
        Assert.True(Log.Contains($"The save file of the old location \"{OldSave}\" is older than the backup \"{BackupPath}\" and is not played; it is kept as \"{OldSave}.corrupt\".", LogLevel.Warning));

        SaveUtility.SetInt("n", 7);
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(7, SaveUtility.GetInt("n"));
    }

    [Fact]
    public void A_save_played_where_it_lies_is_removed_from_the_old_location_once_carried_over_so_it_never_comes_back_over_later_progress()
    {
        WriteTable(OldSave, TableWith("n", 1));
        WriteTable(OldBackup, TableWith("n", 0));
        // The move into the save folder fails once: the old save is played where it lies.
        var files = new FailingCall { Only = "rename to VQZ.sav" };
        Application.DataFolder = files;
        files.Arm(0);
        SaveUtility.LoadSaveFile();
        files.Disarm();
        Assert.NotNull(files.Failed);
        Assert.Equal(1, SaveUtility.GetInt("n"));
        Assert.True(File.Exists(OldSave));

        SaveUtility.SetInt("n", 6);
        Assert.False(File.Exists(OldSave));
        Assert.True(Log.Contains($"\"{OldSave}\" of the old location is carried over to \"{SavePath}\" and removed."));
        SaveUtility.SetInt("n", 7);

        // A kill inside the restore of a damaged save leaves the backup alone in the save folder.
        File.Delete(SavePath);
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(6, SaveUtility.GetInt("n"));
        Assert.False(Log.Contains("Moved the save file of the old location"));
    }

    [LinuxTheory]
    [MemberData(nameof(OddEntryKinds))]
    public void An_odd_entry_at_the_save_s_name_is_kept_aside_and_the_old_location_s_save_is_carried_over(string what)
    {
        WriteTable(OldSave, TableWith("n", 3));
        var outside = Path.Combine(Root, "outside");
        File.WriteAllText(outside, "the user's own file");
        Directory.CreateDirectory(SavesDir);
        OddEntries.Make(SavePath, what, outside, length: 0);

        SaveUtility.LoadSaveFile();

        Assert.Equal(3, SaveUtility.GetInt("n"));
        Assert.False(File.Exists(OldSave));
        Assert.Equal(3, ReadTable(SavePath).GetInt("n", -1));
        Assert.Equal(OddEntries.Called(what), DataFolder.NotARegularFile(SavePath + ".corrupt"));
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(3, SaveUtility.GetInt("n"));
    }

    public static TheoryData<string> OddEntryKinds => [.. OddEntries.AtANameWritten];

    /// <summary>Looks at one path that fail, as the system fails them, a number of times; with <c>readsFail</c> its reads fail too.</summary>
    private sealed class FailingLooks(string path, int times, bool readsFail) : DataFolder
    {
        private int failed;

        public bool EverFailed => failed > 0;

        private bool Fails(string at)
        {
            if (at != path || failed >= times)
                return false;
            failed++;
            return true;
        }

        public override FileProbe Probe(string at) => Fails(at) ? FileProbe.OutOfReach : base.Probe(at);

        // The runtime's own looks answer "not there" when they fail.
        public override bool Exists(string at) => !Fails(at) && base.Exists(at);

        public override bool DirectoryExists(string at) => !Fails(at) && base.DirectoryExists(at);

        public override byte[] ReadAll(string at, int limit) =>
            readsFail && at == path ? throw new IOException($"Input/output error : '{at}'") : base.ReadAll(at, limit);
    }

    public static TheoryData<string, bool> FailedLooks => new()
    {
        { "old backup", false },
        { "old save", false },
        { "save folder's backup", false },
        { "old backup", true },
        { "save folder's backup", true },
    };

    [Theory]
    [MemberData(nameof(FailedLooks))]
    public void A_failed_look_at_the_old_backup_or_beside_it_plays_its_progress_or_writes_nothing_over_it(string at, bool persists)
    {
        // The old save's name holds a folder: its backup holds the progress.
        Directory.CreateDirectory(OldSave);
        WriteTable(OldBackup, TableWith("n", 5));
        var path = at switch
        {
            "old backup" => OldBackup,
            "old save" => OldSave,
            _ => BackupPath,
        };
        var files = new FailingLooks(path, persists ? int.MaxValue : 1, readsFail: persists);
        Application.DataFolder = files;

        SaveUtility.LoadSaveFile();
        SaveUtility.SetInt("later", 1);

        Assert.True(files.EverFailed);
        if (persists)
        {
            // Nothing tells what stands there: no save is written that would be taken for newer progress.
            Assert.False(File.Exists(SavePath));
            Assert.True(SaveUtility.FailedSaveWrites > 0);
            Assert.True(Log.Contains($"\"{path}\" cannot be read (", LogLevel.Error));
            Assert.True(Log.Contains($"Nothing is written to \"{SavePath}\" in this run: \"{path}\" cannot be read (", LogLevel.Error));
            Application.DataFolder = new DataFolder();
            Restart();
            SaveUtility.LoadSaveFile();
        }
        Assert.Equal(5, SaveUtility.GetInt("n"));
        SaveUtility.SetInt("later", 2);
        Assert.Equal(5, ReadTable(SavePath).GetInt("n", -1));
    }
}
