/*
 * Drives what the player sees and presses on the device, and ties it to the events around it.
 * Enabling subscribes to the player's record and the pause manager, and disabling undoes both; the
 * squad bar and the title's language event are followed from Start until destruction. Buttons and
 * taps on the light lead to the view methods, and SwitchTo shows one screen, keeps the current and
 * previous view and starts the closing of open pop-ups. Closing takes two steps: HidePopUps plays
 * the closing state, and a later frame of Update switches the mission or mail object off. The
 * antenna light is shared by views, news and squad handlers, so the last caller decides what it
 * shows.
 */
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;

namespace Vqz.Game.Story;

// The device's screens, buttons, antenna light and pop-ups, and what it follows around it (the squad bar, the pause
// manager, the language).
public sealed partial class Communicator
{
    protected override void OnEnable()
    {
        var player = Player.instance;
        player.MissionAdded += HandleMissionAdded;
        player.MissionCompleted += HandleMissionCompleted;
        player.MissionUpdated += HandleMissionUpdated;
        player.MissionPinned += HandleMissionPinned;
        player.MissionCollected += HandleMissionCollected;
        player.MailAdded += HandleMailAdded;
        player.MailViewed += HandleMailViewed;
        // The instance is kept so that OnDisable unsubscribes from the same object, even if
        // PauseManager.instance has changed by then.
        followedPause = PauseManager.instance;
        if (followedPause is not null)
            followedPause.Paused += HandlePaused;
        sideMissionPrototype?.SceneObject.SetActive(false);
        PutTickerAtClosingEnd();
        missionTicker?.SetActive(false);
        newsTicker?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // Disabling, not just destruction, copies the clock into the player's record, and only
        // when the record's day and time are both nonzero.
        SaveClockOnLeaving();
        var player = Player.instance;
        player.MissionAdded -= HandleMissionAdded;
        player.MissionCompleted -= HandleMissionCompleted;
        player.MissionUpdated -= HandleMissionUpdated;
        player.MissionPinned -= HandleMissionPinned;
        player.MissionCollected -= HandleMissionCollected;
        player.MailAdded -= HandleMailAdded;
        player.MailViewed -= HandleMailViewed;
        if (followedPause is { IsDestroyed: false })
            followedPause.Paused -= HandlePaused;
        followedPause = null;
    }

    protected override void OnDestroy()
    {
        // Usually HandleTitleScreenClosed has already dropped this subscription; it is still held
        // here when the device goes before the title closes.
        if (waitedTitle is { IsDestroyed: false })
            waitedTitle.TitleScreenClosed -= HandleTitleScreenClosed;
        waitedTitle = null;
        if (followedSquad is { IsDestroyed: false })
        {
            followedSquad.OnShow -= HandleSquadShow;
            followedSquad.OnHide -= HandleSquadHide;
        }
        followedSquad = null;
        if (languageSource is { IsDestroyed: false })
            languageSource.LanguageChanged -= HandleLanguageChanged;
        languageSource = null;
        StartDayTime = null;
        StartNightTime = null;
        NewsFlashStarted = null;
        NewsFlashEnded = null;
        Reported = null;
    }

    /// <summary>The squad bar and language subscriptions the city makes when it starts.</summary>
    private void FollowSurroundings()
    {
        // The null test on followedSquad keeps a repeated call from subscribing twice, which would
        // run each handler twice per event. The language source below is guarded the same way.
        if (CityController.instance?.mySquad is { } squad && followedSquad is null)
        {
            followedSquad = squad;
            squad.OnShow += HandleSquadShow;
            squad.OnHide += HandleSquadHide;
        }
        if (TitleScreenController.instance is { } title && languageSource is null)
        {
            languageSource = title;
            title.LanguageChanged += HandleLanguageChanged;
        }
    }

    /// <summary>Closes a pop-up whose closing state has nearly played: run by each frame of the running device.</summary>
    private void SwitchOffClosedPopUps()
    {
        SwitchOffPast(missionsPopUp, missionsPopUpAnimator, MissionPopUpOutro);
        SwitchOffPast(mailPopUp, mailPopUpAnimator, MailPopUpOutro);
    }

    /// <summary>
    /// HidePopUps only starts the closing animation, so the object must stay active until that
    /// state has played past ClosingOffAfter. Update calls this after its IsClockHeld test, so a
    /// closing pop-up stays active while the clock is held.
    /// </summary>
    private static void SwitchOffPast(SceneObject? popUp, Vqz.Engine.Animation.Animator? a, string closing)
    {
        if (popUp is { ActiveSelf: true } && InStatePast(a, closing, ClosingOffAfter))
            popUp.SetActive(false);
    }

    // Views.

    private void SwitchTo(ViewType view)
    {
        prevViewType = activeViewType;
        activeViewType = view;
        // Read before HidePopUps starts the closing states, so it tells how things stood when the
        // switch was asked for.
        var wasOpen = PopUpActive;
        dayNight?.SetActive(view == ViewType.DayNight);
        mail?.SetActive(view == ViewType.Mail);
        missions?.SetActive(view == ViewType.Missions);
        flashSaleTimerText?.Transform.Parent?.SceneObject.SetActive(view == ViewType.FlashSale);
        HidePopUps();
        // The light goes off here, before the callers run their mail and mission checks or set the
        // blue light; the other order would wipe out what they set.
        if (wasOpen)
            LightAndTailOff();
        Report("screen " + view);
    }

    public void ActivateDayNight()
    {
        SwitchTo(ViewType.DayNight);
        // A running news flash takes the light: it turns blue and the mail and mission checks are
        // skipped. Without one, those checks decide.
        if (activeNewsFlash is null)
        {
            CheckForUnreadMail();
            CheckForCompletedMissions();
            return;
        }
        SetLight(LightBlue, LightOnState);
        newsTicker?.SetActive(true);
        // The opening plays only once the closing state is past 0.7, so a ticker already open or
        // just starting to close is not restarted.
        if (InStatePast(newsTickerAnimator, NewsTickerOutro, 0.7f))
            Play(newsTickerAnimator, NewsTickerIntro);
    }

    public void ActivateMail()
    {
        SwitchTo(ViewType.Mail);
        CheckForUnreadMail();
        CheckForCompletedMissions();
        if (currentMail.Count > 0)
            PlaySound(NewMessageScreenSound);
    }

    private bool Shown(SceneObject? screen) => screen is { ActiveSelf: true };

    public void OnClickLeft()
    {
        // The leader stops even during a flash sale, when the press has no other effect.
        StopLeader();
        if (inFlashSaleMode)
            return;
        PlaySound(ScreenSwitchSound);
        // Left goes day and night, mail, missions and round again; right goes the opposite way.
        // The choice rests on which screen object is active, not on activeViewType, and with
        // neither of the tested screens shown it falls back to day and night.
        if (Shown(dayNight))
            ActivateMail();
        else if (Shown(mail))
            ActivateMissions();
        else
            ActivateDayNight();
    }

    public void OnClickRight()
    {
        StopLeader();
        if (inFlashSaleMode)
            return;
        PlaySound(ScreenSwitchSound);
        if (Shown(dayNight))
            ActivateMissions();
        else if (Shown(missions))
            ActivateMail();
        else
            ActivateDayNight();
    }

    public void OnDownLeft() => SetButton(leftBtnSprite, LeftButtonPressed);

    public void OnUpLeft() => SetButton(leftBtnSprite, LeftButton);

    public void OnDownRight() => SetButton(rightBtnSprite, RightButtonPressed);

    public void OnUpRight() => SetButton(rightBtnSprite, RightButton);

    private void SetButton(Vqz.Engine.Ui.Sprite? button, string sprite)
    {
        if (!inFlashSaleMode)
            button?.SetSprite(sprite);
    }

    /// <summary>A tap on a blinking light opens what it announces.</summary>
    public void OnClickLight()
    {
        // A steady light takes no taps, and a blinking one of another colour than purple or green
        // does nothing.
        if (antennaLight is null || !InState(antennaLightAnimator, LightBlinkState))
            return;
        var sprite = antennaLight.SpriteName;
        if (sprite == LightPurple)
        {
            ActivateMissions();
            OnClickMissions();
        }
        else if (sprite == LightGreen)
        {
            // The screen comes first because ActivateMail runs HidePopUps through SwitchTo, which
            // would close a mail pop-up opened before it.
            ActivateMail();
            OnClickMail();
        }
    }

    /// <summary>The pin on the ticker takes no taps.</summary>
    public void OnClickUnPin()
    {
    }

    private static void StopLeader() => CityController.instance?.cityCharacter?.StopMove(true, true);

    private static void AllowPan(bool allow)
    {
        if (CityController.instance?.pinchZoomer is { } zoomer)
            zoomer.allowPan = allow;
    }

    // The light.

    private void SetLight(string sprite, string state)
    {
        if (antennaLight is null)
            return;
        antennaLight.SceneObject.SetActive(true);
        antennaLight.SetSprite(sprite);
        Play(antennaLightAnimator, state);
        // Each new light drops the old tail, so SetLightWithTail has to call this before it
        // switches its own tail on.
        antennaTail?.SceneObject.SetActive(false);
    }

    private void SetLightWithTail(string sprite, string tail)
    {
        SetLight(sprite, LightOnState);
        if (antennaTail is null)
            return;
        antennaTail.SceneObject.SetActive(true);
        antennaTail.SetSprite(tail);
    }

    private void LightAndTailOff()
    {
        antennaLight?.SceneObject.SetActive(false);
        antennaTail?.SceneObject.SetActive(false);
    }

    /// <summary>The light's sprite while it shows, else none.</summary>
    public string? LightSprite => antennaLight is { SceneObject.ActiveSelf: true } light ? light.SpriteName : null;

    /// <summary>Whether the light blinks.</summary>
    public bool LightBlinks => LightSprite is not null && InState(antennaLightAnimator, LightBlinkState);

    // Pop-ups.

    public void HidePopUps()
    {
        // Panning is allowed again even when no pop-up was open.
        AllowPan(true);
        // Only the opening and looping states are sent to closing, so calling this again while a
        // pop-up closes does not restart the animation.
        if (missionsPopUp is { ActiveSelf: true } && InState(missionsPopUpAnimator, MissionPopUpIntro, MissionPopUpLoop))
            Play(missionsPopUpAnimator, MissionPopUpOutro);
        if (InState(missionTickerAnimator, MissionTickerIntro))
            Play(missionTickerAnimator, MissionTickerOutro);
        if (InState(newsTickerAnimator, NewsTickerIntro, NewsTickerBreaking))
            Play(newsTickerAnimator, NewsTickerOutro);
        if (mailPopUp is { ActiveSelf: true } && InState(mailPopUpAnimator, MailPopUpIntro, MailPopUpLoop))
            Play(mailPopUpAnimator, MailPopUpOutro);
    }

    private void HandlePaused(bool paused)
    {
        if (paused)
            HidePopUps();
    }

    private void HandleSquadShow()
    {
        // The state test makes repeated events harmless: after one show the device is in
        // HideIntroState, and a second show returns here. HandleSquadHide mirrors this from
        // HideIntroState.
        if (!InState(animator, HideOutroState, VibrateState))
            return;
        Play(animator, HideIntroState);
        LightAndTailOff();
        HidePopUps();
    }

    private void HandleSquadHide()
    {
        if (!InState(animator, HideIntroState, VibrateState))
            return;
        Play(animator, HideOutroState);
        // HandleSquadShow put the light out, so the checks run again to bring back whatever is
        // still waiting.
        CheckForUnreadMail();
        CheckForCompletedMissions();
        CheckForPinnedMission();
    }

    private void HandleLanguageChanged()
    {
        UpdateMail(true);
        CheckForCompletedMissions();
    }
}
