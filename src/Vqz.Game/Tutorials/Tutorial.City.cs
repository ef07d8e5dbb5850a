/*
 * Plays the walkthrough's city lessons as routines that pause at each yield and go on in a later
 * frame. CityLessonFor turns a step into a fresh routine; the swipe and battle lessons complete
 * their step and set the next, while the two shop lessons complete none. The lessons share one
 * hand and one pop-up, and keep the tap hand and the placed Duskelles in fields so that a later
 * run can hide or reuse them. The helpers for the clock, shops, icons and leader do nothing when
 * their object is missing.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

// The walkthrough's lessons in the city before and between the two shop visits, and the display, shop and clock
// actions all its city lessons share. What a lesson changes stays changed unless the lesson itself restores it.
public sealed partial class Tutorial
{
    /// <summary>
    /// The two set-up names are compared by exact equality with the names in the Duskelle
    /// definition's spawnSetups. If code and data differ, the loops match nothing and no Duskelle
    /// is placed.
    /// </summary>
    public const string FirstBattleSetup = "First Battle";
    public const string AfterFirstBattleSetup = "After First Battle";
    public const string BattleTutorialsTrigger = "runBattleTutorials";
    public const string FirstShopHandName = "FIRST SHOP HAND";
    public const string DuskelleAfterBattleConversation = "CONVO_TUTORIALDUSKELLE_2";
    public const string DefaultLayer = "Default";
    /// <summary>
    /// Matched as a case-sensitive part of the clip's name, so "kestrix_idle_2" counts as standing
    /// and "Idle" does not.
    /// </summary>
    public const string IdleClipPart = "idle";

    /// <summary>The lessons of the city by step, each under its routine's name.</summary>
    private (string name, IEnumerator lesson)? CityLessonFor(Step step) => step switch
    {
        Step.FirstSwipe => (nameof(SwipeMoveTutorial), SwipeMoveTutorial()),
        Step.FindFirstShop or Step.ShopTutorialPart1 => (nameof(FindShopTutorial), FindShopTutorial()),
        Step.CityBattleDuskelle => (nameof(CityBattleDuskelleTutorial), CityBattleDuskelleTutorial()),
        Step.CityBattleDuskellePart2 => (nameof(CityBattleDuskelleTutorialPart2), CityBattleDuskelleTutorialPart2()),
        Step.ShopTutorial2Start => (nameof(SecondShopTutorialCity), SecondShopTutorialCity()),
        Step.CityTutorialViewMapStart => (nameof(CityTutorialViewMap), CityTutorialViewMap()),
        Step.CityTutorialAfterJerkKidConvo => (nameof(CityTutorialAfterJerkKidConvo), CityTutorialAfterJerkKidConvo()),
        Step.CityTutorialFindBrindlepup => (nameof(CityTutorialFindBrindlepup), CityTutorialFindBrindlepup()),
        _ => null,
    };

    /// <summary>
    /// Finishes when the leader's clip stops being an idle one, whatever made it move; the swipe
    /// itself is not examined. Until the opening conversation has been played it only prepares the
    /// city and breaks off without completing the step.
    /// </summary>
    private IEnumerator SwipeMoveTutorial()
    {
        yield return null;
        // The opening conversation leaves its mission list open, and an open list takes no swipes: hiding the
        // display with it would leave the player no way to close it.
        while (MissionListOpen)
            yield return null;
        // The clock, the display and the icons are set before the check for the opening
        // conversation, so they stay this way even when the lesson breaks off there.
        PauseClock(true);
        GameUI.instance?.HideAll();
        ShowOnlyIcon(FirstShop, smallScale: true);
        // At the very first start the resume comes here before the opening conversation, which sets this step again.
        if (SaveUtility.GetInt(CityController.InitialDialogueKey) == 0)
            yield break;
        SetTutorialAreaOpen(false);
        yield return new WaitForSeconds(0.1f);
        var hand = tutorialHand;
        if (hand is not null)
        {
            hand.PlaySwipeHandDown();
            // The shared hand outlives a run of this lesson, so it may carry the component
            // already; the check keeps a second one from being added.
            if (hand.GetComponent<DestroyOnTitleScreenActive>() is null)
                hand.SceneObject.AddComponent<DestroyOnTitleScreenActive>();
            S.Reported?.Invoke("the swipe hand shows");
        }
        // The hand stays for at least 1.5 seconds, even if the leader walks off at once. The loop
        // after it also goes on while there is no leader or no current clip, because LeaderStands
        // is then true.
        yield return new WaitForSeconds(1.5f);
        while (LeaderStands)
            yield return null;
        tutorialHand?.HideAllAnimators();
        CompleteStep(Step.FirstSwipe);
        SetTutorial(Step.FindFirstShop);
    }

    /// <summary>
    /// Serves both FindFirstShop and ShopTutorialPart1, so it sets up the same scene when the
    /// walkthrough is resumed in either. It opens the first shop, puts a tapping hand over it and
    /// ends, leaving the step as it is.
    /// </summary>
    private IEnumerator FindShopTutorial()
    {
        yield return null;
        PauseClock(true);
        GameUI.instance?.HideAll();
        yield return null;
        ShowOnlyIcon(FirstShop, smallScale: true);
        SetShopOpen(FirstShop, true);
        SetShopOpen(SecondShop, false);
        SetTutorialAreaOpen(false);
        yield return null;
        // Without the building or the hand's template the lesson ends here, with the shops and
        // icons already set; just the pointing hand is left out.
        if (FirstShop is not { } shop || Fresh<TutorialHand>(TutorialHand.TemplatePath) is not { } hand)
            yield break;
        // This is a separate hand, not the shared tutorialHand. The field keeps it reachable after
        // this routine has ended, so that the battle lesson can hide it.
        findShopTapHand = hand.SceneObject;
        findShopTapHand.Name = FirstShopHandName;
        findShopTapHand.AddComponent<DestroyOnTitleScreenActive>();
        PointAt(hand, shop.Transform, new Vector3(0f, 0.09f, 0f), 0.0003f);
        hand.TapShopSetup();
        findShopTapHand.SetLayerRecursively(Layers.NameToLayer(DefaultLayer));
        findShopTapHand.SetActive(true);
        S.Reported?.Invoke($"the hand {FirstShopHandName} stands over {shop.Name}");
    }

    /// <summary>
    /// Places the Duskelle of the first battle, or moves straight on to part 2 if the player has
    /// already defeated it. After placing it the step stays open, and a later run takes the
    /// defeated branch.
    /// </summary>
    private IEnumerator CityBattleDuskelleTutorial()
    {
        if (findShopTapHand is { IsDestroyed: false } shopHand)
            shopHand.SetActive(false);
        // The battle spot gives the Duskelle its position and its flip. Without it the lesson ends
        // before it hides the display or closes a shop.
        if (tutorialDuskelleBattle1 is not { IsDestroyed: false })
            yield break;
        GameUI.instance?.HideAll();
        GameUI.instance?.HideAllLandmarksBut(null);
        PauseClock(true);
        SetTutorialAreaOpen(false);
        SetShopOpen(FirstShop, false);
        SetShopOpen(SecondShop, false);
        if (DuskelleDefinition is { } definition)
        {
            foreach (var setup in definition.spawnSetups)
            {
                if (setup.name != FirstBattleSetup)
                    continue;
                if (Player.instance.HasDefeatedNPC(definition.guid))
                {
                    CompleteStep(Step.CityBattleDuskelle);
                    SetTutorial(Step.CityBattleDuskellePart2);
                }
                else if (tutorialDuskelleNPC1 is not { IsDestroyed: false })
                {
                    // Reached only when no living Duskelle from an earlier run is kept, so running
                    // the lesson again neither doubles it nor sets the battle trigger again.
                    tutorialDuskelleNPC1 = PlaceDuskelle(definition, setup);
                    // The character sets itself up when it starts, after PlaceDuskelle has
                    // returned. Two frames pass before its landmark icon is looked up; a missing
                    // icon is simply skipped.
                    yield return null;
                    yield return null;
                    if (tutorialDuskelleNPC1.GetComponent<CityNPC>()?.GetLandmark?.icon is { } icon)
                        icon.hideAtMinScale = false;
                    Player.instance.SetTrigger(BattleTutorialsTrigger);
                }
            }
        }
        yield return null;
    }

    /// <summary>
    /// Lets the clock run again, places the Duskelle of the after-battle set-up and plays its
    /// conversation to the end before moving on. Without a city controller the conversation is left
    /// out and the step still completes.
    /// </summary>
    private IEnumerator CityBattleDuskelleTutorialPart2()
    {
        PauseClock(false);
        GameUI.instance?.HideAllButCommunicator();
        ShowOnlyIcon(SecondShop, smallScale: false);
        SetTutorialAreaOpen(false);
        SetShopOpen(FirstShop, false);
        ShowAtSmallScale(SecondShop);
        PlaceAfterBattleDuskelle();
        if (CityController.instance is { } city)
            yield return city.PlayDialogue(DuskelleAfterBattleConversation);
        CompleteStep(Step.CityBattleDuskellePart2);
        GameUI.instance?.ShowAll();
        yield return null;
        SetTutorial(Step.ShopTutorial2Start);
    }

    /// <summary>
    /// Teaches the map in fixed order: zoom out, look at the second shop, tap its icon, zoom in,
    /// read the last text. Progress is kept in FirstMapTutorialKey and not in the step, which this
    /// lesson does not complete.
    /// </summary>
    private IEnumerator SecondShopTutorialCity()
    {
        // The three ways out of this lesson each clear this mark again; a new early exit has to do
        // the same.
        SetActiveLesson(true);
        yield return null;
        var ui = GameUI.instance;
        ui?.HideAllButCommunicator();
        yield return null;
        yield return null;
        SetShopOpen(FirstShop, false);
        ShowOnlyIcon(SecondShop, smallScale: true);
        SetShopOpen(SecondShop, true);
        SetTutorialAreaOpen(false);
        PlaceAfterBattleDuskelle();
        // The map was already taught, so this run only puts back what the player needs: the open
        // second shop, the map button and the leader's icon. The clock and the leader's input are
        // not touched on this path.
        if (SaveUtility.GetInt(FirstMapTutorialKey) == 1)
        {
            ui?.ShowOnlyMapButton();
            SetActiveLesson(false);
            ShowLeaderOnMap();
            yield break;
        }
        while (ConversationShowing)
            yield return null;
        if (EndMissionCompleted)
        {
            SetActiveLesson(false);
            yield break;
        }
        var city = CityController.instance;
        // From here to the last touch the leader takes no input and the clock stands. Both are
        // given back together at the end, so an exit added in between must restore them too.
        SetLeaderInput(false);
        PauseClock(true);
        ui?.ShowOnlyMapButton();
        while (MissionListOpen)
            yield return null;

        var hand = tutorialHand;
        var popUp = tutorialPopUp;
        var mapButton = city?.magnifyingGlassObj;
        PointDownAtMapButton(hand, popUp, "CITY_TUTORIAL_1");
        ui?.DisableAllLandmarks();
        city?.LandmarkWayPointDown(null);
        // The pattern matches only an existing zoomer that is not zoomed out. With no city or no
        // zoomer the wait ends at once instead of holding the lesson forever.
        while (city?.pinchZoomer is { isZoomedOut: false })
            yield return null;

        ui?.HideCommunicator();
        ui?.HideMySquad();
        // The player is zoomed out now. Taking the map button, the gestures and the icons away
        // keeps the view in place while the camera moves and the text is read;
        // PointDownAtMapButton gives the button back later.
        SetCollider2D(mapButton, false);
        AllowCameraGestures(false);
        ui?.DisableAllLandmarkCollidersExcept(null);
        city?.PreventManualWayPoint(true);
        popUp?.PlayOutro();
        yield return MoveCameraTo(SecondShop);

        CentreTextOverArrow(hand, popUp, "TUTORIAL_FIRSTMAP_1");
        yield return ReadThenTouch();

        popUp?.PlayOutro();
        hand?.HideAllAnimators();
        var shopIcon = SecondShop?.GetComponent<Landmark>()?.icon;
        // Of the landmark icons only the shop's takes taps now, and the loop below waits for
        // exactly that one to reach its select state.
        ui?.DisableAllLandmarkCollidersExcept(shopIcon);
        yield return new WaitForSeconds(0.1f);

        ShowPopUp(popUp, "TUTORIAL_FIRSTMAP_2", new Vector3(GuiX - 120f, -240f, -20f), 0.8f, TutorialPopUp.TailType.TopRight);
        PlaceHand(hand, new Vector3(GuiX, 75f, -30f), rotated: false);
        hand?.PlayTapHand();
        yield return new WaitForSeconds(0.8f);
        // Without an icon there is nothing to tap and the lesson goes on. An icon without an
        // animator never counts as selected, so the wait then continues.
        while (shopIcon is not null && !IconSelected(shopIcon))
            yield return null;

        popUp?.PlayOutro();
        hand?.HideAllAnimators();
        ui?.DisableAllLandmarks();
        yield return null;
        city?.PreventManualWayPoint(true);
        SetIconCollider(shopIcon, false);
        yield return new WaitForSeconds(0.6f);

        // Switched off before the 0.6 second wait and again after it, so the icon is sure to take
        // no tap when the map button is offered.
        SetIconCollider(shopIcon, false);
        PointDownAtMapButton(hand, popUp, "TUTORIAL_FIRSTMAP_3");
        while (city?.pinchZoomer is { isZoomedOut: true })
            yield return null;

        ShowOnlyIcon(SecondShop, smallScale: false);
        popUp?.PlayOutro();
        hand?.HideAllAnimators();
        yield return new WaitForSeconds(0.6f);
        ui?.ShowCommunicator();
        ui?.ShowMySquad();
        while (MissionListOpen)
            yield return null;

        // Read only now, after zooming in and the waits, because the text is placed beside the
        // icon: an icon at (300, 50) puts it at (180, 60). Without an icon the offsets count from
        // zero.
        var iconAt = shopIcon?.Transform.Position ?? Vector3.Zero;
        ShowPopUp(popUp, "TUTORIAL_FIRSTMAP_4", new Vector3(iconAt.X - 120f, iconAt.Y + 10f, -20f), 0.8f, TutorialPopUp.TailType.BottomRight);
        yield return new WaitForSeconds(0.6f);
        AllowCameraGestures(true);
        ShowLeaderOnMap();
        while (!TouchedThisFrame)
            yield return null;

        // The touch ends the lesson, and what was locked is released here: clock, way points,
        // icon, second shop and leader input. The camera gestures came back before the touch, the
        // map button with the third text.
        popUp?.PlayOutro();
        PauseClock(false);
        city?.PreventManualWayPoint(false);
        SetIconCollider(shopIcon, true);
        SetShopOpen(FirstShop, false);
        SetShopOpen(SecondShop, true);
        SetLeaderInput(true);
        SetActiveLesson(false);
        // Written last, so a run that is cut short leaves the key unset and the next run teaches
        // the map from the beginning.
        SaveUtility.SetInt(FirstMapTutorialKey, 1, save: false);
    }

    // Shared actions of the city lessons.

    private static SceneObject? FirstShop => CityModel.instance?.tutorialShopBuilding;

    private static SceneObject? SecondShop => CityModel.instance?.tutorialShopBuilding2;

    /// <summary>
    /// The database may be missing and gives null, but GameManager.instance itself must exist when
    /// this is read.
    /// </summary>
    private static NPCDefinition? DuskelleDefinition => GameManager.instance.npcDatabase?.GetNPCDefByType(CharacterName.Duskelle);

    private static CityCharacter? Leader => CityController.instance?.cityCharacter;

    /// <summary>The leader stands while its clip is one of its idle clips.</summary>
    private static bool LeaderStands => Leader?.animator?.currentClip?.name.Contains(IdleClipPart, StringComparison.Ordinal) ?? true;

    /// <summary>A press or a release of the primary pointer in this frame.</summary>
    private bool TouchedThisFrame => InputState.For(this) is var input && (input.PrimaryPointerDown || input.PrimaryPointerUp);

    /// <summary>
    /// False without a city or communicator, so the loops that wait for the list to close do not
    /// hang.
    /// </summary>
    private static bool MissionListOpen => CityController.instance?.communicator?.MissionScrollerActive() ?? false;

    /// <summary>The interface camera's x, the horizontal centre the lessons place their pop-ups and hands by.</summary>
    private static float GuiX => CityController.instance?.guiCamera2?.Transform.Position.X ?? 0f;

    /// <summary>
    /// A plain flag and not a count: one PauseClock(false) lets the clock run, however often it was
    /// paused before.
    /// </summary>
    private static void PauseClock(bool paused)
    {
        if (CityController.instance?.communicator is { } communicator)
            communicator.pauseTime = paused;
    }

    private static void SetLeaderInput(bool allowed)
    {
        if (Leader is { } leader)
            leader.AllowInput = allowed;
    }

    private static void AllowCameraGestures(bool allowed)
    {
        if (CityController.instance?.pinchZoomer is not { } zoomer)
            return;
        zoomer.AllowPinchZoom(PinchZoomBan.Walkthrough, allowed);
        zoomer.allowPan = allowed;
        zoomer.allowDoubleClickZoomIn = allowed;
    }

    /// <summary>Hides every landmark icon but the building's, shown at small scale when asked.</summary>
    private static void ShowOnlyIcon(SceneObject? building, bool smallScale)
    {
        // With smallScale false the icon's hideAtMinScale is left alone, not set back to true. An
        // icon once shown at small scale therefore keeps that setting.
        GameUI.instance?.HideAllLandmarksBut(building);
        if (smallScale)
            ShowAtSmallScale(building);
    }

    private static void ShowAtSmallScale(SceneObject? building)
    {
        if (building?.GetComponent<Landmark>()?.icon is { } icon)
            icon.hideAtMinScale = false;
    }

    /// <summary>
    /// Switches on the icon's parent object, not the icon itself, so the icon shows only if its own
    /// object is active too.
    /// </summary>
    private static void ShowLeaderOnMap() => Leader?.GetComponent<Landmark>()?.icon?.Transform.Parent?.SceneObject.SetActive(true);

    private static void SetShopOpen(SceneObject? building, bool open)
    {
        if (building?.GetComponent<CityShop>() is not { } shop)
            return;
        if (open)
            shop.ForceOpen();
        else
            shop.ForceClosed();
    }

    private static void SetCollider2D(SceneObject? obj, bool on)
    {
        if (obj?.GetComponent<Collider2D>() is { } collider)
            collider.Enabled = on;
    }

    /// <summary>
    /// A destroyed collider can still be referenced by the icon, so it is checked for that as well
    /// as for null.
    /// </summary>
    private static void SetIconCollider(LandmarkIcon? icon, bool on)
    {
        if (icon?.boxCollider is { IsDestroyed: false } collider)
            collider.Enabled = on;
    }

    private static bool IconSelected(LandmarkIcon icon) => icon.animator?.GetCurrentStateInfo(0).IsName(LandmarkIcon.SelectState) ?? false;

    /// <summary>A text of the lessons, looked up with the pop-up's own wrap settings.</summary>
    private static string Text(TutorialPopUp popUp, string key) => Localizer.Get(key, TextCategory.Tutorials, popUp.arabicLineWrap, popUp.arabicLineWrapInc);

    private static void ShowPopUp(TutorialPopUp? popUp, string key, Vector3 at, float scale, TutorialPopUp.TailType tail)
    {
        if (popUp is null)
            return;
        S.Reported?.Invoke($"text {key}");
        // Text, place, scale and tail are set before the intro starts, so the pop-up does not
        // appear with those of the previous text.
        popUp.SetText(Text(popUp, key));
        popUp.Transform.Position = at;
        popUp.Transform.LocalScale = new Vector3(scale, scale, 1f);
        switch (tail)
        {
            case TutorialPopUp.TailType.BottomRight:
                popUp.ShowBottomRightTail();
                break;
            case TutorialPopUp.TailType.TopRight:
                popUp.ShowTopRightTail();
                break;
            default:
                popUp.ShowBottomLeftTail();
                break;
        }
        popUp.PlayIntro();
    }

    private static void PlaceHand(TutorialHand? hand, Vector3 at, bool rotated)
    {
        if (hand is null)
            return;
        hand.Transform.Position = at;
        hand.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotated ? 180f : 0f);
    }

    /// <summary>A text in the middle of the screen with the arrow pointing down below it.</summary>
    private static void CentreTextOverArrow(TutorialHand? hand, TutorialPopUp? popUp, string key)
    {
        ShowPopUp(popUp, key, new Vector3(GuiX, 10f, -20f), 0.8f, TutorialPopUp.TailType.BottomLeft);
        PlaceHand(hand, new Vector3(GuiX, 0f, -30f), rotated: true);
        hand?.PlayArrowBounce();
    }

    /// <summary>Gives a text 0.8 seconds, then waits for a touch.</summary>
    private IEnumerator ReadThenTouch()
    {
        // A touch within these 0.8 seconds is not remembered. Lifting a finger that was pressed
        // earlier does count afterwards, because TouchedThisFrame accepts a release as well as a
        // press.
        yield return new WaitForSeconds(0.8f);
        while (!TouchedThisFrame)
            yield return null;
    }

    /// <summary>The arrow over the map button with the text below it; the button takes taps again.</summary>
    private static void PointDownAtMapButton(TutorialHand? hand, TutorialPopUp? popUp, string key)
    {
        var mapButton = CityController.instance?.magnifyingGlassObj;
        var at = mapButton?.Transform.Position ?? Vector3.Zero;
        // The hand goes to the button's own x and y and the text is offset from there: a button at
        // (200, 400) puts the text at (80, 70).
        PlaceHand(hand, new Vector3(at.X, at.Y, -100f), rotated: true);
        hand?.PlayArrowBounce();
        ShowPopUp(popUp, key, new Vector3(at.X - 120f, at.Y - 330f, -20f), 0.8f, TutorialPopUp.TailType.TopRight);
        SetCollider2D(mapButton, true);
    }

    /// <summary>Moves the camera holder to the object in 0.6 seconds and waits for it.</summary>
    private static IEnumerator MoveCameraTo(SceneObject? target)
    {
        // The tween runs by itself, and the wait below is what holds the lesson. Both use 0.6
        // seconds, so change them together; without a target the wait still keeps the rhythm.
        if (CityController.instance?.cameraHolder is { } holder && target is not null)
            Tweens.Move(holder, target.Transform.Position, 0.6f);
        yield return new WaitForSeconds(0.6f);
    }

    /// <summary>
    /// A fresh hand pointing at something in the 3D city: parented to it at the offset and scale, given the leader's
    /// rotation and detached again, keeping its world placement.
    /// </summary>
    private static void PointAt(TutorialHand hand, Transform target, Vector3 localOffset, float scale)
    {
        var t = hand.Transform;
        // Under the target without keeping the world placement, offset and scale count in the
        // target's space. With a target scaled by 100, an offset of 0.09 becomes 9 units and a
        // scale of 0.0003 becomes 0.03.
        t.SetParent(target, worldPositionStays: false);
        t.LocalPosition = localOffset;
        t.LocalScale = new Vector3(scale, scale, scale);
        t.SetParent(null, worldPositionStays: true);
        // Set after detaching, so that the target's rotation is not mixed in. The hand does not
        // follow the leader's later turns by itself; a lesson that wants this has to repeat the
        // assignment.
        t.LocalRotation = Leader?.Transform.LocalRotation ?? Quaternion.Identity;
    }

    /// <summary>
    /// Called by part 2 and by the second shop's lesson, since either may be the first to run after
    /// a resume. The living Duskelle in the field is reused, a destroyed one replaced.
    /// </summary>
    private void PlaceAfterBattleDuskelle()
    {
        if (DuskelleDefinition is not { } definition)
            return;
        foreach (var setup in definition.spawnSetups)
        {
            if (setup.name == AfterFirstBattleSetup && tutorialDuskelleNPC is not { IsDestroyed: false })
                tutorialDuskelleNPC = PlaceDuskelle(definition, setup);
        }
    }

    /// <summary>
    /// A Duskelle of the set-up at the first battle's spot, under the lessons' holder; the city character sets
    /// itself up when it starts.
    /// </summary>
    private SceneObject PlaceDuskelle(NPCDefinition definition, NPCSpawnPointSetup setup)
    {
        var o = new SceneObject(definition.name);
        // Kept inactive while the character and its data are filled in, so that CityNPC does not
        // start with empty fields; the activation at the end lets it set itself up.
        o.SetActive(false);
        o.Transform.Position = tutorialDuskelleBattle1?.Transform.Position ?? Vector3.Zero;
        o.Transform.SetParent(cityNpcHolder, worldPositionStays: true);
        var npc = o.AddComponent<CityNPC>();
        npc.character = definition.characterType;
        npc.npcData.Add(setup.npcData);
        npc.flipCharacter = tutorialDuskelleBattle1?.GetComponent<SpawnPoint>()?.flipCharacter ?? false;
        o.SetActive(true);
        S.Reported?.Invoke($"{definition.name} placed ({setup.name})");
        return o;
    }
}
