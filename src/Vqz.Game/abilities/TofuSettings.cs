namespace Vqz.Game;

/// <summary>An attack bonus that applies from an average figure level on (a step of the spicy tofu and blue fire).</summary>
public struct SpicyTofuTier
{
    public int minLevel;
    public int bonus;

    public SpicyTofuTier(int bonus)
    {
        minLevel = 1;
        this.bonus = bonus;
    }
}

/// <summary>Tuning of the tofu effects, held by the game settings.</summary>
public sealed class TofuSettings
{
    public int healMin;
    public float healPercent;
    public List<SpicyTofuTier> spicyTiers = [];
}

/// <summary>Tuning of the heart and fire pickups, held by the game settings.</summary>
public sealed class BonusDropSettings
{
    public int heartHealMin;
    public float heartHealPercent;
    public List<SpicyTofuTier> blueFireTiers = [];

    /// <summary>The fire's step for the level: the last tier (in list order) that the level reaches, else a bonus of 1.</summary>
    public SpicyTofuTier GetBlueFireTier(int level) => TierForLevel(blueFireTiers, level);

    // The spicy tofu's tier rule, applied to the fire's own list.
    private static SpicyTofuTier TierForLevel(List<SpicyTofuTier>? tiers, int level)
    {
        var tier = new SpicyTofuTier(1);
        if (tiers is null)
            return tier;
        foreach (var t in tiers)
        {
            if (t.minLevel <= level)
                tier = t;
        }
        return tier;
    }
}
