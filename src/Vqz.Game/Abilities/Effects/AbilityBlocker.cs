/*
 * Locks one ability button for a limited time. InitEffect picks the button, records it in the
 * world's shared blockedButtons map, clears its canActivate and hangs a pooled waffle on it.
 * UpdateEffect runs the time down and lowers the waffle, then calls Remove; RemoveEffect hands the
 * button back and drops the waffle. Blockers find each other only through the map, so a claim must
 * set both the map entry and canActivate.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// Puts a waffle over one not yet covered ability button of a meter; the button cannot light up until the waffle
/// goes. With every button of its meter covered, it takes over the one of them whose blocker ends soonest.
/// </summary>
public sealed class AbilityBlocker : StatusEffect, IButtonBlocker
{
    public const float targetYDistance = 16f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<AbilityButton, AbilityBlocker> blockedButtons = [];
    }

    private static WorldState S => GameWorld.Current.abilityBlocker;

    /// <summary>Every covered button of either meter and the blocker covering it.</summary>
    public static Dictionary<AbilityButton, AbilityBlocker> blockedButtons => S.blockedButtons;

    private readonly ActionMeter _actionMeter;
    /// <summary>
    /// Stays null when InitEffect finds no button; the countdown still runs then, and RemoveEffect
    /// has no button to restore.
    /// </summary>
    private AbilityButton? _button;
    public float duration;
    public Transform? waffle;
    /// <summary>
    /// Seconds left, starting at duration; InitEffect of a later blocker compares these to find the
    /// one ending soonest.
    /// </summary>
    public float deathCounter;

    public AbilityBlocker(ActionMeter meter, float duration)
    {
        _actionMeter = meter;
        this.duration = duration;
    }

    public AbilityButton? button => _button;

    public bool isCharacterBlocker => false;

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => true;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        deathCounter = duration;
        var candidates = 0;
        foreach (var b in _actionMeter.abilityButtons)
        {
            if (IsFree(b))
                candidates++;
        }
        AbilityButton? chosen = null;
        if (candidates > 0)
        {
            var pick = EngineRandom.Range(0, candidates);
            foreach (var b in _actionMeter.abilityButtons)
            {
                // The && decrements pick for free buttons only: with buttons 0, 2 and 3 free and
                // pick 1, button 0 lowers it to 0, button 1 is skipped and button 2 is chosen.
                if (IsFree(b) && pick-- == 0)
                {
                    chosen = b;
                    break;
                }
            }
        }
        else
        {
            // Only this meter's covered buttons: taking one of the other side's would free a button there.
            AbilityBlocker? soonest = null;
            foreach (var b in _actionMeter.abilityButtons)
            {
                if (blockedButtons.TryGetValue(b, out var other) && (soonest is null || other.deathCounter < soonest.deathCounter))
                    soonest = other;
            }
            if (soonest is not null)
            {
                chosen = soonest._button;
                // Removed before the claim below, so that whatever its removal does to the map
                // entry or canActivate is overwritten by this blocker's.
                soonest.Remove();
            }
        }
        if (chosen is null)
            return;
        _button = chosen;
        blockedButtons[chosen] = this;
        chosen.canActivate = false;
        var prop = ObjectPool.GetObjectFromResource(ActionMeterBlocker.WafflePath);
        // Without a waffle the button is still blocked, as the claim is already made.
        if (prop is null)
            return;
        waffle = prop.Transform;
        waffle.SetParent(chosen.uiItem?.Transform ?? chosen.Transform, false);
        waffle.LocalScale = Vector3.One;
        waffle.LocalPosition = new Vector3(0f, 0f, -15f);
        prop.SetActive(true);
    }

    private static bool IsFree(AbilityButton b) => b.SceneObject.ActiveSelf && !blockedButtons.ContainsKey(b);

    protected internal override void UpdateEffect()
    {
        if (BattleController.instance is { waiting: true } || deathCounter <= 0f)
            return;
        deathCounter -= Time.DeltaTime;
        // Y goes from 0 at the start to about -16 at the end: with 5 of 10 seconds left it is 16 *
        // 0.5 - 16 = -8.
        if (waffle is not null)
            waffle.LocalPosition = waffle.LocalPosition with { Y = (targetYDistance * (deathCounter / duration)) - targetYDistance };
        if (deathCounter <= 0f)
            Remove();
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        if (_button is { } b)
        {
            // The button stays off if the manager still reports a blocker on it for the meter's
            // character; with no character it is switched on.
            var chilled = _actionMeter.character?.character is { } figure &&
                StatusEffectManager.instance.CharacterHasAbilityBlockerOnButton(figure, b);
            b.canActivate = !chilled;
            // Only this blocker's own entry is dropped, so another's claim on the button survives.
            if (blockedButtons.TryGetValue(b, out var holder) && holder == this)
                blockedButtons.Remove(b);
        }
        if (waffle is { } w)
        {
            waffle = null;
            // Detached keeping its world position, the waffle falls 600 units from where it hangs,
            // in about 0.86 seconds.
            w.SetParent(null, true);
            Tweens.MoveAxis(w, Axis.Y, w.Position.Y - 600f, 600f / 700f).SetEase(Ease.InSine).OnComplete(() =>
            {
                // Rewinds the animation before pooling, since the object will be reused.
                w.SceneObject.GetComponentInChildren<Animator>()?.Play("intro", 0, 0f);
                ObjectPool.PoolObject(w.SceneObject, 0.01f);
            });
        }
    }

    protected override void CleanUp()
    {
    }

    [StaticReset]
    private static void ResetStatics() => blockedButtons.Clear();
}
