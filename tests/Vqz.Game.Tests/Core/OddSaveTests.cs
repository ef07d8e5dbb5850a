/*
 * Runs odd mission records and clock values through one theory. Each row of OddSnapshots spoils a
 * sample snapshot, which is saved and loaded again after a restart, and then names what to read
 * from the player and the warning to expect. The theory also compares values no row touches, so a
 * repair that throws away the rest of the save fails as well.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Core;

/// <summary>Snapshots with odd values, written for the test and loaded: each odd value is repaired with a warning.</summary>
public sealed class OddSaveTests : SaveStoreTest
{
    private const int Beans = 3; // needs 3

    /// <summary>
    /// The amount is taken as given, with no check against the mission's need, so that rows can
    /// pass values such as -5 or int.MaxValue.
    /// </summary>
    private static MissionData UnderWay(int uid, int amount = 0, bool completed = false) =>
        new() { uid = uid, currentAmount = amount, active = true, completed = completed };

    /// <summary>
    /// Three rules decide the results. A completed record wins over one under way, the first of two
    /// records for one mission is kept, and a number out of range goes to its nearest end: progress
    /// to 0 or 3, the day to 0 or 1000000, the time to 0 or 479.
    /// </summary>
    public static TheoryData<string, Action<PlayerData>, Func<Player, object>, object, string> OddSnapshots => new()
    {
        {
            "under way, completed and in the completed list", s =>
            {
                s.activeMissions = [UnderWay(Beans, 3, completed: true)];
                // The count of 1 in the expected pair shows that dropping the record under way
                // does not add a second completion.
                s.completedMissions = [new MissionCompletedData { uid = Beans, dayCompleted = 4 }];
            },
            p => (p.GetMissionData(Beans) is null, p.completedMissions.Count(m => m.uid == Beans)), (true, 1), "is under way and completed at once"
        },
        {
            "completed twice", s => s.completedMissions = [new MissionCompletedData { uid = Beans, dayCompleted = 4 }, new MissionCompletedData { uid = Beans, dayCompleted = 6 }],
            p => string.Join(",", p.completedMissions.Where(m => m.uid == Beans).Select(m => m.dayCompleted)), "4", "is recorded as completed twice"
        },
        {
            "under way twice, then collected", s => s.activeMissions = [UnderWay(Beans, 3, completed: true), UnderWay(Beans, 1)],
            p =>
            {
                // Counted before collecting, which takes the mission off the active list. The kept
                // first record is the finished one, 3 of 3, so it can be collected; a second
                // record left behind would make GetMissionData find the mission still.
                var underWay = p.activeMissions.Count(m => m.uid == Beans);
                p.CollectMission(Beans);
                return (underWay, p.GetMissionData(Beans) is null, p.completedMissions.Count(m => m.uid == Beans));
            },
            (1, true, 1), "The saved mission 3 is recorded as under way twice; the first record is kept."
        },
        { "progress past the need", s => s.activeMissions = [UnderWay(Beans, int.MaxValue)], p => p.GetMissionData(Beans)!.currentAmount, 3, "progress of mission 3 is 2147483647 of 3; it is set to 3" },
        { "progress below 0", s => s.activeMissions = [UnderWay(Beans, -5)], p => p.GetMissionData(Beans)!.currentAmount, 0, "progress of mission 3 is -5 of 3; it is set to 0" },
        { "day at the integer's end", s => s.currentDay = int.MaxValue, p => p.currentDay, 1_000_000, "\"currentDay\" 2147483647 lies outside the clock; it is set to 1000000" },
        { "day below 0", s => s.currentDay = -3, p => p.currentDay, 0, "\"currentDay\" -3 lies outside the clock" },
        { "time at the integer's end", s => s.currentTime = int.MaxValue, p => p.currentTime, 479, "\"currentTime\" 2147483647 lies outside the clock; it is set to 479" },
        { "time below 0", s => s.currentTime = -1, p => p.currentTime, 0, "\"currentTime\" -1 lies outside the clock" },
    };

    [Theory]
    [MemberData(nameof(OddSnapshots))]
    public void An_odd_saved_value_is_repaired_on_load_with_a_warning_and_the_rest_plays_on(
        string odd, Action<PlayerData> make, Func<Player, object> read, object expected, string warning)
    {
        var snapshot = SaveSamples.Player(figures: 2);
        // Both mission lists are emptied before the row's change, so the sample's own missions
        // cannot add to the counts or set off warnings of their own.
        snapshot.activeMissions = [];
        snapshot.completedMissions = [];
        make(snapshot);
        SaveUtility.SavePlayerData(snapshot);
        Restart();

        var player = Player.instance;

        Assert.Equal(expected, read(player));
        Assert.True(Log.Contains(warning, LogLevel.Warning), $"{odd}: no warning contains {warning}");
        // These are the sample's own name, figure count and coins. A new row must leave them
        // alone, or this check fails for a reason that has nothing to do with the repair.
        Assert.Equal(("Kestrix", 2, 123_456), (player.name, player.characters.Count, player.currency));
    }
}
