using System.Collections;
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The tower hub: the scene's named pages shown one at a time as a stack with a single back and exit button, the
/// pages bound to the player once the scene may start, the events that lead from page to page, the squad bar's
/// upward swipe that tosses a figure out of the squad, and the way back to the city or the challenge arena.
/// </summary>
public sealed partial class VantorTowerController : Component
{
    public const string SceneName = "VantorTower";

    public const string TOP_MENU = "topMenu";
    public const string GAME_LINK = "gameLink";
    public const string CHARACTER_SELECT = "characterSelect";
    public const string CHARACTER_VIEW = "characterView";
    public const string THE_LIBRARY = "theLibrary";
    public const string THE_LIBRARY_CHARACTER_VIEW = "theLibraryCharacterView";
    public const string AWARDS_VIEW = "awardsView";
    public const string COMBINE_SCREEN = "combineScreen";
    public const string MOD_CHIP_SCREEN = "modChipScreen";

    public const string ButtonsAppearSound = "Audio/SFX/sfx_menus_tower_firstbuttonsappear";
    public const string TossSound = "Audio/SFX/sfx_menus_tower_unequipchar";

    /// <summary>Below this height a tossed portrait is gone.</summary>
    public const float TossKillZone = -500f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal bool fromChallengeScene;
        internal VantorTowerController? _instance;
    }

    private static WorldState S => GameWorld.Current.vantorTowerController;

    /// <summary>Set by the challenge arena's tower button: the tower's exit then returns to the arena.</summary>
    public static bool fromChallengeScene { get => S.fromChallengeScene; set => S.fromChallengeScene = value; }

    private static VantorTowerController? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>The hub of the loaded tower scene, or none.</summary>
    public static VantorTowerController? instance => _instance;

    public TouchOverlay? touchDebugger;
    public Sprite? backgroundSprite;
    public SceneObject? topMenu;
    public Vqz.Engine.Animation.Animator? topMenuAnimator;
    public UiButton? toyboxButton;
    public UiButton? libraryButton;
    public UiButton? awardsButton;
    public CharacterSelect? characterSelect;
    public CharacterView? characterView;
    public TheLibrary? theLibrary;
    public TheLibraryCharacterView? theLibraryCharacterView;
    public AwardsView? awardsView;
    public CombineScreen? combineScreen;
    public ModChipScreen? modChipScreen;
    public MySquad? mySquad;
    public UiButton? exitButton;
    public SceneObject? achievementsButton;
    public ModelViewer? modelViewer;
    public ModelViewerCamera? modelViewerCamera;
    public Camera? guiCamera2;
    public Camera? guiCamera3;
    public Camera? guiCamera4;
    public AudioSource? viewerTheme;
    public SceneObject? gameLinkCanvas;

    /// <summary>The tower's game link page (its page "gameLink").</summary>
    public GameLinkMenu? gameLinkMenu;

    // Toss tuning.
    public float speed = 5f;
    public float gravity = -0.5f;
    public float rotationSpeed = 1f;
    public float lengthMultiplier = 0.75f;

    [NotCopied] public string curPage = TOP_MENU;
    [NotCopied] public List<string> prevPages = [];
    [NotCopied] public Vector3 prevModelRotation;
    [NotCopied] public bool startedExitToCity;

    [NotCopied] private Action<UiButton>? _onTopMenuClick;
    [NotCopied] private Action<UiButton>? _onExitClick;
    [NotCopied] private Action<UiButton>? _onViewInLibrary;
    [NotCopied] private Action<UiButton>? _onModChipButton;
    [NotCopied] private SwipeManager? _swipes;
    [NotCopied] private readonly Collider2D[] _hits = new Collider2D[16];

    protected override void Awake()
    {
        _instance = this;
        gameLinkCanvas?.SetActive(false);
        touchDebugger ??= SceneObject.FindObjectOfType<TouchOverlay>();
        viewerTheme?.Stop();
        curPage = TOP_MENU;
        prevPages = [];
        if (mySquad is not null && !mySquad.SceneObject.ActiveSelf)
            mySquad.SceneObject.SetActive(true);
        // Only a platform with an achievements service shows its button.
        achievementsButton?.SetActive(Device.GameService.IsAvailable);
        _onTopMenuClick = HandleOnTopMenuClick;
        _onExitClick = _ => HandleOnExitClick();
        _onViewInLibrary = _ => HandleOnViewInLibraryClick();
        _onModChipButton = _ => HandleModChipButtonClick();
    }

    protected override void OnEnable()
    {
        foreach (var button in (ReadOnlySpan<UiButton?>)[toyboxButton, libraryButton, awardsButton])
        {
            if (button is not null)
                button.Clicked += _onTopMenuClick;
        }
        if (exitButton is not null)
            exitButton.Clicked += _onExitClick;
        PlaySound(ButtonsAppearSound);
    }

    protected override void OnDisable()
    {
        foreach (var button in (ReadOnlySpan<UiButton?>)[toyboxButton, libraryButton, awardsButton])
        {
            if (button is not null)
                button.Clicked -= _onTopMenuClick;
        }
        if (exitButton is not null)
            exitButton.Clicked -= _onExitClick;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        mySquad?.SceneObject.SetActive(false);
        while (!LoadingScreenCover.allowInit)
            yield return null;
        viewerTheme?.Play();
        if (touchDebugger is not null)
            touchDebugger.Enabled = false;
        var player = Player.instance;
        if (characterSelect is not null)
        {
            characterSelect.Init(player);
            if (characterSelect.pageController is { } grid)
                grid.CharacterSelected += HandleCharacterSelected;
        }
        if (theLibrary is not null)
        {
            theLibrary.Init(player);
            if (theLibrary.pageController is { } library)
                library.CharacterDefinitionSelected += HandleCharacterDefinitionSelected;
        }
        if (mySquad is not null)
        {
            mySquad.Init(player, isCity: false, isTournament: false);
            mySquad.CharacterSelected += HandleCharacterSelected;
        }
        combineScreen?.Init(player);
        if (characterView is not null)
        {
            characterView.CharacterChanged += HandleCharacterChanged;
            if (characterView.viewInLibraryButton is { } library)
                library.Clicked += _onViewInLibrary;
            if (characterView.modChipButton?.uiItem is { } chipButton)
                chipButton.Clicked += _onModChipButton;
            if (characterView.modChipSlot?.uiItem is { } chipSlot)
                chipSlot.Clicked += _onModChipButton;
        }
        if (modChipScreen is not null)
        {
            modChipScreen.Init(player, null);
            modChipScreen.lowerLeftAnchor?.Reanchor();
            modChipScreen.lowerCenterAnchor?.Reanchor();
            modChipScreen.lowerRightAnchor?.Reanchor();
        }
        if (modelViewer is not null)
            awardsView?.SetModelViewerDefaultPos(modelViewer.Transform.Position);
        _swipes = SwipeManager.instance;
        if (_swipes is not null)
            _swipes.SwipeOccurred += HandleSwipeOccurred;
        yield return new WaitForSeconds(1f);
        // The player may have left the top menu within the second; the canvas belongs to that page alone.
        gameLinkCanvas?.SetActive(curPage == TOP_MENU);
    }

    protected override void OnDestroy()
    {
        if (_swipes is { IsDestroyed: false })
            _swipes.SwipeOccurred -= HandleSwipeOccurred;
        _swipes = null;
        if (_instance == this)
            _instance = null;
    }

    // Page moves.

    /// <summary>Fills the game link page for the player and shows it (the parental gate calls this after a right answer).</summary>
    public void ShowGameLinkMenu()
    {
        gameLinkMenu?.Init(Player.instance);
        ShowPage(GAME_LINK, false);
    }

    /// <summary>Switches pages: a forward move pushes the page being left, a back move pushes nothing.</summary>
    public void ShowPage(string pageName, bool isBack)
    {
        if (pageName == curPage)
            return;
        if (!isBack)
            prevPages.Add(curPage);
        if (PageRoot(curPage) is { } leaving)
            leaving.SetActive(false);
        if (curPage == CHARACTER_VIEW && pageName == CHARACTER_SELECT)
            characterView?.Init(null, null, null);
        ShowPageName(pageName, true);
        curPage = pageName;
    }

    /// <summary>The root object of a page the stack hides on leaving it; the game link page is turned off elsewhere.</summary>
    private SceneObject? PageRoot(string pageName) => pageName switch
    {
        TOP_MENU => topMenu,
        CHARACTER_SELECT => characterSelect?.SceneObject,
        CHARACTER_VIEW => characterView?.SceneObject,
        THE_LIBRARY => theLibrary?.SceneObject,
        THE_LIBRARY_CHARACTER_VIEW => theLibraryCharacterView?.SceneObject,
        AWARDS_VIEW => awardsView?.SceneObject,
        COMBINE_SCREEN => combineScreen?.SceneObject,
        MOD_CHIP_SCREEN => modChipScreen?.SceneObject,
        _ => null,
    };

    /// <summary>Deactivates the top menu, every page and the game link canvas.</summary>
    public void HideAllPages()
    {
        topMenu?.SetActive(false);
        foreach (var page in (ReadOnlySpan<Component?>)[characterSelect, characterView, theLibrary, theLibraryCharacterView, awardsView, combineScreen, modChipScreen])
            page?.SceneObject.SetActive(false);
        gameLinkCanvas?.SetActive(false);
    }

    // Handlers.

    public void HandleOnTopMenuClick(UiButton button)
    {
        if (ReferenceEquals(button, toyboxButton))
            ShowPage(CHARACTER_SELECT, false);
        else if (ReferenceEquals(button, libraryButton))
            ShowPage(THE_LIBRARY, false);
        else
            ShowPage(AWARDS_VIEW, false);
    }

    /// <summary>A figure picked in the toy box or on the squad bar: the detail page shows it, walking the toy box's own list.</summary>
    public void HandleCharacterSelected(Character figure)
    {
        characterView?.Init(figure, characterSelect?.pageController?.filteredCharacters, Player.instance);
        ShowPage(CHARACTER_VIEW, false);
    }

    public void HandleCharacterDefinitionSelected(CharacterDefinition kind)
    {
        theLibraryCharacterView?.Init(kind, TheLibraryCharacterView.ViewType.Regular);
        ShowPage(THE_LIBRARY_CHARACTER_VIEW, false);
    }

    public void HandleCharacterChanged(Character? figure)
    {
        if (figure is not null)
            figure.isViewed = true;
        if (combineScreen is not null)
            combineScreen.character = figure;
        if (modChipScreen is not null)
            modChipScreen.character = figure;
    }

    public void HandleOnViewInLibraryClick()
    {
        theLibraryCharacterView?.Init(characterView?.character?.characterDefinition, TheLibraryCharacterView.ViewType.FromCharacterView);
        ShowPage(THE_LIBRARY_CHARACTER_VIEW, false);
    }

    /// <summary>The mod chip page opens only for a figure whose mod chip is unlocked.</summary>
    public void HandleModChipButtonClick()
    {
        if (characterView?.character is { modChipUnlocked: true })
            ShowPage(MOD_CHIP_SCREEN, false);
    }

    public void HandleCombineScreenClick() => ShowPage(COMBINE_SCREEN, false);

    public void HandleAchievementsClicked() => SocialSystem.ShowAchievementsUI();

    /// <summary>Back to the page on top of the stack; with an empty stack the scene is left once, saving first.</summary>
    public void HandleOnExitClick()
    {
        if (prevPages.Count > 0)
        {
            var back = prevPages[^1];
            prevPages.RemoveAt(prevPages.Count - 1);
            ShowPage(back, true);
            return;
        }
        if (startedExitToCity)
            return;
        gameLinkCanvas?.SetActive(false);
        startedExitToCity = true;
        Player.instance.Save();
        if (fromChallengeScene)
        {
            fromChallengeScene = false;
            LoadingScreenCover.LoadScene(ChallengeController.SceneName, true);
        }
        else
        {
            LoadingScreenCover.LoadScene(InitController.CitySceneName, true);
        }
    }

    // The toss.

    /// <summary>An upward swipe that starts on a filled, switched-on squad slot tosses that figure out of a squad of two or more.</summary>
    public void HandleSwipeOccurred(SwipeResult swipe)
    {
        var angle = SwipeAngle(swipe.start2D, swipe.end2D);
        if (angle < 60.0 || angle > 120.0)
            return;
        if (FindSlot(swipe.start2D) is not { } slot || slot.uiItem is not { Enabled: true } || slot.character is not { } figure)
            return;
        var player = Player.instance;
        if (player.activeParty.Count <= 1)
            return;
        var direction = swipe.direction2D;
        TossPortrait(slot, direction.LengthSquared() > 0f ? Vector2.Normalize(direction) : Vector2.Zero, swipe.length);
        player.RemoveFromParty(figure);
        PlaySound(TossSound);
    }

    /// <summary>
    /// The swipe's angle on screen in degrees (y up), to a ten-thousandth of a degree: a swipe drawn at 60 degrees
    /// in pixels counts as 60 however its end point rounds.
    /// </summary>
    public static double SwipeAngle(Vector2 start, Vector2 end) =>
        Math.Round(Math.Atan2(end.Y - start.Y, end.X - start.X) * (180.0 / Math.PI), 4);

    private MySquadSlot? FindSlot(Vector2 screen)
    {
        if (GUICamera.instance is not { } gui)
            return null;
        var world = gui.ScreenToWorldPoint(new Vector3(screen, 0f));
        var n = Physics2D.OverlapPointNonAlloc(new Vector2(world.X, world.Y), _hits, Layers.GetMask(GameLayers.UI));
        MySquadSlot? slot = null;
        for (var i = 0; i < n && slot is null; i++)
            slot = _hits[i].SceneObject.GetComponent<MySquadSlot>();
        Array.Clear(_hits);
        return slot;
    }

    /// <summary>A live copy of the slot flies off on the upper layer, its speed from the swipe's direction and length.</summary>
    public void TossPortrait(MySquadSlot slot, Vector2 direction, float length)
    {
        var copy = SceneObject.Instantiate(slot.SceneObject);
        copy.Name = slot.SceneObject.Name + " (tossed)";
        copy.GetComponent<MySquadSlot>()?.backingSprite?.SceneObject.SetActive(false);
        copy.Transform.Position = slot.Transform.Position;
        copy.SetLayerRecursively(Layers.NameToLayer(GameLayers.UI4));
        copy.AddComponent<TossAway>().Init(
            gravity,
            lengthMultiplier * direction.X * speed * length,
            lengthMultiplier * direction.Y * speed * length,
            direction.X * rotationSpeed,
            TossKillZone);
    }

    private static void PlaySound(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    [StaticReset]
    private static void ResetStatics()
    {
        fromChallengeScene = false;
        _instance = null;
    }
}
