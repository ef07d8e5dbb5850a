/*
 * Checks the library pages of the tower by driving a live scene frame by frame and reading back
 * the controllers' fields. OpenTower gives the player some kinds, loads the tower scene and
 * returns its controller; Entry then opens one kind's page through that controller. The tests tap
 * buttons by name and let frames pass before they assert, because page changes take time. Player,
 * save keys, reported achievements and the object pool are reached through statics, so the order
 * of steps within a test matters.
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

/// <summary>The library grid and its entries inside the tower.</summary>
public sealed class LibraryTests : WorldTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so Init runs before each one; the tests read
    /// GameManager.instance.characterDatabase without a null check of their own.
    /// </summary>
    public LibraryTests() => GameManager.instance.Init();

    /// <summary>
    /// Expects at least one kind, because characters[0] is put into the party before the scene
    /// loads. A kind is both acquired and added as a figure: the library counts the acquired list,
    /// which is separate from the list of figures.
    /// </summary>
    private static VantorTowerController OpenTower(params int[] owned)
    {
        var p = Player.instance;
        foreach (var kind in owned)
        {
            p.AcquireCharacter(kind);
            p.AddCharacter(Sample.Kind(kind), 6);
        }
        p.AddToParty(p.characters[0]);
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        // The controller is read from its static instance after two frames; reading it straight
        // after the load would rest on the scene having started already.
        Harness.Step(2);
        return VantorTowerController.instance!;
    }

    /// <summary>
    /// Selects the kind as the grid would, waits out the page change and proves that the entry page
    /// is current, so a failed change stops the test here and not in a later, less clear assertion.
    /// </summary>
    private static TheLibraryCharacterView Entry(VantorTowerController hub, int kind)
    {
        hub.HandleCharacterDefinitionSelected(Sample.Kind(kind));
        Harness.RunFor(0.3f);
        Assert.Equal(VantorTowerController.THE_LIBRARY_CHARACTER_VIEW, hub.curPage);
        return hub.theLibraryCharacterView!;
    }

    [Fact]
    public void The_grid_lists_the_active_kinds_by_number_and_counts_the_owned_list_as_stored()
    {
        var hub = OpenTower(Sample.Kestrix);
        var acquired = Player.instance.charactersAcquired;
        // Clearing removes the kind OpenTower acquired, so the list holds just the twelve numbers
        // added next: 0 to 10 make eleven, and the inactive kind is the twelfth.
        acquired.Clear();
        // Twelve entries, one of them an inactive kind: the count takes the list as it is.
        acquired.AddRange([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, Sample.TinCanOrbo]);
        Harness.Tap("LibraryButton");
        Harness.RunFor(0.3f);

        var active = GameManager.instance.characterDatabase!.characters.Count(k => k.isActive);
        // Guards the premise: without an inactive kind in the database, the filter checks below
        // would pass even if nothing were filtered.
        Assert.True(active < GameManager.instance.characterDatabase.characters.Count);
        var grid = hub.theLibrary!.pageController!;
        Assert.Equal(active, grid.filteredCharacterDefinitions.Count);
        Assert.DoesNotContain(Sample.Kind(Sample.TinCanOrbo), grid.filteredCharacterDefinitions);
        // The list is compared with its own sorted copy, so it passes only if the grid already
        // stands in ascending library number.
        Assert.Equal(grid.filteredCharacterDefinitions.Select(k => k.libraryNumber).Order(), grid.filteredCharacterDefinitions.Select(k => k.libraryNumber));
        // The left number is the length of the acquired list and the right one the count of active
        // kinds, so the inactive entry adds to the left alone.
        Assert.Equal("12/" + active, hub.theLibrary.countText!.Text);

        // A kind never owned shows as an unknown cell; a new figure makes it known and counts.
        var cells = grid.pages[0].items;
        var pindle = cells.First(c => c.characterDefinition == Sample.Kind(Sample.Pindle));
        Assert.Equal(CharacterSelectPortraitMode.Unknown, pindle.mode);
        // The page is not reopened here: the same cell object and count text must change in answer
        // to these two calls. The count goes from 12 to 13 because Pindle was not in the list.
        Player.instance.AcquireCharacter(Sample.Pindle);
        Player.instance.AddCharacter(Sample.Kind(Sample.Pindle), 1);
        Assert.Equal(CharacterSelectPortraitMode.Normal, pindle.mode);
        Assert.Equal("13/" + active, hub.theLibrary.countText.Text);
    }

    [Fact]
    public void A_kind_never_owned_shows_question_marks_and_a_black_faceless_model_and_records_nothing()
    {
        // Gearvolt is left out of the owned kinds, which is what makes its entry an unknown one.
        var hub = OpenTower(Sample.Kestrix);
        var entry = Entry(hub, Sample.Gearvolt);

        Assert.Equal("??????", entry.nameText!.Text);
        Assert.Equal("#??", entry.libraryNumberText!.Text);
        Assert.Equal("??????", entry.classText!.Text);
        Assert.False(entry.classIcon!.SceneObject.ActiveSelf);
        Assert.False(entry.descriptionText!.SceneObject.ActiveSelf);
        // Kept in a local because entry.shopFigure is null after the exit, while the pooled model
        // still has to be examined.
        var model = entry.shopFigure!;
        Assert.False(model.figureFace!.ActiveSelf);
        Assert.All(entry.shopFigureRenderers!, r => Assert.Equal(Color.Black, r.Material.Color));
        Assert.False(SaveUtility.HasKey("GearvoltViewed"));
        Assert.DoesNotContain(TheLibraryCharacterView.ViewedAchievement, AchievementsDatabase.reportedAchievements);

        // Leaving the entry gives the model its face and colour back and returns it to the pool.
        Harness.Tap("ExitButton");
        Harness.Step();
        Assert.Null(entry.shopFigure);
        Assert.True(model.figureFace.ActiveSelf);
        Assert.False(model.SceneObject.ActiveSelf);
        Assert.Same(ObjectPool.instance!.Transform, model.Transform.Parent);
    }

    [Fact]
    public void The_first_look_at_an_owned_kind_sets_its_key_and_reports_the_achievement_and_a_second_look_neither()
    {
        var hub = OpenTower(Sample.Kestrix, Sample.Gearvolt);
        var entry = Entry(hub, Sample.Gearvolt);
        // The stored 1 marks the kind as viewed. The test above, with the same kind not owned,
        // expects this key to be absent.
        Assert.Equal(1, SaveUtility.GetInt("GearvoltViewed"));
        Assert.Contains(TheLibraryCharacterView.ViewedAchievement, AchievementsDatabase.reportedAchievements);
        Assert.Equal("#2", entry.libraryNumberText!.Text);
        Assert.True(entry.classIcon!.SceneObject.ActiveSelf);
        Assert.Equal("menu_tabs_classbutton_tech", entry.classIcon.SpriteName);
        Assert.True(entry.descriptionText!.SceneObject.ActiveSelf);
        Assert.All(entry.shopFigureRenderers!, r => Assert.Equal(Color.White, r.Material.Color));
        // The texts stand side by side, the number 145 right of the name and the icon 70 right of the class.
        Assert.Equal(entry.nameText!.Transform.LocalPosition.X + 145f, entry.libraryNumberText.Transform.LocalPosition.X, 3);
        Assert.Equal(entry.classText!.Transform.LocalPosition.X + 70f, entry.classIcon.Transform.LocalPosition.X, 3);

        // Emptied so that the second look is judged alone; the saved key stays, and with it set
        // the second visit must report nothing.
        AchievementsDatabase.reportedAchievements.Clear();
        Harness.Tap("ExitButton");
        Harness.RunFor(0.3f);
        Entry(hub, Sample.Gearvolt);
        Assert.Empty(AchievementsDatabase.reportedAchievements);
        Assert.Equal(1, SaveUtility.GetInt("GearvoltViewed"));
    }

    [Theory]
    [InlineData("LibraryLeftArrow", true)]
    [InlineData("LibraryRightArrow", false)]
    public void The_arrows_wrap_round_the_ends(string arrow, bool fromFirst)
    {
        var hub = OpenTower(Sample.Kestrix);
        var kinds = TheLibrary.ActiveKinds();
        // Starts at the end the arrow leads away from: left from the first active kind must give
        // the last, and right from the last must give the first.
        var entry = Entry(hub, (fromFirst ? kinds[0] : kinds[^1]).uid);
        Harness.Tap(arrow);
        Assert.Same(fromFirst ? kinds[^1] : kinds[0], entry.character);
        Assert.NotNull(entry.shopFigure);
    }

    [Fact]
    public void From_the_figure_page_the_arrows_hide_and_the_model_slides_down()
    {
        var hub = OpenTower(Sample.Kestrix);
        hub.HandleCharacterSelected(Player.instance.characters[0]);
        Harness.RunFor(0.3f);
        Harness.Tap("ViewInLibraryButton");
        Harness.Step();
        var entry = hub.theLibraryCharacterView!;
        Assert.Equal(TheLibraryCharacterView.ViewType.FromCharacterView, entry.viewType);
        Assert.False(entry.leftArrow!.SceneObject.ActiveSelf);
        Assert.False(entry.rightArrow!.SceneObject.ActiveSelf);
        var model = entry.shopFigure!.Transform;
        // One frame after the tap the model must still be more than 0.01 above its resting height
        // of -1.075. That proves it slides; the exact comparison after 0.3 seconds proves it
        // arrives without drift.
        Assert.True(model.LocalPosition.Y > -1.075f + 0.01f);
        Harness.RunFor(0.3f);
        Assert.Equal(new Vector3(0f, -1.075f, 0f), model.LocalPosition);
    }
}
