using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// The script most abilities use, and the fallback: it plays the ability's animation on the caster and its camera,
/// and lets the animation's events drive the ability ("hit" processes it, "shake" shakes the camera, "addObject"
/// puts effect objects into the scene for the length of the ability).
/// </summary>
public class AbilityScript_Default : AbilityScript
{
    public List<SceneObject> addedObjects = [];

    public override IEnumerator Play() => PlayAnimationOrProcess();

    public override bool PlayAtOnce() => PlayAnimation();

    public override bool isReusable => true;

    public override void HandleEventTriggered(AnimationEvent evt) => HandleDefaultEvent(evt);

    /// <summary>The default vocabulary of body events.</summary>
    protected void HandleDefaultEvent(AnimationEvent evt)
    {
        var (name, argument) = Split(evt.StringParameter);
        switch (name)
        {
            case "hit":
                ProcessAbility();
                if (argument == "shake")
                    ShakeCamera(_casterCamera, evt.FloatParameter);
                break;
            case "shake":
                ShakeCamera(_casterCamera, evt.FloatParameter);
                break;
            case "addObject" when argument.Length > 0:
                Added(ObjectPool.GetObjectFromResource(argument, ModelPosition(), true));
                break;
            case "addObject" when evt.ObjectParameter is SceneObject template:
                ObjectPool.instance?.AddType(template, 1);
                Added(ObjectPool.GetObject(template.Name, ModelPosition(), true));
                break;
            case "addObjectTo" when argument.Length > 0 && evt.ObjectParameter is SceneObject template:
            {
                ObjectPool.instance?.AddType(template, 1);
                var obj = ObjectPool.GetObject(template.Name, ModelPosition(), true);
                if (obj is null)
                    break;
                var parent = FindDescendant(_caster.Transform, argument);
                Log.Info($"addObjectTo {argument}: {(parent is null ? "none" : parent.SceneObject.Name)}");
                obj.Transform.SetParent(parent, worldPositionStays: false);
                obj.Transform.LocalPosition = Vector3.Zero;
                obj.Transform.LocalRotation = Quaternion.Identity;
                obj.Transform.LocalScale = Vector3.One;
                addedObjects.Add(obj);
                break;
            }
            case "playHit":
                _target.PlayHit();
                break;
            case "playSmallHit":
                _target.PlaySmallHit();
                break;
        }
    }

    public override void HandleExtrasEventTriggered(AnimationEvent evt)
    {
        var (name, argument) = Split(evt.StringParameter);
        if (argument.Length == 0 || name is not ("enable" or "disable") || _caster.extrasAnimator is null)
            return;
        FindDescendant(_caster.extrasAnimator.Transform, argument)?.SceneObject.SetActive(name == "enable");
    }

    public override void CleanUp()
    {
        base.CleanUp();
        while (addedObjects.Count > 0)
            ObjectPool.PoolObject(addedObjects.Pop());
    }

    private Vector3 ModelPosition() => (_caster.model ?? _caster.Transform).Position;

    private void Added(SceneObject? obj)
    {
        if (obj is null)
            return;
        obj.Transform.LocalScale = _caster.Transform.LocalScale;
        addedObjects.Add(obj);
    }
}

/// <summary>The target sinks into a portal and every hit it takes meanwhile is a small one.</summary>
public sealed class AbilityScript_Portal : AbilityScript_Default
{
    private Action<DamageResult>? handler;
    private Action<DamageResult>? onIncoming;
    private Character? subscribed;

    public override IEnumerator Play()
    {
        yield return base.Play();
        SinkTarget();
    }

    public override bool PlayAtOnce()
    {
        if (!PlayAnimation())
            return false;
        SinkTarget();
        return true;
    }

    private void SinkTarget()
    {
        onIncoming = handler ??= HandleIncomingDamage;
        subscribed = _target.character;
        if (subscribed is not null)
            subscribed.IncomingDamage += onIncoming;
    }

    public void HandleIncomingDamage(DamageResult damageResult) => damageResult.impactType = ImpactType.Small;

    public override void HandleEventTriggered(AnimationEvent evt)
    {
        HandleDefaultEvent(evt);
        // Only a bare "hit" sinks the target; "hit:shake" lands and shakes like any hit but leaves it standing.
        if (evt.StringParameter == "hit" && _target.character is { isDead: false })
            Tweens.MoveLocalAxis(_target.Transform, Axis.Y, -2.5f, 0.75f).SetEase(Ease.InCubic);
    }

    public override void CleanUp()
    {
        base.CleanUp();
        if (onIncoming is null)
            return;
        if (_target.character is { } now)
            now.IncomingDamage -= onIncoming;
        if (subscribed is not null)
            subscribed.IncomingDamage -= onIncoming;
        subscribed = null;
        onIncoming = null;
    }
}

/// <summary>After the animation starts, the caster's camera swings to a fixed close framing.</summary>
public sealed class AbilityScript_StaffAttack : AbilityScript_Default
{
    public override IEnumerator Play()
    {
        yield return base.Play();
        SwingCamera();
    }

    public override bool PlayAtOnce()
    {
        if (!PlayAnimation())
            return false;
        SwingCamera();
        return true;
    }

    private void SwingCamera()
    {
        if (_casterCamera is not { } rig)
            return;
        Tweens.Kill(rig.offset);
        var to = rig.isPlayerRig ? new Vector3(0f, 0.49f, 0.22f) : new Vector3(0f, -0.71f, -0.21f);
        Tweens.MoveLocal(rig.offset, to, 0.5f).SetEase(Ease.InOutSine);
        Tweens.RotateLocal(rig.offset, Vector3.Zero, 0.5f).SetEase(Ease.InOutSine);
    }
}

/// <summary>Plays a side-specific state: the animation name (or "waffle") with " p1" or " p2".</summary>
public sealed class AbilityScript_Waffles : AbilityScript_Default
{
    private readonly SuffixedState state = new();

    public override IEnumerator Play() => AtOnce();

    public override bool PlayAtOnce()
    {
        PlayOnCasterAndRig(state.Of(_abilityData.animName.Length > 0 ? _abilityData.animName : "waffle", IsPlayerSide(_caster) ? " p1" : " p2"));
        return true;
    }
}

/// <summary>A non-final charge of a multi-charge ability: the charge state on the caster and its camera.</summary>
public sealed class AbilityScript_Charge : AbilityScript
{
    private readonly SuffixedState state = new();

    public override IEnumerator Play() => AtOnce();

    public override bool PlayAtOnce()
    {
        PlayOnCasterAndRig(state.Of(_abilityData.animName, " charge"));
        return true;
    }

    public override bool isReusable => true;
}
