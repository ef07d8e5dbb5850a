/*
 * Plays the tower's enhancement and mod chip lessons with taps on controls and presses on empty
 * space. The tests give the player figures and items, set a run trigger and follow the lesson
 * through the toy box to a figure's page and on to its own screen. ThroughToyBox and ChipPage hold
 * the stretches that tests share, and each expects the hub to be on the page where the step before
 * it ended. At each stop the tests check which controls are off, and at the end that they are back
 * on and the finishing trigger is set.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Tutorials.LessonView;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>The tower's triggered lessons, driven by taps as a player would.</summary>
public sealed class TowerLessonTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the game manager is initialised
    /// anew before each one.
    /// </summary>
    public TowerLessonTests() => GameManager.instance.Init();

    private static Player player => Player.instance;

    /// <summary>
    /// Sets the run trigger before loading the scene, so the lesson finds its requirement met when
    /// it starts. Two frames pass before the controller's instance is read.
    /// </summary>
    private static VantorTowerController OpenTower(string run)
    {
        player.SetTrigger(run);
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        return VantorTowerController.instance!;
    }

    /// <summary>
    /// Runs half a second after the tap, so the page change or pop-up that follows is there to be
    /// checked. Use Harness.Tap directly where no time may pass.
    /// </summary>
    private static void Tap(string name)
    {
        Harness.Tap(name);
        Harness.RunFor(0.5f);
    }

    /// <summary>
    /// Finds the place on screen from the object itself, for portraits that are picked by their
    /// figure and not by a name.
    /// </summary>
    private static void Tap(Component what)
    {
        Harness.Tap(Harness.ScreenCentreOf(what.SceneObject));
        Harness.RunFor(0.5f);
    }

    /// <summary>A press away from every control.</summary>
    private static void Press()
    {
        Harness.Tap(new Vector2(1700f, 150f));
        Harness.Step(2);
    }

    private static bool On(UiButton? button) => button!.Enabled;

    /// <summary>
    /// Returns the figure from the end of the player's list, where AddCharacter puts it. With
    /// chipSlot, a ModChipUnlock reward is processed on the figure, which the chip lesson needs to
    /// choose it.
    /// </summary>
    private static Character FigureAt(int kind, int level, bool chipSlot = false)
    {
        player.AddCharacter(Sample.Kind(kind), level);
        var figure = player.characters[^1];
        if (chipSlot)
            figure.ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        return figure;
    }

    /// <summary>
    /// Searches the loaded scene on each use, so it has to be read after the tower is open.
    /// </summary>
    private static Tutorial_VantorTower_Enhancement Enhancement => SceneObject.FindObjectOfType<Tutorial_VantorTower_Enhancement>()!;

    private static Tutorial_VantorTower_ModChip ModChip => SceneObject.FindObjectOfType<Tutorial_VantorTower_ModChip>()!;

    /// <summary>The top menu's pop-up at the toy box with the other ways out off; the toy box opened and the figure pointed at.</summary>
    private static TowerLesson ThroughToyBox(VantorTowerController hub, TowerLesson lesson, Character figure)
    {
        Harness.RunFor(1f);
        Assert.Equal([Text("TUTORIAL_MANAGEFIGS")], Popups());
        Assert.False(On(hub.libraryButton));
        Assert.False(On(hub.awardsButton));
        Assert.False(On(hub.exitButton));

        Tap("ToyboxButton");
        Harness.RunFor(0.5f);
        Assert.Same(figure, lesson.chosenFigure);
        Assert.Equal([Text("TUTORIAL_VIEWINFO")], Popups());
        Assert.True(On(hub.libraryButton));
        // The locks change from stop to stop: the library is back on inside the toy box, while the
        // exit stays off.
        Assert.False(On(hub.exitButton));
        var pager = hub.characterSelect!.pageController!;
        // With dragging and both kinds of navigation off, the chosen portrait cannot be paged out
        // of view.
        Assert.False(pager.dragEnabled || pager.dragNavigationEnabled || pager.dotNavigationEnabled);
        Assert.All(hub.mySquad!.slots, s => Assert.False(On(s.uiItem)));
        // Portraits without a character are skipped. For the rest, the button must be on exactly
        // when the portrait holds the chosen figure, compared by reference because two figures can
        // be of the same kind.
        Assert.All(lesson.chosenPage!.items.Where(p => p.character is not null),
            p => Assert.Equal(ReferenceEquals(p.character, figure), On(p.uiItem)));

        Tap(lesson.chosenPortrait!);
        Assert.Equal(VantorTowerController.CHARACTER_VIEW, hub.curPage);
        Assert.Same(figure, hub.characterView!.character);
        // Reaching the figure's page gives the paging and the portraits back, empty portraits
        // included.
        Assert.True(pager.dragEnabled && pager.dragNavigationEnabled && pager.dotNavigationEnabled);
        Assert.All(lesson.chosenPage.items, p => Assert.True(On(p.uiItem)));
        return lesson;
    }

    /// <summary>The tower opened for the enhancement lesson, through the toy box to the page of a level-6 figure.</summary>
    private static (VantorTowerController hub, Tutorial_VantorTower_Enhancement lesson) OpenEnhancementAtItsFigure()
    {
        // Of the two figures the lesson must choose the level 6 one, which ThroughToyBox checks.
        FigureAt(Sample.Gearvolt, 1);
        var figure = FigureAt(Sample.Glimmora, 6);
        player.AddToParty(figure);
        var hub = OpenTower(LessonTriggers.RunEnhancement);
        var lesson = Enhancement;
        Assert.Same(lesson, TutorialBase.tutorialRunning);
        // The combine screen's warning is off while the lesson runs, and the tests that finish the
        // lesson expect it back on.
        Assert.False(hub.combineScreen!.showWarning);
        ThroughToyBox(hub, lesson, figure);
        return (hub, lesson);
    }

    [Fact]
    public void The_enhancement_lessons_headers_over_the_fade_move_on_with_each_press_while_another_finger_rests_in_empty_space()
    {
        OpenEnhancementAtItsFigure();
        // The other finger goes down before the headers show, where a touch meets nothing, and rests there.
        var resting = Enumerable.Range(0, 16 * 9).Select(i => new Vector2(60f + (120f * (i % 16)), 60f + (120f * (i / 16))))
            .First(p => InterfaceInput.TopObject(p) is null);
        // The grid has 16 by 9 points, 120 apart, starting at (60, 60); index 17, for example,
        // gives (180, 180). Finger 1 goes down at the first point where TopObject finds nothing
        // and is not lifted in this test, so the presses below must work beside it.
        InputState.InjectTouchDown(1, resting);

        Tap("CombineButton");
        // The keys do not follow the order of display: 2B is shown before 2.
        Assert.Equal(Text("TUTORIAL_ENHANCE2B"), HeaderText());
        Press();
        Assert.Equal(Text("TUTORIAL_ENHANCE2"), HeaderText());
        Press();
        Harness.RunFor(0.5f);
        Assert.Null(TutorialManager.instance!.activeHeader);
    }

    [Fact]
    public void The_enhancement_lesson_leads_to_the_enhance_screen_feeds_a_new_level_1_figure_shows_the_bar_and_the_cheat_sheet_and_gives_every_control_back()
    {
        // The stages below depend on each other: the lesson adds a figure of its own, the player
        // picks it, feeding uses it up, and then the shine bar and the cheat sheet are explained.
        // A change to one stage affects the checks after it.
        var (hub, lesson) = OpenEnhancementAtItsFigure();
        var screen = hub.combineScreen!;

        var view = hub.characterView!;
        Assert.Equal([Text("TUTORIAL_ENHANCE1")], Popups());
        Assert.True(On(view.combineButton!.uiItem));
        Assert.False(On(view.scrapButton!.uiItem));
        Assert.False(On(view.rightNavButton));

        Tap("CombineButton");
        Assert.Equal(VantorTowerController.COMBINE_SCREEN, hub.curPage);
        Assert.True(On(view.scrapButton.uiItem));
        Assert.False(On(screen.mubbleButton));
        Assert.False(On(screen.slotCharButton));
        Assert.Equal(Text("TUTORIAL_ENHANCE2B"), HeaderText());
        // Taken before the headers are pressed away, so the moment the test figure arrives can be
        // pinned down: the count is still the same at the second header and one higher once that
        // header is gone.
        var owned = player.characters.Count;
        Press();
        Assert.Equal(Text("TUTORIAL_ENHANCE2"), HeaderText());
        Assert.Equal(owned, player.characters.Count);
        Press();
        Harness.RunFor(0.5f);

        Assert.Null(TutorialManager.instance!.activeHeader);
        Assert.Equal(owned + 1, player.characters.Count);
        var test = player.characters[^1];
        Assert.Same(test, lesson.testFigure);
        Assert.Equal(Tutorial_VantorTower_Enhancement.TestFigureKind, test.characterDefinition.uid);
        Assert.Equal(1, test.level);
        Assert.Equal([Text("TUTORIAL_ENHANCE3")], Popups());

        // Exactly one portrait may both hold the test figure and be active in the hierarchy; a
        // hidden portrait is not counted, and Single fails on none or two.
        var portrait = SceneObject.FindObjectsOfType<CharacterSelectPortrait>().Single(p => ReferenceEquals(p.character, test) && p.SceneObject.ActiveInHierarchy);
        Tap(portrait);
        Assert.Same(test, screen.childCombineCharacter);
        Assert.Empty(TutorialManager.instance!.activePopups);
        // Once the figure is in the slot, an arrow takes the place of the pop-up.
        Assert.NotNull(TutorialManager.instance!.activeArrow);

        Tap("FeedButton");
        // Feeding takes a while to play out, so the test waits for the next pop-up with a high
        // limit instead of stepping a fixed time.
        Harness.RunUntil(() => TutorialManager.instance!.activePopups.Count > 0, 1200, what: "the shine bar's pop-up");
        Assert.Null(TutorialManager.instance!.activeArrow);
        Assert.DoesNotContain(test, player.characters);
        Assert.False(On(screen.backButton));
        Assert.Equal([Text("TUTORIAL_ENHANCE4")], Popups());
        // The pop-up stands the bar's width to the right of where it would stand without an offset.
        var bar = screen.currentShininess!;
        var at = TutorialManager.instance!.activePopups[0].Transform.Position;
        // Shows a second pop-up at the same bar with a zero offset to measure against. The
        // lesson's pop-up must differ from it by the bar's width in X and by -8 in Y, compared to
        // two decimals. Both are gone after the next press.
        TutorialManager.ShowPopup("", bar.Transform, TutorialPopup.TailPosition.Top, Vector3.Zero);
        var plain = TutorialManager.instance!.activePopups[1].Transform.Position;
        Assert.Equal(bar.Dimensions.X, at.X - plain.X, 2);
        Assert.Equal(-8f, at.Y - plain.Y, 2);

        Press();
        Assert.Equal([Text("TUTORIAL_ENHANCE5")], Popups());
        Assert.True(TutorialManager.isShowingHand);
        Assert.True(On(screen.mubbleButton));

        Tap("MubbleButton");
        Assert.NotNull(screen.mubbleCheatSheet);
        Assert.Empty(TutorialManager.instance!.activePopups);
        Assert.False(TutorialManager.isShowingHand);
        // A tap near the corner closes the cheat sheet, and the lesson then goes on to its last
        // two headers without another control being used.
        Harness.Tap(new Vector2(100f, 100f));
        Harness.Step(3);
        Assert.Null(screen.mubbleCheatSheet);
        Assert.Equal(Text("TUTORIAL_ENHANCE6B"), HeaderText());
        Press();
        Assert.Equal(Text("TUTORIAL_ENHANCE8"), HeaderText());
        Press();
        Harness.Step(3);

        Assert.Null(TutorialManager.instance!.activeHeader);
        Assert.Null(TutorialBase.tutorialRunning);
        // From here on, the locks taken during the lesson are checked again in their released
        // state.
        Assert.True(screen.showWarning);
        Assert.True(On(screen.backButton));
        Assert.True(On(screen.slotCharButton));
        Assert.True(On(hub.exitButton));
        var enhancePager = screen.pageController!;
        Assert.True(enhancePager.dragEnabled && enhancePager.dragNavigationEnabled && enhancePager.dotNavigationEnabled && enhancePager.portraitSelectionEnabled);
        Assert.All(hub.mySquad!.slots, s => Assert.True(On(s.uiItem)));
        Assert.Contains(LessonTriggers.Enhancement, SaveUtility.LoadPlayerData()!.triggers);
    }

    [Fact]
    public void Without_a_suitable_figure_in_the_toy_box_the_enhancement_lesson_gives_everything_back_at_once()
    {
        FigureAt(Sample.Gearvolt, 1);
        var figure = FigureAt(Sample.Glimmora, 6);
        var hub = OpenTower(LessonTriggers.RunEnhancement);
        var owned = player.characters.Count;
        Harness.RunFor(1f);
        // Uses Harness.Tap and not the local Tap, whose half second would give the lesson time to
        // look at the list before it is shortened below.
        Harness.Tap("ToyboxButton");
        // The toy box lists no figure above level 4 when the lesson looks.
        var pager = hub.characterSelect!.pageController!;
        pager.SetList([.. pager.filteredCharacters.Where(c => !ReferenceEquals(c, figure))]);
        Harness.RunFor(1f);

        Assert.Null(TutorialBase.tutorialRunning);
        Assert.Empty(TutorialManager.instance!.activePopups);
        // The player still owns the level 6 figure, since just the shown list was shortened, and a
        // lesson that gives up must not add its test figure.
        Assert.Equal(owned, player.characters.Count);
        Assert.True(On(hub.exitButton));
        Assert.True(hub.combineScreen!.showWarning);
        Assert.True(pager.dragEnabled && pager.portraitSelectionEnabled);
        Assert.All(hub.mySquad!.slots, s => Assert.True(On(s.uiItem)));
        // Giving up still sets the finishing trigger, as a full run does.
        Assert.True(player.HasTriggered(LessonTriggers.Enhancement));
    }

    /// <summary>
    /// The indices lie on both sides of the change: 5 is the sixth portrait, whose pop-up stands
    /// below with its tail at the top, and 6 is the seventh, whose pop-up stands above with its
    /// tail at the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, TutorialPopup.TailPosition.Top)]
    [InlineData(5, TutorialPopup.TailPosition.Top)]
    [InlineData(6, TutorialPopup.TailPosition.Bottom)]
    [InlineData(8, TutorialPopup.TailPosition.Bottom)]
    public void The_figure_s_pop_up_stands_below_the_first_six_portraits_of_a_page_and_above_the_others(int index, TutorialPopup.TailPosition tail)
    {
        Character? figure = null;
        // The toy box lists the newest first.
        for (var i = 8; i >= 0; i--)
        {
            // Counting down makes i equal the place in the toy box: the figure for 8 is added
            // first and is listed last, the one for 0 is added last and is listed first. The
            // figure at the tested index gets level 6 and the other eight get level 1.
            var f = FigureAt(Sample.Gearvolt, i == index ? 6 : 1);
            if (i == index)
                figure = f;
        }
        OpenTower(LessonTriggers.RunEnhancement);
        Harness.RunFor(1f);
        Tap("ToyboxButton");
        Harness.RunFor(0.5f);

        var lesson = Enhancement;
        Assert.Same(figure, lesson.chosenFigure);
        Assert.Equal(index, lesson.chosenIndex);
        var popup = Assert.Single(TutorialManager.instance!.activePopups);
        Assert.Equal(tail, popup.tailPosition);
    }

    [Fact]
    public void The_chip_lesson_from_the_top_menu_leads_to_the_figure_s_chip_page_and_gives_every_control_back_after_two_headers()
    {
        // Both figures are level 6, but just the second has a chip slot, so the level alone must
        // not decide the lesson's choice.
        FigureAt(Sample.Glimmora, 6);
        var figure = FigureAt(Sample.Zorrah, 6, chipSlot: true);
        player.AddItem(Sample.Chip(10), 1);
        var hub = OpenTower(LessonTriggers.RunFirstModChip);
        var lesson = ModChip;
        Assert.Same(lesson, TutorialBase.tutorialRunning);
        ThroughToyBox(hub, lesson, figure);
        ChipPage(hub);
    }

    [Fact]
    public void The_chip_lesson_due_on_a_figure_page_starts_there_with_the_exit_off()
    {
        var figure = FigureAt(Sample.Zorrah, 6, chipSlot: true);
        player.AddItem(Sample.Chip(10), 1);
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        var hub = VantorTowerController.instance!;
        Harness.RunFor(1f);
        // Opens the figure's page without going through the toy box, while no lesson is running
        // yet.
        hub.HandleCharacterSelected(figure);
        Harness.RunFor(0.5f);
        Assert.False(hub.topMenu!.ActiveSelf);

        // The trigger comes with the tower already open, unlike in OpenTower, so the lesson has to
        // start from the page the player is on.
        player.SetTrigger(LessonTriggers.RunFirstModChip);
        Harness.Step(3);
        Assert.Same(ModChip, TutorialBase.tutorialRunning);
        Assert.False(On(hub.exitButton));
        ChipPage(hub);
    }

    /// <summary>Only the chip button on the figure page, then the chip page's two headers, each on a press.</summary>
    private static void ChipPage(VantorTowerController hub)
    {
        var view = hub.characterView!;
        Harness.RunFor(0.5f);
        Assert.Equal([Text("TUTORIAL_MODCHIP3")], Popups());
        Assert.True(On(view.modChipButton!.uiItem));
        Assert.False(On(view.combineButton!.uiItem));
        Assert.False(On(view.leftNavButton));
        Assert.False(On(hub.exitButton));

        Tap("ModChipButton");
        var chips = hub.modChipScreen!;
        Assert.Equal(VantorTowerController.MOD_CHIP_SCREEN, hub.curPage);
        Assert.Empty(TutorialManager.instance!.activePopups);
        // Leaving the figure's page gives its combine button back, while the chip page's own
        // selector stays off until both headers are gone.
        Assert.True(On(view.combineButton.uiItem));
        Assert.False(On(chips.modChipSelector!.uiItem));
        Assert.Equal(Text("TUTORIAL_MODCHIP4B"), HeaderText());
        // A second without a press must leave the first header up: it moves on by a press, not by
        // time.
        Harness.RunFor(1f);
        Assert.Equal(Text("TUTORIAL_MODCHIP4B"), HeaderText());
        Press();
        Assert.Equal(Text("TUTORIAL_MODCHIP5"), HeaderText());
        Press();
        Harness.Step(3);

        Assert.Null(TutorialManager.instance!.activeHeader);
        Assert.Null(TutorialBase.tutorialRunning);
        Assert.True(On(hub.exitButton));
        Assert.True(On(chips.modChipSelector.uiItem));
        Assert.All(hub.mySquad!.slots, s => Assert.True(On(s.uiItem)));
        Assert.True(player.HasTriggered(LessonTriggers.FirstModChip));
    }
}
