/*
 * Damages the save file or the file operations under SaveUtility, boots again and checks which
 * figures load and what is left on disk. RealSaves gives most tests the same start: a save of two
 * figures and a backup of one, so the count tells which file was used. Restart ends a run, and the
 * next access to Player.instance or the table reads the disk again. Faults come in through
 * Application.DataFolder, either as an in-memory disk for the mass campaign or as real files with
 * chosen failures.
 */
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Starts on saves the game wrote and then damaged, or on file steps that fail: the game starts with the newest
/// readable data and the good backup survives the saves that follow.
/// </summary>
public sealed class SaveRecoveryTests : SaveStoreTest
{
    /// <summary>
    /// Two saves of a real player with a completed mission: the backup holds one figure, the save file two.
    /// The application is restarted afterwards, the player not yet loaded.
    /// </summary>
    private (byte[] Save, byte[] Backup) RealSaves()
    {
        // The order matters: the second save rotates the first into the backup, so the figure
        // added between them is the only difference in count between the files. The asserts stop a
        // test early if that rotation did not happen.
        var p = Player.instance;
        p.AddMission(2);
        p.CollectMission(2);
        p.AddCharacter(Sample.Kind(Sample.Kestrix));
        p.Save();
        p.AddCharacter(Sample.Kind(Sample.Gearvolt));
        p.Save();
        var files = (File.ReadAllBytes(SavePath), File.ReadAllBytes(BackupPath));
        Assert.Equal(2, SnapshotFigures(files.Item1));
        Assert.Equal(1, SnapshotFigures(files.Item2));
        Restart();
        return files;
    }

    /// <summary>
    /// Counts the entries stored in the snapshot itself, without going through Player, so a test
    /// can check the disk while the running game holds other data.
    /// </summary>
    private static int SnapshotFigures(byte[] file)
    {
        var table = SaveFormat.Read<GameData>(file, file.Length);
        return SaveUtility.LoadDataFromString<PlayerData>(table.GetString("PlayerData"))!.characters.Count;
    }

    private static int FiguresIn(string path) => SnapshotFigures(File.ReadAllBytes(path));

    /// <summary>The bytes with the first occurrence of one text replaced by another of the same length.</summary>
    private static byte[] Replaced(byte[] bytes, string text, string by)
    {
        var from = Encoding.UTF8.GetBytes(text);
        var to = Encoding.UTF8.GetBytes(by);
        // Strings in the stream carry their length in front, so a replacement of equal length
        // damages the name alone and leaves the rest of the stream in step.
        Assert.Equal(from.Length, to.Length);
        var at = bytes.AsSpan().IndexOf(from);
        // IndexOf gives -1 for a missing text; without this check a renamed member would surface
        // as an obscure range error in the copy below.
        Assert.True(at >= 0, $"\"{text}\" is not in the stream");
        var copy = (byte[])bytes.Clone();
        to.CopyTo(copy, at);
        return copy;
    }

    /// <summary>The save with its snapshot's stream changed, written back by the game's writer.</summary>
    private static byte[] WithSnapshot(byte[] save, Func<byte[], string> change)
    {
        // Goes through the reader and writer so that the outer table stays well formed and only
        // the snapshot inside it is bad.
        var table = SaveFormat.Read<GameData>(save, save.Length);
        var stream = Convert.FromBase64String(table.GetString("PlayerData")!);
        table.SetString("PlayerData", change(stream));
        return SaveFormat.Serialize(table);
    }

    /// <summary>
    /// Each name selects an arm in Damaged. The last one has no arm of its own and lands in the
    /// default, so a misspelt name would silently run as that case too.
    /// </summary>
    public static TheoryData<string> Damages =>
    [
        "key bit flipped", "empty snapshot", "string list renamed", "integer list renamed",
        "snapshot member renamed", "snapshot undecodable",
    ];

    /// <summary>
    /// The cases hit two layers: Replaced on the whole file harms the table, while WithSnapshot
    /// harms only the player data within a readable table. The default keeps the first half of the
    /// snapshot's bytes, encoded as valid Base64, so decoding the text works and reading the stream
    /// fails.
    /// </summary>
    private static byte[] Damaged(byte[] save, string damage) => damage switch
    {
        "key bit flipped" => Replaced(save, "PlayerData", "QlayerData"),
        "empty snapshot" => WithSnapshot(save, _ => ""),
        "string list renamed" => Replaced(save, "keyValueStringData", "keyValueStringDatb"),
        "integer list renamed" => Replaced(save, "keyValueIntData", "keyValueIntDatb"),
        "snapshot member renamed" => WithSnapshot(save, s => Convert.ToBase64String(Replaced(s, "completedMissions", "completedMissiont"))),
        _ => WithSnapshot(save, s => Convert.ToBase64String(s[..(s.Length / 2)])),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_loads_the_backups_player_keeps_the_damaged_file_aside_and_never_rotates_it_over_the_backup(string damage)
    {
        var (save, _) = RealSaves();
        var damaged = Damaged(save, damage);
        File.WriteAllBytes(SavePath, damaged);

        // The boot reads the save file, and its own table save may come before the player is loaded.
        SaveUtility.LoadSaveFile();
        // This write comes while the damaged file is still the save on disk; a plain rotation here
        // would push it over the only good backup.
        SaveUtility.SetInt("BOOT_COUNT", 1);
        var p = Player.instance;

        // One figure means the backup was used, as the save held two.
        Assert.Single(p.characters);
        Assert.False(Log.Contains("Save File Doesn't Exist. Creating One..."));
        // Either message will do, because damage to the snapshot alone and damage to the table are
        // reported differently.
        Assert.True(Log.Contains("Loaded the player snapshot of the backup", LogLevel.Warning) || Log.Contains("Backup Found, Attempt To Load: " + BackupPath));
        Assert.Equal(damaged, File.ReadAllBytes(SavePath + ".corrupt"));
        Assert.Equal(1, FiguresIn(SavePath));

        // Saves go on: a good copy of the player is on disk after each.
        p.AddCharacter(Sample.Kind(Sample.Duskelle));
        // The repaired file with one figure is good by now, so this save may rotate it: two
        // figures in the save, one in the backup.
        p.Save();
        Assert.Equal(2, FiguresIn(SavePath));
        Assert.Equal(1, FiguresIn(BackupPath));
        Restart();
        Assert.Equal(2, Player.instance.characters.Count);
    }

    [Fact]
    public void A_bad_snapshot_restored_from_the_backup_is_in_the_table_before_any_table_save_so_a_restart_keeps_the_figures()
    {
        var (save, backup) = RealSaves();
        File.WriteAllBytes(SavePath, Damaged(save, "snapshot undecodable"));

        // Killed after the boot's table save, before the player saved.
        SaveUtility.SetInt("BOOT_COUNT", 1);
        // Compared byte for byte, since a rewritten backup could hold the same figure count and
        // still not be the file that was there.
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Restart();

        // The figure must come out of the save file that the table save wrote, together with
        // BOOT_COUNT, which the backup never held.
        Assert.Single(Player.instance.characters);
        Assert.Equal(1, SaveUtility.GetInt("BOOT_COUNT"));
    }

    [Fact]
    public void A_table_without_a_snapshot_after_a_reset_in_the_same_run_is_not_taken_for_damage()
    {
        // Only the files on disk matter here; the returned bytes are not needed.
        RealSaves();
        var p = Player.instance;
        p.ResetPlayerData();
        // The query runs straight after the reset, when a save without a snapshot sits beside a
        // backup that has one, the same picture that damage gives.
        Assert.False(SaveUtility.PlayerDataAvailable());
        Assert.False(File.Exists(SavePath + ".corrupt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_closed_after_a_data_reset_starts_with_the_reset_record_and_takes_the_empty_table_for_no_damage(bool savingOn)
    {
        RealSaves();
        // A lesson running behind the title holds saving off; the reset reaches the disk all the same.
        Player.instance.isSavingEnabled = savingOn;
        Player.instance.ResetPlayerData();
        // The reset has to reach the disk even with saving off, yet must hand the flag back as it
        // found it.
        Assert.Equal(savingOn, Player.instance.isSavingEnabled);
        Restart();

        var p = Player.instance;

        // RealSaves left Kestrix and Gearvolt only, so the third figure shows that this is the
        // reset's record and not the old player.
        Assert.Equal([Sample.Kestrix, Sample.Gearvolt, Sample.Duskelle], p.characters.Select(c => c.characterDefinition.uid));
        Assert.Equal(p.characters, p.activeParty);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(File.Exists(SavePath + ".corrupt"));
        // Only the record comes back, not the values the reset cleared; it is on disk at once.
        Assert.Equal([SaveUtility.PlayerDataKey], SaveUtility.GameSaveData.keyValueStringData.Select(e => e.key));
        Assert.Empty(SaveUtility.GameSaveData.keyValueIntData);
        Assert.Equal(3, FiguresIn(SavePath));
        // A second restart shows that the record is read back from disk like any other save, not
        // built anew with another complaint in the log.
        Restart();
        Assert.Equal(3, Player.instance.characters.Count);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void An_empty_save_file_beside_a_backup_that_no_reset_wrote_is_still_damage()
    {
        RealSaves();
        // The table is well formed and merely empty, so reading it succeeds; what marks it as
        // damage is the backup beside it that still has a player.
        WriteTable(SavePath, new GameData());

        var p = Player.instance;

        Assert.Single(p.characters);
        Assert.True(Log.Contains("holds no player snapshot \"PlayerData\" while its backup", LogLevel.Error));
        Assert.True(File.Exists(SavePath + ".corrupt"));
    }

    /// <summary>The figure identifiers the player loads from the table file: null when the file or its snapshot is damaged.</summary>
    private static int[]? FiguresReadable(byte[] file)
    {
        // Works out the expected answer for the campaign. Null means unreadable and sends the
        // caller to the backup's figures, whereas an empty array is a readable player without
        // figures and must win over the backup. Null entries and negative identifiers are left
        // out.
        try
        {
            var table = SaveFormat.Read<GameData>(file, file.Length);
            var text = table.GetString("PlayerData");
            if (string.IsNullOrEmpty(text))
                return null;
            var snapshot = SaveUtility.LoadDataFromString<PlayerData>(text)!;
            return [.. (snapshot.characters ?? []).Where(c => c is { uid: >= 0 }).Select(c => c.uid)];
        }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Every truncation of the real save, then seeded mutations of it.</summary>
    private static IEnumerable<byte[]> Campaign(byte[] save)
    {
        // Runs from the empty file to one byte short of the full save; the undamaged save is not
        // among them.
        for (var length = 0; length < save.Length; length++)
            yield return save[..length];
        // The fixed seed repeats the same mutations on each run, so the round number in a failure
        // message is enough to find the case again.
        var random = new Random(20);
        for (var round = 0; round < 1500; round++)
        {
            // A fresh copy for each round keeps mutations from piling up.
            var bytes = new List<byte>(save);
            var at = random.Next(bytes.Count);
            // The six kinds take turns, which gives 250 rounds of each.
            switch (round % 6)
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes[at] = random.Next(2) == 0 ? (byte)0 : (byte)0xFF;
                    break;
                case 3:
                    // The cut is held to what is left after the position: with 1,000 bytes,
                    // position 995 and a draw of 12, only 5 bytes go.
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at));
                    break;
                case 4:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 8)).Select(_ => (byte)random.Next(256)));
                    break;
                default:
                    var length = Math.Min(random.Next(1, 64), bytes.Count - at);
                    // GetRange copies the run before it is inserted, so the list is not read while
                    // it grows. The result repeats up to 63 bytes back to back.
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
            }
            yield return [.. bytes];
        }
    }

    /// <summary>
    /// Every truncation of the real save and seeded mutations of it, beside the good backup. Each boot loads the
    /// player's snapshot through the save store, every twentieth the whole player; one more save follows.
    /// </summary>
    [Fact]
    public void Every_truncation_and_seeded_mutations_of_a_real_save_start_with_the_newest_readable_data_and_keep_a_good_copy()
    {
        var (save, backup) = RealSaves();
        var backupFigures = FiguresReadable(backup)!;
        var round = 0;
        foreach (var damaged in Campaign(save))
        {
            // The running state is dropped before the disk is exchanged, and both files are put in
            // place before the first load, so nothing from the previous round can reach this one.
            Restart();
            var disk = new MemoryFiles();
            Application.DataFolder = disk;
            disk.Put(SavePath, damaged);
            disk.Put(BackupPath, backup);
            // A damaged save that still reads counts as the newest data, even if the mutation
            // changed its figures; only an unreadable one calls for the backup.
            var expected = FiguresReadable(damaged) ?? backupFigures;
            var what = $"a save of {damaged.Length} of {save.Length} bytes, round {round}";
            SaveUtility.LoadSaveFile();

            int[] loaded;
            // The round rises after the comparison, so rounds 0, 20, 40 and so on build the whole
            // player. The text in what was made before that and names the same round.
            if (round++ % 20 == 0)
            {
                var p = Player.instance;
                loaded = [.. p.characters.Select(c => c.uid)];
                p.Save();
            }
            else
            {
                var snapshot = SaveUtility.LoadPlayerDataOrBackup();
                loaded = [.. (snapshot?.characters ?? []).Where(c => c is { uid: >= 0 }).Select(c => c.uid)];
                // Saving what was loaded tests the second half of the promise: the next save must
                // hold the expected figures and must not rotate bad bytes into the backup.
                SaveUtility.SavePlayerData(snapshot ?? new PlayerData());
            }

            Assert.True(expected.SequenceEqual(loaded), $"{what}: loaded figures {string.Join(",", loaded)}, expected {string.Join(",", expected)}");
            Assert.True(expected.SequenceEqual(FiguresReadable(disk.Get(SavePath)!) ?? []), $"{what}: the new save does not hold the player");
            // The backup may be missing after the save, but if one is there it has to be readable.
            if (disk.Get(BackupPath) is { } kept)
                Assert.True(FiguresReadable(kept) is not null, $"{what}: the backup is not a good copy");
        }
    }

    /// <summary>A disk in memory behind the file operations, so thousands of boots take seconds.</summary>
    private sealed class MemoryFiles : DataFolder
    {
        private readonly Dictionary<string, byte[]> disk = [];

        /// <summary>
        /// Keeps the array it is given without copying, so the campaign's backup bytes are shared
        /// by all rounds. They stay intact because ReadAll hands out clones and a write swaps the
        /// entry instead of changing the array.
        /// </summary>
        public void Put(string path, byte[] bytes) => disk[path] = bytes;

        public byte[]? Get(string path) => disk.GetValueOrDefault(path);

        public override bool Exists(string path) => disk.ContainsKey(path);

        public override FileProbe Probe(string path) => disk.ContainsKey(path) ? FileProbe.Present : FileProbe.Absent;

        /// <summary>
        /// The limit is ignored; a missing file throws FileNotFoundException just as a real read
        /// does.
        /// </summary>
        public override byte[] ReadAll(string path, int limit) =>
            disk.TryGetValue(path, out var bytes) ? (byte[])bytes.Clone() : throw new FileNotFoundException("no such file", path);

        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes) => disk[path] = bytes.ToArray();

        /// <summary>
        /// Both files are read before the first entry changes, so a missing source or destination
        /// throws and leaves the disk as it was. Otherwise the old destination becomes the backup
        /// and the source disappears.
        /// </summary>
        public override Landing Replace(string source, string destination, string backup)
        {
            var moved = ReadAll(source, int.MaxValue);
            disk[backup] = ReadAll(destination, int.MaxValue);
            disk[destination] = moved;
            disk.Remove(source);
            return new Landing(destination, Unflushed: null);
        }

        public override Landing Move(string source, string destination, bool overwrite)
        {
            // Without overwrite an existing destination is an error, so a caller relying on that
            // refusal meets it here too.
            if (!overwrite && disk.ContainsKey(destination))
                throw new IOException($"\"{destination}\" exists");
            disk[destination] = ReadAll(source, int.MaxValue);
            disk.Remove(source);
            return new Landing(destination, Unflushed: null);
        }

        public override void Delete(string path) => disk.Remove(path);

        public override void CreateDirectory(string path)
        {
        }

        /// <summary>
        /// Paths are plain dictionary keys without folders behind them, so each folder is reported
        /// as present and creating one does nothing.
        /// </summary>
        public override bool DirectoryExists(string path) => true;
    }

    /// <summary>Real file operations, with chosen faults on one path.</summary>
    private sealed class FaultyFiles(string path) : DataFolder
    {
        /// <summary>The plain existence check answers false although the file is there.</summary>
        public bool ExistsLies { get; set; }

        /// <summary>A permission error: the file can be neither looked at nor read.</summary>
        public bool OutOfReach { get; set; }

        /// <summary>
        /// Fails only moves that end on the chosen path; moving that file elsewhere still works.
        /// </summary>
        public bool MoveOntoFails { get; set; }

        /// <summary>Reads that fail with a passing I/O error before one succeeds.</summary>
        public int PassingReadErrors { get; set; }

        public int Reads { get; private set; }

        /// <summary>
        /// Both faults hide the file from this check, but ExistsLies leaves Probe truthful, which
        /// is how the store can find out the answer was wrong.
        /// </summary>
        public override bool Exists(string p) => (p != path || !(ExistsLies || OutOfReach)) && base.Exists(p);

        public override FileProbe Probe(string p) => p == path && OutOfReach ? FileProbe.OutOfReach : base.Probe(p);

        public override byte[] ReadAll(string p, int limit)
        {
            if (p == path)
            {
                // Counted before the faults, so failed attempts are included.
                Reads++;
                if (OutOfReach)
                    throw new UnauthorizedAccessException("simulated: permission denied");
                // Each failure uses up one error: with a value of 1 the first read throws and the
                // second reaches the real file.
                if (PassingReadErrors > 0)
                {
                    PassingReadErrors--;
                    throw new IOException("simulated: the read failed");
                }
            }
            return base.ReadAll(p, limit);
        }

        public override Landing Move(string source, string destination, bool overwrite)
        {
            if (MoveOntoFails && destination == path)
                throw new IOException("simulated: the move failed");
            return base.Move(source, destination, overwrite);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_file_out_of_reach_at_boot_is_never_written_over_and_loads_once_within_reach(bool existenceCheckOnly)
    {
        var (save, backup) = RealSaves();
        // Exactly one fault is active per case: true makes only the existence check lie, false
        // blocks the file altogether.
        var faults = new FaultyFiles(SavePath) { ExistsLies = existenceCheckOnly, OutOfReach = !existenceCheckOnly };
        Application.DataFolder = faults;

        var p = Player.instance;
        p.AddCurrency(5);
        p.Save();

        if (existenceCheckOnly)
        {
            // A wrong answer of the plain check is caught by the closer look: the file is read as usual.
            Assert.Equal(2, p.characters.Count);
        }
        else
        {
            Assert.Single(p.characters);
            Assert.True(Log.Contains("cannot be reached", LogLevel.Error));
            // The save went ahead with the backup's single figure in memory; written to disk, it
            // would have replaced the newer two.
            Assert.Equal(save, File.ReadAllBytes(SavePath));
            Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        }

        // The real folder must be back before the restart so that the next load sees the file
        // again. Two figures then prove that the newer save outlived the fault.
        Application.DataFolder = new DataFolder();
        Restart();
        Assert.Equal(2, Player.instance.characters.Count);
    }

    [Fact]
    public void A_save_file_back_within_reach_at_a_later_save_becomes_the_backup_instead_of_being_overwritten()
    {
        var (save, _) = RealSaves();
        var faults = new FaultyFiles(SavePath) { OutOfReach = true };
        Application.DataFolder = faults;
        var p = Player.instance;
        // This save happens while the file is blocked and must leave it alone.
        p.Save();
        Assert.Equal(save, File.ReadAllBytes(SavePath));

        // Now the file can be rotated: the two-figure save moves to the backup, and the one-figure
        // player in memory becomes the save. Neither state is lost.
        faults.OutOfReach = false;
        p.Save();
        Assert.Equal(save, File.ReadAllBytes(BackupPath));
        Assert.Equal(1, FiguresIn(SavePath));
    }

    [Fact]
    public void A_failed_move_of_the_backup_over_a_missing_save_plays_on_with_the_backup_and_never_rotates_it_away()
    {
        RealSaves();
        File.Delete(SavePath);
        Application.DataFolder = new FaultyFiles(SavePath) { MoveOntoFails = true };

        var p = Player.instance;
        Assert.Single(p.characters);
        // Two saves, since one rotation alone could still leave a usable backup behind while a
        // second would push it out.
        p.Save();
        p.Save();

        // Nothing can be moved onto the save file's name, and nothing is written there any other way.
        Assert.False(File.Exists(SavePath));
        Assert.Equal(1, FiguresIn(BackupPath));
        Application.DataFolder = new DataFolder();
        Restart();
        Assert.Single(Player.instance.characters);
    }

    [Fact]
    public void A_passing_read_error_is_tried_again_and_never_taken_for_damage()
    {
        var (save, backup) = RealSaves();
        Application.DataFolder = new FaultyFiles(SavePath) { PassingReadErrors = 1 };

        // Two figures show that the retry read the save itself; giving up after the first error
        // would have loaded the backup's one.
        Assert.Equal(2, Player.instance.characters.Count);
        Assert.False(File.Exists(SavePath + ".corrupt"));
        Assert.Equal(save, File.ReadAllBytes(SavePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void An_unreadable_save_without_backup_is_read_once_not_at_every_table_access()
    {
        Directory.CreateDirectory(SavesDir);
        // A fixed byte pattern rather than a random one, so each run sees the same file. The cast
        // keeps the low eight bits: i = 7 gives 270, stored as 14.
        File.WriteAllBytes(SavePath, [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11))]);
        var faults = new FaultyFiles(SavePath);
        Application.DataFolder = faults;

        SaveUtility.LoadSaveFile();
        for (var i = 0; i < 20; i++)
            SaveUtility.GetInt("level");
        // The load and twenty lookups share a single read, so the failed result has to be
        // remembered and not tried again at each access.
        Assert.Equal(1, faults.Reads);

        // A save replaces it, and the table plays on as written.
        SaveUtility.SetInt("level", 3);
        Assert.Equal(3, SaveUtility.GetInt("level"));
        // The value comes from the table in memory; the count would be 2 if writing had caused the
        // file to be read again.
        Assert.Equal(1, faults.Reads);
        Assert.Equal(3, ReadTable(SavePath).GetInt("level", 0));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    public void The_figure_identifier_counter_never_wraps_so_no_figure_is_dropped_on_reload(int counter)
    {
        Player.instance.Save();
        // The counter starts at or just below the largest int. Adding one to int.MaxValue wraps to
        // a negative number, and figures with negative identifiers are dropped on load.
        SaveUtility.SavePlayerData(new PlayerData
        {
            nextPlayerCharacterUID = counter,
            characters = [new CharacterData { uid = 0, characterUID = Sample.Kestrix, abilityUIDs = [0, 1] }],
            activeParty = [0],
        });
        Restart();

        var p = Player.instance;
        // Three figures are enough to run past the limit from either starting value.
        for (var i = 0; i < 3; i++)
            p.AddCharacter(Sample.Kind(Sample.Gearvolt));
        Assert.All(p.characters, c => Assert.True(c.uid >= 0));
        // Staying at the maximum would also avoid negative numbers but would give out duplicates,
        // so uniqueness is checked separately.
        Assert.Equal(p.characters.Count, p.characters.Select(c => c.uid).Distinct().Count());
        Assert.True(Log.Contains($"reached {int.MaxValue}", LogLevel.Warning));
        p.Save();

        Restart();
        // The stored figure and the three added ones make four; fewer would mean that some were
        // dropped on reload.
        Assert.Equal(4, Player.instance.characters.Count);
    }
}
