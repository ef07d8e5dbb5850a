using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Game.Data;

/// <summary>One level-up reward: a stat upgrade, an extra ability or the unlocking of the mod chip slot.</summary>
public sealed class LevelUpReward
{
    public int uid;
    public LevelUpRewardType type = LevelUpRewardType.StatUpgrade;

    /// <summary>Always offered at its level; a level's forced rewards replace the stat candidates.</summary>
    public bool isForced;

    public bool isUnique;
    public bool isPermanent;
    public CharacterStatType statType = CharacterStatType.HitPoints;
    public int statValueInt;

    /// <summary>Not read: an ability unlock grants the next of the kind's first three slots (<see cref="Character.unlockableAbility"/>).</summary>
    public int abilityID = -1;

    [JsonConstructor]
    public LevelUpReward()
    {
    }

    public LevelUpReward(int uid) => this.uid = uid;
}

/// <summary>One row of a level table: the experience bounds of a level and its own rewards.</summary>
public sealed class LevelData
{
    /// <summary>The row's level number; rows are looked up by position.</summary>
    public int level = 1;

    /// <summary>Total experience at which this level begins.</summary>
    public int xpStart;

    /// <summary>Total experience at which the next level begins.</summary>
    public int xpToNextLevel = 100;

    public List<LevelUpReward> rewards = [];

    /// <summary>Without a forced reward, stat upgrades are offered instead.</summary>
    public bool fillWithStats = true;
}

/// <summary>Dice: the sum of <c>rolls</c> draws from 1 to <c>faces</c>, plus the modifier, at least 0.</summary>
public sealed class Roll
{
    public int rolls = 1;
    public int faces = 6;
    public int modifier;

    [JsonConstructor]
    public Roll()
    {
    }

    public Roll(int rolls, int faces, int modifier)
    {
        this.rolls = rolls;
        this.faces = faces;
        this.modifier = modifier;
    }

    public int RollDie() => QuickRoll(rolls, faces, modifier);

    public static int QuickRoll(int rolls, int faces, int modifier)
    {
        var sum = modifier;
        for (var i = 0; i < rolls; i++)
            sum += EngineRandom.Range(1, faces + 1);
        return Math.Max(0, sum);
    }
}

/// <summary>
/// A kind's levels: one row per level with its experience bounds and rewards, and one ladder of stat upgrades per
/// stat. One data asset per table, named by the kinds that use it.
/// </summary>
public sealed class LevelTable : IDataAsset
{
    /// <summary>Growth dice per growth kind.</summary>
    [ProcessWide("a constant table: filled by its initializer, its dice only read after")]
    public static readonly IReadOnlyDictionary<CharacterStatGrowth, Roll> statGrowths = new Dictionary<CharacterStatGrowth, Roll>
    {
        [CharacterStatGrowth.None] = new Roll(0, 6, 0),
        [CharacterStatGrowth.Slow] = new Roll(1, 2, -1),
        [CharacterStatGrowth.Medium] = new Roll(1, 2, 0),
        [CharacterStatGrowth.Fast] = new Roll(2, 2, 0),
    };

    public int nextRewardId;

    /// <summary>Row i describes level i + 1; the number of rows is the maximum level.</summary>
    public List<LevelData> levelData = [new LevelData()];

    public int levelOffset;

    /// <summary>Experience bounds come from the rows (true) or from the formula (false).</summary>
    public bool isManual;

    public int baseXP = 10;
    public float exponent = 1.5f;
    public float divider = 1f;
    public CharacterStatGrowth hitPointsGrowth;
    public CharacterStatGrowth attackGrowth;
    public CharacterStatGrowth speedGrowth;
    public CharacterStatGrowth luckGrowth;
    public CharacterStatGrowth dodgeGrowth;
    public List<LevelUpReward> hitPointsUpgradeRewards = [];
    public List<LevelUpReward> attackUpgradeRewards = [];
    public List<LevelUpReward> speedUpgradeRewards = [];
    public List<LevelUpReward> luckUpgradeRewards = [];
    public List<LevelUpReward> dodgeUpgradeRewards = [];
    public List<LevelUpReward> miscRewards = [];
    public List<string> miscRewardsKeys = [];

    public int maxLevel => levelData.Count;

    /// <summary>The row at position level − 1, or none outside 1..maxLevel.</summary>
    public LevelData? GetDataForLevel(int level) => level >= 1 && level <= levelData.Count ? levelData[level - 1] : null;

    /// <summary>The first reward with that uid: the rows' rewards, then the five ladders, then the misc rewards.</summary>
    public LevelUpReward? GetRewardById(int rewardId)
    {
        foreach (var row in levelData)
        {
            foreach (var r in row.rewards)
            {
                if (r.uid == rewardId)
                    return r;
            }
        }
        return Find(hitPointsUpgradeRewards, rewardId) ?? Find(attackUpgradeRewards, rewardId) ?? Find(speedUpgradeRewards, rewardId)
            ?? Find(luckUpgradeRewards, rewardId) ?? Find(dodgeUpgradeRewards, rewardId) ?? Find(miscRewards, rewardId);
    }

    public LevelUpReward? GetMiscReward(string key)
    {
        var i = miscRewardsKeys.IndexOf(key);
        return i >= 0 && i < miscRewards.Count ? miscRewards[i] : null;
    }

    /// <summary>
    /// The AbilityUnlock rewards of all rows (whatever the type asked), then for StatUpgrade the five ladders,
    /// then, when asked, the misc rewards of the type.
    /// </summary>
    public List<LevelUpReward> GetAllRewardsByType(LevelUpRewardType type, bool includeMisc)
    {
        var result = new List<LevelUpReward>();
        foreach (var row in levelData)
        {
            foreach (var r in row.rewards)
            {
                if (r.type == LevelUpRewardType.AbilityUnlock)
                    result.Add(r);
            }
        }
        if (type == LevelUpRewardType.StatUpgrade)
        {
            result.AddRange(hitPointsUpgradeRewards);
            result.AddRange(attackUpgradeRewards);
            result.AddRange(speedUpgradeRewards);
            result.AddRange(luckUpgradeRewards);
            result.AddRange(dodgeUpgradeRewards);
        }
        if (includeMisc)
        {
            foreach (var r in miscRewards)
            {
                if (r.type == type)
                    result.Add(r);
            }
        }
        return result;
    }

    public int GetLevelByXP(int xp)
    {
        xp = Math.Max(xp, baseXP);
        if (levelData.Count == 0 || xp >= levelData[^1].xpStart)
            return maxLevel;
        if (isManual)
        {
            foreach (var row in levelData)
            {
                if (row.xpStart <= xp && xp < row.xpToNextLevel)
                    return row.level;
            }
            return maxLevel;
        }
        return (int)MathF.Floor(MathF.Pow(xp * divider / baseXP, 1f / exponent));
    }

    public int GetXPByLevel(int level)
    {
        if (level < 1 || level > maxLevel)
            return 0;
        if (isManual)
            return levelData[level - 1].xpStart;
        return (int)MathF.Ceiling(baseXP * MathF.Pow(level, exponent) / divider);
    }

    public int GetGrowthRoll(CharacterStatGrowth growth) => statGrowths.TryGetValue(growth, out var roll) ? roll.RollDie() : 0;

    /// <summary>The ladder of one stat (none for a value outside 0..4).</summary>
    public List<LevelUpReward>? GetUpgradeRewards(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => hitPointsUpgradeRewards,
        CharacterStatType.Attack => attackUpgradeRewards,
        CharacterStatType.Speed => speedUpgradeRewards,
        CharacterStatType.Luck => luckUpgradeRewards,
        CharacterStatType.Dodge => dodgeUpgradeRewards,
        _ => null,
    };

    /// <summary>
    /// The most upgrades of the stat a figure takes: its ladder's and the rows' own. A figure's tier of a stat counts
    /// every upgrade of it chosen, each once, so it lies between 0 and this.
    /// </summary>
    public int MostUpgradesOf(CharacterStatType stat)
    {
        var n = GetUpgradeRewards(stat)?.Count ?? 0;
        foreach (var row in levelData)
        {
            foreach (var r in row.rewards)
            {
                if (r.type == LevelUpRewardType.StatUpgrade && r.statType == stat)
                    n++;
            }
        }
        return n;
    }

    private static LevelUpReward? Find(List<LevelUpReward> list, int uid)
    {
        foreach (var r in list)
        {
            if (r.uid == uid)
                return r;
        }
        return null;
    }

    void IDataAsset.OnLoaded(string path)
    {
        var problems = Problems();
        foreach (var (field, problem) in problems)
            Log.Error($"Content file \"{path}\": record LevelTable, field \"{field}\": {problem}; the table cannot be used.");
        if (problems.Count > 0)
            levelData.Clear();
    }

    /// <summary>What makes the table unusable: rows that do not chain, bad rewards, duplicate reward uids.</summary>
    internal List<(string Field, string Problem)> Problems()
    {
        var problems = new List<(string, string)>();
        if (levelData is null || levelData.Count == 0)
        {
            problems.Add(("levelData", "needs at least one row"));
            return problems;
        }
        if (!isManual)
        {
            // Experience, like the rows it is compared with.
            if (baseXP is < 1 or > ContentCheck.MaxAmount)
                problems.Add(("baseXP", ContentCheck.Range(1, ContentCheck.MaxAmount)));
            if (!(exponent > 0f && float.IsFinite(exponent)))
                problems.Add(("exponent", "must be a number above 0"));
            if (!(divider > 0f && float.IsFinite(divider)))
                problems.Add(("divider", "must be a number above 0"));
        }
        var uids = new HashSet<int>();
        for (var i = 0; i < levelData.Count; i++)
        {
            var row = levelData[i];
            if (row is null)
            {
                problems.Add(($"levelData[{i}]", "must not be null"));
                continue;
            }
            // Experience is added to these bounds and compared with them: past the content's experience bound a
            // figure's total would near the integer's end.
            if (row.xpStart is < 0 or > ContentCheck.MaxAmount)
                problems.Add(($"levelData[{i}].xpStart", ContentCheck.AmountRange));
            // A manual table answers a figure's level from its rows.
            if (row.level is < 1 or > ContentCheck.MaxLevel)
                problems.Add(($"levelData[{i}].level", ContentCheck.Range(1, ContentCheck.MaxLevel)));
            if (row.xpToNextLevel is < 0 or > ContentCheck.MaxAmount)
                problems.Add(($"levelData[{i}].xpToNextLevel", ContentCheck.AmountRange));
            else if (row.xpToNextLevel <= row.xpStart)
                problems.Add(($"levelData[{i}].xpToNextLevel", "must be above xpStart"));
            if (i > 0 && levelData[i - 1] is { } previous && row.xpStart != previous.xpToNextLevel)
                problems.Add(($"levelData[{i}].xpStart", $"must equal the previous row's xpToNextLevel ({previous.xpToNextLevel})"));
            CheckRewards(problems, i, "rewards", row.rewards, uids);
        }
        CheckRewards(problems, -1, "hitPointsUpgradeRewards", hitPointsUpgradeRewards, uids);
        CheckRewards(problems, -1, "attackUpgradeRewards", attackUpgradeRewards, uids);
        CheckRewards(problems, -1, "speedUpgradeRewards", speedUpgradeRewards, uids);
        CheckRewards(problems, -1, "luckUpgradeRewards", luckUpgradeRewards, uids);
        CheckRewards(problems, -1, "dodgeUpgradeRewards", dodgeUpgradeRewards, uids);
        CheckRewards(problems, -1, "miscRewards", miscRewards, uids);
        if (miscRewardsKeys.Count != miscRewards.Count)
            problems.Add(("miscRewardsKeys", "needs one key for each of miscRewards"));
        return problems;
    }

    /// <summary>The rewards of a row (its index) or of a named list (row -1); field names are made only for a problem.</summary>
    private static void CheckRewards(List<(string, string)> problems, int row, string list, List<LevelUpReward> rewards, HashSet<int> uids)
    {
        for (var i = 0; i < rewards.Count; i++)
        {
            var r = rewards[i];
            if (r is null)
            {
                problems.Add(($"{Field(row, list)}[{i}]", "must not be null"));
                continue;
            }
            if (!uids.Add(r.uid))
                problems.Add(($"{Field(row, list)}[{i}].uid", $"another reward of the table already has uid {r.uid}"));
            // An upgrade is added to a base stat: one near the integer's end would wrap it below zero.
            if (r.type == LevelUpRewardType.StatUpgrade && r.statValueInt is < 0 or > ContentCheck.MaxStat)
                problems.Add(($"{Field(row, list)}[{i}].statValueInt", ContentCheck.Range(0, ContentCheck.MaxStat)));
        }
    }

    private static string Field(int row, string list) => row < 0 ? list : $"levelData[{row}].{list}";
}
