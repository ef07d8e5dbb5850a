using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public class SnapshotRecoveryTests : SaveStoreTest
{
    [Fact]
    public void A_save_whose_snapshot_is_refused_gives_way_to_the_whole_backup_table_and_is_kept_aside()
    {
        var good = SaveSamples.Player(figures: 3);
        var backup = SaveSamples.Table();
        backup.SetString("PlayerData", SaveUtility.Encode(good));
        WriteTable(BackupPath, backup);
        // One figure record referenced a million times: the stream is under the file limit but refused to decode.
        var hostile = new GameData();
        hostile.SetString("PlayerData", Convert.ToBase64String(
            SaveFormatTests.PlayerWithCharacters(size: 1_000_000, items: 1_000_000, nulls: false, referenceFirst: true)));
        WriteTable(SavePath, hostile);
        var hostileBytes = File.ReadAllBytes(SavePath);
        Assert.InRange(hostileBytes.Length, 6_000_000, SaveFormat.MaxStreamBytes);

        SaveUtility.LoadSaveFile();
        var table = SaveUtility.GameSaveData;
        SaveSamples.AssertSameFields(backup, table);
        SaveSamples.AssertSameFields(good, SaveUtility.LoadPlayerDataOrBackup());
        Assert.True(Log.Contains("cannot be decoded", LogLevel.Error));

        // The next save keeps the refused file aside and leaves the backup as it was.
        var backupBytes = File.ReadAllBytes(BackupPath);
        SaveUtility.Save();
        Assert.Equal(hostileBytes, File.ReadAllBytes(SavePath + ".corrupt"));
        Assert.Equal(backupBytes, File.ReadAllBytes(BackupPath));
        Assert.Equal(int.MaxValue, ReadTable(SavePath).GetInt("PlayerPosition", 0));
    }
}
