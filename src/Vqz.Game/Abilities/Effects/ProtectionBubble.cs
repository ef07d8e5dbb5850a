/*
 * Guards one side of the battle by listening to events: InitEffect subscribes to the side's meter,
 * and each change of figure moves the damage listener from the old figure to the new one. An
 * incoming hit is edited inside its own DamageResult and then ends the effect through Remove,
 * which UpdateEffect also calls when the time is up. RemoveEffect detaches the listeners and pops
 * the pooled BurpBubble, whose scale group UpdateBubbleSize derives from the time left.
 */
using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Swallows the next hit on a side's active figure (a shiny piercing hit goes through) and breaks on it, dropping a
/// heart when asked; it shrinks as its time runs out and follows the side's swaps.
/// </summary>
public sealed class ProtectionBubble : StatusEffect
{
    public const string HeartPickupPath = "Prefabs/GUI/Pickups/HeartPickup";

    public static readonly Vector3 targetScale = new(0.8f, 0.8f, 0.8f);

    public string bubblePath = "";
    public ActionMeter targetMeter;
    public BattleCharacter? targetBC;
    public float duration;
    public int healOnBreak;
    public BurpBubble? bubble;
    public Character? target;
    /// <summary>
    /// Time left, counted down from duration by UpdateEffect. It stands still while the battle
    /// waits or the side has no figure, so the effect can last longer than duration in real time.
    /// </summary>
    public float deathCounter;

    /// <summary>
    /// Both delegates are made once and reused, so moving the listener on a swap allocates nothing.
    /// </summary>
    private readonly Action onCharacterChanged;
    private readonly Action<DamageResult> onIncomingDamage;

    public ProtectionBubble(string bubblePath, ActionMeter targetMeter, float duration, int healOnBreak)
    {
        this.bubblePath = bubblePath ?? "";
        this.targetMeter = targetMeter;
        this.duration = duration;
        this.healOnBreak = healOnBreak;
        onCharacterChanged = HandleCharacterChanged;
        onIncomingDamage = HandleIncomingDamage;
    }

    public override StatusEffectType type => StatusEffectType.Buff;

    public override bool isStackable => false;

    public override bool isResettable => true;

    public override bool isZoomedOut => true;

    protected override void InitEffect()
    {
        targetMeter.CharacterChanged += onCharacterChanged;
        // Called by hand because the figure already in place raises no change event; without this
        // it would stay unguarded until the first swap.
        HandleCharacterChanged();
        deathCounter = duration;
        // The prop is optional: the guard and the timer work the same without it, as each use of
        // bubble allows null.
        if (bubblePath.Length > 0)
        {
            bubble = ObjectPool.GetObjectFromResource<BurpBubble>(bubblePath);
            if (bubble is not null && targetMeter.character is { } body)
                bubble.Transform.LocalScale = body.Transform.LocalScale;
        }
        UpdateBubbleSize();
    }

    private void HandleCharacterChanged()
    {
        if (target is not null)
            target.IncomingDamage -= onIncomingDamage;
        targetBC = targetMeter.character;
        target = targetBC?.character;
        if (target is not null)
            target.IncomingDamage += onIncomingDamage;
    }

    private void HandleIncomingDamage(DamageResult result)
    {
        var pierces = result.abilityData is { } ability && result.source is { } source && source.IsAbilityShiny(ability) &&
            ability.shinyEffect is { effectType: AbilityShinyEffectType.AddPiercingDamage };
        // A hit without ability data is swallowed whatever its source. One with ability data needs
        // a source and must not pierce: an ability that is shiny for its caster and adds piercing
        // damage keeps its numbers, while the same ability from a caster for whom it is not shiny
        // is zeroed.
        var swallowed = result.abilityData is null || (result.source is not null && !pierces);
        if (swallowed)
        {
            result.damage = 0;
            result.luckBonusDamage = 0;
            result.classBonusDamage = 0;
            result.isDodged = false;
        }
        // Runs for a piercing hit too, since that also breaks the bubble. It has to come before
        // Remove, because RemoveEffect clears targetBC, which gives the heart its position.
        if (healOnBreak > 0 && targetBC is not null && BattleObjectManager.instance is { } objects)
        {
            var bc = BattleController.instance;
            var at = BattleDisplayManager.instance.GetPositionInGUICamera(targetBC, true);
            // The heart belongs to the player only when the guarded meter is the player's.
            // healAmount is merely stored on it: HeartPickup.Collected works out the healing from
            // the bonus-drop settings.
            if (objects.SpawnPickupAt<BattlePickup>(HeartPickupPath, at, bc is not null && targetMeter == bc.playerActionMeter) is HeartPickup heart)
                heart.healAmount = healOnBreak;
        }
        Remove();
    }

    /// <summary>Shrinks the prop from full size toward <see cref="targetScale"/> as the time runs out.</summary>
    public void UpdateBubbleSize()
    {
        if (bubble?.scaleGroup is not { } group)
            return;
        // A bubble without time (0 or less) never shrinks; this also keeps the ratio defined.
        var ratio = duration > 0f ? Math.Clamp(deathCounter / duration, 0f, 1f) : 1f;
        // With a duration of 4 and 1 left the ratio is 0.25, so each axis is 0.8 + 0.2 * 0.25 =
        // 0.85.
        group.LocalScale = targetScale + ((Vector3.One - targetScale) * ratio);
    }

    protected internal override void UpdateEffect()
    {
        // The last test also means that an effect started with no time never runs out here; it
        // stays until a hit or another removal.
        if (target is null || BattleController.instance is { waiting: true } || deathCounter <= 0f)
            return;
        deathCounter -= Time.DeltaTime;
        UpdateBubbleSize();
        if (deathCounter <= 0f)
            Remove();
    }

    protected internal override void ResetEffect()
    {
        // Only the time and size start again; the listeners and the prop carry on as they are.
        deathCounter = duration;
        UpdateBubbleSize();
    }

    protected override void RemoveEffect()
    {
        targetMeter.CharacterChanged -= onCharacterChanged;
        if (target is not null)
            target.IncomingDamage -= onIncomingDamage;
        target = null;
        bubble?.Pop();
        bubble = null;
        targetBC = null;
    }

    protected override void CleanUp()
    {
    }
}

/// <summary>The bubble prop: a scaled group and an animator whose "spawn" state plays as it pops.</summary>
public sealed class BurpBubble : Component, IPoolable
{
    public Vqz.Engine.Animation.Animator? animator;
    public Transform? scaleGroup;

    public void Pop()
    {
        animator?.Play("spawn", 0, 0f);
        ObjectPool.PoolObject(SceneObject);
    }

    public void ResetObject()
    {
        if (scaleGroup is not null)
            scaleGroup.LocalScale = Vector3.One;
    }
}
