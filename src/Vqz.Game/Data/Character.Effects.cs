using System.Globalization;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;

namespace Vqz.Game.Data;

// The figure's events and the four effect operations. Incoming events run before the figure acts: their
// listeners may change the record, and the figure then applies the record as they left it.
public sealed partial class Character
{
    private readonly Action<StatusEffect> _onEffectRemoved;

    // Every event keeps its handlers in a reused list: bodies, buttons, cameras, effects and the computer player
    // add and remove theirs on every swap and cast.
    /// <summary>
    /// Makes room for the handlers a battle adds when the figure comes in (its body, buttons, camera, portrait and
    /// the computer player), so that a swap in the middle of a fight allocates nothing.
    /// </summary>
    public void ReserveBattleListeners()
    {
        updated.Reserve(8);
        updatedCharacter.Reserve(4);
        death.Reserve(4);
        deathCharacter.Reserve(4);
        incomingDamage.Reserve(8);
        damageReceived.Reserve(8);
        damageDealt.Reserve(4);
        hurt.Reserve(4);
        healReceived.Reserve(4);
        incomingHeal.Reserve(4);
        outgoingHeal.Reserve(4);
        healDealt.Reserve(4);
        incomingInterrupt.Reserve(4);
        buffReceived.Reserve(4);
        dodged.Reserve(4);
        interruptReceived.Reserve(4);
        statusEffectAdded.Reserve(8);
        statusEffectRemoved.Reserve(4);
        transformed.Reserve(4);
    }

    private readonly Listeners<Action> updated = new();

    /// <summary>Any change of the figure's state; <see cref="UpdatedCharacter"/> follows every time.</summary>
    public event Action? Updated
    {
        add => updated.Add(value);
        remove => updated.Remove(value);
    }

    private readonly Listeners<Action<Character>> updatedCharacter = new();

    public event Action<Character>? UpdatedCharacter
    {
        add => updatedCharacter.Add(value);
        remove => updatedCharacter.Remove(value);
    }

    private readonly Listeners<Action> death = new();

    /// <summary>The hit points fell to 0 or below (after every status effect was removed).</summary>
    public event Action? Death
    {
        add => death.Add(value);
        remove => death.Remove(value);
    }

    private readonly Listeners<Action<Character>> deathCharacter = new();

    public event Action<Character>? DeathCharacter
    {
        add => deathCharacter.Add(value);
        remove => deathCharacter.Remove(value);
    }

    private readonly Listeners<Action<DamageResult>> incomingDamage = new();

    public event Action<DamageResult>? IncomingDamage
    {
        add => incomingDamage.Add(value);
        remove => incomingDamage.Remove(value);
    }

    private readonly Listeners<Action<DamageResult>> damageReceived = new();

    public event Action<DamageResult>? DamageReceived
    {
        add => damageReceived.Add(value);
        remove => damageReceived.Remove(value);
    }

    private readonly Listeners<Action<DamageResult>> outgoingDamage = new();

    public event Action<DamageResult>? OutgoingDamage
    {
        add => outgoingDamage.Add(value);
        remove => outgoingDamage.Remove(value);
    }

    private readonly Listeners<Action<DamageResult>> damageDealt = new();

    public event Action<DamageResult>? DamageDealt
    {
        add => damageDealt.Add(value);
        remove => damageDealt.Remove(value);
    }

    private readonly Listeners<Action> hurt = new();

    public event Action? Hurt
    {
        add => hurt.Add(value);
        remove => hurt.Remove(value);
    }

    private readonly Listeners<Action<HealResult>> incomingHeal = new();

    public event Action<HealResult>? IncomingHeal
    {
        add => incomingHeal.Add(value);
        remove => incomingHeal.Remove(value);
    }

    private readonly Listeners<Action<HealResult>> healReceived = new();

    public event Action<HealResult>? HealReceived
    {
        add => healReceived.Add(value);
        remove => healReceived.Remove(value);
    }

    private readonly Listeners<Action<HealResult>> outgoingHeal = new();

    public event Action<HealResult>? OutgoingHeal
    {
        add => outgoingHeal.Add(value);
        remove => outgoingHeal.Remove(value);
    }

    private readonly Listeners<Action<HealResult>> healDealt = new();

    public event Action<HealResult>? HealDealt
    {
        add => healDealt.Add(value);
        remove => healDealt.Remove(value);
    }

    private readonly Listeners<Action> healed = new();

    public event Action? Healed
    {
        add => healed.Add(value);
        remove => healed.Remove(value);
    }

    private readonly Listeners<Action<BuffResult>> incomingBuff = new();

    public event Action<BuffResult>? IncomingBuff
    {
        add => incomingBuff.Add(value);
        remove => incomingBuff.Remove(value);
    }

    private readonly Listeners<Action<BuffResult>> buffReceived = new();

    public event Action<BuffResult>? BuffReceived
    {
        add => buffReceived.Add(value);
        remove => buffReceived.Remove(value);
    }

    private readonly Listeners<Action<DamageResult>> dodged = new();

    public event Action<DamageResult>? Dodged
    {
        add => dodged.Add(value);
        remove => dodged.Remove(value);
    }

    private readonly Listeners<Action<InterruptResult>> incomingInterrupt = new();

    public event Action<InterruptResult>? IncomingInterrupt
    {
        add => incomingInterrupt.Add(value);
        remove => incomingInterrupt.Remove(value);
    }

    private readonly Listeners<Action<InterruptResult>> interruptReceived = new();

    public event Action<InterruptResult>? InterruptReceived
    {
        add => interruptReceived.Add(value);
        remove => interruptReceived.Remove(value);
    }

    private readonly Listeners<Action<StatusEffect>> statusEffectAdded = new();

    public event Action<StatusEffect>? StatusEffectAdded
    {
        add => statusEffectAdded.Add(value);
        remove => statusEffectAdded.Remove(value);
    }

    private readonly Listeners<Action<StatusEffect>> statusEffectRemoved = new();

    public event Action<StatusEffect>? StatusEffectRemoved
    {
        add => statusEffectRemoved.Add(value);
        remove => statusEffectRemoved.Remove(value);
    }

    private readonly Listeners<Action> transformed = new();

    public event Action? Transformed
    {
        add => transformed.Add(value);
        remove => transformed.Remove(value);
    }

    private readonly Listeners<Action> gainedXP = new();

    public event Action? GainedXP
    {
        add => gainedXP.Add(value);
        remove => gainedXP.Remove(value);
    }

    private readonly Listeners<Action> leveled = new();

    public event Action? Leveled
    {
        add => leveled.Add(value);
        remove => leveled.Remove(value);
    }

    private readonly Listeners<Action<ModChipDefinition>> modChipEquipped = new();

    public event Action<ModChipDefinition>? ModChipEquipped
    {
        add => modChipEquipped.Add(value);
        remove => modChipEquipped.Remove(value);
    }

    public void OnUpdated()
    {
        updated.Invoke();
        updatedCharacter.Invoke(this);
    }

    public void OnDeath()
    {
        death.Invoke();
        deathCharacter.Invoke(this);
    }

    public void OnIncomingDamage(DamageResult result) => incomingDamage.Invoke(result);

    public void OnDamageReceived(DamageResult result) => damageReceived.Invoke(result);

    public void OnOutgoingDamage(DamageResult result) => outgoingDamage.Invoke(result);

    public void OnDamageDealt(DamageResult result) => damageDealt.Invoke(result);

    public void OnHurt() => hurt.Invoke();

    public void OnIncomingHeal(HealResult result) => incomingHeal.Invoke(result);

    public void OnHealReceived(HealResult result) => healReceived.Invoke(result);

    public void OnOutgoingHeal(HealResult result) => outgoingHeal.Invoke(result);

    public void OnHealDealt(HealResult result) => healDealt.Invoke(result);

    public void OnHealed() => healed.Invoke();

    public void OnIncomingBuff(BuffResult result) => incomingBuff.Invoke(result);

    public void OnBuffReceived(BuffResult result) => buffReceived.Invoke(result);

    public void OnDodged(DamageResult result) => dodged.Invoke(result);

    public void OnIncomingInterrupt(InterruptResult result) => incomingInterrupt.Invoke(result);

    public void OnInterruptReceived(InterruptResult result) => interruptReceived.Invoke(result);

    public void OnStatusEffectAdded(StatusEffect effect) => statusEffectAdded.Invoke(effect);

    public void OnStatusEffectRemoved(StatusEffect effect) => statusEffectRemoved.Invoke(effect);

    public void OnTransformed() => transformed.Invoke();

    public void OnGainedXP() => gainedXP.Invoke();

    public void OnLeveled() => leveled.Invoke();

    public void OnModChipEquipped(ModChipDefinition chip) => modChipEquipped.Invoke(chip);

    /// <summary>One hit on this figure (the target): dodged, or the total taken off the hit points with an interruption.</summary>
    public void DoDamage(DamageResult damageResult)
    {
        damageResult.source?.OnOutgoingDamage(damageResult);
        OnIncomingDamage(damageResult);
        if (damageResult.isDodged)
        {
            OnDodged(damageResult);
        }
        else
        {
            hitPoints = ContentNumber.Sum(_hitPoints, -(long)damageResult.totalDamage);
            if (damageResult.totalDamage > 0)
                InterruptByDamage();
        }
        OnDamageReceived(damageResult);
        damageResult.source?.OnDamageDealt(damageResult);
    }

    /// <summary>
    /// One heal on this figure (the target): the amount, from 0, added through the hit-point setter; answers whether
    /// it reached the figure. A fallen figure stays down: the heal does nothing at all (no events), whatever step of
    /// an ability, pickup or chip sent it, and counts for nothing.
    /// </summary>
    public bool DoHeal(HealResult healResult)
    {
        if (isDead)
            return false;
        Heal(healResult);
        return true;
    }

    /// <summary>The one heal that stands a fallen figure up: its own chip's (Second Wind's) answer to its fall.</summary>
    public void Revive(HealResult healResult) => Heal(healResult);

    private void Heal(HealResult healResult)
    {
        healResult.source?.OnOutgoingHeal(healResult);
        OnIncomingHeal(healResult);
        // Whatever the heal's numbers and its listeners made of it, a heal never takes hit points.
        healResult.amount = Math.Max(0, healResult.amount);
        hitPoints = ContentNumber.Sum(_hitPoints, healResult.amount);
        OnHealReceived(healResult);
        healResult.source?.OnHealDealt(healResult);
    }

    /// <summary>One change of a battle stat: a temporary bonus or a modifier step; hit points are not buffed.</summary>
    public void DoBuff(BuffResult buffResult)
    {
        OnIncomingBuff(buffResult);
        switch (buffResult.statType)
        {
            case CharacterStatType.Attack:
                if (buffResult.isBonus)
                    buffResult.amount = AddBonus(ref _tempAttackBonus, buffResult.amount);
                else
                    AddModifier(ref _attackModifier, buffResult.modifier);
                break;
            case CharacterStatType.Speed:
                if (buffResult.isBonus)
                    buffResult.amount = AddBonus(ref _tempSpeedBonus, buffResult.amount);
                else
                    AddModifier(ref _speedModifier, buffResult.modifier);
                break;
            case CharacterStatType.Luck:
                if (buffResult.isBonus)
                {
                    buffResult.amount = AddBonus(ref _tempLuckBonus, buffResult.amount);
                }
                else
                {
                    AddModifier(ref _luckModifier, buffResult.modifier);
                    Log.Info(string.Format(CultureInfo.InvariantCulture,
                        "Modified Luck Modifier by {0}. New luckModifier value is {1}", buffResult.modifier, _luckModifier));
                }
                break;
            case CharacterStatType.Dodge:
                if (buffResult.isBonus)
                    buffResult.amount = AddBonus(ref _tempDodgeBonus, buffResult.amount);
                else
                    AddModifier(ref _dodgeModifier, buffResult.modifier);
                break;
        }
        OnBuffReceived(buffResult);
    }

    // A hit's interruption is one record per figure, read while it is dealt; a hit dealt while it is being dealt
    // (an answer to the interruption) gets a record of its own.
    private readonly InterruptResult damageInterrupt = new(true, true);
    private bool interruptingByDamage;

    private void InterruptByDamage()
    {
        if (interruptingByDamage)
        {
            DoInterrupt(new InterruptResult(true, true));
            return;
        }
        interruptingByDamage = true;
        try
        {
            damageInterrupt.isInterrupted = true;
            damageInterrupt.isCausedByDamage = true;
            DoInterrupt(damageInterrupt);
        }
        finally
        {
            interruptingByDamage = false;
        }
    }

    /// <summary>An interruption: announced in and received; the side's action meter decides what it stops.</summary>
    public void DoInterrupt(InterruptResult result)
    {
        OnIncomingInterrupt(result);
        OnInterruptReceived(result);
    }

    // Status effects: attached only through the status-effect registry.

    public void AddStatusEffect(StatusEffect effect)
    {
        effect.Removed += _onEffectRemoved;
        _statusEffects.Add(effect);
        OnStatusEffectAdded(effect);
        OnUpdated();
    }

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
        effect.Remove();
        OnUpdated();
    }

    public void RemoveStatusEffect<T>() where T : StatusEffect => RemoveStatusEffect(typeof(T));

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

    public T? GetStatusEffect<T>() where T : StatusEffect => GetStatusEffect(typeof(T)) as T;

    public bool HasStatusEffect(Type type) => GetStatusEffect(type) is not null;

    public bool HasStatusEffect<T>() where T : StatusEffect => GetStatusEffect(typeof(T)) is not null;

    public bool HasStatusEffect(StatusEffectType type) => _statusEffects.AnyOfType(type);

    public bool HasZoomedOutStatusEffect() => _statusEffects.AnyZoomedOut();

    /// <summary>
    /// A bonus buff of the amount, answering what it really added: buffs each within their bound add up past the
    /// integer's end after enough stacks, the sum holds there, and the buff's end takes back only what it added.
    /// </summary>
    public int DoBonus(CharacterStatType statType, int amount, bool display)
    {
        var buff = new BuffResult(statType, amount, null, null, display);
        DoBuff(buff);
        return buff.amount;
    }

    // The record of the buff keeps what the sum really changed by, for its listeners and for its end.
    private int AddBonus(ref int field, int amount)
    {
        var value = ContentNumber.Sum(field, amount);
        var added = value - field;
        if (added == 0)
            return 0;
        field = value;
        OnUpdated();
        return added;
    }

    private void AddModifier(ref float field, float step)
    {
        var value = field + step;
        if (value == field)
            return;
        field = value;
        OnUpdated();
    }
}
