/*
 * Drives the save store over real files in a test folder and checks three results: the table in
 * memory, the files left on disk and the log. Most tests lay out files at SavePath, BackupPath or
 * the old location, load once, then save through SetInt or Save and read the files back with
 * ReadTable. SaveUtility holds the loaded table statically, so a test that needs a second start
 * calls Restart before it loads again. A replaced Application.DataFolder has to be in place before
 * the load that should meet it.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.SavePeer;

namespace Vqz.Game.Tests.Core;

public class SaveFileTests : SaveStoreTest
{
    /// <summary>
    /// The table in memory keeps version -1, the mark of one that came from no file, while the file
    /// written from it holds 1.
    /// </summary>
    [Fact]
    public void First_start_writes_an_empty_table_without_backup_and_keeps_playing_on_the_table_it_wrote()
    {
        SaveUtility.LoadSaveFile();
        var first = SaveUtility.GameSaveData;
        Assert.Equal(-1, first.saveVersion);
        Assert.True(Log.Contains("Got internal path: " + FilesDir));
        Assert.True(Log.Contains("File Not Found, Creating A New Save File if there's no migration"));
        Assert.True(File.Exists(SavePath));
        Assert.False(File.Exists(BackupPath));
        Assert.Equal(1, ReadTable(SavePath).saveVersion);

        // The same instance and the missing "Local File Found" line show that the later access did
        // not read the new file back. No .tmp file may stay behind after the write.
        Assert.Same(first, SaveUtility.GameSaveData);
        Assert.False(Log.Contains("Local File Found:" + SavePath));
        Assert.Empty(Directory.GetFiles(SavesDir, "*.tmp"));
    }

    /// <summary>
    /// Null and "" log the fallback; a folder name that leads nowhere ends in the same place
    /// without that line.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("does-not-exist", false)]
    public void Without_a_usable_files_folder_saves_go_to_the_persistent_data_folder(string? files, bool logsFallback)
    {
        // Null and "" are handed over as they are: Path.Combine would throw on null and give Root
        // itself for "".
        Application.FilesDirectory = files is null or "" ? files : Path.Combine(Root, files);
        SaveUtility.Save();
        Assert.True(File.Exists(PersistentDir + "/saves/VQZ.sav"));
        Assert.Equal(logsFallback, Log.Contains("Using fallback path"));
    }

    /// <summary>
    /// Levels 3 and 2 tell the two old files apart, so a swap of save and backup would show.
    /// </summary>
    [Fact]
    public void A_save_and_backup_of_the_old_location_are_moved_into_the_save_folder_and_read()
    {
        WriteTable(PersistentDir + "/VQZ.sav", TableWith("level", 3));
        WriteTable(PersistentDir + "/VQZ.bak", TableWith("level", 2));

        SaveUtility.LoadSaveFile();
        Assert.Equal(3, SaveUtility.GetInt("level"));
        Assert.False(File.Exists(PersistentDir + "/VQZ.sav"));
        Assert.False(File.Exists(PersistentDir + "/VQZ.bak"));
        // Loading alone must not rotate: the backup still holds 2, not the 3 of the save beside
        // it.
        Assert.Equal(2, ReadTable(BackupPath).GetInt("level", 0));
    }

    /// <summary>
    /// The name of the old save is taken by something that holds no table, so the only readable
    /// level is the backup's 7.
    /// </summary>
    [Fact]
    public void A_folder_at_the_old_location_s_save_name_gives_way_to_the_old_backup_which_is_moved_in_and_read()
    {
        Directory.CreateDirectory(PersistentDir + "/VQZ.sav");
        WriteTable(PersistentDir + "/VQZ.bak", TableWith("level", 7));

        SaveUtility.LoadSaveFile();
        Assert.Equal(7, SaveUtility.GetInt("level"));
        Assert.True(Log.Contains($"The save file of the old location \"{PersistentDir}/VQZ.sav\" is a folder and stays there; its backup is moved to \"{BackupPath}\" and read instead.", LogLevel.Error));
        Assert.True(Directory.Exists(PersistentDir + "/VQZ.sav"));

        // The next save keeps the old backup's table as the backup.
        SaveUtility.SetInt("level", 8);
        Assert.Equal(8, ReadTable(SavePath).GetInt("level", 0));
        Assert.Equal(7, ReadTable(BackupPath).GetInt("level", 0));
    }

    /// <summary>
    /// Migration returns false when the save folder already has a save. Level 4 wins over the old
    /// location's 1, and the old file is left where it is.
    /// </summary>
    [Fact]
    public void A_save_of_the_old_location_never_replaces_one_in_the_save_folder()
    {
        WriteTable(PersistentDir + "/VQZ.sav", TableWith("level", 1));
        WriteTable(SavePath, TableWith("level", 4));
        Assert.False(SaveUtility.MigrateSaveFile());
        SaveUtility.LoadSaveFile();
        Assert.Equal(4, SaveUtility.GetInt("level"));
        Assert.True(File.Exists(PersistentDir + "/VQZ.sav"));
    }

    /// <summary>
    /// Each name both labels a test case and picks an arm in Unreadable. A new name needs an arm of
    /// its own there, because the last arm turns every other name into a serialized snapshot.
    /// </summary>
    public static TheoryData<string> UnreadableContents => ["random bytes", "empty", "truncated", "unversioned table", "snapshot instead of a table"];

    /// <summary>
    /// The contents are the same on every run, so they can be compared byte for byte later. The
    /// "random" bytes follow i * 37 + 11 cut to a byte: 11, 48, 85 and, for i = 7, 270 - 256 = 14.
    /// "truncated" starts as a valid stream and breaks off after 40 bytes; the last two kinds are
    /// whole streams that hold no acceptable table.
    /// </summary>
    private static byte[] Unreadable(string kind) => kind switch
    {
        "random bytes" => [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11))],
        "empty" => [],
        "truncated" => SaveFormat.Serialize(TableWith("level", 9))[..40],
        "unversioned table" => BinaryPeer.Serialize(new Peer.Unversioned.GameData { keyValueStringData = [], keyValueIntData = [] }),
        _ => SaveFormat.Serialize(SaveSamples.Player()),
    };

    [Theory]
    [MemberData(nameof(UnreadableContents))]
    public void An_unreadable_save_file_gives_way_to_its_backup_and_is_kept_aside(string kind)
    {
        var bad = Unreadable(kind);
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(SavePath, bad);
        WriteTable(BackupPath, TableWith("level", 5));

        SaveUtility.LoadSaveFile();
        Assert.Equal(5, SaveUtility.GetInt("level"));
        Assert.True(Log.Contains("Error Loading File", LogLevel.Error));
        Assert.True(Log.Contains("Backup Found, Attempt To Load: " + BackupPath));
        // The backup is moved into the save file's place, not copied, so its own name is free
        // until the next save.
        Assert.False(File.Exists(BackupPath));
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".corrupt"));

        // The file at SavePath is now the former backup and readable, so this save rotates it
        // back: 5 becomes the backup and 6 the save.
        SaveUtility.SetInt("level", 6);
        Assert.Equal(5, ReadTable(BackupPath).GetInt("level", 0));
        Assert.Equal(6, ReadTable(SavePath).GetInt("level", 0));
    }

    /// <summary>
    /// With nothing to fall back on, the load ends in an empty table of version -1 instead of an
    /// exception.
    /// </summary>
    [Fact]
    public void An_unreadable_save_file_without_backup_starts_empty_and_the_next_save_replaces_it_without_a_backup()
    {
        var bad = Unreadable("random bytes");
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(SavePath, bad);

        SaveUtility.LoadSaveFile();
        Assert.Equal(-1, SaveUtility.GameSaveData.saveVersion);
        Assert.True(Log.Contains("Backup File Not Found: " + BackupPath));

        // Rotating here would turn the unreadable bytes into the backup. They end up under
        // .corrupt instead, and no backup exists until a good save has been replaced.
        SaveUtility.SetInt("level", 1);
        Assert.True(Log.Contains("Local file corrupt so not storing as backup"));
        Assert.False(File.Exists(BackupPath));
        Assert.Equal(bad, File.ReadAllBytes(SavePath + ".corrupt"));
        Assert.Equal(1, SaveUtility.GetInt("level"));
        Assert.Equal(1, ReadTable(SavePath).GetInt("level", 0));
    }

    [Fact]
    public void An_unreadable_save_file_and_an_unreadable_backup_are_each_kept_aside_under_their_own_name()
    {
        // The two contents differ, 500 bytes against 40, so the checks below can tell which file
        // went under which name.
        var badSave = Unreadable("random bytes");
        var badBackup = Unreadable("truncated");
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(SavePath, badSave);
        File.WriteAllBytes(BackupPath, badBackup);

        SaveUtility.LoadSaveFile();
        Assert.Equal(-1, SaveUtility.GameSaveData.saveVersion);
        Assert.True(Log.Contains("Error Loading Backup File", LogLevel.Error));
        SaveUtility.SetInt("level", 1);

        // Both names are built from SavePath. The save takes .corrupt, and the backup gets the
        // numbered name, so neither overwrites the other.
        Assert.Equal(badSave, File.ReadAllBytes(SavePath + ".corrupt"));
        Assert.Equal(badBackup, File.ReadAllBytes(SavePath + ".1.corrupt"));
        Assert.Equal(1, ReadTable(SavePath).GetInt("level", 0));
    }

    /// <summary>A save file out of reach for now: it can be neither read nor moved.</summary>
    private sealed class SaveOutOfReach(string savePath) : DataFolder
    {
        /// <summary>
        /// Only the exact save path fails; other paths, the backup's among them, are read from
        /// disk.
        /// </summary>
        public override byte[] ReadAll(string path, int limit) =>
            path == savePath ? throw new IOException("simulated: the file is locked") : base.ReadAll(path, limit);

        public override Landing Move(string source, string destination, bool overwrite)
        {
            // Both directions are refused, so the save can neither be put aside nor be overwritten
            // by the backup. Replace stays the real one, which is why the test only loads, and
            // does not save, while this folder is in use.
            if (source == savePath || destination == savePath)
                throw new IOException("simulated: the file is locked");
            return base.Move(source, destination, overwrite);
        }
    }

    /// <summary>
    /// The backup's 6 is played on, but the locked file holds the newer 7. Moving the backup over
    /// it would lose that progress, so both files must stay as they are.
    /// </summary>
    [Fact]
    public void A_save_file_out_of_reach_is_never_replaced_by_the_backup_whose_values_are_read_instead()
    {
        WriteTable(SavePath, TableWith("level", 7));
        WriteTable(BackupPath, TableWith("level", 6));
        var newest = File.ReadAllBytes(SavePath);
        Application.DataFolder = new SaveOutOfReach(SavePath);

        SaveUtility.LoadSaveFile();
        Assert.Equal(6, SaveUtility.GetInt("level"));
        Assert.True(Log.Contains("stays in place", LogLevel.Error));
        Assert.Equal(newest, File.ReadAllBytes(SavePath));
        Assert.Equal(6, ReadTable(BackupPath).GetInt("level", 0));

        // Once the file is within reach again, the next start reads it.
        Application.DataFolder = new DataFolder();
        // Level 7 after the restart proves that the earlier load, which gave 6, did no harm to the
        // newer file.
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(7, SaveUtility.GetInt("level"));
    }

    /// <summary>
    /// An empty table written here would, one save later, push the good backup out. The load
    /// therefore takes the backup's 8 first.
    /// </summary>
    [Fact]
    public void A_missing_save_file_beside_a_backup_restores_the_backup_instead_of_writing_an_empty_table()
    {
        WriteTable(BackupPath, TableWith("level", 8));

        SaveUtility.LoadSaveFile();
        Assert.Equal(8, SaveUtility.GetInt("level"));
        Assert.True(Log.Contains("restoring the backup", LogLevel.Warning));

        // Saving the restored table unchanged leaves 8 in both files; an empty table in either
        // would read as the default 0.
        SaveUtility.Save();
        Assert.Equal(8, ReadTable(BackupPath).GetInt("level", 0));
        Assert.Equal(8, ReadTable(SavePath).GetInt("level", 0));
    }

    /// <summary>
    /// SetInt writes to disk at once, so two calls are two saves: the file with 1 becomes the
    /// backup when 2 is written.
    /// </summary>
    [Fact]
    public void Two_saves_in_a_row_make_the_first_write_the_backup_of_the_second()
    {
        SaveUtility.SetInt("n", 1);
        SaveUtility.SetInt("n", 2);
        Assert.Equal(1, ReadTable(BackupPath).GetInt("n", 0));
        Assert.Equal(2, ReadTable(SavePath).GetInt("n", 0));
    }

    /// <summary>
    /// The legacy class has neither sortIndex nor keyValueIntData. They must come back as -1 and an
    /// empty list, not as 0 and null.
    /// </summary>
    [Fact]
    public void A_table_without_its_optional_members_loads_with_their_defaults()
    {
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(SavePath, BinaryPeer.Serialize(new Peer.Legacy.GameData
        {
            saveVersion = 1,
            keyValueStringData = [new Peer.SerializedStringData { key = "AFTER_BATTLE_CONVO", value = "Intro" }],
        }));
        SaveUtility.LoadSaveFile();
        var table = SaveUtility.GameSaveData;
        Assert.Equal((1, -1), (table.saveVersion, table.sortIndex));
        Assert.Empty(table.keyValueIntData);
        Assert.Equal("Intro", SaveUtility.GetString("AFTER_BATTLE_CONVO"));
    }

    [Fact]
    public void Truncated_and_mutated_save_files_never_throw_and_never_lose_the_good_backup()
    {
        var good = SaveSamples.Table();
        good.SetString("PlayerData", SaveUtility.Encode(SaveSamples.Player(figures: 2)));
        var bytes = SaveFormat.Serialize(good);
        var backup = SaveFormat.Serialize(TableWith("backup", 1));
        // A fixed seed damages the same bytes on every run, so a failing round can be repeated.
        var random = new Random(3);

        for (var round = 0; round < 400; round++)
        {
            byte[] damaged;
            if (round < 200)
            {
                // Cuts grow evenly from nothing: round 0 keeps no bytes, round 100 half of them,
                // and round 199 still misses the end.
                damaged = bytes[..(round * bytes.Length / 200)];
            }
            else
            {
                damaged = (byte[])bytes.Clone();
                // XOR with 1 to 255 changes the chosen byte for certain; a 0 would leave the
                // stream intact.
                damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
            }
            // Both files are written anew in each round, because the round before may have moved
            // the backup away.
            Restart();
            Directory.CreateDirectory(SavesDir);
            File.WriteAllBytes(SavePath, damaged);
            File.WriteAllBytes(BackupPath, backup);

            SaveUtility.LoadSaveFile();
            var table = SaveUtility.GameSaveData;

            // Either the damaged file still read as a table and the backup is untouched, or the backup took its place.
            if (File.Exists(BackupPath))
                Assert.Equal(backup, File.ReadAllBytes(BackupPath));
            else
                Assert.Equal((1, 1), (table.saveVersion, table.GetInt("backup", 0)));
            // A damaged table can still load while the snapshot text inside it is broken. This
            // call must cope with that too, as any exception ends the test.
            SaveUtility.LoadPlayerDataOrBackup();
        }
    }

    /// <summary>
    /// The same component has to survive a scene change, since it sits in the DontDestroyOnLoad
    /// scene and not in the one being replaced.
    /// </summary>
    [Fact]
    public void The_store_component_is_made_on_first_use_and_kept_across_scene_loads()
    {
        var component = SaveUtility.instance;
        Assert.Same(component, SaveUtility.instance);
        Assert.Equal("SaveUtility", component.SceneObject.Name);
        Step();
        Assert.Equal("DontDestroyOnLoad", component.SceneObject.SceneName);
        SceneManager.LoadScene(GameSetup.FirstScene);
        Step();
        Assert.False(component.IsDestroyed);
    }

    [Fact]
    public void A_delivered_save_file_is_copied_into_the_save_folder()
    {
        WriteTable(StreamingDir + "/VQZ.sav", TableWith("edition", 1));
        WriteTable(StreamingDir + "/Event.sav", TableWith("edition", 2));
        // Puts a save file in place first, so that the copy has something to delete and the
        // "File.Delete" line can appear.
        SaveUtility.Save();
        _ = SaveUtility.instance;

        SaveUtility.CopySave();
        Assert.True(Log.Contains("File.Exists " + StreamingDir + "/VQZ.sav"));
        Assert.True(Log.Contains("File.Delete " + SavePath));
        Assert.Equal(1, ReadTable(SavePath).GetInt("edition", 0));

        // The target may differ from the source name. The table in memory is not the copied one
        // until LoadSaveFile runs again.
        SaveUtility.CopySave("Event.sav", "VQZ.sav");
        SaveUtility.LoadSaveFile();
        Assert.Equal(2, SaveUtility.GetInt("edition"));

        // Packed files are fetched by address.
        Application.StreamingAssetsPath = new Uri(StreamingDir).AbsoluteUri;
        SaveUtility.CopySave("VQZ.sav", "Copy.sav");
        Assert.Equal(1, ReadTable(SavesDir + "/Copy.sav").GetInt("edition", 0));

        // Inside the application's archive they come through the platform's blocking request.
        var network = new Vqz.Engine.Platform.HeadlessNetwork();
        Vqz.Engine.Platform.Device.Network = network;
        Application.StreamingAssetsPath = "jar:file:///app.apk!/assets";
        Application.InternetReachability = Vqz.Engine.Platform.NetworkReachability.ViaLocalAreaNetwork;
        // The page is plain text on purpose: the copy must pass the content on without reading it
        // as a table.
        network.SetPage("jar:file:///app.apk!/assets/Event.sav", "not a table");
        SaveUtility.CopySave("Event.sav", "Packed.sav");
        Assert.Equal("not a table", File.ReadAllText(SavesDir + "/Packed.sav"));
    }

    [Theory]
    [InlineData("Missing.sav", "")]
    [InlineData("../VQZ.sav", "")]
    [InlineData("VQZ.sav", "../../outside.sav")]
    public void A_missing_or_misnamed_delivered_file_copies_nothing(string source, string target)
    {
        // The delivered file exists, so the third case can fail only because of its target name.
        WriteTable(StreamingDir + "/VQZ.sav", TableWith("edition", 1));
        SaveUtility.CopySave(source, target);
        Assert.False(File.Exists(SavePath));
        Assert.False(File.Exists(Path.Combine(Root, "outside.sav")));
        // Names with a path in them are refused with their own message, before it matters whether
        // such a file exists.
        Assert.True(Log.Contains(source == "Missing.sav"
            ? "ERROR: the file DB named Missing.sav doesn't exist in the StreamingAssets Folder, please copy it there."
            : "CopySave takes plain file names", LogLevel.Error));
    }
}
