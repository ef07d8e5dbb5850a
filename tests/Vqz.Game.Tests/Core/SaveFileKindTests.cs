using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// A save file that is there but cannot be read as a file (a named pipe, a link to nothing) beside a good backup:
/// the start uses the backup without opening the odd entry, and the saves that follow never rotate the good backup away.
/// </summary>
public sealed class SaveFileKindTests : SaveStoreTest
{
    /// <summary>Two saves of a real player: the save file holds two figures, the backup one. The application is restarted.</summary>
    private void TwoSaves()
    {
        var p = Player.instance;
        p.AddCharacter(Sample.Kind(Sample.Kestrix));
        p.Save();
        p.AddCharacter(Sample.Kind(Sample.Gearvolt));
        p.Save();
        Assert.Equal(1, FiguresIn(BackupPath));
        Restart();
    }

    private static int FiguresIn(string path) =>
        SaveUtility.LoadDataFromString<PlayerData>(ReadTable(path).GetString("PlayerData"))!.characters.Count;

    /// <summary>
    /// Starts, saves twice and restarts: the backup's figure is there at each step and on disk after each save, and
    /// the start said why it used the backup.
    /// </summary>
    private void AssertTheBackupCarriesOn(string line)
    {
        var p = Player.instance;
        Assert.Single(p.characters);
        Assert.False(Log.Contains("Save File Doesn't Exist. Creating One..."));
        Assert.True(Log.Contains(SavePath, LogLevel.Error) && Log.Contains(line, LogLevel.Error), $"no error line says \"{line}\"");
        p.Save();
        p.Save();
        Assert.Equal(1, FiguresIn(SavePath));
        Assert.Equal(1, FiguresIn(BackupPath));
        Restart();
        Assert.Single(Player.instance.characters);
    }

    /// <summary>Real file operations; the save path's first entry is odd until something takes its place.</summary>
    private sealed class OddEntry(string path, bool toldApart) : DataFolder
    {
        private bool odd = true;

        public override FileProbe Probe(string p) => p == path && odd && toldApart ? FileProbe.NotAFile : base.Probe(p);

        public override byte[] ReadAll(string p, int limit)
        {
            if (p != path || !odd)
                return base.ReadAll(p, limit);
            if (toldApart)
                Assert.Fail($"\"{p}\" was opened for reading although it is not a regular file");
            // A link to nothing where the system cannot tell one: there at the look, not at the open.
            throw new FileNotFoundException("simulated: no such file", p);
        }

        public override Landing Move(string source, string destination, bool overwrite)
        {
            var landed = base.Move(source, destination, overwrite);
            odd &= source != path && destination != path;
            return landed;
        }

        public override Landing Replace(string source, string destination, string backup)
        {
            var landed = base.Replace(source, destination, backup);
            odd &= destination != path;
            return landed;
        }
    }

    [Theory]
    [InlineData(true, "not a regular file; it is not opened")]
    [InlineData(false, "was there but could not be opened; it is taken for an unreadable one")]
    public void A_save_file_that_cannot_be_opened_as_a_file_gives_way_to_the_backup_which_is_never_rotated_away(bool toldApart, string line)
    {
        TwoSaves();
        Application.DataFolder = new OddEntry(SavePath, toldApart);

        AssertTheBackupCarriesOn(line);
        Assert.Equal(2, FiguresIn(SavePath + ".corrupt"));
    }

    [Fact]
    public void A_save_file_that_is_a_link_to_nothing_gives_way_to_the_backup_and_is_kept_aside_as_a_link()
    {
        TwoSaves();
        File.Delete(SavePath);
        var nowhere = Path.Combine(Root, "nowhere", "VQZ.sav");
        File.CreateSymbolicLink(SavePath, nowhere);

        AssertTheBackupCarriesOn("a link to nothing, not a regular file; it is not opened");
        Assert.Equal(nowhere, new FileInfo(SavePath + ".corrupt").LinkTarget);
    }

    [Fact]
    public void A_save_file_that_is_a_link_to_a_save_outside_is_not_followed_and_what_it_leads_to_stays_as_it_was()
    {
        TwoSaves();
        var outside = Path.Combine(Root, "outside.sav");
        File.Move(SavePath, outside);
        File.CreateSymbolicLink(SavePath, outside);
        var before = File.ReadAllBytes(outside);

        AssertTheBackupCarriesOn("a link, not a regular file; it is not opened");
        Assert.Equal(before, File.ReadAllBytes(outside));
        Assert.Equal(outside, new FileInfo(SavePath + ".corrupt").LinkTarget);
    }

    [LinuxFact]
    public void A_save_file_that_is_a_named_pipe_gives_way_to_the_backup_without_being_opened()
    {
        TwoSaves();
        File.Delete(SavePath);
        NamedPipes.Make(SavePath);
        // Holding the pipe open to write, as a writer would: a read that opened it would then not wait, but fail.
        using (NamedPipes.HoldOpen(SavePath))
        {
            Assert.Equal("a named pipe", FileKinds.NotARegularFile(SavePath));
            AssertTheBackupCarriesOn("a named pipe, not a regular file; it is not opened");
        }
        Assert.Equal("a named pipe", FileKinds.NotARegularFile(SavePath + ".corrupt"));
    }

    [LinuxTheory]
    [InlineData("a folder with a file")]
    [InlineData("an empty folder")]
    [InlineData("a socket")]
    public void A_save_file_that_is_no_file_at_all_gives_way_to_the_backup_and_is_kept_aside_as_it_is(string what)
    {
        TwoSaves();
        File.Delete(SavePath);
        OddEntries.Make(SavePath, what, outside: "", length: 0);

        AssertTheBackupCarriesOn($"is unreadable: it is {OddEntries.Called(what)}, not a regular file; it is not opened");
        Assert.Equal(OddEntries.Called(what), DataFolder.NotARegularFile(SavePath + ".corrupt"));
    }

    [LinuxFact]
    public void A_named_pipe_left_at_the_temporary_name_does_not_stop_the_save()
    {
        StartWithSaveFile();
        var temp = SavePath + ".tmp";
        NamedPipes.Make(temp);
        using (NamedPipes.HoldOpen(temp))
            SaveUtility.SetInt("level", 4);

        Assert.Equal(4, ReadTable(SavePath).GetInt("level", 0));
        Assert.False(File.Exists(temp));
    }
}
