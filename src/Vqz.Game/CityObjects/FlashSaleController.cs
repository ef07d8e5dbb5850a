/*
 * Drives one timed hunt through a chain of callbacks and routines. ShowFlashSaleDialogBox hands
 * StartFlashSale to the dialog box, and IntroSequence then fills ticketObjs and boostObjs and
 * finally waits for the camera's arrival event. That event calls HandleCameraZoomIn_StartGame,
 * which sets the timer and raises FlashSaleStarted, on which boosts begin their patrols. Update
 * counts the timer down until EndFlashSale undoes the intro's changes, returns the pooled objects
 * and raises FlashSaleEnded. Values saved on the way in, such as the leader's speed and the
 * camera's approach factor, must be stored before they are overwritten, because the end restores
 * them from the fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The city's flash-sale mini-game: the paid (or free) entry dialog, the intro that takes the camera out to the map,
/// places tickets and boosts and reveals their icons, the 3-2-1-GO back in the street view, the timed hunt with its
/// ending countdown and voice lines, and the end by entering the flash-sale shop (tickets kept) or by time-out
/// (tickets lost). Many city parts only ask it whether a sale or its intro runs. Until GO the intro lies over the city
/// and owns the input: nothing of the city takes a touch.
/// </summary>
public sealed class FlashSaleController : Component, ISceneOverlay
{
    /// <summary>Seconds after GO during which the flash-sale shop does not let the leader in yet.</summary>
    public const float EnterShopDelaySeconds = 5f;

    /// <summary>The random placement leaves nodes this near the leader empty.</summary>
    public const float MinDistanceFromLeader = 2f;

    public const string CountdownPath = "Prefabs/FlashSale/FlashSale_Countdown";
    public const string CountdownTextPath = "Anim_GRP/CountdownText";
    public const string HeadBackState = "FlashSale_CountdownHeadBack_Anim";
    public const string NumberState = "FlashSale_CountdownNumber_Anim";
    public const string VoiceFolder = "Audio/VO/";
    public const string LogoIntroSound = "Audio/SFX/sfx_flashsale_logointro";
    public const string TicketsAppearSound = "Audio/SFX/sfx_flashsale_ticketsappear";
    public const string CountdownSound = "Audio/SFX/sfx_flashsale_countdown";
    public const string GoSound = "Audio/SFX/sfx_flashsale_go";
    public const string HeadBackSound = "Audio/SFX/sfx_flashsale_getbacktothestore";
    public const string RunningOutSound = "Audio/SFX/sfx_flashsale_timerunningoutcountdown";
    public const string EndSound = "Audio/SFX/sfx_flashsale_end";
    public const string LoseSound = "Audio/SFX/sfx_flashsale_lose";

    public const float MapDistance = 225f;
    public const float StreetDistance = 20f;
    public const float IntroApproachFactor = 3f;
    public const float MapCentreMoveSeconds = 0.5f;
    /// <summary>
    /// Three numbers at this length put 3.15 seconds between the first number and the camera's way
    /// back.
    /// </summary>
    public const float CountdownStepSeconds = 1.05f;
    /// <summary>
    /// The ending countdown object appears at this many seconds left, while its numbers start
    /// later, just under 11, which leaves about two seconds for the head-back animation.
    /// </summary>
    public const float EndingCountdownAt = 13f;
    public const float VoiceLineEvery = 5f;
    public const float MusicResumeDelay = 3.192f;
    public static readonly Vector3 MapCentre = new(3.6f, 0f, -11.5f);

    /// <summary>
    /// The reference lives in the current GameWorld rather than in a static field, so it changes
    /// with the world.
    /// </summary>
    private static FlashSaleController? _instance { get => GameWorld.Current.flashSaleController; set => GameWorld.Current.flashSaleController = value; }

    /// <summary>
    /// Raised as the last step of GO, when the timer and both running flags are already set. Boosts
    /// subscribe when enabled, so they must be placed before GO to hear it.
    /// </summary>
    public event Action? FlashSaleStarted;
    public event Action? FlashSaleIntroStarted;
    public event Action? FlashSaleEnded;

    /// <summary>The intro's and the time-out's titles; each has its animator among its descendants.</summary>
    public SceneObject? flashSaleTitle;

    public SceneObject? flashSaleFailedTitle;
    public AudioClip? flashSaleMusic;

    public string[] flashSaleVONames =
    [
        "sfx_vo_kestrix_flashsale1_vxq1", "sfx_vo_kestrix_flashsale1_vxq2", "sfx_vo_kestrix_flashsale2_vxq1",
        "sfx_vo_kestrix_flashsale2_vxq2", "sfx_vo_kestrix_flashsale3_vxq", "sfx_vo_kestrix_flashsale4_vxq",
        "sfx_vo_kestrix_flashsale4_vxq2",
    ];

    /// <summary>Seconds left in the hunt.</summary>
    [NotCopied] public float flashSaleTimer;

    /// <summary>
    /// The leader's speed just before GO replaces it; EndFlashSale passes it back to the leader.
    /// </summary>
    [NotCopied] public float originalMoveSpeed;

    /// <summary>The sale's placed tickets and boosts, returned to the pool when it ends.</summary>
    [NotCopied] public List<SceneObject> ticketObjs = [];

    [NotCopied] public List<SceneObject> boostObjs = [];

    /// <summary>
    /// Held from the intro's countdown until EndFlashSale, not just until GO, because the GO sign
    /// is shown on the same object.
    /// </summary>
    [NotCopied] public SceneObject? countdownObj;
    [NotCopied] public BattleCountdown? battleCountdown;
    /// <summary>
    /// The zoomer's own factor, saved in the intro before the faster one is set. It is read again
    /// at GO and after the time-out title, so it must outlive the hunt.
    /// </summary>
    [NotCopied] public float originalApproachFactor;
    [NotCopied] public SceneObject? endCountdown;
    [NotCopied] public TextBase? endCountdownText;
    [NotCopied] public Animator? endCountdownAnimator;
    /// <summary>
    /// True while the hunt is in its last 13 seconds. Extra time that lifts the timer above that
    /// clears it, so the countdown can be taken a second time in one sale.
    /// </summary>
    [NotCopied] public bool endingCountdownStarted;
    /// <summary>
    /// Reset in the intro alone, so the head-back animation plays once a sale even if the ending
    /// countdown is taken again.
    /// </summary>
    [NotCopied] public bool headBackMessagePlayed;
    [NotCopied] public int entryFee;
    /// <summary>
    /// Tells a cancel whether a fee has been taken and has to go back.
    /// </summary>
    [NotCopied] public bool hasBoughtFlashSale;
    /// <summary>
    /// Seconds since the last number was shown; it grows only while fewer than 12 seconds are left.
    /// </summary>
    [NotCopied] public float elapsedTime;

    /// <summary>Seconds until the next voice line; it carries over from one sale to the next.</summary>
    [NotCopied] public float sfxTimer;

    [NotCopied] public float timeFlashSaleStarted;

    // Set at GO and cleared at the end: the hunt's frames run only for a hunt that was started.
    [NotCopied] private bool huntRunning;

    /// <summary>
    /// The zoomer that was actually hooked is remembered, so unhooking reaches that one and does
    /// not depend on what the city returns later.
    /// </summary>
    [NotCopied] private CameraPinchZoomer? goCamera;
    [NotCopied] private CameraPinchZoomer? failCamera;
    [NotCopied] private Action? _go;
    [NotCopied] private Action? _failZoom;

    /// <summary>The flash-sale intro is playing.</summary>
    public bool IntroSequenceActive { get; set; }

    /// <summary>The timed ticket hunt is running.</summary>
    public bool FlashSaleActive { get; set; }

    /// <summary>The time-out title is showing.</summary>
    public bool FailureObjActive { get; set; }

    /// <summary>A hunt runs and GO was less than five seconds ago.</summary>
    public bool EnterShopDelayed => FlashSaleActive && Time.GameTime - timeFlashSaleStarted < EnterShopDelaySeconds;

    /// <summary>The controller of the city scene, or none.</summary>
    public static FlashSaleController? instance => _instance is { IsDestroyed: false } ? _instance : null;

    private static CityController? City => CityController.instance;

    private static FlashSaleSettings? Settings => GameManager.instance.flashSaleSettings;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        // A later controller may have put itself in this place in its Awake; clearing without the
        // check would wipe out that one's entry.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    // Every city visit starts without tickets.
    protected override void OnEnable() => Player.instance.RemoveCurrencyTickets(Player.instance.currencyTickets);

    protected override void OnDisable()
    {
        if (City is not null)
            UnhookGo();
    }

    /// <summary>
    /// Follows the intro flag directly, so that flag has to be raised before SceneInput.Show and
    /// dropped before SceneInput.Hide.
    /// </summary>
    public bool Stands => IntroSequenceActive;

    public bool Owns(SceneObject receiver) => SceneInput.Within(receiver, flashSaleTitle) || SceneInput.Within(receiver, countdownObj);

    // The entry dialog.

    /// <summary>Opens the city's flash-sale box: free, or for the settings' fee, which the first page takes and a cancel gives back.</summary>
    public void ShowFlashSaleDialogBox(bool freeFlashSale)
    {
        if (City?.flashSaleDialogBox is not { } box)
            return;
        // Cleared on opening, so a purchase from an earlier dialog cannot be refunded by
        // cancelling this one.
        hasBoughtFlashSale = false;
        // A missing settings object also makes the entry free. The amount is kept in a field
        // because the purchase and a later refund must use the same number.
        entryFee = freeFlashSale ? 0 : Settings?.entryFee ?? 0;
        // The comparison lets a player in with exactly the fee: with a fee of 50, a currency of 50
        // passes and 49 does not.
        box.ShowDialogBox(StartFlashSale, BuyFlashSale, Player.instance.currency >= entryFee, BuyFlashSaleDenied);
        box.Cancelled += CancelledFlashSaleDialog;
        if (box.confirmBtnMessageTextSecondary is { } fee)
            fee.Text = entryFee.ToString(CultureInfo.InvariantCulture);
    }

    private void BuyFlashSale()
    {
        hasBoughtFlashSale = true;
        Pay(-entryFee);
    }

    private static void BuyFlashSaleDenied() => City?.DisplayNotEnoughLooseChange(0.5f, 1.5f);

    /// <summary>
    /// Lowering the flag before paying makes a repeated cancel harmless to the balance: with a fee
    /// of 50, the first call gives back 50 and the next returns at the check.
    /// </summary>
    private void CancelledFlashSaleDialog()
    {
        if (!hasBoughtFlashSale)
            return;
        hasBoughtFlashSale = false;
        Pay(entryFee);
    }

    /// <summary>
    /// Takes a signed amount: positive pays in, negative takes out. The wallet accepts the sign as
    /// it is, but the player's RemoveCurrency gets a positive number, so a fee of 50 arrives as -50
    /// and becomes RemoveCurrency(50).
    /// </summary>
    private static void Pay(int amount)
    {
        if (City?.walletGUI is { } wallet)
            wallet.AddToWallet(amount);
        else if (amount >= 0)
            Player.instance.AddCurrency(amount);
        else
            Player.instance.RemoveCurrency(-amount);
    }

    /// <summary>
    /// Listeners are told before the routine is created, so they run ahead of the intro's first
    /// step.
    /// </summary>
    private void StartFlashSale()
    {
        OnFlashSaleIntroStarted();
        StartRoutine(IntroSequence(), nameof(IntroSequence));
    }

    public void OnFlashSaleIntroStarted() => FlashSaleIntroStarted?.Invoke();

    // The intro.

    private IEnumerator IntroSequence()
    {
        // These references are fetched once and used across the waits. Missing ones are skipped by
        // null checks, so the intro still reaches GO without a leader, a zoomer or a GUI.
        var city = City;
        var leader = city?.cityCharacter;
        var zoomer = city?.pinchZoomer;
        var gui = GUICamera.instance;
        var ui = GameUI.instance;
        IntroSequenceActive = true;
        SceneInput.Show(this);
        headBackMessagePlayed = false;
        endingCountdownStarted = false;
        if (leader is not null)
        {
            // The leader has to stand still before the placement measures distances from it; its
            // input stays closed until GO.
            leader.StopMove(true, true);
            leader.AllowInput = false;
        }
        gui?.anchorUpperLeft.SceneObject.SetActive(false);
        yield return WaitForEndOfFrame.Instance;

        city?.StopMusic();
        PlaySound(LogoIntroSound);
        city?.pauseScreen?.SetTitleButtonAllowed(false);
        if (zoomer is not null)
        {
            // This ban and the double-click switch stay in force through the hunt as well;
            // EndFlashSale lifts both.
            zoomer.AllowPinchZoom(PinchZoomBan.FlashSale, false);
            zoomer.allowDoubleClickZoomIn = false;
        }
        gui?.anchorUpperRight.SceneObject.SetActive(false);
        ui?.HideCommunicator();
        ui?.HideMySquad();
        ui?.mySquad?.SceneObject.SetActive(false);
        yield return new WaitForSeconds(0.5f);

        if (flashSaleTitle is not null)
        {
            flashSaleTitle.SetActive(true);
            yield return WaitForTitle(flashSaleTitle);
        }

        city?.PlayMusic(flashSaleMusic, false);
        flashSaleTitle?.SetActive(false);
        if (city is not null)
            city.zoomType = ZoomType.FlashSale;
        if (zoomer is not null)
        {
            // The order matters: saving after the next line would store the intro's factor and
            // make the fast camera permanent.
            originalApproachFactor = zoomer.approachFactor;
            zoomer.approachFactor = IntroApproachFactor;
            zoomer.ZoomOut(MapDistance, true);
        }
        // Not waited for: the half-second move runs alongside the zoom and the placement. The pan
        // gesture goes off with it, so a drag cannot pull the holder away meanwhile.
        StartRoutine(LerpCameraToCenterMap(), nameof(LerpCameraToCenterMap));
        SetPan(false);
        // A prepared layout needs settings with the flag off and a layout manager in the scene. In
        // the other cases, missing settings included, the placement is the random one. Both ways
        // fill the two lists, which the icon cascade and the final cleanup read.
        if (Settings is { useRandomItemSetups: false } && FlashSaleSetupManager.instance is { } layouts)
            layouts.CreateRandomSaleSetup(ref boostObjs, ref ticketObjs);
        else
            SetUpFlashSaleObjs();
        // The intro waits here until the last icon is up, so the 3-2-1 cannot overlap the reveal.
        yield return StartRoutine(CascadeLandmarkIcons());

        ui?.ShowCommunicator();
        ui?.ShowMySquad();
        city?.communicator?.ShowFlashSaleTimer(Settings?.duration ?? 0f);
        countdownObj = ObjectPool.GetObjectFromResource(BattleCountdown.TemplatePath, default, true);
        if (countdownObj is not null)
        {
            if (gui is not null)
                countdownObj.Transform.SetParent(gui.anchorMiddleCenter, worldPositionStays: false);
            countdownObj.Transform.LocalPosition = Vector3.Zero;
            battleCountdown = countdownObj.GetComponent<BattleCountdown>();
            // The object comes from a pool, so the setting would stay on it; EndFlashSale switches
            // it back on before returning the object.
            if (battleCountdown is not null)
                battleCountdown.allowBonusTapping = false;
        }
        for (var n = 3; n >= 1; n--)
        {
            PlaySound(CountdownSound);
            battleCountdown?.ShowNumber(n);
            yield return new WaitForSeconds(CountdownStepSeconds);
        }

        gui?.anchorUpperLeft.SceneObject.SetActive(true);
        gui?.anchorUpperRight.SceneObject.SetActive(true);
        SetPan(true);
        city?.walletGUI?.Show();
        city?.SetMagnifyingGlassActive(false);
        city?.SetVantorTowerBtnActive(false);
        if (zoomer is not null)
        {
            // Restored before ZoomIn, so the way back to the street uses the normal factor.
            zoomer.approachFactor = originalApproachFactor;
            zoomer.ZoomIn(StreetDistance, true);
            goCamera = zoomer;
            // GO comes from the camera's arrival and not from a fixed wait, so the hunt's time
            // does not run during the flight.
            zoomer.CamReachedTargetPos += _go ??= HandleCameraZoomIn_StartGame;
        }
        else
        {
            // With no zoomer there is no arrival event, and the hunt would never begin without
            // this direct call.
            HandleCameraZoomIn_StartGame();
        }
    }

    /// <summary>
    /// Ends when the animation is 99 percent through, and also when the title has no animator or is
    /// no longer active, so a hidden title cannot hold up the caller.
    /// </summary>
    private static IEnumerator WaitForTitle(SceneObject title)
    {
        var animator = title.GetComponentInChildren<Animator>(includeInactive: true);
        while (animator is not null && title.ActiveInHierarchy && animator.NormalizedTime() < 0.99f)
            yield return null;
    }

    private static void SetPan(bool on)
    {
        if (City?.cameraHolder?.SceneObject.GetComponentInChildren<PanGesture>(includeInactive: true) is { } pan)
            pan.Enabled = on;
    }

    /// <summary>The camera holder goes to the map's centre in half a second.</summary>
    private static IEnumerator LerpCameraToCenterMap()
    {
        if (City?.cameraHolder is not { } holder)
            yield break;
        var from = holder.Position;
        var elapsed = 0f;
        while (elapsed < MapCentreMoveSeconds)
        {
            // The cap keeps the fraction from passing 1. With frames of 0.2 seconds, elapsed runs
            // 0.2, 0.4, 0.5 and the fraction 0.4, 0.8, 1; the last step does not yield, so the
            // routine ends in the frame it arrives.
            elapsed = MathF.Min(elapsed + Time.DeltaTime, MapCentreMoveSeconds);
            holder.Position = Vector3.Lerp(from, MapCentre, elapsed / MapCentreMoveSeconds);
            if (elapsed < MapCentreMoveSeconds)
                yield return null;
        }
        holder.Position = MapCentre;
    }

    /// <summary>The tickets' icons come up one by one from left to right over one second.</summary>
    private IEnumerator CascadeLandmarkIcons()
    {
        // These waits put a frame between placing the tickets and first touching their landmarks.
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        var landmarks = new List<Landmark>();
        foreach (var ticket in ticketObjs)
        {
            // Tickets without a landmark stay out of the list and so take no share of the reveal's
            // second.
            if (ticket.GetComponentInChildren<Landmark>(includeInactive: true) is not { } landmark)
                continue;
            if (landmark.IsIconSetup)
                landmark.ResetLandmarkIcon();
            landmark.icon?.SceneObject.SetActive(false);
            landmarks.Add(landmark);
        }
        landmarks.Sort(static (a, b) => a.Transform.Position.X.CompareTo(b.Transform.Position.X));
        yield return new WaitForSeconds(0.65f);
        PlaySound(TicketsAppearSound);
        foreach (var landmark in landmarks)
        {
            landmark.icon?.SceneObject.SetActive(true);
            // Four icons are 0.25 seconds apart, ten are 0.1. The division cannot meet a zero
            // count, since an empty list never enters the loop.
            yield return new WaitForSeconds(1f / landmarks.Count);
        }
        yield return new WaitForSeconds(2f);
    }

    /// <summary>GO: the camera is back in the street view; the hunt runs from now.</summary>
    public void HandleCameraZoomIn_StartGame()
    {
        // The hook has to go first: the camera may reach other targets during the hunt, and a
        // second call would reset the timer and save the hunt's speed as the original one.
        UnhookGo();
        battleCountdown?.ShowGo();
        PlaySound(GoSound);
        IntroSequenceActive = false;
        SceneInput.Hide(this);
        var leader = City?.cityCharacter;
        if (leader is not null)
        {
            originalMoveSpeed = leader.moveSpeed;
            // Without settings the leader keeps the speed it has.
            leader.SetMoveSpeed(Settings?.moveSpeedBase ?? leader.moveSpeed);
        }
        City?.communicator?.StartFlashSale();
        if (leader is not null)
            leader.AllowInput = true;
        FlashSaleActive = true;
        huntRunning = true;
        // With no settings the timer starts at 0, so the first Update ends the hunt as a time-out.
        flashSaleTimer = Settings?.duration ?? 0f;
        Log.Info("Set Start Time!", this);
        timeFlashSaleStarted = Time.GameTime;
        OnFlashSaleStarted();
    }

    public void OnFlashSaleStarted() => FlashSaleStarted?.Invoke();

    private void UnhookGo()
    {
        // The pattern covers both no camera and a destroyed one. Forgetting the camera afterwards
        // makes further calls do nothing, which matters because both GO and OnDisable call this.
        if (goCamera is { IsDestroyed: false } && _go is not null)
            goCamera.CamReachedTargetPos -= _go;
        goCamera = null;
    }

    // The hunt.

    protected override void Update()
    {
        // FlashSaleActive can be set from outside; the private flag keeps such a change from
        // starting the countdown on its own.
        if (!FlashSaleActive || !huntRunning)
            return;
        var dt = Time.DeltaTime;
        flashSaleTimer -= dt;
        if (flashSaleTimer <= EndingCountdownAt && !endingCountdownStarted)
        {
            elapsedTime = 0f;
            endingCountdownStarted = true;
            // A countdown that is still active is kept, so a second one is not taken from the pool
            // on top of it.
            if (endCountdown is not { ActiveSelf: true })
                TakeEndCountdown();
            if (!headBackMessagePlayed)
            {
                headBackMessagePlayed = true;
                endCountdownAnimator?.Play(HeadBackState, 0, 0f);
            }
        }
        else if (flashSaleTimer > EndingCountdownAt && endingCountdownStarted)
        {
            // Reached when extra time lifts the timer back over the threshold: at 10 seconds left,
            // 5 more give 15, and the object goes back until the timer falls to 13 again.
            endingCountdownStarted = false;
            ReturnEndCountdown();
        }
        // Counting from 12 means about one second has built up when the timer drops below 11, so
        // the first number follows at once.
        if (flashSaleTimer < 12f)
            elapsedTime += dt;
        // The cast cuts off the fraction: 10.98 shows 10 and 1.4 shows 1. The lower bound keeps a
        // 0 from being shown.
        if (flashSaleTimer < 11f && flashSaleTimer >= 1f && elapsedTime >= 1f && endCountdownText is not null)
        {
            PlaySound(RunningOutSound);
            endCountdownAnimator?.Play(NumberState, 0, 0f);
            endCountdownText.Text = ((int)flashSaleTimer).ToString(CultureInfo.InvariantCulture);
            elapsedTime = 0f;
        }
        sfxTimer -= dt;
        if (sfxTimer <= 0f)
        {
            // An empty name list gives no sound, yet the wait is still set again below.
            var name = flashSaleVONames.Length == 0 ? null : flashSaleVONames[EngineRandom.Range(0, flashSaleVONames.Length)];
            // The source is registered with the city, whose voice-overs EndFlashSale stops.
            if (name is not null && AudioManager.instance?.PlayClipFromResources(VoiceFolder + name, AudioManager.VOICEOVER_GROUP) is { } source)
                City?.RegisterCityVO(source);
            sfxTimer = VoiceLineEvery;
        }
        // Checked last, because ending the sale returns the countdown object that the steps above
        // still use.
        if (flashSaleTimer <= 0f)
            EndFlashSale(false);
    }

    private void TakeEndCountdown()
    {
        endCountdown = ObjectPool.GetObjectFromResource(CountdownPath, GUICamera.instance?.anchorMiddleCenter.Position ?? Vector3.Zero, true);
        // If the pool yields no object, the text and the animator become null too, and Update goes
        // on without showing numbers.
        endCountdownText = endCountdown?.Transform.Find(CountdownTextPath)?.SceneObject.GetComponent<TextBase>();
        endCountdownAnimator = endCountdown?.GetComponentInChildren<Animator>(includeInactive: true);
        PlaySound(HeadBackSound);
    }

    /// <summary>
    /// Clearing the text also switches off the number step in Update, which would otherwise write
    /// to an object already handed back. EndFlashSale calls this even if no ending countdown was
    /// taken.
    /// </summary>
    private void ReturnEndCountdown()
    {
        ObjectPool.PoolObject(endCountdown);
        endCountdown = null;
        endCountdownText = null;
        endCountdownAnimator = null;
    }

    /// <summary>A ticket's extra time: on the hunt's timer and on the communicator's countdown.</summary>
    public void AddTime()
    {
        var seconds = Settings?.timeAddedOnTicketPickup ?? 0f;
        // The hunt and the communicator count separately, so both need the same seconds or the
        // displayed time would drift from the real one.
        flashSaleTimer += seconds;
        City?.communicator?.AddFlashSaleTime(seconds);
    }

    // The end.

    /// <summary>Ends the hunt: entered through the flash-sale shop (the tickets stay) or timed out (they are lost).</summary>
    public void EndFlashSale(bool enteredStore)
    {
        var city = City;
        var zoomer = city?.pinchZoomer;
        // Both flags drop first, so the parts called below already find the sale over and Update
        // does no more hunt work.
        FlashSaleActive = false;
        huntRunning = false;
        if (city is not null)
        {
            city.zoomType = ZoomType.Normal;
            city.SetMagnifyingGlassActive(true);
            city.SetVantorTowerBtnActive(true);
        }
        city?.cityCharacter?.FlashSaleEnded(originalMoveSpeed);
        if (zoomer is not null)
        {
            zoomer.AllowPinchZoom(PinchZoomBan.FlashSale, true);
            zoomer.allowDoubleClickZoomIn = true;
        }
        GameUI.instance?.mySquad?.SceneObject.SetActive(true);
        city?.StopMusic();
        city?.StopAllCityVO();
        if (enteredStore)
        {
            PlaySound(EndSound);
            zoomer?.ZoomOut(true);
            zoomer?.ZoomIn(true);
            // On this path the communicator and the title button are released at once; after a
            // time-out they wait until the failure title has finished.
            city?.communicator?.EndFlashSale();
            city?.pauseScreen?.SetTitleButtonAllowed(true);
        }
        else
        {
            // The whole ticket balance is taken: 7 tickets become -7 for the wallet, or 7 for the
            // player's own removal method.
            if (city?.walletGUI is { } wallet)
                wallet.AddToWalletTickets(-Player.instance.currencyTickets, false);
            else
                Player.instance.RemoveCurrencyTickets(Player.instance.currencyTickets);
            PlaySound(LoseSound);
            StartRoutine(PlayFlashSaleFailedAnim(), nameof(PlayFlashSaleFailedAnim));
            // Runs beside the title routine, so the music returns after its fixed delay however
            // long the title takes.
            StartRoutine(ResumeCityMusicAfterDelay(MusicResumeDelay), nameof(ResumeCityMusicAfterDelay));
        }
        if (battleCountdown is not null)
            battleCountdown.allowBonusTapping = true;
        ObjectPool.PoolObject(countdownObj);
        countdownObj = null;
        battleCountdown = null;
        // The ending countdown goes back too, so it never stays on screen after the sale.
        endingCountdownStarted = false;
        ReturnEndCountdown();
        PoolAll(ticketObjs);
        ticketObjs = [];
        PoolAll(boostObjs);
        boostObjs = [];
        // Comes after the cleanup, so listeners find the lists empty and the flags down.
        OnFlashSaleEnded();
    }

    public void OnFlashSaleEnded() => FlashSaleEnded?.Invoke();

    private static void PoolAll(List<SceneObject> objects)
    {
        // Going backwards keeps the remaining indices valid if an entry leaves the list. Inactive
        // entries are passed over, since a collected boost pools itself while still listed here.
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i] is { IsDestroyed: false, ActiveSelf: true } o)
                ObjectPool.PoolObject(o);
        }
        objects.Clear();
    }

    private IEnumerator PlayFlashSaleFailedAnim()
    {
        var city = City;
        var zoomer = city?.pinchZoomer;
        flashSaleFailedTitle?.SetActive(true);
        FailureObjActive = true;
        yield return WaitForEndOfFrame.Instance;
        if (flashSaleFailedTitle is not null)
            yield return WaitForTitle(flashSaleFailedTitle);
        if (zoomer is not null)
        {
            // The intro's faster factor is borrowed once more; the value saved in the intro is
            // still in originalApproachFactor and is put back by the handler hooked below.
            zoomer.approachFactor = IntroApproachFactor;
            zoomer.ZoomOut(false);
            zoomer.ZoomIn(false);
            failCamera = zoomer;
            _failZoom ??= ZoomInOutDuringFailAnim;
            // Whichever of the two events comes first restores the factor, and the handler then
            // leaves both.
            zoomer.ZoomedIn += _failZoom;
            zoomer.ZoomedOut += _failZoom;
        }
        city?.communicator?.EndFlashSale();
        city?.walletGUI?.UpdateCurrencySprite();
        city?.pauseScreen?.SetTitleButtonAllowed(true);
        flashSaleFailedTitle?.SetActive(false);
        FailureObjActive = false;
        yield return new WaitForSeconds(2f);
        // Covers the case that neither event came within two seconds; if one did, failCamera is
        // already null and this call does nothing.
        ZoomInOutDuringFailAnim();
    }

    /// <summary>
    /// Puts the saved approach factor back and detaches from the camera. It works once per
    /// time-out, because clearing failCamera turns later calls into an early return.
    /// </summary>
    private void ZoomInOutDuringFailAnim()
    {
        if (failCamera is not { IsDestroyed: false } zoomer)
            return;
        zoomer.approachFactor = originalApproachFactor;
        if (_failZoom is not null)
        {
            zoomer.ZoomedIn -= _failZoom;
            zoomer.ZoomedOut -= _failZoom;
        }
        failCamera = null;
    }

    private static IEnumerator ResumeCityMusicAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        // The city and its district are read after the wait, so the theme fits where the city
        // stands then, and nothing plays if the city is gone.
        if (City is { } city)
            city.PlayMusic(city.GetThemeForCurrentDistrict(), false);
    }

    // The placement.

    /// <summary>
    /// The random placement: tickets, then boosts, each on a random node the leader can reach that lies more than two
    /// units from it, at most one object a node; completed missions' entries add to both counts.
    /// </summary>
    public void SetUpFlashSaleObjs()
    {
        var leader = City?.cityCharacter;
        // Without a leader the list is empty, so both loops below stop at once and nothing is
        // placed.
        var candidates = leader?.GetReachableNodes() ?? [];
        var leaderAt = leader?.Transform.Position ?? Vector3.Zero;
        ticketObjs = [];
        boostObjs = [];
        var settings = Settings;
        var tickets = settings?.numTicketsOnMap ?? 0;
        var boosts = settings?.numBoostsOnMap ?? 0;
        foreach (var entry in settings?.ticketsToAddOnMission ?? [])
        {
            if (Player.instance.HasMissionCompleted(entry.missionUID))
            {
                // Completed missions add up: a base of 5 with entries worth 2 and 1 gives 8
                // tickets.
                tickets += entry.ticketsToAdd;
                boosts += entry.boostsToAdd;
            }
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Creating {tickets} tickets for Flash Sale"), this);
        // Both loops draw from the same shrinking list and tickets go first. With 10 usable nodes,
        // 8 tickets and 4 boosts wanted, at most 2 boosts find a place.
        while (tickets > 0 && TakeCandidate(candidates, leaderAt) is { } node)
        {
            if (ObjectPool.GetObjectFromResource(FlashSaleSetupManager.TicketPath, node.Transform.Position, true) is { } ticket)
                ticketObjs.Add(ticket);
            // Counts down even if the pool returned nothing, so a failed object costs its node but
            // cannot keep the loop going.
            tickets--;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Creating {boosts} boosts for Flash Sale"), this);
        while (boosts > 0 && TakeCandidate(candidates, leaderAt) is { } node)
        {
            if (ObjectPool.GetObjectFromResource<FlashSaleBoostPickup>(FlashSaleSetupManager.BoostPath, node.Transform.Position, true) is { } boost)
            {
                // An even chance for either kind. The boost picks its sprite at the end of the
                // frame, so setting the kind after it leaves the pool is early enough.
                boost.boostType = EngineRandom.Value >= 0.5f ? FlashSaleBoostPickup.BoostType.Negative : FlashSaleBoostPickup.BoostType.Normal;
                // A pooled boost may still carry a patrol from an earlier layout; switched off, it
                // stays on its node when GO is raised.
                boost.shouldPatrol = false;
                boostObjs.Add(boost.SceneObject);
            }
            boosts--;
        }
    }

    // A random candidate far enough from the leader; candidates too near are dropped on the way.
    private static PathNode? TakeCandidate(List<PathNode> candidates, Vector3 leaderAt)
    {
        while (candidates.Count > 0)
        {
            var i = EngineRandom.Range(0, candidates.Count);
            var node = candidates[i];
            // Removed before the distance check, so a node is given out at most once and the loop
            // must end. This shortens the caller's list, which is how boosts avoid the tickets'
            // nodes.
            candidates.RemoveAt(i);
            // The limit itself is too near: a node exactly 2 units away is dropped, one at 2.1 is
            // taken.
            if (Vector3.Distance(node.Transform.Position, leaderAt) > MinDistanceFromLeader)
                return node;
        }
        return null;
    }

    private static void PlaySound(string path) => AudioManager.instance?.PlayClipFromResources(path, AudioManager.SFX_GROUP);

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
