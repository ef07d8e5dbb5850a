using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Core;

// Odd values of a loaded snapshot: each is repaired with a warning, and everything else of the snapshot plays on.
public sealed partial class Player
{
    /// <summary>The last day the clock counts to: far below the integer's end, so counting on never wraps.</summary>
    public const int MaxDay = 1_000_000;

    /// <summary>
    /// The latest time a save may hold. Jumps (Go, a shop, a building's exit) add to the time without wrapping and
    /// the clock turns the day only at its next unit in the city, so a save can hold a time past the day's last
    /// unit; a whole second day's worth is more than any run of jumps adds.
    /// </summary>
    public const int MaxSavedTime = (2 * CommunicatorDatabase.UnitsPerDay) - 1;

    private void RepairSnapshot()
    {
        if (currentDay is < 0 or > MaxDay)
            currentDay = Repaired("currentDay", currentDay, Math.Clamp(currentDay, 0, MaxDay), MaxDay);
        // Past the bound it is damage, not a jump: the day's last unit, so the clock turns the day at its next unit.
        if (currentTime is < 0 or > MaxSavedTime)
            currentTime = Repaired("currentTime", currentTime, Math.Clamp(currentTime, 0, CommunicatorDatabase.UnitsPerDay - 1), MaxSavedTime);
        if (currency < 0)
        {
            // Coins are spent only down to 0: a wallet below it would never buy anything again.
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved \"currency\" {currency} lies below 0; it is set to 0."));
            currency = 0;
        }

        var completed = new HashSet<int>();
        for (var i = 0; i < _completedMissions.Count; i++)
        {
            if (completed.Add(_completedMissions[i].uid))
                continue;
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved mission {_completedMissions[i].uid} is recorded as completed twice; the first record is kept."));
            _completedMissions.RemoveAt(i--);
        }
        // The mission database is loaded only when a mission under way needs checking: most saves have none.
        CommunicatorDatabase? missions = null;
        var underWay = new HashSet<int>();
        for (var i = 0; i < _activeMissions.Count; i++)
        {
            var record = _activeMissions[i];
            if (!underWay.Add(record.uid))
            {
                // A collect would record it completed once for each.
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved mission {record.uid} is recorded as under way twice; the first record is kept."));
                _activeMissions.RemoveAt(i--);
                continue;
            }
            if (completed.Contains(record.uid))
            {
                // It would be completed and recorded a second time.
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved mission {record.uid} is under way and completed at once; it stays completed and its record under way is dropped."));
                _activeMissions.RemoveAt(i--);
                continue;
            }
            var amount = record.currentAmount;
            missions ??= GameManager.instance.communicatorDatabase;
            if (missions?.GetMission(record.uid) is { } mission && (amount < 0 || amount > mission.amountNeeded))
            {
                // Below 0 it could never finish; past the need it counts on towards the integer's end.
                record.currentAmount = Math.Clamp(amount, 0, mission.amountNeeded);
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved progress of mission {record.uid} is {amount} of {mission.amountNeeded}; it is set to {record.currentAmount}."));
            }
        }
    }

    private static int Repaired(string field, int value, int repaired, int max)
    {
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The saved \"{field}\" {value} lies outside the clock; it is set to {repaired} (a save holds 0 to {max})."));
        return repaired;
    }
}
