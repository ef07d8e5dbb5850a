/*
 * Opens the sample city, makes one of three lessons due through ordinary player changes, and
 * checks when it starts, what it freezes and how it ends. MakeDue causes the event, Lesson finds
 * the matching component in the loaded scene, and SetHold switches the conditions a lesson waits
 * on. AssertLocked compares the city's controls with the frozen or the released state, using
 * landmark icons that must be collected before the lesson hides them. Tests step a few frames
 * after each change, since lessons advance with the frames. TutorialBase.tutorialRunning, the
 * player's triggers and the save data show how far a lesson has come.
 */
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.City;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Tutorials.LessonView;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>The city's triggered lessons in the sample city, stepped frame by frame.</summary>
public sealed class CityLessonTests : WorldTest
{
    public enum Due
    {
        Enhancement,
        ModChip,
        SquadFull,
    }

    /// <summary>
    /// Searches the loaded scene, so the city must be open first. A lesson whose trigger was
    /// already set when the city opened is not there to be found.
    /// </summary>
    private static CityLesson Lesson(Due due) => due switch
    {
        Due.Enhancement => SceneObject.FindObjectOfType<Tutorial_City_EnhancementUnlocked>()!,
        Due.ModChip => SceneObject.FindObjectOfType<Tutorial_City_FirstModChip>()!,
        _ => SceneObject.FindObjectOfType<Tutorial_City_SquadFull>()!,
    };

    /// <summary>What the gameplay does that makes the lesson due.</summary>
    internal static void MakeDue(Due due)
    {
        var player = Player.instance;
        switch (due)
        {
            case Due.Enhancement:
                player.AddCharacter(Sample.Kind(Sample.Glimmora), 5);
                break;
            case Due.ModChip:
                player.AddItem(Sample.Chip(10), 1);
                break;
            case Due.SquadFull:
                // Fills the party one new character at a time; characters[^1] is the one just
                // added.
                while (!player.isActivePartyFull)
                {
                    player.AddCharacter(Sample.Kind(Sample.Zorrah));
                    player.AddToParty(player.characters[^1]);
                }
                // One more character is offered to the party after it is full, and this surplus
                // one belongs to what makes the lesson due.
                player.AddCharacter(Sample.Kind(Sample.Zorrah));
                player.AddToParty(player.characters[^1]);
                break;
        }
    }

    /// <summary>
    /// Turns one hold on or off through the state the lesson reads. The leader's case is inverted,
    /// because the hold is on when input is not allowed. Values outside Settable fall through
    /// without effect.
    /// </summary>
    private static void SetHold(CityController city, CityHold hold, bool on)
    {
        switch (hold)
        {
            case CityHold.CinemaBars:
                GameUI.instance!.showingCinemaBars = on;
                break;
            case CityHold.Rewards:
                CityReward.showingRewards = on;
                break;
            case CityHold.PauseScreen:
                city.pauseScreen!.SceneObject.SetActive(on);
                break;
            case CityHold.LeaderWithoutInput:
                city.cityCharacter!.AllowInput = !on;
                break;
        }
    }

    /// <summary>
    /// The holds this test can switch by hand. A lesson's own order is filtered by this list, so
    /// the sequence comes from the lesson and the order written here does not matter.
    /// </summary>
    private static readonly CityHold[] Settable = [CityHold.CinemaBars, CityHold.Rewards, CityHold.PauseScreen, CityHold.LeaderWithoutInput];

    /// <summary>The landmark icons the display shows and hides now.</summary>
    private static List<LandmarkIcon> Icons(CityController city) =>
        [.. city.landmarkIcons.Where(i => !i.IsDestroyed && !i.IsManualWayPoint && i.landmark is not null && Holder(i).ActiveSelf)];

    /// <summary>
    /// An icon is shown and hidden through its parent where it has one, so visibility is read there
    /// and not on the icon.
    /// </summary>
    private static SceneObject Holder(LandmarkIcon icon) => icon.Transform.Parent?.SceneObject ?? icon.SceneObject;

    /// <summary>Everything the lesson freezes or hides, frozen and hidden or all given back.</summary>
    private static void AssertLocked(CityController city, bool locked, List<LandmarkIcon> icons)
    {
        // One method serves both directions: each check compares with locked or its opposite, so a
        // control that the lesson freezes but does not give back fails the released call.
        var ui = GameUI.instance!;
        Assert.Equal(!locked, city.cityCharacter!.AllowInput);
        Assert.Equal(locked, city.preventManualWayPoint);
        Assert.Equal(locked, city.communicator!.pauseTime);
        Assert.Equal(!locked, city.pinchZoomer!.allowPinchZoom);
        Assert.Equal(!locked, city.pinchZoomer.allowPan);
        Assert.Equal(!locked, city.pinchZoomer.allowDoubleClickZoomIn);
        Assert.Equal(!locked, city.magnifyingGlassObj!.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(locked ? GameUI.MySquadHiddenY : GameUI.MySquadShownY, ui.mySquad!.Transform.LocalPosition.Y);
        Assert.Equal(!locked, ui.communicator!.ActiveSelf);
        Assert.Equal(!locked, ui.pauseButton!.ActiveSelf);
        Assert.Equal(!locked, PauseManager.instance!.isEnabled);
        // Icons of characters that come out later are not the lesson's.
        Assert.NotEmpty(icons);
        // An icon must be inactive when locked and active when not, which the inequality covers in
        // one test; the landmark's name is the failure message. The list is checked for content
        // first, because Assert.All passes on an empty one.
        Assert.All(icons, i => Assert.True(Holder(i).ActiveSelf != locked, i.landmark!.SceneObject.Name));
        // The way on stays open.
        Assert.True(city.vantorTowerBtnObj!.ActiveInHierarchy);
    }

    /// <summary>
    /// Taps a spot away from the tower button, then steps one more frame so that the lesson can
    /// react before the caller looks.
    /// </summary>
    private static void Touch()
    {
        Harness.Tap(new System.Numerics.Vector2(200f, 700f));
        Harness.Step();
    }

    /// <summary>
    /// Sets up each hold the lesson knows, then releases them one by one in the lesson's order.
    /// waitingOn must name each in turn, and raising a passed hold again must not send the lesson
    /// back.
    /// </summary>
    [Theory]
    [InlineData(Due.Enhancement)]
    [InlineData(Due.ModChip)]
    [InlineData(Due.SquadFull)]
    public void The_holds_keep_the_lesson_waiting_in_its_order_and_one_passed_is_not_looked_at_again(Due due)
    {
        var city = CityKit.OpenCity();
        var icons = Icons(city);
        var lesson = Lesson(due);
        var order = lesson.quietCityOrder.Where(Settable.Contains).ToList();
        // The holds have to be up before the lesson is due, or it would run past them.
        foreach (var hold in order)
            SetHold(city, hold, true);

        MakeDue(due);
        Harness.Step(2);
        // The lesson already counts as running while it waits, and saving is off from that moment.
        Assert.Same(lesson, TutorialBase.tutorialRunning);
        Assert.False(Player.instance.isSavingEnabled);

        foreach (var hold in order)
        {
            Assert.Equal(hold, lesson.waitingOn);
            // Panning is still allowed here, so nothing is frozen before the last hold clears.
            Assert.True(city.cameraHolder is not null && city.pinchZoomer!.allowPan);
            SetHold(city, hold, false);
            Harness.Step(2);
            // The passed hold goes up again to show it is not looked at twice. The leader's input
            // is left alone, since AssertLocked later expects the lesson itself to have taken it
            // away.
            if (hold != CityHold.LeaderWithoutInput)
                SetHold(city, hold, true);
        }
        Harness.Step(3);

        Assert.Null(lesson.waitingOn);
        AssertLocked(city, true, icons);
    }

    [Fact]
    public void With_the_title_screen_up_the_lesson_waits_for_it_to_close()
    {
        // The scene is loaded by hand here, because the title flag, the finished opening dialogue
        // and the due lesson must all be in place before the city starts.
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        CityKit.PastWalkthrough();
        MakeDue(Due.Enhancement);
        TitleScreenController.shouldShowTitleScreen = true;
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => TitleScreenController.instance is { activeMenuScreen: not null }, 600, what: "the title page");
        var title = TitleScreenController.instance!;
        var lesson = Lesson(Due.Enhancement);
        // Thirty frames under the title screen: the lesson is running, yet shows no pop-up.
        Harness.Step(30);
        Assert.Same(lesson, TutorialBase.tutorialRunning);
        Assert.False(lesson.isTitleScreenClosed);
        Assert.Empty(TutorialManager.instance!.activePopups);

        // Closing takes time, so the test first waits for the lesson to notice it and then for the
        // pop-up.
        title.HideTitleScreen();
        Harness.RunUntil(() => lesson.isTitleScreenClosed, 1200, what: "the title's closing");
        Harness.RunUntil(() => TutorialManager.instance!.activePopups.Count > 0, 600, what: "the pop-up");

        Assert.Equal([Text("TUTORIAL_SHORTCUTTOWER")], Popups());
    }

    [Fact]
    public void With_the_title_screen_down_its_wait_is_skipped_even_when_it_opens_later_and_so_is_a_conversation_opened_after_its_check()
    {
        var city = CityKit.OpenCity();
        var lesson = Lesson(Due.Enhancement);
        // The cinema bars stop the lesson at a point past its title and conversation checks, which
        // leaves room to open both afterwards.
        SetHold(city, CityHold.CinemaBars, true);
        MakeDue(Due.Enhancement);
        Harness.Step(2);
        Assert.Equal(CityHold.CinemaBars, lesson.waitingOn);

        city.HandleShowDialogue(Conversation.Load("CONVO_GameStartKestrix")!, false, null, false, 0f);
        Harness.RunUntil(() => DialogueTree.instance is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy, 120, what: "the conversation");
        TitleScreenController.instance!.ShowTitleScreen(false, false);
        SetHold(city, CityHold.CinemaBars, false);
        // Missing leader input is a hold of its own, so it is put back on to leave the bars as the
        // one thing that was in the way.
        city.cityCharacter!.AllowInput = true;
        Harness.Step(3);

        Assert.Null(lesson.waitingOn);
        Assert.True(DialogueTree.instance is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy);
        Assert.True(TitleScreenController.instance!.titleScreenActive);
        // Still false although the lesson went on: the wait for the title was skipped, not
        // fulfilled.
        Assert.False(lesson.isTitleScreenClosed);
        Assert.Equal([Text("TUTORIAL_SHORTCUTTOWER")], Popups());
    }

    [Theory]
    [InlineData(Due.Enhancement, "TUTORIAL_SHORTCUTTOWER", LessonTriggers.EnhancementUnlocked, LessonTriggers.RunEnhancement)]
    [InlineData(Due.ModChip, "TUTORIAL_REMOTETOWER", LessonTriggers.FirstModChipFound, LessonTriggers.RunFirstModChip)]
    public void The_tower_pointing_lessons_end_only_when_the_tower_button_leaves_the_city(Due due, string key, string own, string next)
    {
        var player = Player.instance;
        // The chip lesson points at the tower only if the player has a figure at level 5. That
        // figure would also make the enhancement lesson due, so its trigger is set before the city
        // opens to keep it out.
        if (due == Due.ModChip)
        {
            // A figure at level 5 whose own city lesson ran in an earlier visit.
            player.AddCharacter(Sample.Kind(Sample.Glimmora), 5);
            player.SetTrigger(LessonTriggers.EnhancementUnlocked);
        }
        var city = CityKit.OpenCity();
        var icons = Icons(city);
        MakeDue(due);
        var lesson = Lesson(due);
        Harness.Step(3);
        // The first mod chip's header comes first.
        if (due == Due.ModChip)
        {
            Assert.Equal(Text("TUTORIAL_MODCHIP1"), HeaderText());
            Touch();
            Assert.Null(TutorialManager.instance!.activeHeader);
        }
        Assert.Equal([Text(key)], Popups());
        AssertLocked(city, true, icons);

        // Taps elsewhere and time change nothing.
        Touch();
        // Neither a tap elsewhere nor three seconds of waiting may end the lesson or set the
        // follow-up trigger.
        Harness.RunFor(3f);
        Assert.Same(lesson, TutorialBase.tutorialRunning);
        Assert.Equal([Text(key)], Popups());
        Assert.False(player.HasTriggered(next));

        // The button starts a walk, and the lesson ends when the loading screen comes up at its
        // end.
        Harness.Tap("VantorTower_Button");
        Harness.RunUntil(() => LoadingScreenCover.isLoading, 1200, what: "the walk to the tower");
        Harness.Step(3);

        // Both triggers are needed: own marks this lesson as done and next makes the following one
        // due. They are read from the save data as well, which shows they were written once saving
        // was back on.
        Assert.True(player.HasTriggered(next));
        Assert.True(player.HasTriggered(own));
        Assert.True(player.isSavingEnabled);
        Assert.Empty(TutorialManager.instance!.activePopups);
        var saved = SaveUtility.LoadPlayerData()!.triggers;
        Assert.Contains(next, saved);
        Assert.Contains(own, saved);
    }

    [Fact]
    public void Without_a_figure_at_level_5_the_first_chip_lesson_shows_three_headers_each_after_a_tap_and_never_the_pop_up()
    {
        var city = CityKit.OpenCity();
        var icons = Icons(city);
        var player = Player.instance;
        // Guards the setup: with a figure at level 5 the lesson would take the tower path with its
        // pop-up.
        Assert.False(player.HasCharacterAtLevel(5));
        MakeDue(Due.ModChip);
        var lesson = Lesson(Due.ModChip);
        Harness.Step(3);

        foreach (var key in (string[])["TUTORIAL_MODCHIP1", "TUTORIAL_MODCHIP2B", "TUTORIAL_MODCHIP6"])
        {
            Assert.Equal(Text(key), HeaderText());
            Assert.Empty(TutorialManager.instance!.activePopups);
            AssertLocked(city, true, icons);
            // Ten frames without a touch must leave the same header up, so it is the tap and not
            // time that moves on to the next.
            Harness.Step(10);
            Assert.Equal(Text(key), HeaderText());
            Touch();
        }
        Harness.Step(3);

        Assert.Null(TutorialManager.instance!.activeHeader);
        Assert.Empty(TutorialManager.instance!.activePopups);
        Assert.Null(TutorialBase.tutorialRunning);
        // Accepts either end: the component is destroyed, or it remains but is no longer the
        // running lesson.
        Assert.True(lesson.IsDestroyed || !ReferenceEquals(lesson, TutorialBase.tutorialRunning));
        Assert.True(player.HasTriggered(LessonTriggers.RunFirstModChip));
        Assert.True(player.HasTriggered(LessonTriggers.FirstModChipFound));
        AssertLocked(city, false, icons);
    }

    [Fact]
    public void The_full_squad_lesson_points_at_the_tower_button_until_a_tap_and_gives_the_city_back()
    {
        var city = CityKit.OpenCity();
        var icons = Icons(city);
        MakeDue(Due.SquadFull);
        Harness.Step(3);
        Assert.Equal([Text("TUTORIAL_PARTYBAR_1")], Popups());
        AssertLocked(city, true, icons);
        // Time alone does not close the pop-up. Unlike the tower lessons, though, this one ends
        // with a tap anywhere and starts no loading.
        Harness.Step(30);
        Assert.Equal([Text("TUTORIAL_PARTYBAR_1")], Popups());

        Touch();
        Harness.Step(3);

        Assert.Empty(TutorialManager.instance!.activePopups);
        Assert.Null(TutorialBase.tutorialRunning);
        Assert.True(Player.instance.HasTriggered(LessonTriggers.SquadFull));
        AssertLocked(city, false, icons);
        Assert.False(LoadingScreenCover.isLoading);
    }

    /// <summary>
    /// Opening and closing a conversation touches the same pinch setting that the lesson holds, so
    /// the lesson's hold must outlast the conversation.
    /// </summary>
    [Fact]
    public void A_conversation_closing_during_a_lesson_leaves_pinching_forbidden_until_the_lesson_gives_the_city_back()
    {
        var city = CityKit.OpenCity();
        MakeDue(Due.SquadFull);
        Harness.Step(3);
        Assert.False(city.pinchZoomer!.allowPinchZoom);

        city.HandleShowDialogue(new Conversation
        {
            name = "CONVO_TEST_IN_LESSON",
            items = [new ConversationItem(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, message = "", isEnd = true, id = "item_1" }],
        }, false, null, false, 0f);
        Harness.RunUntil(() => DialogueTree.instance is { SceneObject.ActiveInHierarchy: true }, 120, what: "the conversation");
        // Deactivating the dialogue's object closes the conversation without playing it through.
        DialogueTree.instance!.SceneObject.SetActive(false);
        Harness.Step(3);
        Assert.False(city.pinchZoomer.allowPinchZoom);

        Touch();
        Harness.Step(3);
        Assert.Null(TutorialBase.tutorialRunning);
        Assert.True(city.pinchZoomer.allowPinchZoom);
    }

    [Fact]
    public void The_city_s_lessons_own_the_trigger_pairs_of_the_development_reset_which_lets_a_lesson_run_again()
    {
        var player = Player.instance;
        // The figure and the set trigger come before the city opens, so the enhancement lesson is
        // left out and two lessons remain to be counted.
        player.AddCharacter(Sample.Kind(Sample.Glimmora), 5);
        player.SetTrigger(LessonTriggers.EnhancementUnlocked);
        var city = CityKit.OpenCity();
        var lessons = SceneObject.FindObjectsOfType<CityLesson>();
        Assert.Equal(2, lessons.Count);
        Assert.Null(SceneObject.FindObjectOfType<Tutorial_City_EnhancementUnlocked>());
        // Each lesson must require exactly one trigger, and that trigger together with its own
        // must form a listed pair. A lesson missing from the list would not be covered by the
        // reset.
        Assert.All(lessons, l => Assert.Contains((l.triggerName, Assert.Single(l.triggersRequired)), LessonTriggers.Pairs));

        // The debug flag is switched on before the reset is called. Afterwards the trigger is gone
        // from the save data, and because the player still has the level 5 figure, reloading the
        // city starts the lesson without another MakeDue.
        Vqz.Engine.Platform.Application.isDebugBuild = true;
        city.ResetTowerTutorials();
        Assert.DoesNotContain(LessonTriggers.EnhancementUnlocked, SaveUtility.LoadPlayerData()!.triggers);
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => TutorialBase.tutorialRunning is Tutorial_City_EnhancementUnlocked, 120, what: "the lesson again");
    }
}
