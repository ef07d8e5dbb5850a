/*
 * Runs two props whose timing comes from animation events. A Drone makes its attack sound on
 * request and, on its outro, returns to the pool and leaves an explosion behind. A PoisonPellet is
 * thrown by one event, releases gas on another, and is ended by TurnOff. Both subscribe to their
 * listener in OnEnable and unsubscribe in OnDisable, so a disabled prop hears nothing.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>The drone prop: plays its attack before a tick and blows up when it leaves.</summary>
public class Drone : Component
{
    public const string ExplosionPath = "Prefabs/FX/OmniExplosion";

    public Animator? animator;
    public AnimatorEventListener? animatorEventListener;
    public string attackSoundPath = "";
    public float playAttackOffset;
    public Transform? explosionPosition;
    public bool useRandomExplosionRotation;

    /// <summary>
    /// The delegate is bound to the instance that built it. A copy must keep the one from its own
    /// constructor, or its listener would call the drone it was copied from.
    /// </summary>
    [NotCopied]
    private readonly Action<AnimationEvent> onEvent;

    // Not named after the animation's "HandleEvent": the clip calls that on every component of the object, and a
    // drone whose listener stands on its own object would hear its outro's end twice and leave twice.
    public Drone() => onEvent = HeardFromListener;

    protected override void OnEnable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered += onEvent;
    }

    protected override void OnDisable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= onEvent;
    }

    public virtual void PlayAttack()
    {
        // An empty path means a silent attack.
        if (attackSoundPath.Length > 0)
            AudioManager.instance?.PlayClipFromResources(attackSoundPath, AudioManager.SFX_GROUP);
    }

    public virtual void PlayOutro()
    {
        // With an outro state, leaving is put off until the animation sends "complete"; without
        // one no such event would come, so the drone leaves at once.
        if (animator is not null && animator.HasState(0, "outro"))
            animator.Play("outro", 0);
        else
            Leave();
    }

    private void HeardFromListener(AnimationEvent evt)
    {
        if (evt.StringParameter == "complete")
            Leave();
    }

    private void Leave()
    {
        ObjectPool.PoolObject(SceneObject);
        var at = (explosionPosition ?? Transform).Position;
        var boom = ObjectPool.GetObjectFromResource(ExplosionPath, at);
        if (boom is not null && useRandomExplosionRotation)
        {
            // The random degrees become radians, as the quaternion expects: 90 gives about 1.57.
            boom.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(
                EngineRandom.Range(-180, 180) * MathF.PI / 180f,
                EngineRandom.Range(-180, 180) * MathF.PI / 180f,
                EngineRandom.Range(-180, 180) * MathF.PI / 180f);
        }
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_abilities_beatboxexplode", AudioManager.SFX_GROUP);
    }
}

/// <summary>The poison pellet: thrown on its animation's events, it opens into gas and bursts when turned off.</summary>
public sealed class PoisonPellet : Component, IPoolable
{
    public const string GasPath = "Prefabs/FX/PoisonPellet_ParticleSystem";

    public AnimatorEventListener? animatorEventListener;
    public Transform? pellet;
    public Transform? emitTransform;
    public Vector3 offset;
    public ParticleSystem? pSystem;

    [NotCopied]
    private readonly Action<AnimationEvent> onEvent;

    public PoisonPellet() => onEvent = HandleEvent;

    protected override void OnEnable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered += onEvent;
    }

    protected override void OnDisable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= onEvent;
        pSystem = null;
    }

    private void HandleEvent(AnimationEvent evt)
    {
        if (string.IsNullOrEmpty(evt.StringParameter))
            return;
        if (evt.StringParameter == "startOffset" && animatorEventListener is not null)
        {
            // Lands up to 0.75 from the offset on X and Z. With an offset of (0, 0, 2), Z falls
            // between 1.25 and 2.75. The event's IntParameter over 60 is the duration, so 30 gives
            // 0.5.
            var to = offset + new Vector3(EngineRandom.Range(-0.75f, 0.75f), 0f, EngineRandom.Range(-0.75f, 0.75f));
            Tweens.MoveLocal(animatorEventListener.Transform, to, evt.IntParameter / 60f).SetEase(Ease.Linear);
        }
        else if (evt.StringParameter == "open")
        {
            // The gas starts at emitTransform, else at the pellet, else at this object. It is a
            // pooled object of its own, which is why TurnOff has to return it separately.
            var at = (emitTransform ?? pellet ?? Transform).Position;
            pSystem = ObjectPool.GetObjectFromResource<ParticleSystem>(GasPath, at);
            if (pSystem is not null)
                pSystem.EmissionEnabled = true;
        }
    }

    public void TurnOff()
    {
        if (pSystem is not null)
        {
            // Emission stops now, but the object goes back only after the system's Duration, so
            // gas already in the air is not cut off.
            pSystem.EmissionEnabled = false;
            ObjectPool.PoolObject(pSystem.SceneObject, pSystem.Duration);
            pSystem = null;
        }
        ObjectPool.GetObjectFromResource(Drone.ExplosionPath, (pellet ?? Transform).Position);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_abilities_beatboxexplode", AudioManager.SFX_GROUP);
        // Comes last: the position has been read by then and the gas handed over, whereas
        // OnDisable would have cleared pSystem.
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
        pSystem = null;
        if (animatorEventListener is not null)
        {
            // A throw still under way would carry the pellet off its rest place after it is back in the pool.
            Tweens.Kill(animatorEventListener.Transform);
            animatorEventListener.Transform.LocalPosition = Vector3.Zero;
        }
    }
}
