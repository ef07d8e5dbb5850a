using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Shop;

namespace Vqz.Game.Data;

/// <summary>How missions, tournaments, glints and challenge ranks name a figure reward.</summary>
public sealed class CharacterRewardData
{
    public int characterUID;
    public int characterLvl = 1;

    /// <summary>The figure comes in a blind box: with candidates, kind and level are drawn from them when granted.</summary>
    public bool blindBox;

    public bool goldBox;
    public List<BlindBoxShopFigure> blindBoxShopFigures = [];

    /// <summary>The kind and level to grant: a candidate drawn uniformly for a blind box with candidates; the level at least 1.</summary>
    public (int characterUID, int level) PickFigure()
    {
        if (blindBox && blindBoxShopFigures.Count > 0)
        {
            var candidate = blindBoxShopFigures.GetRandomItem()!;
            return (candidate.characterUID, Math.Max(1, candidate.level));
        }
        return (characterUID, Math.Max(1, characterLvl));
    }
}

/// <summary>
/// Builds the saved record of a figure met at a level above 1: one level-up reward per level, drawn among the
/// rewards that level offers, applied directly to the record.
/// </summary>
public static class CharacterRoller
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal int maxChallengeModeHealth = 80;
    }

    private static WorldState S => GameWorld.Current.characterRoller;

    /// <summary>In hard mode no hit-point upgrade is offered above this value less the kind's offset.</summary>
    public static int maxChallengeModeHealth { get => S.maxChallengeModeHealth; set => S.maxChallengeModeHealth = value; }

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly CharacterStatType[] StatCandidates =
        [CharacterStatType.HitPoints, CharacterStatType.Attack, CharacterStatType.Luck, CharacterStatType.Dodge];

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly int[] ChallengeWeights = [30, 30, 20, 20];

    /// <summary>A new record of the kind at the level (uid −1 for a figure that is not yet the player's).</summary>
    public static CharacterData RollCharacterData(CharacterDefinition charDef, int uid, int characterUID, int level) =>
        Roll(charDef, uid, characterUID, level, challenge: false, hardMode: false);

    /// <summary>The same, with the challenge weights for the stat draws and, in hard mode, the lower hit-point ceiling.</summary>
    public static CharacterData RollCharacterDataChallengeMode(CharacterDefinition charDef, int uid, int characterUID, int level, bool hardMode) =>
        Roll(charDef, uid, characterUID, level, challenge: true, hardMode);

    /// <summary>An index into the chances, drawn in proportion to them (the last index takes the top draw).</summary>
    public static int BiasedRandom(int[] chances)
    {
        var sum = Sum(chances);
        var r = sum == 0 ? 0 : EngineRandom.Range(0, sum + 1);
        for (var i = 0; i < chances.Length; i++)
        {
            if (r < chances[i])
                return i;
            r -= chances[i];
        }
        return chances.Length - 1;
    }

    public static int Sum(int[] values)
    {
        var sum = 0;
        foreach (var v in values)
            sum += v;
        return sum;
    }

    /// <summary>A uniform value from min to max, both included (min when they are equal).</summary>
    public static int RandomRange(int min, int max) => min == max ? min : EngineRandom.Range(min, max + 1);

    private static CharacterData Roll(CharacterDefinition charDef, int uid, int characterUID, int level, bool challenge, bool hardMode)
    {
        var data = new CharacterData
        {
            uid = uid,
            characterUID = characterUID,
            level = level,
            hitPoints = charDef.baseHitPoints,
            attack = charDef.baseAttack,
            speed = charDef.baseSpeed,
            luck = charDef.baseLuck,
            dodge = charDef.baseDodge,
        };
        data.selectedRewards.Clear();
        data.abilityUIDs.Clear();
        var slots = charDef.abilitySlots;
        for (var i = 0; i < Math.Min(2, slots.Count); i++)
            data.abilityUIDs.Add(slots[i].abilityId);

        var tiers = new int[5];
        CharacterStatType? lastUpgraded = null;
        var table = charDef.levelTable!;
        var candidates = new List<LevelUpReward>(3);
        var stats = new List<CharacterStatType>(4);
        var weights = new List<int>(4);
        for (var l = 2; l <= level; l++)
        {
            var row = table.GetDataForLevel(l);
            if (row is null)
                break;
            foreach (var r in row.rewards)
            {
                if (r.isForced)
                    candidates.Add(r);
            }
            if (candidates.Count == 0 && row.fillWithStats)
                OfferStats(charDef, table, data, tiers, lastUpgraded, candidates, stats, weights, challenge, hardMode);
            if (candidates.Count == 0)
            {
                Log.Info("No rewards add for Level " + l);
            }
            else
            {
                var chosen = candidates[EngineRandom.Range(0, candidates.Count)];
                data.selectedRewards.Add(chosen.uid);
                switch (chosen.type)
                {
                    case LevelUpRewardType.AbilityUnlock:
                        // The next slot's, as the figure the record becomes holds its kind's first slots; a kind
                        // whose slots are all held (two slots) gains nothing, as the draw stays what it always was.
                        if (CanTakeAbility(slots, data))
                            data.abilityUIDs.Add(slots[data.abilityUIDs.Count].abilityId);
                        break;
                    case LevelUpRewardType.StatUpgrade when chosen.statType is >= CharacterStatType.HitPoints and <= CharacterStatType.Dodge:
                        var s = chosen.statType;
                        var room = charDef.GetMaxStatByType(s) - charDef.GetBaseStatOffsetByType(s) - ValueOf(data, s);
                        SetValue(data, s, ValueOf(data, s) + Math.Min(chosen.statValueInt, room));
                        tiers[(int)s]++;
                        lastUpgraded = s;
                        break;
                }
            }
            candidates.Clear();
        }
        data.lastRewardLevel = level;
        data.hitPointsTier = tiers[0];
        data.attackTier = tiers[1];
        data.speedTier = tiers[2];
        data.luckTier = tiers[3];
        data.dodgeTier = tiers[4];
        return data;
    }

    /// <summary>Whether a figure with the record's abilities can take one more: the next of its kind's first three slots.</summary>
    private static bool CanTakeAbility(List<AbilitySlot> slots, CharacterData data) =>
        data.abilityUIDs.Count < Math.Min(Character.MaxAbilities, slots.Count);

    /// <summary>Up to three stat upgrades: never the stat of the most recent stat upgrade, only where the ladder and the cap allow.</summary>
    private static void OfferStats(CharacterDefinition charDef, LevelTable table, CharacterData data, int[] tiers,
        CharacterStatType? lastUpgraded, List<LevelUpReward> candidates, List<CharacterStatType> stats, List<int> weights,
        bool challenge, bool hardMode)
    {
        stats.Clear();
        stats.AddRange(StatCandidates);
        weights.Clear();
        weights.AddRange(ChallengeWeights);
        for (var i = data.selectedRewards.Count - 1; i >= 0; i--)
        {
            var previous = table.GetRewardById(data.selectedRewards[i]);
            if (previous is { type: LevelUpRewardType.StatUpgrade })
            {
                var at = stats.IndexOf(previous.statType);
                if (at >= 0)
                {
                    stats.RemoveAt(at);
                    weights.RemoveAt(at);
                }
                break;
            }
        }
        while (candidates.Count <= 2 && stats.Count > 0)
        {
            var index = challenge ? BiasedRandom(weights.ToArray()) : EngineRandom.Range(0, stats.Count);
            var stat = stats[index];
            stats.RemoveAt(index);
            weights.RemoveAt(index);
            if (stat == lastUpgraded)
                continue;
            var ladder = table.GetUpgradeRewards(stat)!;
            var ceiling = stat == CharacterStatType.HitPoints && hardMode
                ? maxChallengeModeHealth - charDef.baseHitPointsOffset
                : charDef.GetMaxStatByType(stat) - charDef.GetBaseStatOffsetByType(stat);
            if (tiers[(int)stat] < ladder.Count && ValueOf(data, stat) < ceiling)
                candidates.Add(ladder[tiers[(int)stat]]);
        }
    }

    private static int ValueOf(CharacterData d, CharacterStatType s) => s switch
    {
        CharacterStatType.HitPoints => d.hitPoints,
        CharacterStatType.Attack => d.attack,
        CharacterStatType.Speed => d.speed,
        CharacterStatType.Luck => d.luck,
        _ => d.dodge,
    };

    private static void SetValue(CharacterData d, CharacterStatType s, int value)
    {
        switch (s)
        {
            case CharacterStatType.HitPoints:
                d.hitPoints = value;
                break;
            case CharacterStatType.Attack:
                d.attack = value;
                break;
            case CharacterStatType.Speed:
                d.speed = value;
                break;
            case CharacterStatType.Luck:
                d.luck = value;
                break;
            default:
                d.dodge = value;
                break;
        }
    }

    [StaticReset]
    private static void ResetStatics() => maxChallengeModeHealth = 80;
}
