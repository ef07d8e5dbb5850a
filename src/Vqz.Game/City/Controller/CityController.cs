using System.Globalization;
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.City.Controller;

/// <summary>
/// The centre of the city scene: every piece of the city finds the scene's shared objects through it. It places the
/// leader when created, opens the scene behind the loading cover (repairing the save when due), follows the
/// district, pauses, turns the street-view angle and carries the city's development aids.
/// </summary>
public sealed partial class CityController : Component
{
    public const string PlayerPositionKey = "PlayerPosition";

    /// <summary>Beyond this z the leader stands on the prison island.</summary>
    public const float PrisonIslandZ = 23f;

    private static CityController? _instance { get => S._instance; set => S._instance = value; }

    // Set in the scene, read by code.
    public Transform? cameraHolder;
    public List<Vector3> cameraAngles = [];
    public int initialAngleIndex;
    public AudioSource? cityTheme;
    public AudioSource? cityTheme2;
    public CityCharacter? cityCharacter;
    public SwipeManager? swipeManager;
    public PauseScreen? pauseScreen;
    public PauseButton? pauseButton;

    /// <summary>The city camera's controller.</summary>
    public CameraPinchZoomer? pinchZoomer;

    public MySquad? mySquad;

    /// <summary>The camera that draws the conversation overlay and the display.</summary>
    public Camera? guiCamera2;

    public Transform? dialogueSystemParent;

    /// <summary>Shown while a conversation overlay opened by the city is up: touches meet it, not the city behind.</summary>
    public SceneObject? conversationTouchCover;

    /// <summary>The communicator device with the game clock.</summary>
    public Communicator? communicator;

    public ViewDeobstructor? viewDeobstructer;
    public WalletGUI? walletGUI;
    public WalletGUI? dialogueWalletGUI;
    public SceneObject? magnifyingGlassObj;
    public SceneObject? vantorTowerBtnObj;
    public SceneObject? vantorTowerTeleporterObj;
    public SceneObject? vantorTowerTeleporterReturnObj;
    public CityDialogBox? flashSaleDialogBox;
    public HotelCityDialogBox? hotelDialogBox;
    public PathNode? vantorTowerPathNode;
    public PathNode? cityStartPathNode;

    /// <summary>The manual waypoint: an object carrying a landmark.</summary>
    public SceneObject? wayPoint;

    public ShroudrickEncounters? shroudrickEncounters;
    public SceneObject? looseChangeWarning;
    public SceneObject? vantorTowerObj;
    public SpawnGroupMaster? spawnGroupMaster;
    public DistrictBounds[]? allDistrictBounds;

    /// <summary>Conversations whose mission pairs the save repairs bring into agreement.</summary>
    public List<Conversation> conversationsToCheck = [];

    /// <summary>The hot-dog quest items of mission 77.</summary>
    public List<QuestItem> hotDogs = [];

    public Transform? jailOutsideStartPosition;
    public Transform? jailInsideStartPosition;
    public Transform? cityBeachDockPosition;
    public bool showDebugButtonsAtStart;
    public List<SceneObject> debugButtons = [];

    /// <summary>The prison-island area, shown when the leader starts beyond the island's z.</summary>
    public SceneObject? jailArea;

    // Filled at run time by the city's own components.
    [NotCopied] public List<CityShop> cityShops = [];
    [NotCopied] public List<CityNPC> activeNpcs = [];
    [NotCopied] public List<CityEvent> tournamentBuildings = [];
    [NotCopied] public List<LandmarkIcon> landmarkIcons = [];

    // Run-time state.
    [NotCopied] public int curCameraAngleIndex;
    [NotCopied] public float targetCityThemeVolume = 1f;
    [NotCopied] public bool exitingCityScene;
    [NotCopied] public bool landmarkPressed;
    [NotCopied] public float lastDistrictCheck;
    [NotCopied] public AudioClip? previousPlayed;
    [NotCopied] public bool isTraveling;
    [NotCopied] public SceneObject? shroudrickCity;
    [NotCopied] public AudioClip? shroudrickAudioClip;
    [NotCopied] public bool preventShowingGUIAfterDialogue;
    [NotCopied] public string afterBattleConvoName = "";
    [NotCopied] public bool startingBattle;

    /// <summary>
    /// An exit has started, a battle is on its way out or a scene change runs (the vendor's shop leaves from its chat):
    /// the first asked for wins, and no other exit answers.
    /// </summary>
    public bool leaving => exitingCityScene || startingBattle || LoadingScreenCover.isChanging;
    [NotCopied] public bool touchStartedOnButton;
    [NotCopied] public bool preventManualWayPoint;
    [NotCopied] public bool allowWayPointMovement = true;
    [NotCopied] public Routine? tapRoutine;
    [NotCopied] public Routine? noLooseChangeCoroutine;
    [NotCopied] public Dictionary<AudioSource, AudioClip>? cityVOSources;
    [NotCopied] public LandmarkIcon? wayPointIcon;
    [NotCopied] private List<PathNode>? _allNodes;

    /// <summary>The map mode; back to Normal whenever the controller is switched off.</summary>
    [NotCopied] public ZoomType zoomType = ZoomType.Normal;

    // Kept for the whole run.

    /// <summary>Set by the end of boot: the next run of the save repairs runs their boot steps too.</summary>
    public static bool fromInitScene { get => S.fromInitScene; set => S.fromInitScene = value; }

    /// <summary>Set by the challenge scene: the next opening reports the visit.</summary>
    public static bool fromChallengeScene { get => S.fromChallengeScene; set => S.fromChallengeScene = value; }

    public static bool hasCheckedPatches { get => S.hasCheckedPatches; set => S.hasCheckedPatches = value; }
    public static int checkPatchesCount { get => S.checkPatchesCount; set => S.checkPatchesCount = value; }

    /// <summary>The controller while the city scene runs, none elsewhere.</summary>
    public static CityController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public event Action<LandmarkIcon, bool, bool>? OnLandmarkWayPointClicked;
    /// <summary>
    /// Announced when the city is being left. Landmarks come and go with their objects (city characters shown and
    /// hidden as the camera passes) and sign up each time: a plain list, unlike a multicast delegate, grows nothing
    /// per sign-up. Handlers run in sign-up order, over the list as it was when the announcement began.
    /// </summary>
    public event Action? OnExitCityScene
    {
        add
        {
            if (value is not null)
                exitHandlers.Add(value);
        }
        remove
        {
            if (value is not null && exitHandlers.LastIndexOf(value) is var i and >= 0)
                exitHandlers.RemoveAt(i);
        }
    }

    [NotCopied] private readonly List<Action> exitHandlers = [];

    /// <summary>The taps heard on the tower pads while the controller is switched on.</summary>
    [NotCopied] private readonly List<BuildingTap> padTaps = [];

    private void AnnounceExit()
    {
        if (exitHandlers.Count == 0)
            return;
        foreach (var handler in exitHandlers.ToArray())
            handler();
    }
    public event Action? FinishedDialogue;

    /// <summary>Every path node of the scene, gathered on first use and then kept.</summary>
    public List<PathNode> allNodes => _allNodes ??= SceneObject.FindObjectsOfType<PathNode>(includeInactive: true);

    protected override void Awake()
    {
        _instance = this;
        Time.TargetFrameRate = 60;
        var defaultLayer = Layers.NameToLayer("Default");
        PhysicsWorld.IgnoreLayerCollision(defaultLayer, defaultLayer, false);
        // Pausing is on: the scene before took its switch-offs with it. A pause carried across the change ends here.
        PauseManager.instance?.Resume();
        cityTheme?.Stop();
        cityTheme2?.Stop();
        cityTheme2?.SceneObject.SetActive(false);
        PlaceLeaderAtSavedPosition();

        curCameraAngleIndex = cameraAngles.Count == 0 ? 0 : Math.Clamp(initialAngleIndex, 0, cameraAngles.Count - 1);
        UpdateCameraAngle(true);
        if (mySquad is not null)
        {
            mySquad.Init(Player.instance, true, false);
            mySquad.HideNow();
        }
        ShowDebugButtons(showDebugButtonsAtStart);
        TournamentController.initDefinition = null;
    }

    private void PlaceLeaderAtSavedPosition()
    {
        var saved = SaveUtility.GetString(PlayerPositionKey);
        if (string.IsNullOrEmpty(saved) || cityCharacter is null)
            return;
        if (!TryVector3FromString(saved, out var position))
        {
            Log.Warning($"The save value \"{PlayerPositionKey}\" is not a position (\"{saved}\"); the leader starts at its scene position.", this);
            return;
        }
        if (!IsOnWalkingGraph(position) && GetNearestPathNodeToPosition(position, true) is { } nearest)
        {
            Log.Warning($"The save value \"{PlayerPositionKey}\" {saved} lies off the walking graph; the leader starts at the nearest node {nearest.SceneObject.Name}.", this);
            position = nearest.Transform.Position;
        }
        cityCharacter.Transform.Position = position;
        if (cameraHolder is not null)
            cameraHolder.Position = position;
        if (position.Z > PrisonIslandZ)
            EnsureJailArea()?.SetActive(true);
    }

    /// <summary>Whether the point lies on a node or a link of active nodes, within a step.</summary>
    private bool IsOnWalkingGraph(Vector3 point)
    {
        foreach (var node in allNodes)
        {
            if (node.IsDestroyed || node.isTemporary || !node.SceneObject.ActiveInHierarchy)
                continue;
            if (Vector3.Distance(node.Transform.Position, point) <= OnGraphReach
                || CityCharacter.NearestPointOnLinks(node, point, out var spot, out _) && Vector3.Distance(spot, point) <= OnGraphReach)
                return true;
        }
        return false;
    }

    private const float OnGraphReach = 1f;

    protected override void OnEnable()
    {
        if (PauseManager.instance is { } pause)
            pause.Paused += HandlePaused;
        HookCamera(true);
        HookPads(true);
    }

    protected override void OnDisable()
    {
        if (PauseManager.instance is { } pause)
            pause.Paused -= HandlePaused;
        HookCamera(false);
        HookPads(false);
        zoomType = ZoomType.Normal;
    }

    protected override void OnDestroy()
    {
        if (CityButtonEventHelper.instance is { } buttons)
        {
            buttons.UIItemOnDown -= HandleUIItemOnDown;
            buttons.UIItemOnRelease -= HandleUIItemOnRelease;
        }
        if (communicator is { IsDestroyed: false })
        {
            communicator.StartDayTime -= HandleTimeChange;
            communicator.StartNightTime -= HandleTimeChange;
        }
        OnLandmarkWayPointClicked = null;
        exitHandlers.Clear();
        OnDistrictChanged = null;
        CityModel.instance?.SceneObject.SetActive(false);
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    protected override void Update()
    {
        if (Time.GameTime - lastDistrictCheck <= DistrictCheckSeconds)
            return;
        lastDistrictCheck = Time.GameTime;
        UpdateCurrentDistrict();
        var overlay = DialogueTree.instance;
        if (overlay is not { IsDestroyed: false } || !overlay.SceneObject.ActiveInHierarchy)
            dialogueWalletGUI?.SceneObject.SetActive(false);
    }

    // Positions.

    /// <summary>
    /// A position written as three numbers between parentheses, separated by a comma and a blank ("(1.5, 0.0, -3.2)"),
    /// read with the invariant culture whatever the device's language.
    /// </summary>
    public static Vector3 Vector3FromString(string text) =>
        TryVector3FromString(text, out var v) ? v : throw new FormatException($"\"{text}\" is not a position of three numbers.");

    public static bool TryVector3FromString(string? text, out Vector3 value)
    {
        value = default;
        if (text is null || text.Length < 2)
            return false;
        var parts = text[1..^1].Split(',');
        if (parts.Length != 3)
            return false;
        Span<float> xyz = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i]))
                return false;
        }
        value = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    /// <summary>The saved form of a position: one decimal per component, "." as decimal point.</summary>
    public static string Vector3ToString(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.0}, {v.Y:0.0}, {v.Z:0.0})");

    // The walking graph.

    /// <summary>The nearest node that is not temporary (inactive ones skipped when asked); the first of equals; none when none qualifies.</summary>
    public PathNode? GetNearestPathNodeToPosition(Vector3 position, bool ignoreDisabledNodes)
    {
        PathNode? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var node in allNodes)
        {
            if (node.IsDestroyed || node.isTemporary || (ignoreDisabledNodes && !node.SceneObject.ActiveInHierarchy))
                continue;
            var d = Vector3.Distance(node.Transform.Position, position);
            if (d < best)
            {
                best = d;
                nearest = node;
            }
        }
        return nearest;
    }

    /// <summary>Characters removed by a spawn group free their nodes' force stops, unless another created character still stands there.</summary>
    public void UpdateNodeForceStopRemovingNPCs(SpawnGroupManager? spawnGroup, List<CreatedNPC> npcsRemoved)
    {
        foreach (var removed in npcsRemoved)
        {
            var node = removed.nearestNode;
            if (node is null)
                continue;
            var stillUsed = false;
            if (spawnGroupMaster is not null)
            {
                foreach (var created in spawnGroupMaster.npcsCreated)
                {
                    if (ReferenceEquals(created.nearestNode, node))
                    {
                        stillUsed = true;
                        break;
                    }
                }
            }
            if (!stillUsed)
                node.SetForceStop(false);
        }
    }

    // Camera angles and display buttons.

    /// <summary>The camera-angle button: the next street-view angle.</summary>
    public void HandleOnCameraAngleClick() => CycleCameraAngle();

    /// <summary>The next angle of the list, back to the first after the last, applied eased.</summary>
    public void CycleCameraAngle()
    {
        if (cameraAngles.Count == 0)
            return;
        curCameraAngleIndex = (curCameraAngleIndex + 1) % cameraAngles.Count;
        UpdateCameraAngle(false);
    }

    /// <summary>Gives the current angle to the city camera as its street-view rotation; instantly when asked.</summary>
    public void UpdateCameraAngle(bool instant)
    {
        if (pinchZoomer is null || cameraAngles.Count == 0)
            return;
        pinchZoomer.HomeRotation = cameraAngles[curCameraAngleIndex];
        if (instant)
            Tweens.Complete(pinchZoomer.Transform);
    }

    public void SetMagnifyingGlassActive(bool active) => magnifyingGlassObj?.SetActive(active);

    public void SetVantorTowerBtnActive(bool active) => vantorTowerBtnObj?.SetActive(active);

    /// <summary>(Re)starts the not-enough-coins warning: shown after the delay, hidden after the duration.</summary>
    public void DisplayNotEnoughLooseChange(float displayDelay, float duration)
    {
        StopRoutine(noLooseChangeCoroutine);
        noLooseChangeCoroutine = StartRoutine(NotEnoughLooseChange(displayDelay, duration));
    }

    private System.Collections.IEnumerator NotEnoughLooseChange(float displayDelay, float duration)
    {
        yield return new WaitForSeconds(displayDelay);
        looseChangeWarning?.SetActive(true);
        yield return new WaitForSeconds(duration);
        looseChangeWarning?.SetActive(false);
    }

    // Leaving and the landmarks' waypoint.

    /// <summary>Marks the city as being left and announces it, once a scene.</summary>
    public void ExitCityScene()
    {
        if (exitingCityScene)
            return;
        exitingCityScene = true;
        AnnounceExit();
    }

    /// <summary>A landmark icon or the manual waypoint was chosen: announced, and the camera holder moves to its landmark.</summary>
    public void LandmarkWayPointClicked(LandmarkIcon? icon, bool unselectSelected, bool manualWayPointClick)
    {
        if (icon is null)
            return;
        OnLandmarkWayPointClicked?.Invoke(icon, unselectSelected, manualWayPointClick);
        if (icon.landmark is { SceneObject.IsDestroyed: false } landmark && cameraHolder is not null)
            Tweens.Move(cameraHolder, landmark.Position, 0.6f);
    }

    /// <summary>A landmark icon other than the manual waypoint's is pressed: the tap that ends on it places no waypoint.</summary>
    public void LandmarkWayPointDown(LandmarkIcon? icon)
    {
        if (icon is null || !icon.IsManualWayPoint)
            landmarkPressed = true;
    }

    public void LandmarkWayPointReleased(LandmarkIcon? icon) => landmarkPressed = false;

    /// <summary>Blocks map taps; lifting the block takes two frames, and the shop walkthrough's step keeps it.</summary>
    public void PreventManualWayPoint(bool prevent)
    {
        StopRoutine(nameof(AllowManualWayPointLater));
        if (prevent)
            preventManualWayPoint = true;
        else if (Tutorial.instance?.currentStep != Tutorial.Step.ShopTutorial2Start)
            StartRoutine(AllowManualWayPointLater(), nameof(AllowManualWayPointLater));
    }

    private System.Collections.IEnumerator AllowManualWayPointLater()
    {
        yield return null;
        yield return null;
        preventManualWayPoint = false;
    }

    // Pausing.

    /// <summary>The pause manager's notice: the clock saved, game time stopped, the music lowered; and back.</summary>
    public void HandlePaused(bool paused)
    {
        if (paused)
        {
            communicator?.SaveDayAndTime(true);
            TimeKeeper.Stop(TimeStop.Pause, this);
            pauseScreen?.SceneObject.SetActive(true);
            SetThemeVolume(0.25f);
            mySquad?.HideNow();
        }
        else
        {
            TimeKeeper.Release(TimeStop.Pause, this);
            SetThemeVolume(1f);
            mySquad?.ShowNow();
        }
    }

    private void SetThemeVolume(float volume)
    {
        targetCityThemeVolume = volume;
        if (cityTheme is not null)
            cityTheme.Volume = volume;
        if (cityTheme2 is not null)
            cityTheme2.Volume = volume;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        fromInitScene = false;
        fromChallengeScene = false;
        hasCheckedPatches = false;
        checkPatchesCount = 0;
        S.SaveRepairsRan = null;
        S.LeavingFor = null;
    }
}
