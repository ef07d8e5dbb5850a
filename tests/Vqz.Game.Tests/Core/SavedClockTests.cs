using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>The clock's day and time as the game writes them and as loading takes them back.</summary>
public sealed class SavedClockTests : SaveStoreTest
{
    private const string RepairWarning = "lies outside the clock";

    [Theory]
    [InlineData(479, 1)] // the day's last unit, then Go
    [InlineData(470, 3)] // a shop, Go and a building's exit before the city's clock turns the day
    [InlineData(481, 2)] // the hotel's night rest, then two jumps
    public void A_time_the_game_s_own_jumps_wrote_loads_as_it_was_written_without_a_warning(int start, int jumps)
    {
        var player = Player.instance;
        player.SetCurrentDay(4);
        player.SetCurrentTime(start);
        for (var i = 0; i < jumps; i++)
            player.IncreaseCurrentTime(20);
        var written = player.currentTime;
        Assert.Equal(start + (20 * jumps), written);
        player.Save();
        Restart();

        Assert.Equal((4, written), (Player.instance.currentDay, Player.instance.currentTime));
        Assert.False(Log.Contains(RepairWarning, LogLevel.Warning), "a time the game writes was repaired");
    }

    [Theory]
    [InlineData(Player.MaxSavedTime, Player.MaxSavedTime, false)]
    [InlineData(Player.MaxSavedTime + 1, 479, true)]
    [InlineData(100_000, 479, true)]
    public void Only_a_time_past_the_saved_bound_is_repaired_and_the_warning_names_the_bound(int saved, int loaded, bool warned)
    {
        var snapshot = SaveSamples.Player(figures: 1);
        snapshot.currentTime = saved;
        SaveUtility.SavePlayerData(snapshot);
        Restart();

        Assert.Equal(loaded, Player.instance.currentTime);
        Assert.Equal(warned, Log.Contains($"\"currentTime\" {saved} {RepairWarning}; it is set to 479 (a save holds 0 to 959)", LogLevel.Warning));
        Assert.Equal(warned, Log.Contains(RepairWarning, LogLevel.Warning));
    }
}
