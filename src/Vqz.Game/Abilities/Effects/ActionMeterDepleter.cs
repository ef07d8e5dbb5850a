/*
 * Cuts the meter's progress in InitEffect and removes itself in the same call, so the update and
 * reset hooks have nothing to do.
 */
using Vqz.Game.Battle;

namespace Vqz.Game.Abilities.Effects;

/// <summary>Takes a share of a meter's present fill away once, then ends.</summary>
public sealed class ActionMeterDepleter : StatusEffect
{
    public ActionMeter? actionMeter;
    public float amount;

    public ActionMeterDepleter(ActionMeter meter, float amount)
    {
        actionMeter = meter;
        this.amount = amount;
    }

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        // The share is of the present fill, not of a full bar: progress 0.8 with amount 0.25 loses
        // 0.2 and ends at 0.6.
        if (actionMeter is not null)
            actionMeter.progress -= actionMeter.progress * amount;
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
