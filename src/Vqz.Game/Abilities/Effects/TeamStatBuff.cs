using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// A stat change on a side's meter that always sits on the side's active figure: it moves to the incoming figure on
/// every swap and is used up when that figure lands a finishing direct hit, uses a drone or poison ability, or (for
/// an attack buff) heals.
/// </summary>
public class TeamStatBuff : StatusEffect
{
    public ActionMeter targetMeter;
    public CharacterStatType statType;
    public int statBonus;
    public float statModifier;
    public Character? target;

    // What the bonus really added to the target: the sum holds at the integer's ends, so taking back gives this.
    private int appliedBonus;

    private readonly Action onCharacterChanged;
    private readonly Action<ActionMeter, Character?, AbilityData> onAbilityUsed;
    private readonly Action<DamageResult> onDamageDealt;
    private readonly Action<HealResult> onHealDealt;

    public TeamStatBuff(ActionMeter targetMeter, CharacterStatType statType, int statBonus, float statModifier)
    {
        this.targetMeter = targetMeter;
        this.statType = statType;
        this.statBonus = statBonus;
        this.statModifier = statModifier;
        onCharacterChanged = HandleCharacterChanged;
        onAbilityUsed = HandleAbilityUsed;
        onDamageDealt = HandleDamageDealt;
        onHealDealt = HandleHealDealt;
    }

    public override StatusEffectType type => statBonus > 0 || statModifier > 0f ? StatusEffectType.Buff : StatusEffectType.Debuff;

    public override bool isStackable => true;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        targetMeter.CharacterChanged += onCharacterChanged;
        targetMeter.AbilityUsed += onAbilityUsed;
        if (targetMeter.character?.character is { } figure)
            Give(figure, statType == CharacterStatType.Attack);
    }

    protected internal override void UpdateEffect()
    {
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        targetMeter.CharacterChanged -= onCharacterChanged;
        targetMeter.AbilityUsed -= onAbilityUsed;
        TakeBack();
    }

    protected override void CleanUp()
    {
    }

    public virtual void HandleDamageDealt(DamageResult result)
    {
        if (result.isDirect && result.isKillingBlow)
            Remove();
    }

    public virtual void HandleHealDealt(HealResult result)
    {
        if (statType == CharacterStatType.Attack)
            Remove();
    }

    private void HandleCharacterChanged()
    {
        TakeBack();
        if (targetMeter.character?.character is { } figure)
            Give(figure, display: false);
    }

    private void HandleAbilityUsed(ActionMeter meter, Character? caster, AbilityData ability)
    {
        if (ability.type == AbilityType.StatusEffect && ability.statusEffect is StatusEffectName.AttackDrone or StatusEffectName.Poison)
            Remove();
    }

    // A fallen figure takes nothing: the buff waits on the meter for the next figure in.
    private void Give(Character figure, bool display)
    {
        if (figure.isDead)
            return;
        target = figure;
        if (statBonus != 0)
            appliedBonus = figure.DoBonus(statType, statBonus, display);
        if (statModifier != 0f)
            figure.DoBuff(new BuffResult(statModifier, statType, null, null, display));
        figure.DamageDealt += onDamageDealt;
        figure.HealDealt += onHealDealt;
    }

    private void TakeBack()
    {
        if (target is not { } figure)
            return;
        if (statBonus != 0)
            figure.DoBonus(statType, -appliedBonus, display: false);
        if (statModifier != 0f)
            figure.DoBuff(new BuffResult(-statModifier, statType, null, null, false));
        figure.DamageDealt -= onDamageDealt;
        figure.HealDealt -= onHealDealt;
        target = null;
    }
}
