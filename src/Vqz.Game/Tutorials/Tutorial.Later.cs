/*
 * Plays the city lessons that follow the second shop, and the glint and communicator lessons,
 * which keep their progress in save keys and not in a step. The step lessons lead from the map
 * view over the talk after the kid to finding Brindlepup; StartGlintTutorial and
 * StartCommunicatorTutorial start the other two. They lock input, clock, gestures and buttons,
 * wait for the player at each text and release the locks at their end. Hand, pop-up and the shop,
 * icon and camera helpers are shared with the earlier city lessons.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tutorials;

// The city lessons after the second shop (the map view, the talk after the kid, finding Brindlepup) and the two
// lessons that are no steps: the glint and the communicator.
public sealed partial class Tutorial
{
    /// <summary>
    /// Compared with the name of the kid's initial conversation, so it must match the data exactly;
    /// otherwise the view map lesson does not open the talk.
    /// </summary>
    public const string KidConversation = "CONVO_JerkKid_part1";
    public const string AfterKidConversation = "CONVO_JERKKID_KESTRIXTALKAFTER";
    public const string BrindlepupConversation = "CONVO_BRINDLEPUP_PETSTORE";
    public const string PetStoreSignKey = "CONVO_PetStoreSign_part1";
    public const int BrindlepupMission = 6;
    public const int AfterGlintMission = 43;

    private static readonly Color Greyed = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>
    /// Runs in two parts, split by the end mission. Before its completion the lesson only opens the
    /// kid's conversation and ends; a later run, with the mission completed, shows the map and
    /// completes the step.
    /// </summary>
    private IEnumerator CityTutorialViewMap()
    {
        yield return null;
        SetShopOpen(FirstShop, false);
        SetShopOpen(SecondShop, false);
        while (ConversationShowing)
            yield return null;
        var city = CityController.instance;
        var ui = GameUI.instance;
        var towerButton = ui?.vantorTowerButton;
        var mapButton = city?.magnifyingGlassObj;
        // Both buttons are locked before the split, so they stay locked when the lesson ends
        // early. The full run offers the map button through PointDownAtMapButton and frees both at
        // its end.
        SetCollider2D(towerButton, false);
        SetCollider2D(mapButton, false);

        if (!EndMissionCompleted)
        {
            // Before the end mission the lesson only sends the player to the kid; the step stays open.
            if (city is not null && LastActive(city, CharacterName.Kid1) is { activeNPCData.initialConversation: { name: KidConversation } convo } kid)
                city.HandleShowDialogue(convo, false, kid, false, 0f);
            yield break;
        }

        SetActiveLesson(true);
        SetLeaderInput(false);
        PauseClock(true);
        city?.PreventManualWayPoint(true);
        SetShopOpen(SecondShop, true);
        SetCollider2D(towerButton, false);
        Tint(towerButton, Greyed);
        yield return new WaitForSeconds(1f);
        while (MissionListOpen)
            yield return null;

        ui?.HideCommunicator();
        ui?.HideMySquad();
        var hand = tutorialHand;
        var popUp = tutorialPopUp;
        PointDownAtMapButton(hand, popUp, "CITY_TUTORIAL_1");
        while (city?.pinchZoomer is { isZoomedOut: false })
            yield return null;

        // Done only once the player has zoomed out. Earlier, the locked map button and gestures
        // would have left no way to zoom out, and the loop above would not end.
        ui?.DisableAllLandmarks();
        SetCollider2D(mapButton, false);
        AllowCameraGestures(false);
        SetShopOpen(FirstShop, true);
        popUp?.PlayOutro();
        yield return MoveCameraTo(CityModel.instance?.tutorialTournamentBuilding);

        CentreTextOverArrow(hand, popUp, "CITY_TUTORIAL_2");
        yield return ReadThenTouch();

        popUp?.PlayOutro();
        hand?.HideAllAnimators();
        // The arrow was hidden just before, so the texts about the first shop and the mission
        // character stand alone in the middle of the screen.
        yield return MoveCameraTo(FirstShop);
        ShowPopUp(popUp, "CITY_TUTORIAL_3", new Vector3(GuiX, 0f, -20f), 0.8f, TutorialPopUp.TailType.BottomLeft);
        yield return ReadThenTouch();

        hand?.HideAllAnimators();
        popUp?.PlayOutro();
        // The mission character may be missing or already destroyed. The camera then stays where
        // it is, and the same 0.6 seconds pass before the next text.
        if (tutorialMissionNPC is { IsDestroyed: false } missionNpc)
            yield return MoveCameraTo(missionNpc);
        else
            yield return new WaitForSeconds(0.6f);
        ShowPopUp(popUp, "CITY_TUTORIAL_4", new Vector3(GuiX, 0f, -20f), 0.8f, TutorialPopUp.TailType.BottomLeft);
        yield return ReadThenTouch();

        popUp?.PlayOutro();
        hand?.HideAllAnimators();
        city?.PreventManualWayPoint(false);
        ui?.EnableAllLandmarkColliders();
        SetCollider2D(towerButton, true);
        Tint(towerButton, Color.White);
        AllowCameraGestures(true);
        SetCollider2D(mapButton, true);
        // Clicks the map button in the player's place, after its collider and the gestures have
        // been given back. The zoom is not waited for; the lesson completes its step right away.
        mapButton?.GetComponent<UiButton>()?.SimulateClick();
        PauseClock(false);
        CompleteStep(Step.CityTutorialViewMapStart);
        SetShopOpen(SecondShop, true);
        SetLeaderInput(true);
        SetTutorial(Step.CityTutorialAfterJerkKidConvo);
        SetActiveLesson(false);
    }

    /// <summary>
    /// Plays the talk after the kid to its end, brings back the communicator and the squad, and
    /// moves on to Brindlepup. Without a city controller only the talk is left out.
    /// </summary>
    private IEnumerator CityTutorialAfterJerkKidConvo()
    {
        yield return null;
        if (CityController.instance is { } city)
            yield return city.PlayDialogue(AfterKidConversation);
        GameUI.instance?.ShowCommunicator();
        GameUI.instance?.ShowMySquad();
        CompleteStep(Step.CityTutorialAfterJerkKidConvo);
        SetTutorial(Step.CityTutorialFindBrindlepup);
    }

    /// <summary>
    /// Keeps a hand over Brindlepup's spot until the pet store conversation begins, then completes
    /// the step without setting another. The mission's state decides first whether there is still
    /// anything to find.
    /// </summary>
    private IEnumerator CityTutorialFindBrindlepup()
    {
        yield return null;
        var record = Player.instance.GetMissionData(BrindlepupMission);
        // No record has two meanings. If the mission is completed, the step is closed; if the
        // player does not have it yet, the lesson ends and the step stays open for a later run.
        if (record is null)
        {
            if (Player.instance.HasMissionCompleted(BrindlepupMission))
                CompleteStep(Step.CityTutorialFindBrindlepup);
            yield break;
        }
        // A record that is inactive closes the step even if it is not completed; only one that is
        // active and not completed lets the search go on.
        if (!record.active || record.completed)
        {
            CompleteStep(Step.CityTutorialFindBrindlepup);
            yield break;
        }

        var hand = tutorialBrindlepup is { IsDestroyed: false } spot ? HandInCity(spot.Transform, new Vector3(0.01f, 0.6f, 0f)) : null;
        hand?.SceneObject.AddComponent<DestroyOnTitleScreenActive>();
        // Only the Brindlepup conversation leaves this loop. It also runs without a hand, so a
        // missing spot does not keep the step from completing.
        while (true)
        {
            // The hand can be destroyed from outside, for it carries DestroyOnTitleScreenActive.
            // It is therefore checked in each round and dropped once gone; a living one is turned
            // to the leader's present rotation.
            if (hand is { IsDestroyed: false } shown && !shown.SceneObject.IsDestroyed)
                shown.Transform.LocalRotation = Leader?.Transform.LocalRotation ?? Quaternion.Identity;
            else
                hand = null;
            if (ConversationShowing)
            {
                hand?.SceneObject.SetActive(false);
                if (DialogueTree.instance?.conversation?.name == BrindlepupConversation)
                    break;
            }
            else
            {
                // Outside conversations the hand shows only once the pet store sign's key is no
                // longer 0, so the player meets the sign first.
                hand?.SceneObject.SetActive(SaveUtility.GetInt(PetStoreSignKey) != 0);
            }
            yield return null;
        }
        if (hand is not null)
            SceneObject.Destroy(hand.SceneObject);
        CompleteStep(Step.CityTutorialFindBrindlepup);
    }

    /// <summary>The glint lesson on entering the park during its mission; it runs at most once a visit.</summary>
    private void StartGlintTutorial() => StartLesson(nameof(GlintTutorial), GlintTutorial());

    /// <summary>
    /// Walks the leader to the glint, waits for the player to open its conversation, and then goes
    /// on by time of day: a talk with DogMan at night, two communicator texts by day. The locks are
    /// released after either branch.
    /// </summary>
    private IEnumerator GlintTutorial()
    {
        // Set before anything else, because the lesson itself moves the leader to a node.
        // NotifyReachedNode would otherwise find the key still unset and could start the lesson
        // again.
        playedGlintTutorial = true;
        SetActiveLesson(true);
        var glintCollider = tutorialGlintObject?.GetComponent<BoxCollider>();
        // The glint takes no touch until the leader has had time to walk there; an early one could
        // open the conversation before the lesson waits for it.
        if (glintCollider is not null)
            glintCollider.Enabled = false;
        SetLeaderInput(false);
        PauseClock(true);
        Leader?.StopMove(true, true);
        AllowCameraGestures(false);
        // The old move has to end before the leader is sent to the glint's node. Without a leader
        // LeaderStands is true, so this does not hang.
        while (!LeaderStands)
            yield return null;

        var city = CityController.instance;
        var ui = GameUI.instance;
        ui?.HideAll();
        ui?.HideAllLandmarksBut(null);
        ui?.ShowCinemaBars(1f);
        if (tutorialGlintMoveToNode is { } moveTo)
            moveTo.forceStop = true;
        yield return new WaitForSeconds(1f);

        var follower = city?.pinchZoomer?.CameraFollow;
        // Kept so that the camera's own value can be put back after the conversation, when it
        // follows the leader again.
        var approach = follower?.approachFactor ?? 0f;
        if (follower is not null)
        {
            follower.approachFactor = 2f;
            follower.follow = tutorialGlintObject?.Transform;
        }
        Leader?.MoveToNode(tutorialGlintMoveToNode);
        // A fixed two seconds for the walk; arrival is not checked. A longer way to the node would
        // need a longer wait.
        yield return new WaitForSeconds(2f);

        if (glintCollider is not null)
            glintCollider.Enabled = true;
        var hand = tutorialGlintObject is { } glint ? HandInCity(glint.Transform, new Vector3(0.01f, 0.3f, 0f)) : null;
        var popUp = tutorialPopUp;
        if (popUp is not null)
        {
            var handAt = hand?.Transform.Position ?? tutorialGlintObject?.Transform.Position ?? Vector3.Zero;
            // The hand stands in the 3D city and the text in the interface, so the point goes from
            // world to screen and from there into the interface's world. A result of (400, 300)
            // puts the text at (305, 60). Without an interface camera the screen point is used
            // directly.
            var screen = city?.pinchZoomer?.thisCamera?.WorldToScreenPoint(handAt) ?? Vector3.Zero;
            var at = ui?.guiCamera2 is { } gui ? InterfacePoint(gui, screen) : screen;
            ShowPopUp(popUp, "TUTORIAL_GLINT_1", new Vector3(at.X - 95f, at.Y - 240f, -1200f), 0.6f, TutorialPopUp.TailType.TopRight);
        }
        if (city is not null)
            city.preventShowingGUIAfterDialogue = true;
        // The pop-up has no time limit; only a conversation ends the wait. The hand is turned with
        // the leader meanwhile, since PointAt gave it the rotation just once.
        while (!ConversationShowing)
        {
            if (hand is { IsDestroyed: false })
                hand.Transform.LocalRotation = Leader?.Transform.LocalRotation ?? Quaternion.Identity;
            yield return null;
        }

        if (hand is not null)
            SceneObject.Destroy(hand.SceneObject);
        popUp?.PlayOutro();
        if (city is not null)
            city.preventShowingGUIAfterDialogue = false;
        ui?.HideCinemaBars(0.6f);
        yield return new WaitForSeconds(0.6f);
        while (ConversationShowing)
            yield return null;

        if (follower is not null)
        {
            follower.approachFactor = approach;
            follower.follow = Leader?.Transform;
        }
        // Undoes the forced stop set before the walk, so that the node no longer halts the leader
        // once the lesson is over.
        if (tutorialGlintMoveToNode is { } node)
            node.forceStop = false;
        yield return new WaitForSeconds(0.1f);
        Player.instance.PinMission(AfterGlintMission);
        ui?.ShowCommunicator();
        ui?.ShowMySquad();
        while (MissionListOpen)
            yield return null;
        yield return new WaitForSeconds(0.02f);

        var communicator = city?.communicator;
        // Three cases: at night the bars close in and DogMan talks if he is in the city, by day
        // the communicator is explained, and without a communicator neither happens.
        if (communicator is { isDayTime: false })
        {
            ui?.ShowCinemaBars(0.8f);
            yield return new WaitForSeconds(0.8f);
            if (city is not null && FirstActive(city, CharacterName.DogMan) is { } dogMan)
                yield return city.ShowNPCDialogueSystem(dogMan, false);
            ui?.HideCinemaBars(0.8f);
        }
        else if (communicator is not null)
        {
            var left = communicator.leftBtnSprite?.Transform.Position ?? Vector3.Zero;
            ShowPopUp(popUp, "TUTORIAL_COMM_5", new Vector3(left.X - 120f, left.Y + 15f, left.Z), 0.6f, TutorialPopUp.TailType.BottomRight);
            // The first text stays until the player has brought up the day and night page. Only
            // then are the arrows locked, which keeps that page in view for the second text.
            while (communicator.dayNight is not { ActiveInHierarchy: true })
                yield return null;
            popUp?.PlayOutro();
            SetDeviceArrows(communicator, false);
            yield return new WaitForSeconds(0.6f);
            ShowPopUp(popUp, "TUTORIAL_COMM_6", new Vector3(left.X - 120f, left.Y - 15f, left.Z), 0.6f, TutorialPopUp.TailType.BottomRight);
            PauseClock(false);
            while (!TouchedThisFrame)
                yield return null;
            popUp?.PlayOutro();
            ui?.ShowAll();
        }

        // Shared by the night and day branches, so some calls repeat what the day branch has just
        // done. A new branch gets its locks released here as well.
        AllowCameraGestures(true);
        SetLeaderInput(true);
        if (communicator is not null)
            SetDeviceArrows(communicator, true);
        ui?.ShowAllLandmarks();
        ui?.ShowAll();
        // Lasts beyond this visit, where playedGlintTutorial only covers the present one. With the
        // key at 1, NotifyReachedNode sets its ignore flag and no longer starts the lesson.
        SaveUtility.SetInt(GlintTutorialKey, 1, save: false);
        SetActiveLesson(false);
        PauseClock(false);
        yield return null;
    }

    /// <summary>Starts a run of the communicator lesson; a run in progress goes on.</summary>
    public void StartCommunicatorTutorial() => StartLesson(nameof(CommunicatorTutorial), CommunicatorTutorial());

    /// <summary>
    /// Leads the player to the missions page, into the mission list and out again. It starts only
    /// after open pop-ups and rewards are gone, and it is marked as done at the very end.
    /// </summary>
    private IEnumerator CommunicatorTutorial()
    {
        var communicator = CityController.instance?.communicator;
        SetActiveLesson(true);
        while (communicator is { PopUpActive: true })
            yield return null;
        while (CityReward.showingRewards)
            yield return null;

        var ui = GameUI.instance;
        ui?.HideAllButCommunicator();
        ui?.HideAllLandmarksBut(null);
        SetLeaderInput(false);
        var entered = false;
        void OnEntered() => entered = true;
        if (ui is not null)
        {
            // Only an entry reported after this line counts; one raised during
            // HideAllButCommunicator above would be missed and the loop would wait for another.
            // Without a display there is no event to wait for.
            ui.CommunicatorEntered += OnEntered;
            while (!entered)
                yield return null;
            ui.CommunicatorEntered -= OnEntered;
        }
        if (communicator is null)
        {
            SetActiveLesson(false);
            yield break;
        }

        // The mail, news and antenna buttons are locked so that the player stays on the way to the
        // missions. The missions button stays free until its list has opened.
        SetColliders(false, communicator.mailBtnCollider, communicator.newsFlashBtnCollider, communicator.antennaBtnCollider);
        PauseClock(true);
        var popUp = tutorialPopUp;
        var left = communicator.leftBtnSprite?.Transform.Position ?? Vector3.Zero;
        string key;
        // If the missions page is already showing, the text about finding it is skipped and
        // TUTORIAL_COMM_3 follows. Otherwise TUTORIAL_COMM_1 stays until the page shows, and
        // TUTORIAL_COMM_2 follows.
        if (communicator.missions is { ActiveInHierarchy: true })
        {
            key = "TUTORIAL_COMM_3";
        }
        else
        {
            ShowPopUp(popUp, "TUTORIAL_COMM_1", new Vector3(left.X - 70f, left.Y + 15f, left.Z), 0.6f, TutorialPopUp.TailType.BottomRight);
            while (communicator.missions is not { ActiveInHierarchy: true })
                yield return null;
            SetDeviceArrows(communicator, false);
            popUp?.PlayOutro();
            yield return new WaitForSeconds(0.6f);
            key = "TUTORIAL_COMM_2";
        }

        // Needed for the case where the page was already open; the other branch has locked the
        // arrows before. Locked arrows keep the player from leaving the missions page.
        SetDeviceArrows(communicator, false);
        communicator.ActivateMissions();
        ShowPopUp(popUp, key, new Vector3(left.X - 100f, left.Y - 25f, left.Z), 0.6f, TutorialPopUp.TailType.BottomRight);
        yield return null;
        // Both must hold in the same frame: the list's pop-up is active and its animator plays the
        // intro. Without an animator the second part is false and the wait goes on.
        while (!(communicator.missionsPopUp is { ActiveInHierarchy: true }
            && (communicator.missionsPopUpAnimator?.GetCurrentStateInfo(0).IsName(Communicator.MissionPopUpIntro) ?? false)))
            yield return null;
        SetColliders(false, communicator.missionsBtnCollider);
        yield return new WaitForSeconds(0.1f);

        var scrollerX = communicator.missionsScroller?.Transform.Position.X ?? 0f;
        ShowPopUp(popUp, "TUTORIAL_COMM_4", new Vector3(scrollerX - 100f, 0f, -1200f), 0.6f, TutorialPopUp.TailType.BottomRight);
        // Closing the mission list is the player's last task; the display, the buttons and the
        // leader's input come back only after it.
        while (communicator.MissionScrollerActive())
            yield return null;

        popUp?.PlayOutro();
        ui?.ShowAllLandmarks();
        ui?.ShowAll();
        SetColliders(true, communicator.missionsBtnCollider, communicator.mailBtnCollider, communicator.newsFlashBtnCollider, communicator.antennaBtnCollider);
        SetDeviceArrows(communicator, true);
        PauseClock(false);
        SetLeaderInput(true);
        SetActiveLesson(false);
        SaveUtility.SetInt(CommTutorialKey, 1, save: false);
    }

    private static void SetDeviceArrows(Communicator communicator, bool on) =>
        SetColliders(on, communicator.leftBtnSprite?.GetComponent<Collider2D>(), communicator.rightBtnSprite?.GetComponent<Collider2D>());

    /// <summary>
    /// Null and destroyed entries are skipped, so callers can pass the result of a lookup without
    /// checking it first.
    /// </summary>
    private static void SetColliders(bool on, params Collider2D?[] colliders)
    {
        foreach (var collider in colliders)
        {
            if (collider is { IsDestroyed: false })
                collider.Enabled = on;
        }
    }

    private static void Tint(SceneObject? obj, Color color)
    {
        if (obj is null)
            return;
        // Inactive children are included, so that a sprite switched on later has the same colour
        // as the rest. The earlier colours are not kept; the map lesson ends its grey by tinting
        // white.
        foreach (var sprite in obj.GetComponentsInChildren<Sprite>(includeInactive: true))
            sprite.Color = color;
    }

    /// <summary>
    /// Searches from the end of the list, FirstActive from its start. With Kid1 a, DogMan and Kid1
    /// b in the list, this gives b for Kid1 and FirstActive gives a. Null and destroyed entries are
    /// passed over.
    /// </summary>
    private static CityNPC? LastActive(CityController city, CharacterName character) =>
        city.activeNpcs.FindLast(n => n is { IsDestroyed: false } && n.character == character);

    private static CityNPC? FirstActive(CityController city, CharacterName character) =>
        city.activeNpcs.Find(n => n is { IsDestroyed: false } && n.character == character);

    /// <summary>A screen point carried into the interface's world through the display's camera.</summary>
    private static Vector3 InterfacePoint(Camera gui, Vector3 screen) =>
        InterfaceCamera.Of(gui) is { } ui ? ui.ScreenToWorldPoint(screen) : gui.ScreenToWorldPoint(screen);

    /// <summary>A fresh tapping hand standing over something in the 3D city, on the layer the city camera draws.</summary>
    private static TutorialHand? HandInCity(Transform target, Vector3 localOffset)
    {
        // Without the template there is no hand and the caller gets null; both lessons that use
        // this then run on without one.
        if (Fresh<TutorialHand>(TutorialHand.TemplatePath) is not { } hand)
            return null;
        PointAt(hand, target, localOffset, 0.004f);
        hand.PlayTapHand();
        hand.SceneObject.SetLayerRecursively(Layers.NameToLayer(DefaultLayer));
        return hand;
    }
}
