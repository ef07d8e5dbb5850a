using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Modes;

namespace Vqz.Game.Data;

/// <summary>
/// The runtime figure: one owned or opposing toy figure with its kind, level, stats, hit points, abilities, mod chip
/// slot, status effects and optional transformation. A plain object; its saved form is <see cref="CharacterData"/>.
/// Stats are computed on every read.
/// </summary>
public sealed partial class Character
{
    public List<int> processedRewards = [];

    private int _level;
    private int _xp;
    private CharacterDefinition _characterDefinition = null!;
    private LevelTable _levelTable = null!;
    private List<AbilityData> _abilities = [];
    private List<int> _selectedRewards = [];
    private ModChipDefinition? _modChip;
    private readonly CharacterModChipSlot _modChipSlot;

    public int uid;
    public int baseHitPoints;
    public int baseAttack;
    public int baseSpeed;
    public int baseLuck;
    public int baseDodge;

    private float _baseHitPointsMultiplier = 1f;

    /// <summary>Temporary hit-point increase set by challenge rules.</summary>
    public int hitPointsTempIncrease;

    private int _hitPointsBonus;
    private int _hitPoints;
    private bool _isKnockedOut;
    private readonly List<StatusEffect> _statusEffects = [];

    /// <summary>Temporary attack increase set by challenge rules.</summary>
    public int attackTempIncrease;

    private float _baseAttackMultiplier = 1f;
    private float _attackModifier = 1f;
    private int _attackBonus;
    private int _tempAttackBonus;
    private float _baseSpeedMultiplier = 1f;
    private int _speedBonus;
    private int _tempSpeedBonus;
    private float _baseLuckMultiplier = 1f;
    private float _luckModifier = 1f;
    private int _luckBonus;
    private int _tempLuckBonus;
    private float _baseDodgeMultiplier = 1f;
    private float _dodgeModifier = 1f;
    private int _dodgeBonus;
    private int _tempDodgeBonus;
    private bool _isFavorite;
    private bool _isViewed;
    private int _lastRewardLevel = 1;
    private int _hitPointsTier;
    private int _attackTier;
    private int _speedTier;
    private int _luckTier;
    private int _dodgeTier;
    private bool _modChipUnlocked;
    private float _speedModifier = 1f;
    private float _castTimeModifier = 1f;
    private int _shinyPoints;
    private int _shinyRank;
    private CharacterTransformation? _activeTransformation;

    /// <summary>A figure to be filled right after with <see cref="Init"/>.</summary>
    public Character(int uid)
    {
        this.uid = uid;
        _modChipSlot = new CharacterModChipSlot(this);
        _onEffectRemoved = HandleStatusEffectRemoved;
    }

    /// <summary>A figure restored from its saved record (when one is given).</summary>
    public Character(CharacterData? data)
        : this(0)
    {
        if (data is not null)
            Init(data);
    }

    /// <summary>A fresh figure of a kind at level 1.</summary>
    public Character(int uid, CharacterDefinition definition)
        : this(uid)
    {
        _characterDefinition = definition;
        _levelTable = definition.levelTable!;
        _level = 1;
        _xp = _levelTable.GetDataForLevel(1)?.xpStart ?? 0;
        _shinyPoints = 0;
        _shinyRank = 0;
        _isFavorite = false;
        _isViewed = false;
        _lastRewardLevel = 1;
        hitPointsTempIncrease = 0;
        attackTempIncrease = 0;
        _abilities = AbilitiesOfSlots(definition.abilitySlots, 2);
        _selectedRewards = [];
        CopyBaseStats(definition);
        _modChip = null;
        _hitPoints = maxHitPoints;
    }

    /// <summary>A fixed opponent described by a tournament round or an NPC team entry.</summary>
    public Character(int uid, TournamentRoundFigureData figureData)
        : this(uid)
    {
        var definition = GameManager.instance.characterDatabase?.GetCharacter(figureData.characterUID);
        if (definition is null)
        {
            Log.Error($"Opponent figure {uid} names the figure kind {figureData.characterUID}, which does not exist.");
            return;
        }
        _characterDefinition = definition;
        _levelTable = definition.levelTable!;
        _level = ClampLevel(figureData.level, "Opponent figure");
        _xp = _levelTable.GetDataForLevel(_level)?.xpStart ?? 0;
        _shinyRank = figureData.shinyRank;
        _abilities = AbilitiesOfSlots(definition.abilitySlots, figureData.abilityUIDs.Count);
        baseHitPoints = figureData.hitPoints;
        baseAttack = figureData.attack;
        baseSpeed = figureData.speed;
        baseLuck = figureData.luck;
        baseDodge = figureData.dodge;
        _hitPoints = maxHitPoints;
        hitPointsTempIncrease = 0;
        attackTempIncrease = 0;
        _modChip = figureData.modChipUID >= 0 ? ChipOf(figureData.modChipUID) : null;
        _modChipSlot.Insert(_modChip);
    }

    // Identity, level and the shared content behind the figure.

    public int level
    {
        get => _level;
        set => _level = value;
    }

    public int xp
    {
        get => _xp;
        set => _xp = value;
    }

    /// <summary>The figure's kind; null only between <c>Character(int uid)</c> and <see cref="Init"/>, or for a record naming no known kind.</summary>
    public CharacterDefinition characterDefinition => _characterDefinition;

    public LevelTable levelTable => _levelTable;

    /// <summary>The figure's current abilities, in slot order.</summary>
    public List<AbilityData> abilities => _abilities;

    /// <summary>Uids of the chosen level-up rewards, in the order chosen.</summary>
    public List<int> selectedRewards => _selectedRewards;

    public ModChipDefinition? modChip => _modChip;

    public CharacterModChipSlot modChipSlot => _modChipSlot;

    // Multipliers, bonuses and modifiers: setters announce a change only when the value differs.

    public float baseHitPointsMultiplier
    {
        get => _baseHitPointsMultiplier;
        set => SetAndAnnounce(ref _baseHitPointsMultiplier, value);
    }

    public int hitPointsBonus
    {
        get => _hitPointsBonus;
        set => SetAndAnnounce(ref _hitPointsBonus, value);
    }

    public bool isKnockedOut
    {
        get => _isKnockedOut;
        set => SetAndAnnounce(ref _isKnockedOut, value);
    }

    public List<StatusEffect> statusEffects => _statusEffects;

    public float baseAttackMultiplier
    {
        get => _baseAttackMultiplier;
        set => SetAndAnnounce(ref _baseAttackMultiplier, value);
    }

    /// <summary>Factor on the positional attack when an ability's damage is computed.</summary>
    public float attackModifier
    {
        get => _attackModifier;
        set => SetAndAnnounce(ref _attackModifier, value);
    }

    public int attackBonus
    {
        get => _attackBonus;
        set => SetAndAnnounce(ref _attackBonus, value);
    }

    /// <summary>In-battle flat bonus added to an ability's damage.</summary>
    public int tempAttackBonus
    {
        get => _tempAttackBonus;
        set => SetAndAnnounce(ref _tempAttackBonus, value);
    }

    public float baseSpeedMultiplier
    {
        get => _baseSpeedMultiplier;
        set => SetAndAnnounce(ref _baseSpeedMultiplier, value);
    }

    public int speedBonus
    {
        get => _speedBonus;
        set => SetAndAnnounce(ref _speedBonus, value);
    }

    public int tempSpeedBonus
    {
        get => _tempSpeedBonus;
        set => SetAndAnnounce(ref _tempSpeedBonus, value);
    }

    public float baseLuckMultiplier
    {
        get => _baseLuckMultiplier;
        set => SetAndAnnounce(ref _baseLuckMultiplier, value);
    }

    public float luckModifier
    {
        get => _luckModifier;
        set => SetAndAnnounce(ref _luckModifier, value);
    }

    public int luckBonus
    {
        get => _luckBonus;
        set => SetAndAnnounce(ref _luckBonus, value);
    }

    public int tempLuckBonus
    {
        get => _tempLuckBonus;
        set => SetAndAnnounce(ref _tempLuckBonus, value);
    }

    public float baseDodgeMultiplier
    {
        get => _baseDodgeMultiplier;
        set => SetAndAnnounce(ref _baseDodgeMultiplier, value);
    }

    public float dodgeModifier
    {
        get => _dodgeModifier;
        set => SetAndAnnounce(ref _dodgeModifier, value);
    }

    public int dodgeBonus
    {
        get => _dodgeBonus;
        set => SetAndAnnounce(ref _dodgeBonus, value);
    }

    public int tempDodgeBonus
    {
        get => _tempDodgeBonus;
        set => SetAndAnnounce(ref _tempDodgeBonus, value);
    }

    public bool isFavorite
    {
        get => _isFavorite;
        set => SetAndAnnounce(ref _isFavorite, value);
    }

    public bool isViewed
    {
        get => _isViewed;
        set => SetAndAnnounce(ref _isViewed, value);
    }

    public float speedModifier
    {
        get => _speedModifier;
        set => SetAndAnnounce(ref _speedModifier, value);
    }

    /// <summary>Cast speed factor read by the action meter; stored when different, without an announcement.</summary>
    public float castTimeModifier
    {
        get => _castTimeModifier;
        set
        {
            if (_castTimeModifier != value)
                _castTimeModifier = value;
        }
    }

    // Stats.

    public int maxHitPoints =>
        ContentNumber.Sum(Scaled(baseHitPoints, _baseHitPointsMultiplier), (long)_hitPointsBonus + hitPointsTempIncrease, hitPointsTeamBoost);

    /// <summary>The attack stat; the attack team boost enters only the positional attack.</summary>
    public int attack => ContentNumber.Sum(Scaled(baseAttack, _baseAttackMultiplier), _attackBonus, attackTempIncrease);

    public int speed => ContentNumber.Sum(Scaled(baseSpeed, _baseSpeedMultiplier), _speedBonus, speedTeamBoost);

    public int luck => ContentNumber.Sum(Scaled(baseLuck, _baseLuckMultiplier), _luckBonus, luckTeamBoost);

    public int dodge => ContentNumber.Sum(Scaled(baseDodge, _baseDodgeMultiplier), _dodgeBonus, dodgeTeamBoost);

    public int hitPointsTeamBoost => TeamBoost(CharacterStatType.HitPoints);

    public int attackTeamBoost => TeamBoost(CharacterStatType.Attack);

    public int speedTeamBoost => TeamBoost(CharacterStatType.Speed);

    public int luckTeamBoost => TeamBoost(CharacterStatType.Luck);

    public int dodgeTeamBoost => TeamBoost(CharacterStatType.Dodge);

    public int GetBaseStatByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => baseHitPoints,
        CharacterStatType.Attack => baseAttack,
        CharacterStatType.Speed => baseSpeed,
        CharacterStatType.Luck => baseLuck,
        _ => baseDodge,
    };

    public int GetModifiedBaseStatByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => maxHitPoints,
        CharacterStatType.Attack => attack,
        CharacterStatType.Speed => speed,
        CharacterStatType.Luck => luck,
        _ => dodge,
    };

    public int GetStatBonusByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => _hitPointsBonus,
        CharacterStatType.Attack => _attackBonus,
        CharacterStatType.Speed => _speedBonus,
        CharacterStatType.Luck => _luckBonus,
        _ => _dodgeBonus,
    };

    /// <summary>The kind's offset of the stat (a value outside 0..4 counts as dodge).</summary>
    public int GetBaseStatOffsetByType(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => _characterDefinition.baseHitPointsOffset,
        CharacterStatType.Attack => _characterDefinition.baseAttackOffset,
        CharacterStatType.Speed => _characterDefinition.baseSpeedOffset,
        CharacterStatType.Luck => _characterDefinition.baseLuckOffset,
        _ => _characterDefinition.baseDodgeOffset,
    };

    /// <summary>The base stat plus the kind's offset: what is compared with the kind's maximum when upgrades are offered.</summary>
    public int GetBaseStatPlusOffsetByType(CharacterStatType stat) => GetBaseStatByType(stat) + GetBaseStatOffsetByType(stat);

    // Abilities and positions.

    /// <summary>The active transformation's slots when one is active, else the kind's.</summary>
    public List<AbilitySlot> abilitySlots => _activeTransformation?.abilitySlots ?? _characterDefinition.abilitySlots;

    public AbilitySlot? GetAbilitySlot(AbilityData ability)
    {
        foreach (var slot in abilitySlots)
        {
            if (slot.abilityId == ability.uid)
                return slot;
        }
        return null;
    }

    public int GetPositionMultiplier(AbilityData ability) => GetAbilitySlot(ability)?.positionMultiplier ?? 1;

    /// <summary>The attack of an ability cast from a position: tier × (base attack + team boost), scaled, never below 1.</summary>
    public int AttackAbilityPositionModified(float abilitySlotPosition)
    {
        var tier = AbilitySlot.PositionTier(abilitySlotPosition);
        var raw = tier * (baseAttack + attackTeamBoost);
        var value = ContentNumber.Sum(Scaled(raw, _baseAttackMultiplier), _attackBonus, attackTempIncrease);
        return Math.Max(1, value);
    }

    /// <summary>The positional attack of the ability's slot; 0 when the ability is in no slot.</summary>
    public int AttackAbilityPositionModified(AbilityData ability)
    {
        var slot = GetAbilitySlot(ability);
        return slot is null ? 0 : AttackAbilityPositionModified(slot.position);
    }

    public int GetTempAttackBonusForSlotPosition(float abilitySlotPosition) => _tempAttackBonus;

    public int GetTempAttackBonusForSlotPosition(AbilityData ability) => GetAbilitySlot(ability) is null ? 0 : _tempAttackBonus;

    /// <summary>
    /// A hit of <paramref name="value"/> from the slot at <paramref name="abilitySlotPosition"/>: with the positional
    /// attack times the modifier and the in-battle bonus, held at the integer's ends, and at least 1.
    /// </summary>
    public int HitAmount(int value, float abilitySlotPosition) =>
        Math.Max(1, ContentNumber.Sum(value, ContentNumber.Whole(MathF.Floor(AttackAbilityPositionModified(abilitySlotPosition) * _attackModifier)),
            GetTempAttackBonusForSlotPosition(abilitySlotPosition)));

    /// <summary>The chance out of 100 of a lucky hit: floor(luck × modifier) and the in-battle bonus, held at the integer's ends.</summary>
    public int luckChance => ContentNumber.Sum(ContentNumber.Whole(MathF.Floor(luck * _luckModifier)), _tempLuckBonus);

    /// <summary>The chance out of 100 of a dodge: floor(dodge × modifier) and the in-battle bonus, held at the integer's ends.</summary>
    public int dodgeChance => ContentNumber.Sum(ContentNumber.Whole(MathF.Floor(dodge * _dodgeModifier)), _tempDodgeBonus);

    // Hit points and life state.

    /// <summary>
    /// Setting a new value clamps it (to 0..maximum with the health cap, else to at least 0), announces the change,
    /// and raises Hurt (with death at 0: every status effect removed, then Death) or Healed.
    /// </summary>
    public int hitPoints
    {
        get => _hitPoints;
        set
        {
            if (value == _hitPoints)
                return;
            var old = _hitPoints;
            _hitPoints = HealthCapEnabled ? Math.Max(0, Math.Min(value, maxHitPoints)) : Math.Max(value, 0);
            OnUpdated();
            if (_hitPoints < old)
            {
                OnHurt();
                if (_hitPoints <= 0)
                {
                    RemoveAllStatusEffects();
                    OnDeath();
                }
            }
            else if (_hitPoints > old)
            {
                OnHealed();
            }
        }
    }

    public float hitPointsRatio => (float)_hitPoints / maxHitPoints;

    public bool isDead => _hitPoints <= 0;

    public bool isAlive => _hitPoints > 0;

    // Mod chip.

    public bool modChipUnlocked => _modChipUnlocked;

    /// <summary>Equips a chip when the slot is unlocked: the previous chip's effects come off, the new chip's go on.</summary>
    public void EquipModChip(ModChipDefinition? modChipDef)
    {
        if (modChipDef is null || !_modChipUnlocked)
            return;
        AchievementsDatabase.UnlockAchievementId("VQZ_MODTHATBOD", 0, 0f);
        _modChip = modChipDef;
        _modChipSlot.Insert(modChipDef);
        OnUpdated();
        OnModChipEquipped(modChipDef);
    }

    // Accessors that read the kind, or the active transformation first.

    public CharacterClass characterClass => _characterDefinition.characterClass;

    public string portraitSprite => _activeTransformation?.portraitSprite ?? _characterDefinition.portraitSprite;

    public string battleCharacterPath => _activeTransformation?.battleCharacterPath ?? _characterDefinition.battleCharacterPath;

    public ActionMeterSize actionMeterSize => _activeTransformation?.actionMeterSize ?? _characterDefinition.actionMeterSize;

    public Vector3 playerCameraOffsetPosition =>
        _activeTransformation?.battleOffsets.playerCameraOffsetPosition ?? _characterDefinition.playerCameraOffsetPosition;

    public Vector3 playerCameraOffsetRotation =>
        _activeTransformation?.battleOffsets.playerCameraOffsetRotation ?? _characterDefinition.playerCameraOffsetRotation;

    public Vector3 playerCameraOffsetPositionZoomedOut =>
        _activeTransformation?.battleOffsets.playerCameraOffsetPositionZoomedOut ?? _characterDefinition.playerCameraOffsetPositionZoomedOut;

    public Vector3 playerCameraOffsetRotationZoomedOut =>
        _activeTransformation?.battleOffsets.playerCameraOffsetRotationZoomedOut ?? _characterDefinition.playerCameraOffsetRotationZoomedOut;

    public Vector3 enemyCameraOffsetPosition =>
        _activeTransformation?.battleOffsets.enemyCameraOffsetPosition ?? _characterDefinition.enemyCameraOffsetPosition;

    public Vector3 enemyCameraOffsetRotation =>
        _activeTransformation?.battleOffsets.enemyCameraOffsetRotation ?? _characterDefinition.enemyCameraOffsetRotation;

    public Vector3 enemyCameraOffsetPositionZoomedOut =>
        _activeTransformation?.battleOffsets.enemyCameraOffsetPositionZoomedOut ?? _characterDefinition.enemyCameraOffsetPositionZoomedOut;

    public Vector3 enemyCameraOffsetRotationZoomedOut =>
        _activeTransformation?.battleOffsets.enemyCameraOffsetRotationZoomedOut ?? _characterDefinition.enemyCameraOffsetRotationZoomedOut;

    public Vector3 tofuBubbleOffsetPosition =>
        _activeTransformation?.battleOffsets.tofuBubbleOffsetPosition ?? _characterDefinition.tofuBubbleOffsetPosition;

    // Helpers.

    private static bool HealthCapEnabled => GameManager.instance.gameSettings?.healthCapEnabled ?? false;

    /// <summary>ceil(value × max(0, multiplier)) in single precision.</summary>
    private static int Scaled(int value, float multiplier) => ContentNumber.Whole(MathF.Ceiling(value * MathF.Max(0f, multiplier)));

    private int TeamBoost(CharacterStatType stat)
    {
        var pending = BattleController.battleDefinition;
        if (pending is null || pending.playerCharactersTeamBoosted.Count == 0 || pending.playerStatTeamBoosted != stat)
            return 0;
        foreach (var boosted in pending.playerCharactersTeamBoosted)
        {
            if (ReferenceEquals(boosted, this))
                return pending.playerStatTeamBoostAmount;
        }
        return 0;
    }

    private void SetAndAnnounce<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        OnUpdated();
    }

    private void CopyBaseStats(CharacterDefinition definition)
    {
        baseHitPoints = definition.baseHitPoints;
        baseAttack = definition.baseAttack;
        baseSpeed = definition.baseSpeed;
        baseLuck = definition.baseLuck;
        baseDodge = definition.baseDodge;
    }

    /// <summary>The abilities of the first <paramref name="count"/> slots, or of as many slots as there are.</summary>
    private List<AbilityData> AbilitiesOfSlots(List<AbilitySlot> slots, int count)
    {
        var n = Math.Min(count, slots.Count);
        var result = new List<AbilityData>(Math.Max(n, 0));
        var database = GameManager.instance.abilityDatabase;
        for (var i = 0; i < n; i++)
        {
            var ability = database?.GetAbility(slots[i].abilityId);
            if (ability is null)
                Log.Error($"Figure {uid}: the ability {slots[i].abilityId} of an ability slot does not exist.");
            else
                result.Add(ability);
        }
        return result;
    }

    private int ClampLevel(int requested, string who)
    {
        var max = Math.Max(1, _levelTable.maxLevel);
        if (requested >= 1 && requested <= max)
            return requested;
        var clamped = Math.Clamp(requested, 1, max);
        Log.Error($"{who} {uid}: level {requested} lies outside the level table of \"{_characterDefinition.characterName}\"; level {clamped} is used.");
        return clamped;
    }

    private ModChipDefinition? ChipOf(int itemUid)
    {
        var item = GameManager.instance.itemDatabase?.GetItem(itemUid);
        if (item is ModChipDefinition chip)
            return chip;
        Log.Error($"Figure {uid}: item {itemUid} is not a mod chip; no chip is equipped.");
        return null;
    }

    // A chip's bonus acts again on every trigger: the sums hold at the integer's ends, as the temporary bonuses do.
    internal void AddToHitPointsBonus(int amount) => _hitPointsBonus = ContentNumber.Sum(_hitPointsBonus, amount);

    internal void AddToAttackBonus(int amount) => _attackBonus = ContentNumber.Sum(_attackBonus, amount);

    internal void AddToSpeedBonus(int amount) => _speedBonus = ContentNumber.Sum(_speedBonus, amount);

    internal void AddToLuckBonus(int amount) => _luckBonus = ContentNumber.Sum(_luckBonus, amount);

    internal void AddToDodgeBonus(int amount) => _dodgeBonus = ContentNumber.Sum(_dodgeBonus, amount);
}
