using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// Drains (or fills) the target side's action meter by the ability's amount and bills the caster its health cost.
/// Nothing is rolled: the drain cannot be dodged.
/// </summary>
public sealed class AbilityScript_BatteryDrain : AbilityScript
{
    public const string DefaultState = "batterydrain";

    public override bool isReusable => true;

    public override IEnumerator Play()
    {
        PlayOnCasterAndRig(AnimNameOr(DefaultState));
        yield return null;
    }

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        if (evt.StringParameter != "hit")
            return;
        if (_targetMeter is { } meter)
        {
            var to = Math.Clamp(meter.progress + _abilityData.floatValue1, 0f, 1f);
            Tweens.To(() => meter.progress, v => meter.progress = v, to, evt.IntParameter / 60f).SetEase(Ease.Linear).SetTarget(meter);
        }
        if (_caster.character is { } c)
            c.DoDamage(new DamageResult(_abilityData.GetHealthCost(c), ImpactType.None, false));
        if (isShinyOnHit)
            ProcessShinyEffect();
    }
}
