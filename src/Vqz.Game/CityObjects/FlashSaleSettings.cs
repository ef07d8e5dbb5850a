using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Data;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The flash-sale tuning asset ("Data/FlashSaleSettings"): the hunt's length and fee, how many tickets and boosts the
/// random placement puts down, the leader's speeds, what a ticket adds, the patrol speeds of the layouts' boosts,
/// random placement or layouts, and the extras that completed missions grant. Absent values read as zero or false;
/// negative ones are refused with a line naming the field.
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
        duration = NotNegative(check, "_duration", duration);
        entryFee = (int)NotNegative(check, "_entryFee", entryFee);
        numTicketsOnMap = (int)NotNegative(check, "_numTicketsOnMap", numTicketsOnMap);
        numBoostsOnMap = (int)NotNegative(check, "_numBoostsOnMap", numBoostsOnMap);
        moveSpeedBase = NotNegative(check, "_moveSpeedBase", moveSpeedBase);
        moveSpeedBoost = NotNegative(check, "_moveSpeedBoost", moveSpeedBoost);
        moveSpeedSlowDown = NotNegative(check, "_moveSpeedSlowDown", moveSpeedSlowDown);
        boostDuration = NotNegative(check, "_boostDuration", boostDuration);
        slowDownDuration = NotNegative(check, "_slowDownDuration", slowDownDuration);
        timeAddedOnTicketPickup = NotNegative(check, "_timeAddedOnTicketPickup", timeAddedOnTicketPickup);
        normalBoostPatrolSpeed = NotNegative(check, "_normalBoostPatrolSpeed", normalBoostPatrolSpeed);
        negativeBoostPatrolSpeed = NotNegative(check, "_negativeBoostPatrolSpeed", negativeBoostPatrolSpeed);
        ticketsToAddOnMission ??= [];
        for (var i = ticketsToAddOnMission.Count - 1; i >= 0; i--)
        {
            var entry = ticketsToAddOnMission[i];
            var at = string.Create(CultureInfo.InvariantCulture, $"_ticketsToAddOnMission[{i}]");
            if (entry is null || entry.ticketsToAdd < 0 || entry.boostsToAdd < 0)
            {
                check.Fail(at, "is missing or adds a negative amount", "the entry is dropped");
                ticketsToAddOnMission.RemoveAt(i);
            }
        }
    }

    private static float NotNegative(RecordCheck check, string field, float value)
    {
        if (value >= 0f)
            return value;
        check.Fail(field, "must not be negative", "0 is used");
        return 0f;
    }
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
