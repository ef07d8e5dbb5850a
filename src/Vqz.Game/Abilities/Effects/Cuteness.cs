/*
 * Turns damage taken by a meter's active figure into a strike of half its size on the opposing
 * meter, for a limited time. HandleCharacterChanged moves the damage subscription to whichever
 * figure is active. HandleDamageReceived starts a strike at once or, while the battle waits, adds
 * to counterDamage, which HandleWaitingEnded spends as a single strike. CounterSequence runs as a
 * routine on the battle controller and holds the battle in waiting while it plays. UpdateEffect
 * counts the time, and RemoveEffect drops the subscriptions and fades the particle.
 */
using System.Collections;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// A side answers every hit on its active figure with a kitten-head strike at half of it on the opposing figure,
/// which may also stun it. Hits taken during an ability are gathered and answered once the waiting ends.
/// </summary>
public sealed class Cuteness : StatusEffect
{
    public const string ParticlePath = "Prefabs/FX/KittenHead_Particle";
    public const string ActivatePath = "Prefabs/FX/KittenHead_Activate";

    public ActionMeter targetMeter;
    public float duration;
    public float stunDuration;
    public BattleController? battleController;
    public Character? target;
    public ActionMeter? otherMeter;
    public PortraitSwitcher? otherPortaits;
    public Transform? kittenParticle;
    public int counterDamage;
    public float deathCounter;

    private readonly Action onWaitingEnded;
    private readonly Action onCharacterChanged;
    private readonly Action<DamageResult> onDamageReceived;

    public Cuteness(ActionMeter targetMeter, float duration, float stunDuration)
    {
        this.targetMeter = targetMeter;
        this.duration = duration;
        this.stunDuration = stunDuration;
        onWaitingEnded = HandleWaitingEnded;
        onCharacterChanged = HandleCharacterChanged;
        onDamageReceived = HandleDamageReceived;
    }

    public override StatusEffectType type => StatusEffectType.Buff;

    public override bool isStackable => false;

    public override bool isResettable => true;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        battleController = BattleController.instance;
        if (battleController is not null)
            battleController.WaitingEnded += onWaitingEnded;
        targetMeter.CharacterChanged += onCharacterChanged;
        // Called by hand because the event tells only of later changes, and the figure already
        // standing there must be heard too.
        HandleCharacterChanged();
        if (battleController is not null)
        {
            // A meter that is not the player's is taken to be the enemy's, and the opposing meter
            // and portraits follow from that.
            var isPlayer = targetMeter == battleController.playerActionMeter;
            otherMeter = isPlayer ? battleController.enemyActionMeter : battleController.playerActionMeter;
            otherPortaits = isPlayer ? battleController.enemyPortraits : battleController.playerPortraits;
        }
        var prop = ObjectPool.GetObjectFromResource(ParticlePath);
        if (prop is not null)
        {
            kittenParticle = prop.Transform;
            // The scale is copied once, here; a later swap leaves the prop's size as it is.
            if (targetMeter.character is { } body)
                kittenParticle.LocalScale = body.Transform.LocalScale;
        }
        counterDamage = 0;
        deathCounter = duration;
    }

    private void HandleCharacterChanged()
    {
        // The former figure is let go before the new one is read. Otherwise a benched figure would
        // still be answered for, and a figure that stays would be subscribed twice.
        if (target is not null)
            target.DamageReceived -= onDamageReceived;
        var body = targetMeter.character;
        target = body?.character;
        if (target is null || body is null)
            return;
        target.DamageReceived += onDamageReceived;
        body.cuteWeight = 1f;
    }

    private void HandleDamageReceived(DamageResult result)
    {
        if (result.isDodged || result.isCounter)
            return;
        // Bonuses count toward the answer: 30 damage with 10 and 5 of bonus makes 45, which is
        // struck back as 23.
        var total = result.damage + result.classBonusDamage + result.luckBonusDamage;
        if (battleController is { waiting: true })
        {
            // A hit of exactly 1 is not gathered: it ends the trade of answers between two cute sides.
            if (total > 1)
                counterDamage += total;
        }
        else if (total > 0)
        {
            StartCounter(total);
        }
    }

    private void HandleWaitingEnded()
    {
        if (counterDamage <= 0)
            return;
        // Emptied before the strike starts, so hits gathered from then on belong to the next
        // answer and are not wiped with this one.
        var d = counterDamage;
        counterDamage = 0;
        StartCounter(d);
    }

    /// <summary>
    /// Without a living controller or an opposing meter the damage is dropped, not kept for later.
    /// </summary>
    private void StartCounter(int damage)
    {
        if (battleController is { IsDestroyed: false } bc && otherMeter is not null)
            bc.StartRoutine(CounterSequence(bc, otherMeter, otherPortaits, stunDuration, damage));
    }

    // Keeps its own controller and opposing meter, so the waiting it starts is always ended, even once the effect
    // has been removed.
    private static IEnumerator CounterSequence(BattleController bc, ActionMeter opposing, PortraitSwitcher? portraits, float stun, int damage)
    {
        // Tested before the waiting is started, so this exit has nothing to end.
        if (opposing.character is not { character: not null } body)
            yield break;
        bc.ForceStartWaiting();
        var head = ObjectPool.GetObjectFromResource(ActivatePath);
        if (head is not null)
        {
            var rig = opposing == bc.enemyActionMeter ? bc.enemyBattleCamera : bc.playerBattleCamera;
            var centre = (body.center ?? body.Transform).Position;
            // The figure is seen by its side's battle camera but the head is drawn for the
            // interface camera, so the point goes through screen space from one to the other. Z is
            // then set to a fixed depth.
            if (rig?.camera is { } cam && bc.guiCamera is { } gui)
            {
                var p = gui.ScreenToWorldPoint(cam.WorldToScreenPoint(centre));
                head.Transform.Position = p with { Z = -200f };
            }
            // Holds the damage back until the head has switched itself off; without a head the
            // strike lands at once.
            while (head.ActiveSelf)
                yield return null;
        }
        // Read again after the wait, as the figure may have been swapped or lost meanwhile:
        // whoever stands there now takes the hit. With nobody there, the waiting still has to be
        // ended.
        var victim = opposing.character?.character;
        if (victim is null)
        {
            bc.ForceEndWaiting();
            yield break;
        }
        // Half, rounded up: 45 gives 23, and 1 gives 1, so halving alone never brings an answer
        // down to nothing.
        victim.DoDamage(new DamageResult((int)MathF.Ceiling(damage * 0.5f), ImpactType.Small, true) { isDirect = true });
        if (stun > 0f)
            StatusEffectManager.instance.AddActionMeterStatusEffect(opposing, new ActionMeterDisabler(opposing, portraits, stun));
        if (victim.isDead)
            bc.CheckCharacterDeath();
        else
            bc.ForceEndWaiting();
    }

    protected internal override void UpdateEffect()
    {
        if (BattleController.instance is { waiting: true })
            return;
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    protected internal override void ResetEffect() => deathCounter = duration;

    protected override void RemoveEffect()
    {
        targetMeter.CharacterChanged -= onCharacterChanged;
        if (target is not null)
        {
            // Only a figure still on the meter has a body whose cute weight can be eased back to
            // 0.
            if (targetMeter.character is { } body && body.character == target)
                Tweens.To(body.cuteGetter, body.cuteSetter, 0f, 0.25f);
            target.DamageReceived -= onDamageReceived;
        }
        target = null;
        // Needs the controller, so it comes before that field is cleared.
        if (kittenParticle is not null)
            ParticleFade.Start(battleController, kittenParticle.SceneObject);
        kittenParticle = null;
        if (battleController is not null)
            battleController.WaitingEnded -= onWaitingEnded;
        battleController = null;
        counterDamage = 0;
    }

    protected override void CleanUp()
    {
    }
}
