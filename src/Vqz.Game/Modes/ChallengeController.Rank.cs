using Vqz.Engine.Localization;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

// The rank queries on the rank table.
public sealed partial class ChallengeController
{
    public const string DefaultRankName = "RANK1";
    public const string DefaultRankBadge = "pxd_menu_rank-lilsquirk";
    public const string GoldBoxReward = "pxd_menu_bar_goldconundobox";
    public const string BlindBoxReward = "pxd_menu_bar_conundobox";

    /// <summary>Points that fill the bar when no band holds the level.</summary>
    public const int DefaultFullMeter = 500;

    private static JusticePointsLevel? Ranks => GameManager.instance.justiceLevels;

    /// <summary>The stored rank level; 1 when absent.</summary>
    public static int PlayerRankLevel() => SaveUtility.HasKey(PLAYER_JUSTICE_LEVEL) ? SaveUtility.GetInt(PLAYER_JUSTICE_LEVEL) : 1;

    /// <summary>The band with the greatest top level (the later one on equal values); unset for an empty table.</summary>
    public void CheckHighestJusticeLevel()
    {
        highestJusticeLevelData = null;
        foreach (var band in Ranks?.levels ?? [])
        {
            if (highestJusticeLevelData is null || band.high >= highestJusticeLevelData.high)
                highestJusticeLevelData = band;
        }
    }

    /// <summary>The points that fill the bar at the current level.</summary>
    public int GetRankFullMeter() => Ranks?.GetLevelData(PlayerRankLevel())?.amount ?? DefaultFullMeter;

    public string PlayerRankName() =>
        Ranks?.GetRankData(PlayerRankLevel()) is { rankNameKey: { Length: > 0 } key } ? Localizer.Get(key, TextCategory.MenusGui, 16) : DefaultRankName;

    public string PlayerRankBadge() =>
        Ranks?.GetRankData(PlayerRankLevel()) is { rankBadgeSprite: { Length: > 0 } badge } ? badge : DefaultRankBadge;

    /// <summary>The box icon of the next figure reward of the bands holding the level: gold, blind, or the gold default.</summary>
    public string NextRewardSprite()
    {
        var sprite = GoldBoxReward;
        var level = PlayerRankLevel();
        foreach (var band in Ranks?.levels ?? [])
        {
            var holds = (band.low <= level && level <= band.high) || (ReferenceEquals(band, highestJusticeLevelData) && level >= band.high);
            if (!holds)
                continue;
            foreach (var reward in band.rewards)
            {
                if (reward.rewardType != JusticePointsLevelUpRewardType.Figure)
                    continue;
                if (reward.characterReward.goldBox)
                    sprite = GoldBoxReward;
                else if (reward.characterReward.blindBox)
                    sprite = BlindBoxReward;
            }
        }
        return sprite;
    }
}
