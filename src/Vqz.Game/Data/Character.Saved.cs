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
    /// rewards replayed, abilities from the kind's first slots, the chip put back when the slot is unlocked.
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
        _hitPointsTier = data.hitPointsTier;
        _attackTier = data.attackTier;
        _speedTier = data.speedTier;
        _luckTier = data.luckTier;
        _dodgeTier = data.dodgeTier;
        hitPointsTempIncrease = 0;
        attackTempIncrease = 0;

        _level = ClampLevel(_level, "Saved figure");
        var row = _levelTable.GetDataForLevel(_level)!;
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

        if (data.hitPoints >= 0)
            baseHitPoints = data.hitPoints;
        if (data.attack >= 0)
            baseAttack = data.attack;
        if (data.luck >= 0)
            baseLuck = data.luck;
        if (data.dodge >= 0)
            baseDodge = data.dodge;
        _hitPoints = maxHitPoints;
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
