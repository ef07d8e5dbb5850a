using System.Globalization;
using Vqz.Engine.Diagnostics;

namespace Vqz.Game.Data;

// The saved record: written with GetCharacterData, rebuilt with Init. A restored figure is rebuilt from its kind's
// current base stats with its chosen rewards replayed, so a change of the kind reaches saved figures.
public sealed partial class Character
{
    /// <summary>The record as read when it names no known kind; saving writes it back unchanged.</summary>
    private CharacterData? _unresolvedRecord;

    /// <summary>A new record describing the figure (identity, progress, choices and chip; no derived stats).</summary>
    public CharacterData GetCharacterData()
    {
        if (_unresolvedRecord is not null)
            return CopyOf(_unresolvedRecord);
        var data = new CharacterData
        {
            uid = uid,
            level = _level,
            xp = _xp,
            shinyPoints = _shinyPoints,
            shinyRank = _shinyRank,
            abilityUIDs = new List<int>(_abilities.Count),
            isFavorite = _isFavorite,
            isViewed = _isViewed,
            characterUID = _characterDefinition?.uid ?? -1,
            lastRewardLevel = _lastRewardLevel,
            // The figure's own list: later choices also reach a record kept in memory.
            selectedRewards = _selectedRewards,
            hitPointsTier = _hitPointsTier,
            attackTier = _attackTier,
            speedTier = _speedTier,
            luckTier = _luckTier,
            dodgeTier = _dodgeTier,
        };
        foreach (var ability in _abilities)
            data.abilityUIDs.Add(ability.uid);
        if (_modChip is not null)
            data.modChipUID = _modChip.uid;
        return data;
    }

    /// <summary>
    /// Fills the figure from a record: identity and progress from the record, stats from the kind with the chosen
    /// rewards replayed, abilities from the kind's first slots, the chip put back when the slot is unlocked. A value
    /// outside its range (a tier past its ladder, a reward level past the level, a stored stat of 0) is repaired
    /// here, with a warning naming the figure and the field, so nothing that reads the figure checks it again.
    /// </summary>
    public void Init(CharacterData data)
    {
        uid = data.uid;
        _level = data.level;
        _xp = data.xp;
        _shinyPoints = data.shinyPoints;
        _shinyRank = data.shinyRank;
        _isFavorite = data.isFavorite;
        _isViewed = data.isViewed;
        _lastRewardLevel = data.lastRewardLevel;

        var definition = GameManager.instance.characterDatabase?.GetCharacter(data.characterUID);
        if (definition is null)
        {
            Log.Error($"Saved figure {data.uid} names the figure kind {data.characterUID}, which does not exist; its record is kept as it is.");
            _unresolvedRecord = CopyOf(data);
            _selectedRewards = new List<int>(data.selectedRewards ?? []);
            return;
        }
        _unresolvedRecord = null;
        _characterDefinition = definition;
        _levelTable = definition.levelTable!;
        _selectedRewards = new List<int>(data.selectedRewards ?? []);
        _abilities = AbilitiesOfSlots(definition.abilitySlots, Math.Min(3, data.abilityUIDs?.Count ?? 0));
        CopyBaseStats(definition);
        _hitPointsTier = Saved("hitPointsTier", data.hitPointsTier, 0, _levelTable.MostUpgradesOf(CharacterStatType.HitPoints));
        _attackTier = Saved("attackTier", data.attackTier, 0, _levelTable.MostUpgradesOf(CharacterStatType.Attack));
        _speedTier = Saved("speedTier", data.speedTier, 0, _levelTable.MostUpgradesOf(CharacterStatType.Speed));
        _luckTier = Saved("luckTier", data.luckTier, 0, _levelTable.MostUpgradesOf(CharacterStatType.Luck));
        _dodgeTier = Saved("dodgeTier", data.dodgeTier, 0, _levelTable.MostUpgradesOf(CharacterStatType.Dodge));
        _shinyRank = Saved("shinyRank", _shinyRank, 0, MaxShinyRank);
        _shinyPoints = Saved("shinyPoints", _shinyPoints, 0, int.MaxValue);
        hitPointsTempIncrease = 0;
        attackTempIncrease = 0;

        _level = ClampLevel(_level, "Saved figure");
        // Each choice owed is a turn of the level-up screen: owed levels lie between 1 and the level.
        _lastRewardLevel = Saved("lastRewardLevel", _lastRewardLevel, 1, _level);
        var row = _levelTable.GetDataForLevel(_level)!;
        // Without a word: rolled records leave their experience at 0 whatever their level.
        if (_xp < row.xpStart || _xp >= row.xpToNextLevel)
            _xp = row.xpStart;

        processedRewards.Clear();
        foreach (var rewardId in _selectedRewards)
        {
            var reward = _levelTable.GetRewardById(rewardId);
            if (reward is null)
            {
                Log.Error($"Saved figure {uid}: the chosen reward {rewardId} is not in the level table of \"{definition.characterName}\"; it is skipped.");
                continue;
            }
            if (reward.type == LevelUpRewardType.AbilityUnlock)
            {
                if (!processedRewards.Contains(reward.uid))
                    processedRewards.Add(reward.uid);
            }
            else
            {
                ProcessReward(reward);
            }
        }

        if (_modChipUnlocked)
        {
            _modChip = data.modChipUID >= 0 ? ChipOf(data.modChipUID) : null;
            _modChipSlot.Insert(_modChip);
        }

        baseHitPoints = StoredStat("hitPoints", data.hitPoints, baseHitPoints, CharacterStatType.HitPoints);
        baseAttack = StoredStat("attack", data.attack, baseAttack, CharacterStatType.Attack);
        baseLuck = StoredStat("luck", data.luck, baseLuck, CharacterStatType.Luck);
        baseDodge = StoredStat("dodge", data.dodge, baseDodge, CharacterStatType.Dodge);
        _hitPoints = maxHitPoints;
    }

    /// <summary>The most enhancement ranks a figure reaches: one per ability on the meter.</summary>
    public const int MaxShinyRank = 3;

    private string SavedLabel => $"Saved figure {uid} (\"{_characterDefinition.characterName}\"):";

    /// <summary>A saved value within its bounds, else the nearest bound with a warning naming the figure and field.</summary>
    private int Saved(string field, int value, int min, int max)
    {
        if (value >= min && value <= max)
            return value;
        var repaired = Math.Clamp(value, min, max);
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{SavedLabel} \"{field}\" {value} lies outside {min} to {max}; it is set to {repaired}."));
        return repaired;
    }

    /// <summary>
    /// A stored base stat (-1 when none is stored) replaces the one the kind's base and the replayed rewards give,
    /// when it lies between 1 (0 for a kind whose own stat is 0) and the cap rewards reach; anything else is damage,
    /// and the formula's value stays with a warning.
    /// </summary>
    private int StoredStat(string field, int stored, int formula, CharacterStatType stat)
    {
        if (stored == CharacterData.NoStoredStat)
            return formula;
        var kind = _characterDefinition;
        var min = Math.Min(1, formula);
        var max = Math.Max(formula, kind.GetMaxStatByType(stat) - kind.GetBaseStatOffsetByType(stat));
        if (stored >= min && stored <= max)
            return stored;
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{SavedLabel} \"{field}\" {stored} lies outside {min} to {max} (or -1 for none); the kind's value with its rewards, {formula}, is used."));
        return formula;
    }

    internal static CharacterData CopyOf(CharacterData d) => new()
    {
        uid = d.uid,
        level = d.level,
        xp = d.xp,
        shinyPoints = d.shinyPoints,
        shinyRank = d.shinyRank,
        hitPoints = d.hitPoints,
        attack = d.attack,
        speed = d.speed,
        luck = d.luck,
        dodge = d.dodge,
        isViewed = d.isViewed,
        isFavorite = d.isFavorite,
        abilityUIDs = new List<int>(d.abilityUIDs ?? []),
        characterUID = d.characterUID,
        lastRewardLevel = d.lastRewardLevel,
        selectedRewards = new List<int>(d.selectedRewards ?? []),
        earnedRewards = new List<int>(d.earnedRewards ?? []),
        hitPointsTier = d.hitPointsTier,
        attackTier = d.attackTier,
        speedTier = d.speedTier,
        luckTier = d.luckTier,
        dodgeTier = d.dodgeTier,
        modChipUnlocked = d.modChipUnlocked,
        modChipUID = d.modChipUID,
    };
}
