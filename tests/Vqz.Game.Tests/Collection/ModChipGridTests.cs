/*
 * Works the chip grid as a finger would, by injecting touches at screen positions and stepping
 * frames. Open stocks the inventory, prepares a figure that can take a chip and initialises the
 * page; TokenScreen turns a grid cell into a screen point for Down, Drag and Up. ShownTokens reads
 * back what is visible. The class belongs to a named xUnit collection, whose tests do not run in
 * parallel with one another, and its last test measures allocations.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Collection;

/// <summary>The chip grid on the mod chip page, worked with the pointer.</summary>
[Collection(AllocationCounts.Name)]
public sealed class ModChipGridTests : WorldTest
{
    /// <summary>The grid's centre on screen: the page at the screen's centre, the grid 250 below it.</summary>
    private static readonly Vector2 GridCentre = new(960f, 290f);

    /// <summary>
    /// Columns and rows run from 0 to 2 with cell (1, 1) on the grid's centre. Screen y grows
    /// upwards, hence 1 - row: (2, 0) lies one step right and one step up. Cells fill row by row,
    /// so (2, 1) is token 1 * 3 + 2 = 5.
    /// </summary>
    private static Vector2 TokenScreen(int column, int row) =>
        GridCentre + new Vector2(TowerPageContent.TokenStep * (column - 1), TowerPageContent.TokenStep * (1 - row));

    /// <summary>
    /// The injected touch is seen by the scene only when a frame runs, so Down and Up each step
    /// once.
    /// </summary>
    private static void Down(Vector2 p)
    {
        InputState.InjectTouchDown(0, p);
        Harness.Step();
    }

    private static void Up(Vector2 p)
    {
        InputState.InjectTouchUp(0, p);
        Harness.Step();
    }

    /// <summary>
    /// Moves in strides of at most 10 pixels, one per frame, so the gesture passes through the
    /// points between; 25 pixels take 3 frames. Max keeps at least one move when both points are
    /// equal. The end point is returned so that the caller can lift the finger exactly there.
    /// </summary>
    private static Vector2 Drag(Vector2 from, Vector2 to)
    {
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 10f));
        for (var i = 1; i <= steps; i++)
        {
            InputState.InjectTouchMove(0, Vector2.Lerp(from, to, i / (float)steps));
            Harness.Step();
        }
        return to;
    }

    /// <summary>The player holds one stack of each chip uid; the page fits chips to a Tech figure with an open slot.</summary>
    private static (ModChipScreen page, PageControllerModChip grid, Character figure) Open(params int[] chips)
    {
        var f = TowerPageFixture.ModChipPage();
        var player = Player.instance;
        // The chips go in before Init, so the page opens on a complete inventory.
        foreach (var uid in chips)
            player.AddItem(Sample.Chip(uid), 1);
        player.AddCharacter(Sample.Kind(Sample.Gearvolt), 5);
        var figure = player.characters[^1];
        // The slot is opened by this reward; without it the figure would refuse the chip.
        figure.ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        var model = ObjectPool.GetObjectFromResource<ShopFigureModel>(figure.characterDefinition.shopFigurePath)!;
        // The model must hang under the turntable, where drops on the figure are judged. With
        // worldPositionStays false it keeps its local pose relative to the new parent.
        model.Transform.SetParent(f.turntable, worldPositionStays: false);
        var page = f.chipScreen!;
        page.Init(player, figure);
        Harness.Step();
        return (page, page.modChipSelector!, figure);
    }

    /// <summary>
    /// Hidden pages and hidden tokens are both skipped, since a page can hold inactive tokens. The
    /// result keeps page order, then token order.
    /// </summary>
    private static List<ModChipSelectPortrait> ShownTokens(PageControllerModChip grid) =>
        [.. grid.pages.Where(p => p.SceneObject.ActiveSelf).SelectMany(p => p.items).Where(t => t.SceneObject.ActiveSelf)];

    /// <summary>The sample content's chips, those a Tech figure takes first.</summary>
    private static readonly int[] SampleChips = [10, 13, 14, 16, 17, 18, 19, 20, 22, 23, 0, 11, 12, 15, 21];

    /// <summary>
    /// Takes the first chips of the list, so count may be 0 to 15; a larger one throws.
    /// </summary>
    private static int[] Chips(int count) => SampleChips[..count];

    [Theory]
    [InlineData(0, 0, 1, "1/1", 0)]
    [InlineData(9, 0, 1, "1/1", 9)]
    [InlineData(10, 1, 2, "1/2", 9)]
    public void The_inventory_makes_the_grids_pages_dots_text_and_tokens(int count, int maxPage, int dots, string text, int shown)
    {
        var (_, grid, _) = Open(Chips(count));

        Assert.Equal(count, grid.filteredModChips.Count);
        // A page holds nine tokens. Nine chips fit on page index 0, the tenth opens index 1 and a
        // second dot, and an empty inventory still has one page.
        Assert.Equal(maxPage, grid.maxPageIndex);
        Assert.Equal(dots, grid.pageDots!.activeDots.Count);
        Assert.Equal(text, grid.pageNumberText!.Text);
        Assert.Equal(shown, ShownTokens(grid).Count);
        Assert.Equal(grid.filteredModChips.Take(shown), ShownTokens(grid).Select(t => t.modChip));
        Assert.All(ShownTokens(grid), t => Assert.Equal(GameLayers.UI, Layers.LayerToName(t.SceneObject.Layer)));
        if (count == 10)
        {
            grid.pageIndex = 1;
            Harness.RunFor(0.3f);
            Assert.Equal("2/2", grid.pageNumberText.Text);
            // ShownTokens spans all active pages, so a single token also means that the first
            // page's nine have been hidden.
            Assert.Single(ShownTokens(grid));
        }
    }

    [Fact]
    public void Any_token_lifts_a_copy_on_the_top_layer_and_the_drop_is_reported_before_the_copy_goes()
    {
        var (_, grid, _) = Open(10, 13);
        var events = new List<string>();
        grid.ModChipPortraitCreated += c => events.Add("created " + c.modChip!.uid);
        grid.DragStarted += c => events.Add("started " + c.modChip!.uid);
        // Notes at the moment of the call whether the copy still exists, which a check after the
        // release could not tell.
        grid.DragFinished += c => events.Add($"finished {c.modChip!.uid} alive {!c.SceneObject.IsDestroyed}");
        var source = ShownTokens(grid)[1];

        var p = TokenScreen(1, 0);
        Down(p);
        // The finger rests without moving; holding alone must lift the copy, as dragPortrait is
        // read before the drag starts.
        Harness.RunFor(0.5f);
        var copy = grid.dragPortrait!;
        Assert.Equal(GameLayers.UI4, Layers.LayerToName(copy.SceneObject.Layer));
        Assert.Equal(copy.SceneObject.Layer, copy.faceRenderer!.SceneObject.Layer);
        Assert.False(source.SceneObject.ActiveSelf);
        p = Drag(p, new Vector2(1500f, 900f));
        Up(p);

        Assert.Equal(["created 13", "started 13", "finished 13 alive True"], events);
        Assert.True(source.SceneObject.ActiveSelf);
        // The copy is gone one frame after the drop was reported, so handlers can still read its
        // chip and position.
        Harness.Step();
        Assert.True(copy.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_chip_dragged_onto_the_figure_is_fitted_and_the_grid_is_back_on_its_first_page_with_one_chip_fewer()
    {
        var (page, grid, figure) = Open(Chips(10));
        // The tenth chip stands alone on the second page. Fitting it leaves nine, so that page
        // ceases to exist and the grid has to return to index 0.
        grid.pageIndex = 1;
        Harness.RunFor(0.3f);
        var chip = grid.filteredModChips[9];

        var p = TokenScreen(0, 0);
        Down(p);
        // The screen's centre is where the figure stands; the next test releases at (300, 900),
        // off the figure, and expects no change.
        p = Drag(p, new Vector2(960f, 540f));
        Up(p);
        Harness.Step();

        Assert.Same(chip, figure.modChip);
        Assert.Equal(9, grid.filteredModChips.Count);
        Assert.Equal(0, grid.pageIndex);
        Assert.Equal("1/1", grid.pageNumberText!.Text);
        Assert.Same(chip, page.rightDescriptionBox!.modChip);
        Assert.True(Player.instance.HasTriggered(ModChipScreen.FirstChipTrigger));
    }

    [Fact]
    public void A_chip_let_go_off_the_figure_does_nothing()
    {
        var (_, grid, figure) = Open(10, 13);
        var p = TokenScreen(0, 0);
        Down(p);
        p = Drag(p, new Vector2(300f, 900f));
        Up(p);
        Harness.Step();

        Assert.Null(figure.modChip);
        Assert.Equal(2, grid.filteredModChips.Count);
    }

    [Fact]
    public void Tapping_a_token_selects_it_tapping_it_again_lets_it_go_and_a_page_drag_lets_it_go_too()
    {
        var (page, grid, _) = Open(Chips(12));
        var selected = new List<int>();
        grid.ModChipSelected += c => selected.Add(c.uid);

        Harness.Tap(TokenScreen(2, 1));
        var token = page.selectedPortrait!;
        Assert.Same(grid.filteredModChips[5], token.modChip);
        Assert.Equal([grid.filteredModChips[5].uid], selected);
        Assert.True(TutorialManager.isShowingHand);
        Harness.Tap(TokenScreen(2, 1));
        Assert.Null(page.selectedPortrait);
        Assert.False(TutorialManager.isShowingHand);

        Harness.Tap(TokenScreen(0, 0));
        Assert.NotNull(page.selectedPortrait);
        var p = TokenScreen(2, 2);
        Down(p);
        // A sideways drag of 300 pixels turns the page instead of lifting the chip under the
        // finger. The selection must be gone at the release, before the page change has run its
        // course.
        p = Drag(p, p - new Vector2(300f, 0f));
        Up(p);
        Assert.Null(page.selectedPortrait);
        Assert.False(page.leftDescriptionBox!.SceneObject.ActiveSelf);
        Harness.RunFor(0.3f);
        Assert.Equal(1, grid.pageIndex);
    }

    [Fact]
    public void A_resting_grid_allocates_nothing_per_frame()
    {
        Open(Chips(10));
        // Lets start-up work finish, so that the measured 300 frames are those of a grid at rest.
        Harness.Step(120);

        Harness.CollectFully();
        // Read after the collection, so the cost of collecting is not counted. The counter covers
        // this thread alone, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.Step(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
