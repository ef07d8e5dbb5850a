using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.City.Controller;
using Vqz.Game.Data;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The flash-sale tuning asset ("Data/FlashSaleSettings"): the hunt's length and fee, how many tickets and boosts the
/// random placement puts down, the leader's speeds, what a ticket adds, the patrol speeds of the layouts' boosts,
/// random placement or layouts, and the extras that completed missions grant. Absent values read as zero or false;
/// one out of its bounds (times up to 600 s, speeds up to 50, counts up to 1000) is named and held to them.
/// </summary>
public sealed class FlashSaleSettings : IDataAsset
{
    /// <summary>Seconds of the hunt, from GO to time-out.</summary>
    [JsonInclude, JsonPropertyName("_duration")] public float duration { get; internal set; }

    /// <summary>Coins asked for a sale that is not free.</summary>
    [JsonInclude, JsonPropertyName("_entryFee")] public int entryFee { get; internal set; }

    /// <summary>Tickets the random placement puts on the map.</summary>
    [JsonInclude, JsonPropertyName("_numTicketsOnMap")] public int numTicketsOnMap { get; internal set; }

    /// <summary>Boosts the random placement puts on the map.</summary>
    [JsonInclude, JsonPropertyName("_numBoostsOnMap")] public int numBoostsOnMap { get; internal set; }

    /// <summary>The leader's walking speed during the hunt, world units a second.</summary>
    [JsonInclude, JsonPropertyName("_moveSpeedBase")] public float moveSpeedBase { get; internal set; }

    /// <summary>Walking speed while a speed boost lasts.</summary>
    [JsonInclude, JsonPropertyName("_moveSpeedBoost")] public float moveSpeedBoost { get; internal set; }

    /// <summary>Walking speed while a slow-down lasts.</summary>
    [JsonInclude, JsonPropertyName("_moveSpeedSlowDown")] public float moveSpeedSlowDown { get; internal set; }

    /// <summary>Seconds a speed boost lasts.</summary>
    [JsonInclude, JsonPropertyName("_boostDuration")] public float boostDuration { get; internal set; }

    /// <summary>Seconds a slow-down lasts.</summary>
    [JsonInclude, JsonPropertyName("_slowDownDuration")] public float slowDownDuration { get; internal set; }

    /// <summary>Whether each collected ticket adds time to the hunt.</summary>
    [JsonInclude, JsonPropertyName("_allowExtraTimeOnTicketPickup")] public bool allowExtraTimeOnTicketPickup { get; internal set; }

    /// <summary>Seconds a ticket adds.</summary>
    [JsonInclude, JsonPropertyName("_timeAddedOnTicketPickup")] public float timeAddedOnTicketPickup { get; internal set; }

    /// <summary>Patrol speed of a layout's speed boost that has no speed of its own, units a second.</summary>
    [JsonInclude, JsonPropertyName("_normalBoostPatrolSpeed")] public float normalBoostPatrolSpeed { get; internal set; }

    /// <summary>Patrol speed of a layout's slow-down that has no speed of its own.</summary>
    [JsonInclude, JsonPropertyName("_negativeBoostPatrolSpeed")] public float negativeBoostPatrolSpeed { get; internal set; }

    /// <summary>True: tickets and boosts go on random reachable nodes; false: one of the city's layouts is used.</summary>
    [JsonInclude, JsonPropertyName("_useRandomItemSetups")] public bool useRandomItemSetups { get; internal set; }

    /// <summary>Extra tickets and boosts of the random placement for each completed mission listed.</summary>
    [JsonInclude, JsonPropertyName("_ticketsToAddOnMission")]
    public List<FlashSaleTicketsToAddOnMission> ticketsToAddOnMission { get; set; } = [];

    void IDataAsset.OnLoaded(string path)
    {
        var check = ContentCheck.Settings(path, "(flash-sale settings)");
        duration = Bounded(check, "_duration", duration, ContentCheck.MaxSeconds);
        entryFee = check.Amount(entryFee, "_entryFee", 0);
        numTicketsOnMap = check.Clamped(numTicketsOnMap, 0, MaxPickups, "_numTicketsOnMap");
        numBoostsOnMap = check.Clamped(numBoostsOnMap, 0, MaxPickups, "_numBoostsOnMap");
        moveSpeedBase = Bounded(check, "_moveSpeedBase", moveSpeedBase, CityLayout.MaxLeaderSpeed);
        moveSpeedBoost = Bounded(check, "_moveSpeedBoost", moveSpeedBoost, CityLayout.MaxLeaderSpeed);
        moveSpeedSlowDown = Bounded(check, "_moveSpeedSlowDown", moveSpeedSlowDown, CityLayout.MaxLeaderSpeed);
        boostDuration = Bounded(check, "_boostDuration", boostDuration, ContentCheck.MaxSeconds);
        slowDownDuration = Bounded(check, "_slowDownDuration", slowDownDuration, ContentCheck.MaxSeconds);
        timeAddedOnTicketPickup = Bounded(check, "_timeAddedOnTicketPickup", timeAddedOnTicketPickup, ContentCheck.MaxSeconds);
        normalBoostPatrolSpeed = Bounded(check, "_normalBoostPatrolSpeed", normalBoostPatrolSpeed, CityLayout.MaxLeaderSpeed);
        negativeBoostPatrolSpeed = Bounded(check, "_negativeBoostPatrolSpeed", negativeBoostPatrolSpeed, CityLayout.MaxLeaderSpeed);
        ticketsToAddOnMission ??= [];
        for (var i = ticketsToAddOnMission.Count - 1; i >= 0; i--)
        {
            var entry = ticketsToAddOnMission[i];
            var at = string.Create(CultureInfo.InvariantCulture, $"_ticketsToAddOnMission[{i}]");
            if (entry is null)
                check.Fail(at, "is missing", "the entry is dropped");
            // Both counts are named when both are out.
            if (entry is null | !check.Within(entry?.ticketsToAdd ?? 0, 0, MaxPickups, at + ".ticketsToAdd", "the entry is dropped")
                | !check.Within(entry?.boostsToAdd ?? 0, 0, MaxPickups, at + ".boostsToAdd", "the entry is dropped")
                | (entry is not null && !check.Names(entry.missionUID, ContentCheck.Missions(), at + ".missionUID", "mission", none: null, outcome: "the entry is dropped")))
                ticketsToAddOnMission.RemoveAt(i);
        }
    }

    /// <summary>The most tickets or boosts the random placement puts down, or a mission adds: each takes a free node.</summary>
    public const int MaxPickups = 1000;

    /// <summary>A time or speed: one that is not a number or lies outside 0..<paramref name="max"/> is named and the nearer end used (0 for no number).</summary>
    private static float Bounded(RecordCheck check, string field, float value, float max) => check.Clamped(value, 0f, max, field, 0f);
}

/// <summary>Extra tickets and boosts that a completed mission grants the random placement.</summary>
public sealed class FlashSaleTicketsToAddOnMission
{
    [JsonConstructor]
    public FlashSaleTicketsToAddOnMission()
    {
    }

    public FlashSaleTicketsToAddOnMission(int missionUID, int ticketsToAdd)
    {
        this.missionUID = missionUID;
        this.ticketsToAdd = ticketsToAdd;
    }

    [JsonInclude] public int missionUID { get; set; }
    [JsonInclude] public int ticketsToAdd { get; set; }
    [JsonInclude] public int boostsToAdd { get; set; }
}
