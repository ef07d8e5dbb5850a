/*
 * Runs a city shop building from the moment it is enabled until the leader goes inside. Enabling
 * hooks the tap and, at the end of the frame, runs a one-time set-up that subscribes to the city
 * clock and, for the flash-sale shop, to the sale. Clock and news events then lead back to one
 * open rule, which settles isOpen, the sign, the animation and the map icon together. A tap passes
 * through HandleOnShopDown, PreEnterShop and EnterShop, with some conditions tested again on the
 * way because the leader may need time to walk. Disabling drops the subscriptions, and a later
 * enabling sets the building up afresh.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A shop building of the city. It opens by its shop's news flash, its district's opening mission and the time of
/// day (the walkthrough may force it closed), shows its sign and map icon accordingly, marks the icon while one of
/// its own news flashes runs, and on a tap walks the leader in and hands the shop scene its shop, stock and offer.
/// </summary>
public sealed class CityShop : Component, IInteractiveBuilding
{
    public const string LoopState = "ShopBuilding_AnimLoop";
    public const string TapState = "ShopBuilding_AnimTap";
    public const string TapSound = "Audio/SFX/sfx_dov_boing";
    public const string CountdownTextPath = "Prefabs/GUI/LandmarkIconCountdownText";
    public const float StreetMinScale = 0.4f;
    public const float NewsFlashMinScale = 0.85f;
    private static readonly Vector3 CountdownOffset = new(0f, -14.8f, -0.01f);

    // Set in the scene.
    public bool isFlashSaleShop;
    public int shopUID;
    public PathNode? entranceNode;

    /// <summary>
    /// Replaced by the definition's value in set-up; Both stays in force when the definition is
    /// missing.
    /// </summary>
    [NotCopied] public TimeOfDay timeOfDay = TimeOfDay.Both;
    [NotCopied] public bool handleBreakingNews;
    [NotCopied] public int newsFlashUID = -1;
    /// <summary>
    /// A local copy of the clock's flag, read in set-up and then changed by the day and night
    /// handlers. The open rule reads this copy, so it must be updated before that call.
    /// </summary>
    [NotCopied] public bool isDayTime = true;
    [NotCopied] public bool isOpen;
    [NotCopied] public bool isSetup;
    /// <summary>
    /// Outlives disabling and a new set-up: OnDisable leaves it alone, so the latch holds until
    /// ForceOpen clears it.
    /// </summary>
    [NotCopied] public bool isForceClosed;
    [NotCopied] public ShopDefinition? shopDef;
    [NotCopied] public CityShopSign? shopSign;
    [NotCopied] private Animator? _animator;
    [NotCopied] public float previousMinScale = StreetMinScale;
    [NotCopied] public SceneObject? landmarkIconTimerObj;
    [NotCopied] private AnimatorDisabler? _animatorDisabler;
    [NotCopied] private bool iconMarked;
    [NotCopied] private BuildingTap? tap;
    /// <summary>
    /// The communicator that set-up subscribed to, held so that OnDisable unsubscribes from that
    /// same object.
    /// </summary>
    [NotCopied] private Communicator? clock;
    [NotCopied] private FlashSaleController? sale;
    [NotCopied] private CityController? listedWith;

    /// <summary>
    /// Raised whenever the open rule runs with a definition, even if the status is unchanged, so
    /// listeners must tolerate repeats.
    /// </summary>
    public event Action<bool>? OpenStatusUpdated;

    public Action interactionFunction => HandleOnShopDown;

    /// <summary>The building's animator: its own, or its parent's for the flash-sale shop.</summary>
    public Animator? animator => _animator ??= AnimatedObject?.GetComponent<Animator>();

    /// <summary>
    /// A failed lookup leaves the field null, so the search runs again at the next read instead of
    /// remembering the miss.
    /// </summary>
    public AnimatorDisabler? animatorDisabler => _animatorDisabler ??= animator?.SceneObject.GetComponent<AnimatorDisabler>();

    /// <summary>
    /// A flash-sale shop without a parent gets null here, and then finds neither animator nor sign.
    /// </summary>
    private SceneObject? AnimatedObject => isFlashSaleShop ? Transform.Parent?.SceneObject : SceneObject;

    protected override void OnEnable()
    {
        if (GetComponent<UiButton>() is { } button)
            tap = new BuildingTap(button, HandleTapped);
        shopSign = AnimatedObject?.GetComponentInChildren<CityShopSign>(includeInactive: true);
        // Start queues the same routine, so the first enabling asks for set-up twice and isSetup
        // turns the second into a no-op. After a later enabling, this call is what sets the
        // building up again.
        StartRoutine(DelayStart());
    }

    protected override void Start() => StartRoutine(DelayStart());

    private IEnumerator DelayStart()
    {
        // Leaves the rest of the frame for the city controller, its communicator and the sale to
        // come up, since set-up reads them once and does not look again while isSetup holds.
        yield return WaitForEndOfFrame.Instance;
        SetupCityShop();
    }

    protected override void OnDisable()
    {
        tap?.Release();
        tap = null;
        // Dropped even if set-up did not run, so the next set-up searches for the nearest node.
        entranceNode = null;
        if (!isSetup)
            return;
        isSetup = false;
        // Skips unsubscribing when the city or its clock is already gone. While both live, a
        // disabled shop would otherwise go on reacting to day, night and news.
        if (CityController.instance is not null && clock is { IsDestroyed: false } c)
        {
            c.NewsFlashStarted -= HandleNewsFlashStarted;
            c.NewsFlashEnded -= HandleNewsFlashEnded;
            c.StartDayTime -= HandleStartDayTime;
            c.StartNightTime -= HandleStartNightTime;
        }
        listedWith?.cityShops.Remove(this);
        if (sale is not null)
        {
            sale.FlashSaleStarted -= HandleFlashSaleStarted;
            sale.FlashSaleEnded -= HandleFlashSaleEnded;
        }
        clock = null;
        sale = null;
        listedWith = null;
    }

    private void HandleTapped(UiButton _) => HandleOnShopDown();

    /// <summary>One-time set-up: the icon, the clock and news subscriptions, the definition, the open rule and the entrance.</summary>
    public void SetupCityShop()
    {
        if (isSetup)
            return;
        // Set before the work rather than after it, so a call that arrives during set-up returns
        // at the top.
        isSetup = true;
        if (GetComponent<Landmark>() is { } landmark)
        {
            landmark.zoomedInSettings.hideAtMinScale = true;
            landmark.zoomedInSettings.minScale = StreetMinScale;
            landmark.UpdateZoomSettings();
            if (landmark.icon is null)
                landmark.CreateLandmarkIcon();
        }
        var city = CityController.instance;
        clock = city?.communicator;
        if (clock is not null)
        {
            clock.NewsFlashStarted += HandleNewsFlashStarted;
            clock.NewsFlashEnded += HandleNewsFlashEnded;
            clock.StartDayTime += HandleStartDayTime;
            clock.StartNightTime += HandleStartNightTime;
        }
        if (city is not null)
        {
            listedWith = city;
            if (!city.cityShops.Contains(this))
                city.cityShops.Add(this);
        }
        if (isFlashSaleShop && FlashSaleController.instance is { } flashSale)
        {
            sale = flashSale;
            flashSale.FlashSaleStarted += HandleFlashSaleStarted;
            flashSale.FlashSaleEnded += HandleFlashSaleEnded;
        }
        shopDef = GameManager.instance.shopDatabase?.GetShopDef(shopUID);
        if (shopDef is null)
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"The shop building \"{Name}\" names shop {shopUID}, which \"Data/ShopDatabase\" lacks; the building stays closed."), this);
        else
            timeOfDay = shopDef.timeOfDay;
        // Closed is the starting point, and it stays so when the definition is missing, because
        // the open rule then returns at once.
        isOpen = false;
        // Without a clock the building assumes day, so a night shop counts as shut.
        isDayTime = clock?.isDayTime ?? true;
        CheckShouldBeOpen();
        if (entranceNode is null && city is not null)
            entranceNode = city.GetNearestPathNodeToPosition(Transform.Position, ignoreDisabledNodes: false);
        CheckShouldHandleNewsFlash();
    }

    // Opening.

    /// <summary>Whether a district is open: Downtown always, the others once their opening mission is collected; None as asked.</summary>
    public static bool IsDistrictUnlocked(CityDistrictType district, int noneMission = -1)
    {
        // Here -2 means open without a mission, and any other negative number means locked. Beach
        // gives 13, so it opens once mission 13 has completed data; an unlisted district with the
        // default -1 stays locked, while a caller passing -2 makes it open.
        var mission = district switch
        {
            CityDistrictType.Downtown => -2,
            CityDistrictType.Shady => 8,
            CityDistrictType.Beach => 13,
            CityDistrictType.Uptown => 18,
            CityDistrictType.Prison => 20,
            _ => noneMission,
        };
        return mission == -2 || mission >= 0 && Player.instance.GetMissionCompletedData(mission) is not null;
    }

    /// <summary>Opens or closes by the news flash it waits for, its district, the walkthrough's latch and the time of day.</summary>
    public void CheckShouldBeOpen()
    {
        if (shopDef is null)
            return;
        var player = Player.instance;
        // A shop tied to a news flash is coming soon while the player has neither data nor a
        // completed record for it; either one lets the tests below decide. Coming first, this sign
        // wins over a locked district or the wrong hour.
        if (shopDef.opensWithNewsFlash && player.GetNewsFlashData(shopDef.opensWithNewsFlashUID) is null
            && !player.HasCompletedNewsFlash(shopDef.opensWithNewsFlashUID))
        {
            isOpen = false;
            ShowComingSoonSign();
            StartIconRoutine(false);
            OpenStatusUpdated?.Invoke(false);
            return;
        }
        // Tested before the hour, so a locked or force-closed shop shows the plain closed sign and
        // not one that promises day or night.
        if (!IsDistrictUnlocked(shopDef.district) || isForceClosed)
        {
            isOpen = false;
            ShowClosedSign();
            StartIconRoutine(false);
        }
        else if (timeOfDay == TimeOfDay.Night && isDayTime)
        {
            // A Night shop with isDayTime true ends here. When night starts the flag turns false,
            // neither hour test matches and the last branch opens the shop.
            isOpen = false;
            ShowClosedUntilNightSign();
            StartIconRoutine(false);
        }
        else if (timeOfDay == TimeOfDay.Day && !isDayTime)
        {
            isOpen = false;
            ShowClosedUntilDaySign();
            StartIconRoutine(false);
        }
        else
        {
            HideShopSign();
            isOpen = true;
            StartIconRoutine(true);
        }
        OpenStatusUpdated?.Invoke(isOpen);
    }

    public void ForceUpdateOpenStatus() => CheckShouldBeOpen();

    /// <summary>The walkthrough closes the shop until it reopens it.</summary>
    public void ForceClosed()
    {
        ShowClosedSign();
        isOpen = false;
        isForceClosed = true;
        // ShowSign stops the animation as well, but it returns early for a building without a
        // sign; this call covers that case.
        StopShopAnimation();
        OpenStatusUpdated?.Invoke(false);
        StartIconRoutine(false);
    }

    /// <summary>The walkthrough reopens the shop; the open rule decides again at its next run.</summary>
    public void ForceOpen()
    {
        HideShopSign();
        isOpen = true;
        isForceClosed = false;
        OpenStatusUpdated?.Invoke(true);
        StartIconRoutine(true);
    }

    public void HandleStartDayTime()
    {
        isDayTime = true;
        CheckShouldBeOpen();
    }

    public void HandleStartNightTime()
    {
        isDayTime = false;
        CheckShouldBeOpen();
    }

    // News flashes.

    private bool IsOwnFlash(int uid) => shopDef?.newsFlashes.Contains(uid) == true;

    /// <summary>
    /// Refreshes the flag alone; the icon is marked by HandleNewsFlashStarted and unmarked by
    /// HandleNewsFlashEnded.
    /// </summary>
    public void CheckShouldHandleNewsFlash() => handleBreakingNews = LastActiveOwnFlash(-1) >= 0;

    /// <summary>The last of the shop's news flashes, in list order, that runs now (leaving one out); -1 for none.</summary>
    private int LastActiveOwnFlash(int except)
    {
        if (shopDef is null || clock is null)
            return -1;
        // The loop does not stop at a match, so later entries win: with 3, 7 and 9 listed and 3
        // and 7 running, the result is 7, or 3 when 7 is left out. Callers that test for zero or
        // more rely on uids not being negative.
        var found = -1;
        foreach (var uid in shopDef.newsFlashes)
        {
            if (uid != except && clock.IsActiveNewsFlash(uid))
                found = uid;
        }
        return found;
    }

    // Only the shop's own news flashes move its icon: another shop's flash leaves it alone.
    public void HandleNewsFlashStarted(NewsFlash flash)
    {
        CheckShouldHandleNewsFlash();
        // The flash a shop waits for need not be among its own flashes, so the open rule runs
        // before the own-flash test below.
        if (shopDef?.opensWithNewsFlash == true)
            CheckShouldBeOpen();
        if (!handleBreakingNews || !IsOwnFlash(flash.uid) || GetComponent<Landmark>() is not { } landmark)
            return;
        landmark.UpdateSpriteIcon(Landmark.NewsFlashSprite);
        // With overlapping flashes the scale is remembered once. If the first saved 0.4 and the
        // second saved again, it would store the raised 0.85, and the icon would not get its old
        // scale back.
        if (!iconMarked)
        {
            iconMarked = true;
            previousMinScale = landmark.zoomedInSettings.minScale;
        }
        landmark.zoomedInSettings.hideAtMinScale = false;
        landmark.zoomedInSettings.minScale = NewsFlashMinScale;
        landmark.UpdateZoomSettings();
        if (!flash.showTimer || landmark.icon?.sprite is not { } iconSprite)
            return;
        // Removes the countdown of an earlier flash, so the icon carries just the one for the
        // latest flash with a timer.
        SceneObject.Destroy(landmarkIconTimerObj);
        landmarkIconTimerObj = null;
        if (Resources.Load<SceneObject>(CountdownTextPath) is not { } template)
        {
            Log.Warning($"The countdown template \"{CountdownTextPath}\" is missing; \"{Name}\" shows no countdown.", this);
            return;
        }
        var timer = SceneObject.Instantiate(template, iconSprite.Transform);
        timer.Transform.LocalPosition = CountdownOffset;
        timer.Transform.LocalScale = Vector3.One;
        timer.SetLayerRecursively(iconSprite.SceneObject.Layer);
        landmarkIconTimerObj = timer;
        // The loop rereads landmarkIconTimerObj on each pass, so an older loop left running would
        // adopt the new countdown and write the earlier flash's time into it.
        StopRoutine(nameof(UpdateLandmarkIconTimer));
        StartRoutine(UpdateLandmarkIconTimer(flash), nameof(UpdateLandmarkIconTimer));
    }

    public void HandleNewsFlashEnded(NewsFlash flash)
    {
        if (!handleBreakingNews || !IsOwnFlash(flash.uid))
            return;
        // The communicator still lists the ending flash while it announces the end.
        handleBreakingNews = LastActiveOwnFlash(flash.uid) >= 0;
        // Another of the shop's flashes still runs, so the mark stays: with 5 and 9 running, the
        // end of 5 finds 9 and returns here.
        if (handleBreakingNews)
            return;
        if (GetComponent<Landmark>() is { } landmark)
        {
            landmark.ResetSpriteIcon();
            landmark.zoomedInSettings.hideAtMinScale = true;
            landmark.zoomedInSettings.minScale = previousMinScale;
            landmark.UpdateZoomSettings();
        }
        iconMarked = false;
        SceneObject.Destroy(landmarkIconTimerObj);
        // Clearing the field also ends the countdown loop, which tests it on each pass.
        landmarkIconTimerObj = null;
    }

    /// <summary>The countdown's text: the clock units left as two-digit minutes and seconds ("02:05"); 00:00 once past.</summary>
    public static string CountdownText(int unitsLeft)
    {
        // Clamped first, since a negative remainder would print a minus sign. Minutes are not
        // wrapped into hours: 3725 units give "62:05".
        var left = Math.Max(unitsLeft, 0);
        return string.Create(CultureInfo.InvariantCulture, $"{left / 60:00}:{left % 60:00}");
    }

    private IEnumerator UpdateLandmarkIconTimer(NewsFlash flash)
    {
        var duration = flash.durationTime;
        // Read once, as the start stays fixed while the clock moves. With a duration of 180, a
        // start at 1000 and the clock at 1055, 125 units are left and the text is "02:05". Without
        // player data the start counts as 0.
        var started = Player.instance.GetNewsFlashData(flash.uid)?.timeActive ?? 0;
        while (landmarkIconTimerObj is { IsDestroyed: false } timer)
        {
            if (timer.GetComponentInChildren<SpriteText>(includeInactive: true) is { } text && clock is not null)
                text.Text = CountdownText(duration - (clock.currentTime - started));
            yield return null;
        }
    }

    // The flash sale keeps the flash-sale shop's icon at its minimum scale.
    public void HandleFlashSaleStarted()
    {
        // Acts on the live icon, whereas a news flash changes the landmark's zoomedInSettings, so
        // a sale does not touch the saved scale.
        if (GetComponent<Landmark>()?.icon is { } icon)
            icon.hideAtMinScale = false;
    }

    public void HandleFlashSaleEnded()
    {
        if (GetComponent<Landmark>()?.icon is { } icon)
            icon.hideAtMinScale = true;
    }

    // Sign, icon and animation.

    public void ShowComingSoonSign() => ShowSign(static s => s.ShowComingSoonSign());

    public void ShowClosedSign() => ShowSign(static s => s.ShowClosedSign());

    public void ShowClosedUntilDaySign() => ShowSign(static s => s.ShowClosedUntilDaySign());

    public void ShowClosedUntilNightSign() => ShowSign(static s => s.ShowClosedUntilNightSign());

    private void ShowSign(Action<CityShopSign> face)
    {
        if (shopSign is null)
            return;
        shopSign.SceneObject.SetActive(true);
        face(shopSign);
        StopShopAnimation();
    }

    public void HideShopSign()
    {
        shopSign?.SceneObject.SetActive(false);
        // Reached with or without a sign, so hiding the sign is also what restarts the building's
        // loop.
        PlayShopAnimation();
    }

    private void StartIconRoutine(bool shown)
    {
        // A hidden building decides its icon again when its set-up runs on being shown.
        if (!IsActiveAndEnabled)
            return;
        // Stopping by name makes the latest request win; otherwise a hide and a show asked for
        // close together would both run to their end.
        StopRoutine(nameof(SetLandmarkIcon));
        StartRoutine(SetLandmarkIcon(shown), nameof(SetLandmarkIcon));
    }

    public void ShowLandmarkIcon() => StartIconRoutine(true);

    public void HideLandmarkIcon() => StartIconRoutine(false);

    private IEnumerator SetLandmarkIcon(bool shown)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        // Looked up after the waits, so an icon created meanwhile is still found; without one
        // there is nothing to switch.
        if (GetComponent<Landmark>() is not { icon: { } icon } landmark)
            yield break;
        icon.visible = shown;
        // Stored in both zoom settings as well as on the icon, so that neither view keeps the
        // opposite visibility.
        landmark.zoomedInSettings.visible = shown;
        landmark.zoomedOutSettings.visible = shown;
        icon.SceneObject.SetActive(shown);
    }

    public void StopShopAnimation()
    {
        if (animator is not { } a)
            return;
        a.Play(LoopState, 0, 0f);
        // A disabled animator also silences the tap: HandleOnShopDown plays the bounce and its
        // sound only while it is enabled.
        a.Enabled = false;
        if (animatorDisabler is { } throttle)
            throttle.Enabled = false;
        // Keeps a scale left by an interrupted animation from staying on the building.
        a.Transform.LocalScale = Vector3.One;
    }

    public void PlayShopAnimation()
    {
        if (animator is not { } a)
            return;
        // Where there is a throttle, it alone is enabled and the animator's own switch is left
        // untouched.
        if (animatorDisabler is { } throttle)
            throttle.Enabled = true;
        else
            a.Enabled = true;
        a.Play(LoopState, 0, 0f);
    }

    // Entering.

    /// <summary>The tap: walks the leader to the entrance (or enters at once when it stands there) and bounces the building.</summary>
    public void HandleOnShopDown()
    {
        var leader = CityController.instance?.cityCharacter;
        // While a flash sale runs, other shops ignore taps and the flash-sale shop still answers.
        // The remaining tests drop taps during the title screen, rewards, the first map step,
        // closed hours or when the leader accepts no input.
        if (Tutorial.instance?.currentStep == Tutorial.Step.CityTutorialViewMapStart
            || TitleScreenController.instance is { titleScreenActive: true }
            || CityReward.showingRewards
            || !isOpen
            || FlashSaleController.instance is { FlashSaleActive: true } && !isFlashSaleShop
            || leader is null || !leader.AllowInput)
            return;
        // The first accepted tap removes the walkthrough's pointing hand; a tap refused above
        // leaves it in place.
        if (Tutorial.instance is { findShopTapHand: { } hand } walkthrough)
        {
            SceneObject.Destroy(hand);
            walkthrough.findShopTapHand = null;
        }
        if (entranceNode is not null && ReferenceEquals(leader.CurrentNode, entranceNode))
        {
            PreEnterShop();
        }
        else
        {
            // PreEnterShop is handed over as the callback for the walk, so entering waits for the
            // leader; the camera zooms in meanwhile.
            leader.MoveToInteractiveNode(entranceNode, PreEnterShop);
            CityController.instance?.pinchZoomer?.ZoomIn(true);
        }
        if (animator is { Enabled: true } a)
        {
            a.Play(TapState, 0, 0f);
            AudioManager.instance?.PlayClipFromResources(TapSound, AudioManager.SFX_GROUP);
        }
    }

    /// <summary>The leader is at the entrance: the flash-sale shop may open the sale's entry instead; else the shop opens.</summary>
    public void PreEnterShop()
    {
        CityController.instance?.cityCharacter?.StopMove(true, true);
        // Tested again because the title screen, a reward or the day-night card may have come up
        // during the walk.
        if (TitleScreenController.instance is { titleScreenActive: true } || CityReward.showingRewards
            || DayNightCard.instance is { isActive: true })
            return;
        if (isFlashSaleShop && FlashSaleController.instance is { } flashSale)
        {
            // With no sale running, the flash-sale shop offers one and returns, so this visit does
            // not go on to EnterShop.
            if (!flashSale.FlashSaleActive)
            {
                if (flashSale.FailureObjActive)
                    return;
                var free = false;
                if (handleBreakingNews)
                {
                    // Looked up afresh to learn whether the running flash makes the sale free; if
                    // none is found, the type comparison yields false.
                    newsFlashUID = LastActiveOwnFlash(-1);
                    free = clock?.activeNewsFlashes.Find(f => f.uid == newsFlashUID)?.newsFlashType == NewsFlashType.FreeFlashSale;
                }
                flashSale.ShowFlashSaleDialogBox(free);
                return;
            }
            if (flashSale.FailureObjActive || flashSale.EnterShopDelayed)
                return;
            // A running sale is ended first, and control then falls through to the ordinary entry.
            flashSale.EndFlashSale(true);
        }
        EnterShop();
    }

    /// <summary>The stock of this visit: the default, or the applicable news-flash stock of the highest priority.</summary>
    public ShopInventory? CheckInventories() => shopDef?.ChooseInventory(Player.instance);

    /// <summary>Saves the clock and the leader's place, hands the shop scene its shop, stock and offer, and leaves the city.</summary>
    public void EnterShop()
    {
        var city = CityController.instance;
        // The leaving flag stops a second entry from saving and handing over again once departure
        // has begun.
        if (city is null || city.leaving)
            return;
        city.communicator?.SaveDayAndTime(true);
        if (city.cityCharacter is { } leader)
            SaveUtility.SetString(CityController.PlayerPositionKey, CityController.Vector3ToString(leader.Transform.Position), false);
        var stock = CheckInventories();
        // Refreshed just before use, because the flag decides whether the shop scene receives the
        // clock or null.
        CheckShouldHandleNewsFlash();
        ShopController.HandOver(shopDef, stock, handleBreakingNews ? clock : null, isFlashSaleShop);
        // Comes last: the time, the position and the handed-over shop must be in place before the
        // city is left.
        city.LeaveThroughBuilding(ShopController.SceneName);
    }
}
