using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Modes;

/// <summary>
/// Carries a challenge between the arena, the pre-battle screen, the battle and the victory screen in its statics,
/// and runs the drawn rule set inside the battle. The instance belongs to the scene it was made in: it is made on
/// demand and ends with that scene, the statics are the only state that crosses scenes.
/// </summary>
public sealed partial class ChallengeModeManager : Component
{
    public const string ObjectName = "ChallengeModeManager";

    private static ChallengeModeManager? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>The arena's development switch, copied by the easy door; the roulette heeds it only in a development run.</summary>
    public static bool useTestMode { get => S.useTestMode; set => S.useTestMode = value; }

    /// <summary>The rule type the development switch draws.</summary>
    public static ChallengeModeType testMode { get => S.testMode; set => S.testMode = value; }

    /// <summary>The drawn rule set; none before the draw and after the arena is left.</summary>
    public static ChallengeModeDefinition? modeDefinition { get => S.modeDefinition; set => S.modeDefinition = value; }

    /// <summary>The drawn rule set's block for the door taken.</summary>
    public static ChallengeModeValues? currentModeValues { get => S.currentModeValues; set => S.currentModeValues = value; }

    /// <summary>A challenge battle runs; a lost battle then resets the win streak and returns to "Challenge".</summary>
    public static bool isChallengeModeActive { get => S.isChallengeModeActive; set => S.isChallengeModeActive = value; }

    /// <summary>Set by the victory screen when a challenge battle was won, before the arena loads.</summary>
    public static bool challengeWon { get => S.challengeWon; set => S.challengeWon = value; }

    /// <summary>A door has handed over a battle that still waits for its draw.</summary>
    public static bool challengeModeDirty { get => S.challengeModeDirty; set => S.challengeModeDirty = value; }

    /// <summary>The battle came through the hard door.</summary>
    public static bool challengeModeHard { get => S.challengeModeHard; set => S.challengeModeHard = value; }

    public ChallengeModeType modeType = ChallengeModeType.ChatteringTeeth;
    public BattleController? battleController;
    public ActionMeter? playerActionMeter;
    public ActionMeter? enemyActionMeter;

    /// <summary>
    /// The manager of the current scene. None kept (or the kept one destroyed with its scene): a new object
    /// "ChallengeModeManager" is made in the current scene, idle until <see cref="Init"/>.
    /// </summary>
    public static ChallengeModeManager instance
    {
        get
        {
            if (_instance is { IsDestroyed: false } kept)
                return kept;
            _instance = new SceneObject(ObjectName).AddComponent<ChallengeModeManager>();
            return _instance;
        }
    }

    /// <summary>Whether a manager lives in the current scene (reading <see cref="instance"/> would make one).</summary>
    public static bool exists => _instance is { IsDestroyed: false };

    /// <summary>Called at the battle intro's "go": takes the battle's meters and starts the drawn rule, if any.</summary>
    public void Init()
    {
        battleController = BattleController.instance;
        playerActionMeter = battleController?.playerActionMeter;
        enemyActionMeter = battleController?.enemyActionMeter;
        if (modeDefinition is not { } definition)
            return;
        modeType = definition.challengeModeType;
        Log.Info($"Challenge rule {modeType} started");
        switch (modeType)
        {
            case ChallengeModeType.ChatteringTeeth:
                StartRoutine(ChatteringTeethRoutine());
                break;
            case ChallengeModeType.CrazyTofu:
                StartRoutine(CrazyTofuRoutine());
                break;
            case ChallengeModeType.Waffles:
                StartWaffles();
                break;
            case ChallengeModeType.DanceParty:
                StartDanceParty();
                break;
            case ChallengeModeType.SkillChill:
                StartSkillChill();
                break;
            case ChallengeModeType.FigFlipper:
                StartFigFlipper();
                break;
            case ChallengeModeType.KeepItClassy:
                StartKeepItClassy();
                break;
            case ChallengeModeType.BossFight:
                StartBossFight();
                break;
            case ChallengeModeType.HotPotato:
                StartHotPotato();
                break;
        }
    }

    /// <summary>Detaches what the rule attached to the meters; a meter already gone is left alone.</summary>
    public void CleanUpModes()
    {
        switch (modeType)
        {
            case ChallengeModeType.Waffles:
            case ChallengeModeType.FigFlipper:
                DetachAbilityHandlers();
                break;
            case ChallengeModeType.DanceParty:
                if (Alive(playerActionMeter) is { } player)
                    player.StatusEffectAdded -= HandlePlayerStatusEffectAdded_DanceParty;
                if (Alive(enemyActionMeter) is { } enemy)
                    enemy.StatusEffectAdded -= HandleEnemyStatusEffectAdded_DanceParty;
                if (playerDanceEffect is not null)
                    playerDanceEffect.Removed -= HandlePlayerDanceEffectRemoved;
                if (enemyDanceEffect is not null)
                    enemyDanceEffect.Removed -= HandleEnemyDanceEffectRemoved;
                break;
            case ChallengeModeType.SkillChill:
                if (Alive(playerActionMeter) is { } chilledPlayer)
                    chilledPlayer.AbilityUsed -= HandleAbilityUsedSkillChill;
                if (Alive(enemyActionMeter) is { } chilledEnemy)
                    chilledEnemy.AbilityUsed -= HandleAbilityUsedSkillChill;
                break;
        }
    }

    protected override void OnDestroy()
    {
        CleanUpModes();
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private static ActionMeter? Alive(ActionMeter? meter) => meter is { IsDestroyed: false } ? meter : null;

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        useTestMode = false;
        testMode = ChallengeModeType.ChatteringTeeth;
        modeDefinition = null;
        currentModeValues = null;
        isChallengeModeActive = false;
        challengeWon = false;
        challengeModeDirty = false;
        challengeModeHard = false;
        S.RuleActed = null;
    }
}
