using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Game.Battle;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>Cleanses the caster's side of its debuffs and strips the opposing side of its buffs.</summary>
public sealed class AbilityScript_Nuhuh : AbilityScript
{
    public const string EffectPath = "Prefabs/FX/Cleanse_Tofu_FX";
    public const string TextPath = "Prefabs/FX/Cleanse_Text";
    public const string DefaultState = "nuhuh";

    public override IEnumerator Play()
    {
        PlayOnCasterAndRig(AnimNameOr(DefaultState));
        yield break;
    }

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        if (evt.StringParameter != "hit")
            return;
        if (HasHealBuffBlocker(_casterMeter))
        {
            // A blocked side gets nothing, not even the effect.
            ShowBlocked();
            return;
        }
        RemoveEffectsOfSide(_casterParty, _casterMeter, StatusEffectType.Debuff);
        StripOpposingBuffsAndProcess(EffectPath, TextPath);
    }
}
