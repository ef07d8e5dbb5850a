/*
 * Starts one fixed animation and the rocket explosion together; the hit and the smoke trails then
 * follow from animation events, with the trails kept in this script's own dictionary.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>A volley of missiles with smoke trails: always the state "missile", ending in its explosion.</summary>
public sealed class AbilityScript_Missiles : AbilityScript
{
    public const string State = "missile";
    public const string ExplosionPath = "Prefabs/FX/RocketsExplosion_Tinkrit";

    public Dictionary<string, ParticleSystem> activeSmoke = new(StringComparer.Ordinal);

    public override IEnumerator Play()
    {
        PlayOnCasterAndRig(State);
        SpawnRocketExplosion(ExplosionPath);
        // Ends before the animation does: the meter's cast routine waits for the battle cameras
        // before it cleans the script up.
        yield break;
    }

    public override void HandleEventTriggered(AnimationEvent evt) => HandleRocketHit(evt.StringParameter);

    public override void HandleExtrasEventTriggered(AnimationEvent evt) => HandleSmokeEvent(evt.StringParameter, activeSmoke);
}
