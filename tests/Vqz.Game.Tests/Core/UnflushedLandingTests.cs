/*
 * Drives the save store and the preferences through the situations in which they put a file in
 * place, with one folder flush failing right after a chosen file has landed. Each row of Landings
 * names a situation; Arrange prepares its files on a working disk, then the failing folder is
 * installed, and Act triggers the landing. The test compares files, values in play, log and
 * failure count with the row, then puts a working folder back and checks that a later save
 * survives a restart. The situation's text is the key shared by Landings, Arrange and Act, so all
 * three must spell it alike.
 */
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Game.Core;
using Vqz.TestStreams;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Every move, replace and kept copy of the save's and the preferences' files, with the folder's flush failing just
/// after it: the file stands where it was put, the game plays what stands at the save's name, the line says the file
/// is in place but may not outlast a crash (or, where nothing was put in place, that the previous file stays), the
/// run counts a failed write, and a later save still holds the progress.
/// </summary>
public sealed class UnflushedLandingTests : SaveStoreTest
{
    /// <summary>
    /// Bytes that cannot be read as a save table. Save and backup get different ones, so a file
    /// kept aside can be traced to where it came from.
    /// </summary>
    private static readonly byte[] DamagedSave = Encoding.UTF8.GetBytes("not a save table at all");
    private static readonly byte[] DamagedBackup = Encoding.UTF8.GetBytes("not a backup either");
    private const string MalformedPreferences = "{ not json";
    private const string UndecodableSnapshot = "not a snapshot at all";

    /// <summary>
    /// Files are written as name=content, separated by spaces; a number is the value of "n" in that
    /// table. For example "VQZ.sav=3 VQZ.bak=2" after a rotation means the new value is in the save
    /// and the former one in the backup. The value -1 stands for a table without "n", and the line
    /// may be only a part of the logged message.
    /// </summary>
    public static TheoryData<string, string, string?, string, int, string> Landings => new()
    {
        // Case, the name after whose landing the flush fails, a temporary file whose write fails first,
        // the files afterwards (- for none), the progress in play ("n", or the preference), the line.
        { "restore a missing save", "VQZ.sav", null, "VQZ.sav=1 VQZ.bak=-", 1,
            "The backup \"SAVES/VQZ.bak\" is restored as \"SAVES/VQZ.sav\", but it may not outlast a crash: Input/output error" },
        { "move the backup in place of a damaged save", "VQZ.sav", null, "VQZ.sav=1 VQZ.bak=- VQZ.sav.corrupt=damaged", 1,
            "The backup \"SAVES/VQZ.bak\" is moved in place as \"SAVES/VQZ.sav\", but it may not outlast a crash: Input/output error" },
        { "keep a damaged save aside", "VQZ.sav.corrupt", null, "VQZ.sav=1 VQZ.bak=- VQZ.sav.corrupt=damaged", 1,
            "The unreadable \"SAVES/VQZ.sav\" is kept as \"SAVES/VQZ.sav.corrupt\", but it may not outlast a crash: Input/output error" },
        { "keep a folder at the save's name aside", "VQZ.sav.corrupt", null, "VQZ.sav=1 VQZ.bak=- VQZ.sav.corrupt=folder", 1,
            "\"SAVES/VQZ.sav\" is kept as \"SAVES/VQZ.sav.corrupt\", but it may not outlast a crash: Input/output error" },
        { "keep a damaged backup aside", "VQZ.sav.1.corrupt", null, "VQZ.sav=- VQZ.bak=- VQZ.sav.corrupt=damaged VQZ.sav.1.corrupt=damaged-backup", -1,
            "The unreadable \"SAVES/VQZ.bak\" is kept as \"SAVES/VQZ.sav.1.corrupt\", but it may not outlast a crash: Input/output error" },
        { "move the old location's save", "VQZ.sav", null, "VQZ.sav=2 VQZ.bak=1 old/VQZ.sav=- old/VQZ.bak=-", 2,
            "Moved the save file of the old location \"OLD/VQZ.sav\" to \"SAVES/VQZ.sav\", but it may not outlast a crash: Input/output error" },
        { "move the old location's backup", "VQZ.bak", null, "VQZ.sav=2 VQZ.bak=1 old/VQZ.sav=- old/VQZ.bak=-", 2,
            "Moved its backup \"OLD/VQZ.bak\" to \"SAVES/VQZ.bak\", but it may not outlast a crash: Input/output error" },
        { "move the old location's backup beside a folder", "VQZ.bak", null, "VQZ.sav=1 VQZ.bak=- old/VQZ.bak=-", 1,
            "The backup of the old location \"OLD/VQZ.bak\" is moved to \"SAVES/VQZ.bak\", but it may not outlast a crash: Input/output error" },
        { "write the first save", "VQZ.sav", null, "VQZ.sav=-1 VQZ.bak=-", -1,
            "Writing \"SAVES/VQZ.sav\" put the new file in place, but it may not outlast a crash: Input/output error" },
        { "rotate a save", "VQZ.sav", null, "VQZ.sav=3 VQZ.bak=2", 3,
            "Writing \"SAVES/VQZ.sav\" put the new file in place, but it may not outlast a crash: Input/output error" },
        // The backup's own flush comes before the new file is moved in: that write did not happen.
        { "rotate a save, the backup's flush failing", "VQZ.bak", null, "VQZ.sav=2 VQZ.bak=2", 3,
            "Writing \"SAVES/VQZ.sav\" failed, the previous file stays: Input/output error" },
        { "save over a damaged file kept aside", "VQZ.sav", null, "VQZ.sav=3 VQZ.bak=- VQZ.sav.corrupt=damaged", 3,
            "Writing \"SAVES/VQZ.sav\" put the new file in place, but it may not outlast a crash: Input/output error" },
        { "copy the backup back after a failed write", "VQZ.sav", "VQZ.sav.tmp", "VQZ.sav=1 VQZ.bak=1", 3,
            "The backup \"SAVES/VQZ.bak\" was copied back to \"SAVES/VQZ.sav\", but the copy may not outlast a crash: Input/output error" },
        { "copy a delivered save", "VQZ.sav", null, "VQZ.sav=5", 5,
            "Copying to \"SAVES/VQZ.sav\" put the copy in place, but it may not outlast a crash: Input/output error" },
        { "keep an undecodable snapshot's text", "PlayerData.corrupt", null, "VQZ.sav=1 PlayerData.corrupt=snapshot", 1,
            "its text is kept in \"SAVES/PlayerData.corrupt\", but the copy may not outlast a crash (Input/output error" },
        { "write the preferences", "prefs.json", null, "prefs.json=7", 7,
            "Preferences file \"FILES/prefs.json\" was put in place, but it may not outlast a crash (Input/output error" },
        { "keep malformed preferences aside", "prefs.json.corrupt", null, "prefs.json=malformed prefs.json.corrupt=malformed", 0,
            "kept as \"FILES/prefs.json.corrupt\", but the copy may not outlast a crash (Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_file_put_in_place_whose_folder_does_not_flush_stands_there_and_is_said_to_and_a_later_save_keeps_the_progress(
        string step, string failingAfter, string? failingWrite, string afterwards, int inPlay, string line)
    {
        // Selects which of the two stores is examined below; just the two rows about preferences
        // contain this word.
        var preferences = step.Contains("preferences", StringComparison.Ordinal);
        Arrange(step);
        // Installed after Arrange, so that preparing the files, which may itself load and move
        // some, does not use up the single failure.
        Application.DataFolder = new FolderFlushFailingOnceAfter(failingAfter, failingWrite);

        Act(step);

        foreach (var entry in afterwards.Split(' '))
        {
            // Splits at the first equals sign: "VQZ.sav.1.corrupt=damaged-backup" gives the file
            // name and the word that Holds understands.
            var (name, held) = (entry[..entry.IndexOf('=')], entry[(entry.IndexOf('=') + 1)..]);
            Assert.True(Holds(PathOf(name), held), $"{step}: \"{name}\" should hold {held}");
        }
        // What is in play can be ahead of the disk: when the backup's flush fails during a
        // rotation, the file still holds 2 while the game goes on with 3.
        Assert.Equal(inPlay, preferences ? Preferences.GetInt("x", 0) : SaveUtility.GameSaveData.GetInt("n", -1));
        Assert.True(Log.Contains(Named(line), LogLevel.Error), $"{step}: no line \"{line}\"");
        // Phrases that would describe a different outcome from the one arranged. The failed
        // rotation does not trip the first, since its line has other words between "failed" and
        // the error.
        foreach (var opposite in (string[])["failed: Input/output error", "stays in place", "read where it lies", "cannot be kept aside", "could not be written"])
            Assert.False(Log.Contains(opposite, LogLevel.Error), $"{step}: a line says \"{opposite}\"");
        // One is also right where two things go wrong: when the backup is copied back, the failed
        // write and the copy's unflushed folder count together as one.
        Assert.Equal(1, preferences ? Preferences.FailedWrites : SaveUtility.FailedSaveWrites);
        Assert.Empty(Directory.GetFiles(Root, "*.tmp", SearchOption.AllDirectories));

        // A later save, the disk whole again, still holds what was in play.
        Application.DataFolder = new DataFolder();
        if (preferences)
        {
            Preferences.SetString("later", "yes");
            // Save returns true this time, in contrast to the same call in Act with the failing
            // folder.
            Assert.True(Preferences.Save());
            Restart();
            // The path is set again after the restart, and setting it is what reads the file.
            Preferences.FilePath = PathOf("prefs.json");
            Assert.Equal(inPlay, Preferences.GetInt("x", 0));
            return;
        }
        // Writes the whole table and not only the new key, so the earlier value must come along
        // even if it had not reached the disk before.
        SaveUtility.SetInt("later", 1);
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(inPlay, SaveUtility.GameSaveData.GetInt("n", -1));
        Assert.Equal(1, SaveUtility.GameSaveData.GetInt("later", 0));
    }

    /// <summary>
    /// Lays out the files a situation starts from. Two rows have no case here because they start
    /// with nothing on disk: the first save and the writing of the preferences.
    /// </summary>
    private void Arrange(string step)
    {
        switch (step)
        {
            case "restore a missing save":
                WriteTable(BackupPath, TableWith("n", 1));
                break;
            case "move the backup in place of a damaged save" or "keep a damaged save aside":
                WriteBytes(SavePath, DamagedSave);
                WriteTable(BackupPath, TableWith("n", 1));
                break;
            case "keep a folder at the save's name aside":
                // A folder takes the save's name, so there is no file to read or replace there
                // until it has been moved aside.
                Directory.CreateDirectory(SavePath);
                WriteTable(BackupPath, TableWith("n", 1));
                break;
            case "keep a damaged backup aside":
                WriteBytes(SavePath, DamagedSave);
                WriteBytes(BackupPath, DamagedBackup);
                break;
            case "move the old location's save" or "move the old location's backup":
                WriteTable(PathOf("old/VQZ.sav"), TableWith("n", 2));
                WriteTable(PathOf("old/VQZ.bak"), TableWith("n", 1));
                break;
            case "move the old location's backup beside a folder":
                Directory.CreateDirectory(PathOf("old/VQZ.sav"));
                WriteTable(PathOf("old/VQZ.bak"), TableWith("n", 1));
                break;
            case "rotate a save" or "rotate a save, the backup's flush failing" or "copy the backup back after a failed write":
                WriteTable(SavePath, TableWith("n", 2));
                WriteTable(BackupPath, TableWith("n", 1));
                // The values must be in memory before the write, so that the save under test is a
                // rotation and not the first load.
                Loaded();
                break;
            case "save over a damaged file kept aside":
                WriteBytes(SavePath, DamagedSave);
                // This load already moves the damaged file aside, on a working disk, so the
                // landing under test is just the save that follows.
                Loaded();
                break;
            case "copy a delivered save":
                WriteTable(StreamingDir + "/VQZ.sav", TableWith("n", 5));
                break;
            case "keep malformed preferences aside":
                WriteBytes(PathOf("prefs.json"), Encoding.UTF8.GetBytes(MalformedPreferences));
                break;
            case "keep an undecodable snapshot's text":
                // The table itself is readable and keeps n = 1; only the player data inside it
                // cannot be decoded, so the save stays and that text alone is copied out.
                var table = TableWith("n", 1);
                table.SetString(SaveUtility.PlayerDataKey, UndecodableSnapshot);
                WriteTable(SavePath, table);
                break;
        }
    }

    /// <summary>
    /// Performs the one operation whose landing is tested. Situations that arise while loading,
    /// including the first save, share the default arm.
    /// </summary>
    private void Act(string step)
    {
        switch (step)
        {
            case "rotate a save" or "rotate a save, the backup's flush failing" or "save over a damaged file kept aside":
                // SetInt writes to disk at once unless told otherwise, so no separate save call is
                // needed.
                SaveUtility.SetInt("n", 3);
                break;
            case "copy the backup back after a failed write":
                // Removed while the game ran: the failed write gets the backup back to its name.
                File.Delete(SavePath);
                SaveUtility.SetInt("n", 3);
                break;
            case "copy a delivered save":
                // The copy only puts the file in place; the load afterwards brings its n = 5 into
                // play.
                SaveUtility.CopySave();
                SaveUtility.LoadSaveFile();
                break;
            case "write the preferences":
                Preferences.FilePath = PathOf("prefs.json");
                Preferences.SetInt("x", 7);
                // False although the new file is in place: a write that may not outlast a crash is
                // not reported as a success.
                Assert.False(Preferences.Save());
                break;
            case "keep malformed preferences aside":
                // Setting the path reads the file, so the malformed text is found and copied aside
                // right here.
                Preferences.FilePath = PathOf("prefs.json");
                break;
            default:
                SaveUtility.LoadSaveFile();
                break;
        }
    }

    /// <summary>The store has read the files as they stand, on a whole disk.</summary>
    private static void Loaded()
    {
        SaveUtility.LoadSaveFile();
        // Drops the lines logged while preparing, so the test finds just those of the operation
        // under test.
        Log.Clear();
    }

    /// <summary>
    /// Turns the short names of the table into paths: "old/" is cut off and leads to the old
    /// location, names starting with "prefs" lie in the files folder, anything else in the saves
    /// folder. Two files named VQZ.sav can thus be told apart.
    /// </summary>
    private string PathOf(string name) => name.StartsWith("old/", StringComparison.Ordinal) ? PersistentDir + "/" + name[4..]
        : name.StartsWith("prefs", StringComparison.Ordinal) ? Path.Combine(FilesDir, name)
        : SavesDir + "/" + name;

    /// <summary>
    /// Replaces the placeholders in an expected line with this run's folders. FILES takes the
    /// platform's separator because PathOf joins that path with Path.Combine, while the others are
    /// joined with a slash.
    /// </summary>
    private string Named(string line) =>
        line.Replace("SAVES/", SavesDir + "/", StringComparison.Ordinal).Replace("OLD/", PersistentDir + "/", StringComparison.Ordinal)
            .Replace("FILES/", FilesDir + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Checks one name against the word or number of the table. The order of the arms matters:
    /// words come first, then numbers in a .json file, found as text such as "x": 7, and last
    /// numbers in a save table. "-" asks that neither a file nor a folder is there, whereas "-1"
    /// falls through to the last arm and needs a readable table without "n".
    /// </summary>
    private static bool Holds(string path, string held) => held switch
    {
        "-" => !File.Exists(path) && !Directory.Exists(path),
        "folder" => Directory.Exists(path),
        "damaged" => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(DamagedSave),
        "damaged-backup" => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(DamagedBackup),
        "malformed" => File.Exists(path) && File.ReadAllText(path) == MalformedPreferences,
        "snapshot" => File.Exists(path) && File.ReadAllText(path) == UndecodableSnapshot,
        _ when path.EndsWith(".json", StringComparison.Ordinal) => File.Exists(path) && File.ReadAllText(path).Contains($"\"x\": {held}", StringComparison.Ordinal),
        _ => File.Exists(path) && ReadTable(path).GetInt("n", -1) == int.Parse(held, System.Globalization.CultureInfo.InvariantCulture),
    };

    private static void WriteBytes(string path, byte[] bytes)
    {
        // The folder may not exist yet for the first file of a situation, and WriteAllBytes does
        // not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
