/*
 * Starts the challenge rules in a battle by attaching handlers to its events, starting routines,
 * or both. The rules share the two action meters: StartWaffles fetches them from the battle
 * controller, while the other starts use the meters already set. A missing meter or controller is
 * skipped without an error, so these must be in place before a rule starts. AttachAbilityHandlers
 * and DetachAbilityHandlers form a pair for the ability handlers of the two sides.
 */
using System.Collections;
using Vqz.Engine.Routines;

namespace Vqz.Game;

// The rules' starts and event wiring. What each routine and handler does in the battle comes with the rule
// routines; until then they hold their place in the wiring and the routines end at once.
public sealed partial class ChallengeModeManager
{
    public AbilityBlocker? playerWaffle;
    public AbilityBlocker? enemyWaffle;
    public StatusEffect? playerDanceEffect;
    public StatusEffect? enemyDanceEffect;
    public bool playerSwapDirty;
    public bool enemySwapDirty;
    public CharacterStatBuff? keepItClassyBuff;
    public float reapplyDelay = 1f;
    public float keepItClassyBuffTimer;
    public float keepItClassySwitchTimer;
    public bool updateSwitchTimerWhenWaiting;
    public Vqz.Engine.Scene.SceneObject? hotPotato;
    public float blinkTimer;
    public float blinkSpeed;
    public float startSpeed = 1f;
    public float totalSpeedIncrease = 3.5f;
    public float timeElapsed;
    public float maxTimeElapsed = 20f;
    /// <summary>
    /// Starts at the same 20 as maxTimeElapsed; keep the two in step when changing either.
    /// </summary>
    public float currentPotatoTimer = 20f;
    public bool potatoMoving;

    private void StartWaffles()
    {
        // Fetched before the handlers are attached, because AttachAbilityHandlers passes over a
        // null meter. Without a battle controller both meters become null and nothing is hooked.
        playerActionMeter = battleController?.playerActionMeter;
        enemyActionMeter = battleController?.enemyActionMeter;
        AttachAbilityHandlers();
        StartRoutine(PlayerWaffles());
        StartRoutine(EnemyWaffles());
    }

    private void StartDanceParty() => StartRoutine(DanceParty());

    /// <summary>
    /// Both sides share one handler, which can tell them apart by its meter argument.
    /// </summary>
    private void StartSkillChill()
    {
        if (playerActionMeter is not null)
            playerActionMeter.AbilityUsed += HandleAbilityUsedSkillChill;
        if (enemyActionMeter is not null)
            enemyActionMeter.AbilityUsed += HandleAbilityUsedSkillChill;
    }

    /// <summary>
    /// Relies on the meters being set beforehand, unlike StartWaffles.
    /// </summary>
    private void StartFigFlipper()
    {
        AttachAbilityHandlers();
        StartRoutine(FigFlipper());
    }

    /// <summary>
    /// Waits for the battle to begin instead of acting now; HandleBattleStarted takes it from
    /// there.
    /// </summary>
    private void StartKeepItClassy()
    {
        if (battleController is not null)
            battleController.BattleStarted += HandleBattleStarted;
    }

    private void StartBossFight() => StartRoutine(BossFightRoutine());

    private void StartHotPotato() => StartRoutine(HotPotatoRoutine());

    /// <summary>
    /// Subscriptions to an ordinary event add up: calling this twice would run the handlers twice
    /// for one ability.
    /// </summary>
    private void AttachAbilityHandlers()
    {
        if (enemyActionMeter is not null)
            enemyActionMeter.AbilityUsed += HandleEnemyAbilityUsed;
        if (playerActionMeter is not null)
            playerActionMeter.AbilityUsed += HandlePlayerAbilityUsed;
    }

    private void DetachAbilityHandlers()
    {
        // Alive filters out a meter that is already gone, so this can run during teardown.
        // Removing a handler that was never attached does nothing on an ordinary event.
        if (Alive(enemyActionMeter) is { } enemy)
            enemy.AbilityUsed -= HandleEnemyAbilityUsed;
        if (Alive(playerActionMeter) is { } player)
            player.AbilityUsed -= HandlePlayerAbilityUsed;
    }

    private IEnumerator ChatteringTeethRoutine()
    {
        yield return null;
    }

    private IEnumerator CrazyTofuRoutine()
    {
        yield return null;
    }

    private IEnumerator PlayerWaffles()
    {
        yield return null;
    }

    private IEnumerator EnemyWaffles()
    {
        yield return null;
    }

    private IEnumerator DanceParty()
    {
        // Subscribing after the end of the frame leaves out status effects added earlier in that
        // frame. The meters are checked after the wait, as they stand then.
        yield return new WaitForEndOfFrame();
        if (playerActionMeter is not null)
            playerActionMeter.StatusEffectAdded += HandlePlayerStatusEffectAdded_DanceParty;
        if (enemyActionMeter is not null)
            enemyActionMeter.StatusEffectAdded += HandleEnemyStatusEffectAdded_DanceParty;
    }

    private IEnumerator FigFlipper()
    {
        yield return new WaitForEndOfFrame();
    }

    private IEnumerator BossFightRoutine()
    {
        yield return null;
    }

    private IEnumerator HotPotatoRoutine()
    {
        yield return null;
    }

    /// <summary>
    /// The figure may be null, so code here must check it before use.
    /// </summary>
    private void HandlePlayerAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability)
    {
    }

    private void HandleEnemyAbilityUsed(ActionMeter meter, Character? figure, AbilityData ability)
    {
    }

    private void HandleAbilityUsedSkillChill(ActionMeter meter, Character? figure, AbilityData ability)
    {
    }

    private void HandlePlayerStatusEffectAdded_DanceParty(StatusEffect effect)
    {
    }

    private void HandleEnemyStatusEffectAdded_DanceParty(StatusEffect effect)
    {
    }

    private void HandlePlayerDanceEffectRemoved(StatusEffect effect)
    {
    }

    private void HandleEnemyDanceEffectRemoved(StatusEffect effect)
    {
    }

    private void HandleBattleStarted()
    {
        // Unsubscribes itself, so one StartKeepItClassy reacts to one battle start.
        if (battleController is not null)
            battleController.BattleStarted -= HandleBattleStarted;
    }
}
