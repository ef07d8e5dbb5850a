/*
 * Plays the city's walkthrough in the sample city, one step or a few at a time. City marks the
 * steps up to a given one as done, opens the city and returns the walkthrough, which resumes at
 * the next step. The tests then act for the player by moving, tapping, zooming the map or ending
 * conversations, and check the current step, the completion keys, the texts and the controls.
 * Completion keys, the player's missions and the static DialogueTree.instance are shared state, so
 * whatever decides how a step starts has to be set before City is called.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.City;
using Vqz.Game.Tutorials;
using S = Vqz.Game.Tutorials.Tutorial.Step;

namespace Vqz.Game.Tests.Tutorials;

public sealed class TutorialCityLessonTests : WorldTest
{
    /// <summary>
    /// Marks each step from FirstStep up to and including through, under the same keys that Done
    /// reads. The loop counts enum values, so it relies on Tutorial.Step being declared in the
    /// order of play.
    /// </summary>
    private static void Finish(S through)
    {
        for (var s = Tutorial.FirstStep; s <= through; s++)
            SaveUtility.SetInt(Tutorial.CompletionKey(s), 1, save: false);
    }

    /// <summary>
    /// Records the end mission as completed, which makes the map view step run its lesson instead
    /// of the kid's conversation.
    /// </summary>
    private static void CompleteEndMission() => Player.instance.completedMissions.Add(new MissionCompletedData { uid = Tutorial.EndMission });

    /// <summary>The sample city with its walkthrough resumed at the first step after those finished.</summary>
    private static (CityController city, Tutorial walkthrough) City(S finishedThrough = S.None)
    {
        // With None nothing is marked, and the walkthrough begins with the swipe lesson.
        if (finishedThrough != S.None)
            Finish(finishedThrough);
        // The keys have to be written before this, since the walkthrough picks its step from them
        // when the city opens.
        var city = CityKit.OpenCity(pastWalkthrough: false);
        var walkthrough = Tutorial.instance!;
        Harness.Step(2);
        return (city, walkthrough);
    }

    private static bool Done(S step) => SaveUtility.GetInt(Tutorial.CompletionKey(step)) == 1;

    /// <summary>
    /// A missing overlay, a destroyed one and an inactive one all count as not showing; a set
    /// instance alone does not mean that a conversation is on screen.
    /// </summary>
    private static bool ConversationShowing => DialogueTree.instance is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy;

    private static string ConversationName()
    {
        // Waits for an overlay that is both visible and already has its conversation, so that the
        // name can be read on the next line.
        Harness.RunUntil(() => DialogueTree.instance is { conversation: not null } d && d.SceneObject.ActiveInHierarchy, 240, what: "a conversation");
        return DialogueTree.instance!.conversation!.name;
    }

    /// <summary>
    /// Hides the overlay directly instead of tapping through its lines, which is what PlayToTheEnd
    /// does. The lessons take a hidden overlay as the end of the talk, and the three frames give
    /// them time to notice.
    /// </summary>
    private static void CloseConversation()
    {
        DialogueTree.instance!.SceneObject.SetActive(false);
        Harness.Step(3);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game gets to see each of them.
    /// </summary>
    private static void Touch()
    {
        InputState.InjectTouchDown(0, new Vector2(960f, 540f));
        Harness.Step();
        InputState.InjectTouchUp(0, new Vector2(960f, 540f));
        Harness.Step();
    }

    [Fact]
    public void Walking_finishes_the_swipe_lesson_and_the_next_lesson_stands_a_hand_over_the_first_shop()
    {
        var (city, walkthrough) = City();
        Harness.RunFor(2f);
        Assert.Equal(S.FirstSwipe, walkthrough.currentStep);
        var hand = walkthrough.tutorialHand!;
        Assert.True(hand.swipeHandAnimator!.SceneObject.ActiveSelf);
        Assert.True(hand.swipeHandAnimator.GetCurrentStateInfo(0).IsName(TutorialHand.SwipeDownState));
        Assert.True(city.communicator!.pauseTime);
        Assert.False(city.magnifyingGlassObj!.ActiveSelf);
        Assert.All(walkthrough.disablePathNodes1, n => Assert.False(n.SceneObject.ActiveSelf));
        // Assert.All passes on an empty list, so this makes sure the check above had nodes to look
        // at.
        Assert.NotEmpty(walkthrough.disablePathNodes1);

        // A single move is enough to finish the swipe lesson; the hand over the shop shows that
        // the next step has begun.
        city.cityCharacter!.Move(0f, true);
        Harness.RunUntil(() => walkthrough.findShopTapHand is not null, 120, what: "the first shop's hand");
        Harness.Step(2);

        Assert.True(Done(S.FirstSwipe));
        Assert.Equal(S.FindFirstShop, walkthrough.currentStep);
        var shopHand = walkthrough.findShopTapHand!;
        Assert.Equal((Tutorial.FirstShopHandName, true), (shopHand.Name, shopHand.ActiveSelf));
        Assert.Equal(Layers.NameToLayer(Tutorial.DefaultLayer), shopHand.Layer);
        Assert.True(shopHand.GetComponent<TutorialHand>()!.tapHandAnimator!.SceneObject.ActiveSelf);
        Assert.False(hand.swipeHandAnimator.SceneObject.ActiveSelf);
        Assert.True(city.communicator.pauseTime);
        var model = CityModel.instance!;
        Assert.False(model.tutorialShopBuilding!.GetComponent<CityShop>()!.isForceClosed);
        // Just the first shop is open at this step; the second stays forced closed until its own
        // step comes.
        Assert.True(model.tutorialShopBuilding2!.GetComponent<CityShop>()!.isForceClosed);

        // Pressing the shop takes its hand away: the walkthrough drops its reference and the
        // object is destroyed.
        model.tutorialShopBuilding.GetComponent<CityShop>()!.HandleOnShopDown();
        Harness.Step();
        Assert.Null(walkthrough.findShopTapHand);
        Assert.True(shopHand.IsDestroyed);
    }

    [Fact]
    public void A_player_who_left_the_first_shop_lesson_is_led_back_to_the_first_shop()
    {
        // With FindFirstShop done the current step is already ShopTutorialPart1, yet in the city
        // it has to show the first shop's hand again.
        var (_, walkthrough) = City(S.FindFirstShop);
        Harness.Step(5);

        Assert.Equal(S.ShopTutorialPart1, walkthrough.currentStep);
        Assert.Equal(Tutorial.FirstShopHandName, walkthrough.findShopTapHand?.Name);
    }

    [Fact]
    public void The_first_battle_lesson_places_Duskelle_once_and_after_the_win_moves_on_without_placing_her_again()
    {
        var (_, walkthrough) = City(S.ShopTutorialPart8);
        Harness.Step(5);
        Assert.Equal(S.CityBattleDuskelle, walkthrough.currentStep);
        var placed = walkthrough.tutorialDuskelleNPC1!;
        var npc = placed.GetComponent<CityNPC>()!;
        Assert.Equal((CharacterName.Duskelle, "Duskelle"), (npc.character, placed.Name));
        Assert.Same(walkthrough.cityNpcHolder, placed.Transform.Parent);
        Assert.Equal(walkthrough.tutorialDuskelleBattle1!.Transform.Position, placed.Transform.Position);
        Assert.True(Player.instance.HasTriggered(Tutorial.BattleTutorialsTrigger));

        // Sets the same step a second time, as a resume would. The count below includes inactive
        // children, so a hidden second Duskelle would be found too.
        walkthrough.SetTutorial(S.CityBattleDuskelle);
        Harness.Step(5);
        Assert.Single(walkthrough.cityNpcHolder!.SceneObject.GetComponentsInChildren<CityNPC>(includeInactive: true));

        // The win is recorded by the NPC's Guid in the player's defeated list. The walkthrough's
        // reference is cleared as well, so the last assert can tell whether she was placed again.
        Player.instance.AddToDefeatedNPCs(npc.Guid);
        walkthrough.tutorialDuskelleNPC1 = null;
        walkthrough.SetTutorial(S.CityBattleDuskelle);
        Harness.Step();

        Assert.True(Done(S.CityBattleDuskelle));
        Assert.Equal(S.CityBattleDuskellePart2, walkthrough.currentStep);
        Assert.Null(walkthrough.tutorialDuskelleNPC1);
    }

    [Fact]
    public void The_talk_after_the_battle_places_the_after_battle_Duskelle_plays_its_conversation_and_shows_the_display()
    {
        var (city, walkthrough) = City(S.CityBattleDuskelle);
        Assert.Equal(S.CityBattleDuskellePart2, walkthrough.currentStep);
        Assert.NotNull(walkthrough.tutorialDuskelleNPC);

        Assert.Equal(Tutorial.DuskelleAfterBattleConversation, ConversationName());
        Assert.False(city.communicator!.pauseTime);
        // Closing the talk is what ends this step and gives the map button back.
        CloseConversation();
        Harness.Step(3);

        Assert.True(Done(S.CityBattleDuskellePart2));
        Assert.Equal(S.ShopTutorial2Start, walkthrough.currentStep);
        Assert.True(city.magnifyingGlassObj!.ActiveSelf);
    }

    [Fact]
    public void With_the_map_lesson_played_the_second_shop_step_only_opens_the_second_shop_places_Duskelle_and_restores_the_display()
    {
        // With this key set, the second shop step leaves out the map lesson; without it the lesson
        // starts as soon as the city is open.
        SaveUtility.SetInt(Tutorial.FirstMapTutorialKey, 1, save: false);
        var (city, walkthrough) = City(S.CityBattleDuskellePart2);
        Harness.Step(5);

        Assert.Equal(S.ShopTutorial2Start, walkthrough.currentStep);
        // A step can be current without being active: ShopTutorial2Start stays open here, but no
        // lesson is on screen.
        Assert.False(walkthrough.isActive);
        Assert.True(city.pauseButton!.SceneObject.ActiveSelf);
        Assert.NotNull(walkthrough.tutorialDuskelleNPC);
        var model = CityModel.instance!;
        Assert.False(model.tutorialShopBuilding2!.GetComponent<CityShop>()!.isForceClosed);
        // The shops have changed places since the first shop's step: now the second is open and
        // the first forced closed.
        Assert.True(model.tutorialShopBuilding!.GetComponent<CityShop>()!.isForceClosed);
        Assert.True(city.magnifyingGlassObj!.ActiveSelf);
        Assert.False(city.vantorTowerBtnObj!.ActiveSelf);
        Assert.False(walkthrough.tutorialPopUp!.IsActive);
    }

    [Fact]
    public void In_the_second_shop_step_the_second_shop_s_door_is_reached_from_the_plaza_inside_the_walkthrough_s_open_streets()
    {
        SaveUtility.SetInt(Tutorial.FirstMapTutorialKey, 1, save: false);
        var (city, walkthrough) = City(S.CityBattleDuskellePart2);
        Harness.Step(5);
        Assert.Equal(S.ShopTutorial2Start, walkthrough.currentStep);
        var door = CityModel.instance!.tutorialShopBuilding2!.GetComponent<CityShop>()!.entranceNode!;
        // The search below proves something only while these nodes are closed, so that is checked
        // first.
        Assert.All(walkthrough.disablePathNodes1, n => Assert.False(n.SceneObject.ActiveInHierarchy));

        // The streets a leader can walk: open nodes only, from where it stands.
        var reached = new HashSet<PathNode>();
        // The search goes breadth first from the node where the leader stands, and inactive nodes
        // are never queued.
        var next = new Queue<PathNode>([city.cityCharacter!.CurrentNode!]);
        while (next.TryDequeue(out var node))
        {
            // A node can be queued by several neighbours. Add returns false from the second time
            // on, which also ends the search where streets form a loop.
            if (!reached.Add(node))
                continue;
            foreach (var linked in node.connectedNodes.Where(n => n.SceneObject.ActiveInHierarchy))
                next.Enqueue(linked);
        }

        Assert.Contains(door, reached);
    }

    [Fact]
    public void The_map_lesson_runs_its_texts_and_waits_in_order_and_map_taps_place_no_waypoint_throughout()
    {
        var (city, walkthrough) = City(S.CityBattleDuskellePart2);
        Harness.Step(5);
        var popUp = walkthrough.tutorialPopUp!;
        var zoomer = city.pinchZoomer!;
        var shopIcon = CityModel.instance!.tutorialShopBuilding2!.GetComponent<Landmark>()!.icon!;
        Assert.True(walkthrough.isActive);
        Assert.False(city.pauseButton!.SceneObject.ActiveSelf);
        Assert.False(PauseManager.instance!.isPaused);
        // Pause is refused while the lesson runs: the call is made, and isPaused stays false.
        PauseManager.instance.Pause();
        Assert.False(PauseManager.instance.isPaused);
        // Checks one text as written out in English; the next line ties it to its key, so the
        // later checks can go by key through Text.
        Assert.Equal("Tap the map button to see the whole city.", popUp.text!.Text);
        Assert.Equal(Text("CITY_TUTORIAL_1"), popUp.text.Text);
        Assert.False(city.cityCharacter!.AllowInput);

        zoomer.ToggleZoom();
        Harness.RunUntil(() => popUp.text!.Text == Text("TUTORIAL_FIRSTMAP_1"), 300, what: "the first map text");
        Assert.True(city.preventManualWayPoint);
        Harness.RunFor(1f);
        Touch();
        Harness.RunUntil(() => popUp.text!.Text == Text("TUTORIAL_FIRSTMAP_2"), 300, what: "the second map text");
        Assert.True(shopIcon.boxCollider!.Enabled);
        // Among the landmark icons that have a collider, just the second shop's may take a tap.
        Assert.All(city.landmarkIcons.Where(i => !ReferenceEquals(i, shopIcon) && i.boxCollider is not null), i => Assert.False(i.boxCollider!.Enabled));
        Harness.RunFor(1f);
        // This text does not give way to time; it is still up after a second.
        Assert.Equal(Text("TUTORIAL_FIRSTMAP_2"), popUp.text!.Text);

        // Puts the icon into its selected state directly instead of tapping it, and the lesson
        // moves on from that.
        shopIcon.animator!.Play(LandmarkIcon.SelectState);
        Harness.RunUntil(() => popUp.text!.Text == Text("TUTORIAL_FIRSTMAP_3"), 300, what: "the third map text");
        Assert.True(city.preventManualWayPoint);
        zoomer.ToggleZoom();
        Harness.RunUntil(() => popUp.text!.Text == Text("TUTORIAL_FIRSTMAP_4"), 600, what: "the fourth map text");
        Harness.RunFor(1f);
        Touch();
        Harness.Step(5);

        Assert.False(walkthrough.isActive);
        Assert.True(city.pauseButton.SceneObject.ActiveSelf);
        Assert.True(city.cityCharacter.AllowInput);
        Assert.Equal(1, SaveUtility.GetInt(Tutorial.FirstMapTutorialKey));
        // Map taps still place no waypoint after the lesson has ended, although input and the
        // pause button are back.
        Assert.True(city.preventManualWayPoint);
        Assert.False(city.communicator!.pauseTime);
    }

    /// <summary>
    /// Fetches the text from the Localizer with the same arguments for each key, so the asserts do
    /// not depend on the wording.
    /// </summary>
    private static string Text(string key) => Vqz.Engine.Localization.Localizer.Get(key, Vqz.Engine.Localization.TextCategory.Tutorials, 6, 1);

    [Fact]
    public void Before_mission_5_the_map_view_step_without_the_kid_only_closes_the_shops_and_the_two_buttons_and_stays_open()
    {
        // The end mission is neither active nor completed here, so the step has no kid to talk to
        // and no lesson to show.
        var (city, walkthrough) = City(S.ShopTutorial2Finished);
        Harness.Step(5);

        Assert.Equal(S.CityTutorialViewMapStart, walkthrough.currentStep);
        var model = CityModel.instance!;
        Assert.True(model.tutorialShopBuilding!.GetComponent<CityShop>()!.isForceClosed);
        Assert.True(model.tutorialShopBuilding2!.GetComponent<CityShop>()!.isForceClosed);
        // The button is blocked through its collider, so this checks the collider and not whether
        // the object is active.
        Assert.False(city.magnifyingGlassObj!.GetComponent<Collider2D>()!.Enabled);
        Assert.False(city.vantorTowerBtnObj!.GetComponent<Collider2D>()!.Enabled);
        Assert.False(Done(S.CityTutorialViewMapStart));
        Assert.False(walkthrough.isActive);
    }

    [Fact]
    public void Before_mission_5_the_map_view_step_opens_the_kid_s_conversation_whose_end_completes_the_mission_and_stays_open()
    {
        // The active mission has to be there before the city opens; with it the step finds the kid
        // and starts his conversation.
        Player.instance.activeMissions.Add(new MissionData { uid = Tutorial.EndMission, active = true });
        var (city, walkthrough) = City(S.ShopTutorial2Finished);

        Assert.Equal(Tutorial.KidConversation, ConversationName());
        // Single requires exactly one such kid in the city, and the overlay must belong to that
        // very NPC.
        var kid = city.activeNpcs.Single(n => n.character == CharacterName.Kid1);
        Assert.Same(kid, DialogueTree.instance!.cityNPC);
        Assert.Equal(S.CityTutorialViewMapStart, walkthrough.currentStep);
        Assert.False(city.magnifyingGlassObj!.GetComponent<Collider2D>()!.Enabled);

        // The kid's last line completes mission 5; the step stays open until the lesson runs again at the next resume.
        PlayToTheEnd();
        Assert.True(Player.instance.HasMissionCompleted(Tutorial.EndMission));
        Assert.False(Done(S.CityTutorialViewMapStart));
        Assert.False(walkthrough.isActive);
    }

    /// <summary>Taps the open conversation through to its end, a line at a time.</summary>
    private static void PlayToTheEnd()
    {
        // The limit of 60 taps makes a conversation that never ends fail at the assert below
        // instead of hanging the test.
        for (var i = 0; i < 60 && ConversationShowing; i++)
        {
            Harness.RunFor(1f);
            Touch();
        }
        Harness.Step(3);
        Assert.False(ConversationShowing);
    }

    [Fact]
    public void After_mission_5_the_map_view_lesson_shows_its_four_texts_ends_with_the_map_button_s_tap_and_moves_on()
    {
        // Has to come before City, because the completed mission decides which form the map view
        // step takes.
        CompleteEndMission();
        var (city, walkthrough) = City(S.ShopTutorial2Finished);
        var popUp = walkthrough.tutorialPopUp!;
        var zoomer = city.pinchZoomer!;
        Harness.RunFor(1.5f);
        Assert.True(walkthrough.isActive);
        Assert.Equal(Text("CITY_TUTORIAL_1"), popUp.text!.Text);
        Assert.True(city.magnifyingGlassObj!.GetComponent<Collider2D>()!.Enabled);

        zoomer.ToggleZoom();
        // Each of these texts goes with one touch, unlike the first, which waited for the map to
        // open.
        foreach (var key in new[] { "CITY_TUTORIAL_2", "CITY_TUTORIAL_3", "CITY_TUTORIAL_4" })
        {
            Harness.RunUntil(() => popUp.text!.Text == Text(key), 300, what: key);
            Harness.RunFor(1f);
            Touch();
        }
        Harness.Step(3);

        Assert.True(Done(S.CityTutorialViewMapStart));
        Assert.False(walkthrough.isActive);
        // The test opened the map once and did not close it, so the lesson has closed it itself.
        Assert.False(zoomer.isZoomedOut);
        Assert.True(city.vantorTowerBtnObj!.GetComponent<Collider2D>()!.Enabled);
        Assert.Equal(S.CityTutorialAfterJerkKidConvo, walkthrough.currentStep);
        // The next step opens its conversation without any action by the player, and closing it
        // finishes that step as well.
        Assert.Equal(Tutorial.AfterKidConversation, ConversationName());
        CloseConversation();
        Harness.Step(3);
        Assert.True(Done(S.CityTutorialAfterJerkKidConvo));
        Assert.Equal(S.CityTutorialFindBrindlepup, walkthrough.currentStep);
    }

    [Theory]
    [InlineData("completed")]
    [InlineData("inactive")]
    public void Finding_Brindlepup_finishes_at_once_when_its_mission_is_done_or_its_record_inactive(string record)
    {
        // Either record is enough for the step to finish a few frames after the city opens: an
        // entry in completedMissions, or an entry in activeMissions whose active flag is false.
        CompleteEndMission();
        if (record == "completed")
            Player.instance.completedMissions.Add(new MissionCompletedData { uid = Tutorial.BrindlepupMission });
        else
            Player.instance.activeMissions.Add(new MissionData { uid = Tutorial.BrindlepupMission, active = false });
        var (_, walkthrough) = City(S.CityTutorialAfterJerkKidConvo);
        Harness.Step(3);

        Assert.True(Done(S.CityTutorialFindBrindlepup));
    }

    [Fact]
    public void Finding_Brindlepup_shows_its_hand_once_the_sign_was_read_hides_it_in_conversations_and_ends_with_the_pet_store_talk()
    {
        CompleteEndMission();
        // An active record keeps the step open, so the hand and the conversations can be followed.
        Player.instance.activeMissions.Add(new MissionData { uid = Tutorial.BrindlepupMission, active = true });
        var (city, walkthrough) = City(S.CityTutorialAfterJerkKidConvo);
        Harness.Step(3);
        var hand = walkthrough.tutorialBrindlepup!.Transform.Position;
        // Searches again on each call and includes inactive objects, because the hand is hidden
        // for part of the test. The layer tells it apart from other hands, and Single fails if two
        // share that layer.
        TutorialHand Hand() => SceneObject.FindObjectsOfType<TutorialHand>(includeInactive: true).Single(h => h.SceneObject.Layer == Layers.NameToLayer(Tutorial.DefaultLayer));
        Assert.False(Hand().SceneObject.ActiveSelf);

        // The key is set while the step is already running, and two frames later the hand is up,
        // so the step keeps looking at it.
        SaveUtility.SetInt(Tutorial.PetStoreSignKey, 1, save: false);
        Harness.Step(2);
        Assert.True(Hand().SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(hand, Hand().Transform.Position) < 1f);

        // A different conversation hides the hand but must not finish the step; the hand comes
        // back once it is closed.
        city.HandleShowDialogue(Conversation.Load("CONVO_PetStoreSign_part1"), false, null, false, 0f);
        Harness.RunUntil(() => ConversationShowing, 60, what: "a conversation");
        Harness.Step(2);
        Assert.False(Hand().SceneObject.ActiveSelf);
        Assert.False(Done(S.CityTutorialFindBrindlepup));
        CloseConversation();
        Assert.True(Hand().SceneObject.ActiveSelf);

        city.HandleShowDialogue(Conversation.Load(Tutorial.BrindlepupConversation), false, null, false, 0f);
        Assert.Equal(Tutorial.BrindlepupConversation, ConversationName());
        // The step counts as done while the pet store talk is still open, so nothing is closed
        // before the check.
        Harness.Step(3);

        Assert.True(Done(S.CityTutorialFindBrindlepup));
    }

    /// <summary>
    /// If the mission list is already open, the lesson skips the two texts that lead to it and
    /// begins with TUTORIAL_COMM_3; otherwise it waits at TUTORIAL_COMM_2 until the list is opened.
    /// </summary>
    [Theory]
    [InlineData(false, "TUTORIAL_COMM_1")]
    [InlineData(true, "TUTORIAL_COMM_3")]
    public void The_communicator_lesson_teaches_the_mission_list_and_turns_the_device_s_buttons_on_again(bool missionsOpen, string firstText)
    {
        var (city, walkthrough) = City(S.CityTutorialFindBrindlepup);
        var communicator = city.communicator!;
        if (missionsOpen)
            communicator.ActivateMissions();
        var popUp = walkthrough.tutorialPopUp!;
        var shown = new List<string>();

        walkthrough.StartCommunicatorTutorial();
        Assert.True(walkthrough.isActive);
        // Notes the text after every single frame, so one that is up just briefly is still
        // recorded in its place.
        for (var frame = 0; frame < 120; frame++)
        {
            Harness.Step();
            Note(popUp, shown);
        }
        Assert.Equal(firstText, shown.FirstOrDefault());
        // The mail button is off during the lesson; the buttons are checked again at the end, when
        // they must be back on.
        Assert.False(communicator.mailBtnCollider!.Enabled);
        if (!missionsOpen)
        {
            communicator.ActivateMissions();
            for (var frame = 0; frame < 60; frame++)
            {
                Harness.Step();
                Note(popUp, shown);
            }
            Assert.Equal(["TUTORIAL_COMM_1", "TUTORIAL_COMM_2"], shown);
        }
        // A click on the mission list brings the last text, and closing the list then ends the
        // lesson.
        communicator.OnClickMissions();
        for (var frame = 0; frame < 60; frame++)
        {
            Harness.Step();
            Note(popUp, shown);
        }
        Assert.Equal("TUTORIAL_COMM_4", shown[^1]);
        communicator.OnClickCloseMissions();
        Harness.RunFor(2f);

        Assert.False(walkthrough.isActive);
        Assert.Equal(1, SaveUtility.GetInt(Tutorial.CommTutorialKey));
        Assert.True(communicator.mailBtnCollider.Enabled && communicator.missionsBtnCollider!.Enabled && communicator.antennaBtnCollider!.Enabled);
        Assert.True(city.cityCharacter!.AllowInput);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_glint_lesson_leads_to_the_day_and_night_view_by_day_and_to_the_dog_man_by_night_and_restores_the_city(bool day)
    {
        CompleteEndMission();
        Player.instance.activeMissions.Add(new MissionData { uid = Tutorial.ParkMission, active = true });
        // By night the dog man stands in the city.
        Player.instance.SetCurrentTime(day ? 100 : 300);
        // The park mission and the time of day are set before the city opens; the two asserts
        // below confirm that 100 gave day and 300 gave night.
        var (city, walkthrough) = City(Tutorial.LastStep);
        var communicator = city.communicator!;
        Assert.Equal(day, communicator.isDayTime);
        Assert.Equal(!day, city.activeNpcs.Any(n => n.character == CharacterName.DogMan));
        // Morgath's greeting at a night start is closed first.
        var played = new List<string>();
        CloseConversationsAsTheyCome(60, played);
        played.Clear();
        // The device shows its missions, so the lesson's way to the day-and-night view is the player's to take.
        communicator.ActivateMissions();
        var popUp = walkthrough.tutorialPopUp!;
        // Single fails unless exactly one node leads into the park.
        var park = walkthrough.enterParkPathNodes.Single();

        walkthrough.NotifyReachedNode(park);
        walkthrough.NotifyReachedNode(park);
        Assert.True(walkthrough.isActive && walkthrough.playedGlintTutorial);
        Assert.False(city.cityCharacter!.AllowInput);
        Harness.RunUntil(() => popUp.IsActive && popUp.text!.Text == Text("TUTORIAL_GLINT_1"), 600, what: "the glint's text");
        Assert.True(walkthrough.tutorialGlintObject!.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(city.preventShowingGUIAfterDialogue);
        // The camera follows the glint until its conversation is over and then the leader again,
        // which is checked after the talk is closed.
        Assert.Same(walkthrough.tutorialGlintObject.Transform, city.pinchZoomer!.CameraFollow!.follow);

        // The glint's tap opens its conversation.
        var glint = walkthrough.tutorialGlintObject.GetComponent<CityGlint>()!;
        // Calls the click handler with the glint's own control instead of tapping the screen.
        glint.HandleOnClick(glint.uiItem!);
        Harness.RunUntil(() => ConversationShowing && DialogueTree.instance!.conversation is not null, 120, what: "the glint's conversation");
        Assert.Equal("CONVO_PARK_GLINT", DialogueTree.instance!.conversation!.name);
        Harness.Step(2);
        Assert.False(city.preventShowingGUIAfterDialogue);
        CloseConversation();
        // Closes and notes whatever follows the glint's talk. By night the dog man may speak in
        // this stretch or a later one, so the list is checked at the end.
        CloseConversationsAsTheyCome(60, played);
        Assert.Same(city.cityCharacter.Transform, city.pinchZoomer.CameraFollow.follow);

        if (day)
        {
            Harness.RunUntil(() => popUp.IsActive && popUp.text!.Text == Text("TUTORIAL_COMM_5"), 120, what: "the day-and-night text");
            communicator.ActivateDayNight();
            Harness.RunUntil(() => popUp.IsActive && popUp.text!.Text == Text("TUTORIAL_COMM_6"), 120, what: "the second text");
            Assert.False(communicator.leftBtnSprite!.GetComponent<Collider2D>()!.Enabled);
            // The key is still 0 with the last text on screen and becomes 1 after the touch, so
            // the lesson is not stored as played before its end.
            Assert.Equal(0, SaveUtility.GetInt(Tutorial.GlintTutorialKey));
            Touch();
        }
        CloseConversationsAsTheyCome(240, played);

        // By day no further conversation may open; by night exactly one, the dog man's.
        Assert.Equal(day ? [] : [nameof(CharacterName.DogMan)], played);
        Assert.Equal(1, SaveUtility.GetInt(Tutorial.GlintTutorialKey));
        Assert.False(walkthrough.isActive);
        Assert.True(city.cityCharacter.AllowInput);
        Assert.False(communicator.pauseTime);
        Assert.True(communicator.leftBtnSprite!.GetComponent<Collider2D>()!.Enabled);
        // Compares the text even if the pop-up is closed, so a day text left there by the night
        // run would be noticed.
        if (!day)
            Assert.DoesNotContain(new[] { "TUTORIAL_COMM_5", "TUTORIAL_COMM_6" }, k => popUp.text!.Text == Text(k));
    }

    /// <summary>Steps the frames, closing each overlay that opens and noting its character, or its conversation without one.</summary>
    private static void CloseConversationsAsTheyCome(int frames, List<string> played)
    {
        // Each overlay closed adds the three frames of CloseConversation, so more frames can pass
        // in total than the argument says.
        for (var frame = 0; frame < frames; frame++)
        {
            if (ConversationShowing)
            {
                var overlay = DialogueTree.instance!;
                // An overlay with neither character nor conversation is noted as an empty string,
                // so an unexpected one still makes the list differ.
                played.Add(overlay.cityNPC is { } npc ? npc.character.ToString() : overlay.conversation?.name ?? "");
                CloseConversation();
            }
            Harness.Step();
        }
    }

    /// <summary>
    /// Records a key when the shown text changes. A text seen over many frames is added once:
    /// TUTORIAL_COMM_1 for ten frames and then TUTORIAL_COMM_2 gives two entries. A closed pop-up
    /// or a text outside the four keys adds nothing.
    /// </summary>
    private static void Note(TutorialPopUp popUp, List<string> shown)
    {
        if (!popUp.IsActive)
            return;
        foreach (var key in new[] { "TUTORIAL_COMM_1", "TUTORIAL_COMM_2", "TUTORIAL_COMM_3", "TUTORIAL_COMM_4" })
        {
            if (popUp.text!.Text == Text(key) && (shown.Count == 0 || shown[^1] != key))
                shown.Add(key);
        }
    }
}
