/*
 * Runs travel between manholes through a zoomed-out tunnel view. StartUp restores the open state
 * from the player's save and subscribes to the camera and icon; a street tap goes through
 * HandleTunnelClicked and Interact to EnterTunnel, which records the manhole and, with two or more
 * open, zooms out. The camera's ZoomedOut and ZoomedIn events then switch icons and lids, while an
 * icon tap either cancels at the origin or runs Arrive at the destination. The manholes share one
 * inTunnelViewMode flag per world, set before the zoom out starts because HandleZoomedOut reads
 * it.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A manhole: the first tap opens it for good; with two or more open, entering one shows the map in tunnel mode where
/// only open manholes show their icons, and tapping another puts the leader there. The first trips drive the sewer
/// conversations of the tunnel missions.
/// </summary>
public sealed class Tunnel : Component
{
    public const string OpenIdleState = "open idle";
    public const string OpenState = "open";
    public const string SlideOpenState = "slide open";
    public const string SlideCloseState = "slide close";
    public const string WarpTextPath = "Prefabs/GUI/WarpText";
    public const string OpenSound = "Audio/SFX/sfx_manhole_open";
    public const string OpenNormalSound = "Audio/SFX/sfx_manhole_opennormal";
    public const string UnlockAnotherKey = "UNLOCKANOTHERMANHOLE";
    public const string AnyManholeKey = "ANYMANHOLE";
    public const string TunnelCountKey = "GAME_TUNNEL_COUNT";
    public const int TunnelVisitMission = 88;
    public const int TunnelBossMission = 87;
    /// <summary>
    /// The names do not follow the order of play: SewerCheck uses this one for TunnelBossMission,
    /// SecondConversation for the first trip under TunnelVisitMission, and ThirdConversation for
    /// later trips under it.
    /// </summary>
    public const string FirstConversation = "CONVO_GATORVEX_FIRST";
    public const string SecondConversation = "CONVO_GATORVEX_SECOND";
    public const string ThirdConversation = "CONVO_GATORVEX_THIRD";
    public const string SewerSetup = "First Battle";
    /// <summary>
    /// Normalized animator time goes from 0 at the start of a state to 1 after one full play, so
    /// the lid waits end 99% of the way through.
    /// </summary>
    public const float LidDoneTime = 0.99f;

    public static readonly Vector3 WarpTextPosition = new(-0.2f, -18.8f, 0f);
    public static readonly Vector3 AnyManholeOffset = new(-0.3f, 0f, 0.45f);

    public Animator? animator;
    public PathNode? entranceNode;
    public UiButton? uiItem;
    public Landmark? landmark;
    public bool startUnlocked;
    /// <summary>
    /// Read only when startUnlocked is set; the manhole then opens at start-up if the player has
    /// completed this mission.
    /// </summary>
    public int missionUIDToStartUnlocked = -1;
    public string regularLandmarkIcon = "";
    public string zoomedOutLandmarkIcon = "";
    public string guid = "";

    [NotCopied] public UiButton? landmarkUIItem;
    /// <summary>
    /// True from the end of EnterSequence's lid animation until HandleZoomedIn clears it. It marks
    /// the manhole the leader went into, so a tap on its icon cancels instead of travelling.
    /// </summary>
    [NotCopied] public bool originTunnel;
    [NotCopied] public SceneObject? warpText;
    [NotCopied] public TutorialPopUp? tutorialPopUp;
    [NotCopied] private int instanceID = -1;
    /// <summary>
    /// Local copy of the player's record, read by the tap and zoom handlers. Nothing here closes a
    /// manhole again.
    /// </summary>
    [NotCopied] private bool unlocked;
    /// <summary>
    /// The camera StartUp subscribed to, kept so that later removals act on that same object.
    /// </summary>
    [NotCopied] private CameraPinchZoomer? listenedCamera;
    [NotCopied] private BuildingTap? lidTap;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal bool inTunnelViewMode;
        internal bool warpTutorialShown;
        internal Action<string>? Reported;
    }

    private static WorldState S => GameWorld.Current.tunnel;

    private static bool inTunnelViewMode { get => S.inTunnelViewMode; set => S.inTunnelViewMode = value; }

    /// <summary>Guards the "any manhole" hint; nothing sets it, so the hint shows at every tunnel view.</summary>
    private static bool warpTutorialShown { get => S.warpTutorialShown; set => S.warpTutorialShown = value; }

    /// <summary>A line for the host: each opened manhole and each trip.</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    public string GUID { get => guid; set => guid = value; }

    public int InstanceID { get => instanceID; set => instanceID = value; }

    public bool Unlocked => unlocked;

    public static bool InTunnelViewMode => inTunnelViewMode;

    /// <summary>
    /// S resolves through GameWorld.Current, so this clears the current world's tunnel state and
    /// drops its Reported subscribers.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        inTunnelViewMode = false;
        warpTutorialShown = false;
        S.Reported = null;
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>The open manholes of the city; a saved tunnel that the city does not have opens none (it stays in the save).</summary>
    private static int OpenManholeCount()
    {
        var player = Player.instance;
        var open = 0;
        foreach (var tunnel in SceneObject.FindObjectsOfType<Tunnel>(includeInactive: true))
        {
            if (!tunnel.IsDestroyed && player.HasUnlockedTunnel(tunnel.guid))
                open++;
        }
        return open;
    }

    /// <summary>Names each saved tunnel that the city does not have, once at the save repairs.</summary>
    internal static void WarnUnknownSavedTunnels(Player player)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var tunnel in SceneObject.FindObjectsOfType<Tunnel>(includeInactive: true))
            known.Add(tunnel.guid);
        // With no manhole in the scene there is nothing to compare against; without this return,
        // each saved tunnel would be reported as unknown.
        if (known.Count == 0)
            return;
        foreach (var guid in player.unlockedTunnels)
        {
            if (!known.Contains(guid))
                Log.Warning($"The saved tunnel \"{guid}\" is no manhole of the city; it opens nothing and stays in the save.");
        }
    }

    private IEnumerator StartUp()
    {
        originTunnel = false;
        var player = Player.instance;
        unlocked = player.HasUnlockedTunnel(guid);
        // Opening by mission needs both the flag and the completed mission. The guid is added only
        // when absent, so a later start finds it recorded and adds nothing.
        if (startUnlocked && player.GetMissionCompletedData(missionUIDToStartUnlocked) is not null)
        {
            // Saved with the player's next save.
            unlocked = true;
            if (!player.HasUnlockedTunnel(guid))
                player.AddUnlockedTunnel(guid);
        }
        if (unlocked)
            animator?.Play(OpenIdleState, 0, 0f);
        entranceNode ??= NearestNode();

        yield return null;
        if (landmark?.icon is { } icon)
        {
            if (icon.sprite?.SceneObject.GetComponent<Vqz.Engine.Rendering.Renderer>() is { } spriteRenderer)
                spriteRenderer.SortingOrder = 1;
            if (icon.tailSprite?.SceneObject.GetComponent<Vqz.Engine.Rendering.Renderer>() is { } tailRenderer)
                tailRenderer.SortingOrder = 1;
            landmarkUIItem = icon.uiItem;
            // The first OnEnable ran before landmarkUIItem was known, so an enabled manhole
            // subscribes here. A disabled one leaves it to its next OnEnable, which keeps the
            // handler from being attached twice.
            if (landmarkUIItem is not null && Enabled)
                landmarkUIItem.Clicked += HandleLandmarkClicked;
            warpText = ObjectPool.GetObjectFromResource(WarpTextPath, default, true);
            if (warpText is not null)
            {
                warpText.Transform.SetParent(icon.Transform, worldPositionStays: false);
                // Set after parenting, so position and scale are relative to the icon. The text
                // stays hidden until HandleZoomedOut shows it.
                warpText.Transform.LocalPosition = WarpTextPosition;
                warpText.Transform.LocalScale = Vector3.One;
                warpText.SetActive(false);
            }
        }
        if (CityController.instance?.pinchZoomer is { } camera)
        {
            listenedCamera = camera;
            camera.ZoomedOut += HandleZoomedOut;
            camera.ZoomedIn += HandleZoomedIn;
        }
    }

    /// <summary>The nearest active node of the scene; the first of equally near ones.</summary>
    private PathNode? NearestNode()
    {
        PathNode? best = null;
        var bestDistance = float.MaxValue;
        foreach (var node in SceneObject.FindObjectsOfType<PathNode>())
        {
            var distance = Vector3.Distance(node.Transform.Position, Transform.Position);
            if (distance < bestDistance)
            {
                best = node;
                bestDistance = distance;
            }
        }
        // Null when the scene has no active node; HandleTunnelClicked then interacts on the spot
        // instead of sending the leader walking.
        return best;
    }

    /// <summary>
    /// Paired with OnDisable, which releases the lid tap and removes the icon handler, so disabling
    /// and enabling again does not stack handlers.
    /// </summary>
    protected override void OnEnable()
    {
        if (uiItem is not null)
            lidTap = new BuildingTap(uiItem, HandleTunnelClicked);
        if (landmarkUIItem is not null)
            landmarkUIItem.Clicked += HandleLandmarkClicked;
    }

    protected override void OnDisable()
    {
        lidTap?.Release();
        lidTap = null;
        if (landmarkUIItem is not null)
            landmarkUIItem.Clicked -= HandleLandmarkClicked;
    }

    protected override void OnDestroy()
    {
        if (listenedCamera is not null && CityController.instance is not null)
        {
            listenedCamera.ZoomedOut -= HandleZoomedOut;
            listenedCamera.ZoomedIn -= HandleZoomedIn;
            // Removing a handler that is not attached does nothing, so both move-finished handlers
            // can be removed whether or not a trip was under way.
            listenedCamera.ZoomedOutMoveFinished -= HandleZoomedOutMoveFinished;
            listenedCamera.ZoomedInMoveFinished -= HandleZoomedInMoveFinished;
        }
        // The flag is shared, so destroying one manhole ends tunnel view mode for the others too.
        inTunnelViewMode = false;
    }

    /// <summary>Unlocks without entering, recording the manhole with the player.</summary>
    public void ForceUnlock()
    {
        // The pose is played only on the change from closed to open, so a repeated call does not
        // restart the animation.
        if (!unlocked)
            animator?.Play(OpenIdleState, 0, 0f);
        if (!Player.instance.HasUnlockedTunnel(guid))
        {
            Player.instance.AddUnlockedTunnel(guid);
            Player.instance.Save();
        }
        unlocked = true;
    }

    /// <summary>A tap on the lid in street view.</summary>
    public void HandleTunnelClicked(UiButton button)
    {
        if (FlashSaleController.instance is { } sale && (sale.FlashSaleActive || sale.IntroSequenceActive))
            return;
        if (Tutorial.instance is { currentStep: Tutorial.Step.CityTutorialViewMapStart })
            return;
        var city = CityController.instance;
        // Street taps need a leader who accepts input and a camera that is not zoomed out; in the
        // zoomed-out view, HandleLandmarkClicked handles the icon taps instead.
        if (city?.pinchZoomer is { isZoomedOut: true } || city?.cityCharacter is not { AllowInput: true } leader)
            return;
        // Without an entrance node, or with the leader already on it, there is no walk to make;
        // otherwise Interact is handed over as the walk's callback.
        if (entranceNode is null || ReferenceEquals(leader.CurrentNode, entranceNode))
            Interact();
        else
            leader.MoveToInteractiveNode(entranceNode, Interact);
    }

    private void Interact()
    {
        if (unlocked)
            EnterTunnel(true);
        else
            StartRoutine(FirstOpening());
    }

    /// <summary>
    /// The manhole is recorded only in EnterTunnel, after the lid animation, so unlocked stays
    /// false while the lid moves. Without an animator the wait loop is skipped.
    /// </summary>
    private IEnumerator FirstOpening()
    {
        CityController.instance?.cityCharacter?.StopMove(true, true);
        animator?.Play(OpenState, 0, 0f);
        PlayEffect(OpenSound);
        yield return WaitForEndOfFrame.Instance;
        while (animator is not null && animator.GetCurrentStateInfo(0).NormalizedTime < LidDoneTime)
            yield return null;
        EnterTunnel(true);
    }

    public void EnterTunnel(bool playOpenSFX)
    {
        unlocked = true;
        if (!Player.instance.HasUnlockedTunnel(guid))
        {
            Player.instance.AddUnlockedTunnel(guid);
            Player.instance.Save();
            S.Reported?.Invoke($"manhole {guid} opened");
        }
        // The count reads the player's list, so the record above must come first. The first
        // manhole opened gives 1 and just the hint to unlock another; the second gives 2 and
        // starts the tunnel view.
        if (OpenManholeCount() > 1)
            StartRoutine(EnterSequence(playOpenSFX));
        else
            ShowHint(UnlockAnotherKey, 1f, 3f, Vector3.Zero);
    }

    private IEnumerator EnterSequence(bool playOpenSFX)
    {
        var city = CityController.instance;
        animator?.Play(SlideOpenState, 0, 0f);
        city?.cityCharacter?.StopMove(true, true);
        if (playOpenSFX)
            PlayEffect(OpenNormalSound);
        yield return WaitForEndOfFrame.Instance;
        while (animator is not null && animator.GetCurrentStateInfo(0).NormalizedTime < LidDoneTime)
            yield return null;
        // This state must be in place before ZoomOut: HandleZoomedOut shows icons only under
        // inTunnelViewMode, and HandleLandmarkClicked needs originTunnel and the Tunnel zoom type
        // to judge a tap.
        originTunnel = true;
        inTunnelViewMode = true;
        if (city is null)
            yield break;
        city.zoomType = ZoomType.Tunnel;
        S.Reported?.Invoke($"tunnel view from manhole {guid}");
        if (city.pinchZoomer is { } camera)
        {
            camera.ZoomOut(true);
            // Removing before adding leaves a single subscription even if an earlier one is still
            // pending. Only the entered manhole subscribes, so the hint appears there alone.
            camera.ZoomedOutMoveFinished -= HandleZoomedOutMoveFinished;
            camera.ZoomedOutMoveFinished += HandleZoomedOutMoveFinished;
        }
        city.cityCharacter?.StopMove(true, true);
    }

    /// <summary>This manhole's hint, made on first need; left alone while it still shows.</summary>
    private void ShowHint(string key, float scale, float seconds, Vector3 offset)
    {
        if (tutorialPopUp is null || tutorialPopUp.IsDestroyed)
        {
            tutorialPopUp = Vqz.Engine.Assets.Resources.Load<SceneObject>(TutorialPopUp.TemplatePath) is { } template
                ? SceneObject.Instantiate(template).GetComponentInChildren<TutorialPopUp>(true)
                : null;
            if (tutorialPopUp is null)
            {
                Vqz.Engine.Diagnostics.Log.Warning($"Manhole {guid}: no hint pop-up \"{TutorialPopUp.TemplatePath}\"; the hint does not show.", this);
                return;
            }
        }
        // A pop-up still on screen keeps its text; the new hint is dropped, not queued.
        if (tutorialPopUp.IsActive)
            return;
        tutorialPopUp.Transform.LocalScale = new Vector3(scale, scale, scale);
        var text = Localizer.Get(key, TextCategory.MenusGui, tutorialPopUp.arabicLineWrap, tutorialPopUp.arabicLineWrapInc);
        tutorialPopUp.SetUpPopUp(text, TutorialPopUp.TailType.BottomRight, Transform, CityController.instance?.pinchZoomer?.thisCamera,
            true, seconds, offset);
        S.Reported?.Invoke($"manhole {guid} hint {key}");
    }

    /// <summary>
    /// Runs on ordinary zoom outs as well. There inTunnelViewMode is false, so even an open
    /// manhole's icon, warp text and lid button go off; in the tunnel view they go on for open
    /// manholes and off for closed ones. Without a landmark icon nothing changes, the lid button
    /// included.
    /// </summary>
    private void HandleZoomedOut()
    {
        if (landmark?.icon is not { } icon)
            return;
        var shown = unlocked && inTunnelViewMode;
        icon.SceneObject.SetActive(shown);
        if (shown)
            landmark.UpdateSpriteIcon(zoomedOutLandmarkIcon);
        warpText?.SetActive(shown);
        if (uiItem is not null)
            uiItem.Enabled = shown;
    }

    /// <summary>
    /// Detaches itself first, so it answers one zoom out only; EnterSequence attaches it again for
    /// the next.
    /// </summary>
    private void HandleZoomedOutMoveFinished()
    {
        if (listenedCamera is not null)
            listenedCamera.ZoomedOutMoveFinished -= HandleZoomedOutMoveFinished;
        if (!warpTutorialShown)
            ShowHint(AnyManholeKey, 0.8f, 2f, AnyManholeOffset);
    }

    /// <summary>A tap on the manhole's icon in the tunnel view: back out at the origin, or the trip here.</summary>
    public void HandleLandmarkClicked(UiButton button)
    {
        var city = CityController.instance;
        // Only an open manhole in a tunnel zoom out answers; under another zoom type the tap is
        // ignored.
        if (city?.pinchZoomer is not { isZoomedOut: true } || !unlocked || city.zoomType != ZoomType.Tunnel)
            return;
        if (originTunnel)
            StartRoutine(CancelTrip(city.pinchZoomer));
        else
            StartRoutine(Arrive(city));
    }

    /// <summary>
    /// Only starts the zoom. HandleZoomedIn closes the origin's lid and resets the flags and zoom
    /// type once the camera raises ZoomedIn.
    /// </summary>
    private static IEnumerator CancelTrip(CameraPinchZoomer camera)
    {
        yield return WaitForEndOfFrame.Instance;
        camera.ZoomIn(true);
    }

    private IEnumerator Arrive(CityController city)
    {
        yield return WaitForEndOfFrame.Instance;
        if (city.pinchZoomer is { } camera)
        {
            camera.ZoomIn(true);
            camera.ZoomedInMoveFinished -= HandleZoomedInMoveFinished;
            camera.ZoomedInMoveFinished += HandleZoomedInMoveFinished;
        }
        var leader = city.cityCharacter;
        if (entranceNode is not null && leader is not null)
        {
            leader.SetPosition(entranceNode);
            if (city.cameraHolder is { } holder)
                holder.Position = entranceNode.Transform.Position;
        }
        // Hidden until SewerCheck ends, so the leader comes out of the manhole after the
        // conversations; SewerCheck shows it sooner for the first-trip conversation.
        leader?.SceneObject.SetActive(false);
        // The district is refreshed before the theme is asked for; otherwise the music could be
        // that of the district just left.
        city.UpdateCurrentDistrict();
        city.PlayMusic(city.GetThemeForCurrentDistrict(), true);
        S.Reported?.Invoke($"trip to manhole {guid}");
        yield return SewerCheck(city);
        leader?.SceneObject.SetActive(true);
        // Starts 0.9 of the way through the state, so only its last tenth plays.
        animator?.Play(SlideOpenState, 0, 0.9f);
        yield return null;
    }

    private void HandleZoomedInMoveFinished()
    {
        if (listenedCamera is not null)
            listenedCamera.ZoomedInMoveFinished -= HandleZoomedInMoveFinished;
        animator?.Play(SlideCloseState, 0, 0f);
        PlayEffect(OpenNormalSound);
        if (CityController.instance is { } city)
            city.zoomType = ZoomType.Normal;
    }

    private void HandleZoomedIn()
    {
        var city = CityController.instance;
        // While the city scene is being left, lids, icons and flags stay as they are.
        if (city is { exitingCityScene: true })
            return;
        // Must be read before originTunnel is cleared below. Only the entered manhole closes its
        // lid here; a destination closes its own in HandleZoomedInMoveFinished.
        if (originTunnel)
            animator?.Play(SlideCloseState, 0, 0f);
        // The zoom type belongs to the city, so the first manhole to handle the event resets it
        // and the rest find it already Normal.
        if (city is { zoomType: ZoomType.Tunnel })
            city.zoomType = ZoomType.Normal;
        warpText?.SetActive(false);
        landmark?.UpdateSpriteIcon(regularLandmarkIcon);
        originTunnel = false;
        if (uiItem is not null)
            uiItem.Enabled = true;
        inTunnelViewMode = false;
    }

    /// <summary>The tunnel missions' conversations at an arrival.</summary>
    private IEnumerator SewerCheck(CityController city)
    {
        var player = Player.instance;
        if (player.GetMissionData(TunnelVisitMission) is not null)
        {
            // The count works as a flag. The first trip reads 0, stores 1 and plays
            // SecondConversation; the next reads 1 and takes the branch below. Because 1 is saved
            // before the conversation starts, an interrupted conversation does not count as a
            // first trip again.
            if (SaveUtility.GetInt(TunnelCountKey) == 0)
            {
                SaveUtility.SetInt(TunnelCountKey, 1, save: true);
                city.cityCharacter?.SceneObject.SetActive(true);
                yield return city.PlayConvo(Conversation.Load(SecondConversation));
            }
            else if (GameManager.instance.npcDatabase?.GetNPCDefByType(CharacterName.Gatorvex) is { } definition)
            {
                foreach (var setup in definition.spawnSetups)
                {
                    if (setup.name != SewerSetup)
                        continue;
                    // ShowDialogue is given a CityNPC, so a temporary one is built for the
                    // matching setup; its data list is emptied first to hold that setup alone.
                    var o = new SceneObject(definition.name);
                    var npc = o.AddComponent<CityNPC>();
                    npc.character = CharacterName.Gatorvex;
                    npc.npcData.Clear();
                    npc.npcData.Add(setup.npcData);
                    yield return city.ShowDialogue(Conversation.Load(ThirdConversation), false, npc, false, 0.1f);
                    // The sewer character is only there for its conversation.
                    SceneObject.Destroy(o);
                }
            }
        }
        // Tested separately from the visit mission, so with both missions present one arrival
        // plays both conversations in turn.
        if (player.GetMissionData(TunnelBossMission) is not null)
        {
            yield return city.PlayConvo(Conversation.Load(FirstConversation));
            yield return null;
        }
    }

    private static void PlayEffect(string path) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
}
