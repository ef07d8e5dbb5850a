using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>A drone that also flashes lightning with each attack.</summary>
public sealed class RoboBuddy : Drone
{
    public Animator? lightningAnimator;
    public AnimatorEventListener? lightningAnimatorEventListener;

    [NotCopied]
    private readonly Action<AnimationEvent> onLightning;

    public RoboBuddy() => onLightning = HandleLightning;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (lightningAnimatorEventListener is not null)
            lightningAnimatorEventListener.EventTriggered += onLightning;
        lightningAnimator?.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (lightningAnimatorEventListener is not null)
            lightningAnimatorEventListener.EventTriggered -= onLightning;
    }

    public override void PlayAttack()
    {
        base.PlayAttack();
        lightningAnimator?.SceneObject.SetActive(true);
    }

    private void HandleLightning(AnimationEvent evt)
    {
        if (evt.StringParameter == "complete")
            lightningAnimator?.SceneObject.SetActive(false);
    }
}

/// <summary>A drone of chattering teeth that spins once its intro has played.</summary>
public sealed class GrinwaldTeeth : Drone, IPoolable
{
    public Transform? rotationGroup;
    public float rotationSpeed = 10f;

    protected override void Update()
    {
        if (rotationGroup is null || (animator is not null && animator.IsName("intro")))
            return;
        rotationGroup.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Time.DeltaTime * MathF.PI / 180f);
    }

    public override void PlayAttack()
    {
        base.PlayAttack();
        animator?.Play("attack");
    }

    public void ResetObject()
    {
        if (rotationGroup is not null)
            rotationGroup.LocalRotation = Quaternion.Identity;
        // A set of teeth taken again from the pool chatters in afresh.
        if (animator is not null && animator.HasState(0, "intro"))
            animator.Play("intro", 0, 0f);
    }
}

/// <summary>Particle references of the freeze's gas; nothing reads them.</summary>
public sealed class FreezeBarParticle : Component
{
    public ParticleSystem? pSystem1;
    public ParticleSystem? pSystem2;
    public ParticleSystem? pSystem3;
}

/// <summary>Particle references of the freeze's shatter; nothing reads them.</summary>
public sealed class FreezeBarExplosion : Component
{
    public ParticleSystem? pSystem1;
    public ParticleSystem? pSystem2;
    public ParticleSystem? pSystem3;
}

/// <summary>The prop a tossing ability throws its objects from.</summary>
public sealed class ObjectTosser : Component
{
    public const string TemplatePath = "Prefabs/FX/MubbleObjectTosser";

    public Animator? animator;
    public Transform? objectContainer;

    // The thrown prop is put in the container at each toss, the first in the middle of the fight.
    protected override void Awake() => objectContainer?.ReserveChildren(2);
}
