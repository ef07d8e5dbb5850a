/*
 * Starts the throw animation at once and spawns the tofu when its "hit" event arrives. The spawn
 * point is an anchor on the caster's body plus the ability's offset, and the side is taken from
 * the caster.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>Throws a tofu pickup from an anchor of the caster's body onto the caster's side.</summary>
public sealed class AbilityScript_Tofu : AbilityScript
{
    public const string DefaultState = "tofu";

    public override IEnumerator Play() => AtOnce();

    public override bool PlayAtOnce()
    {
        PlayOnCasterAndRig(AnimNameOr(DefaultState));
        return true;
    }

    public override bool isReusable => true;

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        if (Split(evt.StringParameter).name != "hit")
            return;
        var name = _abilityData.stringValue1;
        // An empty name, or one that finds no child, falls back to the body's centre; with neither
        // there is no tofu and no shiny effect.
        var anchor = (name.Length > 0 ? _caster.animator.Transform.Find(name) : null) ?? _caster.center;
        if (anchor is null)
            return;
        var p = GetMappedPosition(_caster, anchor);
        // A mirrored body throws towards the other side.
        var s = _caster.Transform.LocalScale.Z < 0f ? -1f : 1f;
        // Only X is mirrored: an offset of (2, 1) from an anchor at X 5 lands at X 3 on a mirrored
        // body. The offset's Z is not used.
        var offset = _abilityData.vector3Value1;
        BattleObjectManager.instance.SpawnTofuAt(new Vector3(p.X + (offset.X * s), p.Y + offset.Y, p.Z), IsPlayerSide(_caster));
        if (isAbilityShiny && _abilityData.shinyEffect is { triggerType: AbilityShinyEffectTriggerType.OnHit })
            ProcessShinyEffect();
    }
}
