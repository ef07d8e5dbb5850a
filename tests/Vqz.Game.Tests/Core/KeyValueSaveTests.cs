/*
 * Checks the save table behind SaveUtility, which keeps integers and strings under keys in memory
 * and writes them to the file as one whole. Tests prepare files with WriteTable or start from
 * StartWithSaveFile, act through SaveUtility, and read the result back with ReadTable, so memory
 * and disk are checked separately. The player snapshot is an encoded object stored as a string
 * under the key PlayerData, with its own recovery from a backup. The peer reads and writes the
 * same binary format through its own types, which pins the format from both directions.
 */
using System.Runtime.Serialization;
using System.Text;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Prefs;
using Vqz.Game.Core;
using Vqz.SavePeer;
using GameData = Vqz.Game.Core.GameData;
using MissionData = Vqz.Game.Story.MissionData;
using SerializedIntData = Vqz.Game.Core.SerializedIntData;

namespace Vqz.Game.Tests.Core;

public class KeyValueSaveTests : SaveStoreTest
{
    [Fact]
    public void An_integer_and_a_string_under_one_key_live_side_by_side_until_the_key_is_deleted()
    {
        StartWithSaveFile();
        SaveUtility.SetInt("K", 4, save: false);
        SaveUtility.SetString("K", "four", save: false);
        // HasKey answers for the two lists together, so after the deletion a false means that
        // neither the integer nor the string is left.
        Assert.True(SaveUtility.HasKey("K"));
        Assert.Equal(4, SaveUtility.GetInt("K"));
        Assert.Equal("four", SaveUtility.GetString("K"));

        SaveUtility.DeleteKey("K");
        Assert.False(SaveUtility.HasKey("K"));
        Assert.False(ReadTable(SavePath).HasKey("K"));
    }

    [Fact]
    public void Absent_keys_answer_the_defaults()
    {
        // No save file is loaded here: the defaults have to come even from an untouched table, 0
        // or the caller's value for an integer and null for a string.
        Assert.Equal(0, SaveUtility.GetInt("none"));
        Assert.Equal(-7, SaveUtility.GetInt("none", -7));
        Assert.Null(SaveUtility.GetString("none"));
        Assert.False(SaveUtility.HasKey("none"));
    }

    [Fact]
    public void A_value_set_without_saving_reaches_the_file_with_the_next_save_of_any_kind()
    {
        StartWithSaveFile();
        SaveUtility.SetInt("quiet", 1, save: false);
        Assert.False(ReadTable(SavePath).HasKey("quiet"));
        // Saving the string writes the whole table, which carries the unsaved integer along with
        // it.
        SaveUtility.SetString("loud", "x");
        Assert.Equal(1, ReadTable(SavePath).GetInt("quiet", 0));
    }

    [Fact]
    public void On_a_fresh_install_a_value_set_without_saving_outlives_the_new_file_and_reaches_the_next_save()
    {
        Assert.False(File.Exists(SavePath));
        SaveUtility.LoadSaveFile();
        // Loading with no file present creates one. The value set afterwards must land in the
        // table that later saves write, not in one left behind by that creation.
        Assert.True(File.Exists(SavePath));
        SaveUtility.SetInt("quiet", 1, save: false);
        Assert.Equal(1, SaveUtility.GetInt("quiet"));
        SaveUtility.Save();
        Assert.Equal(1, ReadTable(SavePath).GetInt("quiet", 0));
    }

    [Fact]
    public void Of_two_entries_with_one_key_the_first_answers_and_changes_and_deletion_removes_both()
    {
        var table = new GameData();
        table.keyValueIntData.Add(new SerializedIntData { key = "dup", value = 1 });
        table.keyValueIntData.Add(new SerializedIntData { key = "dup", value = 2 });
        WriteTable(SavePath, table);

        SaveUtility.LoadSaveFile();
        Assert.Equal(1, SaveUtility.GetInt("dup"));
        SaveUtility.SetInt("dup", 5, save: false);
        // Only the first entry changes, giving 5 and 2. Deletion therefore has to remove both, or
        // the stale 2 would come back as the key's value.
        Assert.Equal([5, 2], SaveUtility.GameSaveData.keyValueIntData.Select(e => e.value));
        SaveUtility.DeleteKey("dup", save: false);
        Assert.Empty(SaveUtility.GameSaveData.keyValueIntData);
    }

    [Fact]
    public void Deleting_keys_containing_a_text_is_exact_about_letter_case()
    {
        var table = SaveUtility.GameSaveData;
        foreach (var key in new[] { "SPAWNER_", "CITY_SPAWNER_3", "SPAWNER_x", "spawner_lower", "OTHER" })
        {
            table.SetInt(key, 1);
            table.SetString(key, "s");
        }
        // The text may stand anywhere in the key: SPAWNER_, CITY_SPAWNER_3 and SPAWNER_x go, while
        // spawner_lower stays because of its case. The strings under the same keys are untouched,
        // so all 5 remain until their own deletion takes one.
        table.DeleteIntKeyContaining("SPAWNER_");
        Assert.Equal(["spawner_lower", "OTHER"], table.keyValueIntData.Select(e => e.key));
        Assert.Equal(5, table.keyValueStringData.Count);
        table.DeleteStringKeyContaining("OTHER");
        Assert.Equal(4, table.keyValueStringData.Count);
    }

    [Fact]
    public void Deleting_everything_writes_an_empty_table_over_a_backup_of_the_old_and_keeps_only_the_reset_counter()
    {
        // This saves at once, so there is a file on disk for DeleteAll to turn into the backup.
        SaveUtility.SetInt("level", 3);
        Preferences.SetInt("ResetDataNumberLocal", 2);
        Preferences.SetInt("AgreementAccepted", 1);

        SaveUtility.DeleteAll();
        Assert.Equal(3, ReadTable(BackupPath).GetInt("level", 0));
        Assert.Empty(ReadTable(SavePath).keyValueIntData);
        // The preferences are wiped along with the table, apart from this counter; the agreement
        // is among what is lost.
        Assert.Equal(2, Preferences.GetInt("ResetDataNumberLocal"));
        Assert.False(Preferences.HasKey("AgreementAccepted"));
    }

    [Fact]
    public void A_stored_object_loads_back_equal_and_the_player_snapshot_survives_a_restart()
    {
        StartWithSaveFile();
        var mission = new MissionData { uid = 3, currentAmount = 2, active = true, _collectedUIDs = [7] };
        SaveUtility.SaveData("M", mission);
        SaveSamples.AssertSameFields(mission, SaveUtility.LoadData<MissionData>("M"));
        SaveUtility.SaveData("M", null);
        // Saving null does not delete the key: some text is still stored under it.
        Assert.NotNull(SaveUtility.GetString("M"));

        Assert.False(SaveUtility.PlayerDataAvailable());
        Assert.Null(SaveUtility.LoadPlayerData());
        var player = SaveSamples.Player(figures: 30);
        SaveUtility.SavePlayerData(player);
        // Restarting and loading again makes the following checks read the snapshot from the file
        // and not from objects still in memory.
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.True(SaveUtility.PlayerDataAvailable());
        SaveSamples.AssertSameFields(player, SaveUtility.LoadPlayerData());
        // Asking for a stored object as the wrong type throws; it is not answered with null, so a
        // caller cannot mistake it for an absent key.
        Assert.Throws<SerializationException>(() => SaveUtility.LoadData<GameData>("PlayerData"));
    }

    [Fact]
    public void Our_save_file_reads_in_the_peer_snapshot_included()
    {
        StartWithSaveFile();
        var player = SaveSamples.Player(figures: 30);
        SaveUtility.SetInt("GAME_PLAYED_INTRO", 1, save: false);
        // This call saves, and so also writes the integer set just before without saving.
        SaveUtility.SavePlayerData(player);

        var table = Assert.IsType<Peer.GameData>(BinaryPeer.Deserialize(File.ReadAllBytes(SavePath)));
        Assert.Equal(1, table.saveVersion);
        Assert.Equal(1, table.keyValueIntData!.Single(e => e.key == "GAME_PLAYED_INTRO").value);
        // There are two layers: the table is one serialized object, and the snapshot inside it is
        // a second one, held as Base64 text that has to be decoded separately.
        var text = table.keyValueStringData!.Single(e => e.key == "PlayerData").value!;
        SaveSamples.AssertSameFields(player, BinaryPeer.Deserialize(Convert.FromBase64String(text)));
    }

    [Fact]
    public void A_save_file_the_peer_wrote_loads_in_the_game_snapshot_included()
    {
        var player = SaveSamples.Player(figures: 30);
        // The player is converted to the peer's own type first, so the bytes on disk are made
        // without the game's classes.
        var table = new Peer.GameData
        {
            saveVersion = 1,
            sortIndex = 4,
            keyValueStringData =
            [
                new Peer.SerializedStringData { key = "PlayerPosition", value = "(1.0, 0.0, 2.5)" },
                new Peer.SerializedStringData { key = "PlayerData", value = BinaryPeer.SerializeToBase64Buffer(BinaryPeer.Convert<Peer.PlayerData>(player)) },
            ],
            keyValueIntData = [new Peer.SerializedIntData { key = "PLAYER_JUSTICE_LEVEL", value = 6 }],
        };
        Directory.CreateDirectory(SavesDir);
        File.WriteAllBytes(SavePath, BinaryPeer.Serialize(table));
        SaveUtility.LoadSaveFile();

        Assert.Equal("(1.0, 0.0, 2.5)", SaveUtility.GetString("PlayerPosition"));
        Assert.Equal(6, SaveUtility.GetInt("PLAYER_JUSTICE_LEVEL"));
        Assert.Equal(4, SaveUtility.GameSaveData.sortIndex);
        SaveSamples.AssertSameFields(player, SaveUtility.LoadPlayerData());
    }

    [Fact]
    public void An_undecodable_snapshot_is_kept_in_a_side_file_and_the_backup_snapshot_is_loaded()
    {
        var good = SaveSamples.Player(figures: 3);
        var old = new GameData();
        old.SetString("PlayerData", SaveUtility.Encode(good));
        WriteTable(BackupPath, old);
        var broken = new GameData();
        // The junk is valid Base64 but holds no serialized object, so decoding fails at the second
        // layer, after the text itself was accepted.
        var junk = Convert.ToBase64String(Encoding.UTF8.GetBytes("this is no snapshot"));
        broken.SetString("PlayerData", junk);
        WriteTable(SavePath, broken);

        // The table takes the backup's snapshot as soon as it is read, before anything can save it.
        SaveUtility.LoadSaveFile();
        SaveSamples.AssertSameFields(good, SaveUtility.LoadPlayerData());
        var loaded = SaveUtility.LoadPlayerDataOrBackup();
        SaveSamples.AssertSameFields(good, loaded);
        Assert.True(Log.Contains("cannot be decoded", LogLevel.Error));
        // The side file holds the stored text exactly as it was, still in Base64.
        Assert.Equal(junk, File.ReadAllText(SavesDir + "/PlayerData.corrupt"));

        // Saving the recovered record replaces the broken text; the side file stays.
        SaveUtility.SavePlayerData(loaded!);
        SaveSamples.AssertSameFields(good, SaveUtility.LoadPlayerData());
        Assert.Equal(junk, File.ReadAllText(SavesDir + "/PlayerData.corrupt"));
    }

    [Fact]
    public void An_undecodable_snapshot_without_a_good_backup_gives_no_snapshot_and_is_kept_once_per_text()
    {
        SaveUtility.SetString("PlayerData", "%%% not base64 %%%");
        // The direct load lets the decoding failure out, while the OrBackup variant catches it and
        // gives null when no backup can help.
        Assert.Throws<FormatException>(() => SaveUtility.LoadPlayerData());
        Assert.Null(SaveUtility.LoadPlayerDataOrBackup());
        // Repeated with the same text on purpose: a second failure must not make a second side
        // file.
        Assert.Null(SaveUtility.LoadPlayerDataOrBackup());
        // A different broken text, this time valid Base64, gets the next free name,
        // PlayerData.1.corrupt. Two distinct texts over three failed loads thus leave two files.
        SaveUtility.SetString("PlayerData", Convert.ToBase64String(new byte[300]));
        Assert.Null(SaveUtility.LoadPlayerDataOrBackup());

        Assert.Equal("%%% not base64 %%%", File.ReadAllText(SavesDir + "/PlayerData.corrupt"));
        Assert.True(File.Exists(SavesDir + "/PlayerData.1.corrupt"));
        Assert.False(File.Exists(SavesDir + "/PlayerData.2.corrupt"));
    }
}
