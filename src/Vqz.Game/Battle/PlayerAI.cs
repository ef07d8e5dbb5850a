/*
 * Drives one side of a battle by computer. Start binds the component to its meter, its portraits
 * and both parties, then subscribes to ability, figure and damage events that keep the repeat,
 * swap and dodge counters up to date. Update runs a countdown in battle time and calls
 * MakeDecision when it expires. MakeDecision may swap the figure, press a lit button through
 * PressButton, or let the turn pass. PressButton records the use and lengthens the countdown, so
 * the books it writes steer the next choice. The derived villain AI changes when swaps happen and
 * ties its party's fate to one figure.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.BattleScreens;
using Vqz.Game.Data;
using Time = Vqz.Engine.Loop.Time;

namespace Vqz.Game.Battle;

/// <summary>
/// The computer's side of a battle, added to the enemy meter's object at the start. It presses the meter's lit
/// buttons the way a player would (the meter's own checks still apply), swaps through its side's portrait switcher
/// and caps how often its figures dodge in a row. Touches cannot drive its side while it is enabled.
/// </summary>
public class PlayerAI : Component
{
    public const int defaultAbilityUseLimit = 3;
    public const string NuhuhScript = "AbilityScript_Nuhuh";
    public const string TofuScript = "AbilityScript_Tofu";

    /// <summary>
    /// Types without an entry fall back to defaultAbilityUseLimit. ReachedLimit also looks up the
    /// script name, and the lower of the two limits decides.
    /// </summary>
    public static readonly IReadOnlyDictionary<AbilityType, int> abilityUseLimits = new Dictionary<AbilityType, int>
    {
        [AbilityType.Transformation] = 1,
    };

    public static readonly IReadOnlyDictionary<string, int> scriptUseLimits = new Dictionary<string, int>
    {
        [NuhuhScript] = 1,
        [TofuScript] = 1,
    };


    public float thinkDelay = 0.5f;
    /// <summary>
    /// Chance that a decision with lit buttons is passed over while the meter is not full. At 0.9
    /// and a 0.5 second thinkDelay, about one decision in ten goes through, so roughly 5 seconds
    /// pass on average before a press.
    /// </summary>
    public float indecisiveChance = 0.9f;
    /// <summary>
    /// Added to the countdown on top of thinkDelay, so with the defaults the next decision comes
    /// about 2.5 seconds after a press.
    /// </summary>
    public float abilityDelay = 2f;
    public float healthThreshold = 0.3f;
    /// <summary>
    /// Presses the current figure must make before CheckForSwap considers a swap.
    /// HandleCharacterChanged rolls it anew when the figure changes.
    /// </summary>
    public int numAbilitiesToSwap = 2;
    public float swapChance = 0.03f;
    public int numConsecutiveAbilitiesToForce = 5;
    public BattleController? battleController;
    public ActionMeter? actionMeter;
    public BattleCharacter? battleCharacter;
    public Character? character;
    public PortraitSwitcher? portraits;
    public List<Character> party = [];
    public ActionMeter? enemyActionMeter;
    public BattleCharacter? enemyCharacter;
    public List<Character> enemyParty = [];
    public int numEnemyAbilityUsesSinceLast;
    public float thinkCounter;
    /// <summary>
    /// Skips the indecision roll in MakeDecision. It stays set until a button is really pressed, so
    /// a forced decision that finds nothing to press is tried again at the next one.
    /// </summary>
    public bool forceDecision;
    public AbilityData? lastUsedAbility;
    public int lastUsedConsecutiveCount;
    public int numAbilitiesToSwapCount;
    // Sized for a squad's figures and abilities up front: their first entries come in the middle of the fight.
    public readonly Dictionary<AbilityData, int> consecutiveUseCounts = new(8);
    /// <summary>
    /// Keyed by figure and not cleared on a swap, so a figure that leaves and returns keeps its
    /// dodge streak.
    /// </summary>
    public readonly Dictionary<Character, int> consecutiveDodgeCounts = new(6);
    public readonly Dictionary<Character, int> consecutiveDodgeMaxCounts = new(6);
    private bool _isEnabled = true;

    // Scratch lists reused by every decision so that thinking allocates nothing.
    private readonly List<AbilityButton> _candidates = new(4);
    private readonly List<AbilityButton> _heals = new(4);
    /// <summary>
    /// The delegates are kept in fields so that OnDestroy removes the same instances that Start
    /// added; a lambda written afresh at the removal would not match.
    /// </summary>
    private readonly Action<ActionMeter, Character?, AbilityData> _onOwnAbilityUsed;
    private readonly Action<ActionMeter, Character?, AbilityData> _onEnemyAbilityUsed;
    private readonly Action _onOwnCharacterChanged;
    private readonly Action _onEnemyCharacterChanged;
    private readonly Action<DamageResult> _onIncomingDamage;
    private readonly Action<DamageResult> _onDamageReceived;
    /// <summary>
    /// The figure whose damage events are subscribed now. It is held apart from character so that
    /// unsubscribing reaches the right figure while character is being replaced.
    /// </summary>
    private Character? _listenedFigure;
    /// <summary>
    /// Set at the end of Start. Before that, OnEnable leaves touch alone and HandleCharacterChanged
    /// does not bind the sides a second time.
    /// </summary>
    private bool _started;
    private bool _isPlayerSide;

    public PlayerAI()
    {
        _onOwnAbilityUsed = (_, _, _) => numEnemyAbilityUsesSinceLast = 0;
        _onEnemyAbilityUsed = HandleEnemyAbilityUsed;
        _onOwnCharacterChanged = HandleCharacterChanged;
        _onEnemyCharacterChanged = HandleEnemyCharacterChanged;
        _onIncomingDamage = HandleIncomingDamage;
        _onDamageReceived = HandleDamageReceived;
    }

    /// <summary>While false the component makes no decisions (its buttons stay untouchable all the same).</summary>
    public bool isEnabled
    {
        get => _isEnabled;
        set => _isEnabled = value;
    }

    protected override void Awake()
    {
        actionMeter = GetComponent<ActionMeter>();
        // A full delay is loaded first, so the computer does not act on the battle's first frame.
        thinkCounter = thinkDelay;
    }

    protected override void Start()
    {
        battleController = BattleController.instance;
        // Must come before the subscriptions below, because it supplies enemyActionMeter.
        BindSides();
        if (actionMeter is not null)
        {
            actionMeter.AbilityUsed += _onOwnAbilityUsed;
            actionMeter.CharacterChanged += _onOwnCharacterChanged;
        }
        if (enemyActionMeter is not null)
        {
            enemyActionMeter.AbilityUsed += _onEnemyAbilityUsed;
            enemyActionMeter.CharacterChanged += _onEnemyCharacterChanged;
        }
        // The change events report later changes only, so both handlers are run once by hand to
        // take in the figures already on the meters.
        HandleCharacterChanged();
        HandleEnemyCharacterChanged();
        _started = true;
        SetTouch(false);
    }

    /// <summary>
    /// Reads this side and the other from the battle controller. The controller makes its parties anew when it
    /// opens the battle, which may come after this component started (the host adds one while the loading cover
    /// still holds the battle back), so a change of figure reads them again.
    /// </summary>
    private void BindSides()
    {
        if (battleController is not { } bc)
            return;
        // A meter that is not the controller's player meter counts as the enemy side; all the
        // assignments below follow from this one test.
        _isPlayerSide = ReferenceEquals(actionMeter, bc.playerActionMeter);
        portraits = _isPlayerSide ? bc.playerPortraits : bc.enemyPortraits;
        party = _isPlayerSide ? bc.playerParty : bc.enemyParty;
        enemyActionMeter = _isPlayerSide ? bc.enemyActionMeter : bc.playerActionMeter;
        enemyParty = _isPlayerSide ? bc.enemyParty : bc.playerParty;
    }

    protected override void OnEnable()
    {
        if (_started)
            SetTouch(false);
    }

    /// <summary>
    /// Gives the buttons and the portrait switcher back to touch. Setting isEnabled to false does
    /// not come through here; it only stops the decisions.
    /// </summary>
    protected override void OnDisable() => SetTouch(true);

    protected override void OnDestroy()
    {
        ListenToFigure(null);
        if (actionMeter is not null)
        {
            actionMeter.AbilityUsed -= _onOwnAbilityUsed;
            actionMeter.CharacterChanged -= _onOwnCharacterChanged;
        }
        if (enemyActionMeter is not null)
        {
            enemyActionMeter.AbilityUsed -= _onEnemyAbilityUsed;
            enemyActionMeter.CharacterChanged -= _onEnemyCharacterChanged;
        }
    }

    protected override void Update()
    {
        // While this or a later guard returns, the countdown stands still too, so no decisions
        // pile up during a cast or a pause.
        if (!_isEnabled || actionMeter is null || actionMeter.isPaused || actionMeter.isCasting)
            return;
        if (battleController is null || battleController.waiting)
            return;
        // The computer thinks in the battle's time: a decision that falls due while time stands still (the player's
        // select mode, a description, the pause) waits for time to run again.
        if (Time.TimeScale <= 0f)
            return;
        // A knocked-out figure whose replacement waits for the next ability's end: nothing to decide, no time passing.
        if (actionMeter.character?.character is { isDead: true })
            return;
        if (thinkCounter <= 0f)
        {
            MakeDecision();
            // Adds rather than assigns, which keeps the abilityDelay a press has just put in. From
            // -0.01 a press gives 1.99, and this line makes it 2.49.
            thinkCounter += thinkDelay;
        }
        else
        {
            thinkCounter -= Time.DeltaTime;
        }
    }

    public virtual void MakeDecision()
    {
        if (actionMeter is null)
            return;
        var buttons = actionMeter.GetActivatedAbilityButtons();
        // Tried before the buttons are looked at, so a swap can happen with nothing lit; it uses
        // up the whole decision.
        if (CheckForSwap())
            return;
        if (buttons.Count == 0)
        {
            // Waffles that never go by themselves on every button: only another figure can act on this meter.
            if (EveryButtonCoveredForGood() && !KeepsCurrentFigure() && GetSwapCharacter() is { } other)
                portraits!.SelectCharacter(other, false);
            return;
        }
        if (!forceDecision && EngineRandom.Value <= indecisiveChance && actionMeter.progress != 1f)
            return;

        AbilityButton? chosen = null;
        // Below the threshold a heal gets its own 25% roll. If that fails, the branch further down
        // leaves heals out, so a badly hurt party heals on at most a quarter of its decisions.
        var badlyHurt = IsPartyHurt(party, healthThreshold);
        if (badlyHurt)
        {
            _heals.Clear();
            foreach (var b in buttons)
            {
                if (b.abilityData?.type == AbilityType.Heal)
                    _heals.Add(b);
            }
            if (_heals.Count > 0 && EngineRandom.Value <= 0.25f)
                chosen = ChooseRandom(_heals);
        }

        if (chosen is null)
        {
            _candidates.Clear();
            // With light wounds, heals join the draw half of the time. One heal among four lit,
            // usable buttons is then picked about once in eight decisions; at full health heals
            // are left out.
            if (!badlyHurt && IsPartyHurt(party, 1f) && EngineRandom.Value < 0.5f)
            {
                _candidates.AddRange(buttons);
            }
            else
            {
                foreach (var b in buttons)
                {
                    if (b.abilityData?.type != AbilityType.Heal)
                        _candidates.Add(b);
                }
            }
            Prune();
            chosen = ChooseRandom(_candidates);
        }

        if (chosen is not null)
        {
            if (chosen.abilityData?.scriptName == TofuScript && OwnTofuExists())
            {
                Log.Info("Tofu Pickup already exists, so not using Tofu ability");
                // PressButton ignores null, so the decision ends here without a press or a swap,
                // and the next one follows after the plain thinkDelay.
                chosen = null;
            }
            PressButton(chosen);
            return;
        }

        // Reached when buttons are lit but none of them may be used, for example because the lit
        // ability has hit its repeat limit.
        var swapIn = KeepsCurrentFigure() ? null : GetSwapCharacter();
        if (swapIn is not null)
        {
            // A non-null result from GetSwapCharacter implies that portraits is set, which is what
            // the null-forgiving operator relies on.
            portraits!.SelectCharacter(swapIn, false);
            return;
        }

        // Goes through unlit buttons as well. One whose ability could still be chosen is worth
        // waiting for, so the repeat limits stay in force.
        foreach (var b in actionMeter.abilityButtons)
        {
            var a = b.abilityData;
            if (a is null)
                continue;
            // A button under a waffle that never goes by itself will not light for this figure: waiting for it
            // would stall this side for good.
            if ((!ReferenceEquals(a, lastUsedAbility) || !ReachedLimit(a)) && !IsCoveredForGood(b))
                return;
        }
        // No button offers anything else, so the repeat limits are lifted; otherwise this side
        // would refuse its only ability from here on.
        ResetRepeatBooks();
    }

    /// <summary>Whether this side never swaps its current figure away by its own choice.</summary>
    protected virtual bool KeepsCurrentFigure() => false;

    private static bool IsCoveredForGood(AbilityButton button) =>
        AbilityBlocker.blockedButtons.TryGetValue(button, out var waffle) && waffle.deathCounter <= 0f;

    private bool EveryButtonCoveredForGood()
    {
        // Stays false when no button carries an ability, so an empty meter does not count as
        // covered and triggers no swap.
        var any = false;
        foreach (var b in actionMeter!.abilityButtons)
        {
            if (b.abilityData is null)
                continue;
            if (!IsCoveredForGood(b))
                return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Takes abilities that would be wasted now out of the candidates: filling a nearly full meter,
    /// doubling a speed bonus or bubble already there, or dispelling nothing. The separate heal
    /// draw does not pass through here.
    /// </summary>
    private void Prune()
    {
        if (actionMeter!.progress >= 0.85f)
            DropFirst(static a => a.type == AbilityType.ActionMeter && a.actionMeterEffect == ActionMeterEffect.Fill);
        if (CarriesSpeedBonus(actionMeter))
            DropFirst(static a => a.type == AbilityType.StatusEffect && a.statusEffect == StatusEffectName.ActionMeterSpeedModifier && a.bonus > 0);
        if (actionMeter.GetStatusEffect<ProtectionBubble>() is not null)
            DropFirst(static a => a.type == AbilityType.StatusEffect && a.statusEffect == StatusEffectName.ProtectionBubble);
        if (!SomethingToDispel())
            DropFirst(static a => a.scriptName == NuhuhScript);
    }

    /// <summary>
    /// Stops after one removal, which also keeps the index valid. If two buttons match, the second
    /// stays a candidate.
    /// </summary>
    private void DropFirst(Func<AbilityData, bool> match)
    {
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i].abilityData is { } a && match(a))
            {
                _candidates.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>
    /// Counts buffs on the opponent's figure or meter and debuffs on this side's own. A debuff on
    /// the opponent alone is no reason to dispel.
    /// </summary>
    private bool SomethingToDispel()
    {
        var enemyFigure = enemyCharacter?.character;
        if (enemyFigure is not null && enemyFigure.HasStatusEffect(StatusEffectType.Buff))
            return true;
        if (enemyActionMeter is not null && enemyActionMeter.HasStatusEffect(StatusEffectType.Buff))
            return true;
        if (character is not null && character.HasStatusEffect(StatusEffectType.Debuff))
            return true;
        return actionMeter is not null && actionMeter.HasStatusEffect(StatusEffectType.Debuff);
    }

    private static bool CarriesSpeedBonus(ActionMeter meter)
    {
        foreach (var e in meter.statusEffects)
        {
            if (e is ActionMeterSpeedModifier { isBonus: true })
                return true;
        }
        return false;
    }

    /// <summary>Whether a tofu of this side still lies on the field (the opponent's tofu when playing the opponent).</summary>
    private bool OwnTofuExists()
    {
        if (!BattleObjectManager.exists)
            return false;
        foreach (var o in BattleObjectManager.instance.battleObjects)
        {
            if (o.GetComponent<TofuPickup>() is { } t && t.isPlayerTofu == _isPlayerSide)
                return true;
        }
        return false;
    }

    /// <summary>Tries the buttons in random order, dropping each one tried; the first that may be used wins.</summary>
    private AbilityButton? ChooseRandom(List<AbilityButton> list)
    {
        // The list is used up as it goes, so callers must refill it before each draw. Null means
        // that no entry passed CanUseAbility.
        while (list.Count > 0)
        {
            var i = EngineRandom.Range(0, list.Count);
            var b = list[i];
            list.RemoveAt(i);
            if (CanUseAbility(b.abilityData))
                return b;
        }
        return null;
    }

    public bool CanUseAbility(AbilityData? ability)
    {
        if (ability is null)
            return false;
        // Compares types, not abilities: a different transformation straight after a
        // transformation is refused too, at any level.
        if (lastUsedAbility is not null && lastUsedAbility.type == AbilityType.Transformation && ability.type == AbilityType.Transformation)
            return false;
        // Repeat limits bind only above level 2 and only for the ability used last. With no figure
        // the level counts as 0, so they do not apply.
        if ((character?.level ?? 0) <= 2 || !ReferenceEquals(ability, lastUsedAbility))
            return true;
        return !ReachedLimit(ability);
    }

    /// <summary>
    /// The first press of a run leaves the count alone and each repeat adds one. From 0 with a
    /// limit of 3, four presses in a row give 0, 1, 2, 3, and the fifth is refused.
    /// </summary>
    private bool ReachedLimit(AbilityData ability)
    {
        var typeLimit = abilityUseLimits.TryGetValue(ability.type, out var t) ? t : defaultAbilityUseLimit;
        var scriptLimit = ability.scriptName is { } s && scriptUseLimits.TryGetValue(s, out var l) ? l : defaultAbilityUseLimit;
        var count = consecutiveUseCounts.GetValueOrDefault(ability);
        return count >= typeLimit || count >= scriptLimit;
    }

    public void PressButton(AbilityButton? button)
    {
        // An unlit button costs nothing: no delay is added, no use is recorded and forceDecision
        // stays set.
        if (button is null || !button.isActivated)
            return;
        // Read before the press, so the books below concern the ability that was on the button
        // even if pressing changes it.
        var ability = button.abilityData;
        button.Press();
        forceDecision = false;
        if (ability is not null)
        {
            if (ReferenceEquals(ability, lastUsedAbility))
            {
                lastUsedConsecutiveCount++;
                consecutiveUseCounts[ability] = consecutiveUseCounts.GetValueOrDefault(ability) + 1;
            }
            else
            {
                lastUsedAbility = ability;
                lastUsedConsecutiveCount = 1;
                if (character is not null)
                {
                    // Using a different ability lowers the other counts by one instead of clearing
                    // them. An ability at 3 drops to 2, so after returning to it a single repeat
                    // reaches the limit again.
                    foreach (var other in character.abilities)
                    {
                        if (!ReferenceEquals(other, ability) && consecutiveUseCounts.TryGetValue(other, out var c) && c > 0)
                            consecutiveUseCounts[other] = c - 1;
                    }
                }
            }
        }
        thinkCounter += abilityDelay;
        numAbilitiesToSwapCount++;
    }

    public virtual bool CheckForSwap()
    {
        // The press count restarts when the figure changes, so a newcomer is not swapped out at
        // once by this path.
        if (portraits is null || !portraits.isEnabled || numAbilitiesToSwapCount < numAbilitiesToSwap)
            return false;
        if (EngineRandom.Value <= swapChance && GetSwapCharacter() is { } swapIn)
        {
            portraits.SelectCharacter(swapIn, false);
            return true;
        }
        return false;
    }

    public Character? GetSwapCharacter()
    {
        if (portraits is null || !portraits.isEnabled || party.Count <= 1)
            return null;
        var current = battleCharacter?.character;
        var count = 0;
        foreach (var m in party)
        {
            if (IsSwapCandidate(m, current))
                count++;
        }
        if (count == 0)
            return null;
        // The first pass counts the candidates and the second walks to the picked one, giving
        // equal chances without building a list. With pick 1, the first candidate lowers it to 0
        // and the second is returned.
        var pick = EngineRandom.Range(0, count);
        foreach (var m in party)
        {
            if (IsSwapCandidate(m, current) && pick-- == 0)
                return m;
        }
        return null;
    }

    private static bool IsSwapCandidate(Character m, Character? current) =>
        !ReferenceEquals(m, current) && !m.isDead && !m.isKnockedOut;

    /// <summary>
    /// The comparison is strict and covers living figures only. A threshold of 1 therefore asks
    /// whether anyone is below full health, and an empty party is not hurt.
    /// </summary>
    public static bool IsPartyHurt(List<Character> party, float threshold)
    {
        foreach (var m in party)
        {
            if (m.isAlive && m.hitPointsRatio < threshold)
                return true;
        }
        return false;
    }

    private void HandleEnemyAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability)
    {
        numEnemyAbilityUsesSinceLast++;
        // The count returns to zero when this side's own meter reports an ability, so five
        // opposing uses in between force a decision by default.
        if (numEnemyAbilityUsesSinceLast >= numConsecutiveAbilitiesToForce)
            forceDecision = true;
    }

    private void HandleEnemyCharacterChanged() => enemyCharacter = enemyActionMeter?.character;

    private void HandleCharacterChanged()
    {
        if (_started)
            BindSides();
        var now = actionMeter?.character?.character;
        if (character is not null)
        {
            ListenToFigure(null);
            // A change event that names the same figure keeps the last ability and the swap
            // counters; only the use counts are rebuilt below.
            if (!ReferenceEquals(now, character))
            {
                lastUsedAbility = null;
                lastUsedConsecutiveCount = 0;
                numAbilitiesToSwapCount = 0;
                // The upper bound is exclusive, as the list index drawn in ChooseRandom also
                // requires, so this yields 2 or 3.
                numAbilitiesToSwap = EngineRandom.Range(2, 4);
                consecutiveUseCounts.Clear();
            }
        }
        battleCharacter = actionMeter?.character;
        character = battleCharacter?.character;
        if (character is null)
            return;
        ListenToFigure(character);
        // Rolled as 1 or 2 when a figure first appears. A returning figure keeps its cap along
        // with its streak.
        if (!consecutiveDodgeMaxCounts.ContainsKey(character))
            consecutiveDodgeMaxCounts[character] = EngineRandom.Range(1, 3);
        consecutiveUseCounts.Clear();
        foreach (var a in character.abilities)
            consecutiveUseCounts[a] = 0;
    }

    /// <summary>
    /// Drops the earlier figure before taking the new one, so at most one is subscribed and passing
    /// the same figure again does not double its handlers. Null just stops listening.
    /// </summary>
    private void ListenToFigure(Character? figure)
    {
        if (_listenedFigure is not null)
        {
            _listenedFigure.IncomingDamage -= _onIncomingDamage;
            _listenedFigure.DamageReceived -= _onDamageReceived;
        }
        _listenedFigure = figure;
        if (figure is not null)
        {
            figure.IncomingDamage += _onIncomingDamage;
            figure.DamageReceived += _onDamageReceived;
        }
    }

    private void HandleIncomingDamage(DamageResult hit)
    {
        if (character is null)
            return;
        // Once the streak reaches the cap, the dodge is cancelled. With a cap of 2, two dodges
        // stand and the third hit lands, after which HandleDamageReceived clears the streak and
        // rolls a new cap.
        if (consecutiveDodgeCounts.GetValueOrDefault(character) >= consecutiveDodgeMaxCounts.GetValueOrDefault(character, 1))
            hit.isDodged = false;
    }

    private void HandleDamageReceived(DamageResult hit)
    {
        if (character is null)
            return;
        if (hit.isDodged)
        {
            consecutiveDodgeCounts[character] = consecutiveDodgeCounts.GetValueOrDefault(character) + 1;
        }
        else
        {
            consecutiveDodgeCounts[character] = 0;
            consecutiveDodgeMaxCounts[character] = EngineRandom.Range(1, 3);
        }
    }

    private void ResetRepeatBooks()
    {
        // With no last ability, neither the repeat limit nor the rule against two transformations
        // in a row blocks the next choice.
        lastUsedAbility = null;
        lastUsedConsecutiveCount = 0;
        foreach (var a in character?.abilities ?? [])
        {
            if (consecutiveUseCounts.ContainsKey(a))
                consecutiveUseCounts[a] = 0;
        }
    }

    private void SetTouch(bool on)
    {
        // Blocks touch only; the computer's own choices go through Press and SelectCharacter
        // directly.
        actionMeter?.EnableAllButtons(on);
        if (portraits?.boxCollider2D is { } c)
            c.Enabled = on;
    }
}

/// <summary>
/// The villain's side: swaps as soon as it may, never swaps away from its "Dezezu Dov" figures, and brings the
/// whole team down when the villain himself falls.
/// </summary>
public sealed class PlayerAI_Shroudrick : PlayerAI
{
    public const string ShroudrickName = "The Shroudrick";

    public Character? shroudrick;
    private readonly Action _onShroudrickDeath;

    public PlayerAI_Shroudrick() => _onShroudrickDeath = HandleShroudrickDeath;

    protected override void Awake()
    {
        base.Awake();
        // Makes the roll in CheckForSwap succeed whenever another figure is available, so the
        // number of presses alone sets the pace of swaps.
        swapChance = 1f;
    }

    protected override void Start()
    {
        // Must run first, since it fills the party searched below. If nobody bears the name,
        // shroudrick stays null and no death handler is attached.
        base.Start();
        foreach (var m in party)
        {
            if (m.characterDefinition.characterName == ShroudrickName)
            {
                shroudrick = m;
                break;
            }
        }
        if (shroudrick is not null)
            shroudrick.Death += _onShroudrickDeath;
    }

    protected override void OnDestroy()
    {
        if (shroudrick is not null)
            shroudrick.Death -= _onShroudrickDeath;
        base.OnDestroy();
    }

    public override bool CheckForSwap()
    {
        // Covers the random swap; MakeDecision asks KeepsCurrentFigure itself before its two other
        // swaps.
        if (KeepsCurrentFigure())
            return false;
        return base.CheckForSwap();
    }

    protected override bool KeepsCurrentFigure() => character?.characterDefinition.characterName == BattleController.DezezuDov;

    private void HandleShroudrickDeath()
    {
        if (shroudrick is null)
            return;
        // Unsubscribed before any damage is dealt, so the collapse runs once even if the death is
        // announced again.
        shroudrick.Death -= _onShroudrickDeath;
        var villain = shroudrick;
        foreach (var m in party)
        {
            // Each teammate with hit points left takes damage equal to exactly that amount; the
            // villain and those already at zero are passed over.
            if (!ReferenceEquals(m, villain) && m.hitPoints > 0)
                m.DoDamage(new DamageResult(m.hitPoints, ImpactType.None, true));
        }
    }
}
