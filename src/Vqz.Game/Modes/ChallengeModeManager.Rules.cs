/*
 * Puts the challenge rules into effect during a battle. A Start method arms a rule by starting a
 * routine, by subscribing to meter or battle events, or by both. Most routines re-read
 * currentModeValues at the top of a round and end when it is null, and they act only while Running
 * yields a battle; the class rule's update loop is instead stopped when the battle ends. Handlers
 * either act at once or leave a flag or timer for a routine to pick up. The action meters must be
 * set before a rule subscribes to them, since a missing meter is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// The rules' starts, routines and handlers. Every rule works from outside the battle: effects on the meters and
// figures, tofu drops, props, hits and the portrait switchers.
public sealed partial class ChallengeModeManager
{
    /// <summary>
    /// Resource paths looked up at the moment of use. A missing drone still leaves the teeth effect
    /// added, a missing potato template logs a warning, and a missing explosion template just
    /// leaves the explosion out.
    /// </summary>
    public const string TeethPath = "Prefabs/FX/GrinwaldTeeth";
    public const string HotPotatoPath = "Prefabs/GUI/HotPotato";
    public const string HotPotatoExplosionPath = "Prefabs/GUI/HotPotatoExplosion";
    public const string BoomSound = "Audio/SFX/sfx_boom";

    /// <summary>How long skill chill freezes a used ability when no value block is drawn.</summary>
    public const float DefaultSkillChillCooldown = 3f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<ChallengeModeType, string>? RuleActed;
        internal ChallengeModeManager? _instance;
        internal bool useTestMode;
        internal ChallengeModeType testMode = ChallengeModeType.ChatteringTeeth;
        internal ChallengeModeDefinition? modeDefinition;
        internal ChallengeModeValues? currentModeValues;
        internal bool isChallengeModeActive;
        internal bool challengeWon;
        internal bool challengeModeDirty;
        internal bool challengeModeHard;
    }

    /// <summary>
    /// Looked up through the current world on each access, so the active mode, its values and the
    /// RuleActed listeners belong to one world and are not shared between worlds.
    /// </summary>
    private static WorldState S => GameWorld.Current.challengeModeManager;

    /// <summary>Raised with the rule and a short line for each thing a rule does in the battle (drops, drones, hits, swaps).</summary>
    public static event Action<ChallengeModeType, string>? RuleActed { add => S.RuleActed += value; remove => S.RuleActed -= value; }

    /// <summary>
    /// Null means the side has no waffle on record, which is what lets the once-a-second routine
    /// try to place one.
    /// </summary>
    public AbilityBlocker? playerWaffle;
    public AbilityBlocker? enemyWaffle;
    public StatusEffect? playerDanceEffect;
    public StatusEffect? enemyDanceEffect;
    /// <summary>
    /// Set when the side uses an ability under FigFlipper and cleared by the routine when it flips.
    /// Being a flag, several abilities used before that moment still cause a single flip.
    /// </summary>
    public bool playerSwapDirty;
    public bool enemySwapDirty;
    public CharacterStatBuff? keepItClassyBuff;
    public float reapplyDelay = 1f;
    /// <summary>
    /// Seconds until the class buff is given again after something else removed it. Zero or less
    /// means nothing is pending; it counts down only while the battle is not waiting.
    /// </summary>
    public float keepItClassyBuffTimer;
    /// <summary>
    /// Seconds left of the portrait lock. Above zero means the lock is on, and
    /// HandleCharacterChanged_KeepItClassy relies on that to end an old lock before starting a new
    /// one.
    /// </summary>
    public float keepItClassySwitchTimer;
    /// <summary>
    /// When on, the portrait lock keeps counting down during the battle's waits as well; the buff
    /// timer is not affected.
    /// </summary>
    public bool updateSwitchTimerWhenWaiting;
    public SceneObject? hotPotato;
    /// <summary>
    /// Progress through one blink, from 0 to 1, advanced by frame time multiplied by blinkSpeed. It
    /// is therefore a share of a blink and not a number of seconds.
    /// </summary>
    public float blinkTimer;
    public float blinkSpeed;
    public float startSpeed = 1f;
    public float totalSpeedIncrease = 3.5f;
    public float timeElapsed;
    public float maxTimeElapsed = 20f;
    /// <summary>
    /// Seconds left on the fuse. Explode draws the next value and copies it to maxTimeElapsed, so
    /// the two must start out equal for the blinking to peak just as the fuse runs out.
    /// </summary>
    public float currentPotatoTimer = 20f;
    /// <summary>
    /// On from the moment the potato appears, or is passed, until its flight ends. The fuse does
    /// not burn while this is set.
    /// </summary>
    public bool potatoMoving;

    private Sprite? _potatoSprite;
    /// <summary>
    /// Kept so that HandleBattleEnded can stop the routine, whose loop has no end of its own.
    /// </summary>
    private Routine? _keepItClassyUpdate;

    // Kept so the routines wait without a new object each round while the period stays the same.
    private WaitForSeconds? _roundWait;
    /// <summary>
    /// Shared by both waffle routines, which works because they use the same period; with two
    /// different periods each call would replace the other's object.
    /// </summary>
    private WaitForSeconds? _waffleWait;

    /// <summary>
    /// Delegates bound to this instance, made on first use and then reused, so subscribing,
    /// unsubscribing and tween callbacks need no new object. They stay null until HotPotatoRoutine
    /// or HandleBattleStarted fills them.
    /// </summary>
    [NotCopied] private Action? _onPotatoArrived;
    [NotCopied] private Action? _onPotatoShown;
    [NotCopied] private Action<StatusEffect>? _onClassyBuffRemoved;
    [NotCopied] private Action? _onCharacterChanged;
    [NotCopied] private Action? _onBattleEnded;
    [NotCopied] private Action? _onPlayerPortraitsEnabled;
    [NotCopied] private Action? _onEnemyPortraitsEnabled;

    /// <summary>
    /// Null when there is no battle or it is not running. A battle that is merely waiting still
    /// counts as running, so rules that must hold still during a wait test waiting themselves.
    /// </summary>
    private static BattleController? Running => BattleController.instance is { isBattleRunning: true } bc ? bc : null;

    /// <summary>
    /// Callers test S.RuleActed for null first, so that the text of the line is not built when
    /// nobody listens.
    /// </summary>
    private static void Report(ChallengeModeType type, string line) => S.RuleActed?.Invoke(type, line);

    /// <summary>
    /// The exact float comparison is enough, since the same stored value comes in again each round.
    /// A changed period gets a new wait object, which also replaces the kept one.
    /// </summary>
    private static WaitForSeconds Seconds(ref WaitForSeconds? kept, float seconds)
    {
        if (kept is null || kept.Seconds != seconds)
            kept = new WaitForSeconds(seconds);
        return kept;
    }

    /// <summary>
    /// Fetches the meters from the battle first, because both the handlers and the waffle routines
    /// read these fields.
    /// </summary>
    private void StartWaffles()
    {
        playerActionMeter = battleController?.playerActionMeter;
        enemyActionMeter = battleController?.enemyActionMeter;
        AttachAbilityHandlers();
        StartRoutine(PlayerWaffles());
        StartRoutine(EnemyWaffles());
    }

    private void StartDanceParty() => StartRoutine(DanceParty());

    /// <summary>
    /// Uses its own handler, as this rule acts the same way for either side; the handler learns the
    /// side from the meter it is given.
    /// </summary>
    private void StartSkillChill()
    {
        if (playerActionMeter is not null)
            playerActionMeter.AbilityUsed += HandleAbilityUsedSkillChill;
        if (enemyActionMeter is not null)
            enemyActionMeter.AbilityUsed += HandleAbilityUsedSkillChill;
    }

    /// <summary>
    /// The handlers only mark a side as due for a flip. The routine does the flip later, because at
    /// the moment an ability is used its cast may still be going on.
    /// </summary>
    private void StartFigFlipper()
    {
        AttachAbilityHandlers();
        StartRoutine(FigFlipper());
    }

    /// <summary>
    /// Nothing happens until the battle starts, since the class comparison needs both active
    /// figures.
    /// </summary>
    private void StartKeepItClassy()
    {
        if (battleController is not null)
            battleController.BattleStarted += HandleBattleStarted;
    }

    private void StartBossFight() => StartRoutine(BossFightRoutine());

    private void StartHotPotato() => StartRoutine(HotPotatoRoutine());

    /// <summary>
    /// The same pair of handlers serves Waffles and FigFlipper; they choose what to do by modeType.
    /// </summary>
    private void AttachAbilityHandlers()
    {
        if (enemyActionMeter is not null)
            enemyActionMeter.AbilityUsed += HandleEnemyAbilityUsed;
        if (playerActionMeter is not null)
            playerActionMeter.AbilityUsed += HandlePlayerAbilityUsed;
    }

    /// <summary>
    /// Removing a handler that was not attached does nothing, so this may also run for a rule that
    /// never called AttachAbilityHandlers.
    /// </summary>
    private void DetachAbilityHandlers()
    {
        if (Alive(enemyActionMeter) is { } enemy)
            enemy.AbilityUsed -= HandleEnemyAbilityUsed;
        if (Alive(playerActionMeter) is { } player)
            player.AbilityUsed -= HandlePlayerAbilityUsed;
    }

    // Shared operations.

    /// <summary>The body's centre seen through the side's battle camera, carried into the interface camera at the projected depth.</summary>
    public Vector3 GetCenterPosition(BattleCharacter battleCharacter, BattleCamera? casterCamera)
    {
        // Falls back from the body's centre to its top and then to its own transform, so there is
        // a position for every body.
        var anchor = battleCharacter.center ?? battleCharacter.top ?? battleCharacter.Transform;
        var gui = BattleController.instance?.guiCamera;
        // Without both cameras the position cannot be converted, and the plain world position is
        // returned instead.
        if (gui is null || casterCamera?.camera is not { } cam)
            return anchor.Position;
        return gui.ScreenToWorldPoint(cam.WorldToScreenPoint(anchor.Position));
    }

    public Character? GetPlayerSwapCharacter() =>
        BattleController.instance is { } bc ? PickSwap(bc.playerParty, bc.playerCharacter?.character) : null;

    public Character? GetEnemySwapCharacter() =>
        BattleController.instance is { } bc ? PickSwap(bc.enemyParty, bc.enemyCharacter?.character) : null;

    // Counted and picked in two passes, so a swap costs no list.
    private static Character? PickSwap(List<Character> party, Character? active)
    {
        if (party.Count <= 1)
            return null;
        // First pass: counts the eligible figures, so the draw below gives each of them the same
        // chance.
        var count = 0;
        foreach (var f in party)
        {
            if (CanSwapIn(f, active))
                count++;
        }
        if (count == 0)
            return null;
        // The draw is a rank among the eligible figures. With a count of 3 and a pick of 1, the
        // first eligible figure only lowers the pick to 0 and the second is returned. CanSwapIn
        // must stay on the left of the test, otherwise figures that cannot swap in would use up
        // the pick.
        var pick = EngineRandom.Range(0, count);
        foreach (var f in party)
        {
            if (CanSwapIn(f, active) && pick-- == 0)
                return f;
        }
        return null;
    }

    /// <summary>
    /// Compared by reference, so another figure of the same kind may still come in. With no active
    /// figure, nobody is ruled out on that ground.
    /// </summary>
    private static bool CanSwapIn(Character f, Character? active) => !ReferenceEquals(f, active) && !f.isDead && !f.isKnockedOut;

    /// <summary>The figure whose class beats the other's; none when neither beats the other.</summary>
    public static Character? GetStrongerCharacter(Character? character1, Character? character2)
    {
        if (character1 is null || character2 is null)
            return null;
        // The table gives one beaten class for a class; a class without an entry beats none. Two
        // figures of the same class normally end up with no stronger one, which means no class
        // buff.
        if (AbilityScript.classStrengths.TryGetValue(character1.characterClass, out var beats1) && beats1 == character2.characterClass)
            return character1;
        if (AbilityScript.classStrengths.TryGetValue(character2.characterClass, out var beats2) && beats2 == character1.characterClass)
            return character2;
        return null;
    }

    /// <summary>
    /// Also matches effects derived from T. A missing meter carries nothing, so CanDance treats a
    /// missing opponent as unprotected.
    /// </summary>
    private static bool Carries<T>(ActionMeter? meter) where T : StatusEffect
    {
        if (meter is null)
            return false;
        foreach (var e in meter.statusEffects)
        {
            if (e is T)
                return true;
        }
        return false;
    }

    // Chattering teeth.

    private IEnumerator ChatteringTeethRoutine()
    {
        yield return null;
        // The values are read again each round, so new ones apply from the next round. Clearing
        // them ends the loop only after the wait in progress has run out.
        while (currentModeValues is { } v)
        {
            if (Running is { playerCharacter: { } player, enemyCharacter: { } enemy } bc)
            {
                // Each body's teeth go on the other side's meter: the drone appears at the player
                // but bites the opponent, and the other way round.
                AttachTeeth(player, bc.enemyActionMeter, v);
                AttachTeeth(enemy, bc.playerActionMeter, v);
            }
            yield return Seconds(ref _roundWait, v.timer);
        }
    }

    private static void AttachTeeth(BattleCharacter body, ActionMeter? target, ChallengeModeValues v)
    {
        if (target is null)
            return;
        var at = (body.model ?? body.Transform).Position;
        var teeth = ObjectPool.GetObjectFromResource<Drone>(TeethPath, at, true);
        // Pooled drones may still have the scale of their last use, so it is set each time, taking
        // over any mirroring of the body.
        if (teeth is not null)
            teeth.Transform.LocalScale = body.Transform.LocalScale;
        // The effect is added even when the pool gave no drone. By the rule's values, intValue1 is
        // the damage of a bite and floatValue2 the seconds between bites.
        StatusEffectManager.instance.AddActionMeterStatusEffect(target, new AttackDrone(teeth, target, null, v.floatValue1, v.intValue1, v.floatValue2));
        if (S.RuleActed is not null)
            Report(ChallengeModeType.ChatteringTeeth, $"teeth on the {Side(target)} meter");
    }

    private static string Side(ActionMeter meter) => meter.isEnemyMeter ? "opponent's" : "player's";

    // Crazy tofu and the boss.

    private IEnumerator CrazyTofuRoutine()
    {
        yield return null;
        while (currentModeValues is { } v)
        {
            // A round that falls into a wait is skipped and not made up for; the next chance comes
            // after another full timer. The boss's routine has no such test and drops during waits
            // too.
            if (Running is { waiting: false } bc)
            {
                if (bc.playerCharacter is { } player)
                    DropTofu(ChallengeModeType.CrazyTofu, GetCenterPosition(player, bc.playerBattleCamera), true, 1);
                if (bc.enemyCharacter is { } enemy)
                    DropTofu(ChallengeModeType.CrazyTofu, GetCenterPosition(enemy, bc.enemyBattleCamera), false, -1);
            }
            yield return Seconds(ref _roundWait, v.timer);
        }
    }

    private IEnumerator BossFightRoutine()
    {
        yield return null;
        while (currentModeValues is { } v)
        {
            if (Running is { enemyCharacter: { } boss } bc)
                DropTofu(ChallengeModeType.BossFight, GetCenterPosition(boss, bc.enemyBattleCamera), false, 1);
            // This rule's period is floatValue1, unlike the teeth and the crazy tofu, which wait
            // on timer.
            yield return Seconds(ref _roundWait, v.floatValue1);
        }
    }

    private static void DropTofu(ChallengeModeType type, Vector3 at, bool isPlayerTofu, int direction)
    {
        BattleObjectManager.instance.SpawnTofuAt(at, isPlayerTofu, direction);
        if (S.RuleActed is not null)
            Report(type, isPlayerTofu ? "tofu for the player" : "tofu for the opponent");
    }

    // Waffles.

    private IEnumerator PlayerWaffles()
    {
        yield return null;
        while (currentModeValues is not null)
        {
            // Checked once a second, so a side that was protected when its waffle was due gets one
            // within about a second of losing the protection.
            if (Running is { } && playerWaffle is null)
                playerWaffle = PlaceWaffle(playerActionMeter);
            yield return Seconds(ref _waffleWait, 1f);
        }
    }

    private IEnumerator EnemyWaffles()
    {
        yield return null;
        while (currentModeValues is not null)
        {
            if (Running is { } && enemyWaffle is null)
                enemyWaffle = PlaceWaffle(enemyActionMeter);
            yield return Seconds(ref _waffleWait, 1f);
        }
    }

    /// <summary>A waffle without a time limit on the meter; none on a protected side.</summary>
    private static AbilityBlocker? PlaceWaffle(ActionMeter? meter)
    {
        // The null goes back into the side's waffle field, and so the routine tries again at its
        // next check.
        if (meter is null || Carries<Immunity>(meter))
            return null;
        var waffle = new AbilityBlocker(meter, -1f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, waffle);
        if (S.RuleActed is not null)
            Report(ChallengeModeType.Waffles, $"waffle on the {Side(meter)} meter");
        return waffle;
    }

    /// <summary>The side's waffle moves to a fresh button after each ability; a side that cannot take one is left without.</summary>
    private AbilityBlocker? MoveWaffle(AbilityBlocker? waffle, ActionMeter meter)
    {
        // The old waffle goes first, so the side does not carry two at the same time. After the
        // battle has stopped it is taken off without a replacement.
        waffle?.Remove();
        if (BattleController.instance is { isBattleRunning: false })
            return null;
        return PlaceWaffle(meter);
    }

    private void HandlePlayerAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability)
    {
        if (modeType == ChallengeModeType.Waffles)
            playerWaffle = MoveWaffle(playerWaffle, meter);
        else if (modeType == ChallengeModeType.FigFlipper)
            playerSwapDirty = true;
    }

    private void HandleEnemyAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability)
    {
        if (modeType == ChallengeModeType.Waffles)
            enemyWaffle = MoveWaffle(enemyWaffle, meter);
        else if (modeType == ChallengeModeType.FigFlipper)
            enemySwapDirty = true;
    }

    // Dance party.

    private IEnumerator DanceParty()
    {
        yield return WaitForEndOfFrame.Instance;
        // Subscribed before the first dance is given, so the rule hears of its own dance too;
        // RemoveOtherSpeedUp tells it apart by reference.
        if (playerActionMeter is not null)
            playerActionMeter.StatusEffectAdded += HandlePlayerStatusEffectAdded_DanceParty;
        if (enemyActionMeter is not null)
            enemyActionMeter.StatusEffectAdded += HandleEnemyStatusEffectAdded_DanceParty;
        while (currentModeValues is { } v)
        {
            if (Running is { waiting: false })
            {
                // Checked every frame, so a dance that was removed returns as soon as the side may
                // dance again and the battle is not waiting.
                if (playerDanceEffect is null && CanDance(playerActionMeter, enemyActionMeter))
                    playerDanceEffect = Dance(playerActionMeter!, v.intValue1, HandlePlayerDanceEffectRemoved);
                if (enemyDanceEffect is null && CanDance(enemyActionMeter, playerActionMeter))
                    enemyDanceEffect = Dance(enemyActionMeter!, v.intValue1, HandleEnemyDanceEffectRemoved);
            }
            yield return null;
        }
    }

    /// <summary>A cursed or buff-blocked side does not dance, nor one whose opponent is protected.</summary>
    private static bool CanDance(ActionMeter? own, ActionMeter? other)
    {
        if (own is null)
            return false;
        foreach (var e in own.statusEffects)
        {
            // Only a speed modifier of the debuff kind counts here; a speed buff does not keep the
            // side from dancing.
            if (e is ActionMeterSpeedModifier { type: StatusEffectType.Debuff } or HealBuffBlocker)
                return false;
        }
        return !Carries<Immunity>(other);
    }

    private ActionMeterSpeedModifier Dance(ActionMeter meter, int bonus, Action<StatusEffect> onRemoved)
    {
        var dance = new ActionMeterSpeedModifier(meter, bonus, -1f);
        // Kept before it is attached, so the added notice knows it as the dance.
        if (ReferenceEquals(meter, playerActionMeter))
            playerDanceEffect = dance;
        else
            enemyDanceEffect = dance;
        dance.Removed += onRemoved;
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, dance);
        if (S.RuleActed is not null)
            Report(ChallengeModeType.DanceParty, $"dance on the {Side(meter)} meter");
        return dance;
    }

    private void HandlePlayerStatusEffectAdded_DanceParty(StatusEffect effect) => RemoveOtherSpeedUp(effect, playerDanceEffect);

    private void HandleEnemyStatusEffectAdded_DanceParty(StatusEffect effect) => RemoveOtherSpeedUp(effect, enemyDanceEffect);

    private static void RemoveOtherSpeedUp(StatusEffect effect, StatusEffect? dance)
    {
        // Lets the rule's own dance, speed debuffs and unrelated effects through. What remains is
        // a speed-up from elsewhere, which is removed so that it does not add to the dance.
        if (ReferenceEquals(effect, dance) || effect is not ActionMeterSpeedModifier { type: StatusEffectType.Buff })
            return;
        effect.Remove();
        if (S.RuleActed is not null)
            Report(ChallengeModeType.DanceParty, "another speed-up taken off");
    }

    private void HandlePlayerDanceEffectRemoved(StatusEffect effect)
    {
        effect.Removed -= HandlePlayerDanceEffectRemoved;
        // Clears the field only for the dance it holds, so a late notice from an earlier dance
        // cannot drop the current one. The null is what allows DanceParty to give a new dance.
        if (ReferenceEquals(effect, playerDanceEffect))
            playerDanceEffect = null;
    }

    private void HandleEnemyDanceEffectRemoved(StatusEffect effect)
    {
        effect.Removed -= HandleEnemyDanceEffectRemoved;
        if (ReferenceEquals(effect, enemyDanceEffect))
            enemyDanceEffect = null;
    }

    // Skill chill.

    private void HandleAbilityUsedSkillChill(ActionMeter meter, Character? figure, AbilityData ability)
    {
        // Without a figure there is nobody to attach the freeze to, and a protected side keeps its
        // abilities free.
        if (figure is null || Carries<Immunity>(meter))
            return;
        var cooldown = currentModeValues?.floatValue1 ?? DefaultSkillChillCooldown;
        StatusEffectManager.instance.AddCharacterStatusEffect(figure, new CharacterAbilityBlocker(figure, meter, ability, cooldown));
        if (S.RuleActed is not null)
            Report(ChallengeModeType.SkillChill, string.Create(CultureInfo.InvariantCulture, $"{ability.abilityName} frozen for {cooldown} s"));
    }

    // Fig flipper.

    private IEnumerator FigFlipper()
    {
        yield return WaitForEndOfFrame.Instance;
        while (currentModeValues is not null)
        {
            if (Running is { } bc)
            {
                // Switched off again every frame, so manual swapping stays blocked even if other
                // code turns the portraits back on in between.
                if (bc.playerPortraits is { } pp)
                    pp.isEnabled = false;
                if (bc.enemyPortraits is { } ep)
                    ep.isEnabled = false;
                // The flip waits until the battle is not waiting and the side has finished
                // casting; until then the flag stays set and is checked each frame.
                if (playerSwapDirty && !bc.waiting && bc.playerActionMeter is { isCasting: false })
                {
                    // Cleared before the flip, so a side with nobody to swap in loses this flip
                    // and does not retry every frame.
                    playerSwapDirty = false;
                    Flip(bc.playerPortraits, GetPlayerSwapCharacter());
                }
                if (enemySwapDirty && !bc.waiting && bc.enemyActionMeter is { isCasting: false })
                {
                    enemySwapDirty = false;
                    Flip(bc.enemyPortraits, GetEnemySwapCharacter());
                }
            }
            yield return null;
        }
    }

    private static void Flip(PortraitSwitcher? switcher, Character? next)
    {
        if (switcher is null || next is null)
            return;
        switcher.SelectCharacter(next, false);
        if (S.RuleActed is not null)
            Report(ChallengeModeType.FigFlipper, $"flips in {next.characterDefinition.characterName}");
    }

    // Hot potato.

    private IEnumerator HotPotatoRoutine()
    {
        _onPotatoShown ??= PotatoShown;
        _onPotatoArrived ??= PotatoArrived;
        yield return null;
        while (currentModeValues is { } v)
        {
            if (Running is { } bc && GUICamera.instance is { } gui)
                PotatoRound(bc, gui, v);
            yield return null;
        }
    }

    /// <summary>
    /// Runs once a frame, and the order counts: the potato blinks even during a wait, while
    /// appearing, burning and being passed come after the waiting test and stand still.
    /// </summary>
    private void PotatoRound(BattleController bc, GUICamera gui, ChallengeModeValues v)
    {
        if (hotPotato is { IsDestroyed: false } && _potatoSprite is { } sprite)
        {
            // The speed rises evenly with the burnt share of the fuse. With the defaults, 10 of 20
            // s gives 1 + 3.5 * 0.5 = 2.75 blinks a second, and the end of the fuse gives 4.5.
            blinkSpeed = startSpeed + (totalSpeedIncrease * (timeElapsed / maxTimeElapsed));
            blinkTimer += Time.DeltaTime * blinkSpeed;
            // Red lasts for the first 0.16 of a blink, so the flash shortens as the blinking
            // speeds up: 0.16 s at speed 1, about 0.04 s at 4.5.
            if (sprite.Color == Color.Red && blinkTimer > 0.16f)
                sprite.Color = Color.White;
            if (blinkTimer >= 1f)
            {
                blinkTimer = 0f;
                if (sprite.Color == Color.White)
                    sprite.Color = Color.Red;
            }
        }
        if (bc.waiting)
            return;
        // Covers both the first potato and the one after an explosion, since Explode leaves the
        // field null.
        if (hotPotato is null or { IsDestroyed: true })
        {
            ShowPotato(gui);
            return;
        }
        if (!potatoMoving)
        {
            currentPotatoTimer -= Time.DeltaTime;
            timeElapsed += Time.DeltaTime;
            // Goes off only while it hangs on one of the two meters, because the holder decides
            // who is hit.
            if (currentPotatoTimer <= 0f && PotatoSide(bc) is { } holder)
            {
                Explode(bc, holder, v);
                return;
            }
        }
        // A full meter hands the potato over. Holding is judged by the potato's parent, which
        // PassPotato changes at once, so the former holder does not pass it again in the next
        // frame while its meter is still full.
        if (bc.playerActionMeter is { progress: >= 1f } && PotatoOn(bc.playerActionMeter))
            PassPotato(bc.enemyActionMeter, Vector3.One * 1.25f);
        if (bc.enemyActionMeter is { progress: >= 1f } && PotatoOn(bc.enemyActionMeter))
            PassPotato(bc.playerActionMeter, Vector3.One);
    }

    /// <summary>
    /// The holder is not stored anywhere; it is the side whose bar end is the potato's parent.
    /// Reparenting the potato is therefore what changes the holder.
    /// </summary>
    private bool PotatoOn(ActionMeter? meter) =>
        hotPotato is { IsDestroyed: false } potato && meter?.barEnd is { } end && ReferenceEquals(potato.Transform.Parent, end);

    private ActionMeter? PotatoSide(BattleController bc) =>
        PotatoOn(bc.playerActionMeter) ? bc.playerActionMeter : PotatoOn(bc.enemyActionMeter) ? bc.enemyActionMeter : null;

    private void ShowPotato(GUICamera gui)
    {
        var template = Resources.Load<SceneObject>(HotPotatoPath);
        if (template is null)
        {
            Log.Warning($"The hot potato has no template \"{HotPotatoPath}\"");
            return;
        }
        // Starts in the middle of the screen at scale zero, so that the tween below can make it
        // grow into view.
        hotPotato = SceneObject.Instantiate(template, gui.anchorMiddleCenter);
        hotPotato.Transform.LocalPosition = Vector3.Zero;
        hotPotato.Transform.LocalRotation = Quaternion.Identity;
        hotPotato.Transform.LocalScale = Vector3.Zero;
        _potatoSprite = hotPotato.GetComponentInChildren<Sprite>();
        // Holds the fuse through the whole entrance: 0.15 s of growing, 0.7 s of delay and 0.66 s
        // of flight, about 1.5 s before it starts to burn.
        potatoMoving = true;
        Tweens.Scale(hotPotato.Transform, new Vector3(2f), 0.15f).SetEase(Ease.InOutSine).OnComplete(_onPotatoShown);
    }

    private void PotatoShown()
    {
        // The potato or the battle may be gone by the time the tween completes.
        if (hotPotato is not { IsDestroyed: false } potato || battleController is not { } bc)
            return;
        // An even chance decides which side holds the potato first.
        var toOpponent = EngineRandom.Value > 0.5f;
        var meter = toOpponent ? bc.enemyActionMeter : bc.playerActionMeter;
        if (meter?.barEnd is not { } end)
        {
            potatoMoving = false;
            return;
        }
        // Keeping the world position stops the potato from jumping when its parent changes; the
        // move to local zero then carries it to the end of the bar.
        potato.Transform.SetParent(end, worldPositionStays: true);
        Tweens.MoveLocal(potato.Transform, Vector3.Zero, 0.66f).SetDelay(0.7f).SetEase(Ease.OutSine).OnComplete(_onPotatoArrived);
        Tweens.Scale(potato.Transform, toOpponent ? new Vector3(-1.25f, 1.25f, 1.25f) : Vector3.One, 0.3f);
        if (S.RuleActed is not null)
            Report(ChallengeModeType.HotPotato, $"potato goes to the {Side(meter)} meter");
    }

    private void PotatoArrived() => potatoMoving = false;

    private void PassPotato(ActionMeter? to, Vector3 scale)
    {
        if (hotPotato is not { } potato || to?.barEnd is not { } end)
            return;
        potatoMoving = true;
        // Ends a flash in progress, so the potato does not start its flight in red.
        if (_potatoSprite is not null)
            _potatoSprite.Color = Color.White;
        potato.Transform.SetParent(end, worldPositionStays: true);
        potato.Transform.LocalScale = scale;
        // Stops tweens still running on the potato before the new flight. An unfinished earlier
        // flight would otherwise compete for the position, and its completion would restart the
        // fuse too early.
        Tweens.Kill(potato.Transform);
        Tweens.MoveLocal(potato.Transform, Vector3.Zero, 0.4f).SetEase(Ease.OutSine).OnComplete(_onPotatoArrived);
        if (S.RuleActed is not null)
            Report(ChallengeModeType.HotPotato, $"potato passed to the {Side(to)} meter");
    }

    private void Explode(BattleController bc, ActionMeter holder, ChallengeModeValues v)
    {
        // Draws the fuse of the next potato, not of this one. The content check refuses a hot
        // potato record whose shortest fuse is above its longest, so the bounds are in order for
        // loaded data.
        currentPotatoTimer = EngineRandom.Range(v.floatValue1, v.floatValue2);
        maxTimeElapsed = currentPotatoTimer;
        timeElapsed = 0f;
        // Cannot be null here: PotatoSide names a meter as holder only after matching its bar end
        // with the potato's parent.
        var end = holder.barEnd!;
        SceneObject.Destroy(hotPotato!);
        hotPotato = null;
        _potatoSprite = null;
        if (Resources.Load<SceneObject>(HotPotatoExplosionPath) is { } boomTemplate)
        {
            var boom = SceneObject.Instantiate(boomTemplate, end);
            boom.Transform.LocalScale = new Vector3(50f);
            boom.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            boom.Transform.LocalPosition = Vector3.Zero;
        }
        AudioManager.instance?.PlayClipFromResources(BoomSound, AudioManager.SFX_GROUP);
        // Both sides are checked for a body and a figure before the hit.
        var body = ReferenceEquals(holder, bc.playerActionMeter) ? bc.playerCharacter : bc.enemyCharacter;
        // Without a figure nobody is hit, but the explosion has played and the next fuse is
        // already drawn.
        if (body?.character is not { } figure)
            return;
        // The damage equals the hit points the figure has left. They are read before the hit, so
        // the report still shows the full amount.
        var hit = figure.hitPoints;
        figure.DoDamage(new DamageResult(hit, ImpactType.Normal, true) { target = figure });
        if (S.RuleActed is not null)
            Report(ChallengeModeType.HotPotato, string.Create(CultureInfo.InvariantCulture,
                $"potato blows up on {figure.characterDefinition.characterName} for {hit}; next fuse {currentPotatoTimer:0.##} s"));
    }

    // Keep it classy.

    private void HandleBattleStarted()
    {
        if (battleController is not { } bc)
            return;
        // Unsubscribes first, so one start of the battle sets the rule up once.
        bc.BattleStarted -= HandleBattleStarted;
        _onCharacterChanged ??= HandleCharacterChanged_KeepItClassy;
        _onBattleEnded ??= HandleBattleEnded;
        _onClassyBuffRemoved ??= HandleKeepItClassyBuffRemoved;
        _onPlayerPortraitsEnabled ??= HandlePlayerPortraitsEnabled;
        _onEnemyPortraitsEnabled ??= HandleEnemyPortraitsEnabled;
        if (playerActionMeter is not null)
            playerActionMeter.CharacterChanged += _onCharacterChanged;
        if (enemyActionMeter is not null)
            enemyActionMeter.CharacterChanged += _onCharacterChanged;
        // Called directly for the opening pair of figures, as no change event has announced them.
        HandleCharacterChanged_KeepItClassy();
        bc.BattleEnded += _onBattleEnded;
        _keepItClassyUpdate = StartRoutine(UpdateKeepItClassy());
    }

    /// <summary>
    /// Compares the two active figures afresh: drops the old buff and lock, then gives the stronger
    /// figure the attack buff and locks swapping on both sides. When neither class beats the other
    /// it stops early, leaving no buff and no lock.
    /// </summary>
    private void HandleCharacterChanged_KeepItClassy()
    {
        if (battleController is not { } bc)
            return;
        if (keepItClassyBuff is { } old)
        {
            // Detached before the removal, so taking the buff off here does not start the timer
            // that would give it back.
            old.Removed -= _onClassyBuffRemoved;
            old.Remove();
            keepItClassyBuff = null;
        }
        // Ending a lock still in force also detaches the portrait handlers, which keeps them from
        // being attached twice further down.
        if (keepItClassySwitchTimer > 0f)
        {
            keepItClassySwitchTimer = 0f;
            EndSwapLock(bc);
        }
        var stronger = GetStrongerCharacter(bc.playerCharacter?.character, bc.enemyCharacter?.character);
        if (stronger is null)
            return;
        var meter = ReferenceEquals(stronger, bc.playerCharacter?.character) ? bc.playerActionMeter : bc.enemyActionMeter;
        if (meter is null)
            return;
        var v = currentModeValues;
        var buff = new CharacterStatBuff(stronger, meter, CharacterStatType.Attack, 0, v?.floatValue1 ?? 0f);
        keepItClassyBuff = buff;
        // Subscribed before the buff is attached, so no removal goes unnoticed.
        buff.Removed += _onClassyBuffRemoved;
        StatusEffectManager.instance.AddCharacterStatusEffect(stronger, buff);

        keepItClassySwitchTimer = v?.floatValue2 ?? 0f;
        var text = keepItClassySwitchTimer.ToString(CultureInfo.InvariantCulture);
        ShowSwitchTimer(bc.playerPortraitSwitcherTimer, text);
        ShowSwitchTimer(bc.enemyPortraitSwitcherTimer, text);
        // Makes the first countdown step write its text, replacing the unrounded seconds just
        // shown: 7.5 becomes 8.
        _shownCountdown = -1;
        // While the lock lasts, portraits that other code switches on are switched off again by
        // these handlers. The direct calls below do the same for portraits that are on already.
        if (bc.playerPortraits is { } pp)
            pp.Enabled += _onPlayerPortraitsEnabled;
        if (bc.enemyPortraits is { } ep)
            ep.Enabled += _onEnemyPortraitsEnabled;
        HandlePlayerPortraitsEnabled();
        HandleEnemyPortraitsEnabled();
        if (S.RuleActed is not null)
            Report(ChallengeModeType.KeepItClassy, $"{stronger.characterDefinition.characterName} ({stronger.characterClass}) gets the class buff; swapping locked for {text} s");
    }

    private static void ShowSwitchTimer(TextLabel? label, string text)
    {
        if (label is null)
            return;
        label.Text = text;
        label.SceneObject.SetActive(true);
    }

    /// <summary>Hides the countdowns, lets go of the switchers and, outside a wait, switches them back on.</summary>
    private void EndSwapLock(BattleController bc)
    {
        bc.playerPortraitSwitcherTimer?.SceneObject.SetActive(false);
        bc.enemyPortraitSwitcherTimer?.SceneObject.SetActive(false);
        // Must come before the portraits are switched on, or the handlers would turn them off
        // again at once.
        DetachPortraitHandlers(bc);
        if (bc.waiting)
            return;
        if (bc.playerPortraits is { } pp)
            pp.isEnabled = true;
        if (bc.enemyPortraits is { } ep)
            ep.isEnabled = true;
    }

    private void DetachPortraitHandlers(BattleController bc)
    {
        if (bc.playerPortraits is { } pp)
            pp.Enabled -= _onPlayerPortraitsEnabled;
        if (bc.enemyPortraits is { } ep)
            ep.Enabled -= _onEnemyPortraitsEnabled;
    }

    private void HandlePlayerPortraitsEnabled()
    {
        if (battleController?.playerPortraits is { } pp)
            pp.isEnabled = false;
    }

    private void HandleEnemyPortraitsEnabled()
    {
        if (battleController?.enemyPortraits is { } ep)
            ep.isEnabled = false;
    }

    /// <summary>
    /// Reached only when something other than this rule takes the buff away. After reapplyDelay
    /// seconds outside waits the full comparison runs again, which also restarts the swap lock.
    /// </summary>
    private void HandleKeepItClassyBuffRemoved(StatusEffect effect)
    {
        effect.Removed -= _onClassyBuffRemoved;
        keepItClassyBuffTimer = reapplyDelay;
    }

    private IEnumerator UpdateKeepItClassy()
    {
        while (true)
        {
            if (battleController is { } bc)
            {
                if (!bc.waiting && keepItClassyBuffTimer > 0f)
                {
                    keepItClassyBuffTimer -= Time.DeltaTime;
                    if (keepItClassyBuffTimer <= 0f)
                        HandleCharacterChanged_KeepItClassy();
                }
                // Steps the lock by frame time; the step that reaches zero lifts it, and the steps
                // before only refresh the labels.
                if (keepItClassySwitchTimer > 0f && (!bc.waiting || updateSwitchTimerWhenWaiting))
                {
                    keepItClassySwitchTimer -= Time.DeltaTime;
                    if (keepItClassySwitchTimer <= 0f)
                        EndSwapLock(bc);
                    else
                        ShowCountdown(bc);
                }
            }
            yield return null;
        }
    }

    /// <summary>
    /// The whole second now on the labels. The countdown is shown only for times above zero, so -1
    /// matches no value and forces a write.
    /// </summary>
    private int _shownCountdown = -1;

    // The countdown text changes once a second; it is rebuilt only then.
    private void ShowCountdown(BattleController bc)
    {
        // Rounded up, so 2.3 s left shows 3 and the last second shows 1; zero is not shown,
        // because the lock ends first.
        var whole = (int)MathF.Ceiling(keepItClassySwitchTimer);
        if (whole == _shownCountdown)
            return;
        _shownCountdown = whole;
        var text = whole.ToString(CultureInfo.InvariantCulture);
        if (bc.playerPortraitSwitcherTimer is { } p)
            p.Text = text;
        if (bc.enemyPortraitSwitcherTimer is { } e)
            e.Text = text;
    }

    private void HandleBattleEnded()
    {
        if (battleController is not { } bc)
            return;
        bc.BattleEnded -= _onBattleEnded;
        // The update loop has to be stopped here, or its timers could give the buff or lift the
        // lock after the battle.
        StopRoutine(_keepItClassyUpdate);
        _keepItClassyUpdate = null;
        if (Alive(playerActionMeter) is { } player)
            player.CharacterChanged -= _onCharacterChanged;
        if (Alive(enemyActionMeter) is { } enemy)
            enemy.CharacterChanged -= _onCharacterChanged;
        // Detaches the handlers of a lock that was still running, so they no longer switch the
        // portraits off after the battle.
        DetachPortraitHandlers(bc);
        bc.playerPortraitSwitcherTimer?.SceneObject.SetActive(false);
        bc.enemyPortraitSwitcherTimer?.SceneObject.SetActive(false);
    }
}
