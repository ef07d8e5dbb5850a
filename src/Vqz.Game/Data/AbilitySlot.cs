using System.Text.Json.Serialization;

namespace Vqz.Game.Data;

/// <summary>An ability placed on a figure kind's action meter: its position in percent along the meter and its uid.</summary>
public sealed class AbilitySlot
{
    public int position;
    public int abilityId = -1;

    [JsonConstructor]
    public AbilitySlot()
    {
    }

    public AbilitySlot(int position, int abilityId)
    {
        this.position = position;
        this.abilityId = abilityId;
    }

    /// <summary>The slot's position tier: the meter is cut into the game settings' number of equal tiers.</summary>
    public int positionMultiplier => PositionTier(position);

    /// <summary>Tier of a position with the configured number of tiers (4 when no settings are loaded).</summary>
    public static int PositionTier(float position)
    {
        var tiers = GameManager.instance.gameSettings?.actionMeterMultiplierTiers ?? GameSettings.DefaultMultiplierTiers;
        return PositionTier(position, tiers);
    }

    /// <summary>
    /// clamp(floor((position − 1) ÷ (100 ÷ tiers)) + 1, 1, tiers): the tier width is the whole part of 100 ÷ tiers
    /// (33 for three tiers, so position 34 is tier 2), the division by it in single precision.
    /// </summary>
    public static int PositionTier(float position, int tiers)
    {
        if (tiers < 1)
            return 1;
        float width = 100 / tiers;
        var tier = (int)MathF.Floor((position - 1f) / width) + 1;
        return Math.Clamp(tier, 1, tiers);
    }
}
