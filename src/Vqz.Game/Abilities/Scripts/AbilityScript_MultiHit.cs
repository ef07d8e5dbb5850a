using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// An attack in several strikes: the attack amount is split into small hits ("smallHit") and one main hit ("hit")
/// that takes the rest. Only the main hit can get the class bonus, the secondary effect and drops.
/// </summary>
public sealed class AbilityScript_MultiHit : AbilityScript
{
    public int smallHitDamage;
    public int mainHitDamage;

    private bool hasSmallHits = true;

    public override IEnumerator Play()
    {
        if (_abilityData.animName.Length > 0)
        {
            PlayOnCasterAndRig(_abilityData.animName);
        }
        else
        {
            yield return Wait(0.25f);
            ProcessAbility();
            yield return Wait(0.25f);
        }
        (smallHitDamage, mainHitDamage) = SplitAttack(out hasSmallHits);
    }

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        var (name, argument) = Split(evt.StringParameter);
        switch (name)
        {
            case "smallHit":
                SmallHit(argument == "shake", evt.FloatParameter);
                break;
            case "hit":
                MainHit(argument == "shake", evt.FloatParameter);
                break;
        }
    }

    private void SmallHit(bool shake, float strength)
    {
        if (!hasSmallHits || StrikeTarget(smallHitDamage, ImpactType.Small, false) is not { isDodged: false })
            return;
        if (shake)
            ShakeCamera(_casterCamera, strength);
        // A team buff from every small hit would stack; it comes with the main hit only.
        if (isShinyOnHit && _abilityData.shinyEffect is not { effectType: AbilityShinyEffectType.AddStatusEffect, statusEffect: StatusEffectName.TeamStatBuff })
            ProcessShinyEffect();
    }

    private void MainHit(bool shake, float strength)
    {
        if (StrikeTarget(mainHitDamage, ImpactType.Normal, true) is not { } r)
            return;
        var data = _abilityData.secondaryStatusEffectData;
        if (_abilityData.secondaryStatusEffect != StatusEffectName.None && _target.character is { isAlive: true } && data is not null &&
            (data.ignoresDodge || !r.isDodged) && r.totalDamage >= 1 && data.probability > 0f && Vqz.Engine.Diagnostics.EngineRandom.Value <= data.probability)
        {
            ApplySecondaryEffect();
        }
        if (r.isDodged)
            return;
        if (shake)
            ShakeCamera(_casterCamera, strength);
        if (isShinyOnHit)
            ProcessShinyEffect();
        CheckForItemSpawns();
    }
}
