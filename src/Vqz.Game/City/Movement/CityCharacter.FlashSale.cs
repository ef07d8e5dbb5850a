using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Movement;

// The leader in a flash sale: boosts speed it up with a trail, slow-downs hold it back, and one timer at a time brings
// it back to the hunt's speed.
public sealed partial class CityCharacter
{
    public const string FlashSaleTrailPath = "Prefabs/FlashSale/FlashSale_ParticleTrail_Particle System";
    public const string FlashSaleBoostVoice = VoiceFolder + "sfx_vo_kestrix_flashsale5_vxq";

    /// <summary>The boost trail while it shows.</summary>
    [NotCopied] public SceneObject? flashSaleParticle;

    /// <summary>The running boost timer.</summary>
    [NotCopied] public Routine? boostDurationCoroutine;

    private static bool SaleOrIntroRunning() =>
        FlashSaleController.instance is { } sale && (sale.FlashSaleActive || sale.IntroSequenceActive);

    /// <summary>A boost pickup was collected: a speed-up with the trail, or a slow-down, each for its time.</summary>
    public void CollectedFlashSaleBoost(FlashSaleBoostPickup.BoostType boostType)
    {
        if (GameManager.instance.flashSaleSettings is not { } settings)
        {
            Log.Warning($"The flash-sale settings \"{GameManager.FlashSaleSettingsPath}\" are missing; the boost does nothing.", this);
            return;
        }
        float delay;
        switch (boostType)
        {
            case FlashSaleBoostPickup.BoostType.Negative:
                if (flashSaleParticle is { IsDestroyed: false, ActiveSelf: true })
                    ReturnTrail();
                delay = settings.slowDownDuration;
                SetMoveSpeed(settings.moveSpeedSlowDown);
                break;
            case FlashSaleBoostPickup.BoostType.Normal:
                if (flashSaleParticle is not { IsDestroyed: false, ActiveSelf: true })
                    TakeTrail();
                if (CityController.instance is not { } city || !city.IsCityVOPlaying())
                {
                    if (AudioManager.instance?.PlayClipFromResources(FlashSaleBoostVoice, AudioManager.VOICEOVER_GROUP) is { } source)
                    {
                        CityController.instance?.RegisterCityVO(source);
                        VoiceLinePlayed?.Invoke(FlashSaleBoostVoice);
                    }
                }
                delay = settings.boostDuration;
                SetMoveSpeed(settings.moveSpeedBoost);
                break;
            default:
                delay = 0f;
                break;
        }
        StopRoutine(boostDurationCoroutine);
        boostDurationCoroutine = StartRoutine(BoostDuration(settings.moveSpeedBase, delay));
    }

    private IEnumerator BoostDuration(float targetSpeed, float delay)
    {
        var remaining = delay;
        while (remaining > 0f)
        {
            yield return null;
            remaining -= Time.DeltaTime;
        }
        ReturnTrail();
        // After the sale the speed stays as its end set it.
        if (SaleOrIntroRunning())
            SetMoveSpeed(targetSpeed);
        boostDurationCoroutine = null;
    }

    /// <summary>The flash sale is over: its speed goes and the figure stops where it is, keeping the position.</summary>
    public void FlashSaleEnded(float speed)
    {
        StopRoutine(boostDurationCoroutine);
        boostDurationCoroutine = null;
        ReturnTrail();
        SetMoveSpeed(speed);
        StopMove(true, true);
    }

    private void TakeTrail()
    {
        flashSaleParticle = ObjectPool.GetObjectFromResource(FlashSaleTrailPath, Transform.Position, true);
        if (flashSaleParticle is null)
            return;
        flashSaleParticle.Transform.SetParent(Transform, worldPositionStays: false);
        // The trail sits where the figure's animation sits under it; an animation on the figure itself sits at its feet.
        flashSaleParticle.Transform.LocalPosition = animator is not null && !ReferenceEquals(animator.SceneObject, SceneObject)
            ? animator.Transform.LocalPosition
            : Vector3.Zero;
    }

    // A returned trail is the pool's again: holding on to it could send it back a second time after someone else took it.
    private void ReturnTrail()
    {
        ObjectPool.PoolObject(flashSaleParticle);
        flashSaleParticle = null;
    }
}
