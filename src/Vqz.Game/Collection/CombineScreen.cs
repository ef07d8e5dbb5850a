/*
 * Runs a page where one owned figure is consumed to give points to the figure being viewed.
 * Choosing a portrait or dropping its copy on the slot sets the waiting figure and the preview
 * points; the feed button then leads through an optional warning dialog to a timed routine that
 * removes the figure, commits the points and saves. Update eases two bars toward those points and
 * opens the rank-up screen once the bar is full and the stored rank is ahead of startingRank. That
 * lag between the two ranks is the only signal for the presentation, so the order in which they
 * are written matters. RankUpAbilityButton draws one ability in the row that UpdateCharacter
 * fills.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower's enhancement page: other owned figures are fed to the creature to add shine points to the viewed
/// figure; reaching the points of the next shiny rank raises it by one (three at most) and plays the rank-up
/// presentation of the ability that became shiny. The creature's button opens the class cheat sheet.
/// </summary>
public sealed class CombineScreen : Component
{
    /// <summary>
    /// Feeding tiers, worst to best. UpdatePreviewBarWithCombineCharacter adds 1 to them to build
    /// clip and sound names, so they must stay consecutive from 0: GREAT gives "idle3" and the
    /// place sound ending in 3.
    /// </summary>
    public const int OK = 0;
    public const int GOOD = 1;
    public const int GREAT = 2;

    public const string EnterSound = "Audio/SFX/sfx_menus_mubblescreen_enterscreensnore";
    public const string UndoSound = "Audio/SFX/sfx_menus_mubblescreen_figureplaceundo";
    public const string PlaceSoundPrefix = "Audio/SFX/sfx_menus_mubblescreen_figureplacelevel";
    public const string BurpSoundPrefix = "Audio/SFX/sfx_menus_mubblescreen_burplevel";
    public const string RankUpSound = "Audio/SFX/sfx_menus_mubblescreen_rankupsequence";
    public const string VoiceFolder = "Audio/VO/";
    public const string FeedMessage = "FeedMubble";
    public const string RankThreeAchievement = "VQZ_MUBBLESNACK";
    /// <summary>
    /// HandleDragFinished recognises the slot by this scene object name, so renaming the collider's
    /// object stops drops from landing.
    /// </summary>
    public const string SlotColliderName = "main_slot";

    public const string SlotEmpty = "empty";
    public const string SlotIntro = "combinescreen_fig_intro";
    public const string SlotSuckUp = "combinescreen_fig_suckup";
    public const string SleepClip = "sleep";
    public const string CombineClip = "combine";

    /// <summary>Seconds after the page opened past which new cells skip their intro.</summary>
    public const float IntroWindow = 0.25f;

    /// <summary>Below this width a fill has no side borders.</summary>
    public const float BorderWidth = 26f;

    public static readonly Vector3 RankUpModelPosition = new(0f, 1.32f, 1.83f);
    public static readonly Vector3 RankUpModelRotation = new(347f, 0f, 0f);
    public static readonly Vector3 BubbleOffset = new(24f, 10f, 0f);

    public Animator? animator;
    public PageController? pageController;

    /// <summary>Sort tabs: 0 newest first, 1 highest level first.</summary>
    public ToggleGroup? sortButtons;

    public Transform? modelTargetPosition;
    public UiButton? feedButton;
    public SceneObject? rankUpScreen;
    public Animator? slotAnimator;
    public UiButton? slotCharButton;
    public TextLabel? slotCharLevelText;
    public Sprite? slotCharPortrait;
    public Sprite? slotChip;
    public Sprite? abilityBackingSprite;
    public Sprite? abilityIconSprite;
    public SlicedSprite? currentShininess;
    public SlicedSprite? previewShininess;
    public UiButton? mubbleButton;
    public AEControllerSprite? mubbleAnimator;
    public AEControllerSprite? mubbleBurpAnimator;
    public ParticleSystem? mubbleSleepParticle;
    public Transform? mubbleHelpBubble;
    public UiButton? backButton;
    public List<RankUpAbilityButton> rankUpAbilityButtons = [];
    public TextLabel? rankUpAbilityName;
    public TextLabel? rankUpAbilityDescription;
    public TextLabel? rankUpAbilityEffectDescription;
    public TextLabel? rankUpAbilityShinyDescription;
    public SceneObject? shinyBar;
    public Transform? shinyBarTopExtent;
    public Transform? shinyBarBottomExtent;

    /// <summary>Unscaled time at which the hub last showed the page.</summary>
    public float timeEnabled;

    /// <summary>
    /// Width of a full bar. Update scales it by points over points needed, so 50 of 100 points is
    /// drawn 106 wide.
    /// </summary>
    public float fullShininess = 212f;
    /// <summary>
    /// Points needed to leave rank 0, 1 and 2 respectively. CurrentRankShinyPointsNeeded picks
    /// among them, and Update divides by the result, so none may be zero.
    /// </summary>
    public int shinyPointsRank1 = 100;
    public int shinyPointsRank2 = 150;
    public int shinyPointsRank3 = 200;
    public int okShinyPoints = 15;
    public int goodShinyPoints = 25;
    public int greatShinyPoints = 50;

    /// <summary>
    /// One of these is picked at random for each feeding; an empty array means no voice line.
    /// </summary>
    public string[] kestrixFeedSFXNames =
    [
        "sfx_vo_kestrix_enhance_button1_vxq", "sfx_vo_kestrix_enhance_feed1_vxq", "sfx_vo_kestrix_enhance_feed2_vxq",
        "sfx_vo_kestrix_enhance_feed3_vxq",
    ];

    /// <summary>
    /// Picked at random when a rank is gained; the position in the array is not tied to the rank
    /// reached.
    /// </summary>
    public string[] shinyLevelSFXNames = ["sfx_vo_kestrix_enhance_shiny1_vxq2", "sfx_vo_kestrix_enhance_shiny2_vxq"];

    [NotCopied] public float targetFullness;
    [NotCopied] public float targetPreviewFullness;
    /// <summary>
    /// The total the viewed figure would have after the feeding, not just the gain.
    /// StartCombineRoutine stores this very number in the figure, so setting it to 0 before the
    /// commit would wipe the figure's points.
    /// </summary>
    [NotCopied] public int previewPoints;
    /// <summary>
    /// The points the main bar shows. It is capped at the amount needed for the rank, so it can
    /// differ from the figure's stored points.
    /// </summary>
    [NotCopied] public int currentPoints;
    /// <summary>
    /// The rank the bars measure against. After a feeding that gains a rank it stays one behind the
    /// figure's shinyRank until the bar has filled and ShowRankUp catches it up.
    /// </summary>
    [NotCopied] public int startingRank;
    [NotCopied] public Vector3 modelPreviousPosition;
    [NotCopied] public Vector3 modelPreviousRotation;
    [NotCopied] public Camera? mubbleButtonCamera;

    /// <summary>
    /// The figure waiting in the feed slot; null means the slot is empty.
    /// </summary>
    [NotCopied] private Character? _childCombineCharacter;
    [NotCopied] private MubbleCheatSheet? _mubbleCheatSheet;
    [NotCopied] private bool _showWarning = true;
    [NotCopied] private Character? _character;
    [NotCopied] private Player? _player;
    /// <summary>
    /// True while the handlers are attached, which keeps Hook from adding or removing them twice.
    /// </summary>
    [NotCopied] private bool _hooked;
    /// <summary>
    /// True from the feed press until the points are saved. It blocks a second feeding and blocks
    /// taking the figure back out of the slot.
    /// </summary>
    [NotCopied] private bool _feeding;
    [NotCopied] private bool _warningOpen;
    /// <summary>
    /// Kept in fields because removing a handler needs the same delegate that was added; a fresh
    /// lambda in Hook would never match.
    /// </summary>
    [NotCopied] private Action<UiButton>? _onMubble;
    [NotCopied] private Action<UiButton>? _onFeed;
    /// <summary>
    /// Reused for each drop test to avoid an allocation; at most 16 overlapping colliders are
    /// looked at.
    /// </summary>
    [NotCopied] private readonly Collider2D[] _hits = new Collider2D[16];

    public Character? childCombineCharacter
    {
        get => _childCombineCharacter;
        set => _childCombineCharacter = value;
    }

    public MubbleCheatSheet? mubbleCheatSheet
    {
        get => _mubbleCheatSheet;
        set => _mubbleCheatSheet = value;
    }

    /// <summary>Whether feeding asks first; the enhancement lesson feeds without asking.</summary>
    public bool showWarning
    {
        get => _showWarning;
        set => _showWarning = value;
    }

    /// <summary>The viewed figure; setting it refreshes the page.</summary>
    public Character? character
    {
        get => _character;
        set
        {
            _character = value;
            UpdateCharacter();
        }
    }

    public Player? player
    {
        get => _player;
        set => Init(value);
    }

    public bool isRankUpShowing => rankUpScreen is { ActiveSelf: true };

    // Binding.

    /// <summary>Binds the page to a player: every collection change refills the grid.</summary>
    public void Init(Player? newPlayer)
    {
        // The same player again does nothing, so the handler is never added twice and the grid is
        // not refilled.
        if (ReferenceEquals(newPlayer, _player))
            return;
        if (_player is not null)
            _player.CharacterCollectionChanged -= HandleCharacterCollectionChanged;
        _player = newPlayer;
        if (newPlayer is not null)
            newPlayer.CharacterCollectionChanged += HandleCharacterCollectionChanged;
        // With a null player this returns early and leaves the grid's list as it was.
        HandleCharacterCollectionChanged();
    }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        pageController?.Init(InitPortrait);
        // The layer number is turned into a one-bit mask because the camera lookup takes a mask.
        // The result is kept for placing the bubble and sheet and for the pointer test.
        if (mubbleButton is not null)
            mubbleButtonCamera = CameraUtility.GetCameraForLayer(1 << mubbleButton.SceneObject.Layer);
        _onMubble = _ => HandleMubbleClick();
        _onFeed = _ => HandleCombineClicked();
    }

    protected override void Start()
    {
        PlaceShinyBarAtRest();
        // The grid wakes after this page's first enabling, which could not fill it yet.
        HandleCharacterCollectionChanged();
    }

    protected override void OnEnable()
    {
        // Each showing starts from an empty slot, zero-width bars and cleared feeding flags, so
        // nothing from an earlier visit can be fed or block the button. The bars then grow from 0
        // to the current points in Update.
        Hook(true);
        if (_player is not null)
            HandleCharacterCollectionChanged();
        feedButton?.SceneObject.SetActive(false);
        EmptySlot();
        SetWidth(currentShininess, 0f);
        SetWidth(previewShininess, 0f);
        // On the page's first showing the creature wakes after the page and starts on its sleep clip by itself.
        if (mubbleAnimator?.ContainsClip(SleepClip) == true)
            mubbleAnimator.PlayFromFrame(SleepClip, 0, true);
        SetSleepRate(1f);
        previewPoints = 0;
        _childCombineCharacter = null;
        _feeding = false;
        _warningOpen = false;
        PlaceBesideMubble(mubbleHelpBubble);
        PlaySound(EnterSound);
    }

    protected override void OnDisable() => Hook(false);

    protected override void OnDestroy()
    {
        if (_player is not null)
            _player.CharacterCollectionChanged -= HandleCharacterCollectionChanged;
        _player = null;
    }

    private void Hook(bool on)
    {
        // Repeated calls with the same state are ignored; otherwise a second enabling would make
        // one press run its handler twice.
        if (on == _hooked)
            return;
        _hooked = on;
        if (pageController is { } grid)
        {
            if (on)
            {
                grid.DragFinished += HandleDragFinished;
                grid.CharacterSelected += HandleCharacterSelected;
                grid.CharacterPortraitCreated += HandleCharacterPortraitCreated;
            }
            else
            {
                grid.DragFinished -= HandleDragFinished;
                grid.CharacterSelected -= HandleCharacterSelected;
                grid.CharacterPortraitCreated -= HandleCharacterPortraitCreated;
            }
        }
        if (sortButtons is not null)
        {
            if (on)
                sortButtons.Changed += HandleOnSortChange;
            else
                sortButtons.Changed -= HandleOnSortChange;
        }
        if (mubbleButton is not null)
        {
            if (on)
                mubbleButton.Pressed += _onMubble;
            else
                mubbleButton.Pressed -= _onMubble;
        }
        if (feedButton is not null)
        {
            if (on)
                feedButton.Clicked += _onFeed;
            else
                feedButton.Clicked -= _onFeed;
        }
    }

    // The grid.

    /// <summary>The player's figures but the viewed one, sorted by the chosen tab.</summary>
    public void HandleCharacterCollectionChanged()
    {
        // Before both the player and the grid are known there is nothing to fill, which is why
        // Init, Start and OnEnable can each call this in whatever order they happen.
        if (_player is not { } p || pageController is not { } grid)
            return;
        var viewed = _character;
        // Compared by reference, so a second owned copy of the same figure stays in the grid and
        // can be fed.
        grid.SetList(p.characters.FindAll(c => !ReferenceEquals(c, viewed)));
        // The new list is sorted again by the tab already chosen, so a collection change keeps the
        // player's order.
        HandleOnSortChange(sortButtons);
    }

    /// <summary>
    /// Without a group, tab 0 (newest first) is used.
    /// </summary>
    public void HandleOnSortChange(ToggleGroup? group) => pageController?.SortByTab(group?.SelectedIndex ?? 0);

    public void EnableSortButtons(bool enable)
    {
        if (sortButtons is null)
            return;
        foreach (var tab in sortButtons.Toggles)
            tab.Enabled = enable;
    }

    public void InitPortrait(CharacterSelectPortrait portrait, Character figure)
    {
        portrait.Init(figure);
        portrait.mode = _player?.IsCharacterInParty(figure) == true ? CharacterSelectPortraitMode.Equipped : CharacterSelectPortraitMode.Normal;
        // Cells made within 0.25 unscaled seconds of opening play their intro; those made later,
        // for example while scrolling, appear at once. This relies on timeEnabled being set when
        // the page is shown.
        if (Time.UnscaledTime - timeEnabled > IntroWindow)
            portrait.SkipIntro();
    }

    private void HandleCharacterPortraitCreated(CharacterSelectPortrait copy)
    {
        var t = copy.Transform;
        // Moves the dragged copy 100 units along negative Z, leaving its X and Y alone.
        t.Position = t.Position with { Z = t.Position.Z - 100f };
    }

    private void HandleCharacterSelected(Character figure) => UpdateCombineSlotWithCharacter(figure);

    /// <summary>A copy let go over the feed slot puts its figure in the slot.</summary>
    public void HandleDragFinished(CharacterSelectPortrait copy)
    {
        if (copy.character is not { } figure || pageController is not { } grid || grid.lowerCamera is not { } lower || grid.upperCamera is not { } upper)
            return;
        // The copy lives in the lower camera's space while the slot is tested in the upper
        // camera's, so the position goes through screen coordinates to get from one to the other.
        var world = upper.ScreenToWorldPoint(lower.WorldToScreenPoint(copy.Transform.Position));
        var n = Physics2D.OverlapPointNonAlloc(new Vector2(world.X, world.Y), _hits, Layers.GetMask(GameLayers.UI));
        var onSlot = false;
        // Several UI colliders can lie under the point, so every hit is checked and a single match
        // is enough.
        for (var i = 0; i < n; i++)
            onSlot |= _hits[i].SceneObject.Name == SlotColliderName;
        // Drops the collider references, so the buffer does not keep them alive until the next
        // drop.
        Array.Clear(_hits);
        if (onSlot)
            UpdateCombineSlotWithCharacter(figure);
    }

    // The viewed figure.

    /// <summary>The ability row, the rank the bar measures against, its points and the ability the next rank makes shiny.</summary>
    public void UpdateCharacter()
    {
        if (_character is not { } figure)
            return;
        var slots = figure.characterDefinition.orderedSlots;
        var abilities = GameManager.instance.abilityDatabase;
        if (slots.Count > 0)
        {
            // Buttons beyond the figure's slots are given null: with three slots and four buttons,
            // the fourth gets no ability.
            for (var i = 0; i < rankUpAbilityButtons.Count; i++)
                rankUpAbilityButtons[i].ability = i < slots.Count ? abilities?.GetAbility(slots[i].abilityId) : null;
        }
        // Must be set before the next line, because CurrentRankShinyPointsNeeded reads
        // startingRank.
        startingRank = figure.shinyRank;
        // At rank 3 there is no further rank, so the points are set to the full amount and the bar
        // stays full whatever is stored.
        currentPoints = figure.shinyRank > 2 ? CurrentRankShinyPointsNeeded() : figure.shinyPoints;
        previewPoints = 0;
        // The slots are in the order they become shiny, so the current rank is the index of the
        // next one: rank 0 shows slot 0, rank 2 shows slot 2. Rank 3 shows the last slot.
        var index = figure.shinyRank < 3 ? figure.shinyRank : slots.Count - 1;
        if (index < 0 || index >= slots.Count || abilities?.GetAbility(slots[index].abilityId) is not { } next)
            return;
        if (abilityIconSprite is not null)
            SpriteNames.Show(abilityIconSprite, next.iconSprite, next.iconSpriteId);
        abilityBackingSprite?.SetSprite(CharacterViewAbilityButton.BackingSpriteName(next, isShiny: true));
        // The grid leaves the viewed figure out.
        if (_player is not null && pageController?.filteredCharacters.Contains(figure) == true)
            HandleCharacterCollectionChanged();
    }

    /// <summary>
    /// Goes by startingRank, not the figure's own rank. While a bar is still filling after a gained
    /// rank, it therefore keeps measuring against the old threshold.
    /// </summary>
    public int CurrentRankShinyPointsNeeded() => startingRank switch
    {
        <= 0 => shinyPointsRank1,
        1 => shinyPointsRank2,
        _ => shinyPointsRank3,
    };

    /// <summary>
    /// The switch binds tighter than the plus and minus, so this is level + tier points - 1, and a
    /// level 1 figure gives exactly the tier's points. A GREAT figure of level 10 gives 10 + 50 - 1
    /// = 59. An unknown tier counts as OK.
    /// </summary>
    public int ShinyPointsForTier(int tier, int level) => level + tier switch
    {
        GREAT => greatShinyPoints,
        GOOD => goodShinyPoints,
        _ => okShinyPoints,
    } - 1;

    // The feed slot.

    public void UpdateCombineSlotWithCharacter(Character figure)
    {
        // A figure cannot be fed to itself, and nothing can be fed while no figure is viewed.
        if (_character is not { } viewed || ReferenceEquals(figure, viewed))
            return;
        // A figure at rank 3 takes no more food; the bar is kept full and the slot is left alone.
        if (viewed.shinyRank > 2)
        {
            currentPoints = CurrentRankShinyPointsNeeded();
            return;
        }
        // Choosing the waiting figure again changes nothing, so the intro and the sounds do not
        // restart.
        if (ReferenceEquals(figure, _childCombineCharacter))
            return;
        slotAnimator?.Play(SlotIntro, 0, 0f);
        if (slotCharPortrait is not null)
        {
            slotCharPortrait.SceneObject.SetActive(true);
            if (slotCharPortrait.GetComponent<Renderer>() is { } r)
                r.Enabled = true;
            SpriteNames.Show(slotCharPortrait, figure.portraitSprite, figure.characterDefinition.portraitSpriedId);
        }
        if (slotCharLevelText is not null)
        {
            slotCharLevelText.Text = Localizer.Get("LVL", TextCategory.MenusGui, 16) + " " + figure.level;
            slotCharLevelText.Color = figure.isMaxLevel ? VQZColors.MAX_LEVEL_TEXT_COLOR : Color.White;
        }
        slotChip?.Transform.Parent?.SceneObject.SetActive(true);
        feedButton?.SceneObject.SetActive(true);
        SetSleepRate(0f);
        // Comes last because it records the figure as waiting, which the check above uses to spot
        // a repeat.
        UpdatePreviewBarWithCombineCharacter(figure);
    }

    public void UpdatePreviewBarWithCombineCharacter(Character figure)
    {
        if (_character is not { } viewed)
            return;
        // From here on the feed button has something to feed; HandleCombineClicked finds nothing
        // to do while this is null.
        _childCombineCharacter = figure;
        int tier;
        // The best match wins: the same definition is tested before the same class, as two copies
        // of one figure would pass both tests.
        if (ReferenceEquals(figure.characterDefinition, viewed.characterDefinition))
            tier = GREAT;
        else if (figure.characterClass == viewed.characterClass)
            tier = GOOD;
        else
            tier = OK;
        // With 30 points stored, a GOOD figure of level 5 adds 5 + 25 - 1 = 29 and previews 59.
        // The total may exceed what the rank needs; Update caps only what it draws.
        previewPoints = Saturating.Add(viewed.shinyPoints, ShinyPointsForTier(tier, figure.level));
        PlayMubbleIdle("idle" + (tier + 1));
        PlaySound(PlaceSoundPrefix + (tier + 1));
    }

    private void PlayMubbleIdle(string idle)
    {
        if (mubbleAnimator is not { } creature)
            return;
        // A creature already awake changes straight to the new idle. The test also matches an
        // "idle1_intro" still playing, so swapping figures quickly does not make it wake up twice.
        if (creature.currentClip?.name.Contains("idle", StringComparison.Ordinal) == true)
        {
            creature.Play(idle, true);
            return;
        }
        creature.Play(idle + "_intro", true);
        creature.AddToQueue(idle);
    }

    /// <summary>The slot's own button takes the figure back out.</summary>
    public void HandleSlotClicked()
    {
        // The figure is already being eaten: emptying the slot now would zero the points the feeding commits.
        if (_feeding)
            return;
        PlaySound(UndoSound);
        ClearCharacterToCombine();
    }

    /// <summary>
    /// Undoes UpdateCombineSlotWithCharacter: the slot and feed button are hidden, the creature
    /// goes back to sleep, and the zeroed preview lets Update shrink the preview bar. It has no
    /// feeding check of its own; HandleSlotClicked makes that check first.
    /// </summary>
    public void ClearCharacterToCombine()
    {
        _childCombineCharacter = null;
        slotCharPortrait?.SceneObject.SetActive(false);
        slotChip?.Transform.Parent?.SceneObject.SetActive(false);
        feedButton?.SceneObject.SetActive(false);
        SetSleepRate(1f);
        mubbleAnimator?.Play(SleepClip, true);
        previewPoints = 0;
    }

    /// <summary>
    /// Resets only the slot's look, for OnEnable; the waiting figure and the points are cleared
    /// there.
    /// </summary>
    private void EmptySlot()
    {
        slotCharPortrait?.SceneObject.SetActive(false);
        slotChip?.Transform.Parent?.SceneObject.SetActive(false);
        slotAnimator?.Play(SlotEmpty, 0, 0f);
        if (slotCharPortrait?.GetComponent<Renderer>() is { } r)
            r.Enabled = true;
    }

    // Feeding.

    /// <summary>The feed button answers once: a second tap while its warning is up or its figure is being eaten finds nothing to do.</summary>
    public void HandleCombineClicked()
    {
        if (_feeding || _warningOpen)
            return;
        StartRoutine(ShowWarningDialog());
    }

    public IEnumerator ShowWarningDialog()
    {
        // Held in a local so the check after the dialog can tell whether the slot still has the
        // figure the player was asked about.
        if (_childCombineCharacter is not { } fed)
            yield break;
        if (!_showWarning)
        {
            Feed();
            yield break;
        }
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(PopupDialog.TemplatePath, Vector3.Zero, false);
        if (dialog is null)
            yield break;
        // The whole dialog goes onto one layer so that its children are drawn by the same camera
        // as its root.
        dialog.SceneObject.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI3));
        var t = dialog.Transform;
        t.SetParent(GUICamera.instance?.anchorMiddleCenter, worldPositionStays: false);
        t.LocalPosition = new Vector3(0f, 0f, -200f);
        if (dialog.descriptionText is not null)
        {
            var name = Localizer.Get(fed.characterDefinition.characterNameKey, TextCategory.NpcsFigs);
            dialog.descriptionText.Text = ModChipShortDescription.Fill(Localizer.Get("FEEDTOMUBBLE", TextCategory.MenusGui, 16), [name, fed.level.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        }
        dialog.SceneObject.SetActive(true);
        _warningOpen = true;
        // The dialog closes by deactivating itself, whichever answer was given; this waits for
        // that and reads the answer afterwards.
        while (dialog.SceneObject.ActiveSelf)
            yield return null;
        _warningOpen = false;
        // Read before the dialog is pooled, since a pooled object may be handed out and changed by
        // another user.
        var confirmed = dialog.isConfirmed;
        // The dialog goes back to the pool either way; a confirmed one would otherwise never be handed out again.
        ObjectPool.PoolObject(dialog.SceneObject);
        // The figure may have left the slot or the collection while the dialog was open.
        if (!confirmed || !ReferenceEquals(fed, _childCombineCharacter) || _player?.characters.Contains(fed) != true)
            yield break;
        Feed();
        CommunicatorManager.instance.UpdateMissionWithTargetMessage(FeedMessage, 1);
    }

    private void Feed()
    {
        // Set before the routine runs, so a second press in this frame already finds a feeding.
        _feeding = true;
        feedButton?.SceneObject.SetActive(false);
        // Started before the combine clip is played, because the routine reads the creature's
        // current idle clip to choose the burp.
        StartRoutine(StartCombineRoutine());
        mubbleAnimator?.Play(CombineClip, true);
        mubbleAnimator?.AddToQueue(SleepClip);
        slotAnimator?.Play(SlotSuckUp, 0, 0f);
    }

    /// <summary>The fed figure is eaten and leaves the collection; its points go to the viewed figure, at most one rank a feeding.</summary>
    public IEnumerator StartCombineRoutine()
    {
        if (_character is not { } viewed || _childCombineCharacter is not { } fed)
        {
            // Feed has already raised the flag; leaving it up here would block the feed button
            // until the page is next enabled.
            _feeding = false;
            yield break;
        }
        _feeding = true;
        // Leaving the page or picking another figure is blocked until the feeding ends. The
        // controls come back below if no rank is gained, otherwise only after the rank-up outro.
        EnableControls(false);
        if (kestrixFeedSFXNames.Length > 0)
            PlayVoice(kestrixFeedSFXNames[EngineRandom.Range(0, kestrixFeedSFXNames.Length)]);
        // The idle clip's number is the tier plus 1, so "idle2" gives "burp2" and the matching
        // sound. With no idle clip playing there is no burp.
        var clip = mubbleAnimator?.currentClip?.name ?? "";
        for (var level = 1; level <= 3; level++)
        {
            if (!clip.Contains("idle" + level, StringComparison.Ordinal))
                continue;
            mubbleBurpAnimator?.PlayFromFrame("burp" + level, 0, true);
            PlaySound(BurpSoundPrefix + level);
            break;
        }
        // One second for the suck-up before the portrait is hidden, and a second one after the
        // removal before the points are counted.
        yield return new WaitForSeconds(1f);

        slotCharPortrait?.SceneObject.SetActive(false);
        var owner = _player ?? Player.instance;
        owner.RemoveCharacterFromAll(fed);
        // The tower's selection page keeps its own list, so it is given the collection without the
        // eaten figure.
        VantorTowerController.instance?.characterSelect?.pageController?.SetList(owner.characters);
        yield return new WaitForSeconds(1f);

        // Taken before the rank goes up; startingRank is still the old rank, so this is the
        // threshold being crossed.
        var needed = CurrentRankShinyPointsNeeded();
        // Capped so the bar stops at full width, which is what Update waits for before it shows a
        // gained rank.
        currentPoints = Math.Min(needed, previewPoints);
        viewed.shinyPoints = previewPoints;
        if (viewed.shinyPoints < needed)
        {
            EnableControls(true);
        }
        else
        {
            // Points above the threshold carry over: a total of 149 at rank 0 needs 100, leaving
            // 49 points at rank 1. The subtraction happens once, so a larger remainder waits for
            // the next feeding.
            viewed.shinyPoints = Math.Max(0, viewed.shinyPoints - needed);
            // startingRank is deliberately not touched here; its difference from this value is
            // what makes Update call ShowRankUp.
            viewed.shinyRank = Math.Min(Character.MaxShinyRank, viewed.shinyRank + 1);
            if (viewed.shinyRank > 2)
                AchievementsDatabase.UnlockAchievementId(RankThreeAchievement, 1, 0f);
            if (shinyLevelSFXNames.Length > 0)
                PlayVoice(shinyLevelSFXNames[EngineRandom.Range(0, shinyLevelSFXNames.Length)]);
        }
        // Saved after the removal and after both points and rank are final, so the stored data
        // holds the complete feeding.
        owner.Save();
        SetSleepRate(1f);
        // The slot is empty again: the eaten figure must not count as waiting in it.
        _childCombineCharacter = null;
        _feeding = false;
    }

    /// <summary>The back button and the grid's four switches (off while feeding and during the rank-up).</summary>
    private void EnableControls(bool on)
    {
        if (backButton is not null)
            backButton.Enabled = on;
        if (pageController is { } grid)
        {
            grid.dragEnabled = on;
            grid.portraitSelectionEnabled = on;
            grid.dragNavigationEnabled = on;
            grid.dotNavigationEnabled = on;
        }
    }

    // Each frame.

    protected override void Update()
    {
        // A release anywhere but on the creature closes the sheet. One on the creature is skipped,
        // because the press there already toggles the sheet and its own release would close it at
        // once.
        if (_mubbleCheatSheet is not null && InputState.For(this).PrimaryPointerUp && !PointerOnMubble())
            HideCheatSheet();
        // The bars stand still while the rank-up screen is up, so the full bar drains to the
        // carried-over points only after the screen closes.
        if (_character is not { } figure || isRankUpShowing)
            return;
        var needed = CurrentRankShinyPointsNeeded();
        // The float comes first, so the division is not an integer one: 212 * 59 / 100 gives about
        // 125.
        targetFullness = fullShininess * currentPoints / needed;
        var width = MoveFill(currentShininess, targetFullness);
        targetPreviewFullness = fullShininess * Math.Min(needed, previewPoints) / needed;
        MoveFill(previewShininess, targetPreviewFullness);
        SetBorders(currentShininess, 6f / 13f, 7.5f / 13f);
        SetBorders(previewShininess, 6f / 13f, 8f / 13f);
        // Waits for the bar to be seen full before the presentation. MoveFill can land exactly on
        // the target, so this comparison does come true.
        if (startingRank < figure.shinyRank && width >= targetFullness)
            ShowRankUp(figure);
    }

    /// <summary>Eases the fill's width toward the target by the frame time; answers the new width.</summary>
    private static float MoveFill(SlicedSprite? fill, float target)
    {
        // Without a bar the target counts as reached, so a gained rank is still presented.
        if (fill is null)
            return target;
        var width = fill.Dimensions.X;
        // Growth is clamped at the target, so the width never overshoots. Shrinking aims 1 below
        // it, because easing toward the target itself would only creep closer; any small
        // undershoot is then made up by the growing branch. A target of 0 ends exactly at 0.
        if (width < target)
            width = Math.Clamp(EaseOut(width, target, -6f), 0f, target);
        else if (width > target)
            width = MathF.Max(0f, EaseOut(width, target - 1f, -6f));
        SetWidth(fill, width);
        return width;
    }

    /// <summary>
    /// The remaining gap shrinks by exp(coeff * frame time), so coeff must be negative and the pace
    /// hardly depends on the frame rate. From 0 toward 212 with -6 and a 1/60 s frame, the result
    /// is about 20.2. The added 0.01 lets a growing value reach its target instead of only
    /// approaching it.
    /// </summary>
    public static float EaseOut(float current, float target, float coeff) =>
        target - ((target - current) * MathF.Exp(Time.DeltaTime * coeff)) + 0.01f;

    private static void SetBorders(SlicedSprite? fill, float left, float right)
    {
        if (fill is null)
            return;
        // A sliced fill narrower than its borders cannot show them properly, so they are dropped
        // below BorderWidth.
        var narrow = fill.Dimensions.X < BorderWidth;
        fill.BorderLeft = narrow ? 0f : left;
        fill.BorderRight = narrow ? 0f : right;
    }

    private static void SetWidth(SlicedSprite? fill, float width)
    {
        if (fill is not null)
            fill.Dimensions = fill.Dimensions with { X = width };
    }

    // The rank-up presentation.

    private void ShowRankUp(Character figure)
    {
        // The main camera is drawn later during the presentation; RankUpOutroCheck sets the depth
        // to 3 when it ends.
        if (Camera.Main is { } main)
            main.Depth = 5f;
        previewPoints = 0;
        // Ends the lag that triggered this call, so Update does not start the presentation again
        // after the screen closes.
        startingRank = figure.shinyRank;
        var slots = figure.characterDefinition.orderedSlots;
        // The ability that has just become shiny, one before the next one UpdateCharacter shows:
        // reaching rank 1 presents slot 0.
        var index = figure.shinyRank - 1;
        if (index >= 0 && index < slots.Count && GameManager.instance.abilityDatabase?.GetAbility(slots[index].abilityId) is { } ability)
        {
            SetText(rankUpAbilityName, Localizer.Get(ability.abilityNameKey, TextCategory.AbilsChipsAchvsLdbs, 16));
            SetText(rankUpAbilityDescription, Localizer.Get(ability.abilityDescriptionKey, TextCategory.AbilsChipsAchvsLdbs, 16));
            SetText(rankUpAbilityEffectDescription, VQZParseHelper.GetAbilityEffectText(ability, figure));
            SetText(rankUpAbilityShinyDescription, VQZParseHelper.GetShinyEffectDescription(ability));
        }
        rankUpScreen?.SetActive(true);
        animator?.Play(RankUpState(figure.shinyRank, "Intro"), 0, 0f);
        // Moves the bar out of the way after half a second; the outro brings it back to its rest
        // position.
        if (shinyBar is not null)
            Tweens.MoveLocalAxis(shinyBar.Transform, Axis.Y, -12.5f, 0.6f).SetEase(Ease.OutSine).SetDelay(0.5f);
        if (VantorTowerController.instance?.modelViewer?.Transform is { } model)
        {
            // The pose is stored before the tweens start, since RankUpScreenNextClicked moves the
            // model back to it. Position is in world space and rotation in local space, matching
            // the two tweens.
            modelPreviousPosition = model.Position;
            modelPreviousRotation = model.LocalEulerAngles;
            Tweens.Move(model, RankUpModelPosition, 0.75f).SetEase(Ease.InOutSine);
            Tweens.RotateLocal(model, RankUpModelRotation, 0.75f).SetEase(Ease.InOutSine);
        }
        PlaySound(RankUpSound, 0.85f);
    }

    /// <summary>"CombineScreen_RankUp_Intro" for rank 1, "CombineScreen_RankUp2_…" and "…3_…" above.</summary>
    public static string RankUpState(int rank, string part) =>
        "CombineScreen_RankUp" + (rank <= 1 ? "" : Math.Min(rank, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)) + "_" + part;

    /// <summary>
    /// Ends the presentation. startingRank already holds the new rank, so the points set here are
    /// measured against the new threshold once Update resumes. The screen stays up until
    /// RankUpOutroCheck sees the outro finish.
    /// </summary>
    public void RankUpScreenNextClicked()
    {
        if (_character is not { } figure)
            return;
        currentPoints = figure.shinyRank > 2 ? CurrentRankShinyPointsNeeded() : figure.shinyPoints;
        previewPoints = 0;
        var outro = RankUpState(figure.shinyRank, "Outro");
        animator?.Play(outro, 0, 0f);
        StartRoutine(RankUpOutroCheck(outro));
        if (VantorTowerController.instance?.modelViewer?.Transform is { } model)
        {
            Tweens.Move(model, modelPreviousPosition, 0.75f).SetEase(Ease.InOutSine);
            Tweens.RotateLocal(model, modelPreviousRotation, 0.75f).SetEase(Ease.InOutSine);
        }
    }

    private IEnumerator RankUpOutroCheck(string outro)
    {
        // Gives the animator the rest of the frame to enter the outro; read at once, its state
        // could still be the previous one and the wait below would end immediately.
        yield return WaitForEndOfFrame.Instance;
        if (shinyBar is not null)
            Tweens.MoveLocal(shinyBar.Transform, ShinyBarRestPosition(), 0.6f).SetEase(Ease.OutSine).SetDelay(0.2f);
        // Ends when the outro has played through, when another state takes over, or when there is
        // no animator.
        while (animator is not null && animator.GetCurrentStateInfo(0) is var info && info.IsName(outro) && info.NormalizedTime < 1f)
            yield return null;
        // Refreshed before the screen is hidden, so the ability icons are already those of the new
        // rank when the page is seen again.
        UpdateCharacter();
        rankUpScreen?.SetActive(false);
        if (Camera.Main is { } main)
            main.Depth = 3f;
        // StartCombineRoutine switched the controls off and left them off because a rank was
        // gained; this is where they return.
        EnableControls(true);
    }

    private Vector3 ShinyBarRestPosition()
    {
        // Callers must check shinyBar for null first.
        var local = shinyBar!.Transform.LocalPosition;
        if (shinyBarTopExtent is null || shinyBarBottomExtent is null)
            return local;
        // Half the distance between the extents is added to the lower one. With the extents at Y
        // -4 and 2, half is 3 and the bar rests at Y -1. With an extent missing, the bar stays
        // where it is.
        var half = Vector3.Distance(shinyBarTopExtent.Position, shinyBarBottomExtent.Position) * 0.5f;
        return local with { Y = shinyBarBottomExtent.Position.Y + half };
    }

    private void PlaceShinyBarAtRest()
    {
        if (shinyBar is not null)
            shinyBar.Transform.LocalPosition = ShinyBarRestPosition();
    }

    // The cheat sheet.

    public void HandleMubbleClick() => ShowCheatSheet();

    public void ShowCheatSheet()
    {
        // The creature's button is a toggle: a press with the sheet open closes it and opens no
        // second one.
        if (_mubbleCheatSheet is not null)
        {
            HideCheatSheet();
            return;
        }
        var sheet = ObjectPool.GetObjectFromResource<MubbleCheatSheet>(MubbleCheatSheet.TemplatePath, Vector3.Zero, false);
        if (sheet is null)
            return;
        // Filled, placed and only then activated, so the sheet is not seen with old content or in
        // the wrong spot.
        sheet.Init(_character);
        PlaceBesideMubble(sheet.Transform);
        sheet.SceneObject.SetActive(true);
        var t = sheet.Transform;
        // The target scale is read before the sheet is shrunk to 0.9, so the pop-in ends at the
        // size the sheet had.
        var scale = t.LocalScale;
        t.LocalScale = new Vector3(0.9f, 0.9f, 1f);
        Tweens.Scale(t, scale, 0.15f).SetEase(Ease.OutBack);
        _mubbleCheatSheet = sheet;
        mubbleHelpBubble?.SceneObject.SetActive(false);
    }

    public void HideCheatSheet()
    {
        if (_mubbleCheatSheet is not { } sheet)
            return;
        // The opening tween is stopped first, so it does not go on scaling a sheet that is back in
        // the pool.
        Tweens.Kill(sheet.Transform);
        ObjectPool.PoolObject(sheet.SceneObject);
        _mubbleCheatSheet = null;
        mubbleHelpBubble?.SceneObject.SetActive(true);
    }

    /// <summary>Beside the creature's button as its camera shows it, in the camera of the object's own layer.</summary>
    private void PlaceBesideMubble(Transform? target)
    {
        if (target is null || mubbleButton is null || mubbleButtonCamera is null)
            return;
        if (CameraUtility.GetCameraForLayer(1 << target.SceneObject.Layer) is not { } camera)
            return;
        // The offset is added in the button's own world space and then carried over to the
        // target's camera, since the two cameras may show the same screen point at different world
        // positions.
        var p = CameraUtility.GetWorldPositionInCamera(mubbleButton.Transform.Position + BubbleOffset, mubbleButtonCamera, camera);
        target.Position = p with { Z = -100f };
    }

    private bool PointerOnMubble()
    {
        // With no collider or camera the pointer counts as off the creature, so any release closes
        // the sheet.
        if (mubbleButton?.GetComponent<Collider2D>() is not { } collider || mubbleButtonCamera is null)
            return false;
        var world = mubbleButtonCamera.ScreenToWorldPoint(new Vector3(InputState.For(this).PointerPosition, 0f));
        return collider.OverlapPoint(new Vector2(world.X, world.Y));
    }

    // Small helpers.

    private void SetSleepRate(float rate)
    {
        if (mubbleSleepParticle is not null)
            mubbleSleepParticle.RateOverTime = rate;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static void PlaySound(string path, float volume = 1f) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, volume: volume);

    private static void PlayVoice(string name) =>
        AudioManager.instance?.PlayClipFromResources(VoiceFolder + name, AudioManager.VOICEOVER_GROUP);
}

/// <summary>An ability of the rank-up presentation's row: its icon on the normal and gold backings of its cast kind.</summary>
public sealed class RankUpAbilityButton : Component
{
    public Sprite? backingSprite;
    public Sprite? backingGoldSprite;
    public Sprite? backingGoldWhiteSprite;
    public Sprite? iconSprite;

    [NotCopied]
    private AbilityData? _ability;

    public AbilityData? ability
    {
        get => _ability;
        set => Init(value);
    }

    /// <summary>
    /// Draws the icon of an ability set before waking; with none set it does nothing.
    /// </summary>
    protected override void Awake() => RefreshIcon();

    /// <summary>
    /// A null ability is stored but leaves the old sprites as they are. The backings are set again
    /// for any non-null ability, while the icon is redrawn only when the ability changes.
    /// </summary>
    public void Init(AbilityData? newAbility)
    {
        if (newAbility is not null)
        {
            backingSprite?.SetSprite(CharacterViewAbilityButton.BackingSpriteName(newAbility, isShiny: false));
            var gold = CharacterViewAbilityButton.BackingSpriteName(newAbility, isShiny: true);
            backingGoldSprite?.SetSprite(gold);
            backingGoldWhiteSprite?.SetSprite(gold);
        }
        if (ReferenceEquals(newAbility, _ability))
            return;
        _ability = newAbility;
        RefreshIcon();
    }

    private void RefreshIcon()
    {
        if (_ability is { } a && iconSprite is not null)
            SpriteNames.Show(iconSprite, a.iconSprite, a.iconSpriteId);
    }
}
