/*
 * Holds a game's mutable state in one object per running game, so that static properties of game
 * types, such as EventManager.instance, read and write the world current on the calling thread.
 * Create builds a world, enters it and resets it, in that order, because reset methods reach their
 * state through Current. Enter and Leave keep nested worlds as a chain, each remembering the one
 * it replaced. Reset handles the engine first, then runs the methods marked StaticReset, which are
 * found by reflection and kept as delegates for later resets.
 */
using System.Reflection;

namespace Vqz.Game.Core;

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
    /// <summary>
    /// Starts null on each thread, so work moved to another thread does not bring its world along:
    /// Current throws there until a world is entered on that thread.
    /// </summary>
    [ThreadStatic]
    [ProcessWide("thread-local: each thread sees only the game world it runs")]
    private static GameWorld? current;

    /// <summary>
    /// Null until the first Reset. Two threads arriving together may both fill it, which only
    /// repeats the search.
    /// </summary>
    [ProcessWide("compiled delegates of the reset methods, found once; every thread would find the same")]
    private static Action[]? resets;

    /// <summary>
    /// The world that was current when this one was entered, or null when there was none; Leave
    /// puts it back.
    /// </summary>
    private GameWorld? outerGame;

    // The game's state, one member per type that keeps some.
    internal readonly Vqz.Game.Toolkit.AEDataParser.WorldState aEDataParser = new();
    /// <summary>
    /// A WorldState member is readonly and made with the world, so its owner can read it without a
    /// null check. The owner's reset has to clear or reassign the contents, since the object itself
    /// cannot be replaced.
    /// </summary>
    internal readonly Vqz.Game.Abilities.Effects.AbilityBlocker.WorldState abilityBlocker = new();
    internal readonly Vqz.Game.Abilities.Scripts.AbilityScript.WorldState abilityScript = new();
    internal readonly Vqz.Game.Abilities.Scripts.AbilityScriptRegistry.WorldState abilityScriptRegistry = new();
    internal readonly Vqz.Game.Abilities.Scripts.AbilityScript_Rockets.WorldState abilityScriptRockets = new();
    internal readonly Vqz.Game.Toolkit.AchievementBanner.WorldState achievementBanner = new();
    internal readonly Vqz.Game.Data.AchievementsDatabase.WorldState achievementsDatabase = new();
    internal readonly Vqz.Game.Abilities.Effects.ActionMeterSpeedModifier.WorldState actionMeterSpeedModifier = new();
    internal readonly Vqz.Game.Core.AndroidBackListener.WorldState androidBackListener = new();
    internal readonly Vqz.Game.Toolkit.AnimatedMaterial.WorldState animatedMaterial = new();
    internal readonly Vqz.Game.Toolkit.AnimatorDisabler.WorldState animatorDisabler = new();
    internal readonly Vqz.Game.Toolkit.AudioManager.WorldState audioManager = new();
    internal readonly Vqz.Game.BattleScreens.BattleCamera.WorldState battleCamera = new();
    internal readonly Vqz.Game.Battle.BattleContentCheck.WorldState battleContentCheck = new();
    internal readonly Vqz.Game.Battle.BattleController.WorldState battleController = new();
    internal readonly Vqz.Game.Tutorials.BattleLesson.WorldState battleLesson = new();
    internal readonly Vqz.Game.Battle.BattleSquads.WorldState battleSquads = new();
    internal readonly Vqz.Game.Abilities.Effects.BuffDropper.WorldState buffDropper = new();
    internal readonly Vqz.Game.CityObjects.BuildingPad.WorldState buildingPad = new();
    internal readonly Vqz.Game.Modes.ChallengeController.WorldState challengeController = new();
    internal readonly Vqz.Game.Modes.ChallengeModeBattleRandomizor.WorldState challengeModeBattleRandomizor = new();
    internal readonly Vqz.Game.Modes.ChallengeModeManager.WorldState challengeModeManager = new();
    internal readonly Vqz.Game.Data.CharacterRoller.WorldState characterRoller = new();
    internal readonly Vqz.Game.City.Controller.CityController.WorldState cityController = new();
    internal readonly Vqz.Game.CityObjects.CityDialogBox.WorldState cityDialogBox = new();
    internal readonly Vqz.Game.CityObjects.CityGlint.WorldState cityGlint = new();
    internal readonly Vqz.Game.CityObjects.CityHotel.WorldState cityHotel = new();
    internal readonly Vqz.Game.CityObjects.CityNPC.WorldState cityNPC = new();
    internal readonly Vqz.Game.CityObjects.CityPickup.WorldState cityPickup = new();
    internal readonly Vqz.Game.CityObjects.CityReward.WorldState cityReward = new();
    internal readonly Vqz.Game.CityObjects.CitySetPiece.WorldState citySetPiece = new();
    internal readonly Vqz.Game.CityObjects.CityShopSign.WorldState cityShopSign = new();
    internal readonly Vqz.Game.CityObjects.CoinPickup.WorldState coinPickup = new();
    internal readonly Vqz.Game.Story.Conversation.WorldState conversation = new();
    internal readonly Vqz.Game.Story.CreditsScreen.WorldState creditsScreen = new();
    internal readonly Vqz.Game.BattleScreens.DamageText.WorldState damageText = new();
    internal readonly Vqz.Game.Story.DialogueTree.WorldState dialogueTree = new();
    internal readonly Vqz.Game.CityObjects.FinalTournament.WorldState finalTournament = new();
    internal readonly Vqz.Game.City.Controller.GameUI.WorldState gameUI = new();
    internal readonly Vqz.Game.Toolkit.Halvorn.Language.WorldState language = new();
    internal readonly Vqz.Game.Core.ListExtensions.WorldState listExtensions = new();
    internal readonly Vqz.Game.Core.LoadingScreenCover.WorldState loadingScreenCover = new();
    internal readonly Vqz.Game.Story.MissionFlag.WorldState missionFlag = new();
    internal readonly Vqz.Game.BattleScreens.NumberTexts.WorldState numberTexts = new();
    internal readonly Vqz.Game.City.Movement.ObjectDisabler.WorldState objectDisabler = new();
    internal readonly Vqz.Game.Core.ObjectPool.WorldState objectPool = new();
    internal readonly Vqz.Game.Core.PauseManager.WorldState pauseManager = new();
    internal readonly Vqz.Game.Core.Player.WorldState player = new();
    internal readonly Vqz.Game.BattleScreens.PreBattleController.WorldState preBattleController = new();
    internal readonly Vqz.Game.Toolkit.PresentationWarnings.WorldState presentationWarnings = new();
    internal readonly Vqz.Game.Core.SaveUtility.WorldState saveUtility = new();
    internal readonly Vqz.Game.Core.SceneInput.WorldState sceneInput = new();
    internal readonly Vqz.Game.Toolkit.ScreenReports.WorldState screenReports = new();
    internal readonly Vqz.Game.Shop.ShopController.WorldState shopController = new();
    internal readonly Vqz.Game.Core.SocialSystem.WorldState socialSystem = new();
    internal readonly Vqz.Game.CityObjects.SpawnGroupManager.WorldState spawnGroupManager = new();
    internal readonly Vqz.Game.Core.TimeKeeper.WorldState timeKeeper = new();
    internal readonly Vqz.Game.Core.TitleScreenController.WorldState titleScreenController = new();
    internal readonly Vqz.Game.Modes.TournamentController.WorldState tournamentController = new();
    internal readonly Vqz.Game.Modes.TournamentTracker.WorldState tournamentTracker = new();
    internal readonly Vqz.Game.Collection.TowerScene.WorldState towerScene = new();
    internal readonly Vqz.Game.Toolkit.TransformLink.WorldState transformLink = new();
    internal readonly Vqz.Game.Core.TransitionScene.WorldState transitionScene = new();
    internal readonly Vqz.Game.CityObjects.Tunnel.WorldState tunnel = new();
    internal readonly Vqz.Game.Tutorials.Tutorial.WorldState tutorial = new();
    internal readonly Vqz.Game.Tutorials.TutorialBase.WorldState tutorialBase = new();
    internal readonly Vqz.Game.Tutorials.TutorialManager.WorldState tutorialManager = new();
    /// <summary>
    /// UniqueIdRegistry reaches its dictionary through this member, and its reset calls
    /// mapping.Clear(). A key registered with 5 in one world is therefore unknown in a second
    /// world, where GetInstanceId returns -1 for it.
    /// </summary>
    internal readonly Vqz.Game.Core.UniqueIdRegistry.WorldState uniqueIdRegistry = new();
    internal readonly Vqz.Game.Collection.VantorTowerController.WorldState vantorTowerController = new();
    internal readonly Vqz.Game.Core.VideoHelper.WorldState videoHelper = new();
    internal readonly Vqz.Game.Core.VideoPlayerManager.WorldState videoPlayerManager = new();
    /// <summary>
    /// From here on the members are single references that start null and can be replaced, so code
    /// that reads one directly must allow for null.
    /// </summary>
    internal Vqz.Game.BattleScreens.AbstractCamera? abstractCamera;
    internal Vqz.Game.BattleScreens.BattleDisplayManager? battleDisplayManager;
    internal Vqz.Game.Battle.BattleObjectManager? battleObjectManager;
    internal Vqz.Game.Toolkit.CameraShake? cameraShake;
    internal Vqz.Game.City.Controller.CityButtonEventHelper? cityButtonEventHelper;
    internal Vqz.Game.City.Controller.CityModel? cityModel;
    internal Vqz.Game.Story.CommunicatorManager? communicatorManager;
    internal Vqz.Game.City.Controller.DayNightCard? dayNightCard;
    /// <summary>
    /// Filled by the first use of EventManager.instance. Its reset sets null, which drops the
    /// manager together with its listeners, and the next use makes an empty one.
    /// </summary>
    internal Vqz.Game.Core.EventManager? eventManager;
    /// <summary>
    /// Set in the controller's Awake. OnDestroy nulls it only while it still refers to that same
    /// controller, so destroying an older one does not erase a newer one.
    /// </summary>
    internal Vqz.Game.Core.FirstInitController? firstInitController;
    internal Vqz.Game.CityObjects.FlashSaleController? flashSaleController;
    internal Vqz.Game.CityObjects.FlashSaleSetupManager? flashSaleSetupManager;
    internal Vqz.Game.Toolkit.GUICamera? gUICamera;
    /// <summary>
    /// Set by a successful Show and nulled by Close or a reset; while it refers to a live dialog,
    /// Show ignores further requests.
    /// </summary>
    internal Vqz.Game.Core.GameLinkPopupDialog? gameLinkPopupDialog;
    internal Vqz.Game.Data.GameManager? gameManager;
    internal Vqz.Game.Toolkit.InputHelper? inputHelper;
    internal Vqz.Game.Story.MissionDebugManager? missionDebugManager;
    internal Vqz.Game.Shop.ShopCart? shopCart;
    internal Vqz.Game.Shop.ShopUI? shopUI;
    internal Vqz.Game.Battle.StatusEffectManager? statusEffectManager;
    internal Vqz.Game.Toolkit.SwipeManager? swipeManager;
    internal Vqz.Game.Abilities.Pickups.TofuRoutineRunner? tofuRoutineRunner;
    internal Vqz.Game.CityObjects.TunnelEnterCard? tunnelEnterCard;

    /// <summary>
    /// Private, so code outside this class gets a world through Create, which also enters and
    /// resets it.
    /// </summary>
    private GameWorld()
    {
    }

    /// <summary>The game world running on this thread.</summary>
    public static new GameWorld Current => current ?? throw new InvalidOperationException("No game world runs on this thread: create one first (GameWorld.Create).");

    /// <summary>A fresh game world, current on this thread until disposed, with its random source seeded.</summary>
    public static new GameWorld Create(int seed = Engine.Engine.DefaultSeed)
    {
        // The member initializers run here, before the world is current. A WorldState constructor
        // that read Current would get the outer world, or an exception when there is none.
        var world = new GameWorld();
        world.Enter();
        // Must follow Enter: a reset such as EventManager's writes to Current, so without it the
        // outer world would be cleared instead, or Current would throw.
        Reset(seed);
        return world;
    }

    /// <summary>
    /// With world A current, entering B stores A in B.outerGame and makes B current. The field
    /// holds one world only, so entering B again before leaving it would overwrite the link to A.
    /// </summary>
    protected override void Enter()
    {
        base.Enter();
        outerGame = current;
        current = this;
    }

    /// <summary>
    /// Worlds must be left in the reverse order of entry, on the thread that entered them. If A
    /// left before the nested B, B's Leave would make A current again.
    /// </summary>
    protected override void Leave()
    {
        current = outerGame;
        // The engine part is left last, mirroring Enter, where it comes first.
        base.Leave();
    }

    /// <summary>
    /// Puts the current world back to its start: ends every scene, clears every engine module and every game
    /// subsystem, and seeds the random source.
    /// </summary>
    public static void Reset(int seed = Engine.Engine.DefaultSeed)
    {
        // The engine goes first, so anything written to game state while it resets is cleared by
        // the game's own resets below.
        Engine.Engine.Reset(seed);
        // Runs in ordinal order of full type names, so EventManager's reset comes before
        // FirstInitController's. A reset method should not rely on a later type being cleared
        // already, and must not throw, since that would end the loop before the remaining types.
        foreach (var reset in resets ??= FindResets())
            reset();
    }

    /// <summary>Every method marked <see cref="StaticResetAttribute"/> in the game, ordered by type name.</summary>
    internal static IEnumerable<MethodInfo> ResetMethods() =>
        typeof(GameWorld).Assembly.GetTypes()
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsDefined(typeof(StaticResetAttribute)));

    /// <summary>
    /// Binding to Action enforces the attribute's contract: a marked method that takes parameters
    /// or returns a value makes CreateDelegate throw during the first reset, which the first Create
    /// already performs.
    /// </summary>
    private static Action[] FindResets() =>
        ResetMethods().Select(m => (Action)Delegate.CreateDelegate(typeof(Action), m)).ToArray();
}
