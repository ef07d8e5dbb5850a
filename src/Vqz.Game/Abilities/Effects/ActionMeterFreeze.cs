/*
 * Runs the whole freeze as one routine, Sequence, started by InitEffect on the battle controller;
 * UpdateEffect is empty, so no timing happens there. Sequence fades the ice in, empties the meter,
 * waits for the hold, shakes the bar, shows the explosion and then calls Remove itself. Removal
 * can also come from outside at any wait, so RemoveEffect uses freezeRoutine to tell the two cases
 * apart: it is still set when the sequence was cut short and null when it ran to its end.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Lays ice over a meter, empties it and interrupts its cast, holds the ice for a time, then shatters it. The
/// sequence runs on the battle controller and stops as soon as the effect is removed.
/// </summary>
public sealed class ActionMeterFreeze : StatusEffect
{
    public const string ParticlePath = "Prefabs/FX/Battle/freezeBar_particleEffect";
    public const string ExplosionPath = "Prefabs/FX/Battle/freezeBar_particleExplosion";

    public static readonly Color IceBlue = new(0f, 178f / 255f, 1f, 1f);

    public ActionMeter targetMeter;
    /// <summary>
    /// Length of the hold in seconds, not a share of the bar. The fade, shake and closing wait come
    /// on top: with 3 the sequence takes about 1 + 3 + 0.5 + 0.1 = 4.6 seconds.
    /// </summary>
    public float amount;
    public BattleController? battleController;
    public FreezeBar? freezeBar;
    public SnowFlakeParticles? freezeParticle;
    public SnowFlakeParticles? freezeExplosion;
    public Routine? freezeRoutine;

    private readonly Action onResumed;
    /// <summary>
    /// True while onResumed is attached, which lets EndHold run at any stage, even before the hold
    /// has begun.
    /// </summary>
    private bool resumedHooked;
    private Tween barTween;

    public ActionMeterFreeze(ActionMeter targetMeter, float amount)
    {
        this.targetMeter = targetMeter;
        this.amount = amount;
        onResumed = ActionMeterResumed;
    }

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        battleController = BattleController.instance;
        // Without a controller there is nothing to run the routine on, so the effect ends at once
        // and the meter keeps its fill.
        if (battleController is not null)
            freezeRoutine = battleController.StartRoutine(Sequence());
        else
            Remove();
    }

    private float fillLocalX => targetMeter.fillSprite?.Transform.LocalPosition.X ?? 0f;

    private IEnumerator Sequence()
    {
        freezeBar = ObjectPool.GetObjectFromResource<FreezeBar>(FreezeBar.TemplatePath);
        if (freezeBar is not null)
        {
            freezeBar.Transform.SetParent(targetMeter.Transform, false);
            freezeBar.Transform.LocalPosition = new Vector3(0f, 0f, -15f);
            freezeBar.Transform.LocalScale = Vector3.One;
            freezeBar.width = targetMeter.fill;
            freezeBar.alpha = 0f;
        }
        freezeParticle = ObjectPool.GetObjectFromResource<SnowFlakeParticles>(ParticlePath);
        if (freezeParticle is not null)
        {
            freezeParticle.Transform.SetParent(targetMeter.Transform, false);
            // Centres the snow on the full bar rather than on the filled part: a fill starting at
            // 10 with maxWidth 200 gives 110.
            freezeParticle.Transform.LocalPosition = new Vector3(fillLocalX + (targetMeter.maxWidth * 0.5f), 0f, -20f);
            freezeParticle.Transform.LocalScale = Vector3.One;
            freezeParticle.SetShapeWidth(targetMeter.maxWidth);
            freezeParticle.SceneObject.SetActive(false);
            freezeParticle.SceneObject.SetActive(true);
        }
        var bar = freezeBar;
        if (bar is not null)
        {
            var fade = barTween = Tweens.To(() => bar.alpha, v => bar.alpha = v, 1f, 1f).SetEase(Ease.Linear);
            Tint(IceBlue);
            yield return fade.WaitForCompletion();
        }
        else
        {
            Tint(IceBlue);
            // Lasts as long as the fade in the other branch, so the meter is emptied at the same
            // moment with or without an ice bar.
            yield return new WaitForSeconds(1f);
        }
        // The effect may have been removed during the wait; going on would empty a meter that is
        // no longer frozen. The same test follows each later wait.
        if (isRemoved)
            yield break;

        // Takes away the whole present fill, so 0.7 becomes 0. This waits until the ice is fully
        // faded in.
        targetMeter.progress -= targetMeter.progress;
        targetMeter.character?.character?.DoInterrupt(new InterruptResult(true, false));
        targetMeter.Resumed += onResumed;
        resumedHooked = true;
        yield return new WaitForSeconds(amount);
        if (isRemoved)
            yield break;

        if (freezeBar is { } shaking)
        {
            // Ten legs of 0.05 seconds make half a second of shaking. The yoyo goes out and back,
            // so an even number of legs leaves the bar at the height where it began.
            var shake = barTween = Tweens.MoveLocalAxis(shaking.Transform, Axis.Y, 2.5f, 0.05f).SetRelative().SetLoops(10, LoopType.Yoyo).SetEase(Ease.Linear);
            yield return shake.WaitForCompletion();
            if (isRemoved)
                yield break;
        }

        freezeExplosion = ObjectPool.GetObjectFromResource<SnowFlakeParticles>(ExplosionPath);
        if (freezeExplosion is not null)
        {
            freezeExplosion.Transform.SetParent(targetMeter.Transform, false);
            // Must be read before EndHold below, which clears freezeParticle.
            freezeExplosion.Transform.LocalPosition = freezeParticle?.Transform.LocalPosition ?? Vector3.Zero;
            freezeExplosion.Transform.LocalScale = Vector3.One;
            freezeExplosion.SetShapeWidth(targetMeter.maxWidth);
        }
        // Hides the ice but keeps the reference, since RemoveEffect still has to return the bar to
        // the pool.
        freezeBar?.SceneObject.SetActive(false);
        EndHold();
        yield return new WaitForSeconds(0.1f);
        if (isRemoved)
            yield break;

        Tint(Color.White);
        // Cleared before Remove so that RemoveEffect does not stop the routine it is being called
        // from, nor repeat the end of the hold and the tint.
        freezeRoutine = null;
        Remove();
    }

    private void Tint(Color to)
    {
        if (targetMeter.backSprite is { } back)
            Tweens.Tint(back, to, 0.25f);
    }

    /// <summary>Resuming paints the bar white; while frozen it stays icy.</summary>
    public void ActionMeterResumed()
    {
        if (targetMeter.backSprite is { } back)
            back.Color = IceBlue;
    }

    private void EndHold()
    {
        freezeParticle?.EndParticles();
        freezeParticle = null;
        if (resumedHooked)
            targetMeter.Resumed -= onResumed;
        resumedHooked = false;
    }

    protected internal override void UpdateEffect()
    {
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        // Removed early (replaced, cleansed or the battle reset): stop the sequence so it never reaches the ice bar
        // once the bar is back in the pool, and give the bar its colour back.
        if (freezeRoutine is not null)
        {
            freezeRoutine.Stop();
            freezeRoutine = null;
            EndHold();
            Tint(Color.White);
        }
        // The fade and the shake share this field, so whichever started last is ended before the
        // bar is pooled and can no longer move or fade it there.
        barTween.Kill();
        if (freezeBar is not null)
            ObjectPool.PoolObject(freezeBar.SceneObject);
        freezeBar = null;
        battleController = null;
    }

    protected override void CleanUp()
    {
    }
}
