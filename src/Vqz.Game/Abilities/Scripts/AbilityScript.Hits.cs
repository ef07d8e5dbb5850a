using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Scripts;

// Small pieces the special scripts share: their state on body and rig, a single rolled hit, the attack split into
// small hits and a main hit, the on-hit shiny effect and child look-ups.
public abstract partial class AbilityScript
{
    /// <summary>Plays the state on the caster body and on the caster's camera rig from its start.</summary>
    protected void PlayOnCasterAndRig(string state)
    {
        _caster.Play(state, 0f);
        _casterCamera?.Play(state, 0f);
    }

    /// <summary>
    /// The common routine: the ability's animation on body and rig, whose events then carry the ability; without an
    /// animation the ability is processed at once between two short waits.
    /// </summary>
    protected IEnumerator PlayAnimationOrProcess()
    {
        if (PlayAnimation())
            yield break;
        yield return Wait(0.1f);
        ProcessAbility();
        yield return Wait(0.1f);
    }

    /// <summary>The part of <see cref="PlayAnimationOrProcess"/> that waits for nothing: the ability's animation, where it has one.</summary>
    protected bool PlayAnimation()
    {
        if (_abilityData.animName.Length == 0)
            return false;
        PlayOnCasterAndRig(_abilityData.animName);
        return true;
    }

    /// <summary>The routine of a script whose <see cref="PlayAtOnce"/> does all: that, when it is run as a routine.</summary>
    protected IEnumerator AtOnce()
    {
        PlayAtOnce();
        yield break;
    }

    /// <summary>The ability's own animation state, or the script's when the ability names none.</summary>
    protected string AnimNameOr(string defaultState) => _abilityData.animName.Length > 0 ? _abilityData.animName : defaultState;

    /// <summary>One rolled hit of the given base on the target's figure; none without a figure.</summary>
    protected DamageResult? StrikeTarget(int baseDamage, ImpactType impactType, bool isKillingBlow)
    {
        if (_caster.character is not { } c || _target.character is not { } t)
            return null;
        var r = GetDamageResult(c, t, baseDamage, impactType, isKillingBlow);
        t.DoDamage(r);
        return r;
    }

    /// <summary>Whether the caster's shiny rank covers the ability and its shiny effect fires on hits.</summary>
    protected bool isShinyOnHit => isAbilityShiny && _abilityData.shinyEffect is { triggerType: AbilityShinyEffectTriggerType.OnHit };

    /// <summary>
    /// The attack amount split into equal small hits (the ability's intValue2) and a main hit that takes the rest.
    /// With no small hits there is nothing to divide: the whole amount is the main hit.
    /// </summary>
    protected (int small, int main) SplitAttack(out bool hasSmallHits)
    {
        var total = _caster.character is { } c ? AttackAmount(c, _abilityData) : 0;
        var n = _abilityData.intValue2;
        hasSmallHits = n >= 1;
        if (!hasSmallHits)
        {
            Log.Warning($"{_abilityData.abilityName} (uid {_abilityData.uid}): intValue2, the number of small hits, is {n}; the attack lands as one hit.");
            return (0, total);
        }
        var small = (int)MathF.Floor(total / (float)n);
        return (small, small + (total % n));
    }

    /// <summary>The first descendant with the name, depth first, or none.</summary>
    protected static Transform? FindDescendant(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.SceneObject.Name == name)
                return c;
            var deeper = FindDescendant(c, name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    /// <summary>Returns the object to the pool and forgets it.</summary>
    protected static void Release<T>(ref T? component) where T : Component
    {
        if (component is not null && !component.SceneObject.IsDestroyed)
            ObjectPool.PoolObject(component.SceneObject);
        component = null;
    }

    public const string RocketSmokePath = "Prefabs/FX/rockets_smoke_particle";

    /// <summary>What the script's uses take from the pool besides its clips' props, pooled before the fight.</summary>
    internal virtual void PoolProps(ObjectPool pool)
    {
    }

    /// <summary>
    /// Pools before the fight what a body's clip events take from the pool: the default vocabulary's "addObject" and
    /// "addObjectTo" props, the rockets' smoke trails and the arrows' explosions (as many as one clip has at once).
    /// </summary>
    internal static void PoolClipObjects(ObjectPool pool, AnimatorController? controller)
    {
        if (controller is null)
            return;
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                var (smokes, explosions) = (0, 0);
                foreach (var e in state.Clip.Events)
                {
                    var (name, argument) = Split(e.StringParameter);
                    switch (name)
                    {
                        case "addObject" when argument.Length > 0:
                            pool.AddType(argument, 1);
                            break;
                        case "addObject" or "addObjectTo" when e.ObjectParameter is SceneObject template:
                            pool.AddType(template, 1);
                            break;
                        case "addSmoke":
                            smokes++;
                            break;
                        case "addExplosion":
                            explosions++;
                            break;
                    }
                }
                if (smokes > 0)
                    pool.AddType(RocketSmokePath, smokes);
                if (explosions > 0)
                    pool.AddType(AbilityScript_ThreeArrows.ExplosionPath, explosions);
            }
        }
    }

    /// <summary>The rockets' explosion from the pool at the origin, at the target body's scale; it pools itself.</summary>
    protected void SpawnRocketExplosion(string path)
    {
        if (ObjectPool.GetObjectFromResource(path, Vector3.Zero, true) is { } explosion)
            explosion.Transform.LocalScale = _target.Transform.LocalScale;
    }

    /// <summary>The rockets' body events: small hits only shake and flinch; "hit" carries the ability out.</summary>
    protected void HandleRocketHit(string name)
    {
        switch (name)
        {
            case "smallHit":
                ShakeCamera(_casterCamera, 0.2f);
                _target.PlaySmallHit();
                break;
            case "hit":
                ProcessAbility();
                ShakeCamera(_casterCamera, 0.4f);
                break;
        }
    }

    /// <summary>"addSmoke" and "removeSmoke" with a child of the extras animator: a smoke trail follows that child until removed.</summary>
    protected void HandleSmokeEvent(string text, Dictionary<string, Vqz.Engine.Rendering.ParticleSystem> activeSmoke)
    {
        var (name, child) = Split(text);
        if (name == "addSmoke")
            AddSmoke(child, activeSmoke);
        else if (name == "removeSmoke")
            RemoveSmoke(child, activeSmoke);
    }

    private void AddSmoke(string child, Dictionary<string, Vqz.Engine.Rendering.ParticleSystem> activeSmoke)
    {
        if (activeSmoke.ContainsKey(child))
        {
            Log.Warning($"{_abilityData.abilityName}: \"addSmoke:{child}\" while that smoke is already active; the event is ignored.");
            return;
        }
        var anchor = _caster.extrasAnimator is { } extras ? FindDescendant(extras.Transform, child) : null;
        if (anchor is null)
        {
            Log.Warning($"{_abilityData.abilityName}: \"addSmoke\" names the child \"{child}\", which the extras of \"{_caster.Name}\" do not have.");
            return;
        }
        if (ObjectPool.GetObjectFromResource<Vqz.Engine.Rendering.ParticleSystem>(RocketSmokePath, Vector3.Zero, true) is not { } smoke)
            return;
        smoke.Transform.SetParent(anchor, worldPositionStays: false);
        smoke.Transform.LocalPosition = new Vector3(0f, 0f, -0.175f);
        // A pooled trail comes back with its emission off (that is how the last one ended).
        smoke.EmissionEnabled = true;
        smoke.Play();
        activeSmoke[child] = smoke;
    }

    private void RemoveSmoke(string child, Dictionary<string, Vqz.Engine.Rendering.ParticleSystem> activeSmoke)
    {
        if (!activeSmoke.Remove(child, out var smoke))
        {
            Log.Warning($"{_abilityData.abilityName}: \"removeSmoke:{child}\" for a smoke that is not active; the event is ignored.");
            return;
        }
        if (smoke.SceneObject.IsDestroyed)
            return;
        smoke.Transform.SetParent(null, worldPositionStays: true);
        smoke.EmissionEnabled = false;
        // The trail thins out where it is and then goes back to the pool.
        var end = smoke.SceneObject.AddComponent<SelfDestruct>();
        end.destructType = SelfDestructType.Pool;
        end.destroyComponent = true;
    }
}

/// <summary>A state name made of a stem and a suffix, joined once for the pair last asked for.</summary>
internal sealed class SuffixedState
{
    private string stem = "";
    private string suffix = "";
    private string? name;

    public string Of(string stem, string suffix)
    {
        if (name is null || stem != this.stem || suffix != this.suffix)
        {
            this.stem = stem;
            this.suffix = suffix;
            name = stem + suffix;
        }
        return name;
    }
}
