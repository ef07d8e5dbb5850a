using System.Globalization;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Host;

/// <summary>
/// Prints the player record's mission events in any scene: "[mission] UID added", "updated CURRENT/NEEDED",
/// "completed" (also when a progress message completed it, which raises no event of its own) and "collected".
/// </summary>
internal sealed class MissionWatcher(Action<string> print)
{
    // Records seen, kept after they leave the active list so a collection can still be reported with its amounts.
    private readonly Dictionary<int, MissionData> records = [];
    private readonly HashSet<MissionData> reportedCompleted = [];
    private Player? watched;

    /// <summary>Attaches to the record once the game has made it.</summary>
    public void AfterFrame()
    {
        if (watched is not null || !Player.exists)
            return;
        watched = Player.instance;
        foreach (var record in watched.activeMissions)
            Remember(record);
        watched.MissionAdded += (uid, _) =>
        {
            if (watched.GetMissionData(uid) is { } record)
                Remember(record);
            Write(uid, "added");
        };
        watched.MissionUpdated += uid =>
        {
            var record = watched.GetMissionData(uid) ?? records.GetValueOrDefault(uid);
            if (record is null)
            {
                Write(uid, "updated");
                return;
            }
            var needed = GameManager.instance.communicatorDatabase?.GetMission(uid)?.amountNeeded;
            Write(uid, string.Create(CultureInfo.InvariantCulture, $"updated {record.currentAmount}/{needed?.ToString(CultureInfo.InvariantCulture) ?? "?"}"));
            if (record.completed && reportedCompleted.Add(record))
                Write(uid, "completed");
        };
        watched.MissionCompleted += uid =>
        {
            var record = watched.GetMissionData(uid) ?? records.GetValueOrDefault(uid);
            if (record is null || reportedCompleted.Add(record))
                Write(uid, "completed");
        };
        watched.MissionCollected += uid => Write(uid, "collected");
    }

    private void Remember(MissionData record) => records[record.uid] = record;

    private void Write(int uid, string what) => print(string.Create(CultureInfo.InvariantCulture, $"[mission] {uid} {what}"));
}
