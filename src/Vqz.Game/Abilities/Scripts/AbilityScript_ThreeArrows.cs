/*
 * Plays the ability's animation and lets its events do the work: "hit" processes the ability, and
 * the extras rig's "addExplosion" sets off a burst at the child it names. The meter tries the
 * immediate start first and runs the routine only when that answers false.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>Arrows that burst where the extras animation points ("addExplosion"), each burst with its bang and a shake.</summary>
public sealed class AbilityScript_ThreeArrows : AbilityScript
{
    public const string ExplosionPath = "Prefabs/FX/OmniExplosion";
    public const string ExplosionSound = "Audio/SFX/sfx_abilities_beatboxexplode";

    public override IEnumerator Play() => PlayAnimationOrProcess();

    public override bool PlayAtOnce() => PlayAnimation();

    public override bool isReusable => true;

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        if (evt.StringParameter == "hit")
            ProcessAbility();
    }

    public override void HandleExtrasEventTriggered(AnimationEvent evt)
    {
        var (name, child) = Split(evt.StringParameter);
        if (name != "addExplosion")
            return;
        // A missing rig or child costs only the explosion; the sound and the shake below still
        // come.
        if (_caster.extrasAnimator is { } extras && FindDescendant(extras.Transform, child) is { } spot)
            ObjectPool.GetObjectFromResource(ExplosionPath, spot.Position, true);
        Sfx(ExplosionSound);
        ShakeCamera(_casterCamera, 0.4f);
    }
}
