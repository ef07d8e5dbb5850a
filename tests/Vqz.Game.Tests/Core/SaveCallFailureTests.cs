using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// A save in a held data folder with each of its file calls failing in turn, as the system fails them: the save file
/// and its backup stay whole, each line says what failed, a failed look is never taken for a moved folder, and the
/// next save lands.
/// </summary>
public sealed class SaveCallFailureTests : SaveStoreTest
{
    [Fact]
    public void Each_file_call_of_a_save_failing_in_turn_fails_that_save_alone_and_says_what_stands()
    {
        var failures = 0;
        for (var n = 0; ; n++)
        {
            var files = HeldWithTwoSaves();
            files.Arm(n);
            SaveUtility.SetInt("n", 2);
            files.Disarm();
            if (files.Failed is not { } call)
            {
                // Past the save's last call: it landed whole.
                Assert.Equal(2, ReadTable(SavePath).GetInt("n", -1));
                Assert.Equal(1, SaveUtility.SaveFileWrites);
                break;
            }
            failures++;
            var row = $"call {n}, {call}";
            var saved = ReadTable(SavePath).GetInt("n", -1);
            Assert.True(saved is 1 or 2, $"{row}: the save holds {saved}");
            // A save that landed made the previous one its backup; one that did not left the backup as it was or
            // made it the save that stays.
            var backup = ReadTable(BackupPath).GetInt("n", -1);
            Assert.True(saved == 2 ? backup == 1 : backup is 0 or 1, $"{row}: the save holds {saved} and the backup {backup}");
            Assert.Empty(Directory.GetFiles(SavesDir, "*.tmp"));
            Assert.Null(files.Lost);
            var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
            Assert.DoesNotContain(errors, l => l.Contains("no longer at its name", StringComparison.Ordinal));
            if (saved == 1)
            {
                // Not written: said so once, with the failure, and counted.
                Assert.Equal(1, SaveUtility.FailedSaveWrites);
                Assert.Contains(errors, l => l.StartsWith($"Writing \"{SavePath}\" failed, the previous file stays: ", StringComparison.Ordinal)
                    || l.StartsWith($"\"{SavePath}\" cannot be reached (it cannot be looked at); nothing is written over it.", StringComparison.Ordinal));
            }
            else
            {
                // Written: said to be in place only where the folder's flush failed, else the failed call told nothing.
                Assert.Equal(errors.Count == 0 ? 0 : 1, SaveUtility.FailedSaveWrites);
                Assert.All(errors, l => Assert.StartsWith($"Writing \"{SavePath}\" put the new file in place, but it may not outlast a crash: ", l, StringComparison.Ordinal));
            }
            Assert.All(errors, l => Assert.True(l.Contains("Input/output error", StringComparison.Ordinal) || l.Contains("cannot be looked at", StringComparison.Ordinal), $"{row}: \"{l}\" names no failure"));

            // The next save lands, in the same folder.
            SaveUtility.SetInt("n", 3);
            Assert.Equal(3, ReadTable(SavePath).GetInt("n", -1));
            Assert.Equal(saved, ReadTable(BackupPath).GetInt("n", -1));
            files.Release();
        }
        // Every kind of call a save makes failed once: the looks, the writes, the flushes, the link and the renames.
        Assert.InRange(failures, 10, 200);
    }

    [Fact]
    public void A_look_at_the_folder_s_name_that_fails_fails_that_write_with_its_own_error_and_the_next_lands()
    {
        var files = HeldWithTwoSaves(only: "look at the name of");
        files.Arm(0);

        SaveUtility.SetInt("n", 2);

        Assert.NotNull(files.Failed);
        Assert.True(Log.Contains($"Writing \"{SavePath}\" failed, the previous file stays: the data folder \"{FilesDir}\" cannot be looked at, so this write is not made: Input/output error", LogLevel.Error));
        Assert.Equal(1, ReadTable(SavePath).GetInt("n", -1));
        Assert.Null(files.Lost);
        SaveUtility.SetInt("n", 3);
        Assert.Equal(3, ReadTable(SavePath).GetInt("n", -1));
        files.Release();
    }

    [Fact]
    public void A_backup_that_could_not_be_looked_at_on_a_fresh_folder_is_not_said_to_be_missing_or_unreadable()
    {
        var files = new FailingCall { Only = "look at VQZ.bak" };
        Application.DataFolder = files;
        files.Arm(0);

        SaveUtility.LoadSaveFile();

        Assert.True(Log.Contains($"The backup \"{BackupPath}\" could not be looked at, and a second look finds none; the table starts empty.", LogLevel.Error));
        Assert.False(Log.Contains("cannot be read either", LogLevel.Error));
        SaveUtility.SetInt("n", 1);
        Assert.Equal(1, ReadTable(SavePath).GetInt("n", -1));
    }

    [Fact]
    public void Each_file_call_of_a_move_from_the_old_location_failing_in_turn_keeps_its_progress_in_play_and_in_the_next_saves()
    {
        var failures = 0;
        for (var n = 0; ; n++)
        {
            Restart();
            foreach (var dir in (string[])[SavesDir, PersistentDir])
            {
                if (Directory.Exists(dir))
                    Directory.Delete(dir, recursive: true);
            }
            WriteTable(PersistentDir + "/VQZ.sav", TableWith("n", 1));
            WriteTable(PersistentDir + "/VQZ.bak", TableWith("n", 0));
            var files = new FailingCall();
            files.Hold(FilesDir);
            Application.DataFolder = files;
            // Where the saves go is told first: the calls counted are the start's.
            _ = SaveUtility.SaveFileLocation;
            files.Arm(n);
            SaveUtility.LoadSaveFile();
            files.Disarm();
            if (files.Failed is not { } call)
            {
                files.Release();
                break;
            }
            failures++;
            var row = $"call {n}, {call}";
            Assert.True(SaveUtility.GetInt("n", -1) == 1, $"{row}: the game plays {SaveUtility.GetInt("n", -1)}");
            SaveUtility.SetInt("later", 1);
            SaveUtility.SetInt("later", 2);
            Assert.True(ReadTable(SavePath).GetInt("n", -1) == 1, $"{row}: the save holds {ReadTable(SavePath).GetInt("n", -1)}");
            Assert.Equal(2, ReadTable(SavePath).GetInt("later", 0));
            files.Release();
        }
        Assert.InRange(failures, 5, 100);
    }

    /// <summary>A data folder held as a run holds it, its save (n 1) and backup (n 0) read; the log cleared.</summary>
    private FailingCall HeldWithTwoSaves(string only = "")
    {
        Restart();
        if (Directory.Exists(SavesDir))
            Directory.Delete(SavesDir, recursive: true);
        WriteTable(SavePath, TableWith("n", 1));
        WriteTable(BackupPath, TableWith("n", 0));
        var files = new FailingCall { Only = only };
        files.Hold(FilesDir);
        Application.DataFolder = files;
        SaveUtility.LoadSaveFile();
        Assert.Equal(1, SaveUtility.GetInt("n"));
        Log.Clear();
        return files;
    }
}
