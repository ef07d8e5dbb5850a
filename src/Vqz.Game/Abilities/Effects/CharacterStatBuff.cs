/*
 * Adds a flat bonus, a modifier or both to one stat of a figure, and takes them back at the end.
 * InitEffect applies them and RemoveEffect applies their negatives; nothing here counts time, so
 * the effect lasts until it is removed from outside. In between, the figure's damage and heal
 * events reach two virtual handlers that a subclass can override.
 */
using Vqz.Engine.Rendering;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>A stat change on one figure that stays with it, through swaps, until something removes it.</summary>
public class CharacterStatBuff : StatusEffect
{
    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    public Character targetCharacter;
    public ActionMeter targetMeter;
    public CharacterStatType statType;
    public int statBonus;
    public float statModifier;

    // What the bonus really added: the sum holds at the integer's ends, so the end gives back this, not the bonus.
    private int appliedBonus;

    private readonly Action<DamageResult> onDamageDealt;
    private readonly Action<HealResult> onHealDealt;

    public CharacterStatBuff(Character targetCharacter, ActionMeter targetMeter, CharacterStatType statType, int statBonus, float statModifier)
    {
        this.targetCharacter = targetCharacter;
        this.targetMeter = targetMeter;
        this.statType = statType;
        this.statBonus = statBonus;
        this.statModifier = statModifier;
        onDamageDealt = HandleDamageDealt;
        onHealDealt = HandleHealDealt;
    }

    /// <summary>
    /// One positive part is enough: a bonus of 5 with a modifier of -0.2 is a Buff, while -5 with 0
    /// is a Debuff.
    /// </summary>
    public override StatusEffectType type => statBonus > 0 || statModifier > 0f ? StatusEffectType.Buff : StatusEffectType.Debuff;

    public override bool isStackable => true;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        if (statBonus != 0)
            appliedBonus = targetCharacter.DoBonus(statType, statBonus, display: statType == CharacterStatType.Attack);
        if (statModifier != 0f)
            targetCharacter.DoBuff(new BuffResult(statModifier, statType, null, null, false));
        targetCharacter.DamageDealt += onDamageDealt;
        targetCharacter.HealDealt += onHealDealt;
        TintFires(Magenta);
    }

    protected internal override void UpdateEffect()
    {
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        // The same tests as in InitEffect, so each change is undone only if it was made; a
        // modifier of 0.25 goes back as -0.25.
        if (statBonus != 0)
            targetCharacter.DoBonus(statType, -appliedBonus, display: false);
        if (statModifier != 0f)
            targetCharacter.DoBuff(new BuffResult(-statModifier, statType, null, null, false));
        targetCharacter.DamageDealt -= onDamageDealt;
        targetCharacter.HealDealt -= onHealDealt;
        TintFires(Color.White);
    }

    protected override void CleanUp()
    {
    }

    /// <summary>
    /// The constructor's delegate calls this virtually, so an override hears the event without
    /// subscribing itself.
    /// </summary>
    public virtual void HandleDamageDealt(DamageResult result)
    {
    }

    public virtual void HandleHealDealt(HealResult result)
    {
    }

    /// <summary>
    /// Colours the buttons of the meter, whichever figure is active on it, and passes over those
    /// without a fire sprite.
    /// </summary>
    private void TintFires(Color color)
    {
        foreach (var b in targetMeter.abilityButtons)
        {
            if (b.buffFireSprite is not null)
                b.buffFireSprite.Color = color;
        }
    }
}
