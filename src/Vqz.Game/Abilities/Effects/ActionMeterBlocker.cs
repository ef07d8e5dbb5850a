/*
 * Lowers the meter's maxScaleFactor by a fixed amount while the effect runs and hangs a pooled
 * prop on the bar to show it. InitEffect makes both changes, UpdateEffect counts the time down and
 * calls Remove, and RemoveEffect reverses both.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Effects;

/// <summary>Lays a waffle over the end of a meter's bar and caps how far the bar may fill, for a time.</summary>
public sealed class ActionMeterBlocker : StatusEffect
{
    public const string WafflePath = "Prefabs/FX/BarWaffle";

    private readonly ActionMeter _actionMeter;
    public float amount;
    public float timeRemaining;
    public Transform? waffle;

    public ActionMeterBlocker(ActionMeter meter, float amount, float duration)
    {
        _actionMeter = meter;
        this.amount = amount;
        timeRemaining = duration;
    }

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        _actionMeter.maxScaleFactor -= amount;
        // A missing prop costs nothing but the picture: the cap is already lowered, and
        // RemoveEffect restores it whether or not waffle was set.
        var prop = ObjectPool.GetObjectFromResource(WafflePath, default, false);
        if (prop is null)
            return;
        waffle = prop.Transform;
        waffle.SetParent(_actionMeter.Transform, false);
        waffle.LocalPosition = new Vector3(175f, 2f, -6f);
        prop.SetActive(true);
    }

    protected internal override void UpdateEffect()
    {
        if (BattleController.instance is { waiting: true })
            return;
        timeRemaining -= Time.DeltaTime;
        if (timeRemaining <= 0f)
            Remove();
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        // Returns the present value of amount, so that field must not change while the effect
        // runs: taking 0.25 and returning 0.5 would leave the cap 0.25 too high.
        _actionMeter.maxScaleFactor += amount;
        if (waffle is not null)
            ObjectPool.PoolObject(waffle.SceneObject);
        waffle = null;
    }

    protected override void CleanUp()
    {
    }
}
