/*
 * Drives a portal attack from animation events. Starting it plays the animation and splits the
 * attack into a small-hit and a main-hit amount, which the later "smallHit" and "hit" events deal
 * out. Other events lower the target's body and put it back, and a landed strike shakes the
 * caster's camera.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// The target is pulled down into a portal and stung there: the attack is split into small hits and a main hit as
/// for a multi-hit, with its own camera shakes and no secondary effect.
/// </summary>
public sealed class AbilityScript_VozudPortal : AbilityScript
{
    public const string DefaultState = "vozud portal";

    public int smallHitDamage;
    public int mainHitDamage;

    private bool hasSmallHits = true;

    public override IEnumerator Play()
    {
        PlayOnCasterAndRig(AnimNameOr(DefaultState));
        (smallHitDamage, mainHitDamage) = SplitAttack(out hasSmallHits);
        yield break;
    }

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        switch (evt.StringParameter)
        {
            case "lowerTarget":
                // The event gives the duration in sixtieths of a second: 30 lowers the target in
                // half a second. The float divisor matters, as whole-number division would turn
                // anything under 60 into 0.
                Tweens.MoveLocalAxis(_target.Transform, Axis.Y, -2.5f, evt.IntParameter / 60f).SetEase(Ease.InCubic);
                break;
            case "resetTarget":
            {
                var p = _target.Transform.LocalPosition;
                _target.Transform.LocalPosition = p with { Y = 0f };
                break;
            }
            case "smallHit":
                // A strike that gives no result fails this pattern just as a dodged one does, so
                // neither shakes the camera nor sets off the shiny effect.
                if (hasSmallHits && StrikeTarget(smallHitDamage, ImpactType.Small, false) is { isDodged: false })
                {
                    Shake(0.25f, 0.2f);
                    if (isShinyOnHit)
                        ProcessShinyEffect();
                }
                break;
            case "hit":
                if (StrikeTarget(mainHitDamage, ImpactType.Normal, true) is { isDodged: false })
                {
                    Shake(0.5f, 0.4f);
                    if (isShinyOnHit)
                        ProcessShinyEffect();
                    CheckForItemSpawns();
                }
                break;
        }
    }

    private void Shake(float duration, float strength)
    {
        if (_casterCamera?.camera is not { } cam)
            return;
        // Finishes a shake still running before the next begins; otherwise quick hits would start
        // from a displaced camera and could leave it off its place.
        Tweens.Kill(cam.Transform, complete: true);
        Tweens.ShakePosition(cam.Transform, duration, new Vector3(strength), 35, 70f, false);
    }
}
