using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Data;

// Experience, levels, level-up rewards and the enhancement (shiny) values.
public sealed partial class Character
{
    public const string EnhancementUnlockedTrigger = "runTutorialEnhancementUnlocked";

    /// <summary>The level up to which level-up rewards have been chosen; level − this is the number of choices owed.</summary>
    public int lastRewardLevel => _lastRewardLevel;

    public int hitPointsTier => _hitPointsTier;

    public int attackTier => _attackTier;

    public int speedTier => _speedTier;

    public int luckTier => _luckTier;

    public int dodgeTier => _dodgeTier;

    public int shinyPoints
    {
        get => _shinyPoints;
        set
        {
            _shinyPoints = value;
            OnUpdated();
        }
    }

    public int shinyRank
    {
        get => _shinyRank;
        set
        {
            _shinyRank = value;
            OnUpdated();
        }
    }

    public LevelData? currentLevelData => _levelTable?.GetDataForLevel(_level);

    /// <summary>How far the figure is through its current level, 0 to 1.</summary>
    public float currentLevelProgress
    {
        get
        {
            var row = currentLevelData;
            if (row is null)
                return 0f;
            var span = (float)(row.xpToNextLevel - row.xpStart);
            return span <= 0f ? 1f : Math.Clamp((_xp - row.xpStart) / span, 0f, 1f);
        }
    }

    public bool isMaxLevel => _level >= _levelTable.maxLevel;

    /// <summary>
    /// Adds experience and gains every level it reaches. Rewards are not applied here: one is chosen per level
    /// afterwards. Levelling stops at the table's last level, whatever the experience; the total is held at the
    /// integer's end rather than wrapping below zero.
    /// </summary>
    public void AddXP(int amount)
    {
        _xp = Saturating.Add(_xp, amount);
        OnGainedXP();
        while (!isMaxLevel && currentLevelData is { } row && _xp >= row.xpToNextLevel)
        {
            _level += 1;
            if (_level >= _levelTable.maxLevel)
                AchievementsDatabase.UnlockAchievementId("VQZ_NOTSOPLIMMYNOW", 0, 0f);
            if (_level >= 5)
                Player.instance.SetTrigger(EnhancementUnlockedTrigger);
            OnLeveled();
        }
    }

    /// <summary>The player's choice of one level-up reward (a reward already chosen changes nothing).</summary>
    public void SelectReward(LevelUpReward reward)
    {
        if (_selectedRewards.Contains(reward.uid))
            return;
        _selectedRewards.Add(reward.uid);
        ProcessReward(reward);
        if (reward.type == LevelUpRewardType.StatUpgrade)
        {
            switch (reward.statType)
            {
                case CharacterStatType.HitPoints:
                    _hitPointsTier++;
                    Log.Info("Increased HitPoints tier level");
                    break;
                case CharacterStatType.Attack:
                    _attackTier++;
                    Log.Info("Increased Attack tier level");
                    break;
                case CharacterStatType.Speed:
                    _speedTier++;
                    Log.Info("Increased Speed tier level");
                    break;
                case CharacterStatType.Luck:
                    _luckTier++;
                    Log.Info("Increased Luck tier level");
                    break;
                case CharacterStatType.Dodge:
                    _dodgeTier++;
                    Log.Info("Increased Dodge tier level");
                    break;
            }
        }
        _lastRewardLevel += 1;
        Log.Info("lastRewardLevel is now " + _lastRewardLevel);
        OnUpdated();
    }

    /// <summary>Passes the next open level when it has no reward to choose, so that the later levels stay open to a choice.</summary>
    public void SkipRewardLevel()
    {
        if (_lastRewardLevel < _level)
            SkipRewardLevelsTo(_lastRewardLevel + 1);
    }

    /// <summary>Passes every open level up to the given one (at most the figure's level) at once: none has a reward to choose.</summary>
    public void SkipRewardLevelsTo(int rewardLevel)
    {
        var target = Math.Min(rewardLevel, _level);
        if (target <= _lastRewardLevel)
            return;
        _lastRewardLevel = target;
        Log.Info("lastRewardLevel is now " + _lastRewardLevel);
        OnUpdated();
    }

    /// <summary>The most abilities a figure holds: a record restores at most this many (see <see cref="Init"/>).</summary>
    public const int MaxAbilities = 3;

    /// <summary>
    /// The ability an ability unlock gives this figure: that of the next of its kind's first three slots, as a figure
    /// with n abilities holds those of the first n slots (a new figure, a restored one, a transformed one alike); for
    /// a kind of three slots, the last. None when the figure holds as many as it can: the unlock has nothing to give.
    /// </summary>
    public AbilityData? unlockableAbility
    {
        get
        {
            var slots = _characterDefinition?.abilitySlots;
            var held = _abilities.Count;
            if (slots is null || held >= Math.Min(MaxAbilities, slots.Count))
                return null;
            var next = GameManager.instance.abilityDatabase?.GetAbility(slots[held].abilityId);
            // A transformed figure holds its form's abilities: only their number says which slot comes next.
            return next is null || (_activeTransformation is null && _abilities.Exists(a => a.uid == next.uid)) ? null : next;
        }
    }

    /// <summary>
    /// Whether the figure can still take the reward: one it has chosen is not chosen again, an ability unlock needs
    /// an ability the figure does not hold (<see cref="unlockableAbility"/>), a chip-slot unlock a closed slot.
    /// </summary>
    public bool CanTakeReward(LevelUpReward reward) => !_selectedRewards.Contains(reward.uid) && reward.type switch
    {
        LevelUpRewardType.AbilityUnlock => unlockableAbility is not null,
        LevelUpRewardType.ModChipUnlock => !_modChipUnlocked,
        _ => true,
    };

    /// <summary>Applies a reward's effect once (a reward already processed changes nothing); raises nothing.</summary>
    public void ProcessReward(LevelUpReward reward)
    {
        if (processedRewards.Contains(reward.uid))
            return;
        switch (reward.type)
        {
            case LevelUpRewardType.ModChipUnlock:
                _modChipUnlocked = true;
                break;
            case LevelUpRewardType.AbilityUnlock:
                // Only an ability the figure can still take: never one it holds, never past the meter's three.
                if (unlockableAbility is { } ability)
                {
                    if (_activeTransformation is { } form)
                        _abilities = AbilitiesOfSlots(form.abilitySlots, _abilities.Count + 1);
                    else
                        _abilities.Add(ability);
                }
                break;
            case LevelUpRewardType.StatUpgrade:
                ApplyStatUpgrade(reward.statType, reward.statValueInt);
                break;
        }
        processedRewards.Add(reward.uid);
    }

    /// <summary>Whether the figure's shiny rank covers the ability: rank k makes the k leftmost abilities on the meter shiny.</summary>
    public bool IsAbilityShiny(AbilityData? ability)
    {
        if (ability is null)
            return false;
        var ordered = _activeTransformation?.orderedSlots ?? _characterDefinition.orderedSlots;
        for (var k = 0; k < ordered.Count; k++)
        {
            if (ordered[k].abilityId == ability.uid)
                return _shinyRank >= k + 1;
        }
        return false;
    }

    /// <summary>
    /// Raises a base stat by the amount, capped at the kind's maximum less its offset (a stat above the cap drops to
    /// it); the sum saturates, so an amount near the integer's end gives the cap, not a negative stat.
    /// </summary>
    private void ApplyStatUpgrade(CharacterStatType stat, int amount)
    {
        var kind = _characterDefinition;
        switch (stat)
        {
            case CharacterStatType.HitPoints:
                baseHitPoints = Math.Min(Saturating.Add(baseHitPoints, amount), kind.maxHitPoints - kind.baseHitPointsOffset);
                break;
            case CharacterStatType.Attack:
                baseAttack = Math.Min(Saturating.Add(baseAttack, amount), kind.maxAttack - kind.baseAttackOffset);
                break;
            case CharacterStatType.Speed:
                baseSpeed = Math.Min(Saturating.Add(baseSpeed, amount), kind.maxSpeed - kind.baseSpeedOffset);
                break;
            case CharacterStatType.Luck:
                baseLuck = Math.Min(Saturating.Add(baseLuck, amount), kind.maxLuck - kind.baseLuckOffset);
                break;
            case CharacterStatType.Dodge:
                baseDodge = Math.Min(Saturating.Add(baseDodge, amount), kind.maxDodge - kind.baseDodgeOffset);
                break;
        }
    }
}
