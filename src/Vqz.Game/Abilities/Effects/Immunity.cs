/*
 * Guards one side of the battle against a kind of status effect, and cleans up the guard's visuals
 * afterwards. EffectGuard listens to the meter and to its current character, moving the character
 * subscriptions whenever the meter's character changes. An unwanted effect is removed on arrival,
 * or queued while the battle waits and removed when the waiting ends. Subclasses choose the
 * refused kind, the prefabs, the message and how the particle is released; HealBuffBlocker also
 * cancels heals. On removal the bar is handed to BarOutro, which pools it after its closing
 * animation.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Turns away new effects of one kind on a side for a time. During an ability (the battle waiting) they are let in
/// and removed together, with one message, when the waiting ends.
/// </summary>
public abstract class EffectGuard : StatusEffect
{
    public ActionMeter targetMeter;
    public float duration;
    public BattleController? battleController;
    public Character? target;
    public Transform? barCleanse;
    public float deathCounter;
    /// <summary>
    /// Effects let in while the battle waits, in order of arrival; HandleWaitingEnded empties it.
    /// </summary>
    public readonly List<StatusEffect> statusEffectsToRemove = [];

    /// <summary>
    /// Each handler is held in a field so that subscribing and unsubscribing use the same delegate.
    /// </summary>
    private readonly Action onWaitingEnded;
    private readonly Action onCharacterChanged;
    private readonly Action<StatusEffect> onEffectAdded;

    protected EffectGuard(ActionMeter targetMeter, float duration)
    {
        this.targetMeter = targetMeter;
        this.duration = duration;
        onWaitingEnded = HandleWaitingEnded;
        onCharacterChanged = HandleCharacterChanged;
        onEffectAdded = HandleEffectAdded;
    }

    /// <summary>The kind of effect turned away.</summary>
    protected abstract StatusEffectType refused { get; }

    protected abstract string barPath { get; }

    protected abstract string particlePath { get; }

    protected abstract void ShowRefusal();

    protected Transform? particleProp;

    public override bool isStackable => false;

    public override bool isResettable => true;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        battleController = BattleController.instance;
        if (battleController is not null)
            battleController.WaitingEnded += onWaitingEnded;
        targetMeter.StatusEffectAdded += onEffectAdded;
        targetMeter.CharacterChanged += onCharacterChanged;
        // The event reports only later changes, so the character already on the meter is picked up
        // by hand; target is still null here, so there is nothing to unsubscribe.
        HandleCharacterChanged();
        var bar = ObjectPool.GetObjectFromResource(barPath, default, false);
        if (bar is not null)
        {
            barCleanse = bar.Transform;
            barCleanse.SetParent(targetMeter.Transform, false);
            barCleanse.LocalScale = Vector3.One;
            // Shifts the bar by half the back sprite's width: a back at x 10 that is 200 wide puts
            // it at x 110. Without a back sprite the bar keeps the position it came with.
            if (targetMeter.backSprite is { } back)
                barCleanse.LocalPosition = back.Transform.LocalPosition + new Vector3(back.Dimensions.X * 0.5f, 0f, 0f);
            // Activated last, once its parent, scale and position are set.
            bar.SetActive(true);
        }
        var particle = ObjectPool.GetObjectFromResource(particlePath);
        if (particle is not null)
        {
            particleProp = particle.Transform;
            if (targetMeter.character is { } body)
                particleProp.LocalScale = body.Transform.LocalScale;
        }
        deathCounter = duration;
    }

    /// <summary>
    /// Moves the subscriptions from one character to the other; either may be null, so the same
    /// method serves the first attach, a swap and the final detach. An override must call the base
    /// or effects added to the character go unnoticed.
    /// </summary>
    protected virtual void Follow(Character? from, Character? to)
    {
        if (from is not null)
            from.StatusEffectAdded -= onEffectAdded;
        if (to is not null)
            to.StatusEffectAdded += onEffectAdded;
    }

    private void HandleCharacterChanged()
    {
        // Follow needs the old target to unsubscribe from, so the field is overwritten only
        // afterwards.
        var next = targetMeter.character?.character;
        Follow(target, next);
        target = next;
    }

    private void HandleEffectAdded(StatusEffect effect)
    {
        // The comparison with this keeps a guard from removing itself, should a subclass refuse
        // its own type.
        if (effect.type != refused || effect == this)
            return;
        if (battleController is { waiting: true })
        {
            statusEffectsToRemove.Add(effect);
            return;
        }
        effect.Remove();
        ShowRefusal();
    }

    private void HandleWaitingEnded()
    {
        // With nothing queued no message appears; with three effects queued all three go, last one
        // first, under a single message.
        if (statusEffectsToRemove.Count == 0)
            return;
        for (var i = statusEffectsToRemove.Count - 1; i >= 0; i--)
            statusEffectsToRemove[i].Remove();
        statusEffectsToRemove.Clear();
        ShowRefusal();
    }

    protected void Show(string key, string category)
    {
        if (targetMeter.character is { } body)
            BattleDisplayManager.instance.ShowMessage(Localizer.Get(key, category, 16), body, false);
    }

    /// <summary>
    /// The time runs only with a character present and the battle not waiting. A guard started with
    /// a duration of zero or less returns here on every update and so does not expire by itself.
    /// </summary>
    protected internal override void UpdateEffect()
    {
        if (target is null || BattleController.instance is { waiting: true } || deathCounter <= 0f)
            return;
        deathCounter -= Time.DeltaTime;
        if (deathCounter <= 0f)
            Remove();
    }

    /// <summary>
    /// Refills the full time instead of adding to it: 2 seconds left of 8 becomes 8, not 10.
    /// </summary>
    protected internal override void ResetEffect() => deathCounter = duration;

    protected override void RemoveEffect()
    {
        targetMeter.StatusEffectAdded -= onEffectAdded;
        targetMeter.CharacterChanged -= onCharacterChanged;
        Follow(target, null);
        target = null;
        if (barCleanse is not null)
            BarOutro.Play(barCleanse.SceneObject);
        barCleanse = null;
        // Must come before particleProp and battleController are cleared, because the overrides
        // read the prop and HealBuffBlocker runs its fade on the controller.
        ReleaseParticle();
        particleProp = null;
        if (battleController is not null)
            battleController.WaitingEnded -= onWaitingEnded;
        battleController = null;
    }

    protected abstract void ReleaseParticle();

    protected override void CleanUp()
    {
    }
}

/// <summary>Turns away every new debuff on a side for a time.</summary>
public sealed class Immunity(ActionMeter targetMeter, float duration) : EffectGuard(targetMeter, duration)
{
    public override StatusEffectType type => StatusEffectType.Buff;

    protected override StatusEffectType refused => StatusEffectType.Debuff;

    protected override string barPath => "Prefabs/FX/Cleanse_Bar_FX";

    protected override string particlePath => "Prefabs/FX/CleanseFX_Particle System";

    public Transform? particleCleanse => particleProp;

    protected override void ShowRefusal() => Show("IMMUNE", TextCategory.MenusGui);

    protected override void ReleaseParticle()
    {
        if (particleProp is not null)
            ObjectPool.PoolObject(particleProp.SceneObject, true);
    }
}

/// <summary>Turns away every heal and every new buff on a side for a time.</summary>
public sealed class HealBuffBlocker : EffectGuard, IHealAndBuffBlocker
{
    private readonly Action<HealResult> onIncomingHeal;

    /// <summary>
    /// The base constructor does not call Follow, so this delegate is set in time for its first use
    /// in InitEffect.
    /// </summary>
    public HealBuffBlocker(ActionMeter targetMeter, float duration) : base(targetMeter, duration) => onIncomingHeal = HandleIncomingHeal;

    public override StatusEffectType type => StatusEffectType.Debuff;

    protected override StatusEffectType refused => StatusEffectType.Buff;

    protected override string barPath => "Prefabs/FX/HealAndBufBlocker_Bar_FX";

    protected override string particlePath => "Prefabs/FX/ZR_noBuff_Particle";

    public Transform? particle => particleProp;

    protected override void ShowRefusal() => Show("BLOCKED", TextCategory.AbilsChipsAchvsLdbs);

    protected override void Follow(Character? from, Character? to)
    {
        base.Follow(from, to);
        if (from is not null)
            from.IncomingHeal -= onIncomingHeal;
        if (to is not null)
            to.IncomingHeal += onIncomingHeal;
    }

    /// <summary>
    /// Blanks the heal in place and shows the message. Unlike buffs, heals are not queued: they are
    /// cancelled at once even while the battle waits.
    /// </summary>
    private void HandleIncomingHeal(HealResult heal)
    {
        heal.amount = 0;
        heal.adjustedAmount = 0;
        heal.display = false;
        ShowRefusal();
    }

    protected override void ReleaseParticle()
    {
        if (particleProp is not null)
            ParticleFade.Start(battleController, particleProp.SceneObject);
    }
}

/// <summary>A guard's bar effect plays its outro on its own animation events, then goes back to the pool.</summary>
public static class BarOutro
{
    public static void Play(SceneObject bar)
    {
        var listener = bar.GetComponentInChildren<AnimatorEventListener>();
        var animator = bar.GetComponentInChildren<Animator>();
        // With no listener there would be no event to end the outro, so the bar is pooled straight
        // away.
        if (listener is null)
        {
            ObjectPool.PoolObject(bar);
            return;
        }
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<AnimationEvent>? handler = null;
        handler = evt =>
        {
            // The outro starts only when the running loop reports its end, so the loop is not cut
            // off midway.
            if (evt.StringParameter == "loopComplete")
            {
                animator?.Play("outro");
            }
            else if (evt.StringParameter == "outroComplete")
            {
                // A handler left on the listener would pool the bar again at the end of its next
                // use.
                listener.EventTriggered -= handler;
                ObjectPool.PoolObject(bar);
            }
        };
        listener.EventTriggered += handler;
    }
}
