/*
 * Runs a mod chip's effects during a battle and takes the lasting ones back afterwards.
 * PrepareChipForBattle stores the controller and meter, then ActivateChipForBattle subscribes to
 * the events behind the chip's triggers. Those events lead to ProcessTrigger, which draws for each
 * effect; ProcessEffectWith books the undoable ones in _netApplied and hands the effect to
 * ProcessEffect or ProcessBattleEffect. UnprepareChipForBattle reverses and unsubscribes while the
 * controller is still held, and only then lets go of it. Counter damage, coin bursts and the dance
 * tick span several frames, so they keep their state in fields.
 */
using System.Collections;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using Time = Vqz.Engine.Loop.Time;

namespace Vqz.Game.Data;

/// <summary>
/// The battle half of the slot: the chip's triggered effects listen to the figure and the battle while the slot is
/// prepared for a battle, and everything they changed is undone when the slot is released.
/// </summary>
public sealed partial class CharacterModChipSlot
{
    /// <summary>
    /// Serves as both the first wait and the gap between later ticks.
    /// </summary>
    public const float DanceTickSeconds = 3f;

    /// <summary>
    /// Set together with actionMeter and isBattleReady, and cleared with them on release. Methods
    /// reached only while isBattleReady is true rely on it being there.
    /// </summary>
    public BattleController? battleController;
    public ActionMeter? actionMeter;
    public Vqz.Engine.Routines.Routine? danceTickRoutine;
    /// <summary>
    /// Seconds left until the next dance tick. It keeps its value while the wearer is off its meter
    /// or the battle is waiting.
    /// </summary>
    public float danceTickCounter;
    /// <summary>
    /// Sum of the counter damage not dealt yet; counterTarget belongs to the same batch and is
    /// cleared along with it.
    /// </summary>
    public int counterDamage;
    public Character? counterTarget;
    /// <summary>
    /// This and leftover describe only the latest burst. Payment goes by each burst's own entry in
    /// _bursts.
    /// </summary>
    public int currencyIncrement;
    public int leftover;

    // How often each undoable effect has acted (net of its reversals) during this battle: releasing the slot
    // reverses exactly that many times, so a figure leaves a battle with the stats it brought in.
    private readonly Dictionary<ModChipEffect, int> _netApplied = [];
    /// <summary>
    /// Value steps of the battle-triggered effects, dropped on release; those of OnEquip effects
    /// are held apart in _equipSteps because they outlast a battle.
    /// </summary>
    private readonly Dictionary<ModChipEffect, List<(float Before, float After)>> _battleSteps = [];

    /// <summary>
    /// The modifier this slot added last, kept so that the reversal can recognise it by reference.
    /// </summary>
    private ActionMeterSpeedModifier? _speedBonus;
    /// <summary>
    /// The wallet that arriving coins are paid into; each new burst sets it again.
    /// </summary>
    private WalletGUI? _burstWallet;
    private Action<ParticleSystem>? _onCoinArrived;

    // Each running burst pays for its own particles only: the wallet's attractor also pulls other coins, and two
    // bursts of this slot at once must neither pay each other's particles nor pay a particle twice.
    private readonly Dictionary<ParticleSystem, (int Increment, int Leftover)> _bursts = [];
    private ParticleSystem? _latestBurst;
    /// <summary>
    /// The handlers are created once and kept, so that -= is given the same delegate as +=. A
    /// lambda written out afresh in both places would not be guaranteed to match, and the figure
    /// would go on calling a released slot.
    /// </summary>
    private Action? _onWaitingEnded;
    // Two triggers share one handler each way; each pair keeps the order in which the chip lists them.
    private bool _luckyDuckFirst;
    private bool _firstActiveFirst;
    private Action<DamageResult>? _onDamageDealt;
    private Action? _onDeath;
    private Action<Character>? _onSwappedIn;
    private Action<Character>? _onSwappedOut;
    private Action<InterruptResult>? _onIncomingInterrupt;
    private Action<DamageResult>? _onDamageReceived;
    private Action<DamageResult>? _onDodged;
    private Action<HealResult>? _onOutgoingHeal;
    private Action? _onIntroStarted;
    // A chip's heal stands a fallen figure up once a battle: on every fall its side could never lose.
    private bool _revived;

    private List<(float Before, float After)> StepsFor(ModChipEffect effect)
    {
        if (effect.triggerType == ModChipEffectTriggerType.OnEquip)
            return _equipSteps;
        // The new list is stored and returned as one object, so steps a caller adds to it are kept
        // without a further call.
        if (!_battleSteps.TryGetValue(effect, out var list))
            _battleSteps[effect] = list = [];
        return list;
    }

    /// <summary>
    /// A call while the slot is already prepared changes nothing, even with another controller or
    /// meter, unless the earlier controller has been destroyed. To move a slot to a new battle,
    /// release it first.
    /// </summary>
    public void PrepareChipForBattle(BattleController controller, ActionMeter meter)
    {
        // A battle whose scene went away without releasing its chips must not keep this one from the next battle.
        if (isBattleReady && battleController is { IsDestroyed: true })
            UnprepareChipForBattle();
        if (isBattleReady)
            return;
        battleController = controller;
        actionMeter = meter;
        // Must be set before ActivateChipForBattle, which returns at once for a slot that is not
        // ready.
        isBattleReady = true;
        // A burst cut off with its battle's scene never finished its books.
        _bursts.Clear();
        _latestBurst = null;
        _revived = false;
        ActivateChipForBattle();
    }

    public void UnprepareChipForBattle()
    {
        if (!isBattleReady)
            return;
        // Has to come before the fields are cleared: with isBattleReady false or no controller it
        // would return early and undo nothing.
        DeactivateChipForBattle();
        isBattleReady = false;
        battleController = null;
        actionMeter = null;
    }

    /// <summary>
    /// Pairs with DeactivateChipForBattle. A key in triggerCheckList marks a trigger as live, and
    /// the shared handlers read it to tell which of their two triggers the chip has.
    /// </summary>
    public void ActivateChipForBattle()
    {
        if (_modChip is null || !isActivated || !isBattleReady || battleController is null)
            return;
        var bc = battleController;
        _onWaitingEnded ??= DealCounterDamage;
        // Subscribed whatever the chip's triggers are, because any of them may carry a DoDamage
        // effect whose damage is held until waiting ends.
        bc.WaitingEnded += _onWaitingEnded;
        foreach (var effect in _modChip.effects)
        {
            var trigger = effect.triggerType;
            // One subscription per trigger is enough, since ProcessTrigger goes through all
            // effects with that trigger; a second one would make each of them act twice per event.
            if (trigger == ModChipEffectTriggerType.OnEquip || triggerCheckList.ContainsKey(trigger))
                continue;
            switch (trigger)
            {
                case ModChipEffectTriggerType.OnHit or ModChipEffectTriggerType.OnIncomingDamage or ModChipEffectTriggerType.OnHeal:
                    // This continues the foreach, not just the switch, so these three triggers get
                    // no key in triggerCheckList.
                    continue;
                case ModChipEffectTriggerType.OnDefeatOpponent or ModChipEffectTriggerType.OnLuckyDuckHit:
                    _onDamageDealt ??= HandleDamageDealt;
                    // Both keys are missing only for the first of the pair, because a trigger's
                    // own key is added after the switch. With OnLuckyDuckHit listed before
                    // OnDefeatOpponent, the first subscribes and sets the flag; the second only
                    // adds its key.
                    if (!triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnDefeatOpponent) && !triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnLuckyDuckHit))
                    {
                        _character.DamageDealt += _onDamageDealt;
                        _luckyDuckFirst = trigger == ModChipEffectTriggerType.OnLuckyDuckHit;
                    }
                    if (trigger == ModChipEffectTriggerType.OnDefeatOpponent)
                        Log.Info("Added listener for OnDefeatOpponent");
                    break;
                case ModChipEffectTriggerType.OnDefeated:
                    _onDeath ??= () => ProcessTrigger(ModChipEffectTriggerType.OnDefeated, false, null, null, null);
                    _character.Death += _onDeath;
                    break;
                case ModChipEffectTriggerType.OnActive or ModChipEffectTriggerType.OnFirstActive:
                    _onSwappedIn ??= HandleSwappedIn;
                    if (!triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnActive) && !triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnFirstActive))
                    {
                        bc.CharacterSwappedIn += _onSwappedIn;
                        _firstActiveFirst = trigger == ModChipEffectTriggerType.OnFirstActive;
                    }
                    // Only OnActive effects are reversed when the figure leaves, so OnFirstActive
                    // needs no swap-out handler and its effects stay until release.
                    if (trigger == ModChipEffectTriggerType.OnActive)
                    {
                        _onSwappedOut ??= HandleSwappedOut;
                        bc.CharacterSwappedOut += _onSwappedOut;
                    }
                    Log.Info("Added listener for " + trigger);
                    break;
                case ModChipEffectTriggerType.OnIncomingInterrupt:
                    _onIncomingInterrupt ??= r => ProcessTrigger(ModChipEffectTriggerType.OnIncomingInterrupt, false, null, r, null);
                    _character.IncomingInterrupt += _onIncomingInterrupt;
                    Log.Info("Added listener for OnIncomingInterrupt");
                    break;
                case ModChipEffectTriggerType.OnDamageReceived:
                    _onDamageReceived ??= HandleDamageReceived;
                    _character.DamageReceived += _onDamageReceived;
                    break;
                case ModChipEffectTriggerType.OnDodge:
                    _onDodged ??= _ => ProcessTrigger(ModChipEffectTriggerType.OnDodge, false, null, null, null);
                    _character.Dodged += _onDodged;
                    break;
                case ModChipEffectTriggerType.OnOutgoingHeal:
                    _onOutgoingHeal ??= h => ProcessTrigger(ModChipEffectTriggerType.OnOutgoingHeal, false, null, null, h);
                    _character.OutgoingHeal += _onOutgoingHeal;
                    break;
                case ModChipEffectTriggerType.OnBattleIntroStarted:
                    _onIntroStarted ??= () => ProcessTrigger(ModChipEffectTriggerType.OnBattleIntroStarted, false, null, null, null);
                    bc.BattleIntroStarted += _onIntroStarted;
                    break;
                case ModChipEffectTriggerType.OnDanceTick:
                    // Filled before the routine starts, so the first tick takes the full 3
                    // seconds.
                    danceTickCounter = DanceTickSeconds;
                    danceTickRoutine = bc.StartRoutine(DanceTick());
                    break;
            }
            triggerCheckList[trigger] = true;
        }
    }

    public void DeactivateChipForBattle()
    {
        if (_modChip is null || !isActivated || !isBattleReady || battleController is null)
            return;
        var bc = battleController;
        if (_onWaitingEnded is not null)
            bc.WaitingEnded -= _onWaitingEnded;
        foreach (var effect in _modChip.effects)
        {
            var trigger = effect.triggerType;
            if (trigger == ModChipEffectTriggerType.OnEquip)
                continue;
            // Only what actually acted during the battle is taken back.
            for (var n = _netApplied.GetValueOrDefault(effect); n > 0; n--)
                ProcessEffectWith(effect, true, null, null, null);
            // Dropped only after the loop above, because ProcessEffectWith reads this count and
            // refuses a reversal at 0. If a dodge bonus acted twice, the count is 2 and the loop
            // reverses it twice.
            _netApplied.Remove(effect);
            _battleSteps.Remove(effect);
            // Reversals go per effect but unsubscribing goes per trigger: a second effect with the
            // same trigger finds the key gone and stops here.
            if (!triggerCheckList.Remove(trigger))
                continue;
            switch (trigger)
            {
                case ModChipEffectTriggerType.OnDefeatOpponent or ModChipEffectTriggerType.OnLuckyDuckHit:
                    // The trigger's own key was removed just above, so the shared handler is taken
                    // off only with the last of the pair.
                    if (!triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnDefeatOpponent) && !triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnLuckyDuckHit))
                        _character.DamageDealt -= _onDamageDealt;
                    break;
                case ModChipEffectTriggerType.OnDefeated:
                    _character.Death -= _onDeath;
                    break;
                case ModChipEffectTriggerType.OnActive or ModChipEffectTriggerType.OnFirstActive:
                    if (!triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnActive) && !triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnFirstActive))
                        bc.CharacterSwappedIn -= _onSwappedIn;
                    if (trigger == ModChipEffectTriggerType.OnActive)
                        bc.CharacterSwappedOut -= _onSwappedOut;
                    break;
                case ModChipEffectTriggerType.OnIncomingInterrupt:
                    _character.IncomingInterrupt -= _onIncomingInterrupt;
                    break;
                case ModChipEffectTriggerType.OnDamageReceived:
                    _character.DamageReceived -= _onDamageReceived;
                    break;
                case ModChipEffectTriggerType.OnDodge:
                    _character.Dodged -= _onDodged;
                    break;
                case ModChipEffectTriggerType.OnOutgoingHeal:
                    _character.OutgoingHeal -= _onOutgoingHeal;
                    break;
                case ModChipEffectTriggerType.OnBattleIntroStarted:
                    bc.BattleIntroStarted -= _onIntroStarted;
                    break;
                case ModChipEffectTriggerType.OnDanceTick:
                    // DanceTick loops without end, so it runs until it is stopped here.
                    bc.StopRoutine(danceTickRoutine);
                    danceTickRoutine = null;
                    break;
            }
        }
        // Damage still held back is discarded, so it cannot strike in the next battle.
        counterDamage = 0;
        counterTarget = null;
    }

    private void HandleDamageDealt(DamageResult hit)
    {
        // LuckyDuckHit is called exactly once per hit, before or after the defeat check, depending
        // on which trigger the chip lists first.
        if (_luckyDuckFirst)
            LuckyDuckHit(hit);
        // The flag alone is not taken as a defeat; the target's hit points must also be 0 or
        // lower. The target is passed along because DropCoins needs a figure for the coins to fly
        // from.
        if (triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnDefeatOpponent) && hit.isKillingBlow && hit.target is { } t && t.hitPoints <= 0)
            ProcessTrigger(ModChipEffectTriggerType.OnDefeatOpponent, false, t, null, null);
        if (!_luckyDuckFirst)
            LuckyDuckHit(hit);
    }

    private void LuckyDuckHit(DamageResult hit)
    {
        // Luck must have added damage for the hit to count: a bonus of 0 or a dodged hit triggers
        // nothing.
        if (triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnLuckyDuckHit) && !hit.isDodged && hit.luckBonusDamage > 0)
            ProcessTrigger(ModChipEffectTriggerType.OnLuckyDuckHit, false, null, null, null);
    }

    private void HandleSwappedIn(Character figure)
    {
        // The event carries the figure that came in, which may be another one, so the wearer is
        // picked out by reference.
        if (!ReferenceEquals(figure, _character))
            return;
        if (_firstActiveFirst)
            FirstActive(figure);
        if (triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnActive))
            ProcessTrigger(ModChipEffectTriggerType.OnActive, false, null, null, null);
        if (!_firstActiveFirst)
            FirstActive(figure);
    }

    private void FirstActive(Character figure)
    {
        // The controller's count must already include the swap-in being handled: 1 means the first
        // entry, while 2 or more means a return and triggers nothing. With no controller the
        // comparison is false.
        if (triggerCheckList.ContainsKey(ModChipEffectTriggerType.OnFirstActive) && battleController?.GetSwapInCount(figure) == 1)
            ProcessTrigger(ModChipEffectTriggerType.OnFirstActive, false, null, null, null);
    }

    private void HandleSwappedOut(Character figure)
    {
        // This reversal also goes through ProcessTrigger, so it makes its own probability draw.
        // What it leaves in place is still counted in _netApplied and is taken back on release.
        if (ReferenceEquals(figure, _character))
            ProcessTrigger(ModChipEffectTriggerType.OnActive, true, null, null, null);
    }

    private void HandleDamageReceived(DamageResult hit)
    {
        // Dodges and counter hits never trigger, so counters cannot bounce back and forth.
        if (!hit.isDodged && !hit.isCounter && hit.isKillingBlow)
            ProcessTrigger(ModChipEffectTriggerType.OnDamageReceived, false, null, null, null);
    }

    /// <summary>Every effect of the trigger, in list order, acts when its probability is at least a fresh draw.</summary>
    private void ProcessTrigger(ModChipEffectTriggerType trigger, bool reverse, Character? figure, InterruptResult? interrupt, HealResult? heal)
    {
        if (_modChip is null)
            return;
        Log.Info("Process Mod Chip effects for " + trigger);
        foreach (var effect in _modChip.effects)
        {
            if (effect.triggerType != trigger)
                continue;
            // Each effect has its own draw, so two effects on one trigger succeed independently.
            // At probability 0.25 a draw of 0.2 acts and a draw of 0.3 does not.
            if (effect.probability >= EngineRandom.Value)
                ProcessEffectWith(effect, reverse, figure, interrupt, heal);
        }
    }

    /// <summary>
    /// These effects change a value that lasts, so they are booked. Damage, heals, coins, cancelled
    /// interrupts and added status effects are not, and the release leaves them as they are. A new
    /// effect type that changes a lasting value belongs in this list.
    /// </summary>
    private static bool IsUndoable(ModChipEffect effect) => effect.effectType is ModChipEffectType.StatBonus or ModChipEffectType.StatMultiplier
        or ModChipEffectType.CastTimeMultiplier or ModChipEffectType.CoinDropChance or ModChipEffectType.TofuDropChance
        or ModChipEffectType.GoBonus
        || (effect.effectType == ModChipEffectType.ActionMeter && effect.actionMeterEffect == ActionMeterEffect.SpeedBonus);

    /// <summary>One triggered effect, with the books that let the release undo exactly what acted.</summary>
    private void ProcessEffectWith(ModChipEffect effect, bool reverse, Character? figure, InterruptResult? interrupt, HealResult? heal)
    {
        // OnEquip effects stay out of the books, because the end of a battle must not take them
        // away.
        if (IsUndoable(effect) && effect.triggerType != ModChipEffectTriggerType.OnEquip)
        {
            var n = _netApplied.GetValueOrDefault(effect);
            // A reversal of something that never acted would take away what was never given.
            if (reverse && n <= 0)
                return;
            // Counts only what the switch below will pass on: the stat and cast time types act
            // with or without a battle, the others only when the slot is battle-ready. From 0,
            // acting twice gives 2, and one reversal brings it back to 1.
            if (isBattleReady || effect.effectType is ModChipEffectType.StatBonus or ModChipEffectType.StatMultiplier or ModChipEffectType.CastTimeMultiplier)
                _netApplied[effect] = n + (reverse ? -1 : 1);
        }
        switch (effect.effectType)
        {
            case ModChipEffectType.StatBonus or ModChipEffectType.StatMultiplier or ModChipEffectType.CastTimeMultiplier:
                ProcessEffect(effect, reverse);
                break;
            default:
                if (isBattleReady)
                    ProcessBattleEffect(effect, reverse, figure, interrupt, heal);
                break;
        }
    }

    private void ProcessBattleEffect(ModChipEffect effect, bool reverse, Character? figure, InterruptResult? interrupt, HealResult? heal)
    {
        // Additive effects use the same amount with the opposite sign, so a reversal cancels one
        // application.
        var sign = reverse ? -1f : 1f;
        switch (effect.effectType)
        {
            // The bonus lives on the manager, so a reversal is skipped once the manager is gone.
            // intValue counts in hundredths: 15 adds 0.15 to the chance.
            case ModChipEffectType.CoinDropChance when !reverse || BattleObjectManager.exists:
                BattleObjectManager.instance.spawnChanceCoinBonus += sign * effect.intValue * 0.01f;
                break;
            case ModChipEffectType.TofuDropChance when !reverse || BattleObjectManager.exists:
                BattleObjectManager.instance.spawnChanceTofuBonus += sign * effect.intValue * 0.01f;
                break;
            case ModChipEffectType.ActionMeter when effect.actionMeterEffect == ActionMeterEffect.SpeedBonus:
                ApplySpeedBonus(effect, reverse);
                break;
            case ModChipEffectType.GoBonus:
                if (battleController is not null)
                    battleController.goTapBonusMultiplier += sign * effect.floatValue;
                break;
            case ModChipEffectType.CancelInterrupt when !reverse && interrupt is not null:
                // Changes the result object the event handed over, which is how the outcome gets
                // back to whoever raised it.
                interrupt.isInterrupted = false;
                break;
            case ModChipEffectType.ModifyHealResult when !reverse && heal is not null:
                // The flat part goes in before the factor, and the product is rounded up: amount
                // 10, intValue 5 and floatValue 1.5 give 22.5, so 23.
                heal.amount = ContentNumber.Whole(MathF.Ceiling(effect.floatValue * ContentNumber.Sum(heal.amount, effect.intValue)));
                break;
            case ModChipEffectType.DoDamage when !reverse:
                AddCounterDamage(effect);
                break;
            case ModChipEffectType.DoHeal when !reverse:
                DoHeal(effect);
                break;
            case ModChipEffectType.DropCoins when !reverse && figure is not null && battleController is { } bc:
                // A figure that is not the player's current one is taken to be on the enemy's
                // body. A trigger that passes no figure does not reach this case.
                var body = ReferenceEquals(bc.playerCharacter?.character, figure) ? bc.playerCharacter : bc.enemyCharacter;
                if (body is not null)
                    bc.StartRoutine(PlayCoinBurst(effect.intValue, body));
                break;
            case ModChipEffectType.StatusEffect when !reverse:
                AddStatusEffect(effect);
                break;
        }
    }

    /// <summary>
    /// The chip's own speed bonus on the slot's meter; the reversal takes back only that one, never a dance an
    /// ability put on the meter meanwhile.
    /// </summary>
    private void ApplySpeedBonus(ModChipEffect effect, bool reverse)
    {
        if (actionMeter is not { } meter)
            return;
        if (!reverse)
        {
            _speedBonus = new ActionMeterSpeedModifier(meter, effect.intValue, effect.floatValue);
            StatusEffectManager.instance.AddActionMeterStatusEffect(meter, _speedBonus);
            return;
        }
        // Removal goes by type and not by instance, so the meter's current speed modifier must
        // first prove to be the chip's own.
        if (_speedBonus is { isRemoved: false } own && ReferenceEquals(meter.GetStatusEffect<ActionMeterSpeedModifier>(), own))
            meter.RemoveStatusEffect<ActionMeterSpeedModifier>();
        // Cleared even when nothing was removed, so a further reversal finds null and leaves the
        // meter alone.
        _speedBonus = null;
    }

    /// <summary>The wearer's side is its party's, benched or in: a benched wearer acts for its own side too.</summary>
    private bool IsPlayerSide => battleController?.playerParty.Contains(_character) ?? false;

    private void AddCounterDamage(ModChipEffect effect)
    {
        var bc = battleController!;
        // The target is chosen once per batch: 3 and then 4 damage added in one waiting phase land
        // as a single hit of 7 on the target picked with the 3. Friendly means the figure now
        // fighting on the wearer's side, which need not be the wearer.
        if (counterTarget is null)
        {
            var playerSide = IsPlayerSide;
            counterTarget = effect.targetType switch
            {
                TargetType.Friendly => (playerSide ? bc.playerCharacter : bc.enemyCharacter)?.character,
                TargetType.Enemy => (playerSide ? bc.enemyCharacter : bc.playerCharacter)?.character,
                _ => null,
            };
        }
        counterDamage += effect.intValue;
        // Only a waiting phase holds the damage back; at any other time it is dealt straight away.
        if (!bc.waiting)
            DealCounterDamage();
    }

    private void DealCounterDamage()
    {
        if (counterDamage <= 0)
            return;
        // Target and wearer must both have hit points left. If either has fallen, or the target
        // type gave no target, the sum is dropped below without a hit. isCounter makes
        // HandleDamageReceived ignore this hit, so it cannot set off a counter in return.
        if (counterTarget is { hitPoints: > 0 } t && _character.hitPoints > 0)
            t.DoDamage(new DamageResult(counterDamage, ImpactType.Small, true) { isCounter = true });
        counterDamage = 0;
        counterTarget = null;
    }

    private void DoHeal(ModChipEffect effect)
    {
        var bc = battleController!;
        // Friendly is the wearer itself here, even on the bench, unlike in AddCounterDamage.
        var healed = effect.targetType switch
        {
            TargetType.Friendly => _character,
            TargetType.Enemy => (IsPlayerSide ? bc.enemyCharacter : bc.playerCharacter)?.character,
            _ => null,
        };
        if (healed is null)
            return;
        if (!healed.isDead)
        {
            healed.DoHeal(new HealResult(null, healed, effect.intValue));
            return;
        }
        // Only the wearer itself gets up, once a battle; a fallen opponent stays down.
        if (_revived || !ReferenceEquals(healed, _character))
            return;
        // Set before Revive is called, so a heal set off from within that call finds the one
        // revival already spent.
        _revived = true;
        healed.Revive(new HealResult(null, healed, effect.intValue));
    }

    private void AddStatusEffect(ModChipEffect effect)
    {
        var bc = battleController!;
        var ownIsPlayer = IsPlayerSide;
        bool targetIsPlayer;
        switch (effect.targetType)
        {
            case TargetType.Friendly:
                targetIsPlayer = ownIsPlayer;
                break;
            case TargetType.Enemy:
                targetIsPlayer = !ownIsPlayer;
                break;
            default:
                return;
        }
        // Meter, portraits and figure come from the target's side; ownBody is the wearer's side
        // and is where a drone is placed. The guards on the cases below skip an effect whose meter
        // or figure is missing.
        var meter = targetIsPlayer ? bc.playerActionMeter : bc.enemyActionMeter;
        var targetBody = targetIsPlayer ? bc.playerCharacter : bc.enemyCharacter;
        var ownBody = ownIsPlayer ? bc.playerCharacter : bc.enemyCharacter;
        var portraits = targetIsPlayer ? bc.playerPortraits : bc.enemyPortraits;
        var figure = targetBody?.character;
        // One record holds every number of the effect, wherever the chip gives it (its own fields or its data).
        var d = effect.numbers;
        var registry = StatusEffectManager.instance;
        switch (effect.statusEffect)
        {
            case StatusEffectName.ActionMeterDisabler when meter is not null:
                registry.AddActionMeterStatusEffect(meter, new ActionMeterDisabler(meter, portraits, d.floatValue1));
                break;
            case StatusEffectName.ActionMeterSpeedModifier when meter is not null:
                registry.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, d.intValue1, d.floatValue1));
                break;
            case StatusEffectName.AttackDrone when meter is not null:
            {
                // The drone appears at the wearer's side, while its effect goes on the target's
                // meter. If no prop could be had, the effect is still added, with null in its
                // place.
                var drone = TakeProp<Drone>(d.stringValue1, ownBody);
                if (drone is not null && ownBody is not null)
                {
                    drone.SceneObject.SetActive(true);
                    drone.Transform.LocalScale = ownBody.Transform.LocalScale;
                }
                registry.AddActionMeterStatusEffect(meter, new AttackDrone(drone, meter, _character, d.floatValue1, d.intValue1, d.floatValue2));
                break;
            }
            case StatusEffectName.BuffDropper when meter is not null:
            {
                // An empty path falls back to DefaultPath, so the chip's data may leave it out.
                // TakeProp alone would return null for it.
                var box = TakeProp<Beatbox>(string.IsNullOrEmpty(d.stringValue1) ? BuffDropper.DefaultPath : d.stringValue1, targetBody);
                if (box is not null && targetBody is not null)
                    box.Transform.LocalScale = targetBody.Transform.LocalScale;
                registry.AddActionMeterStatusEffect(meter, new BuffDropper(box, meter, d.beatBoxType, d.intValue1, d.floatValue1, d.floatValue2));
                break;
            }
            case StatusEffectName.Smokescreen when meter is not null:
            {
                var smoke = TakeProp<SmokeBomb>(d.stringValue1, targetBody);
                if (targetBody is not null)
                    smoke?.InitWithCharacter(targetBody);
                // Turns a fraction into whole hundredths: 0.25 gives 25. Exact halves go to the
                // even number, so 0.125 gives 12.5 and then 12.
                var bonus = (int)MathF.Round(d.floatValue2 * 100f, MidpointRounding.ToEven);
                registry.AddActionMeterStatusEffect(meter, new Smokescreen(smoke, meter, d.floatValue1, bonus, d.intValue1));
                break;
            }
            case StatusEffectName.TeamStatBuff when meter is not null:
                registry.AddActionMeterStatusEffect(meter, new TeamStatBuff(meter, d.statType, d.intValue1, 0f));
                break;
            case StatusEffectName.Cute when figure is not null && meter is not null:
                registry.AddCharacterStatusEffect(figure, new Cute(figure, meter, d.floatValue1));
                break;
            case StatusEffectName.KnockedOut when figure is not null:
                registry.AddCharacterStatusEffect(figure, new KnockedOut(figure, d.floatValue1));
                break;
            case StatusEffectName.AbilityBlocker when meter is not null:
                Log.Info(meter.SceneObject.Tag);
                registry.AddActionMeterStatusEffect(meter, new AbilityBlocker(meter, d.floatValue1));
                break;
            case StatusEffectName.Cuteness when meter is not null:
                registry.AddActionMeterStatusEffect(meter, new Cuteness(meter, d.floatValue1, 0f));
                break;
        }
    }

    private static T? TakeProp<T>(string? path, BattleCharacter? body) where T : class
    {
        if (string.IsNullOrEmpty(path))
            return null;
        // Takes the model's position when the body has one, otherwise the body's own, and the
        // origin when there is no body.
        var at = body is null ? System.Numerics.Vector3.Zero : (body.model ?? body.Transform).Position;
        return ObjectPool.GetObjectFromResource<T>(path, at);
    }

    /// <summary>Coins fly from the body into the battle's wallet, each particle worth its share of the burst.</summary>
    private IEnumerator PlayCoinBurst(int coins, BattleCharacter body)
    {
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_results_coinsadd", AudioManager.SFX_GROUP, "", 1f, 0.1f);
        var system = ObjectPool.GetObjectFromResource<ParticleSystem>(AbilityScript_MoneyTalks.CoinParticlePath, default, false);
        _burstWallet = battleController?.walletGUI;
        if (system is null)
            yield break;
        if (_burstWallet?.particleAttractor is not { } attractor)
        {
            // The system has already left the pool, so it is handed back before leaving; without
            // an attractor no coins are paid.
            ObjectPool.PoolObject(system.SceneObject);
            yield break;
        }
        // Kept at 1 or more because it is a divisor below.
        var max = Math.Max(1, system.MaxParticles);
        // With 250 coins and at most 100 particles, each is worth 2 and 50 coins are left over, so
        // 50 particles pay 3 and 50 pay 2. With 40 coins each is worth 1, nothing is left over,
        // and the burst asks for 40 particles.
        currencyIncrement = Math.Max(1, coins / max);
        leftover = max < coins ? coins % max : 0;
        system.SetBursts([new ParticleBurst(0f, Math.Clamp(coins, 0, ushort.MaxValue))]);
        system.Transform.Position = BattleDisplayManager.instance.GetPositionInGUICamera(body, false) with { Z = -300f };
        // Activated only after the burst size and position are set, so it does not play with those
        // of an earlier use.
        system.SceneObject.SetActive(true);
        // Entered before the attraction starts, because HandleCoinArrived pays nothing for a
        // system it does not find here.
        _bursts[system] = (currencyIncrement, leftover);
        _latestBurst = system;
        _onCoinArrived ??= HandleCoinArrived;
        // Removing first keeps the handler subscribed once while another burst is running;
        // subscribed twice, it would pay each particle double.
        attractor.ParticleDestroyedParticleSystem -= _onCoinArrived;
        attractor.ParticleDestroyedParticleSystem += _onCoinArrived;
        attractor.AttractParticleSystem(system);
        yield return null;
        // Waits until the attractor holds no system at all, not just this one, so overlapping
        // bursts keep their entries until the last has gone.
        while (attractor.numParticleSystems > 0)
            yield return null;
        _bursts.Remove(system);
        // The handler also serves the slot's other bursts, so it comes off only with the last
        // entry.
        if (_bursts.Count == 0)
            attractor.ParticleDestroyedParticleSystem -= _onCoinArrived;
        ObjectPool.PoolObject(system.SceneObject);
    }

    private void HandleCoinArrived(ParticleSystem from)
    {
        if (!_bursts.TryGetValue(from, out var pay))
            return;
        var amount = pay.Increment;
        if (pay.Leftover > 0)
        {
            pay.Leftover--;
            amount++;
            // The tuple read above is a copy, so the lower leftover must be written back;
            // otherwise the extra coin would never run out. With increment 2 and leftover 50, the
            // first 50 arrivals pay 3 and later ones 2.
            _bursts[from] = pay;
        }
        if (ReferenceEquals(from, _latestBurst))
            leftover = pay.Leftover;
        _burstWallet?.AddToWallet(amount);
    }

    /// <summary>Every 3 seconds the slot's figure is on its meter outside a waiting phase, a speed buff makes it dance.</summary>
    private IEnumerator DanceTick()
    {
        while (true)
        {
            // Yielding at the top makes each continue below wait a frame; otherwise the loop would
            // spin without giving control back.
            yield return null;
            var bc = battleController;
            if (bc is null || actionMeter?.character is not { } body || !ReferenceEquals(body.character, _character) || bc.waiting)
                continue;
            danceTickCounter -= Time.DeltaTime;
            if (danceTickCounter > 0f)
                continue;
            // The buff is looked for only at the moment of the tick. Without one the tick is
            // spent, and the next chance comes after another 3 seconds.
            if (HasSpeedBuff(actionMeter))
                ProcessTrigger(ModChipEffectTriggerType.OnDanceTick, false, null, null, null);
            // Adding instead of assigning keeps the overshoot: a counter at -0.02 becomes 2.98, so
            // long frames do not stretch the rhythm.
            danceTickCounter += DanceTickSeconds;
        }
    }

    /// <summary>
    /// The modifier's class is not enough, because its type must be Buff as well; a speed modifier
    /// of another type does not make the figure dance.
    /// </summary>
    private static bool HasSpeedBuff(ActionMeter meter)
    {
        foreach (var e in meter.statusEffects)
        {
            if (e is ActionMeterSpeedModifier && e.type == StatusEffectType.Buff)
                return true;
        }
        return false;
    }
}
