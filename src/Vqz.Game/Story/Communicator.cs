using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// The communicator device on the city's heads-up display. It carries the game clock (days, times of day, day and
/// night, mail and news-flash timing) and three screens paged by its left and right buttons: the clock with the news
/// ticker, the mail and the missions; the flash-sale countdown takes over while that mini-game runs. The antenna light
/// tells by colour and blinking what waits.
/// </summary>
public sealed partial class Communicator : Component
{
    public enum ViewType
    {
        DayNight = 0,
        Mail = 1,
        Missions = 2,
        FlashSale = 3,
    }

    public const string VibrateState = "communicator_vibrate";
    public const string HideIntroState = "communicator_hide_intro";
    public const string HideOutroState = "communicator_hide_outro";
    public const string LightBlinkState = "Communicator_Antenna_Light_Blink";
    public const string LightOnState = "Communicator_Antenna_Light_On";
    public const string LightGreen = "gui_communicator_antenna_green";
    public const string LightBlue = "gui_communicator_antenna_blue";
    public const string LightPurple = "gui_communicator_antenna_purple";
    public const string MailTail = "gui_communicator_mail_tail";
    public const string MissionsTail = "gui_communicator_missions_tail";
    public const string LeftButton = "gui_communicator_button_left";
    public const string LeftButtonPressed = "gui_communicator_button_left_press";
    public const string RightButton = "gui_communicator_button_right";
    public const string RightButtonPressed = "gui_communicator_button_right_press";
    public const string ScreenSwitchSound = "Audio/SFX/sfx_communicator_screenswitchbutton";
    public const string WindowOpenSound = "Audio/SFX/sfx_communicator_windowopen";
    public const string WindowCloseSound = "Audio/SFX/sfx_communicator_windowclose";

    /// <summary>A pop-up counts as open until this far into its closing state.</summary>
    public const float ClosingOpenUntil = 0.9f;

    /// <summary>A pop-up is switched off past this far into its closing state.</summary>
    public const float ClosingOffAfter = 0.96f;

    [NotCopied] public ViewType activeViewType = ViewType.DayNight;
    [NotCopied] public ViewType prevViewType = ViewType.DayNight;

    public SceneObject? dayNight;
    public SceneObject? mail;
    public SceneObject? missions;
    public TextLabel? flashSaleTimerText;
    public Animator? flashSaleTimerAnimator;

    /// <summary>The device's own animator.</summary>
    public Animator? animator;

    public Sprite? antennaLight;
    public Animator? antennaLightAnimator;
    public Sprite? antennaTail;
    public Sprite? leftBtnSprite;
    public Sprite? rightBtnSprite;

    // Lessons switch these off and on.
    public Collider2D? newsFlashBtnCollider;
    public Collider2D? missionsBtnCollider;
    public Collider2D? mailBtnCollider;
    public Collider2D? antennaBtnCollider;

    /// <summary>The mission list pop-up.</summary>
    public SceneObject? missionsPopUp;

    /// <summary>The mail list pop-up.</summary>
    public SceneObject? mailPopUp;

    public event Action<NewsFlash>? NewsFlashStarted;
    public event Action<NewsFlash>? NewsFlashEnded;

    /// <summary>A line for each ring, mail read, news flash start and end, list opened and mission collected.</summary>
    public event Action<string>? Reported;

    [NotCopied] private MySquad? followedSquad;
    [NotCopied] private TitleScreenController? languageSource;
    [NotCopied] private PauseManager? followedPause;

    /// <summary>Whether the mission or the mail list is open.</summary>
    public bool PopUpActive => MissionScrollerActive() || MailScrollerActive();

    public bool MissionScrollerActive() => IsOpen(missionsPopUp, missionsPopUpAnimator, MissionPopUpOutro);

    public bool MailScrollerActive() => IsOpen(mailPopUp, mailPopUpAnimator, MailPopUpOutro);

    /// <summary>Active, and not closing or not yet far into its closing state.</summary>
    private static bool IsOpen(SceneObject? popUp, Animator? popUpAnimator, string closing) =>
        popUp is { ActiveInHierarchy: true }
        && (popUpAnimator is null || !popUpAnimator.IsName(closing) || popUpAnimator.NormalizedTime() < ClosingOpenUntil);

    private static bool InState(Animator? a, params string[] states) => a is not null && a.IsNamed(states);

    private static bool InStatePast(Animator? a, string state, float time) => a is not null && a.IsName(state) && a.NormalizedTime() > time;

    private static void Play(Animator? a, string state)
    {
        if (a is { IsDestroyed: false })
            a.Play(state, 0, 0f);
    }

    private void Report(string line) => Reported?.Invoke(line);

    private static void PlaySound(string path) =>
        AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
}
