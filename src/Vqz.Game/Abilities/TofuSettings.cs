namespace Vqz.Game.Abilities;

/// <summary>The five kinds of tofu the roulette can land on.</summary>
public enum TofuType
{
    Tasty = 0,
    Spicy = 1,
    Speedy = 2,
    Sleepy = 3,
    Cleanse = 4,
}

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

    /// <summary>The last tier (in list order) whose minimum level the level reaches; bonus 1 when none does.</summary>
    public SpicyTofuTier GetSpicyTofuTier(int level) => FindTier(spicyTiers, level);

    /// <summary>The share of the maximum hit points that a tofu or a heart heals, before its rounding.</summary>
    /// <remarks>
    /// A float share lies a hair off the written one (0.15f is above 0.15, 0.42f below 0.42), so the product is rounded
    /// to four places first: otherwise 15 % of 100 would round up to 16 and 42 % of 150 down to 62.
    /// </remarks>
    internal static double HealShare(int maxHitPoints, float percent) => Math.Round((double)maxHitPoints * percent, 4);

    internal static SpicyTofuTier FindTier(List<SpicyTofuTier>? tiers, int level)
    {
        if (tiers is not null)
        {
            for (var i = tiers.Count - 1; i >= 0; i--)
            {
                if (tiers[i].minLevel <= level)
                    return tiers[i];
            }
        }
        return new SpicyTofuTier(1);
    }
}

/// <summary>Tuning of the heart and fire pickups, held by the game settings.</summary>
public sealed class BonusDropSettings
{
    public int heartHealMin;
    public float heartHealPercent;
    public List<SpicyTofuTier> blueFireTiers = [];

    /// <summary>The fire's step for the level: the last tier (in list order) that the level reaches, else a bonus of 1.</summary>
    public SpicyTofuTier GetBlueFireTier(int level) => TofuSettings.FindTier(blueFireTiers, level);
}
