/*
 * Plays through the enhancement page, where one figure is fed to another for points and ranks.
 * Open builds the collection, loads the tower and reaches the page by way of the detail page;
 * Ready sets the viewed figure's points and the warning, and Feed fills the slot and presses the
 * button. Feeding runs over about two and a half seconds, so tests advance the harness before they
 * read points, ranks or saved data. The last tests cover the cheat sheet, one of them on a copy
 * taken straight from the object pool.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

/// <summary>The enhancement page inside the tower: feeding, its points and ranks, the rank-up presentation and the cheat sheet.</summary>
public sealed class CombineScreenTests : WorldTest
{
    private const int FeedMission = 44;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this runs before each of
    /// them, after the base class has been set up.
    /// </summary>
    public CombineScreenTests() => GameManager.instance.Init();

    /// <summary>
    /// The hub, the page it opened and the figure being enhanced, so that a test can reach all
    /// three from one value.
    /// </summary>
    private sealed record Tower(VantorTowerController hub, CombineScreen screen, Character viewed);

    /// <summary>The viewed figure (its kind and level) and the others; the page is opened from the viewed figure's detail page.</summary>
    private static Tower Open((int kind, int level) viewed, params (int kind, int level)[] others)
    {
        var p = Player.instance;
        p.AddCharacter(Sample.Kind(viewed.kind), viewed.level);
        // The new figure is read back from the end of the list, so this has to come before the
        // others are added.
        var figure = p.characters[^1];
        foreach (var (kind, level) in others)
            p.AddCharacter(Sample.Kind(kind), level);
        p.AddToParty(figure);
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        var hub = VantorTowerController.instance!;
        hub.HandleCharacterSelected(figure);
        Harness.RunFor(0.3f);
        // The enhance button is locked below level 5, so the viewed figure must have at least that
        // level or the page is not reached and the assertion below fails.
        Harness.Tap("CombineButton");
        Harness.RunFor(0.3f);
        Assert.Equal(VantorTowerController.COMBINE_SCREEN, hub.curPage);
        return new Tower(hub, hub.combineScreen!, figure);
    }

    private static Character Other(Tower t, int index = 0) => t.screen.pageController!.filteredCharacters.Where(c => !ReferenceEquals(c, t.viewed)).ElementAt(index);

    /// <summary>The viewed figure with its points on the page, the warning on or off; the other figure at the level, to feed.</summary>
    private static Character Ready(Tower t, int shinyPoints, bool showWarning, int fedLevel)
    {
        t.viewed.shinyPoints = shinyPoints;
        // The points are set before the figure is assigned, so whatever the page reads on the
        // assignment is already current.
        t.screen.character = t.viewed;
        t.screen.showWarning = showWarning;
        // Single needs exactly one listed figure at this level, so the others given to Open must
        // differ in level from the one to feed.
        return t.screen.pageController!.filteredCharacters.Single(c => c.level == fedLevel);
    }

    /// <summary>
    /// Returns while the feeding, or the warning before it, is still under way. The caller has to
    /// run the harness or answer the dialog.
    /// </summary>
    private static void Feed(Tower t, Character fed)
    {
        t.screen.UpdateCombineSlotWithCharacter(fed);
        Harness.Tap("FeedButton");
    }

    [Fact]
    public void On_the_first_opening_the_creature_sleeps_without_an_error()
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Gearvolt, 2));

        Assert.Equal(CombineScreen.SleepClip, t.screen.mubbleAnimator!.currentClip!.name);
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Level == Vqz.Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>
    /// The points are the fed level plus a tier, less one. At level 10 the tiers 15, 25 and 50 give
    /// 24, 34 and 59, the last for a figure of the same kind as the viewed one. Each tier has its
    /// own idle animation.
    /// </summary>
    [Theory]
    [InlineData(Sample.Gearvolt, 24, "idle1")]
    [InlineData(Sample.Ozwin, 34, "idle2")]
    [InlineData(Sample.Kestrix, 59, "idle3")]
    public void A_figure_in_the_slot_previews_its_level_plus_its_tier_less_one(int kind, int expected, string idle)
    {
        var t = Open((Sample.Kestrix, 6), (kind, 10));
        var fed = Other(t);

        Harness.Tap(Harness.ScreenCentreOf("PageController") + new Vector2(-150f, 150f));

        Assert.Same(fed, t.screen.childCombineCharacter);
        Assert.Equal(expected, t.screen.previewPoints);
        Assert.True(t.screen.feedButton!.SceneObject.ActiveSelf);
        Assert.Equal(idle + "_intro", t.screen.mubbleAnimator!.currentClip!.name);
        // The intro plays first and the idle clip waits behind it in the queue.
        Assert.Equal(idle, t.screen.mubbleAnimator.clipQueue.Single().name);
        Assert.Equal(0f, t.screen.mubbleSleepParticle!.RateOverTime);
        Harness.RunFor(2f);
        // A full bar is 212 wide and stands for 100 points at rank 0, so 24 points give 50.88. The
        // two seconds before let the bar finish growing.
        Assert.Equal(212f * expected / 100f, t.screen.previewShininess!.Dimensions.X, 1);

        Harness.Tap(CombineScreen.SlotColliderName);
        Assert.Null(t.screen.childCombineCharacter);
        Assert.Equal(0, t.screen.previewPoints);
        Assert.False(t.screen.feedButton.SceneObject.ActiveSelf);
        Assert.Equal(CombineScreen.SleepClip, t.screen.mubbleAnimator.currentClip!.name);
    }

    /// <summary>
    /// The level 10 figure would add 24 to the largest integer, which plain addition would turn
    /// into a negative number. The sum must stop at the maximum.
    /// </summary>
    [Fact]
    public void The_preview_of_points_at_the_integer_s_end_stays_there_instead_of_wrapping()
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Gearvolt, 10));
        var fed = Ready(t, int.MaxValue, showWarning: false, fedLevel: 10);

        t.screen.UpdatePreviewBarWithCombineCharacter(fed);

        Assert.Equal(int.MaxValue, t.screen.previewPoints);
    }

    /// <summary>
    /// A level 20 figure of the same kind gives 20 + 50 - 1 = 69 points. With the 90 already there
    /// that makes 159: 100 pay for rank 1 and 59 are carried over.
    /// </summary>
    [Fact]
    public void Feeding_raises_one_rank_at_most_carrying_the_surplus_and_the_presentation_comes_and_goes()
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Kestrix, 20), (Sample.Gearvolt, 3));
        var fed = Ready(t, 90, false, 20);
        // The fed figure is put in the squad to show that feeding takes it out there too, not just
        // out of the collection and both grids.
        Player.instance.AddToParty(fed);
        Player.instance.AddMission(FeedMission);
        var model = t.hub.modelViewer!.Transform;
        var modelBefore = model.Position;

        Feed(t, fed);
        Assert.False(t.screen.backButton!.Enabled);
        Assert.False(t.screen.pageController!.portraitSelectionEnabled);
        Assert.Equal(CombineScreen.CombineClip, t.screen.mubbleAnimator!.currentClip!.name);
        // Long enough for the figure to be eaten and the points to be counted, while the
        // presentation is waited for separately below.
        Harness.RunFor(2.1f);

        Assert.DoesNotContain(fed, Player.instance.characters);
        Assert.DoesNotContain(fed, Player.instance.activeParty);
        Assert.DoesNotContain(fed, t.screen.pageController.filteredCharacters);
        Assert.DoesNotContain(fed, t.hub.characterSelect!.pageController!.filteredCharacters);
        Assert.Equal(1, t.viewed.shinyRank);
        Assert.Equal(59, t.viewed.shinyPoints);
        // With the warning off the mission does not advance. The message is tied to confirming the
        // warning, as the warning test shows.
        Assert.Equal(0, Player.instance.GetMissionData(FeedMission)!.currentAmount);

        Harness.RunUntil(() => t.screen.rankUpScreen!.ActiveSelf, 600, what: "the rank-up presentation");
        // The main camera is raised to depth 5 for the presentation and has to be back at 3
        // afterwards.
        Assert.Equal(5f, Camera.Main!.Depth);
        Assert.True(t.screen.animator!.GetCurrentStateInfo(0).IsName("CombineScreen_RankUp_Intro"));
        Harness.RunFor(1f);
        Assert.Equal(CombineScreen.RankUpModelPosition, model.Position);
        Assert.False(t.screen.backButton.Enabled);

        Harness.Tap("RankUpNextButton");
        Harness.RunUntil(() => !t.screen.rankUpScreen!.ActiveSelf, 600, what: "the presentation's outro");
        // The model travels back after the presentation has closed, so it needs this extra second
        // before its place is compared with the one noted at the start.
        Harness.RunFor(1f);
        Assert.Equal(3f, Camera.Main!.Depth);
        Assert.Equal(modelBefore, model.Position);
        Assert.True(t.screen.backButton.Enabled);
        Assert.True(t.screen.pageController.portraitSelectionEnabled);
        // The bar is now measured against rank 1, where 150 points fill it: 59 points give about
        // 83 of 212.
        Assert.Equal(212f * 59f / 150f, t.screen.currentShininess!.Dimensions.X, 0);
    }

    /// <summary>
    /// 60 + 24 = 84 stays below 100, so no rank-up presentation gets in the way. The tap on the
    /// slot would normally empty it, which here would lose the points of a figure already being
    /// eaten.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // before the creature eats
    [InlineData(1.5f)] // after it ate, before the points are counted
    public void The_slot_does_not_answer_while_feeding_runs_and_the_fed_figure_s_points_are_kept(float tapAfter)
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Gearvolt, 10), (Sample.Gearvolt, 3));
        var fed = Ready(t, 60, false, 10);
        Feed(t, fed);
        var expected = t.screen.previewPoints;
        Assert.Equal(60 + 24, expected);

        Harness.RunFor(tapAfter);
        Harness.Tap(CombineScreen.SlotColliderName);
        Assert.Equal(expected, t.screen.previewPoints);
        // Both cases end 2.5 seconds after the press, whenever the tap came.
        Harness.RunFor(2.5f - tapAfter);

        Assert.DoesNotContain(fed, Player.instance.characters);
        Assert.Equal(expected, t.viewed.shinyPoints);
        // Loading builds new figures, so the saved one is found by its uid and not by reference.
        Assert.Equal(expected, SaveUtility.LoadPlayerData()!.characters.Single(c => c.uid == t.viewed.uid).shinyPoints);
        Assert.True(t.screen.backButton!.Enabled);

        // Once feeding is over the slot answers again.
        t.screen.UpdateCombineSlotWithCharacter(Other(t));
        Assert.NotNull(t.screen.childCombineCharacter);
        Harness.Tap(CombineScreen.SlotColliderName);
        Assert.Null(t.screen.childCombineCharacter);
    }

    [Fact]
    public void Rank_three_fills_the_bar_unlocks_the_snack_and_the_slot_takes_no_more_figures()
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Ozwin, 20), (Sample.Gearvolt, 3));
        // The rank is set before Ready assigns the figure to the page, so the page does not start
        // from the old rank.
        t.viewed.shinyRank = 2;
        Feed(t, Ready(t, 190, false, 20));
        Harness.RunUntil(() => t.screen.rankUpScreen!.ActiveSelf, 900, what: "the rank-up presentation");
        Assert.True(t.screen.animator!.GetCurrentStateInfo(0).IsName("CombineScreen_RankUp3_Intro"));
        Harness.Tap("RankUpNextButton");
        Harness.RunUntil(() => !t.screen.rankUpScreen!.ActiveSelf, 600, what: "the presentation's outro");
        Harness.RunFor(2f);

        Assert.Equal(3, t.viewed.shinyRank);
        Assert.Contains(CombineScreen.RankThreeAchievement, AchievementsDatabase.reportedAchievements);
        // At the top rank the bar is full whatever points are left over.
        Assert.Equal(212f, t.screen.currentShininess!.Dimensions.X, 1);
        // One figure remains to be fed, and the slot must refuse it even when it is handed over
        // directly, leaving the feed button hidden.
        t.screen.UpdateCombineSlotWithCharacter(t.screen.pageController!.filteredCharacters.Single());
        Assert.Null(t.screen.childCombineCharacter);
        Assert.False(t.screen.feedButton!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("ConfirmButton", 1)]
    [InlineData("CancelButton", 0)]
    public void The_warning_sends_one_feeding_message_on_confirm_and_a_cancel_changes_nothing(string answer, int messages)
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Gearvolt, 4));
        Player.instance.AddMission(FeedMission);
        var fed = Other(t);

        // Ready is skipped on purpose of this case: the page's own initial setting makes the
        // warning appear.
        Feed(t, fed);
        Assert.NotNull(TowerPageFixture.Dialog());
        TowerPageFixture.Answer(answer);
        Harness.RunFor(2.5f);

        // The expected number of messages also tells the two cases apart: 1 for confirm, 0 for
        // cancel.
        var confirmed = messages == 1;
        Assert.Equal(!confirmed, Player.instance.characters.Contains(fed));
        // Another class: the fed level plus 15, less one.
        Assert.Equal(confirmed ? 4 + 15 - 1 : 0, t.viewed.shinyPoints);
        var record = Player.instance.GetMissionData(FeedMission)!;
        Assert.Equal(messages, record.currentAmount);
        Assert.Equal(confirmed, record.completed);
    }

    /// <summary>
    /// Counted once, the result is 90 + 69 = 159, so rank 1 with 59 points. A second count would
    /// add another 69, and both the live and the saved figure are checked for that.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_feed_press_in_the_same_frame_or_during_the_feeding_finds_nothing_to_do_and_the_figure_ranks_up_once(bool warning)
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Kestrix, 20), (Sample.Gearvolt, 3));
        var fed = Ready(t, 90, warning, 20);
        var feed = t.screen.feedButton!.GetComponent<Vqz.Engine.Ui.UiButton>()!;
        t.screen.UpdateCombineSlotWithCharacter(fed);

        feed.SimulateClick();
        // No frame is stepped between the click and this call, so the page must refuse the second
        // press by its own state and cannot rely on the button being switched off later.
        t.screen.HandleCombineClicked();
        if (warning)
        {
            // Two presses must not stack two warnings, as each could be confirmed and start a
            // feeding.
            Assert.Single(SceneObject.FindObjectsOfType<Vqz.Game.Toolkit.PopupDialog>(), d => d.SceneObject.ActiveInHierarchy);
            TowerPageFixture.Answer("ConfirmButton");
            t.screen.HandleCombineClicked();
        }
        Harness.RunFor(2.5f);

        Assert.DoesNotContain(fed, Player.instance.characters);
        Assert.Equal((1, 59), (t.viewed.shinyRank, t.viewed.shinyPoints));
        var saved = SaveUtility.LoadPlayerData()!.characters.Single(c => c.uid == t.viewed.uid);
        Assert.Equal((1, 59), (saved.shinyRank, saved.shinyPoints));
    }

    [Fact]
    public void The_viewed_figure_is_never_listed_and_the_level_tab_lists_the_highest_first()
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Gearvolt, 3), (Sample.Ozwin, 12), (Sample.Zorrah, 7));
        var grid = t.screen.pageController!;
        Assert.DoesNotContain(t.viewed, grid.filteredCharacters);
        Assert.Equal(3, grid.filteredCharacters.Count);

        Harness.Tap("SortLevel");
        // The figures were added as 3, 12, 7, so this order can come neither from the order of
        // adding nor from its reverse.
        Assert.Equal([12, 7, 3], grid.filteredCharacters.Select(c => c.level));
        Harness.Tap("SortNewest");
        Assert.Equal(grid.filteredCharacters.Select(c => c.uid).OrderDescending(), grid.filteredCharacters.Select(c => c.uid));
    }

    [Theory]
    [InlineData(Sample.Gearvolt, "tech", new[] { "beast", "cute", "darkarts", "martialarts", "super" })]
    [InlineData(Sample.Brindlepup, "beast", new[] { "cute", "darkarts", "martialarts", "super", "tech" })]
    public void The_cheat_sheet_shows_the_class_and_the_five_others_in_order(int kind, string own, string[] others)
    {
        var t = Open((kind, 6), (Sample.Kestrix, 2));
        Harness.Tap("MubbleButton");
        var sheet = t.screen.mubbleCheatSheet!;
        Assert.True(sheet.enhanceTable!.ActiveSelf);
        Assert.False(sheet.questionMarkObj!.ActiveSelf);
        Assert.Equal("menu_classdescription_icon_" + own, sheet.classIconSprite!.SpriteName);
        // The remaining classes keep alphabetical order with the figure's own class left out, so
        // the list shifts with the class: beast is first for a tech figure and missing for a beast
        // one.
        Assert.Equal(others.Select(c => "menu_classdescription_icon_" + c), sheet.remainingClassIconSprites.Select(s => s!.SpriteName));
        Assert.False(t.screen.mubbleHelpBubble!.SceneObject.ActiveSelf);

        // A release on the creature leaves it to the creature's own press, which closes it.
        Harness.Tap("MubbleButton");
        Assert.Null(t.screen.mubbleCheatSheet);
        Assert.True(t.screen.mubbleHelpBubble.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_figure_without_a_class_shows_only_the_question_mark_and_a_sheet_pooled_mid_tween_comes_back_at_scale_one()
    {
        var sheet = ObjectPoolFixture.Take<MubbleCheatSheet>(MubbleCheatSheet.TemplatePath);
        var figure = new Character(1, new CharacterDefinition { characterName = "Nobody", characterClass = CharacterClass.None, levelTable = Sample.Kind(Sample.Kestrix).levelTable });
        sheet.Init(figure);
        Assert.True(sheet.questionMarkObj!.ActiveSelf);
        Assert.False(sheet.enhanceTable!.ActiveSelf);

        // Sets a scale as a running tween would leave it, then pools the sheet in that state.
        sheet.Transform.LocalScale = new Vector3(0.93f, 0.93f, 1f);
        ObjectPool.PoolObject(sheet.SceneObject);
        Harness.Step();
        var again = ObjectPoolFixture.Take<MubbleCheatSheet>(MubbleCheatSheet.TemplatePath);
        // Without this check the next one would prove little, since a fresh copy could have scale
        // one anyway. The same object must come back with its scale reset.
        Assert.Same(sheet, again);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
    }

    /// <summary>
    /// The counterpart of pressing the creature again: here the release lands on an empty spot and
    /// the sheet closes by itself.
    /// </summary>
    [Fact]
    public void A_release_away_from_the_creature_closes_the_sheet()
    {
        var t = Open((Sample.Kestrix, 6), (Sample.Gearvolt, 2));
        Harness.Tap("MubbleButton");
        Assert.NotNull(t.screen.mubbleCheatSheet);
        Harness.Tap(new Vector2(100f, 100f));
        Assert.Null(t.screen.mubbleCheatSheet);
    }
}

internal static class ObjectPoolFixture
{
    /// <summary>A copy of the template from a scene's pool, made active.</summary>
    public static T Take<T>(string path) where T : class
    {
        // Tests that load no scene may have no pool yet, so one is made on demand. A later call
        // finds it again, which is what lets a pooled object be handed out a second time.
        if (ObjectPool.instance is null)
            new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        return ObjectPool.GetObjectFromResource<T>(path, Vector3.Zero, true)!;
    }
}
