using System.Globalization;
using Vqz.Game.Data;

namespace Vqz.Game.Modes;

/// <summary>A fixed opponent figure of a tournament round or an NPC team.</summary>
public sealed class TournamentRoundFigureData
{
    public int characterUID = -1;
    public int level = 1;

    /// <summary>Only the count is used: the figure takes that many of its kind's first ability slots.</summary>
    public List<int> abilityUIDs = [];

    public List<int> selectedRewards = [];
    public int hitPoints;
    public int attack;
    public int speed;
    public int luck;
    public int dodge;
    public int shinyRank;
    public int modChipUID = -1;

    /// <summary>
    /// Holds the level and the stats, the figure's base stats in battle, to what a battle can use: a figure needs a hit point to
    /// stand (without one it takes its kind's), and a stat near the integer's end would wrap once bonuses are added.
    /// Each value changed is named as the figure at <paramref name="index"/> of the list <paramref name="list"/>.
    /// </summary>
    internal void BoundStats(RecordCheck check, string list, int index, CharacterDefinition kind)
    {
        var field = string.Create(CultureInfo.InvariantCulture, $"{list}[{index}].");
        // Where the figure is made its level is held to the kind's table, by a line that cannot name the file.
        level = check.Clamped(level, 1, ContentCheck.MaxLevel, field + "level");
        if (hitPoints < 1)
        {
            check.Warn(field + "hitPoints", "must be 1 or more", string.Create(CultureInfo.InvariantCulture, $"the kind's {kind.baseHitPoints} are used"));
            hitPoints = kind.baseHitPoints;
        }
        hitPoints = check.Clamped(hitPoints, 1, ContentCheck.MaxStat, field + "hitPoints");
        attack = check.Clamped(attack, 0, ContentCheck.MaxStat, field + "attack");
        shinyRank = check.Clamped(shinyRank, 0, Character.MaxShinyRank, field + "shinyRank");
        speed = check.Clamped(speed, 0, ContentCheck.MaxStat, field + "speed");
        luck = check.Clamped(luck, 0, ContentCheck.MaxStat, field + "luck");
        dodge = check.Clamped(dodge, 0, ContentCheck.MaxStat, field + "dodge");
        modChipUID = check.NamesOrNone(modChipUID, ContentCheck.ModChips(), field + "modChipUID", "mod chip", outcome: "the figure has no chip");
    }
}
