/*
 * Splits the attack into setup, animation events and teardown. PlayAtOnce starts the animation,
 * takes the tossing rig from the pool, picks an entry and hangs its object on the rig. The later
 * "hit" event works from the entry kept in tossObjectData, so setup has to run first. CleanUp
 * hands the objects back and clears that entry.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// Throws one object, chosen by weight from the ability's toss entries, out of a tossing rig at the target: the
/// object's own damage plus the caster's attack makes the hit.
/// </summary>
public sealed class AbilityScript_BurpSurprise : AbilityScript
{
    public const string DefaultState = "burp surprise";

    private static readonly Vector3 thrownScale = new(0.1f, 0.1f, 0.1f);

    public ObjectTosser? objectTosser;
    public TossObjectData? tossObjectData;
    public TossObject? tossObject;

    public override IEnumerator Play() => AtOnce();

    public override bool isReusable => true;

    public override bool PlayAtOnce()
    {
        PlayOnCasterAndRig(AnimNameOr(DefaultState));
        objectTosser = ObjectPool.GetObjectFromResource<ObjectTosser>(ObjectTosser.TemplatePath, Vector3.Zero, true);
        if (objectTosser is not null)
            objectTosser.Transform.LocalScale = _caster.Transform.LocalScale;
        // The choice is kept because Hit reads its damage. With no entry, a later "hit" does
        // nothing; with an entry whose object could not be made, "hit" still strikes.
        tossObjectData = ChooseTossObject(_abilityData.tossObjects);
        if (tossObjectData is null)
        {
            Log.Warning($"{_abilityData.abilityName} (uid {_abilityData.uid}): no toss entry to throw (tossObjects is empty or its weights sum to less than 1); nothing is tossed.");
            return true;
        }
        var thrown = ObjectPool.GetObjectFromResource(tossObjectData.path, Vector3.Zero, true);
        if (thrown is null)
        {
            Log.Warning($"{_abilityData.abilityName}: the toss entry \"{tossObjectData.path}\" has no template.");
            return true;
        }
        tossObject = thrown.GetComponent<TossObject>();
        if (tossObject is null)
        {
            Log.Warning($"{_abilityData.abilityName}: the template \"{tossObjectData.path}\" has no TossObject component.");
            // Returned here because tossObject is null, which leaves CleanUp no reference to this
            // object.
            ObjectPool.PoolObject(thrown);
            return true;
        }
        // Parent first: the local position, rotation and scale set next are relative to the
        // container.
        thrown.Transform.SetParent(objectTosser?.objectContainer, worldPositionStays: false);
        thrown.Transform.LocalPosition = Vector3.Zero;
        thrown.Transform.LocalRotation = Quaternion.Identity;
        thrown.Transform.LocalScale = thrownScale;
        return true;
    }

    /// <summary>
    /// One entry drawn by weight: r from 0 to (sum − 1), the first entry whose running sum exceeds r. A single entry
    /// is taken as it is; none for no entries or weights that sum to less than 1.
    /// </summary>
    public static TossObjectData? ChooseTossObject(List<TossObjectData> entries)
    {
        if (entries.Count == 0)
            return null;
        if (entries.Count == 1)
            return entries[0];
        var sum = 0;
        foreach (var e in entries)
            sum += e.weight;
        if (sum < 1)
            return null;
        // Weights 2 and 3 sum to 5: r of 0 or 1 takes the first entry (running 2), r of 2 to 4 the
        // second (running 5). Among non-negative weights, a zero is never drawn here, though a
        // lone entry is returned whatever its weight.
        var r = EngineRandom.Range(0, sum);
        var running = 0;
        foreach (var e in entries)
        {
            running += e.weight;
            if (running > r)
                return e;
        }
        return null;
    }

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        switch (evt.StringParameter)
        {
            case "launch":
                if (isAbilityShiny && _abilityData.shinyEffect is { triggerType: AbilityShinyEffectTriggerType.OnLaunch })
                    ProcessShinyEffect();
                break;
            case "hit":
                Hit();
                break;
        }
    }

    /// <summary>
    /// A null result or a dodge from StrikeTarget ends the method before the camera shake and the
    /// item spawns. Without a thrown object the shake falls back to 0.4.
    /// </summary>
    private void Hit()
    {
        if (tossObjectData is null || _caster.character is not { } c)
            return;
        var amount = c.HitAmount(tossObjectData.damage, _abilityPosition);
        if (StrikeTarget(amount, ImpactType.Normal, true) is not { isDodged: false })
            return;
        ShakeCamera(_casterCamera, tossObject?.shakeIntensity ?? 0.4f);
        CheckForItemSpawns();
    }

    public override void CleanUp()
    {
        base.CleanUp();
        // The thrown object goes before the rig whose container it was parented to.
        Release(ref tossObject);
        Release(ref objectTosser);
        tossObjectData = null;
    }
}
