/*
 * Breaks the writing of the save file at its disk operations and checks what is left on disk, in
 * the counters and in the log. FailingFiles stands in for the game's data folder: one run without
 * failures records the steps of a save, then the main theory repeats the save once for each step
 * and fails it there. The remaining tests use folders with one particular fault, a failing flush
 * or a short write. Each test calls Prepare first and only then installs the failing folder, so
 * the starting files are written undisturbed.
 */
using Microsoft.Win32.SafeHandles;
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.TestStreams;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// The number n tells the tables apart: 0 is the old backup, 1 the save on disk, 2 the table in
/// memory and 5 a delivered save.
/// </summary>
public class SaveWriteFailureTests : SaveStoreTest
{
    /// <summary>
    /// Real file operations that fail from the numbered one on: that one and, when the machine "dies" there,
    /// every later one too (the clean-up after a crash never runs). Without a failure it records the steps.
    /// </summary>
    private sealed class FailingFiles(int failAt, bool dies, bool linksRefused = false) : DataFolder
    {
        /// <summary>
        /// Number of the next operation, counted from 0, which makes it the index of that operation
        /// in Steps.
        /// </summary>
        private int step;

        public List<string> Steps { get; } = [];

        /// <summary>
        /// Records the operation, then decides its fate. With failAt 3 only operation 3 fails, and
        /// clean-up can still run; if the machine dies, 3, 4 and all later ones fail. With -1
        /// nothing fails.
        /// </summary>
        private bool Fails(string what)
        {
            Steps.Add(what);
            var n = step++;
            return failAt >= 0 && (n == failAt || (dies && n > failAt));
        }

        /// <summary>
        /// Throws before the real operation runs, so a failed step has changed nothing on disk.
        /// </summary>
        private void Next(string what)
        {
            if (Fails(what))
                throw new IOException($"simulated failure at {what}");
        }

        public override bool Exists(string path)
        {
            Next("exists " + Path.GetFileName(path));
            return base.Exists(path);
        }

        public override byte[] ReadAll(string path, int limit)
        {
            Next("read " + Path.GetFileName(path));
            return base.ReadAll(path, limit);
        }

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // Uses Fails directly because a failed write, unlike the other operations, must leave
            // something behind: of 101 bytes the first 50 are written.
            if (Fails("write " + Path.GetFileName(path)))
            {
                // A failing write leaves half a file behind, as a crash would.
                base.WriteDurably(path, bytes[..(bytes.Length / 2)]);
                throw new IOException($"simulated failure writing {path}");
            }
            base.WriteDurably(path, bytes);
        }

        public override Landing Replace(string source, string destination, string backup)
        {
            Next("replace " + Path.GetFileName(destination));
            return base.Replace(source, destination, backup);
        }

        public override Landing Move(string source, string destination, bool overwrite)
        {
            Next("move " + Path.GetFileName(destination));
            return base.Move(source, destination, overwrite);
        }

        public override void Delete(string path)
        {
            Next("delete " + Path.GetFileName(path));
            base.Delete(path);
        }

        public override void CreateDirectory(string path)
        {
            Next("mkdir");
            base.CreateDirectory(path);
        }

        public override bool DirectoryExists(string path)
        {
            Next("dir?");
            return base.DirectoryExists(path);
        }

        // The disk's own steps inside each of those.

        protected override void Rename(string source, string destination, bool replace)
        {
            Next($"rename {Path.GetFileName(source)} to {Path.GetFileName(destination)}");
            base.Rename(source, destination, replace);
        }

        protected override int Link(string existing, string newPath)
        {
            // The attempt counts as a step even when links are refused, so the save's other way of
            // making the backup gets steps of its own after it.
            Next($"link {Path.GetFileName(existing)} as {Path.GetFileName(newPath)}");
            // A file system without links refuses each, as the system says it.
            return linksRefused ? 1 : base.Link(existing, newPath);
        }

        protected override void SyncFile(SafeFileHandle file, string path)
        {
            Next("flush " + Path.GetFileName(path));
            base.SyncFile(file, path);
        }

        protected override void SyncFolder(string folder)
        {
            Next("flush the folder " + Path.GetFileName(folder));
            base.SyncFolder(folder);
        }
    }

    /// <summary>The old table (n = 1, backup n = 0) on disk, n = 2 in memory.</summary>
    private void Prepare()
    {
        // Written straight to disk, past the data folder. The value in memory is then changed
        // without saving, so the file keeps 1 until the test itself saves.
        WriteTable(SavePath, TableWith("n", 1));
        WriteTable(BackupPath, TableWith("n", 0));
        SaveUtility.LoadSaveFile();
        Assert.Equal(1, SaveUtility.GetInt("n"));
        SaveUtility.SetInt("n", 2, save: false);
    }

    private List<string> StepsOfOneSave(bool skipBackup, bool linksRefused)
    {
        Prepare();
        // Installed only after Prepare, so the list starts with the first operation of the save.
        // The main theory does the same, which keeps its step numbers equal to these.
        var recorder = new FailingFiles(-1, dies: false, linksRefused);
        Application.DataFolder = recorder;
        SaveUtility.SaveLocalFile(skipBackup);
        Application.DataFolder = new DataFolder();
        return recorder.Steps;
    }

    public static TheoryData<bool, bool, bool> Modes()
    {
        // Two choices for each of the three switches give eight cases.
        var modes = new TheoryData<bool, bool, bool>();
        foreach (var skipBackup in (bool[])[false, true])
        {
            foreach (var dies in (bool[])[false, true])
            {
                foreach (var linksRefused in (bool[])[false, true])
                    modes.Add(skipBackup, dies, linksRefused);
            }
        }
        return modes;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_failure_at_any_step_of_a_write_leaves_the_old_or_the_new_table_readable_and_a_whole_backup(bool skipBackup, bool dies, bool linksRefused)
    {
        var steps = StepsOfOneSave(skipBackup, linksRefused);
        // Makes sure the recorded run went through the steps that matter; without them the loop
        // below could pass while testing little. Without links the backup is a copy that needs its
        // own flush.
        Assert.Contains(steps, s => s.StartsWith("write VQZ.sav.tmp", StringComparison.Ordinal));
        Assert.Contains("flush VQZ.sav.tmp", steps);
        if (!skipBackup)
            Assert.Contains(linksRefused ? "flush VQZ.bak.tmp" : "link VQZ.sav as VQZ.bak.tmp", steps);

        for (var failAt = 0; failAt < steps.Count; failAt++)
        {
            // Each round starts from a restarted store with no leftovers. A temporary file kept
            // from a round where the machine died could change which steps the next save takes,
            // and the failure would hit another one than its message names.
            Restart();
            foreach (var left in Directory.GetFiles(SavesDir, "*.tmp"))
                File.Delete(left);
            Prepare();
            Application.DataFolder = new FailingFiles(failAt, dies, linksRefused);
            SaveUtility.SaveLocalFile(skipBackup);
            // Read before the working folder returns and before the second save, so it counts this
            // one failed save.
            var failed = SaveUtility.FailedSaveWrites;
            Application.DataFolder = new DataFolder();

            var what = $"failure at step {failAt} ({steps[failAt]}), {(dies ? "machine dies" : "write fails")}";
            // A table without the number gives -1 and fails, so a readable but empty file does not
            // pass.
            var n = ReadTable(SavePath).GetInt("n", -1);
            Assert.True(n is 1 or 2, $"{what}: the save file holds n = {n}");
            // A write that did not land is reported so; the backup stands whole at every step.
            if (n == 1)
                Assert.True(failed == 1, $"{what}: the write did not land and is not reported");
            Assert.True(File.Exists(BackupPath), $"{what}: no backup stands");
            // 0 is the untouched backup and 1 the previous save moved into its place. A 2 would
            // mean the backup was made from the table being written.
            Assert.True(ReadTable(BackupPath).GetInt("n", -1) is 0 or 1, what);
            // After a crash no clean-up runs, so the temporary file may remain in that case only.
            if (!dies)
                Assert.False(File.Exists(SavePath + ".tmp"), $"{what}: the temporary file is left behind");

            // The table stays in memory and the next save writes it.
            SaveUtility.Save();
            Assert.Equal(2, ReadTable(SavePath).GetInt("n", -1));
        }
    }

    [Fact]
    public void A_save_whose_flush_to_the_disk_fails_is_a_failed_write_and_the_previous_save_and_backup_stay()
    {
        // The flush fails on the temporary file, before it can take the save's place, so nothing
        // under the final names may have changed.
        Prepare();
        Application.DataFolder = new FailingFlush(SaveUtility.fileName + ".tmp");

        SaveUtility.Save();

        Assert.Equal(1, SaveUtility.FailedSaveWrites);
        // A write that failed must not be counted as done as well.
        Assert.Equal(0, SaveUtility.SaveFileWrites);
        Assert.True(Engine.Diagnostics.Log.Contains($"Writing \"{SavePath}\" failed, the previous file stays: Input/output error", Engine.Diagnostics.LogLevel.Error));
        Assert.Equal(1, ReadTable(SavePath).GetInt("n", -1));
        // Still 0, so the backup must not be renewed until the new file is safely on disk.
        Assert.Equal(0, ReadTable(BackupPath).GetInt("n", -1));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_delivered_save_copied_over_the_save_file_whose_write_fails_is_a_failed_write_and_the_save_stays()
    {
        Prepare();
        // The value 5 occurs nowhere else, so reading 1 afterwards proves that the delivered file
        // did not land.
        WriteTable(StreamingDir + "/VQZ.sav", TableWith("n", 5));
        Application.DataFolder = new FailingFlush(SaveUtility.fileName + ".tmp");

        SaveUtility.CopySave();

        Assert.Equal(1, SaveUtility.FailedSaveWrites);
        Assert.True(Engine.Diagnostics.Log.Contains($"Copying \"{StreamingDir}/VQZ.sav\" to \"{SavePath}\" failed: Input/output error", Engine.Diagnostics.LogLevel.Error));
        Assert.Equal(1, ReadTable(SavePath).GetInt("n", -1));
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    [Fact]
    public void A_save_in_place_whose_folder_does_not_flush_is_a_failed_write_that_says_the_new_file_stands()
    {
        Prepare();
        // The failure comes after the move, when the previous file can no longer be kept. The save
        // therefore counts as failed although the new table is readable.
        Application.DataFolder = new FailingFolderFlushAfterMoveTo(SaveUtility.fileName);

        SaveUtility.Save();

        Assert.Equal(1, SaveUtility.FailedSaveWrites);
        Assert.Equal(2, ReadTable(SavePath).GetInt("n", -1));
        Assert.True(Engine.Diagnostics.Log.Contains($"Writing \"{SavePath}\" put the new file in place, but it may not outlast a crash: Input/output error", Engine.Diagnostics.LogLevel.Error));
        // Telling the reader of the log that the previous file stays would be untrue here, so this
        // case needs its own wording.
        Assert.False(Engine.Diagnostics.Log.Contains("the previous file stays", Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_write_that_does_not_read_back_as_written_keeps_the_previous_file()
    {
        Prepare();
        // Nothing throws in this case: only reading the file back and comparing it can reveal the
        // loss, and that has to happen before the old file is replaced.
        Application.DataFolder = new ShortWrites();
        SaveUtility.Save();
        Assert.Equal(1, ReadTable(SavePath).GetInt("n", -1));
        Assert.Equal(0, ReadTable(BackupPath).GetInt("n", -1));
        Assert.True(Engine.Diagnostics.Log.Contains("did not read back as it was written"));
    }

    /// <summary>A disk that silently drops the last byte of every write.</summary>
    private sealed class ShortWrites : DataFolder
    {
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes) => base.WriteDurably(path, bytes[..^1]);
    }
}
