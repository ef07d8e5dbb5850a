using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.TestStreams;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Each save is one write: using the table never reads or writes the file, a save that cannot be written fails once
/// and is counted once, no write lands straight on the save file's name, and a taken aside name is passed over.
/// </summary>
public sealed class SaveAttemptTests : SaveStoreTest
{
    private string Outside => Path.Combine(Root, "outside");

    /// <summary>A data folder where the save can never be written, as a user or a full disk may leave it.</summary>
    private void MakeUnwritable(string how)
    {
        switch (how)
        {
            case "saves folder a file, no aside name free":
                File.WriteAllText(SavesDir, "");
                for (var n = 0; n < DataFolder.MaxAsideNames; n++)
                    File.WriteAllText(DataFolder.AsideName(SavesDir, n), "kept before");
                break;
            default:
                Directory.CreateDirectory(Outside);
                Directory.CreateSymbolicLink(SavesDir, Outside);
                break;
        }
    }

    [Theory]
    [InlineData("saves folder a file, no aside name free")]
    [InlineData("saves folder a link")]
    public void A_save_that_cannot_be_written_is_tried_once_per_save_and_never_by_using_the_table(string how)
    {
        MakeUnwritable(how);

        // The first start writes the new save file once, and fails once.
        SaveUtility.LoadSaveFile();
        Assert.Equal(1, SaveUtility.FailedSaveWrites);
        for (var i = 0; i < 50; i++)
        {
            SaveUtility.GetInt("level");
            SaveUtility.GetString("name");
            SaveUtility.HasKey("level");
            _ = SaveUtility.GameSaveData.saveVersion;
        }
        Assert.Equal(1, SaveUtility.FailedSaveWrites);

        SaveUtility.SetInt("level", 1, save: false);
        for (var save = 0; save < 3; save++)
            SaveUtility.Save();

        Assert.Equal(4, SaveUtility.FailedSaveWrites);
        Assert.Equal(4, Log.Count($"Writing \"{SavePath}\" failed", LogLevel.Error));
        Assert.Equal(4, Log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(0, SaveUtility.SaveFileWrites);
        Assert.Equal(1, SaveUtility.GetInt("level"));
        if (how == "saves folder a link")
            Assert.Empty(Directory.GetFileSystemEntries(Outside));
    }

    /// <summary>A disk with no room left: a new file is cut off at its first byte.</summary>
    private sealed class FullDisk : DataFolder
    {
        protected override Stream OpenNew(string path) => new FullDiskStream((FileStream)base.OpenNew(path), room: 0);
    }

    [Fact]
    public void A_save_removed_while_the_game_runs_is_never_left_torn_by_the_clean_up_after_a_write_the_full_disk_refused()
    {
        var large = new GameData();
        for (var i = 0; i < 2_000; i++)
            large.SetInt("GLINT_" + i, i);
        WriteTable(SavePath, large);
        SaveUtility.LoadSaveFile();
        SaveUtility.Save();
        var backup = File.ReadAllBytes(BackupPath);
        Assert.True(backup.Length > 8192);

        File.Delete(SavePath);
        Application.DataFolder = new FullDisk();
        SaveUtility.SetInt("level", 2);

        Assert.Equal(1, SaveUtility.FailedSaveWrites);
        // Either the backup came back whole or nothing stands at the save file's name; never a part of it.
        if (File.Exists(SavePath))
            Assert.Equal(backup, File.ReadAllBytes(SavePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Empty(Directory.GetFiles(SavesDir, "*.tmp"));

        // The next start finds the whole table of the last save.
        Application.DataFolder = new DataFolder();
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(1999, SaveUtility.GetInt("GLINT_1999"));
        Assert.False(Log.Contains("unreadable", LogLevel.Error));
    }

    /// <summary>Puts an entry of the kind at the path, something other than a file the store kept aside.</summary>
    private void Occupy(string path, string kind)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(path, Path.Combine(Root, "nothing"));
                break;
            default:
                NamedPipes.Make(path);
                break;
        }
    }

    private static bool StillThere(string path, string kind) => kind switch
    {
        "folder" => Directory.Exists(path),
        "link to nothing" => new FileInfo(path).LinkTarget is not null,
        _ => FileKinds.NotARegularFile(path) == "a named pipe",
    };

    [LinuxTheory]
    [InlineData("folder", false)]
    [InlineData("link to nothing", false)]
    [InlineData("named pipe", false)]
    [InlineData("folder", true)]
    [InlineData("link to nothing", true)]
    public void A_taken_aside_name_of_any_kind_is_passed_over_and_the_save_goes_on(string kind, bool withBackup)
    {
        var bad = Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11)).ToArray();
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(SavePath, bad);
        if (withBackup)
            WriteTable(BackupPath, TableWith("level", 5));
        Occupy(SavePath + ".corrupt", kind);

        // With a backup the damaged file steps aside as the start reads the backup; without one, at the next save.
        SaveUtility.LoadSaveFile();
        SaveUtility.SetInt("level", 6);

        Assert.Equal(0, SaveUtility.FailedSaveWrites);
        Assert.Equal(6, ReadTable(SavePath).GetInt("level", 0));
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".1.corrupt"));
        Assert.True(StillThere(SavePath + ".corrupt", kind), $"the {kind} at the first aside name was taken over");
    }

    [Fact]
    public void An_undecodable_snapshot_passes_over_a_folder_at_its_side_files_name()
    {
        Directory.CreateDirectory(SavesDir + "/PlayerData.corrupt");
        SaveUtility.SetString("PlayerData", "%%% not base64 %%%");

        Assert.Null(SaveUtility.LoadPlayerDataOrBackup());

        Assert.Equal("%%% not base64 %%%", File.ReadAllText(SavesDir + "/PlayerData.1.corrupt"));
        Assert.True(Directory.Exists(SavesDir + "/PlayerData.corrupt"));
        Assert.False(Log.Contains("Keeping the undecodable player snapshot failed", LogLevel.Error));
    }
}
