/*
 * Drives a paged portrait grid with simulated touches and frame steps, then checks its scroll
 * position, page index, dots and raised events. A test calls OpenGrid first, because the grid
 * field is null until then, and usually follows with SetList to give the grid its content. Down,
 * MoveTo and Up each inject one change for finger 0 and run a frame, and Drag chains many moves,
 * so a gesture's speed depends on how many frames its path is split into. OpenGrid's handlers
 * write to the shared events list and fills counter, which the assertions read back.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Collection;

/// <summary>
/// Sharing this collection with SquadBarTests keeps xUnit from running the two classes in parallel;
/// both measure allocated bytes.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class PageControllerTests : WorldTest
{
    /// <summary>The screen's centre, where the grid's middle cell lies (the interface camera maps one unit to a pixel).</summary>
    private static readonly Vector2 Centre = new(960f, 540f);

    /// <summary>Grid at the screen's centre: cells 150 apart, pages 600 apart.</summary>
    private const float PageWidth = 600f;

    private PageController grid = null!;
    /// <summary>
    /// Holds events in the order raised, so one comparison checks both order and absence. xUnit
    /// makes a new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> events = [];
    /// <summary>
    /// Counts calls of the initialiser OpenGrid installs. Compare it as a difference, since filling
    /// the first page already raises it.
    /// </summary>
    private int fills;

    /// <summary>
    /// Figure i gets uid 100 + i and one of five consecutive kinds. Figures join the player's
    /// collection but not the party, so OpenGrid's initialiser gives their cells Normal mode, which
    /// is what lets them be lifted.
    /// </summary>
    private List<Character> Figures(int count)
    {
        var list = new List<Character>();
        for (var i = 0; i < count; i++)
        {
            var f = Sample.Figure(Sample.Kestrix + (i % 5), 100 + i);
            Player.instance.characters.Add(f);
            list.Add(f);
        }
        return list;
    }

    private PageController OpenGrid()
    {
        grid = CollectionFixture.Build(() =>
        {
            var lower = CollectionFixture.InterfaceCamera(GameLayers.UI);
            var upper = CollectionFixture.InterfaceCamera(GameLayers.UI3, depth: 20f);
            var root = new SceneObject("GUI");
            return TowerContent.Grid<PageController>(root, "Grid", Vector3.Zero, GameLayers.UI, lower, upper);
        });
        // The initialiser has to be in place before SetList, which fills cells through it.
        grid.Init((cell, figure) =>
        {
            fills++;
            cell.Init(figure);
            cell.mode = Player.instance.IsCharacterInParty(figure) ? CharacterSelectPortraitMode.Equipped : CharacterSelectPortraitMode.Normal;
        });
        grid.CharacterSelected += f => events.Add("selected " + f.uid);
        grid.CharacterPortraitCreated += c => events.Add("lifted " + c.character!.uid);
        // Reads the destroyed flag inside the handler, because the copy is gone a frame later.
        grid.DragFinished += c => events.Add($"dropped {c.character!.uid} alive {!c.SceneObject.IsDestroyed}");
        Step();
        return grid;
    }

    /// <summary>
    /// Inactive pages and cells are skipped, since a page keeps its unused cells. The order is page
    /// by page and then cell by cell, which lets a test compare the result with the list directly.
    /// </summary>
    private List<CharacterSelectPortrait> ShownCells() =>
        [.. grid.pages.Where(p => p.SceneObject.ActiveSelf).SelectMany(p => p.items).Where(c => c.SceneObject.ActiveSelf)];

    /// <summary>A press on a corner cell, on the side a drag in the direction leaves from.</summary>
    private static Vector2 Start(float direction) => direction > 0f ? CellScreen(0, 2) : CellScreen(2, 2);

    /// <summary>
    /// Columns and rows run from 0 to 2, with row 0 at the top because screen Y grows upwards: (0,
    /// 0) is (810, 690) and (2, 2) is (1110, 390).
    /// </summary>
    private static Vector2 CellScreen(int column, int row) => Centre + new Vector2(-150f + (150f * column), 150f - (150f * row));

    /// <summary>
    /// The frame step matters: it lets the grid see the press before the next injected change
    /// replaces it.
    /// </summary>
    private static void Down(Vector2 p)
    {
        InputState.InjectTouchDown(0, p);
        Harness.Step();
    }

    private static void MoveTo(Vector2 p)
    {
        InputState.InjectTouchMove(0, p);
        Harness.Step();
    }

    private static void Up(Vector2 p)
    {
        InputState.InjectTouchUp(0, p);
        Harness.Step();
    }

    /// <summary>Moves in even steps of at most 10 pixels a frame.</summary>
    private static Vector2 Drag(Vector2 from, Vector2 to)
    {
        // An 80 pixel path takes 8 frames. The minimum of one keeps a zero-length drag from
        // dividing by zero and still runs a frame.
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 10f));
        for (var i = 1; i <= steps; i++)
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        // Returning the end point lets callers chain drags from where the finger now is.
        return to;
    }

    [Fact]
    public void The_page_text_reads_dashes_before_the_first_fill()
    {
        OpenGrid();
        Assert.Equal("-/-", grid.pageNumberText!.Text);
    }

    /// <summary>
    /// A page holds nine cells, so 9 figures still fit page 0, 10 spill one onto page 1, and 19
    /// need 9 + 9 + 1, giving a last index of 2. An empty list still counts as one page with one
    /// dot.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "1/1", 0)]
    [InlineData(9, 0, 1, "1/1", 9)]
    [InlineData(10, 1, 2, "1/2", 9)]
    [InlineData(19, 2, 3, "1/3", 9)]
    public void A_list_makes_its_pages_dots_text_and_cells(int count, int maxPage, int dots, string text, int shown)
    {
        OpenGrid();
        grid.SetList(Figures(count));

        Assert.Equal(maxPage, grid.maxPageIndex);
        Assert.Equal(dots, grid.pageDots!.activeDots.Count);
        Assert.Equal(dots, grid.pageDotGroup!.Toggles.Count);
        Assert.Equal(0, grid.pageDotGroup.SelectedIndex);
        Assert.Equal(text, grid.pageNumberText!.Text);
        Assert.Equal(shown, ShownCells().Count);
        Assert.Equal(grid.filteredCharacters.Take(shown), ShownCells().Select(c => c.character));
        // Live and pooled pages add up to two even for a three-page list, because pages are reused
        // and not built per page index.
        Assert.Equal(2, grid.pages.Count + grid.pagePool.Count);
    }

    [Fact]
    public void The_second_page_of_ten_shows_one_cell_at_the_top_left()
    {
        OpenGrid();
        var list = Figures(10);
        grid.SetList(list);

        // Setting the index starts a glide; the scroll position reaches 600 only after the frames
        // that follow.
        grid.pageIndex = 1;
        Harness.RunFor(0.3f);

        Assert.Equal(PageWidth, grid.scrollPos);
        Assert.Equal("2/2", grid.pageNumberText!.Text);
        Assert.Equal(1, grid.pageDotGroup!.SelectedIndex);
        var page = Assert.Single(grid.pages);
        var cell = Assert.Single(ShownCells());
        Assert.Same(list[9], cell.character);
        Assert.Equal(grid.topLeftPosition, cell.Transform.LocalPosition);
        // The settled page sits at X 0 although the scroll position is 600, so page objects are
        // placed relative to the scroll.
        Assert.Equal(0f, page.Transform.LocalPosition.X);
        Assert.Contains(AudioPlayed(), p => p == PageController.PageSound);
    }

    private static IEnumerable<string> AudioPlayed() => Vqz.Engine.Audio.AudioSystem.Played.Select(p => p.ClipPath);

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, -1f)]
    public void Dragging_past_an_end_moves_at_half_speed_and_settles_back(int page, float direction)
    {
        OpenGrid();
        grid.SetList(Figures(10));
        grid.pageIndex = page;
        Harness.RunFor(0.3f);
        var start = grid.scrollPos;

        var p = Start(direction);
        Down(p);
        // At 160 pixels to the inch, 80 pixels is half an inch: enough to start the page drag, but
        // none of it moves the pages yet.
        p = Drag(p, p + new Vector2(direction * 80f, 0f));
        Assert.True(grid.isDragging);
        Assert.Equal(start, grid.scrollPos);
        // 120 more pixels at half speed give 60: page 0 goes to -60 and page 1 from 600 to 660.
        Drag(p, p + new Vector2(direction * 120f, 0f));

        Assert.Equal(start - (direction * 60f), grid.scrollPos, 0.01f);
        // Holding still before the release removes the finger's speed, so this tests settling and
        // not a flick.
        Harness.RunFor(0.4f);
        Up(p + new Vector2(direction * 120f, 0f));
        Harness.RunFor(0.3f);
        Assert.Equal(page, grid.pageIndex);
        Assert.Equal(start, grid.scrollPos, 0.01f);
    }

    /// <summary>
    /// A negative direction moves the finger left and asks for the next page. The third and fourth
    /// rows flick outwards from the first and last page and must stay put.
    /// </summary>
    [Theory]
    [InlineData(10, 0, -1f, 1)]
    [InlineData(10, 1, 1f, 0)]
    [InlineData(10, 0, 1f, 0)]
    [InlineData(10, 1, -1f, 1)]
    [InlineData(19, 1, -1f, 2)]
    public void A_flick_turns_exactly_one_page_never_past_the_ends(int count, int page, float direction, int expected)
    {
        OpenGrid();
        grid.SetList(Figures(count));
        grid.pageIndex = page;
        Harness.RunFor(0.3f);

        // 200 pixels in a tenth of a second, the last 100 (0.625 inch) of them dragging the pages: far less than half a page.
        var p = Start(direction);
        Down(p);
        var end = p + new Vector2(direction * 200f, 0f);
        for (var i = 1; i <= 6; i++)
            MoveTo(Vector2.Lerp(p, end, i / 6f));
        // The release follows the last move with no pause, so the speed still counts. Distance
        // alone would not turn the page: 100 of 600 rounds to no page.
        Up(end);
        Harness.RunFor(0.3f);

        Assert.Equal(expected, grid.pageIndex);
        Assert.Equal(expected * PageWidth, grid.scrollPos, 0.01f);
    }

    /// <summary>
    /// Pages are 600 wide, so the rows stand for 0.33, 0.5, 0.67 and 1.5 pages. The two exact
    /// halves go to the even index: 0.5 to 0 and 1.5 to 2.
    /// </summary>
    [Theory]
    [InlineData(200f, 0)]
    [InlineData(300f, 0)]
    [InlineData(400f, 1)]
    [InlineData(900f, 2)]
    public void A_slow_drag_settles_on_the_nearest_page_halves_to_the_even(float counted, int expected)
    {
        OpenGrid();
        grid.SetList(Figures(19));

        var p = CellScreen(2, 2);
        Down(p);
        // These 80 pixels are used up in starting the drag, so the next drag alone equals the
        // scroll position.
        p = Drag(p, p - new Vector2(80f, 0f));
        p = Drag(p, p - new Vector2(counted, 0f));
        Assert.Equal(counted, grid.scrollPos, 0.01f);
        Harness.RunFor(0.3f);
        Up(p);
        Harness.RunFor(0.3f);

        Assert.Equal(expected, grid.pageIndex);
    }

    /// <summary>
    /// A fifth of an inch is 32 pixels here, so 31 still selects and 33 does not. At 33 the press
    /// is also far short of a page drag, so no event is raised.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(31f, true)]
    [InlineData(33f, false)]
    public void A_press_that_moves_less_than_a_fifth_of_an_inch_selects(float move, bool selects)
    {
        OpenGrid();
        var list = Figures(3);
        grid.SetList(list);

        var p = CellScreen(1, 0);
        Down(p);
        MoveTo(p + new Vector2(move, 0f));
        Up(p + new Vector2(move, 0f));

        Assert.Equal(selects ? ["selected " + list[1].uid] : [], events);
    }

    [Fact]
    public void A_copy_held_when_the_cover_of_a_change_comes_down_is_not_dropped_when_the_finger_lifts_under_it()
    {
        OpenGrid();
        var list = Figures(3);
        grid.SetList(list);
        var p = CellScreen(0, 0);
        Down(p);
        Harness.RunFor(0.5f);
        Assert.True(grid.isDraggingPortrait);

        Vqz.Game.Tests.Core.ChangeUnderway.Begin();
        p = Drag(p, new Vector2(900f, 100f));
        Up(p);
        // A full second gives a late drop time to show up in the events before the check.
        Harness.RunFor(1f);

        Assert.Equal(["lifted " + list[0].uid], events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vertical_pull_or_a_hold_lifts_a_copy_that_follows_the_pointer_until_the_release(bool hold)
    {
        OpenGrid();
        var list = Figures(3);
        grid.SetList(list);
        var p = CellScreen(0, 0);
        Down(p);
        if (hold)
            Harness.RunFor(0.5f);
        else
            p = Drag(p, p + new Vector2(0f, 80f));

        Assert.True(grid.isDraggingPortrait);
        // Lifting ends the press, so the later release drops the copy and does not also select the
        // cell.
        Assert.False(grid.isDown);
        var copy = grid.dragPortrait!;
        Assert.Same(list[0], copy.character);
        // The copy moves to the layer of the second camera, which OpenGrid sets up at depth 20.
        Assert.Equal(GameLayers.UI3, Layers.LayerToName(copy.SceneObject.Layer));
        Assert.Equal(copy.SceneObject.Layer, copy.portraitSprite!.SceneObject.Layer);
        Assert.Equal(["lifted " + list[0].uid], events);
        // Subtracting the screen centre turns the pointer into world units. The gap between
        // pointer and copy is measured here and must stay the same for the rest of the drag.
        var offset = copy.Transform.Position - new Vector3(p.X - 960f, p.Y - 540f, copy.Transform.Position.Z);

        p = Drag(p, new Vector2(900f, 100f));
        var expected = new Vector3(p.X - 960f, p.Y - 540f, 0f) + offset;
        Assert.Equal(expected.X, copy.Transform.Position.X, 0.01f);
        Assert.Equal(expected.Y, copy.Transform.Position.Y, 0.01f);

        Up(p);
        Assert.Equal(["lifted " + list[0].uid, $"dropped {list[0].uid} alive True"], events);
        Assert.Contains(Log.Lines, l => l.Message == "Stop Dragging Portrait");
        // The copy outlives the drop handler and is destroyed by the time this step ends.
        Step();
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.False(grid.isDraggingPortrait);
        Assert.Equal(0f, grid.scrollPos);
    }

    [Theory]
    [InlineData(CharacterSelectPortraitMode.Equipped)]
    [InlineData(CharacterSelectPortraitMode.Unknown)]
    public void Equipped_and_unknown_cells_are_selected_by_a_tap_but_never_lifted(CharacterSelectPortraitMode mode)
    {
        OpenGrid();
        var list = Figures(3);
        // Replaces OpenGrid's initialiser, so the cells take the mode under test and fills stops
        // counting.
        grid.Init((cell, figure) =>
        {
            cell.Init(figure);
            cell.mode = mode;
        });
        grid.SetList(list);

        var p = CellScreen(0, 0);
        Down(p);
        Harness.RunFor(1f);
        Drag(p, p + new Vector2(0f, 120f));
        Assert.False(grid.isDraggingPortrait);
        // This release selects nothing, as the finger has moved 120 pixels; the one expected event
        // comes from the tap after it.
        Up(p + new Vector2(0f, 120f));
        Harness.Tap(p);

        Assert.Equal(["selected " + list[0].uid], events);
    }

    [Fact]
    public void A_move_steeper_than_the_ratio_starts_no_page_drag()
    {
        OpenGrid();
        grid.SetList(Figures(10));

        var p = CellScreen(2, 2);
        Down(p);
        // 90 across and 60 up: 1.5 to 1, short of 1.6.
        p = Drag(p, p - new Vector2(90f, -60f));
        Assert.False(grid.isDragging);
        // One more pixel makes 91 to 60, about 1.52, which is still too steep.
        Drag(p, p - new Vector2(1f, 0f));
        Assert.False(grid.isDragging);
        Assert.Equal(0f, grid.scrollPos);
    }

    [Fact]
    public void Setting_the_grids_own_list_keeps_the_page_and_another_list_returns_to_page_zero()
    {
        OpenGrid();
        grid.SetList(Figures(10));
        grid.pageIndex = 1;
        Harness.RunFor(0.3f);

        // Reversed in place, so SetList receives the same object with a new order: the page stays
        // and its cells are filled again.
        grid.filteredCharacters.Reverse();
        grid.SetList(grid.filteredCharacters);
        Assert.Equal(1, grid.pageIndex);
        Assert.Same(grid.filteredCharacters[9], Assert.Single(ShownCells()).character);

        // A copy has the same contents but is another object, and that alone sends the grid back
        // to page 0.
        grid.SetList([.. grid.filteredCharacters]);
        Assert.Equal(0, grid.pageIndex);
        Assert.Equal(0f, grid.scrollPos);
        Assert.Equal("1/2", grid.pageNumberText!.Text);
    }

    [Fact]
    public void Going_to_the_page_with_a_figure_logs_and_turns_and_a_figure_not_in_the_list_changes_nothing()
    {
        OpenGrid();
        var list = Figures(10);
        grid.SetList(list);

        grid.GoToPageWithCharacter(Sample.Figure(Sample.Kestrix, 999));
        Assert.Equal(0, grid.pageIndex);
        Assert.DoesNotContain(Log.Lines, l => l.Message.StartsWith("Page index is", StringComparison.Ordinal));

        grid.GoToPageWithCharacter(list[9]);
        Harness.RunFor(0.3f);
        Assert.Equal(1, grid.pageIndex);
        Assert.Contains(Log.Lines, l => l.Message == "Page index is 1");
        // pages holds live pages, not one per index, so page 1 is at position 0 here. The lookup
        // covers only live pages, hence null for a figure on page 0.
        Assert.Same(grid.pages[0], grid.GetPageWithCharacter(list[9]));
        Assert.Null(grid.GetPageWithCharacter(list[0]));
    }

    [Fact]
    public void Choosing_a_dot_turns_the_page_unless_a_press_is_held_or_dots_are_switched_off()
    {
        OpenGrid();
        grid.SetList(Figures(19));
        var dots = grid.pageDotGroup!;

        Down(CellScreen(2, 2));
        // The press is still down, so this choice must not turn the page.
        dots.SelectedIndex = 2;
        Assert.Equal(0, grid.pageIndex);
        Up(CellScreen(2, 2));

        dots.SelectedIndex = 1;
        Harness.RunFor(0.3f);
        Assert.Equal(1, grid.pageIndex);
        Assert.Equal(PageWidth, grid.scrollPos, 0.01f);

        grid.dotNavigationEnabled = false;
        dots.SelectedIndex = 2;
        // With dot navigation off, the group's own selection is put back too, so the dots keep
        // matching the page.
        Assert.Equal(1, dots.SelectedIndex);
        Assert.Equal(1, grid.pageIndex);
    }

    [Fact]
    public void Scrolling_within_one_page_range_calls_no_initialiser()
    {
        OpenGrid();
        grid.SetList(Figures(19));
        var p = CellScreen(2, 2);
        Down(p);
        // The first 80 pixels start the drag and the other 20 scroll, which brings in the second
        // page and fills it before the count is read.
        p = Drag(p, p - new Vector2(100f, 0f));
        Assert.Equal(2, grid.pages.Count);
        var before = fills;

        // Scrolling from 20 to 220 stays between pages 0 and 1, so no page has to be refilled.
        Drag(p, p - new Vector2(200f, 0f));

        Assert.Equal(before, fills);
        Assert.Equal(220f, grid.scrollPos, 0.01f);
    }

    [Fact]
    public void A_resting_grid_allocates_nothing_per_frame()
    {
        OpenGrid();
        grid.SetList(Figures(10));
        // Runs frames first, so that one-time allocations fall outside the measured span.
        Step(120);

        Harness.CollectFully();
        // Counts bytes for the current thread only, so the frames must run on the test's own
        // thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
