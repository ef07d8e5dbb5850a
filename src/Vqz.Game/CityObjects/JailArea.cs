/*
 * Keeps the prison island's look in step with the city clock and plays the sequence that breaks
 * its wall. The clock is listened to between OnEnable and OnDisable; the whale button and the
 * animation events are hooked by StartUp and released in OnDestroy. An animation event named
 * EventName starts BreakWall, which saves a flag of 1 under that same name, swaps the wall, plays
 * a dialogue, shows the venue's arrival and hands control back. On a later start StartUp reads the
 * flag and shows the broken wall at once.
 */
using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The prison island: its day and night look, the whale back to the city, and the wall-breaking that opens the way out
/// and leads straight into the final venue's arrival.
/// </summary>
public sealed class JailArea : Component
{
    public const string EventName = "JailWallExplodeAnimation";
    public const string WallBreakConversation = "CONVO_SHROUDRICK_AFTERJAIL_WALLBREAK";
    public const string BoomSound = "Audio/SFX/sfx_boom";
    public const string IntroLogLine = "FireFinalTournamnentIntro";

    public SceneObject? explosion;
    public SceneObject? wallToExplode1;
    public SceneObject? wallToExplode2;
    public SceneObject? wallExploded;
    public UiButton? whaleUIItem;
    public Material? jailAreaMaterial;

    [NotCopied] private Action<string>? listener;
    /// <summary>
    /// The clock OnEnable subscribed to, kept so that OnDisable removes the handlers from that same
    /// object.
    /// </summary>
    [NotCopied] private Communicator? listenedClock;
    /// <summary>
    /// The city present when the button was hooked; null until then, and OnDestroy unhooks only
    /// while it is not destroyed.
    /// </summary>
    [NotCopied] private CityController? whaleCity;

    protected override void OnEnable()
    {
        if (CityController.instance?.communicator is not { } clock)
            return;
        listenedClock = clock;
        clock.StartDayTime += ShowDay;
        clock.StartNightTime += ShowNight;
    }

    protected override void OnDisable()
    {
        if (listenedClock is not null && CityController.instance is not null)
        {
            listenedClock.StartDayTime -= ShowDay;
            listenedClock.StartNightTime -= ShowNight;
        }
        listenedClock = null;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        if (whaleUIItem is not null && CityController.instance is { } city)
        {
            whaleCity = city;
            whaleUIItem.Clicked += HandleWhaleClicked;
        }
        listener = HandleAnimationEvent;
        CommunicatorManager.instance.AnimationEvent += listener;
        if (SaveUtility.GetInt(EventName) == 1)
            ShowBrokenWall();
        // Only a communicator that reports night gives the night look; with none, the day look is
        // used.
        if (CityController.instance?.communicator is { isDayTime: false })
            ShowNight();
        else
            ShowDay();
    }

    protected override void OnDestroy()
    {
        if (listener is not null && CommunicatorManager.exists)
            CommunicatorManager.instance.AnimationEvent -= listener;
        if (whaleUIItem is not null && whaleCity is { IsDestroyed: false })
            whaleUIItem.Clicked -= HandleWhaleClicked;
    }

    private void HandleWhaleClicked(UiButton button) => CityController.instance?.TravelToCity();

    private void ShowDay() => DayNightCard.SwapTextureForTimeOfDay(jailAreaMaterial, dayTime: true);

    private void ShowNight() => DayNightCard.SwapTextureForTimeOfDay(jailAreaMaterial, dayTime: false);

    private void ShowBrokenWall()
    {
        wallToExplode1?.SetActive(false);
        wallToExplode2?.SetActive(false);
        wallExploded?.SetActive(true);
    }

    public void HandleAnimationEvent(string eventName)
    {
        if (eventName == EventName)
            StartRoutine(BreakWall());
    }

    /// <summary>
    /// Runs as one routine of timed steps between CitySetPiece.Begin and End. An absent city, venue
    /// or cover skips only its own steps, so the run still goes on to the end, where input is given
    /// back.
    /// </summary>
    private IEnumerator BreakWall()
    {
        var piece = CitySetPiece.Begin("the prison wall");
        // Saved before the first wait, so a game closed midway starts next time with the wall
        // already broken.
        SaveUtility.SetInt(EventName, 1, save: true);
        piece.AllowInput(false);
        CitySetPiece.ClearScreen(1f, communicator: true);
        yield return new WaitForSeconds(0.8f);

        piece.Follow(wallExploded?.Transform, 2f);
        yield return new WaitForSeconds(2.5f);

        explosion?.SetActive(true);
        AudioManager.instance?.PlayClipFromResources(BoomSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        // The wall is swapped 0.15 s into the blast, about 0.8 + 2.5 + 0.15 = 3.45 s after the
        // start.
        yield return new WaitForSeconds(0.15f);

        ShowBrokenWall();
        yield return new WaitForSeconds(2f);

        GameUI.instance?.HideCinemaBars(1f);
        piece.FollowLeader();
        if (CityController.instance is { } city)
            yield return city.PlayDialogue(WallBreakConversation);
        yield return new WaitForSeconds(0.3f);

        // Behind the first cover the camera cuts to the venue for its arrival, behind the second back to the leader.
        var venue = FinalTournament.instance;
        var cover = ObjectPool.GetObjectFromResource(CityController.InsideCoverPath, default, true);
        var coverAnimator = cover?.GetComponent<Animator>();
        // The cover's animator gets a frame to enter its intro state; tested sooner, IsName could
        // be false and the wait below would end at once.
        yield return WaitForEndOfFrame.Instance;
        while (coverAnimator is not null && coverAnimator.GetCurrentStateInfo(0).IsName(CityController.CoverIntroState))
            yield return null;
        piece.Follow(venue?.cameraTarget, 100f);
        yield return new WaitForSeconds(1f);

        coverAnimator?.Play(CityController.CoverOutroState, 0, 0f);
        venue?.animator?.Play(FinalTournament.IntroState, 0, 0f);
        yield return WaitForEndOfFrame.Instance;

        // The venue's intro has been started but is frozen here, so it does not run on unseen
        // while the cover clears; it is released just before FireFinalTournamnentIntro.
        if (venue?.animator is { } held)
            held.Enabled = false;
        yield return CoverOut(coverAnimator);
        if (cover is not null)
            SceneObject.Destroy(cover);
        Log.Info(IntroLogLine);
        if (venue?.animator is { } released)
            released.Enabled = true;
        venue?.FireFinalTournamnentIntro();
        if (venue is null)
            Log.Warning("The prison wall: the city has no final venue; its arrival does not play.", this);
        // The arrival gets 5.5 s before the second cover comes; the wait runs even with no venue.
        yield return new WaitForSeconds(5.5f);

        var second = ObjectPool.GetObjectFromResource(CityController.InsideCoverPath, default, true);
        var secondAnimator = second?.GetComponent<Animator>();
        yield return WaitForEndOfFrame.Instance;
        while (secondAnimator is not null && secondAnimator.GetCurrentStateInfo(0).IsName(CityController.CoverIntroState))
            yield return null;
        piece.Follow(piece.Leader?.Transform, 100f);
        yield return new WaitForSeconds(1f);

        secondAnimator?.Play(CityController.CoverOutroState, 0, 0f);
        yield return WaitForEndOfFrame.Instance;
        yield return CoverOut(secondAnimator);
        if (second is not null)
            SceneObject.Destroy(second);
        yield return new WaitForSeconds(1f);

        GameUI.instance?.communicator?.SetActive(true);
        if (CityController.instance?.communicator is { } communicator)
        {
            communicator.ActivateMissions();
            communicator.OnClickMissions();
        }
        CitySetPiece.RestoreScreen(communicator: false);
        piece.FollowLeader();
        piece.AllowInput(true);
        CitySetPiece.End("the prison wall");
    }

    /// <summary>
    /// Ends once the outro reaches 90 % of its length, so at 0.9 s of a one-second clip, or as soon
    /// as another state plays or the animator is null. BreakWall lets a frame end after Play before
    /// calling it, so that the outro is the current state when first tested.
    /// </summary>
    private static IEnumerator CoverOut(Animator? cover)
    {
        while (cover is not null && cover.GetCurrentStateInfo(0) is { } state && state.IsName(CityController.CoverOutroState) && state.NormalizedTime < 0.9f)
            yield return null;
    }
}
