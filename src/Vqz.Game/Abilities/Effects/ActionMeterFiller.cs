using Vqz.Game.Battle;

namespace Vqz.Game.Abilities.Effects;

/// <summary>Adds a share of a full bar to a meter once (a negative share takes fill away), then ends.</summary>
public sealed class ActionMeterFiller : StatusEffect
{
    public ActionMeter? actionMeter;
    public float fillAmount;

    public ActionMeterFiller(ActionMeter meter, float fillAmount)
    {
        actionMeter = meter;
        this.fillAmount = fillAmount;
    }

    public override StatusEffectType type => fillAmount > 0f ? StatusEffectType.Buff : StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        // The meter caps the fill itself, so an active blocker still holds.
        if (actionMeter is not null)
            actionMeter.progress += fillAmount;
        Remove();
    }

    protected internal override void UpdateEffect()
    {
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect() => actionMeter = null;

    protected override void CleanUp()
    {
    }
}
