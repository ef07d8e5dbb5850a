/*
 * Keeps a meter paused and its portrait switcher disabled by answering their own events: whenever
 * either one wakes, a handler puts it back to rest. InitEffect sets this up, starts the dizzy
 * blend and symbol, and subscribes to the figure's damage and death. The timer, a death or a
 * damaging hit all end in Remove, and RemoveEffect must detach the handlers before it wakes the
 * meter and switcher.
 */
using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Abilities.Effects;

/// <summary>
/// The stun: stops a side's meter and swaps until its time runs out, the stunned figure dies or it takes an undodged
/// hit that does damage. A stunned figure cannot dodge.
/// </summary>
public sealed class ActionMeterDisabler : StatusEffect
{
    private readonly ActionMeter _actionMeter;
    private readonly PortraitSwitcher? _portraits;
    public float timeRemaining;
    public Character? character;
    public DizzySymbol? dizzySymbol;

    /// <summary>
    /// Each handler is stored once as a delegate, so that RemoveEffect detaches the very instance
    /// InitEffect attached.
    /// </summary>
    private readonly Action onResumed;
    private readonly Action onEnabled;
    private readonly Action onDeath;
    private readonly Action<DamageResult> onIncomingDamage;
    private readonly Action<DamageResult> onDamageReceived;

    public ActionMeterDisabler(ActionMeter meter, PortraitSwitcher? portraits, float duration)
    {
        _actionMeter = meter;
        _portraits = portraits;
        timeRemaining = duration;
        Log.Info("Duration of Stun is " + duration.ToString(CultureInfo.InvariantCulture));
        onResumed = HandleResumed;
        onEnabled = HandleEnabled;
        onDeath = Remove;
        onIncomingDamage = HandleIncomingDamage;
        onDamageReceived = HandleDamageReceived;
    }

    public override StatusEffectType type => StatusEffectType.Debuff;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => false;

    protected override void InitEffect()
    {
        _actionMeter.Pause();
        if (_portraits is not null)
        {
            _portraits.isEnabled = false;
            _portraits.Enabled += onEnabled;
        }
        _actionMeter.Resumed += onResumed;
        var body = _actionMeter.character;
        if (body is not null)
        {
            Tweens.To(body.dizzyGetter, body.dizzySetter, 1f, 0.25f);
            dizzySymbol = ObjectPool.GetObjectFromResource<DizzySymbol>(DizzySymbol.TemplatePath, default, false);
            if (dizzySymbol is not null)
            {
                dizzySymbol.Init(body);
                dizzySymbol.SceneObject.SetActive(true);
            }
        }
        // The figure is remembered here so that RemoveEffect unsubscribes from this one, whatever
        // figure the meter holds by then.
        character = body?.character;
        if (character is null)
            return;
        character.Death += onDeath;
        character.IncomingDamage += onIncomingDamage;
        character.DamageReceived += onDamageReceived;
        character.DoInterrupt(new InterruptResult(true, false));
        // The Death handler cannot hear a death that came before it was attached, so a figure
        // already dead ends the stun here.
        if (character.isDead)
            Remove();
    }

    /// <summary>
    /// Other code may resume the meter during the stun; pausing again at once keeps it stopped.
    /// </summary>
    private void HandleResumed() => _actionMeter.Pause();

    private void HandleEnabled()
    {
        if (_portraits is not null)
            _portraits.isEnabled = false;
    }

    /// <summary>
    /// Clears the dodge flag on the shared result before the damage is received, which lets
    /// HandleDamageReceived count the hit.
    /// </summary>
    private static void HandleIncomingDamage(DamageResult result) => result.isDodged = false;

    private void HandleDamageReceived(DamageResult result)
    {
        // A hit with a totalDamage of 0 leaves the stun running; 1 is enough to end it.
        if (!result.isDodged && result.totalDamage > 0)
            Remove();
    }

    protected internal override void UpdateEffect()
    {
        // The stun's clock stands still while the battle is waiting, so a long ability does not
        // use up its time.
        if (BattleController.instance is { waiting: true })
            return;
        timeRemaining -= Time.DeltaTime;
        if (timeRemaining <= 0f)
            Remove();
    }

    protected internal override void ResetEffect()
    {
    }

    protected override void RemoveEffect()
    {
        // Both wake-up handlers go first: left attached, they would pause the meter and disable
        // the switcher again as soon as the lines below wake them.
        _actionMeter.Resumed -= onResumed;
        if (_portraits is not null)
            _portraits.Enabled -= onEnabled;
        if (_actionMeter.character is { } body)
            Tweens.To(body.dizzyGetter, body.dizzySetter, 0f, 0.25f);
        if (dizzySymbol is not null)
            ObjectPool.PoolObject(dizzySymbol.SceneObject);
        dizzySymbol = null;
        if (character is not null)
        {
            character.Death -= onDeath;
            character.IncomingDamage -= onIncomingDamage;
            character.DamageReceived -= onDamageReceived;
            character = null;
        }
        // While an ability plays, the end of the waiting wakes the meter and the switcher.
        if (BattleController.instance is { waiting: true })
            return;
        _actionMeter.Resume();
        if (_portraits is not null)
            _portraits.isEnabled = true;
    }

    protected override void CleanUp()
    {
    }
}
