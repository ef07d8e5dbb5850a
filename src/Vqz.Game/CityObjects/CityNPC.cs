/*
 * Keeps one city character in step with game state by re-running a single decision,
 * CheckShouldEnable, whenever missions, keys, the flash sale, dialogue or the clock change. That
 * pass reads the time of day and the player's missions, stores its result in activeNPCData,
 * _conversation and defeatedNPC, then calls EnableNPC or DisableNPC, which read those fields, so
 * they must be set first. StartUp runs the first pass once the clock and the button are wired.
 * Passes repeat while nothing has changed, so both show and hide have to tolerate being called
 * again in the same state.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A character standing in the city: who it is, its appearances and, after each enabling pass, whether it is out,
/// which appearance is active and which conversation it offers. It loads its figure on first use, marks itself on the
/// map, puffs in and out, culls its figure off screen and plays idle lines; a tap walks the leader to it and opens
/// the conversation overlay.
/// </summary>
public sealed partial class CityNPC : Component
{
    public const string DefaultName = "Dude";
    public const string DefaultPrefabPath = "Prefabs/Characters/City/OldMan";
    public const string DefaultPreBattleSprite = "menu_vsscreen_portrait_questionmark";
    public const string MissionIndicatorName = "icon";
    public const string PlaceholderName = "PlaceholderSprite";

    public UiButton? uiItem;
    /// <summary>
    /// Drawn at random from the active appearance's battleComplete list in each pass that leaves
    /// the character out, so it can change between passes; null when that list is empty.
    /// </summary>
    public Conversation? conversationDefeated;
    /// <summary>
    /// Read again from the player by Guid in the enabling pass; it makes EnableNPC pick the
    /// pedestrian icon over the battle icon.
    /// </summary>
    public bool defeatedNPC;
    public SceneObject? missionIndicator;
    public CharacterName character = CharacterName.None;
    /// <summary>
    /// For a dog this is part of the saved identity (see Guid), so changing it on a dog cuts the
    /// link to defeats already recorded.
    /// </summary>
    public string spawnSetupName = "";
    public int databaseID;
    public int instanceID;
    public TimeOfDay timeOfDay = TimeOfDay.Both;

    /// <summary>The appearances, in order.</summary>
    public List<CityNPCData> npcData = [];

    public bool flipCharacter;

    /// <summary>The appearance the last enabling pass chose; none before the first.</summary>
    public CityNPCData? activeNPCData;

    [NotCopied] public AEControllerSprite? animationController;
    [NotCopied] public Sprite? placeholderSprite;
    [NotCopied] public Animator? npcAnimator;
    /// <summary>
    /// Stays true when there is no city clock, so day characters can still come out without one.
    /// </summary>
    [NotCopied] public bool isDayTime = true;
    /// <summary>
    /// Holds the instantiated figure under this object, not the template. It is null until
    /// EnableNPC first loads it, and stays null if the template cannot be loaded.
    /// </summary>
    [NotCopied] public SceneObject? npcPrefab;
    [NotCopied] public Landmark? landmarkIcon;
    public float minTalkingDist = 0.5f;
    [NotCopied] public PathNode? closestNode;

    /// <summary>Hands out the visibility check slots: 0, 1, 2 .. 12, then 2 .. 12 again.</summary>
    private static int totalIndex { get => S.totalIndex; set => S.totalIndex = value; }

    public Vector2 renderRange = new(-0.2f, 1.2f);
    [NotCopied] public int checkIndex;
    [NotCopied] public bool disabled;
    [NotCopied] public float lastCheck;
    [NotCopied] public float distanceFactor = 1f;
    public AudioSource? cityIdleSFXSource;
    [NotCopied] public float idleSFXTimer;
    [NotCopied] public bool ignoreHideNPCPrefab;
    [NotCopied] private NPCDefinition? _npcDef;
    /// <summary>
    /// The choice of the enabling pass alone, without the mission override that the conversation
    /// property puts in front of it.
    /// </summary>
    [NotCopied] private Conversation? _conversation;
    [NotCopied] private bool _shouldEnable;
    [NotCopied] public bool hasPoofedIn;
    [NotCopied] public bool isPoofing;
    [NotCopied] public Routine? moveAfterConvoRoutine;

    // Whether EnableNPC or DisableNPC ran last: a hidden character's figure stays hidden on screen.
    [NotCopied] private bool isOut;
    /// <summary>
    /// The clock subscription lasts from StartUp to OnDestroy, while the handlers tracked by the
    /// fields below come and go with OnEnable and OnDisable. The publishers are remembered so that
    /// the handlers come off the same objects they were added to, even if the static instance has
    /// changed since.
    /// </summary>
    [NotCopied] private bool dayNightSubscribed;
    [NotCopied] private Communicator? subscribedClock;
    [NotCopied] private bool sceneHandlersSubscribed;
    [NotCopied] private CityController? subscribedCity;
    [NotCopied] private CameraPinchZoomer? subscribedZoomer;
    [NotCopied] private FlashSaleController? subscribedFlashSale;

    /// <summary>Raised whenever the character comes out or hides (true: out); the host prints it.</summary>
    public static event Action<CityNPC, bool>? OutChanged { add => S.OutChanged += value; remove => S.OutChanged -= value; }

    /// <summary>The character's definition, looked up by its <see cref="character"/>; none when the database has none.</summary>
    public NPCDefinition? npcDef
    {
        get
        {
            // The cached definition is looked up again once character changes. With no match the
            // cache stays null, so each read repeats the lookup.
            if (_npcDef is null || _npcDef.characterType != character)
                _npcDef = GameManager.instance.npcDatabase?.GetNPCDefByType(character);
            return _npcDef;
        }
    }

    /// <summary>The identity its defeat is kept under: the definition's, with the set-up's name for a dog so each dog counts apart.</summary>
    public string Guid => npcDef is not { } def ? "" : character == CharacterName.Dog ? def.guid + spawnSetupName : def.guid;

    /// <summary>The localised name ("Dude" without a definition).</summary>
    public string characterName => npcDef is { } def ? Localizer.Get(def.nameKey, TextCategory.NpcsFigs, 16) : DefaultName;

    /// <summary>The active appearance's figures; without one, three stand-ins of the kinds 0, 1 and 2.</summary>
    public List<TournamentRoundFigureData> figures => activeNPCData?.figures
        ?? [new TournamentRoundFigureData { characterUID = 0 }, new TournamentRoundFigureData { characterUID = 1 }, new TournamentRoundFigureData { characterUID = 2 }];

    public string npcPrefabPath => npcDef?.templatePath ?? DefaultPrefabPath;

    public string preBattleSprite => npcDef?.preBattleSprite ?? DefaultPreBattleSprite;

    /// <summary>Out by day (a character of both times counts).</summary>
    public bool dayOnly => timeOfDay is TimeOfDay.Day or TimeOfDay.Both;

    /// <summary>Out by night (a character of both times counts).</summary>
    public bool nightOnly => timeOfDay is TimeOfDay.Night or TimeOfDay.Both;

    public AEControllerSprite? AnimController => animationController;

    public Landmark? GetLandmark => landmarkIcon;

    public bool shouldEnable
    {
        get => _shouldEnable;
        set => _shouldEnable = value;
    }

    public Engine.Rendering.Camera? mainCamera => CityController.instance?.pinchZoomer?.thisCamera;

    public TitleScreenController? titleScreenController => TitleScreenController.instance;

    /// <summary>The conversation a tap opens: one an active mission forces, else the one the enabling pass chose.</summary>
    public Conversation? conversation
    {
        // The active missions are checked on each read, so a forced conversation takes effect
        // without another enabling pass.
        get => CheckForActiveMissionConvo() ?? _conversation;
        set => _conversation = value;
    }

    // The object carries a tap box, a button and a link to the camera's turn; one made on the fly gets them here.
    protected override void Awake()
    {
        if (GetComponent<BoxCollider>() is null)
            SceneObject.AddComponent<BoxCollider>();
        uiItem ??= GetComponent<UiButton>() ?? SceneObject.AddComponent<UiButton>();
        if (GetComponent<TransformLink>() is null)
            SceneObject.AddComponent<TransformLink>();
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        var city = CityController.instance;
        if (GetComponent<TransformLink>() is { } link && city?.cameraHolder is { } holder)
            link.linkTo = holder;
        // Without a clock this subscribes to nothing, and the pass below treats the time as day.
        SubscribeDayNight(city?.communicator);
        if (uiItem is not null)
        {
            uiItem.Clicked += OnNPCClicked;
            // Switched off before the first pass, which turns it on again for a character that is
            // out; in the reverse order a visible character could not be tapped.
            uiItem.Enabled = false;
        }
        CheckShouldEnable();
        SetupComponentValues();
        // The counter wraps after use: the thirteenth character takes 12 and leaves 13, which
        // becomes 2, so the fourteenth gets 2 and slots 0 and 1 are handed out once.
        checkIndex = totalIndex++;
        if (totalIndex > 12)
            totalIndex = 2;
        // The five names form one pattern, so the null test applies to them all: a source assigned
        // beforehand is kept, and other characters get none here.
        if (cityIdleSFXSource is null && npcDef?.characterType is CharacterName.Kestrix or CharacterName.Gearvolt or CharacterName.Glimmora
                or CharacterName.Brindlepup or CharacterName.Duskelle
            && ObjectPool.GetObjectFromResource(IdleAudioPath, Vector3.Zero) is { } audio)
        {
            audio.Transform.SetParent(Transform, worldPositionStays: false);
            audio.Transform.LocalPosition = Vector3.Zero;
            cityIdleSFXSource = audio.GetComponent<AudioSource>();
        }
        idleSFXTimer = 10f;
        // Looked up after the first pass because that pass may have loaded the figure; inactive
        // objects are included since a figure about to puff in has just been switched off.
        npcAnimator = GetComponentInChildren<Animator>(includeInactive: true);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>
    /// Subscribes to what can change the outcome of the enabling pass, and to the camera's zoom.
    /// The flash sale, city and zoomer may be absent, in which case their handlers are left out.
    /// </summary>
    protected override void OnEnable()
    {
        isPoofing = false;
        var player = Player.instance;
        player.MissionAdded += HandleMissionAdded;
        player.MissionCompleted += HandleMissionCompleted;
        player.MissionCollected += HandleMissionCollected;
        player.MissionUpdated += HandleMissionUpdated;
        player.GameKeyTotalChange += HandleGameKeyTotalChange;
        subscribedFlashSale = FlashSaleController.instance;
        if (subscribedFlashSale is not null)
        {
            subscribedFlashSale.FlashSaleStarted += HandleFlashSaleStarted;
            subscribedFlashSale.FlashSaleEnded += HandleFlashSaleEnded;
        }
        subscribedCity = CityController.instance;
        if (subscribedCity is not null)
        {
            subscribedCity.FinishedDialogue += CheckShouldEnable;
            subscribedZoomer = subscribedCity.pinchZoomer;
            if (subscribedZoomer is not null)
                subscribedZoomer.ZoomedIn += HandleZoomedIn;
        }
        sceneHandlersSubscribed = true;
    }

    /// <summary>
    /// Mirrors OnEnable and does nothing when no subscription is outstanding, so a handler is not
    /// removed twice. Publishers that are already destroyed are skipped, and the references are
    /// dropped at the end.
    /// </summary>
    protected override void OnDisable()
    {
        if (!sceneHandlersSubscribed)
            return;
        sceneHandlersSubscribed = false;
        var player = Player.instance;
        player.MissionAdded -= HandleMissionAdded;
        player.MissionCompleted -= HandleMissionCompleted;
        player.MissionCollected -= HandleMissionCollected;
        player.MissionUpdated -= HandleMissionUpdated;
        player.GameKeyTotalChange -= HandleGameKeyTotalChange;
        if (subscribedFlashSale is { IsDestroyed: false })
        {
            subscribedFlashSale.FlashSaleStarted -= HandleFlashSaleStarted;
            subscribedFlashSale.FlashSaleEnded -= HandleFlashSaleEnded;
        }
        if (subscribedCity is { IsDestroyed: false })
            subscribedCity.FinishedDialogue -= CheckShouldEnable;
        if (subscribedZoomer is { IsDestroyed: false })
            subscribedZoomer.ZoomedIn -= HandleZoomedIn;
        subscribedFlashSale = null;
        subscribedCity = null;
        subscribedZoomer = null;
    }

    /// <summary>
    /// Undoes what outlives a disable: the clock and tap handlers, the entry in the city's active
    /// list and the tint registration. Left in place, they would keep pointing at a destroyed
    /// character.
    /// </summary>
    protected override void OnDestroy()
    {
        SubscribeDayNight(null);
        if (uiItem is not null)
            uiItem.Clicked -= OnNPCClicked;
        CityController.instance?.activeNpcs.Remove(this);
        if (animationController is not null)
            DayNightCard.instance?.RemoveAnimationControllerToTint(animationController);
    }

    /// <summary>
    /// Moves the subscription to the given clock; null only unsubscribes. The old clock is released
    /// before the field is overwritten, otherwise its handlers could no longer be reached.
    /// </summary>
    private void SubscribeDayNight(Communicator? clock)
    {
        if (dayNightSubscribed && subscribedClock is { IsDestroyed: false } old)
        {
            old.StartDayTime -= CheckShouldEnable;
            old.StartNightTime -= CheckShouldEnable;
        }
        dayNightSubscribed = clock is not null;
        subscribedClock = clock;
        if (clock is null)
            return;
        clock.StartDayTime += CheckShouldEnable;
        clock.StartNightTime += CheckShouldEnable;
    }

    public void HandleMissionAdded(int missionUID, bool fromDialogue) => CheckShouldEnable();

    public void HandleMissionCompleted(int missionUID) => CheckShouldEnable();

    public void HandleMissionCollected(int missionUID) => CheckShouldEnable();

    public void HandleMissionUpdated(int missionUID) => CheckShouldEnable();

    public void HandleGameKeyTotalChange() => CheckShouldEnable();

    public void HandleFlashSaleStarted() => CheckShouldEnable();

    public void HandleFlashSaleEnded() => CheckShouldEnable();

    /// <summary>
    /// The enabling pass: whether the character is out, which appearance is active and the conversation it offers. The
    /// flag is carried from one appearance to the next, so the last appearance that passes is the active one.
    /// </summary>
    public void CheckShouldEnable()
    {
        // Leaves before any state is touched, so for this character the pass neither shows nor
        // hides, and shouldEnable and the active appearance keep their values.
        if (character == CharacterName.Shroudrick)
            return;
        shouldEnable = false;
        // An active flash sale overrides time and missions. A character whose active appearance
        // replaces a scene object is left as it stands, though shouldEnable is already false; the
        // others are hidden.
        if (FlashSaleController.instance is { FlashSaleActive: true })
        {
            if (activeNPCData?.disablesSceneObject is not null)
                return;
            Hide(restoreSceneObject: false);
            return;
        }
        isDayTime = CityController.instance?.communicator?.isDayTime ?? true;
        // Both passes at either hour. A character out of its hours hides here before the
        // appearances are examined, so the active appearance and conversation remain those of an
        // earlier pass.
        if ((timeOfDay == TimeOfDay.Day && !isDayTime) || (timeOfDay == TimeOfDay.Night && isDayTime))
        {
            Hide(restoreSceneObject: false);
            return;
        }
        var player = Player.instance;
        defeatedNPC = player.HasDefeatedNPC(Guid);
        var greets = false;
        foreach (var d in npcData)
        {
            // Applies while the player holds the mission and it is not completed. It can only
            // raise the flag: a mission that is not running does not clear it.
            if (d.activeOnActiveMissionUID >= 0 && player.GetMissionData(d.activeOnActiveMissionUID) is { completed: false })
                shouldEnable = true;
            // -1 asks for no mission and raises the flag outright. Otherwise the mission counts as
            // done either through its completed record or while its current entry is already
            // marked completed.
            if (d.activeOnCompletedMissionUID == -1)
                shouldEnable = true;
            else if (d.activeOnCompletedMissionUID >= 0
                     && (player.GetMissionCompletedData(d.activeOnCompletedMissionUID) is not null
                         || player.GetMissionData(d.activeOnCompletedMissionUID) is { completed: true }))
                shouldEnable = true;
            // Tested after the raising rules so that it wins over them. It also clears a flag
            // carried from an earlier appearance, and if no later one raises it again the
            // character hides.
            if (d.hidesOnCompletedMissionUID >= 0 && player.HasMissionCompleted(d.hidesOnCompletedMissionUID))
                shouldEnable = false;
            if (d.activeOnCompletedMissionUID == -1 && d.hidesOnCompletedMissionUID == -1)
                shouldEnable = true;
            else if (!shouldEnable)
                continue;
            // List order matters because of the carried flag. Say the first appearance needs
            // mission 5 completed, the second mission 8, neither hides, and only 5 is done: the
            // first raises the flag, the second neither raises nor clears it, and the second ends
            // up active.
            activeNPCData = d;
            // Such an appearance is still the active one, but _conversation keeps what an earlier
            // appearance or pass put there.
            if (d.initialConversation is null)
                continue;
            ChooseConversation(d);
            if (d.triggersEnteringCityScene && SaveUtility.GetInt(d.GreetingKey) == 0)
                greets = true;
        }
        if (!shouldEnable)
        {
            // activeNPCData is not cleared here: hiding still needs it to know which scene object
            // to bring back and whether to puff out.
            Hide(restoreSceneObject: true);
            return;
        }
        // Has to follow the loop, since the choice of icon and puff reads the appearance,
        // conversation and defeat found above.
        EnableNPC();
        if (activeNPCData is { } active)
        {
            // The scene object this appearance stands in for goes off while the character is out;
            // DisableNPC and Hide switch it on again.
            active.disablesSceneObject?.SetActive(false);
            conversationDefeated = active.battleComplete.Count == 0 ? null : active.battleComplete.GetRandomItem();
            if (active is { movesAfterConversation: true, initialConversation: { } initial })
                CheckForMoveAfterConvo(initial.name, initialCheck: true);
            Restart(DelayCheckForMission(), nameof(DelayCheckForMission));
            if (greets)
            {
                // Marked as used before the dialogue opens, because FinishedDialogue runs this
                // pass again and would find the key still at 0 and greet a second time.
                SaveUtility.SetInt(active.GreetingKey, 1, save: false);
                if (active.initialConversation is { } greeting)
                    CityController.instance?.HandleShowDialogue(greeting, false, this, false, 0f);
            }
        }
    }

    /// <summary>
    /// DisableNPC already restores the replaced scene object when a figure is loaded;
    /// restoreSceneObject extends that to a character without a figure.
    /// </summary>
    private void Hide(bool restoreSceneObject)
    {
        shouldEnable = false;
        DisableNPC();
        if (restoreSceneObject)
            activeNPCData?.disablesSceneObject?.SetActive(true);
    }

    /// <summary>Shows the character: its figure (loaded on first use), its button, its children and its map icon.</summary>
    public void EnableNPC()
    {
        // Tried at each enabling while there is no figure, so a path that fails to load is tried,
        // and warned about, again on the next pass.
        if (npcPrefab is null && !string.IsNullOrEmpty(npcPrefabPath))
            LoadFigure();
        if (npcPrefab is not null)
        {
            // Sets absolute values, so repeating it on later passes does not turn the figure back.
            // The placeholder gets a yaw of 0 if the template faces left and 180 if it faces right
            // or there is no definition.
            if (flipCharacter)
            {
                if (animationController is not null)
                    animationController.isFlipped = true;
                TurnPlaceholder(npcDef?.templateFacingLeft == true ? 0f : 180f);
            }
            if (animationController is not null)
                DayNightCard.instance?.AddAnimationControllerToTint(animationController);
        }
        if (uiItem is not null)
            uiItem.Enabled = true;
        // The figure hangs directly under this object, so this loop also switches it back on after
        // a hide. The mission indicator is left alone.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!ReferenceEquals(child, missionIndicator))
                child.SetActive(true);
        }
        // The battle icon needs an undefeated character whose active appearance has figures and
        // whose chosen conversation does not trigger immediately. The field is read, not the
        // property, so a conversation forced by a mission does not alter the icon.
        if (defeatedNPC || activeNPCData is null || activeNPCData.figures.Count == 0 || _conversation is { triggersImmediately: true })
            ShowPedestrianLandmarkIcon();
        else
            ShowVSLandmarkIcon();
        if (npcPrefab is not null && activeNPCData is { } active)
        {
            if (active.poofsIn)
            {
                // Must come after the child loop, which has just switched the figure on; the puff
                // routine takes over from a hidden figure.
                npcPrefab.SetActive(false);
                Restart(PoofInNpc(), nameof(PoofInNpc));
            }
            else
            {
                Restart(DelayTurningOffNPCPrefab(), nameof(DelayTurningOffNPCPrefab));
            }
        }
        // EnableNPC runs again while the character is already out. Without this test the list
        // would collect duplicates, and the single Remove on hiding would leave some behind.
        if (CityController.instance is { } city && !city.activeNpcs.Contains(this))
            city.activeNpcs.Add(this);
        SetOut(true);
    }

    /// <summary>Hides the character: its figure (with a puff when the appearance asks), its button, its children and its icon.</summary>
    public void DisableNPC()
    {
        if (npcPrefab is not null)
        {
            activeNPCData?.disablesSceneObject?.SetActive(true);
            // With a puff the figure is left on for the routine; otherwise it goes off at once.
            if (activeNPCData is { poofsOut: true })
                Restart(PoofOutNpc(), nameof(PoofOutNpc));
            else
                npcPrefab.SetActive(false);
            if (animationController is not null)
                DayNightCard.instance?.RemoveAnimationControllerToTint(animationController);
        }
        if (uiItem is not null)
            uiItem.Enabled = false;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            // The figure is skipped because the branch above has settled it; switching it off here
            // would cut a puff short.
            if (!ReferenceEquals(child, npcPrefab))
                child.SetActive(false);
        }
        // The landmark is found inside the figure, which the loop skips, so its icon and tail are
        // switched off by hand and do not linger during a puff.
        if (landmarkIcon?.icon is { } icon)
        {
            icon.sprite?.SceneObject.SetActive(false);
            icon.tailSprite?.SceneObject.SetActive(false);
        }
        CityController.instance?.activeNpcs.Remove(this);
        SetOut(false);
    }

    /// <summary>
    /// Reports changes only: repeated passes in the same state raise nothing, and neither does
    /// hiding a character that has not been out yet.
    /// </summary>
    private void SetOut(bool value)
    {
        if (isOut == value)
            return;
        isOut = value;
        S.OutChanged?.Invoke(this, value);
    }

    /// <summary>
    /// Instantiates the template at this object's origin and gathers the parts other methods use.
    /// On failure npcPrefab stays null, which callers take to mean there is no figure.
    /// </summary>
    private void LoadFigure()
    {
        if (!Resources.HasTemplate(npcPrefabPath) || Resources.Load<SceneObject>(npcPrefabPath) is not { } template)
        {
            Engine.Diagnostics.Log.Warning($"City character {character}: its figure \"{npcPrefabPath}\" loads nothing; it stands without a figure.", this);
            return;
        }
        npcPrefab = SceneObject.Instantiate(template, Transform);
        npcPrefab.Transform.LocalPosition = Vector3.Zero;
        npcPrefab.Transform.LocalRotation = Quaternion.Identity;
        animationController = npcPrefab.GetComponentInChildren<AEControllerSprite>(includeInactive: true);
        landmarkIcon = npcPrefab.GetComponentInChildren<Landmark>(includeInactive: true);
        // Only direct children are matched, by exact name, unlike the deep searches above; a part
        // nested lower in the template is not found.
        for (var i = 0; i < npcPrefab.Transform.ChildCount; i++)
        {
            var child = npcPrefab.Transform.GetChild(i).SceneObject;
            if (child.Name == MissionIndicatorName)
                missionIndicator = child;
            else if (child.Name == PlaceholderName)
                placeholderSprite = child.GetComponent<Sprite>();
        }
    }

    private void TurnPlaceholder(float yaw)
    {
        if (placeholderSprite is not null)
            placeholderSprite.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>Takes the figure's animation out of the day and night tint.</summary>
    public void RemoveAnimationControllerFromDayNight()
    {
        if (animationController is not null)
            DayNightCard.instance?.RemoveAnimationControllerToTint(animationController);
    }

    /// <summary>Sizes the tap box from the definition and lets the object follow the camera's turn.</summary>
    public void SetupComponentValues()
    {
        // Without a definition or a box the tap box keeps its size. The link is told to follow
        // rotation here, while its target is set in StartUp.
        if (npcDef is { } def && GetComponent<BoxCollider>() is { } box)
        {
            box.Size = def.colliderSize;
            box.Center = def.colliderCenter;
        }
        if (GetComponent<TransformLink>() is { } link)
            link.linkRotation = true;
    }

    // A character whose object is being destroyed (or is switched off) runs no routines: the start is skipped.
    private void Restart(IEnumerator routine, string name)
    {
        // A running routine of this name is stopped even when no new one may start, so repeated
        // passes do not stack copies. Callers pass the routine's own method name so that the stop
        // finds it.
        StopRoutine(name);
        if (IsActiveAndEnabled)
            StartRoutine(routine, name);
    }

    /// <summary>
    /// Restarts the slot numbering at 0 and drops all listeners of both events, so whoever still
    /// wants them must subscribe again afterwards.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        totalIndex = 0;
        S.OutChanged = null;
        S.Approached = null;
    }
}
