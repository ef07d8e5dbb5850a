using System.Reflection;

namespace Vqz.Game;

/// <summary>
/// Marks a parameterless static method that puts its type's mutable statics back to their starting values.
/// Every game type that keeps state in the world has one; <see cref="GameWorld.Reset"/> calls them all.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticResetAttribute : Attribute;

/// <summary>
/// Marks world state that a world reset rightly leaves alone (what was checked of content that has not changed since),
/// so a type that keeps only such state needs no reset method.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptAcrossResetsAttribute : Attribute;

/// <summary>
/// A running game's whole state: the engine's modules (see <see cref="EngineWorld"/>) and one member per game
/// subsystem that keeps state, so the members read as the list of what a game holds. The game's static API
/// (<c>X.instance</c>, the battle hand-over, ...) reads the current world of the calling thread.
/// </summary>
public sealed class GameWorld : EngineWorld
{
    [ThreadStatic]
    [ProcessWide("thread-local: each thread sees only the game world it runs")]
    private static GameWorld? current;

    [ProcessWide("compiled delegates of the reset methods, found once; every thread would find the same")]
    private static Action[]? resets;

    private GameWorld? outerGame;

    // The game's state, one member per type that keeps some.
    internal readonly Vqz.Game.AEDataParser.WorldState aEDataParser = new();
    internal readonly Vqz.Game.AbilityBlocker.WorldState abilityBlocker = new();
    internal readonly Vqz.Game.AbilityScript.WorldState abilityScript = new();
    internal readonly Vqz.Game.AbilityScriptRegistry.WorldState abilityScriptRegistry = new();
    internal readonly Vqz.Game.AbilityScript_Rockets.WorldState abilityScriptRockets = new();
    internal readonly Vqz.Game.AchievementBanner.WorldState achievementBanner = new();
    internal readonly Vqz.Game.AchievementsDatabase.WorldState achievementsDatabase = new();
    internal readonly Vqz.Game.ActionMeterSpeedModifier.WorldState actionMeterSpeedModifier = new();
    internal readonly Vqz.Game.AndroidBackListener.WorldState androidBackListener = new();
    internal readonly Vqz.Game.AnimatedMaterial.WorldState animatedMaterial = new();
    internal readonly Vqz.Game.AnimatorDisabler.WorldState animatorDisabler = new();
    internal readonly Vqz.Game.AudioManager.WorldState audioManager = new();
    internal readonly Vqz.Game.BattleCamera.WorldState battleCamera = new();
    internal readonly Vqz.Game.BattleContentCheck.WorldState battleContentCheck = new();
    internal readonly Vqz.Game.BattleController.WorldState battleController = new();
    internal readonly Vqz.Game.BattleLesson.WorldState battleLesson = new();
    internal readonly Vqz.Game.BattleSquads.WorldState battleSquads = new();
    internal readonly Vqz.Game.BuffDropper.WorldState buffDropper = new();
    internal readonly Vqz.Game.BuildingPad.WorldState buildingPad = new();
    internal readonly Vqz.Game.ChallengeController.WorldState challengeController = new();
    internal readonly Vqz.Game.ChallengeModeBattleRandomizor.WorldState challengeModeBattleRandomizor = new();
    internal readonly Vqz.Game.ChallengeModeManager.WorldState challengeModeManager = new();
    internal readonly Vqz.Game.CharacterRoller.WorldState characterRoller = new();
    internal readonly Vqz.Game.CityController.WorldState cityController = new();
    internal readonly Vqz.Game.CityDialogBox.WorldState cityDialogBox = new();
    internal readonly Vqz.Game.CityGlint.WorldState cityGlint = new();
    internal readonly Vqz.Game.CityHotel.WorldState cityHotel = new();
    internal readonly Vqz.Game.CityNPC.WorldState cityNPC = new();
    internal readonly Vqz.Game.CityReward.WorldState cityReward = new();
    internal readonly Vqz.Game.CitySetPiece.WorldState citySetPiece = new();
    internal readonly Vqz.Game.CoinPickup.WorldState coinPickup = new();
    internal readonly Vqz.Game.Conversation.WorldState conversation = new();
    internal readonly Vqz.Game.CreditsScreen.WorldState creditsScreen = new();
    internal readonly Vqz.Game.DamageText.WorldState damageText = new();
    internal readonly Vqz.Game.DialogueTree.WorldState dialogueTree = new();
    internal readonly Vqz.Game.FinalTournament.WorldState finalTournament = new();
    internal readonly Vqz.Game.GameUI.WorldState gameUI = new();
    internal readonly Vqz.Game.Halvorn.Language.WorldState language = new();
    internal readonly Vqz.Game.ListExtensions.WorldState listExtensions = new();
    internal readonly Vqz.Game.LoadingScreenCover.WorldState loadingScreenCover = new();
    internal readonly Vqz.Game.MissionFlag.WorldState missionFlag = new();
    internal readonly Vqz.Game.NumberTexts.WorldState numberTexts = new();
    internal readonly Vqz.Game.ObjectDisabler.WorldState objectDisabler = new();
    internal readonly Vqz.Game.ObjectPool.WorldState objectPool = new();
    internal readonly Vqz.Game.PauseManager.WorldState pauseManager = new();
    internal readonly Vqz.Game.Player.WorldState player = new();
    internal readonly Vqz.Game.PreBattleController.WorldState preBattleController = new();
    internal readonly Vqz.Game.PresentationWarnings.WorldState presentationWarnings = new();
    internal readonly Vqz.Game.SaveUtility.WorldState saveUtility = new();
    internal readonly Vqz.Game.ScreenReports.WorldState screenReports = new();
    internal readonly Vqz.Game.ShopController.WorldState shopController = new();
    internal readonly Vqz.Game.SocialSystem.WorldState socialSystem = new();
    internal readonly Vqz.Game.SpawnGroupManager.WorldState spawnGroupManager = new();
    internal readonly Vqz.Game.TitleScreenController.WorldState titleScreenController = new();
    internal readonly Vqz.Game.TournamentController.WorldState tournamentController = new();
    internal readonly Vqz.Game.TournamentTracker.WorldState tournamentTracker = new();
    internal readonly Vqz.Game.TowerScene.WorldState towerScene = new();
    internal readonly Vqz.Game.TransformLink.WorldState transformLink = new();
    internal readonly Vqz.Game.TransitionScene.WorldState transitionScene = new();
    internal readonly Vqz.Game.Tunnel.WorldState tunnel = new();
    internal readonly Vqz.Game.Tutorial.WorldState tutorial = new();
    internal readonly Vqz.Game.TutorialBase.WorldState tutorialBase = new();
    internal readonly Vqz.Game.TutorialManager.WorldState tutorialManager = new();
    internal readonly Vqz.Game.UniqueIdRegistry.WorldState uniqueIdRegistry = new();
    internal readonly Vqz.Game.VantorTowerController.WorldState vantorTowerController = new();
    internal readonly Vqz.Game.VideoHelper.WorldState videoHelper = new();
    internal readonly Vqz.Game.VideoPlayerManager.WorldState videoPlayerManager = new();
    internal Vqz.Game.AbstractCamera? abstractCamera;
    internal Vqz.Game.BattleDisplayManager? battleDisplayManager;
    internal Vqz.Game.BattleObjectManager? battleObjectManager;
    internal Vqz.Game.CameraShake? cameraShake;
    internal Vqz.Game.CityButtonEventHelper? cityButtonEventHelper;
    internal Vqz.Game.CityModel? cityModel;
    internal Vqz.Game.CommunicatorManager? communicatorManager;
    internal Vqz.Game.DayNightCard? dayNightCard;
    internal Vqz.Game.EventManager? eventManager;
    internal Vqz.Game.FirstInitController? firstInitController;
    internal Vqz.Game.FlashSaleController? flashSaleController;
    internal Vqz.Game.FlashSaleSetupManager? flashSaleSetupManager;
    internal Vqz.Game.GUICamera? gUICamera;
    internal Vqz.Game.GameLinkPopupDialog? gameLinkPopupDialog;
    internal Vqz.Game.GameManager? gameManager;
    internal Vqz.Game.InputHelper? inputHelper;
    internal Vqz.Game.MissionDebugManager? missionDebugManager;
    internal Vqz.Game.ShopCart? shopCart;
    internal Vqz.Game.ShopUI? shopUI;
    internal Vqz.Game.StatusEffectManager? statusEffectManager;
    internal Vqz.Game.SwipeManager? swipeManager;
    internal Vqz.Game.TofuRoutineRunner? tofuRoutineRunner;
    internal Vqz.Game.TunnelEnterCard? tunnelEnterCard;

    private GameWorld()
    {
    }

    /// <summary>The game world running on this thread.</summary>
    public static new GameWorld Current => current ?? throw new InvalidOperationException("No game world runs on this thread: create one first (GameWorld.Create).");

    /// <summary>A fresh game world, current on this thread until disposed, with its random source seeded.</summary>
    public static new GameWorld Create(int seed = Engine.Engine.DefaultSeed)
    {
        var world = new GameWorld();
        world.Enter();
        Reset(seed);
        return world;
    }

    protected override void Enter()
    {
        base.Enter();
        outerGame = current;
        current = this;
    }

    protected override void Leave()
    {
        current = outerGame;
        base.Leave();
    }

    /// <summary>
    /// Puts the current world back to its start: ends every scene, clears every engine module and every game
    /// subsystem, and seeds the random source.
    /// </summary>
    public static void Reset(int seed = Engine.Engine.DefaultSeed)
    {
        Engine.Engine.Reset(seed);
        foreach (var reset in resets ??= FindResets())
            reset();
    }

    /// <summary>Every method marked <see cref="StaticResetAttribute"/> in the game, ordered by type name.</summary>
    internal static IEnumerable<MethodInfo> ResetMethods() =>
        typeof(GameWorld).Assembly.GetTypes()
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(StaticResetAttribute)));

    private static Action[] FindResets() =>
        ResetMethods().Select(m => (Action)Delegate.CreateDelegate(typeof(Action), m)).ToArray();
}
