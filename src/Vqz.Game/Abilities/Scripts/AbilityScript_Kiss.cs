using System.Collections;
using Vqz.Engine.Animation;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>Strips every buff of the opposing side, then lets the ability take its effect.</summary>
public sealed class AbilityScript_Kiss : AbilityScript
{
    public const string EffectPath = "Prefabs/FX/HealAndBuffBlocker_FX";
    public const string TextPath = "Prefabs/FX/HealAndBuffBlocker_Text";

    // The content names this state; it is shared with the cleansing ability.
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
        StripOpposingBuffsAndProcess(EffectPath, TextPath);
    }
}
