/*
 * Runs the conversation overlay from opening to teardown. One Init opens a character's chat menu
 * and starts EntranceSequence; the other starts ImmediateChat, which chains the entrance, the
 * conversation's lines and the exit. The entrance locks the main buttons, waits for the loading
 * screen, slides the overlay in, and then either unlocks the menu, starts small talk or plays an
 * intervention and exits. Portraits draw their sprites through CollectionFor, whose cache is
 * released when the overlay is destroyed. Button handlers live only between OnEnable and
 * OnDisable, and the part positions noted in Awake are put back on disable.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

/// <summary>
/// The conversation overlay: the full-screen layer in which every conversation plays. It opens either as a city
/// character's chat menu (chat, battle, buy, travel, shop and exit) or directly on one conversation, which closes
/// the overlay after its last line. A conversation counts as showing while <see cref="instance"/> exists and its
/// object is active.
/// </summary>
public sealed partial class DialogueTree : Component
{
    /// <summary>The overlay's template, taken from the object pool by the scenes that play conversations.</summary>
    public const string TemplatePath = "Prefabs/GUI/DialogueSystem";

    public const string IntroState = "Intro";
    public const string OutroState = "Outro";
    public const string LeaderSprite = "VQZ_gui_kestrix";
    public const string LeaderDogSprite = "VQZ_gui_kestrix_dog";
    public const string ButtonSound = "Audio/SFX/sfx_gui_button_press";

    // Set in the template.
    public Animator? animator;
    public DialogueCharacter? leftCharacter;
    public DialogueCharacter? rightCharacter;
    public SceneObject? backing;
    public TempDialogueButton? chatButton;
    public TempDialogueButton? battleButton;
    public TempDialogueButton? tradeButton;
    public TempDialogueButton? buyButton;
    public TempDialogueButton? travelButton;
    public TempDialogueButton? shopButton;
    public UiButton? exitButton;
    public SceneObject? missionStar;
    public SceneObject? highLevelIcon;
    public TextLabel? highLevelTxt;
    public List<string> brindlepupChatEndVO = [];
    public List<string> duskelleChatEndVO = [];
    public List<string> glimmoraChatEndVO = [];
    public List<string> gearvoltChatEndVO = [];
    public int maxBubbles = 2;
    public int arabicLineWrap = 20;
    public Transform? holder;
    public DialogueBubble? bubblePrefab;
    public Vector3 leftBubbleStart;
    public Vector3 rightBubbleStart;
    public Sprite? blackFade;
    public AudioClip? bubbleAppearSound;
    public AudioClip? nextButtonSound;

    // Run-time state.
    [NotCopied] private CityNPC? _cityNPC;
    /// <summary>
    /// Cleared once a played conversation has returned, in ImmediateChat and after an intervention,
    /// before the exit runs.
    /// </summary>
    [NotCopied] private bool conversationPlaying;
    /// <summary>
    /// Read by ImmediateChat after the last line: when it is set, the exit there is skipped, so the
    /// overlay does not run its exit twice.
    /// </summary>
    [NotCopied] private bool conversationExiting;
    [NotCopied] private bool exitButtonDown;
    // The shop button was pressed: the city is being left for the vendor's shop.
    [NotCopied] private bool usedShopButton;
    /// <summary>
    /// Set by CheckActiveMissions during the entrance. While true, the entrance hides the main menu
    /// buttons, plays one intervention conversation and closes the overlay instead of opening the
    /// menu.
    /// </summary>
    [NotCopied] public bool didSignDuskelleCard;
    /// <summary>
    /// Filled by CollectionFor and emptied in OnDestroy. Only collections that really loaded are
    /// stored, so a character without one is looked up again on each request.
    /// </summary>
    [NotCopied] private readonly Dictionary<CharacterName, SpriteCollection> characterSpriteCollections = [];
    [NotCopied] private List<CameraAnchor> cameraAnchors = [];
    /// <summary>
    /// Local positions of the movable parts as the template has them, noted once in Awake.
    /// OnDisable writes them back, so an overlay that is reused from the pool starts from the same
    /// layout.
    /// </summary>
    [NotCopied] private readonly List<(Transform part, Vector3 home)> homes = [];
    [NotCopied] public int completesMissionUID = -1;

    /// <summary>The overlay most recently initialised; cleared when that one is destroyed.</summary>
    public static DialogueTree? instance { get => S.instance; private set => S.instance = value; }

    /// <summary>Raised when the player chooses to battle the character without a conversation that starts it.</summary>
    public event Action<CityNPC?>? BeginBattle;

    /// <summary>The conversation being played.</summary>
    public Conversation? conversation => _conversation;

    public bool isConverstationPlaying => conversationPlaying;

    /// <summary>The character the overlay was opened for, or none.</summary>
    public CityNPC? cityNPC => _cityNPC;

    /// <summary>
    /// Runs before any Init: the bubble template and both portraits start hidden, and the entrance
    /// decides later which portraits appear.
    /// </summary>
    protected override void Awake()
    {
        bubblePrefab?.SceneObject.SetActive(false);
        leftCharacter?.SceneObject.SetActive(false);
        rightCharacter?.SceneObject.SetActive(false);
        // Inactive children must be included, because the portraits and the bubble template have
        // just been switched off and anchors beneath them would otherwise be missed.
        cameraAnchors = SceneObject.GetComponentsInChildren<CameraAnchor>(includeInactive: true);
        SceneObject?[] parts =
        [
            backing, leftCharacter?.SceneObject, rightCharacter?.SceneObject, chatButton?.SceneObject,
            battleButton?.SceneObject, tradeButton?.SceneObject, exitButton?.SceneObject,
        ];
        foreach (var part in parts)
        {
            // Template references may be unset; such parts are left out, so OnDisable never meets
            // a null part.
            if (part is not null)
                homes.Add((part.Transform, part.Transform.LocalPosition));
        }
    }

    protected override void Start() => tradeButton?.Disable();

    protected override void OnEnable() => ListenToButtons(true);

    /// <summary>
    /// Undoes OnEnable. Handlers have to come off here, or the next enable would add them a second
    /// time and one click would be handled twice.
    /// </summary>
    protected override void OnDisable()
    {
        ListenToButtons(false);
        foreach (var (part, home) in homes)
        {
            // During teardown a part can be destroyed before the overlay is disabled, and its
            // position must then be left alone.
            if (!part.SceneObject.IsDestroyed)
                part.LocalPosition = home;
        }
    }

    protected override void OnDestroy()
    {
        _conversation = null;
        foreach (var (name, collection) in characterSpriteCollections)
        {
            // Both forms of the leader and MrPompokTournament are passed over: their collections
            // are dropped from this cache but their textures stay loaded.
            if (name is CharacterName.Kestrix or CharacterName.DogKestrix or CharacterName.MrPompokTournament)
                continue;
            // Inside the city the controller takes charge of unloading the collection. Elsewhere
            // nobody else does, so the textures are unloaded directly and the toolkit's platform
            // data is reset.
            if (CityController.instance is { } city)
            {
                city.HandleUnloadSpriteCollection(collection);
            }
            else
            {
                collection.UnloadTextures();
                SpriteToolkit.ResetPlatformData();
            }
        }
        characterSpriteCollections.Clear();
        BeginBattle = null;
        // A newer overlay may already have made itself the instance through Init; destroying an
        // older one must not clear that reference.
        if (ReferenceEquals(instance, this))
            instance = null;
        StopTypingSound();
    }

    /// <summary>
    /// Attaches or detaches the whole set with the same handlers, so each enable and disable pair
    /// balances. The exit button is a plain UiButton with press and release handlers besides its
    /// click, which is why it is wired apart from the others.
    /// </summary>
    private void ListenToButtons(bool on)
    {
        Listen(chatButton, HandleOnChatClick, on);
        Listen(battleButton, HandleOnBattleClick, on);
        Listen(tradeButton, HandleOnTradeClick, on);
        Listen(buyButton, HandleOnBuyClick, on);
        Listen(travelButton, HandleOnTravelClick, on);
        Listen(shopButton, HandleOnShopClick, on);
        if (exitButton is null)
            return;
        if (on)
        {
            exitButton.Clicked += HandleOnExitButton;
            exitButton.Pressed += HandleOnExitPress;
            exitButton.Released += HandleOnExitRelease;
        }
        else
        {
            exitButton.Clicked -= HandleOnExitButton;
            exitButton.Pressed -= HandleOnExitPress;
            exitButton.Released -= HandleOnExitRelease;
        }
    }

    private static void Listen(TempDialogueButton? button, Action<UiButton> handler, bool on)
    {
        // A button missing from the template, or one without a uiItem, is skipped; it simply never
        // reports clicks.
        if (button?.uiItem is not { } item)
            return;
        if (on)
            item.Clicked += handler;
        else
            item.Clicked -= handler;
    }

    // Opening.

    /// <summary>Opens the chat menu of a city character.</summary>
    public void Init(Camera? camera, CityNPC? cityNPC)
    {
        // The instance is set and the anchors are bound before the entrance starts, so whatever
        // the entrance sets off already finds this overlay.
        BecomeInstance(camera);
        _cityNPC = cityNPC;
        CityController.instance?.StopAllCityVO();
        ShowLeader(leftCharacter);

        var convo = cityNPC?.conversation;
        // The right portrait has three cases: the conversation's own initial faces, else the body
        // and first face from the character's definition, else, with no character, it is left as
        // it is.
        if (convo is { assignInitialFaces: true })
        {
            AssignInitialFaces(convo, hideEmptyRightFace: true);
        }
        else if (cityNPC is not null && rightCharacter is not null)
        {
            rightCharacter.character = cityNPC.character;
            var definition = cityNPC.npcDef;
            SetBody(rightCharacter, definition?.conversationBodySprite);
            // With no definition or an empty face list the comparison is false and null is passed,
            // which makes SetFace hide the face.
            SetFace(rightCharacter, definition?.conversationFaces.Count > 0 ? definition.conversationFaces[0].spriteName : null);
        }

        // The wait of -1 asks the entrance to run until the intro animation ends, rather than for
        // a fixed number of seconds.
        StartRoutine(EntranceSequence(-1f, false, null), nameof(EntranceSequence));

        if (convo is not null)
        {
            chatButton?.Enable();
            if (convo.missionUID >= 0 && missionStar is not null)
            {
                var mission = GameManager.instance.communicatorDatabase?.GetMission(convo.missionUID);
                // The star marks a side mission that the player does not hold as active. A mission
                // missing from the database has no type and so gets no star.
                missionStar.SetActive(Player.instance.GetMissionData(convo.missionUID) is not { active: true } && mission?.type == MissionType.Side);
            }
            // The character cannot be null here, since the conversation was read from it. The
            // ice-cream stand and Marlock replace chat with buy or travel, while GummyNed keeps
            // chat and replaces battle with the shop.
            switch (cityNPC!.character)
            {
                case CharacterName.IceCreamStand:
                    chatButton?.SceneObject.SetActive(false);
                    buyButton?.SceneObject.SetActive(true);
                    CityController.instance?.dialogueWalletGUI?.SceneObject.SetActive(true);
                    CheckIceCreamCones();
                    break;
                case CharacterName.Marlock:
                    chatButton?.SceneObject.SetActive(false);
                    travelButton?.SceneObject.SetActive(true);
                    break;
                case CharacterName.GummyNed:
                    battleButton?.SceneObject.SetActive(false);
                    shopButton?.SceneObject.SetActive(true);
                    break;
            }
        }
        else
        {
            missionStar?.SetActive(false);
            chatButton?.Disable();
        }

        // An empty appearance list does not disable battle by this test; only a first appearance
        // that brings no figures does. A character already defeated loses the battle button
        // whatever its figures.
        if (cityNPC is { npcData.Count: > 0 } && cityNPC.npcData[0].figures.Count == 0)
            battleButton?.Disable();
        if (cityNPC is not null && Player.instance.HasDefeatedNPC(cityNPC.Guid))
            battleButton?.Disable();
    }

    // One cone at a time: a stored count of two or more is a leftover and goes back to one.
    private void CheckIceCreamCones()
    {
        // A stored 3 is written back as 1 and buying is blocked; -1 is written back as 0 and
        // buying stays open, as it does for 0. A stored 1 blocks buying without a write.
        var cones = SaveUtility.GetInt(IceCreamConesKey);
        if (cones >= 2)
        {
            SaveUtility.SetInt(IceCreamConesKey, 1, save: true);
            buyButton?.Disable();
        }
        else if (cones < 0)
        {
            SaveUtility.SetInt(IceCreamConesKey, 0, save: true);
        }
        else if (cones == 1)
        {
            buyButton?.Disable();
        }
    }

    /// <summary>Plays one conversation at once; the overlay closes after its last line.</summary>
    public void Init(Camera? camera, Conversation dialogue, bool showExitButton, CityNPC? npc, bool skipEntrance)
    {
        BecomeInstance(camera);
        // The exit button appears only when asked for and when the conversation neither completes
        // nor adds a mission, so the player cannot leave before the mission step at its end.
        // Mission 0 counts as a mission; only negative ids mean none.
        exitButton?.SceneObject.SetActive(showExitButton && dialogue.completesMissionUID < 0 && dialogue.missionUID < 0);
        battleButton?.SceneObject.SetActive(false);
        chatButton?.SceneObject.SetActive(false);
        tradeButton?.SceneObject.SetActive(false);
        CityController.instance?.StopAllCityVO();
        ShowLeader(leftCharacter);

        if (dialogue.assignInitialFaces)
        {
            AssignInitialFaces(dialogue, hideEmptyRightFace: false);
        }
        else if (rightCharacter is not null && dialogue.items.Count > 0)
        {
            var first = dialogue.items[0];
            SetBody(rightCharacter, first.bodySpriteName);
            SetFace(rightCharacter, first.faceSpriteName);
        }
        StartRoutine(ImmediateChat(dialogue, npc, skipEntrance), nameof(ImmediateChat));
    }

    /// <summary>
    /// The latest Init wins the instance. Without a camera the anchors keep whatever binding they
    /// had.
    /// </summary>
    private void BecomeInstance(Camera? camera)
    {
        instance = this;
        if (camera is null)
            return;
        foreach (var anchor in cameraAnchors)
            anchor.Bind(camera, anchor.Point);
    }

    private void AssignInitialFaces(Conversation convo, bool hideEmptyRightFace)
    {
        // Kestrix in the conversation's data means the leader in the current form, so it is
        // swapped for KestrixType.
        var leftName = convo.initialLeftCharacter == CharacterName.Kestrix ? CityCharacter.KestrixType : convo.initialLeftCharacter;
        if (leftCharacter is not null)
        {
            leftCharacter.character = leftName;
            // For the leader the conversation's body sprite is ignored in favour of the current
            // form's. With the leader in dog form, Kestrix becomes DogKestrix and the body
            // LeaderDogSprite, while the face still comes from the conversation.
            var body = leftName is CharacterName.Kestrix or CharacterName.DogKestrix ? CurrentLeaderSprite : convo.initialLeftBodySpriteName;
            if (leftName != CharacterName.None && !string.IsNullOrEmpty(body))
            {
                // The character was assigned above because both setters pick the sprite collection
                // by it.
                SetBody(leftCharacter, body);
                SetFace(leftCharacter, convo.initialLeftFaceSpriteName);
            }
        }
        if (rightCharacter is null)
            return;
        rightCharacter.character = convo.initialRightCharacter;
        var right = convo.initialRightCharacter;
        // The two branches differ only when the right character is None: the chat menu then hides
        // the face, while a directly played conversation leaves body and face untouched. For a
        // real character, an empty body name keeps the old body and an empty face name hides the
        // face either way.
        if (hideEmptyRightFace)
        {
            if (right != CharacterName.None && !string.IsNullOrEmpty(convo.initialRightBodySpriteName))
                SetBody(rightCharacter, convo.initialRightBodySpriteName);
            if (string.IsNullOrEmpty(convo.initialRightFaceSpriteName) || right == CharacterName.None)
                rightCharacter.faceSprite?.SceneObject.SetActive(false);
            else
                SetFace(rightCharacter, convo.initialRightFaceSpriteName);
        }
        else if (right != CharacterName.None)
        {
            SetBody(rightCharacter, convo.initialRightBodySpriteName);
            SetFace(rightCharacter, convo.initialRightFaceSpriteName);
        }
    }

    private IEnumerator ImmediateChat(Conversation dialogue, CityNPC? npc, bool skipEntrance)
    {
        _cityNPC = npc;
        // The entrance makes this same call itself; doing it here as well dresses the portraits
        // when the entrance is skipped.
        CheckLeftRightCharacters(dialogue);
        if (!skipEntrance)
            yield return EntranceSequence(1f, true, dialogue);
        yield return PlayConversation(dialogue, false);
        conversationPlaying = false;
        // The overlay exits by itself after the last line unless an exit is already marked as
        // under way.
        if (!conversationExiting)
            yield return ExitSequence();
    }

    /// <summary>Brings the conversation's portraits in without a character and without menu buttons.</summary>
    public IEnumerator BringInCharacters(Conversation dialogue)
    {
        // Only the entrance runs here. The conversation is recorded as the current one, but none
        // of its lines is played; its items merely decide which portraits appear.
        _conversation = dialogue;
        exitButton?.SceneObject.SetActive(false);
        foreach (var button in MenuButtons)
            button?.SceneObject.SetActive(false);
        ShowLeader(leftCharacter);
        yield return EntranceSequence(1f, true, dialogue);
    }

    private IEnumerable<TempDialogueButton?> MenuButtons => [chatButton, battleButton, tradeButton, buyButton, travelButton, shopButton];

    // Portraits.

    private static string CurrentLeaderSprite => CityCharacter.KestrixType == CharacterName.DogKestrix ? LeaderDogSprite : LeaderSprite;

    /// <summary>The left portrait as the leader in its current form.</summary>
    private void ShowLeader(DialogueCharacter? portrait)
    {
        if (portrait is null)
            return;
        // The character must be set before the body, because SetBody looks up the collection by
        // the portrait's character. In the other order a change of form would search the old
        // form's sprites.
        portrait.character = CityCharacter.KestrixType;
        SetBody(portrait, CurrentLeaderSprite);
    }

    /// <summary>A character's dialogue sprites: cached, else named by its definition.</summary>
    public SpriteCollection? CollectionFor(CharacterName name)
    {
        if (characterSpriteCollections.TryGetValue(name, out var cached))
            return cached;
        // A missing database, definition or collection name all end as an empty name and return
        // null without a load.
        var collectionName = GameManager.instance.npcDatabase?.GetNPCDefByType(name)?.dialogueSpriteCollection;
        if (string.IsNullOrEmpty(collectionName))
            return null;
        var collection = SpriteToolkit.LoadCollection(collectionName);
        // A failed load is not cached, so the next request tries again.
        if (collection is not null)
            characterSpriteCollections[name] = collection;
        return collection;
    }

    private void SetBody(DialogueCharacter portrait, string? spriteName)
    {
        // Unlike SetFace, an empty name or a missing collection keeps the body that is already
        // shown instead of hiding it.
        if (portrait.bodySprite is null || string.IsNullOrEmpty(spriteName) || PortraitCollection(portrait, spriteName) is not { } collection)
            return;
        portrait.bodySprite.SetSprite(collection, spriteName);
    }

    /// <summary>An empty name hides the face; a name is shown exactly when the sprite exists, and one that does not is logged.</summary>
    private void SetFace(DialogueCharacter portrait, string? spriteName)
    {
        if (portrait.faceSprite is not { } face)
            return;
        if (string.IsNullOrEmpty(spriteName))
        {
            face.SceneObject.SetActive(false);
            return;
        }
        // Without a collection the test stops before SetSprite and the face is hidden, so a face
        // from an earlier character cannot linger.
        var shown = PortraitCollection(portrait, spriteName) is { } collection && face.SetSprite(collection, spriteName);
        face.SceneObject.SetActive(shown);
    }

    /// <summary>The portrait character's conversation sprites; a character without them is logged with the sprite it was to show.</summary>
    private SpriteCollection? PortraitCollection(DialogueCharacter portrait, string spriteName)
    {
        if (CollectionFor(portrait.character) is { } collection)
            return collection;
        Log.Warning($"Sprite \"{spriteName}\" is not in the collection \"(none)\": {portrait.character} has no conversation sprites.", portrait);
        return null;
    }

    /// <summary>
    /// Decides which portraits a conversation shows. The first right-hand item dresses the right
    /// portrait and ends the search: for a left line, then A on the right, then B on the right, A
    /// is shown. With no right-hand item the right portrait is hidden.
    /// </summary>
    private void CheckLeftRightCharacters(Conversation convo)
    {
        var anyRight = false;
        foreach (var item in convo.items)
        {
            if (item.position != AvatarPosition.Right)
                continue;
            anyRight = true;
            if (rightCharacter is not null)
            {
                rightCharacter.character = item.character;
                SetBody(rightCharacter, item.bodySpriteName);
                SetFace(rightCharacter, item.faceSpriteName);
            }
            break;
        }
        if (leftCharacter is not null)
        {
            leftCharacter.SceneObject.SetActive(true);
            SetBody(leftCharacter, CurrentLeaderSprite);
            // The left portrait is hidden only when the conversation assigns its initial faces and
            // names nobody on the left; without that flag a left character of None is ignored and
            // the leader stays.
            if (convo is { assignInitialFaces: true, initialLeftCharacter: CharacterName.None })
                leftCharacter.SceneObject.SetActive(false);
        }
        rightCharacter?.SceneObject.SetActive(anyRight);
    }

    /// <summary>Shows both portraits, the backing and both faces again.</summary>
    public void ResetObject()
    {
        // Changes visibility only; characters and sprites stay as they were last set.
        leftCharacter?.SceneObject.SetActive(true);
        rightCharacter?.SceneObject.SetActive(true);
        backing?.SetActive(true);
        leftCharacter?.faceSprite?.SceneObject.SetActive(true);
        rightCharacter?.faceSprite?.SceneObject.SetActive(true);
    }

    // The entrance.

    private IEnumerator EntranceSequence(float waitTime, bool immediateChat, Conversation? convo)
    {
        // A negative waitTime waits for the intro animation to end, any other value is a time in
        // seconds. immediateChat keeps the character's small talk from starting. The buttons
        // locked here stay locked through all the waits below.
        SetPressable(exitButton, false);
        SetPressable(battleButton?.uiItem, false);
        // The menu answers once the entrance is over: a chat tapped before would play beside the small talk.
        SetPressable(chatButton?.uiItem, false);
        // Has to run before the flag is read, since this call may set it for the present
        // character.
        CheckActiveMissions();
        if (didSignDuskelleCard)
        {
            exitButton?.SceneObject.SetActive(false);
            foreach (var button in new[] { battleButton, chatButton, travelButton, shopButton })
                button?.SceneObject.SetActive(false);
        }
        if (convo is not null)
        {
            CheckLeftRightCharacters(convo);
        }
        else
        {
            leftCharacter?.SceneObject.SetActive(true);
            rightCharacter?.SceneObject.SetActive(true);
        }
        // Jumps to the end of the outro, so the overlay holds its closed pose while the loading
        // screen and any story wait run.
        animator?.Play(OutroState, 0, 1f);

        // Both conditions must clear: loading has ended and initialising is allowed.
        while (LoadingScreenCover.isLoading || !LoadingScreenCover.allowInit)
            yield return null;
        yield return ExtraWaitTimeForConvo(convo);

        animator?.Play(IntroState, 0, 0f);
        // Gives the animator a frame to take up the intro. The time read below could otherwise
        // still belong to the finished outro, at 1, and end the wait at once.
        yield return null;

        var first = FirstAppearance;
        // Small talk replaces the wait for the animation: the menu's -1 becomes one second, and
        // the first line may then begin.
        if (!immediateChat && first is { firstMessage.Count: > 0 })
            waitTime = 1f;
        if (waitTime >= 0f)
            yield return new WaitForSeconds(waitTime);
        else
            while (animator is not null && CurrentNormalizedTime < 1f)
                yield return null;

        // An intervention takes the place of the menu. If its conversation cannot be loaded, the
        // overlay goes straight to its exit, so it does not stay open with its buttons hidden.
        // Leaving here also skips the unlocking below.
        if (didSignDuskelleCard)
        {
            var name = InterventionConversations[EngineRandom.Range(0, InterventionConversations.Length)];
            if (Conversation.Load(name) is { } intervention)
                yield return PlayConversation(intervention, false);
            conversationPlaying = false;
            yield return ExitSequence();
            yield break;
        }

        var battleOn = BattleAllowed;
        SetPressable(battleButton?.uiItem, battleOn);
        // The level warning is tied to an open battle: a character already beaten, or one without
        // figures, gets none.
        if (battleOn && first is not null)
            ShowHighLevelWarning(first);

        if (!immediateChat && first is { firstMessage.Count: > 0 })
        {
            var smallTalk = first.firstMessage[EngineRandom.Range(0, first.firstMessage.Count)];
            CheckLeftRightCharacters(smallTalk);
            // Started beside the entrance and not awaited, so the exit button is released below
            // while the small talk is still playing. Chat is not unlocked on this path.
            StartRoutine(PlayConversation(smallTalk, false));
        }
        else
        {
            // Chat answers again only if it was left enabled; for a character without a
            // conversation Init disabled it, and it stays locked.
            SetPressable(chatButton?.uiItem, chatButton is { isEnabled: true });
        }
        SetPressable(exitButton, true);
    }

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] InterventionConversations = ["CONVO_INTERVENTIONMSG1", "CONVO_INTERVENTIONMSG2", "CONVO_INTERVENTIONMSG3"];

    /// <summary>
    /// Always the first entry of the list, or null without a character or with an empty list; small
    /// talk and the level warning both depend on it.
    /// </summary>
    private CityNPCData? FirstAppearance => _cityNPC is { npcData.Count: > 0 } npc ? npc.npcData[0] : null;

    /// <summary>Battle is open without a character, without appearances, or against figures of a character not yet beaten.</summary>
    private bool BattleAllowed =>
        _cityNPC is null || _cityNPC.npcData.Count == 0
        || (_cityNPC.npcData[0].figures.Count > 0 && !Player.instance.HasDefeatedNPC(_cityNPC.Guid));

    /// <summary>
    /// Without an animator the intro counts as finished, so nothing waits on an animation that
    /// cannot run.
    /// </summary>
    private float CurrentNormalizedTime => animator is null ? 1f : animator.GetCurrentStateInfo(0).NormalizedTime;

    /// <summary>
    /// Compares the best level on each side and warns from three levels above the party. With a
    /// party best of 10, an opponent at 12 gives no warning and one at 13 does.
    /// </summary>
    private void ShowHighLevelWarning(CityNPCData appearance)
    {
        // Starting from 1 lets an empty party count as level 1, so the warning then begins at 4.
        var partyBest = 1;
        foreach (var figure in Player.instance.activeParty)
            partyBest = Math.Max(partyBest, figure.level);
        var theirBest = 1;
        foreach (var figure in appearance.figures)
            theirBest = Math.Max(theirBest, figure.level);
        // These four characters bring up the warning whatever the level difference.
        var alwaysWarn = _cityNPC?.character is CharacterName.SantaClaus or CharacterName.Speedy or CharacterName.OkumbaBeast or CharacterName.Morgath;
        if (theirBest < partyBest + 3 && !alwaysWarn)
            return;
        highLevelIcon?.SetActive(true);
        if (highLevelTxt is not null)
            highLevelTxt.Text = "LVL <size=15>" + theirBest + "</size>";
    }

    private static void SetPressable(UiButton? button, bool on)
    {
        if (button is not null)
            button.Enabled = on;
    }

    /// <summary>
    /// Both values live in the current world's state, reached through S, so only that world is
    /// cleared; dropping TriggerFired also releases every listener still attached to it.
    /// </summary>
    [StaticReset]
    private static void ResetStatics()
    {
        instance = null;
        S.TriggerFired = null;
    }
}
