using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Rendering;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>Rockets with smoke trails; successive uses in a battle cycle through the states "rockets1" to "rockets3".</summary>
public sealed class AbilityScript_Rockets : AbilityScript
{
    public const string ExplosionPath = "Prefabs/FX/RocketsExplosion_Gearvolt";

    /// <summary>The state this type keeps in a world.</summary>
    internal new sealed class WorldState
    {
        internal readonly IReadOnlyList<string> States = ["rockets1", "rockets2", "rockets3"];
    }

    private static WorldState S => GameWorld.Current.abilityScriptRockets;

    public static IReadOnlyList<string> States => S.States;

    public Dictionary<string, ParticleSystem> activeSmoke = new(StringComparer.Ordinal);

    public override IEnumerator Play() => AtOnce();

    public override bool PlayAtOnce()
    {
        var uses = _caster.character is { } c ? controller?.GetAbilityUseCount(c, _abilityData) ?? 0 : 0;
        PlayOnCasterAndRig(States[uses % 3]);
        SpawnRocketExplosion(ExplosionPath);
        return true;
    }

    public override bool isReusable => true;

    internal override void PoolProps(ObjectPool pool) => pool.AddType(ExplosionPath, 1);

    public override void CleanUp()
    {
        base.CleanUp();
        // A trail the animation never removed is left to itself, as a new script would leave it.
        activeSmoke.Clear();
    }

    public override void HandleEventTriggered(AnimationEvent evt) => HandleRocketHit(evt.StringParameter);

    public override void HandleExtrasEventTriggered(AnimationEvent evt) => HandleSmokeEvent(evt.StringParameter, activeSmoke);
}
