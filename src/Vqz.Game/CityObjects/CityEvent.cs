using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>One use of an event building, chosen while its mission conditions hold.</summary>
public sealed class CityEventData
{
    /// <summary>Authoring identity; not read.</summary>
    public string guid = "";

    /// <summary>The record qualifies once this mission is collected; -1 with the next one -1: always.</summary>
    public int activeOnCompletedMissionUID = -1;

    /// <summary>The record stops qualifying once this mission is collected.</summary>
    public int hidesOnCompletedMissionUID = -1;

    /// <summary>Arriving at the building collects this mission while it is active.</summary>
    public int completesMissionUID = -1;

    public Conversation? initialConversation;

    /// <summary>Carried in the record; the building does not play it.</summary>
    public Conversation? activeConversation;

    /// <summary>Carried in the record; the building does not play it.</summary>
    public Conversation? missionCompleteConversation;

    public TournamentDefinition? activatesTournament;
    public bool hidesChildrenWhenInvalid;
    public bool disablesSceneObject;
    public SceneObject? disabledSceneObject;

    /// <summary>The scene loaded on arrival ("Challenge"); empty for none.</summary>
    public string activatesScene = "";
}

/// <summary>
/// A building whose use follows the story: a tournament venue, a door to another scene, or a place that plays a
/// conversation or collects a mission on arrival. It chooses the first of its records whose conditions hold, keeps
/// its tournament's opening hours, sign and map icon, and on a tap walks the leader up and runs the chosen record.
/// </summary>
public sealed class CityEvent : Component, IInteractiveBuilding
{
    public const string SixFiguresConversation = "CONVO_MRPOMPOK_TOURNYREQ_SIXFIGS";

    /// <summary>Clock units that leaving through the building moves the clock on.</summary>
    public const int LeaveTime = 20;

    /// <summary>A venue in district None shows its icon once this mission is collected.</summary>
    public const int NoneDistrictMission = 36;

    public const float MapIconScale = 0.6f;

    public List<CityEventData> eventData = [];

    [NotCopied] public UiButton? uiItem;
    [NotCopied] public CityEventData? activeEventData;
    [NotCopied] public PathNode? closestNode;
    [NotCopied] public CityShopSign? shopSign;
    [NotCopied] public TournamentDefinition? tournamentDef;
    [NotCopied] public bool tournamentClosed;
    [NotCopied] public bool isSetup;
    [NotCopied] private Animator? _animator;
    [NotCopied] private AnimatorDisabler? _animatorDisabler;
    [NotCopied] private bool _shouldEnable;
    [NotCopied] private Player? missionSource;
    [NotCopied] private Communicator? clock;
    [NotCopied] private BuildingTap? tap;

    /// <summary>Raised at the end of every check with its result and the chosen record.</summary>
    public event Action<bool, CityEventData?>? EventEnabled;

    public event Action<bool>? OpenStatusUpdated;

    public Action interactionFunction => HandleOnClick;

    public bool shouldEnable
    {
        get => _shouldEnable;
        set => _shouldEnable = value;
    }

    /// <summary>The building's own animator; another may be handed over, never none.</summary>
    public Animator? animator
    {
        get => _animator ??= GetComponent<Animator>();
        set
        {
            if (value is not null)
                _animator = value;
        }
    }

    public AnimatorDisabler? animatorDisabler => _animatorDisabler ??= animator?.SceneObject.GetComponent<AnimatorDisabler>();

    protected override void Awake() => uiItem = GetComponent<UiButton>();

    protected override void OnEnable()
    {
        missionSource = Player.instance;
        missionSource.MissionAdded += HandleMissionAdded;
        missionSource.MissionCompleted += HandleMissionCompleted;
        StartRoutine(DelayStart(listenToTaps: false));
    }

    protected override void Start() => StartRoutine(DelayStart(listenToTaps: true));

    private IEnumerator DelayStart(bool listenToTaps)
    {
        yield return WaitForEndOfFrame.Instance;
        if (listenToTaps && uiItem is not null)
            tap ??= new BuildingTap(uiItem, HandleTapped);
        SetupCityEvent();
    }

    protected override void OnDisable()
    {
        // The walking graph is built again with each city load; the node by the door is found anew.
        closestNode = null;
        if (missionSource is not null)
        {
            missionSource.MissionAdded -= HandleMissionAdded;
            missionSource.MissionCompleted -= HandleMissionCompleted;
            missionSource = null;
        }
        if (!isSetup)
            return;
        isSetup = false;
        if (CityController.instance is not null && clock is { IsDestroyed: false } c)
        {
            c.StartDayTime -= CheckShouldEnable;
            c.StartNightTime -= CheckShouldEnable;
        }
        clock = null;
    }

    private void HandleTapped(UiButton _) => HandleOnClick();

    protected override void OnDestroy()
    {
        tap?.Release();
        tap = null;
    }

    private void HandleMissionAdded(int uid, bool fromDialogue) => CheckShouldEnable();

    private void HandleMissionCompleted(int uid) => CheckShouldEnable();

    public void SetupCityEvent()
    {
        if (isSetup)
            return;
        if (GetComponent<Landmark>() is { icon: null } landmark)
            landmark.CreateLandmarkIcon();
        shopSign = GetComponentInChildren<CityShopSign>(includeInactive: true);
        shopSign?.SceneObject.SetActive(false);
        isSetup = true;
        SetTapTarget(false);
        clock = CityController.instance?.communicator;
        if (clock is not null)
        {
            clock.StartDayTime += CheckShouldEnable;
            clock.StartNightTime += CheckShouldEnable;
        }
        CheckShouldEnable();
    }

    private void SetTapTarget(bool on)
    {
        if (uiItem is not null)
            uiItem.Enabled = on;
    }

    public void ForceCheckShouldEnable() => CheckShouldEnable();

    public void EnableEvent() => SetTapTarget(true);

    public void DisableEvent() => SetTapTarget(false);

    /// <summary>Chooses the first qualifying record and applies it: tap target, switched-off object, tournament hours, sign and icon.</summary>
    public void CheckShouldEnable()
    {
        var player = Player.instance;
        shouldEnable = false;
        if (activeEventData is { disablesSceneObject: true, disabledSceneObject: { } previous })
            previous.SetActive(true);
        activeEventData = null;
        var tournamentBuilding = false;
        foreach (var record in eventData)
        {
            // The record right after the chosen one still names the venue's tournament.
            if (record.activatesTournament is { } offered)
            {
                tournamentDef = offered;
                tournamentBuilding = true;
            }
            if (activeEventData is not null)
                break;
            if (record.activeOnCompletedMissionUID >= 0 && player.GetMissionCompletedData(record.activeOnCompletedMissionUID) is not null)
                shouldEnable = true;
            if (record.hidesOnCompletedMissionUID >= 0 && player.HasMissionCompleted(record.hidesOnCompletedMissionUID))
            {
                shouldEnable = false;
                if (record.hidesChildrenWhenInvalid)
                    HideChildren();
            }
            if (record.activeOnCompletedMissionUID == -1 && record.hidesOnCompletedMissionUID == -1)
                shouldEnable = true;
            else if (!shouldEnable)
                continue;
            activeEventData = record;
        }

        if (activeEventData is { } chosen)
        {
            SetTapTarget(true);
            if (chosen is { disablesSceneObject: true, disabledSceneObject: { } switchedOff })
                switchedOff.SetActive(false);
        }
        else
        {
            SetTapTarget(false);
            HideTournamentLandmark();
        }

        if (tournamentBuilding && tournamentDef is { } tournament)
        {
            if (CityController.instance is { } city && !city.tournamentBuildings.Contains(this))
                city.tournamentBuildings.Add(this);
            var unlocked = CityShop.IsDistrictUnlocked(tournament.district, NoneDistrictMission);
            var isDay = CityController.instance?.communicator?.isDayTime ?? true;
            tournamentClosed = tournament.timeOfDay == TimeOfDay.Day && !isDay || tournament.timeOfDay == TimeOfDay.Night && isDay;
            if (shopSign is not null)
            {
                if (tournamentClosed)
                {
                    StopShopAnimation();
                    shopSign.SceneObject.SetActive(true);
                    if (tournament.timeOfDay == TimeOfDay.Day)
                        shopSign.ShowClosedUntilDaySign();
                    else
                        shopSign.ShowClosedUntilNightSign();
                }
                else
                {
                    PlayShopAnimation();
                    shopSign.SceneObject.SetActive(false);
                }
            }
            if (unlocked)
                ShowTournamentLandmark();
            else
                HideTournamentLandmark();
        }
        else
        {
            HideTournamentLandmark();
        }

        CheckBuildingPad();
        if (activeEventData?.activatesTournament is null)
        {
            shopSign?.SceneObject.SetActive(false);
            PlayShopAnimation();
        }
        EventEnabled?.Invoke(shouldEnable, activeEventData);
    }

    private void HideChildren()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>Tells a building pad whether the building is open: a closed-until face still counts as open.</summary>
    public void CheckBuildingPad()
    {
        bool open;
        if (shopSign is not null)
            open = !shopSign.SceneObject.ActiveSelf || shopSign.closedComingSoonText is not { SceneObject.ActiveSelf: true };
        else
            open = shouldEnable;
        OpenStatusUpdated?.Invoke(open);
    }

    public void ShowTournamentLandmark()
    {
        if (GetComponent<Landmark>() is not null || !IsActiveAndEnabled)
            return;
        StartRoutine(SetupLandmarkIcon());
    }

    public void HideTournamentLandmark()
    {
        if (GetComponent<Landmark>() is { } landmark)
            SceneObject.Destroy(landmark);
    }

    private IEnumerator SetupLandmarkIcon()
    {
        var landmark = SceneObject.AddComponent<Landmark>();
        landmark.spriteName = CityScene.TournamentSprite;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        if (landmark.IsDestroyed)
            yield break;
        landmark.ResetSpriteIcon();
        landmark.zoomedInSettings.showTail = true;
        landmark.zoomedInSettings.hideWhenInView = true;
        landmark.zoomedOutSettings.snapToEdge = false;
        landmark.zoomedOutSettings.hideAtMinScale = false;
        landmark.zoomedOutSettings.minScale = MapIconScale;
        landmark.zoomedOutSettings.maxScale = MapIconScale;
        landmark.UpdateZoomSettings();
        yield return null;
    }

    // Animation.

    public void PlayShopAnimation()
    {
        if (animator is not { } a)
            return;
        if (animatorDisabler is { } throttle)
            throttle.Enabled = true;
        a.Play(CityShop.LoopState, 0, 0f);
        a.Enabled = true;
    }

    public void StopShopAnimation()
    {
        if (animator is not { } a)
            return;
        a.Play(CityShop.LoopState, 0, 0f);
        a.Enabled = false;
        if (animatorDisabler is { } throttle)
            throttle.Enabled = false;
        a.Transform.LocalScale = System.Numerics.Vector3.One;
    }

    public void PlayShopTappedAnimation()
    {
        if (animator is not { } a)
        {
            Log.Info("animator null", this);
            return;
        }
        a.Play(CityShop.TapState, 0, 0f);
        AudioManager.instance?.PlayClipFromResources(CityShop.TapSound, AudioManager.SFX_GROUP);
    }

    // Tap and arrival.

    /// <summary>The tap: walks the leader to the building (or acts at once when it stands there) and bounces the building.</summary>
    public void HandleOnClick()
    {
        var city = CityController.instance;
        var leader = city?.cityCharacter;
        if (activeEventData is null || city is null || leader is null
            || Tutorial.instance?.currentStep == Tutorial.Step.CityTutorialViewMapStart
            || !leader.AllowInput
            || FlashSaleController.instance is { FlashSaleActive: true }
            || city.pinchZoomer is { isZoomedOut: true }
            || CityReward.showingRewards)
            return;
        closestNode ??= city.GetNearestPathNodeToPosition(Transform.Position, ignoreDisabledNodes: false);
        PlayShopTappedAnimation();
        if (closestNode is not null && ReferenceEquals(leader.CurrentNode, closestNode))
        {
            InteractWithEvent();
            return;
        }
        leader.MoveToInteractiveNode(closestNode, InteractWithEvent);
        city.pinchZoomer?.ZoomIn(true);
    }

    /// <summary>The leader has arrived: the record's mission is collected, then its conversation, scene or tournament follows.</summary>
    public void InteractWithEvent()
    {
        var city = CityController.instance;
        city?.cityCharacter?.StopMove(true, true);
        if (activeEventData is not { } record || city is null)
            return;
        var player = Player.instance;
        if (record.completesMissionUID >= 0 && player.GetMissionData(record.completesMissionUID) is not null)
        {
            player.CollectMission(record.completesMissionUID, true);
            player.Save();
            if (record.hidesChildrenWhenInvalid)
                HideChildren();
        }
        if (record.activatesTournament is null || tournamentClosed)
        {
            if (record.activatesScene.Length == 0)
            {
                if (record.initialConversation is { } conversation)
                    city.HandleShowDialogue(conversation, true, null, false, 0f);
            }
            else if (!city.leaving)
            {
                LeaveCity(city, record.activatesScene);
            }
            return;
        }
        if (player.activeParty.Count < Player.MaxPartySize)
        {
            if (Conversation.Load(SixFiguresConversation) is { } sixFigures)
                city.HandleShowDialogue(sixFigures, true, null, false, 0f);
            return;
        }
        if (city.leaving)
            return;
        TournamentController.initDefinition = record.activatesTournament;
        LeaveCity(city, TournamentController.SceneName);
    }

    /// <summary>
    /// Stores the leader's place, saves the clock and moves it on; the communicator takes the new time too, so that
    /// its copy-back when the city closes keeps the jump on every day.
    /// </summary>
    private static void LeaveCity(CityController city, string scene)
    {
        if (city.cityCharacter is { } leader)
            SaveUtility.SetString(CityController.PlayerPositionKey, CityController.Vector3ToString(leader.Transform.Position), false);
        var player = Player.instance;
        city.communicator?.SaveDayAndTime(true);
        var before = player.currentTime;
        player.IncreaseCurrentTime(LeaveTime);
        if (player.currentTime != before)
            city.communicator?.SetCurrentTime(player.currentTime);
        city.LeaveThroughBuilding(scene);
    }
}
