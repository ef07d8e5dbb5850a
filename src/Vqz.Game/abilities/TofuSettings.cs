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
}
