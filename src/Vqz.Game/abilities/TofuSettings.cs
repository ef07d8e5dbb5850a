namespace Vqz.Game;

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
