/*
 * Announces what happens to a figure and carries out hits, heals, stat changes and interruptions
 * on it. Each of the four Do methods passes one result object through incoming listeners, applies
 * it and raises the received event; hits and heals also raise events on the source figure, before
 * and after. Status effects are linked to the figure through their Removed event, and additions,
 * removals and real stat changes end in OnUpdated. Listeners run synchronously inside these calls,
 * so the order of the calls is part of the contract.
 */
using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Game;

// The figure's events and the four effect operations. Incoming events run before the figure acts: their
// listeners may change the record, and the figure then applies the record as they left it.
public sealed partial class Character
{
    /// <summary>
    /// Readonly, so AddStatusEffect and HandleStatusEffectRemoved subscribe and unsubscribe the
    /// same delegate and the removal finds its match.
    /// </summary>
    private readonly Action<StatusEffect> _onEffectRemoved;

    // A battle's ability buttons add and remove their handlers here on every swap.
    private readonly Listeners<Action> updated = new();

    /// <summary>Any change of the figure's state; <see cref="UpdatedCharacter"/> follows every time.</summary>
    public event Action? Updated
    {
        // Handlers go to the separate listener store, so Updated has to be raised through
        // updated.Invoke(), as OnUpdated does.
        add => updated.Add(value);
        remove => updated.Remove(value);
    }

    public event Action<Character>? UpdatedCharacter;

    /// <summary>The hit points fell to 0 or below (after every status effect was removed).</summary>
    public event Action? Death;

    /// <summary>
    /// Follows Death with the figure as argument, for listeners that watch several figures.
    /// </summary>
    public event Action<Character>? DeathCharacter;

    public event Action<DamageResult>? IncomingDamage;

    /// <summary>
    /// Raised for a dodged hit too, so a listener that needs a real hit must check isDodged.
    /// </summary>
    public event Action<DamageResult>? DamageReceived;

    /// <summary>
    /// Raised on the attacking figure, before the target's IncomingDamage; a hit without a source
    /// skips it.
    /// </summary>
    public event Action<DamageResult>? OutgoingDamage;

    public event Action<DamageResult>? DamageDealt;

    public event Action? Hurt;

    public event Action<HealResult>? IncomingHeal;

    public event Action<HealResult>? HealReceived;

    public event Action<HealResult>? OutgoingHeal;

    public event Action<HealResult>? HealDealt;

    public event Action? Healed;

    public event Action<BuffResult>? IncomingBuff;

    public event Action<BuffResult>? BuffReceived;

    public event Action<DamageResult>? Dodged;

    public event Action<InterruptResult>? IncomingInterrupt;

    public event Action<InterruptResult>? InterruptReceived;

    public event Action<StatusEffect>? StatusEffectAdded;

    public event Action<StatusEffect>? StatusEffectRemoved;

    public event Action? Transformed;

    public event Action? GainedXP;

    public event Action? Leveled;

    public event Action<ModChipDefinition>? ModChipEquipped;

    /// <summary>
    /// Listeners of the plain event run before those that receive the figure.
    /// </summary>
    public void OnUpdated()
    {
        updated.Invoke();
        UpdatedCharacter?.Invoke(this);
    }

    /// <summary>
    /// Announces the death in two steps and changes no state itself.
    /// </summary>
    public void OnDeath()
    {
        Death?.Invoke();
        DeathCharacter?.Invoke(this);
    }

    public void OnIncomingDamage(DamageResult result) => IncomingDamage?.Invoke(result);

    public void OnDamageReceived(DamageResult result) => DamageReceived?.Invoke(result);

    public void OnOutgoingDamage(DamageResult result) => OutgoingDamage?.Invoke(result);

    public void OnDamageDealt(DamageResult result) => DamageDealt?.Invoke(result);

    public void OnHurt() => Hurt?.Invoke();

    public void OnIncomingHeal(HealResult result) => IncomingHeal?.Invoke(result);

    public void OnHealReceived(HealResult result) => HealReceived?.Invoke(result);

    public void OnOutgoingHeal(HealResult result) => OutgoingHeal?.Invoke(result);

    public void OnHealDealt(HealResult result) => HealDealt?.Invoke(result);

    public void OnHealed() => Healed?.Invoke();

    public void OnIncomingBuff(BuffResult result) => IncomingBuff?.Invoke(result);

    public void OnBuffReceived(BuffResult result) => BuffReceived?.Invoke(result);

    public void OnDodged(DamageResult result) => Dodged?.Invoke(result);

    public void OnIncomingInterrupt(InterruptResult result) => IncomingInterrupt?.Invoke(result);

    public void OnInterruptReceived(InterruptResult result) => InterruptReceived?.Invoke(result);

    public void OnStatusEffectAdded(StatusEffect effect) => StatusEffectAdded?.Invoke(effect);

    public void OnStatusEffectRemoved(StatusEffect effect) => StatusEffectRemoved?.Invoke(effect);

    public void OnTransformed() => Transformed?.Invoke();

    public void OnGainedXP() => GainedXP?.Invoke();

    public void OnLeveled() => Leveled?.Invoke();

    public void OnModChipEquipped(ModChipDefinition chip) => ModChipEquipped?.Invoke(chip);

    /// <summary>One hit on this figure (the target): dodged, or the total taken off the hit points with an interruption.</summary>
    public void DoDamage(DamageResult damageResult)
    {
        // The source's listeners come first, so the target's listeners see the result with the
        // attacker's changes already in it.
        damageResult.source?.OnOutgoingDamage(damageResult);
        OnIncomingDamage(damageResult);
        // Read after both announcements, so a listener may still turn the hit into a dodge.
        if (damageResult.isDodged)
        {
            OnDodged(damageResult);
        }
        else
        {
            // Reads the field now, after the listeners ran, and writes through the setter. With 30
            // hit points, a total of 12 hands it 18 and a total of 45 hands it -15.
            hitPoints = _hitPoints - damageResult.totalDamage;
            // A hit with a total of 0 lands without interrupting; a dodged hit never gets here.
            if (damageResult.totalDamage > 0)
                DoInterrupt(new InterruptResult(true, true));
        }
        // This and the source's OnDamageDealt run on both branches, after the hit points and any
        // interruption are settled.
        OnDamageReceived(damageResult);
        damageResult.source?.OnDamageDealt(damageResult);
    }

    /// <summary>One heal on this figure (the target): the amount added through the hit-point setter.</summary>
    public void DoHeal(HealResult healResult)
    {
        healResult.source?.OnOutgoingHeal(healResult);
        OnIncomingHeal(healResult);
        // The sum goes to the setter without a limit applied here: 90 plus a heal of 25 passes on
        // 115.
        hitPoints = _hitPoints + healResult.amount;
        OnHealReceived(healResult);
        healResult.source?.OnHealDealt(healResult);
    }

    /// <summary>One change of a battle stat: a temporary bonus or a modifier step; hit points are not buffed.</summary>
    public void DoBuff(BuffResult buffResult)
    {
        // Runs before the switch, so a listener can still change the amount or the modifier that
        // is applied.
        OnIncomingBuff(buffResult);
        // A bonus adds the whole number in amount and a modifier adds the fraction in modifier. A
        // stat type without a case changes nothing, yet both buff events are still raised.
        switch (buffResult.statType)
        {
            case CharacterStatType.Attack:
                if (buffResult.isBonus)
                    AddBonus(ref _tempAttackBonus, buffResult.amount);
                else
                    AddModifier(ref _attackModifier, buffResult.modifier);
                break;
            case CharacterStatType.Speed:
                if (buffResult.isBonus)
                    AddBonus(ref _tempSpeedBonus, buffResult.amount);
                else
                    AddModifier(ref _speedModifier, buffResult.modifier);
                break;
            case CharacterStatType.Luck:
                if (buffResult.isBonus)
                {
                    AddBonus(ref _tempLuckBonus, buffResult.amount);
                }
                else
                {
                    AddModifier(ref _luckModifier, buffResult.modifier);
                    // Logged after the step, so the value shown is the new one; the invariant
                    // culture keeps the decimal point the same on every system.
                    Log.Info(string.Format(CultureInfo.InvariantCulture,
                        "Modified Luck Modifier by {0}. New luckModifier value is {1}", buffResult.modifier, _luckModifier));
                }
                break;
            case CharacterStatType.Dodge:
                if (buffResult.isBonus)
                    AddBonus(ref _tempDodgeBonus, buffResult.amount);
                else
                    AddModifier(ref _dodgeModifier, buffResult.modifier);
                break;
        }
        // Raised even for a zero change, where AddBonus and AddModifier skip OnUpdated.
        OnBuffReceived(buffResult);
    }

    /// <summary>An interruption: announced in and received; the side's action meter decides what it stops.</summary>
    public void DoInterrupt(InterruptResult result)
    {
        // Changes nothing on the figure; the effect of an interruption lies with the listeners of
        // these two events.
        OnIncomingInterrupt(result);
        OnInterruptReceived(result);
    }

    // Status effects: attached only through the status-effect registry.

    public void AddStatusEffect(StatusEffect effect)
    {
        // Subscribed before the effect is listed and announced, so a listener that removes it at
        // once already finds the removal handler attached.
        effect.Removed += _onEffectRemoved;
        _statusEffects.Add(effect);
        OnStatusEffectAdded(effect);
        OnUpdated();
    }

    /// <summary>
    /// Unhooks and unlists the effect before announcing it, so listeners that query the figure no
    /// longer find it.
    /// </summary>
    public void HandleStatusEffectRemoved(StatusEffect effect)
    {
        effect.Removed -= _onEffectRemoved;
        _statusEffects.Remove(effect);
        OnStatusEffectRemoved(effect);
        OnUpdated();
    }

    /// <summary>Removes the first effect whose class is exactly the given class (a derived class does not match).</summary>
    public void RemoveStatusEffect(Type type)
    {
        var effect = GetStatusEffect(type);
        if (effect is null)
            return;
        // The effect is asked to end itself rather than being taken off the list here; its Removed
        // event is what AddStatusEffect hooked.
        effect.Remove();
        // Comes on top of any update raised while the effect ends, so Updated listeners must
        // tolerate repeated calls.
        OnUpdated();
    }

    public void RemoveStatusEffect<T>() where T : StatusEffect => RemoveStatusEffect(typeof(T));

    /// <summary>
    /// Raises OnUpdated even when no effect matched, unlike RemoveStatusEffect, which returns
    /// silently.
    /// </summary>
    public void RemoveAllStatusEffectsByType(StatusEffectType type)
    {
        _statusEffects.RemoveEach(type);
        OnUpdated();
    }

    public void RemoveAllStatusEffects()
    {
        _statusEffects.RemoveEach();
        OnUpdated();
    }

    public StatusEffect? GetStatusEffect(Type type) => _statusEffects.FindExact(type);

    /// <summary>
    /// Matches the exact class T, so asking for a base class does not find an effect of a derived
    /// class.
    /// </summary>
    public T? GetStatusEffect<T>() where T : StatusEffect => GetStatusEffect(typeof(T)) as T;

    public bool HasStatusEffect(Type type) => GetStatusEffect(type) is not null;

    public bool HasStatusEffect<T>() where T : StatusEffect => GetStatusEffect(typeof(T)) is not null;

    public bool HasStatusEffect(StatusEffectType type) => _statusEffects.AnyOfType(type);

    public bool HasZoomedOutStatusEffect() => _statusEffects.AnyZoomedOut();

    private void AddBonus(ref int field, int amount)
    {
        if (amount == 0)
            return;
        field += amount;
        OnUpdated();
    }

    /// <summary>
    /// Compares the sum rather than the step, so a step too small for the float's precision counts
    /// as no change: 1 plus 0.000000001 is still 1, and no update is raised.
    /// </summary>
    private void AddModifier(ref float field, float step)
    {
        var value = field + step;
        if (value == field)
            return;
        field = value;
        OnUpdated();
    }
}
