using System.Globalization;
using Vqz.Engine.Diagnostics;

namespace Vqz.Game.Data;

/// <summary>
/// A figure's one mod chip slot: holds at most one chip and applies its equip effects (stat bonuses, stat
/// multipliers, cast time) to the figure while the chip is in. The battle-time effects join it with the battle.
/// </summary>
public sealed partial class CharacterModChipSlot
{
    /// <summary>Battle triggers whose events the slot has subscribed.</summary>
    public readonly Dictionary<ModChipEffectTriggerType, bool> triggerCheckList = [];

    private readonly Character _character;
    private ModChipDefinition? _modChip;

    // The value before and after each equip step of a multiplier or the cast time, so that taking the chip off
    // restores the exact value (adding and then subtracting a float step can drift, and the stats round up).
    private readonly List<(float Before, float After)> _equipSteps = [];

    public CharacterModChipSlot(Character figure) => _character = figure;

    /// <summary>The chip's equip effects are applied to the figure.</summary>
    public bool isActivated { get; set; }

    /// <summary>The slot is prepared for a battle.</summary>
    public bool isBattleReady { get; set; }

    public Character character => _character;

    public ModChipDefinition? modChip => _modChip;

    /// <summary>Puts a chip in (none empties the slot); the chip already in changes nothing.</summary>
    public void Insert(ModChipDefinition? chip)
    {
        if (ReferenceEquals(chip, _modChip))
            return;
        if (_modChip is not null)
            Remove();
        _modChip = chip;
        ActivateChip();
    }

    public void Remove()
    {
        if (_modChip is null)
            return;
        DeactivateChip();
        _modChip = null;
    }

    public void ActivateChip()
    {
        if (_modChip is null || isActivated)
            return;
        triggerCheckList.Clear();
        foreach (var effect in _modChip.effects)
        {
            if (effect.triggerType == ModChipEffectTriggerType.OnEquip)
                ProcessEffect(effect, reverse: false);
        }
        isActivated = true;
        if (isBattleReady)
            ActivateChipForBattle();
    }

    public void DeactivateChip()
    {
        if (_modChip is null || !isActivated)
            return;
        var effects = _modChip.effects;
        for (var i = effects.Count - 1; i >= 0; i--)
        {
            if (effects[i].triggerType == ModChipEffectTriggerType.OnEquip)
                ProcessEffect(effects[i], reverse: true);
        }
        _equipSteps.Clear();
        if (isBattleReady)
            DeactivateChipForBattle();
        isActivated = false;
    }

    /// <summary>
    /// Carries out one effect, forwards or in reverse. The effects that act only in battle need a battle-ready slot
    /// and do nothing outside one; equipping and removing happen outside battles.
    /// </summary>
    internal void ProcessEffect(ModChipEffect effect, bool reverse)
    {
        switch (effect.effectType)
        {
            case ModChipEffectType.StatBonus:
                ApplyStatBonus(effect, reverse);
                break;
            case ModChipEffectType.StatMultiplier:
                ApplyStatMultiplier(effect, reverse);
                break;
            case ModChipEffectType.CastTimeMultiplier:
                ApplyCastTimeStep(effect, reverse);
                break;
            default:
                // Meter bonus, drops, drop chances, interrupt cancelling, counter damage, status effects, heals and
                // the go bonus act only on a battle-ready slot; DropTofu does nothing anywhere.
                if (isBattleReady)
                    ProcessBattleEffect(effect, reverse, null, null, null);
                break;
        }
    }

    private void ApplyStatBonus(ModChipEffect effect, bool reverse)
    {
        var amount = reverse ? -effect.intValue : effect.intValue;
        if (amount == 0)
            return;
        switch (effect.statType)
        {
            case CharacterStatType.HitPoints:
                _character.AddToHitPointsBonus(amount);
                break;
            case CharacterStatType.Attack:
                _character.AddToAttackBonus(amount);
                break;
            case CharacterStatType.Speed:
                _character.AddToSpeedBonus(amount);
                break;
            case CharacterStatType.Luck:
                _character.AddToLuckBonus(amount);
                break;
            case CharacterStatType.Dodge:
                _character.AddToDodgeBonus(amount);
                break;
            default:
                return;
        }
        _character.OnUpdated();
    }

    private void ApplyStatMultiplier(ModChipEffect effect, bool reverse)
    {
        var stat = effect.statType;
        if (stat is < CharacterStatType.HitPoints or > CharacterStatType.Dodge)
            return;
        var old = MultiplierOf(stat);
        var value = Stepped(old, effect.floatValue, reverse, StepsFor(effect));
        SetMultiplier(stat, value);
        if (!reverse)
            StepsFor(effect).Add((old, MultiplierOf(stat)));
    }

    private float MultiplierOf(CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => _character.baseHitPointsMultiplier,
        CharacterStatType.Attack => _character.baseAttackMultiplier,
        CharacterStatType.Speed => _character.baseSpeedMultiplier,
        CharacterStatType.Luck => _character.baseLuckMultiplier,
        _ => _character.baseDodgeMultiplier,
    };

    private void SetMultiplier(CharacterStatType stat, float value)
    {
        switch (stat)
        {
            case CharacterStatType.HitPoints:
                _character.baseHitPointsMultiplier = value;
                break;
            case CharacterStatType.Attack:
                _character.baseAttackMultiplier = value;
                break;
            case CharacterStatType.Speed:
                _character.baseSpeedMultiplier = value;
                break;
            case CharacterStatType.Luck:
                _character.baseLuckMultiplier = value;
                break;
            default:
                _character.baseDodgeMultiplier = value;
                break;
        }
    }

    /// <summary>old + step, or in reverse the value before the matching equip step when nothing else changed it since.</summary>
    private static float Stepped(float old, float step, bool reverse, List<(float Before, float After)> steps)
    {
        if (!reverse)
            return old + step;
        if (steps.Count > 0)
        {
            var (before, after) = steps[^1];
            steps.RemoveAt(steps.Count - 1);
            if (old == after)
                return before;
        }
        return old - step;
    }

    private void ApplyCastTimeStep(ModChipEffect effect, bool reverse)
    {
        var old = _character.castTimeModifier;
        _character.castTimeModifier = Stepped(old, effect.floatValue, reverse, StepsFor(effect));
        if (!reverse)
            StepsFor(effect).Add((old, _character.castTimeModifier));
        var step = reverse ? -effect.floatValue : effect.floatValue;
        Log.Info("Adjust Cast Time Modifier by " + step.ToString(CultureInfo.InvariantCulture));
    }
}
