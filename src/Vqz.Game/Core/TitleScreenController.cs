using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

/// <summary>
/// The title screen laid over the live city: the title page and its settings pages, the camera drifting over the
/// district while it shows, and the road back to the leader once the player taps GO. Due after boot and after a data
/// reset; the pause screen's title button shows it again. While it shows it owns the input: the city under it takes no
/// touch.
/// </summary>
public sealed partial class TitleScreenController : Component, ISceneOverlay
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal bool shouldShowTitleScreen;
        internal TitleScreenController? _instance;
    }

    private static WorldState S => GameWorld.Current.titleScreenController;

    /// <summary>The title screen is due when the city opens (set by the end of boot and by a data reset).</summary>
    public static bool shouldShowTitleScreen { get => S.shouldShowTitleScreen; set => S.shouldShowTitleScreen = value; }

    private static TitleScreenController? _instance { get => S._instance; set => S._instance = value; }

    /// <summary>The live controller (the first one created), or none.</summary>
    public static TitleScreenController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public MenuScreen? titleScreenMenu;
    public MenuScreen? settingsMenu;
    public MenuScreen? gameSettingsMenu;
    public MenuScreen? creditsScreen;
    public MenuScreen? unableToConnectAlert;
    public GameLinkMenu? gameLinkMenu;
    public TextBase? languageLabel;
    public UiButton? backButton;
    public SceneObject? canvasWatchVQZ;
    public SceneObject[] upperRightGameUI = [];
    public string analyticsLanguageKey = "";
    public List<LanguageEntry> languages = [];
    public float moveSpeed = 0.33f;
    public float turnSpeedDegrees = 22f;
    public float innerOffset = 3f;
    public SceneObject? mainMenuTouchBlocker;
    public AudioClip? titleMusic;
    public AudioClip? titleIntroSfx;
    public AudioClip? titleGOSfx;
    public AudioClip[] titleVOClips = [];
    public PopupDialog? exitGamePopup;
    public VideoPlayerManager? VideoPlayer;

    [NotCopied] public MenuScreen? activeMenuScreen;
    [NotCopied] public List<MenuScreen?> menuObjects = [];
    [NotCopied] public int currentLanguageIndex = -1;
    [NotCopied] public string currentLanguageCode = "";
    [NotCopied] public bool hidingTitleScreen;
    // From GO until the camera is back at the leader: the title still lies over the city, though its pages are gone.
    [NotCopied] private bool closeUnderWay;
    [NotCopied] public bool exitPopUpShowing;
    // From the reset button's press until its warning is cancelled; a confirmed reset keeps it, the city reloading.
    [NotCopied] private bool resetAsked;
    [NotCopied] private SceneObject? resetWarning;
    [NotCopied] public Transform? cameraHolder;
    [NotCopied] public Vector3 curDirection;
    [NotCopied] public Vector3 targetPosition;
    [NotCopied] public bool cameraMoving;
    [NotCopied] public float originalApproachFactor;

    /// <summary>Whether the title screen or one of its pages shows; many city parts stay quiet meanwhile.</summary>
    [field: NotCopied]
    public bool titleScreenActive { get; private set; }

    /// <summary>Raised after the player switched the language on the game settings page.</summary>
    public event Action? LanguageChanged;

    /// <summary>Raised when, after the title screen has closed, the city camera has reached the leader.</summary>
    public event Action? TitleScreenClosed;

    /// <summary>Tells the labels that the language was switched.</summary>
    internal void RaiseLanguageChanged() => LanguageChanged?.Invoke();

    protected override void Awake()
    {
        if (instance is null)
            _instance = this;
    }

    protected override void Start()
    {
        menuObjects = [titleScreenMenu, settingsMenu, unableToConnectAlert, creditsScreen, gameSettingsMenu, gameLinkMenu];
        DisableAllMenuObjects();
        canvasWatchVQZ?.SetActive(false);
        backButton?.SceneObject.SetActive(false);
        mainMenuTouchBlocker?.SetActive(false);
        currentLanguageIndex = GetIndexForLanguage((int)Localizer.CurrentLanguage);
        if (shouldShowTitleScreen)
        {
            Shows();
            StartRoutine(ShowTitleScreenSequence(true, true), nameof(ShowTitleScreenSequence));
        }
        else if (!titleScreenActive)
        {
            // A show asked for before this start (the pause screen's button) is left to run.
            StartRoutine(PlayInitialTutorialNextFrame());
        }
        currentLanguageCode = Localizer.CurrentLanguageCode;
    }

    private System.Collections.IEnumerator PlayInitialTutorialNextFrame()
    {
        yield return Vqz.Engine.Routines.WaitForEndOfFrame.Instance;
        if (CityController.instance is { } city)
            city.StartRoutine(city.PlayInitialTutorial(), nameof(CityController.PlayInitialTutorial));
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        LanguageChanged = null;
        TitleScreenClosed = null;
        DropCameraSubscription();
        VideoPlayerManager.OnVideoEnd -= OnEndVideo;
    }

    private void Shows()
    {
        titleScreenActive = true;
        closeUnderWay = false;
        SceneInput.Show(this);
    }

    /// <summary>The close is over: the city under the title answers again, unless the title shows once more.</summary>
    private void CloseFinished()
    {
        closeUnderWay = false;
        if (!titleScreenActive)
            SceneInput.Hide(this);
    }

    public bool Stands => titleScreenActive || closeUnderWay;

    // Its pages, its back button, its exit warning and intro video lie under it; the reset warning lies with the
    // city's dialogs. While the replayed intro plays, only the intro's own skip answers.
    public bool Owns(SceneObject receiver) => IntroPlaying
        ? SceneInput.Within(receiver, VideoPlayer!.SceneObject)
        : SceneInput.Within(receiver, SceneObject) || SceneInput.Within(receiver, resetWarning);

    private bool IntroPlaying => VideoPlayer is { IsDestroyed: false } video && video.SceneObject.ActiveInHierarchy;

    /// <summary>Shows one page and hides the others.</summary>
    public void ActivateMenuObject(MenuScreen? menuObj)
    {
        foreach (var page in menuObjects)
        {
            if (page is not null && !ReferenceEquals(page, menuObj))
                page.SetScreenActive(false);
        }
        menuObj?.SetScreenActive(true);
        activeMenuScreen = menuObj;
        PageChanged?.Invoke(menuObj);
    }

    /// <summary>Raised with each page shown (for the host's trace).</summary>
    public event Action<MenuScreen?>? PageChanged;

    /// <summary>Hides every page.</summary>
    public void DisableAllMenuObjects()
    {
        foreach (var page in menuObjects)
            page?.SetScreenActive(false);
    }

    /// <summary>Shows the back button and points it at the named operation.</summary>
    public void SetBackButtonOnClick(Action method)
    {
        if (backButton is null)
            return;
        backButton.SceneObject.SetActive(true);
        backButton.MessageTarget = SceneObject;
        backButton.ClickMethod = method.Method.Name;
    }

    /// <summary>The index of the first language entry with the code; 0 when none has it.</summary>
    public int GetIndexForLanguage(int langCode)
    {
        for (var i = 0; i < languages.Count; i++)
        {
            if ((int)languages[i].LanguageCode == langCode)
                return i;
        }
        return 0;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        shouldShowTitleScreen = false;
        _instance = null;
    }
}
