using Vqz.Engine.Platform;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public class SaveWriteFailureTests : SaveStoreTest
{
    /// <summary>
    /// Real file operations that fail from the numbered one on: that one and, when the machine "dies" there,
    /// every later one too (the clean-up after a crash never runs). Without a failure it records the steps.
    /// </summary>
    private sealed class FailingFiles(int failAt, bool dies) : DataFolder
    {
        private int step;

        public List<string> Steps { get; } = [];

        private bool Fails(string what)
        {
            Steps.Add(what);
            var n = step++;
            return failAt >= 0 && (n == failAt || (dies && n > failAt));
        }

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
            if (Fails("write " + Path.GetFileName(path)))
            {
                // A failing write leaves half a file behind, as a crash would.
                base.WriteDurably(path, bytes[..(bytes.Length / 2)]);
                throw new IOException($"simulated failure writing {path}");
            }
            base.WriteDurably(path, bytes);
        }

        public override void Replace(string source, string destination, string backup)
        {
            Next("replace " + Path.GetFileName(destination));
            base.Replace(source, destination, backup);
        }

        public override void Move(string source, string destination, bool overwrite)
        {
            Next("move " + Path.GetFileName(destination));
            base.Move(source, destination, overwrite);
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
    }

    /// <summary>The old table (n = 1, backup n = 0) on disk, n = 2 in memory.</summary>
    private void Prepare()
    {
        WriteTable(SavePath, TableWith("n", 1));
        WriteTable(BackupPath, TableWith("n", 0));
        SaveUtility.LoadSaveFile();
        Assert.Equal(1, SaveUtility.GetInt("n"));
        SaveUtility.SetInt("n", 2, save: false);
    }

    private List<string> StepsOfOneSave(bool skipBackup)
    {
        Prepare();
        var recorder = new FailingFiles(-1, dies: false);
        Application.DataFolder = recorder;
        SaveUtility.SaveLocalFile(skipBackup);
        Application.DataFolder = new DataFolder();
        return recorder.Steps;
    }

    public static TheoryData<bool, bool> Modes => new() { { false, false }, { false, true }, { true, false }, { true, true } };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_failure_at_any_step_of_a_write_leaves_the_old_or_the_new_table_readable(bool skipBackup, bool dies)
    {
        var steps = StepsOfOneSave(skipBackup);
        Assert.Contains(steps, s => s.StartsWith("write VQZ.sav.tmp", StringComparison.Ordinal));

        for (var failAt = 0; failAt < steps.Count; failAt++)
        {
            Restart();
            File.Delete(SavePath + ".tmp");
            Prepare();
            Application.DataFolder = new FailingFiles(failAt, dies);
            SaveUtility.SaveLocalFile(skipBackup);
            Application.DataFolder = new DataFolder();

            var what = $"failure at step {failAt} ({steps[failAt]}), {(dies ? "machine dies" : "write fails")}";
            var n = ReadTable(SavePath).GetInt("n", -1);
            Assert.True(n is 1 or 2, $"{what}: the save file holds n = {n}");
            if (File.Exists(BackupPath))
                Assert.True(ReadTable(BackupPath).GetInt("n", -1) is 0 or 1, what);
            if (!dies)
                Assert.False(File.Exists(SavePath + ".tmp"), $"{what}: the temporary file is left behind");

            // The table stays in memory and the next save writes it.
            SaveUtility.Save();
            Assert.Equal(2, ReadTable(SavePath).GetInt("n", -1));
        }
    }

    [Fact]
    public void A_write_that_does_not_read_back_as_written_keeps_the_previous_file()
    {
        Prepare();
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
