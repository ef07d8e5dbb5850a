/*
 * Pins down the size limit of saving by driving real saves up to it and past it. Each test writes
 * through Player or SaveUtility, restarts where it needs a clean boot, and reads the result back
 * from disk. A refusal must leave two traces: an error in the log and a save file whose bytes have
 * not changed.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Core;

/// <summary>One limit for both directions: what the game writes it reads back, and what it would not read back it does not write.</summary>
public sealed class SaveLimitTests : SaveStoreTest
{
    [Fact]
    public void A_collection_of_thousands_of_figures_saved_by_the_player_loads_back_whole()
    {
        var p = Player.instance;
        var kind = Sample.Kind(Sample.Kestrix);
        for (var i = 0; i < 5_003; i++)
            p.AddCharacter(kind);
        p.Save();
        p.Save();
        Restart();

        Assert.Equal(5_003, Player.instance.characters.Count);
        Assert.False(Log.Contains("refused", LogLevel.Error));
        Assert.False(File.Exists(SavePath + ".corrupt"));
    }

    /// <summary>Stores a sample snapshot of that many figures without writing the file; whether it was taken.</summary>
    private static bool Taken(int figures)
    {
        // The old snapshot is cleared first; otherwise a refused one would leave its predecessor
        // in the table and look as if it had been taken.
        SaveUtility.SetString(SaveUtility.PlayerDataKey, null, save: false);
        SaveUtility.SavePlayerData(SaveSamples.Player(figures), save: false);
        return SaveUtility.PlayerDataAvailable();
    }

    [Fact]
    public void The_largest_snapshot_the_write_takes_reads_back_and_one_more_figure_is_refused_by_name_keeping_the_last_save()
    {
        StartWithSaveFile();
        int taken = 1, refused = 60_000;
        Assert.True(Taken(taken));
        // Bisection: taken was accepted and refused is held to be too many. The first middle is (1
        // + 60,000) / 2 = 30,000. The loop ends with the two adjacent, so refused is exactly one
        // figure more.
        while (refused - taken > 1)
        {
            var middle = (taken + refused) / 2;
            if (Taken(middle))
                taken = middle;
            else
                refused = middle;
        }
        // The upper bound of 60,000 is never tried itself; this range would expose a search that
        // ran up against it.
        Assert.InRange(taken, 15_000, 30_000);

        SaveUtility.SavePlayerData(SaveSamples.Player(taken));
        var written = File.ReadAllBytes(SavePath);
        SaveUtility.SavePlayerData(SaveSamples.Player(refused));
        Assert.True(Log.Contains($"snapshot \"PlayerData\" of {refused} figures is not saved", LogLevel.Error));
        Assert.Equal(written, File.ReadAllBytes(SavePath));

        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(taken, SaveUtility.LoadPlayerDataOrBackup()!.characters.Count);
        Assert.False(SaveUtility.SnapshotRestoredFromBackup);
    }

    [Fact]
    public void A_table_too_large_to_read_back_is_not_written_and_the_previous_file_stays()
    {
        WriteTable(SavePath, TableWith("level", 3));
        SaveUtility.LoadSaveFile();
        var entries = SaveUtility.GameSaveData.keyValueIntData;
        // One entry per allowed record puts the table past the limit, as it holds further records
        // besides these entries.
        for (var i = 0; i < NrbfScanner.MaxRecords; i++)
            entries.Add(new SerializedIntData { key = "GLINT_" + i, value = i });
        var before = File.ReadAllBytes(SavePath);

        SaveUtility.Save();

        Assert.True(Log.Contains("is not written: the game would not read it back", LogLevel.Error));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Restart();
        SaveUtility.LoadSaveFile();
        Assert.Equal(3, SaveUtility.GetInt("level"));
    }
}
